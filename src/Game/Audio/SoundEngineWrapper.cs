/*
 * Forwards each call unchanged to the engine's SoundEngine, so game code reaches the audio
 * middleware through one static class that holds no state and adds no checks.
 */
using Engine;
using Engine.Audio;

namespace Game.Audio;

/// <summary>The audio middleware's operations as the game uses them.</summary>
public static class SoundEngineWrapper
{
    public static void RegisterGameObject(SceneObject obj) => SoundEngine.RegisterGameObject(obj);

    public static void UnregisterGameObject(SceneObject obj) => SoundEngine.UnregisterGameObject(obj);

    public static void SetObjectPosition(SceneObject obj, Transform transform) => SoundEngine.SetObjectPosition(obj, transform);

    public static uint PostEvent(uint eventId, SceneObject obj) => SoundEngine.PostEvent(eventId, obj);
}
