/*
 * Releases a smell cloud from a routine that starts when the interaction completes. Emit switches
 * on the SmellEmitter found in OnEnable, widens its radius frame by frame in the growth phase,
 * leaves it unchanged in the hold phase, then erases the cloud and switches emission off.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.AI.Smell;
using Game.Foundation.Debugging;
using Game.Player;
using Game.Player.Interactables;

namespace Game.World.Devices;

/// <summary>A vent that, once opened, releases a smell cloud: it grows to its full radius, holds, then vanishes at once.</summary>
public class InteractableVent : Interactable
{
    public float m_SmellEmitDurationGrowPhase = 10f;
    public float m_SmellEmitDurationHoldPhase = 10f;
    public float m_MaxRadius = 1f;
    public float m_SmellStrength = 10f;
    public Color m_SmellCloudColor = new(0.55f, 0.8f, 0.3f, 0.6f);

    private SmellEmitter? m_SmellEmitter;

    protected override void OnEnable()
    {
        base.OnEnable();
        m_SmellEmitter = GetComponent<SmellEmitter>();
    }

    protected override void OnInteractComplete() => StartRoutine(Emit());

    private IEnumerator Emit()
    {
        var emitter = m_SmellEmitter;
        // Without a SmellEmitter on the object the interaction still completes, but no cloud is
        // released.
        if (emitter is null) yield break;
        emitter.SmellStrength = m_SmellStrength;
        emitter.EmittingEnabled(true);
        var elapsed = 0f;
        var progress = 0f;
        while (elapsed < m_SmellEmitDurationGrowPhase)
        {
            elapsed += Time.DeltaTime;
            progress = m_SmellEmitDurationGrowPhase <= 0f ? 1f : elapsed / m_SmellEmitDurationGrowPhase;
            // With the defaults, 2.5 of 10 seconds gives a progress of 0.25 and a radius of 0.25.
            emitter.Radius = progress * m_MaxRadius;
            Draw.Circle(Transform.Position, Quaternion.Identity, m_SmellCloudColor, m_MaxRadius * progress);
            yield return new WaitForEndOfFrame();
        }
        elapsed = 0f;
        while (elapsed < m_SmellEmitDurationHoldPhase)
        {
            elapsed += Time.DeltaTime;
            // The progress keeps its last growth value here, so the drawn circle matches the
            // radius last given to the emitter.
            Draw.Circle(Transform.Position, Quaternion.Identity, m_SmellCloudColor, m_MaxRadius * progress);
            yield return new WaitForEndOfFrame();
        }
        emitter.InstantErase();
        emitter.EmittingEnabled(false);
    }
}
