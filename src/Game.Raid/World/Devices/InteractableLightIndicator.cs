/*
 * Builds a row of lamps from a template on the first enable that finds a model, then copies each
 * followed model's completion to the lamp at the same index whenever UpdateView runs.
 */
using Engine;
using Game.Player.Interactables;

namespace Game.World.Devices;

/// <summary>A row of lamps, one per model its own model follows: lamp i is lit while model i is completed.</summary>
public class InteractableLightIndicator : PersistableInteractable<InteractableLightIndicatorModel>
{
    [Required] public LightIndicator m_LightIndicatorTemplate = null!;
    public float m_OffsetAmount = 1f;

    private readonly List<LightIndicator> m_Lights = new();

    public IReadOnlyList<LightIndicator> Lights => m_Lights;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Lamps stay in the list after a disable, so this check keeps another enable from adding a
        // second row.
        if (m_InteractableModel is null || m_Lights.Count > 0) return;
        foreach (var _ in m_InteractableModel.DependentModels)
        {
            // The count grows with each lamp: an offset of 1 places them 0, 1 and 2 units along
            // the right axis.
            var position = Transform.Position + Transform.Right * m_OffsetAmount * m_Lights.Count;
            m_Lights.Add(Instantiate(m_LightIndicatorTemplate, position, Transform.Rotation, Transform));
        }
        UpdateView(false);
    }

    public override void UpdateView(bool isPlayerActivated)
    {
        var dependents = m_InteractableModel?.DependentModels;
        // Lamps and models pair by index, so unequal counts leave the lamps untouched.
        if (dependents is null || m_Lights.Count == 0 || m_Lights.Count != dependents.Count) return;
        for (var i = 0; i < m_Lights.Count; i++) m_Lights[i].SetOn(dependents[i]?.IsCompleted() ?? false);
    }
}
