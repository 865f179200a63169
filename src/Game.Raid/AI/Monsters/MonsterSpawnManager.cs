/*
 * Hooks the scene-unloading event when the component is enabled, and its handler clears the counts
 * kept by the monster handle set.
 */
using Engine;
using Game.AI;
using Game.AI.Handles;
using Game.Foundation.Events;
using static Game.Foundation.Utilities.MonsterType_GeneratedEnum;

namespace Game.AI.Monsters;

/// <summary>Resets the per-kind monster counts when a scene unloads.</summary>
public class MonsterSpawnManager : Component
{
    [Required] public MonsterHandleSet m_MonsterHandleSet = null!;
    [Required] public VoidEvent m_OnSceneUnloadingEvent = null!;

    protected override void OnEnable()
    {
        // An unload raised before this point clears nothing here, since the handler is attached
        // only now.
        m_OnSceneUnloadingEvent.Listen(this, OnSceneUnloading);
    }

    private void OnSceneUnloading() => m_MonsterHandleSet.ClearMonsterCounts();
}
