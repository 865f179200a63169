using Engine;

namespace Game.World;

/// <summary>An emote a monster plays at a path point or task step.</summary>
public sealed class EmoteToken
{
    public bool HasAnimation;
    public string TriggerName = "";
    [RunTime] public int HashedTriggerName;
    public bool HasDuration;
    public float Duration;
    public bool HasRotation;
    [Optional] public Transform? RotateTowards;
    public bool HasLookAt;
    public LookAtTransform? LookAtTransform;
    public bool ShouldDisableSight;
    public float FailSafeEndEmote = 5f;
}
