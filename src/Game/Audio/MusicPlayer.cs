/*
 * Passes music requests on to the channel event: scene-ready sends the assigned piece, and a
 * caller of the public overload can send another one, or null for no music.
 */
using Engine;
using Game.Foundation.Events;

namespace Game.Audio;

/// <summary>Switches to its scene's music each time the scene is ready.</summary>
public class MusicPlayer : Component
{
    [Required] public MusicEvent m_MusicEvent = null!;
    [Required] public VoidEvent m_OnSceneReady = null!;
    [Required] public AudioCueEvent m_MusicEventChannel = null!;

    protected override void OnEnable()
    {
        m_OnSceneReady.Listen(this, PlayMusic);
    }

    public void PlayMusic() => PlayMusic(m_MusicEvent);

    public void PlayMusic(MusicEvent? music) => m_MusicEventChannel.RaiseEvent(music);
}
