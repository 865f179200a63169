/*
 * Supplies the play and stop events of the forest ambience to its base and posts them on the audio
 * manager's own object.
 */
namespace Game.Audio.Gameplay;

/// <summary>The ambience of the level.</summary>
public class AmbientSfx : DelayedLoopSfx
{
    protected override uint PlayEvent => AudioIds.EVENTS.PLAY_SFX_AMB_FOREST_01;

    protected override uint StopEvent => AudioIds.EVENTS.STOP_SFX_AMB_FOREST_01;

    protected override void Post(uint eventId) => AudioManager.PostEvent(eventId);
}
