using Engine;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.Player;
using Game.World;

namespace Game.AI.LookAt;

/// <summary>
/// The monster's look requests, ordered by priority, each with an expiry. The first live one is the head's current
/// target; one request lapses per frame at most.
/// </summary>
public class LookAtManager : Component
{
    [Required] public LookAtObject? m_LookAtObject;
    [RunTime] public LookAtTransform? m_NextExpiryTransform;
    [RunTime] public List<LookAtTransform> m_PriorityList = new();

    public IReadOnlyList<LookAtTransform> PriorityList => m_PriorityList;

    public LookAtTransform? NextExpiryTransform => m_NextExpiryTransform;

    public LookAtTransform? NextPriority => m_PriorityList.Count > 0 ? m_PriorityList[0] : null;

    /// <summary>Adds a request (its expiry restarts now) after every request of the same or a higher priority.</summary>
    public void AddLookAt(LookAtTransform? request)
    {
        if (request is null) return;
        request.SetExpiryDuration();
        if (m_NextExpiryTransform is null || request.GetExpiryDuration() < m_NextExpiryTransform.GetExpiryDuration()) m_NextExpiryTransform = request;
        var at = m_PriorityList.FindIndex(r => r.Priority > request.Priority);
        if (at < 0) m_PriorityList.Add(request);
        else m_PriorityList.Insert(at, request);
        SendLookAt();
    }

    public void RemoveLookAt(LookAtTransform? request)
    {
        if (request is not null) m_PriorityList.Remove(request);
        SendLookAt();
    }

    /// <summary>Tells the head the first request whose target still exists (dropping dead ones), or none.</summary>
    public void SendLookAt()
    {
        if (m_LookAtObject is null) return;
        while (m_PriorityList.Count > 0)
        {
            var head = m_PriorityList[0];
            if (head.Transform is { } t && t.SceneObject.IsAlive())
            {
                m_LookAtObject.LookAtTransform(t);
                return;
            }
            m_PriorityList.RemoveAt(0);
        }
        m_LookAtObject.LookAtTransform(null);
    }

    protected override void Update() => CheckRemoveExpiry();

    /// <summary>Drops the request that lapses soonest once it has lapsed and finds the next one to watch.</summary>
    public void CheckRemoveExpiry()
    {
        if (m_NextExpiryTransform is not { } next || !next.IsExpired) return;
        m_PriorityList.Remove(next);
        m_NextExpiryTransform = null;
        for (var i = 0; i < m_PriorityList.Count; i++)
        {
            var candidate = m_PriorityList[i];
            if (m_NextExpiryTransform is null || candidate.GetExpiryDuration() < m_NextExpiryTransform.GetExpiryDuration()) m_NextExpiryTransform = candidate;
        }
        SendLookAt();
    }
}

/// <summary>
/// The monster's head: blends the aim constraint's three sources every frame, towards the player (source 0) while
/// the monster sees them, else towards the current look target (source 2), while the previous target (source 1)
/// fades out. After a target change it holds new targets back until the new source has started from nothing.
/// </summary>
public class LookAtObject : Component
{
    [Required] public PlayerHandleSet? m_PlayerHandleSet;
    [Required] public AimConstraint m_AimConstraint = null!;
    [Required] public RigBuilder? m_RigBuilder;
    [Required] public LookAtTrackTransform m_T1 = null!;
    [Required] public LookAtTrackTransform m_T2 = null!;
    [Required] public LookAtTrackTransform m_T3 = null!;
    public bool m_DisableAutoPlayer;
    public bool m_DisableAutoObject;
    [RunTime] public IBlackboardOwner? m_Behavior;
    [RunTime] public Transform? m_PlayerTransform;
    [RunTime] public float m_PlayerTargetWeight;
    [RunTime] public float m_CurrentPlayerLerp;
    public float m_PlayerLerpSpeed = 2.5f;
    public float m_ObjectLerpSpeed = 1f;
    [RunTime] public bool m_IsCooldown;
    [RunTime] public Transform? m_LookAtWhenCooldownOver;

    private Action<PlayerHandle>? m_OnPlayerAdded;
    private Action<PlayerHandle>? m_OnPlayerRemoved;

    public Blackboard? Blackboard => m_Behavior?.Blackboard;

