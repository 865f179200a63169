using Engine;

namespace Game.Audio.Gameplay;

/// <summary>Starts a sound two seconds after being enabled and stops it when disabled.</summary>
public abstract class DelayedLoopSfx : Component
{
    public const float StartDelay = 2f;

    protected abstract uint PlayEvent { get; }

    protected abstract uint StopEvent { get; }

    protected abstract void Post(uint eventId);

    protected override void OnEnable() => StartRoutine(PlayLater());

    protected override void OnDisable() => Post(StopEvent);

    private System.Collections.IEnumerator PlayLater()
    {
        yield return new WaitForSeconds(StartDelay);
        Post(PlayEvent);
    }
}
