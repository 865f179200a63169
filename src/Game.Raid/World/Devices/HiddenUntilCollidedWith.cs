/*
 * Drives a shader value on the object's material to dissolve or reveal it, with m_Visible as the
 * state behind the fade. Start hides the object, the player's touch shows it, and both go through
 * Fade. When a room transition starts, the state is stored under UniqueId; when one finishes, it
 * is read back and faded to. That restore has to come after Start, which resets m_Visible to
 * false.
 */
using System.Collections;
using Engine;
using Game.Foundation.Events;
using Game.Foundation.Persistence;
using Game.Foundation.RaidPersistence;
using Game.Foundation.Utilities;
using Game.Player;

namespace Game.World.Devices;

/// <summary>
/// An object that stays dissolved until the player touches it, then fades in; within a raid its state survives the
/// room transitions through the per-raid store.
/// </summary>
public class HiddenUntilCollidedWith : Component
{
    private static readonly int s_SplitValue = Shader.PropertyToID("Vector1_D7BB210A");

    public float m_TransitionTime = 2f;
    [Required] public PlayerHandleSet m_PlayerHandleSet = null!;
    [Required] public VoidEvent? m_TransitionStartedEventChannel;
    [Optional] public VoidEvent? m_TransitionFinishedEventChannel;
    public bool m_PersistentInRaid = true;
    [Required] public RaidPersistenceSystem? m_RaidSessionPersistenceSystem;
    [RunTime] public bool m_Visible;
    public float m_SplitValueHidden = -1f;
    public float m_SplitValueVisible = 1f;

    private Material? m_Material;
    /// <summary>
    /// Filled on first use and then kept, so this instance saves and loads under one key even if
    /// its scene path changes.
    /// </summary>
    private string? m_UniqueId;
    private Routine? m_Fade;

    public bool Visible => m_Visible;

    /// <summary>The id of its saved state: its <c>Guid</c> component's, else its path in the scene.</summary>
    public string UniqueId => m_UniqueId ??= GetComponent<Game.Player.Interactables.Guid>() is { } guid && guid.ID.Length > 0 ? guid.ID : Transform.GetScenePath();

    protected override void OnEnable()
    {
        m_TransitionStartedEventChannel?.Listen(this, OnTransitionStarted);
        m_TransitionFinishedEventChannel?.Listen(this, OnTransitionFinished);
    }

    protected override void Start()
    {
        m_Material = GetComponent<Renderer>()?.SharedMaterial;
        m_Visible = false;
        Fade(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var player = m_PlayerHandleSet.FirstPlayerHandle;
        // Only the first player's own scene object counts, and a touch while already visible is
        // ignored so that the fade does not start over.
        if (player is null || !ReferenceEquals(other.SceneObject, player.SceneObject) || m_Visible) return;
        SetVisible(true);
    }

    private void OnTransitionStarted()
    {
        if (m_PersistentInRaid && m_RaidSessionPersistenceSystem is not null)
            m_RaidSessionPersistenceSystem.SetValue(UniqueId, HiddenUntilCollidedWithRaidPersistenceData.From(this));
    }

    private void OnTransitionFinished()
    {
        if (!m_PersistentInRaid || m_RaidSessionPersistenceSystem is null) return;
        if (m_RaidSessionPersistenceSystem.TryGetValue<HiddenUntilCollidedWithRaidPersistenceData>(UniqueId, out var saved) && saved is not null)
            SetVisible(saved.Visible);
    }

    private void SetVisible(bool visible)
    {
        m_Visible = visible;
        Fade(visible);
    }

    private void Toggle() => SetVisible(!m_Visible);

    private void Fade(bool visible)
    {
        // Stops the previous fade first, so that two routines never write the shader value in
        // turn.
        StopRoutine(m_Fade);
        m_Fade = StartRoutine(FadeTo(visible));
    }

    private IEnumerator FadeTo(bool visible)
    {
        // Runs the full span from the opposite end value, whatever the material shows now.
        var from = visible ? m_SplitValueHidden : m_SplitValueVisible;
        var to = visible ? m_SplitValueVisible : m_SplitValueHidden;
        var t = 0f;
        while (t < m_TransitionTime)
        {
            t = MathF.Min(t + Time.DeltaTime, m_TransitionTime);
            // With the defaults, half a second into showing gives 0.5 / 2 = 0.25 and a value of -1
            // + 0.25 * 2 = -0.5.
            m_Material?.SetFloat(s_SplitValue, from + MathX.Clamp01(t / m_TransitionTime) * (to - from));
            yield return new WaitForEndOfFrame();
        }
        // A transition time of zero skips the loop and its division, so this line alone sets the
        // end value.
        m_Material?.SetFloat(s_SplitValue, to);
        m_Fade = null;
    }
}
