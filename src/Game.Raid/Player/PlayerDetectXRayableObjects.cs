using Engine;
using Game.Foundation.Effects;
using Game.Foundation.Events;

namespace Game.Player;

/// <summary>Turns the character's head toward the nearest x-ray object in its trigger and shows the x-ray vision while one is in reach.</summary>
public class PlayerDetectXRayableObjects : Component
{
    [Required] public ILookAtTarget? m_LookAtTarget;
    public LayerMask m_LayerFilter;
    [Required] public SceneObject? m_XRayVisionSceneObject;
    [Required] public Animator? m_Animator;
    public string m_LookAtXrayObjectEntryAnimationParameter = "LookAtXrayObjectEntry";
    public string m_LookAtXrayObjectExitAnimationParameter = "LookAtXrayObjectExit";
    [Required] public HiddenObjectStatusEvent? m_HiddenObjectStatusChangedEventChannel;

    /// <summary>
    /// Mirrors the first list entry after each sort and is null while the list is empty; the
    /// visibility handler relies on it to know what to drop.
    /// </summary>
    private Transform? m_CurrentLookAtTarget;
    private readonly List<Transform> m_XrayableObjectsInRange = new();

    public Transform? CurrentLookAtTarget => m_CurrentLookAtTarget;

    public IReadOnlyList<Transform> XrayableObjectsInRange => m_XrayableObjectsInRange;

    protected override void OnEnable()
    {
        m_HiddenObjectStatusChangedEventChannel?.Listen(this, OnHiddenObjectStatusChanged);
    }

    protected override void Start() => m_XRayVisionSceneObject?.SetActive(false);

    /// <summary>
    /// Tests the bit of the object's layer in the mask: layer 3 gives 1 &lt;&lt; 3 = 8, so a mask
    /// of 8 or 12 lets it through and a mask of 4 does not.
    /// </summary>
    private bool InFilter(Collider other) => (m_LayerFilter.Value & (1 << other.SceneObject.Layer)) != 0;

    protected override void OnTriggerEnter(Collider other)
    {
        // the character carries more than one collider, so one object can be reported once per collider
        if (!InFilter(other) || m_XrayableObjectsInRange.Contains(other.Transform)) return;
        m_XrayableObjectsInRange.Add(other.Transform);
        SortAndLookAtClosest();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!InFilter(other)) return;
        m_XrayableObjectsInRange.Remove(other.Transform);
        SortAndLookAtClosest();
    }

    private void SortAndLookAtClosest()
    {
        // Distances are taken only when the list changes, so the target holds while the player
        // walks between such changes. Squared lengths give the same order without a root: objects
        // 3 and 2 units away compare as 9 and 4.
        var here = Transform.Position;
        // a stable sort: equal distances keep their order
        var sorted = m_XrayableObjectsInRange.OrderBy(t => (t.Position - here).LengthSquared()).ToList();
        m_XrayableObjectsInRange.Clear();
        m_XrayableObjectsInRange.AddRange(sorted);
        LookAtClosest();
    }

    private void LookAtClosest()
    {
        if (m_XrayableObjectsInRange.Count == 0)
        {
            // an empty aim source leaves the head free again
            m_LookAtTarget?.LookAt(null!);
            m_XRayVisionSceneObject?.SetActive(false);
            m_Animator?.SetTrigger(m_LookAtXrayObjectExitAnimationParameter);
            m_CurrentLookAtTarget = null;
            return;
        }
        var closest = m_XrayableObjectsInRange[0];
        m_LookAtTarget?.LookAt(closest);
        m_CurrentLookAtTarget = closest;
        m_XRayVisionSceneObject?.SetActive(true);
        m_Animator?.SetTrigger(m_LookAtXrayObjectEntryAnimationParameter);
    }

    private void OnHiddenObjectStatusChanged(SceneObject hiddenObject, bool visible)
    {
        if (!visible || m_CurrentLookAtTarget is null) return;
        // The listed transform may be the hidden object itself or a collider somewhere below it,
        // so both count as a match. Other listed objects stay, and the next nearest takes over.
        if (!ReferenceEquals(m_CurrentLookAtTarget, hiddenObject.Transform) && !m_CurrentLookAtTarget.IsChildOf(hiddenObject.Transform)) return;
        m_XrayableObjectsInRange.Remove(m_CurrentLookAtTarget);
        SortAndLookAtClosest();
    }
}

/// <summary>The trail renderers the smell emitter hangs on the player and shrinks away.</summary>
public class SmellTrail : Component
{
    private TrailRenderer[] m_TrailRenderer = [];

    public IReadOnlyList<TrailRenderer> TrailRenderers => m_TrailRenderer;

    public void Setup(float smellTime)
    {
        // Collected once, so renderers added below this object later are not resized until Setup
        // runs again.
        m_TrailRenderer = SceneObject.GetComponentsInChildren<TrailRenderer>().ToArray();
        SetTailTimes(0f);
    }

    public void SetTailTimes(float time)
    {
        foreach (var r in m_TrailRenderer) r.Time = time;
    }

    /// <summary>Detaches the trail and shrinks it; the trail's object is destroyed once the time reaches 0.</summary>
    public void KillTrail()
    {
        // Detached with its world placement kept, so the trail stays where it was left and no
        // longer follows the player while it shrinks.
        Transform.SetParent(null, true);
        StartRoutine(Shrink());
    }

    private System.Collections.IEnumerator Shrink()
    {
        // The first renderer stands for the others, as SetTailTimes gives them one shared time.
        // With no renderers the time is 0 and the object is destroyed without waiting a frame.
        var t = m_TrailRenderer.Length > 0 ? m_TrailRenderer[0].Time : 0f;
        while (t > 0f)
        {
            // Loses one second of tail per second: from 0.5 with frames of 0.2 it goes to 0.3, 0.1
            // and then -0.1, which is written as 0 and ends the loop in that same frame.
            t -= Time.DeltaTime;
            SetTailTimes(MathF.Max(t, 0f));
            if (t <= 0f) break;
            yield return null;
        }
        Destroy(SceneObject);
    }
}
