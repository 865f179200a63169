namespace Game.Audio;

/// <summary>The event that starts a sound and the one that stops it.</summary>
public sealed class PlayStopAudioEvent
{
    public EventRef m_PlayEvent = new();
    public EventRef m_StopEvent = new();
}
