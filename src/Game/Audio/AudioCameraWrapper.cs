/*
 * Gives its object an emitter and a listener on Awake.
 */
using Engine;
using Engine.Audio;

namespace Game.Audio;

/// <summary>Makes its object (the camera) the listener.</summary>
public class AudioCameraWrapper : Component
{
    protected override void Awake()
    {
        // An existing component is kept, so there is no second one.
        if (SceneObject.GetComponent<AudioEmitter>() is null) SceneObject.AddComponent<AudioEmitter>();
        if (SceneObject.GetComponent<AudioListener>() is null) SceneObject.AddComponent<AudioListener>();
    }
}
