using System.Numerics;
using Engine;
using Game.Tests.Player.Rooms;
using Game.World;
using Game.World.Loot;

namespace Game.Tests.World.Loot;

/// <summary>
/// The pickups a level lays out by hand, headless on the shipped game: a player who walks onto one and presses E takes
/// that pickup, not the moss or the chest beside it (a gear laid by the gatehouse's moss had the moss destroyed
/// instead, which opened the second zone before the tutorial meant it to).
/// </summary>
public sealed class PlacedPickupTests : IDisposable
{
    private readonly ManorRun m_Manor = new(0.05);

    public void Dispose() => m_Manor.Dispose();

    [Theory]
    [InlineData("Data/Scenes/Outskirts/Gatehouse.json")]
    public void A_player_standing_on_a_placed_pickup_has_that_pickup_under_the_key(string level)
    {
        m_Manor.Start(level: level);
        var player = m_Manor.Player;
        player.Effects!.GraceMode = true;
        Assert.True(m_Manor.Host.StepUntil(() => !player.Movement!.IsAutoMoving, 200), m_Manor.Errors);
        // the pickups laid in the scene itself, not those a treasure group or a chest places
        var pickups = EngineObject.FindAllOfType<SimpleLootInteractable>()
            .Where(p => p.SceneObject.ActiveInHierarchy && p.Transform.Parent is null).ToList();
        Assert.NotEmpty(pickups);
        foreach (var pickup in pickups)
        {
            // coming from the yard's middle, as the player does
            var at = pickup.Transform.Position;
            var from = Vector3.Normalize(new Vector3(-at.X, 0, -at.Z)) * 0.4f;
            m_Manor.StandAt(at + from);
            m_Manor.Host.StepFrames(6);
            Assert.True(player.Collider!.CurrentInteractable == pickup,
                $"on {pickup.SceneObject.Name} at {at} the key goes to {player.Collider.CurrentInteractable?.SceneObject.Name ?? "nothing"}");
        }
        Assert.Empty(m_Manor.ErrorLines);
    }
}
