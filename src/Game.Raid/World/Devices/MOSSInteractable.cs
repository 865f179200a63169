using Engine;
using Game.Metagame.Map;
using Game.Player.Interactables;

namespace Game.World.Devices;

/// <summary>A mysterious object the player destroys for the level's progress; once destroyed it stays so.</summary>
public class MOSSInteractable : PersistableInteractable<MOSSInteractableModel>
{
    [Required] public MossData? m_MossData;
    public string m_SceneName = "";
    public string m_DestroyedStateName = "MOSS_FTUE_destroyed_loop";

    /// <summary>Shown while the moss lives, hidden once it is destroyed (where no animator plays the destruction).</summary>
    [Required] public SceneObject? m_MossVisual;

    /// <summary>For the authoring tools; the game never raises it.</summary>
    public static Action<MossData>? OnMossObjectDestroyedInEditorByUser;

    public MossData? MossData { get => m_MossData; set => m_MossData = value; }

    protected override void OnStart()
    {
        base.OnStart();
        if (m_InteractableModel?.CurrentState == MOSSInteractableModel.MossPersistentTypes.Destroyed) m_Animator?.Play(m_DestroyedStateName, 0);
    }

    public override string GetGUID() => m_MossData is not null ? m_MossData.ID : base.GetGUID();

    protected override void OnInteractComplete()
    {
        m_InteractableModel?.DestroyMOSS();
        base.OnInteractComplete();
    }

    public override void UpdateView(bool isPlayerActivated)
    {
        if (m_InteractableModel is null) return;
        m_MossVisual?.SetActive(m_InteractableModel.CurrentState != MOSSInteractableModel.MossPersistentTypes.Destroyed);
        if (m_InteractableModel.CurrentState == MOSSInteractableModel.MossPersistentTypes.Destroyed)
        {
            SetAllowInteraction(false);
            NotifyInteractableStateChanged(InteractableStateEventType.CompletedInteract);
        }
        else SetAllowInteraction(true);
    }

    public override bool IsCompleteAsAPuzzle() => m_InteractableModel?.CurrentState == MOSSInteractableModel.MossPersistentTypes.Destroyed;
}