    protected override void OnEnable()
    {
        m_Behavior = GetComponentInParent<IBlackboardOwner>();
        m_AimConstraint.Weight = 1f;
        if (m_PlayerHandleSet is null) return;
        m_OnPlayerAdded ??= SetPlayer;
        m_OnPlayerRemoved ??= PlayerRemoved;
        m_PlayerHandleSet.ForEach(m_OnPlayerAdded);
        m_PlayerHandleSet.ItemAdded += m_OnPlayerAdded;
        m_PlayerHandleSet.ItemRemoved += m_OnPlayerRemoved;
    }

    protected override void OnDisable()
    {
        if (m_PlayerHandleSet is null) return;
        m_PlayerHandleSet.ItemAdded -= m_OnPlayerAdded;
        m_PlayerHandleSet.ItemRemoved -= m_OnPlayerRemoved;
    }

    public void SetPlayer(PlayerHandle player)
    {
        m_PlayerTransform = player.Transform;
        SetupSources();
    }

    private void PlayerRemoved(PlayerHandle player)
    {
        if (m_PlayerTransform is null || !ReferenceEquals(player.Transform, m_PlayerTransform)) return;
        m_PlayerTransform = null;
        RebuildRig();
    }

    public void SetupSources()
    {
        m_T1.TrackingTransform = m_PlayerTransform;
    }

    public void RebuildRig() => m_RigBuilder?.Build();

    /// <summary>A new current target (none allowed): the old one moves to the fading source; during the cooldown only the last request is kept.</summary>
    public void LookAtTransform(Transform? target)
    {
        if (m_IsCooldown)
        {
            m_LookAtWhenCooldownOver = target;
            return;
        }
        m_T2.TrackingTransform = m_T3.TrackingTransform;
        SetWeight(1, GetWeight(2));
        m_T3.TrackingTransform = target;
        SetWeight(2, 0f);
        m_IsCooldown = true;
    }

    public float GetWeight(int index) => index < m_AimConstraint.Sources.Count ? m_AimConstraint.GetSourceWeight(index) : 0f;

    public void SetWeight(int index, float weight)
    {
        if (index < m_AimConstraint.Sources.Count) m_AimConstraint.SetSourceWeight(index, weight);
    }

    protected override void Update()
    {
        m_PlayerTargetWeight = Blackboard?.Exists(BlackboardItems.CanSeePlayer) == true ? 1f : 0f;
        if (!m_DisableAutoPlayer) LerpForPlayer();
        if (!m_DisableAutoObject) LerpForTransform();
    }

    public void LerpForPlayer() => m_CurrentPlayerLerp = SetWeightedTransformValue(0, m_PlayerTargetWeight, m_PlayerLerpSpeed);

    public void LerpForTransform()
    {
        var sources = m_AimConstraint.Sources;
        if (sources is null) return;
        if (sources.Count > 1 && sources[1].Transform is not null) SetWeightedTransformValue(1, 0f, m_ObjectLerpSpeed);
        if (sources.Count > 2 && sources[2].Transform is not null && m_T3.TrackingTransform is not null && !m_IsCooldown)
        {
            SetWeightedTransformValue(2, 1f - m_CurrentPlayerLerp, m_ObjectLerpSpeed);
            return;
        }
        var weight = SetWeightedTransformValue(2, 0f, m_ObjectLerpSpeed);
        if (!m_IsCooldown || MathF.Abs(weight) > 8f * float.Epsilon) return;
        m_IsCooldown = false;
        if (m_LookAtWhenCooldownOver is not { } held) return;
        m_LookAtWhenCooldownOver = null;
        LookAtTransform(held);
    }

    /// <summary>Moves one source's weight towards a target by at most speed × frame time; returns the new weight.</summary>
    public float SetWeightedTransformValue(int index, float target, float speed)
    {
        var weight = MathX.MoveTowards(GetWeight(index), target, speed * Time.DeltaTime);
        SetWeight(index, weight);
        return weight;
    }
}

/// <summary>Keeps its object at the tracked transform's position (the rotation is its own).</summary>
public class LookAtTrackTransform : Component
{
    [Optional] public Transform? m_TransformToTrack;

    public Transform? TrackingTransform { get => m_TransformToTrack; set => m_TransformToTrack = value; }

    protected override void LateUpdate()
    {
        if (m_TransformToTrack is { } t && t.SceneObject.IsAlive()) Transform.Position = t.Position;
    }
}
