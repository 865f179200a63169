using Engine;
using Game.Player.Interactables;

namespace Game.Foundation.Raid;

/// <summary>A button that has the level's monster schedule bring out one more monster when the player completes it.</summary>
public class MonsterSpawnButton : Interactable
{
    public MonsterSpawningStrategy.MonsterSpawnItem m_SpawnThis = new();
    [Required] public MonsterSpawningStrategy m_MonsterSpawningStrategy = null!;

    protected override void OnInteractComplete()
    {
        base.OnInteractComplete();
        m_MonsterSpawningStrategy.SpawnNextMonsterItem(m_SpawnThis);
    }
}
