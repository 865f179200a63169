using System.Numerics;
using Engine;
using Game.Tests.Player.Rooms;
using Game.World.Devices;
using Game.World.Loot;

namespace Game.Tests.World.Loot;

/// <summary>
/// The pickups lying in a level, laid by hand or by the treasure draw, headless on the shipped game: a player who walks onto one takes it without a
/// key, even beside a moss or a chest whose prompt came up first, and the moss beside it stays as it was (a gear laid by the gatehouse's moss once had E destroy the moss instead, which opened the
/// second zone before the tutorial meant it to).
/// </summary>
public sealed class PlacedPickupTests : IDisposable
{
    private readonly ManorRun m_Manor = new(0.05);

    public void Dispose() => m_Manor.Dispose();

    [Theory]
    [InlineData("Data/Scenes/Manor/ManorHall.json")]
    [InlineData("Data/Scenes/Outskirts/Gatehouse.json")]
    [InlineData("Data/Scenes/Marsh/Boathouse.json")]
    [InlineData("Data/Scenes/Marsh/Chapel.json")]
    public void A_player_who_walks_onto_a_pickup_takes_it_and_leaves_the_moss_beside_it_standing(string level)
    {
        m_Manor.Start(level: level);
        var player = m_Manor.Player;
        player.Effects!.GraceMode = true;
        Assert.True(m_Manor.Host.StepUntil(() => !player.Movement!.IsAutoMoving, 200), m_Manor.Errors);
        // the residents have nothing to do with what lies in reach: they are sent off, so no blow moves the player
        foreach (var monster in EngineObject.FindAllOfType<Game.AI.Handles.MonsterHandle>()) monster.SceneObject.SetActive(false);
        var haul = AssetDatabase.Load<Haul>("Data/Loot/Haul.json");
        var before = haul.GainedMaterialData.Count;
        // what lies in the level at the start, laid by hand or by the treasure draw (a cache behind a wall waits for its hold)
        var pickups = EngineObject.FindAllOfType<SimpleLootInteractable>()
            .Where(p => p.SceneObject.ActiveInHierarchy && p.AllowInteraction && p.GetComponent<Game.Foundation.Effects.XRayHiddenObject>() is null).ToList();
        Assert.NotEmpty(pickups);
        bool Lying(SimpleLootInteractable p) => p.IsAlive() && p.SceneObject.ActiveInHierarchy;
        var mosses = EngineObject.FindAllOfType<MOSSInteractable>().Where(m => m.SceneObject.ActiveInHierarchy).ToList();
        foreach (var pickup in pickups.Where(Lying).ToList())
        {
            if (!Lying(pickup)) continue;
            var at = pickup.Transform.Position;
            var name = pickup.SceneObject.Name;
            var mossBeside = mosses.Where(m => m.IsAlive() && Vector3.Distance(m.Transform.Position, at) < 3f).ToList();
            var progress = mossBeside.Select(m => m.InteractProgress).ToList();
            // coming from the room's middle, as the player does, and standing still on it: no key pressed
            var from = new Vector3(-at.X, 0, -at.Z);
            from = from.LengthSquared() > 1e-4f ? Vector3.Normalize(from) * 0.4f : Vector3.Zero;
            // a hazard beside an earlier pickup may have stunned the player: it stands up before it walks on
            for (var tries = 0; tries < 5 && Vector3.Distance(player.Transform.Position with { Y = 0 }, (at + from) with { Y = 0 }) > 0.3f; tries++)
            {
                Assert.True(m_Manor.Host.StepUntil(() => !player.Effects.IsStunned, 200), m_Manor.Errors);
                m_Manor.StandAt(at + from);
            }
            Assert.True(m_Manor.Host.StepUntil(() => !Lying(pickup), 40),
                $"{name} at {at} was not taken by walking onto it: the player at {player.Transform.Position}, stunned {player.Effects!.IsStunned}, the key's choice is {player.Collider!.CurrentInteractable?.SceneObject.Name ?? "nothing"}, "
                + $"in reach {string.Join(", ", player.Collider.InteractablesInRange.Select(i => i.SceneObject.Name))}{m_Manor.Errors}");
            for (var i = 0; i < mossBeside.Count; i++)
            {
                Assert.True(mossBeside[i].IsAlive() && mossBeside[i].SceneObject.ActiveInHierarchy, $"taking {name} destroyed the moss {mossBeside[i].SceneObject.Name}");
                Assert.Equal(progress[i], mossBeside[i].InteractProgress);
            }
        }
        // every one of them is in the bag
        Assert.Equal(before + pickups.Count, haul.GainedMaterialData.Count);
        Assert.Empty(m_Manor.ErrorLines);
    }
}
