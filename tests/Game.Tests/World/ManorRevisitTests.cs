/*
 * Plays one raid across a change of rooms and checks what the second room receives and what the
 * first one keeps. Both tests drive the player through a ManorRun, which they start before using
 * the walking helpers. DownToTheCellar and BackToTheHall wait on the loaded scene names, so each
 * returns only once the old room is gone, and the way back presumes a player already in the
 * cellar. The second test compares the hall's vat before and after the round trip, measured
 * against the match clock.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Game.AI.Spawning;
using Game.Foundation.Match;
using Game.Tests.Player.Rooms;
using Game.World.Loot;

namespace Game.Tests.World;

/// <summary>
/// A trip from the manor hall down to the cellar and back within one raid: the cellar, the second room of the zone,
/// places its own loot; back in the hall mid-phase, its DNA plan plays on and its vat's bulbs are as they were left.
/// </summary>
public sealed class ManorRevisitTests : IDisposable
{
    /// <summary>
    /// Each step is 0.05 seconds, so a limit of 600 steps allows 30 seconds.
    /// </summary>
    private readonly ManorRun m_Manor = new(0.05);

    public void Dispose() => m_Manor.Dispose();

    private void DownToTheCellar()
    {
        m_Manor.StandAt(new Vector3(-2.5f, 0, 17));
        m_Manor.Player.Effects!.GraceMode = true;
        Assert.True(m_Manor.WalkUntil(Key.W, () => m_Manor.Player.Movement!.IsAutoMoving, 200), m_Manor.Errors);
        Assert.True(m_Manor.Host.StepUntil(() => SceneManager.LoadedSceneNames.Contains("Cellar") && !SceneManager.LoadedSceneNames.Contains("Hall")
            && !m_Manor.Player.Movement!.TransitioningBetweenRooms && !m_Manor.Player.Movement.IsAutoMoving, 600), m_Manor.Errors);
        m_Manor.Player.Effects!.GraceMode = true;
    }

    private void BackToTheHall()
    {
        m_Manor.StandAt(new Vector3(-5, 0, -3.5f), 180);
        m_Manor.Player.Effects!.GraceMode = true;
        Assert.True(m_Manor.WalkUntil(Key.S, () => m_Manor.Player.Movement!.IsAutoMoving, 200), m_Manor.Errors);
        // Only the room transition is awaited here, unlike on the way down, so the walk in from
        // the stairs may still be running.
        Assert.True(m_Manor.Host.StepUntil(() => SceneManager.LoadedSceneNames.Contains("Hall") && !SceneManager.LoadedSceneNames.Contains("Cellar")
            && !m_Manor.Player.Movement!.TransitioningBetweenRooms, 600), m_Manor.Errors);
        m_Manor.Host.StepFrames(5);
        m_Manor.Player.Effects!.GraceMode = true;
    }

    [Fact]
    public void The_cellar_entered_after_the_hall_places_loot_in_each_of_its_groups()
    {
        m_Manor.Start();
        m_Manor.Player.Effects!.GraceMode = true;
        DownToTheCellar();
        var groups = EngineObject.FindAllOfType<RandomTreasureGroup>().Where(g => g.SceneObject.Scene?.Name == "CellarDevices").ToList();
        Assert.Equal(["Cellar Crates", "Cellar Trinkets"], groups.Select(g => g.SceneObject.Name).Order());
        foreach (var group in groups)
            Assert.True(group.SceneObject.GetComponentsInChildren<InteractableLootBase>().Length >= group.m_MinLootToSpawn, group.SceneObject.Name);
        Assert.Empty(m_Manor.ErrorLines);
    }

    /// <summary>
    /// Looked up by name on each read, so a read after the trip finds the vat of the hall then
    /// loaded.
    /// </summary>
    private static VatDnaController HallVat => ManorRun.Named<VatDnaController>("Hall Vat DNA");

    private static int Full(VatDnaController vat) => vat.m_InteractableLoots.Count(b => b!.HasDna);

    /// <summary>
    /// Casts the live state, so it throws when the match has no state or is outside the game
    /// phases.
    /// </summary>
    private static float Elapsed => ((MatchStatusGameStateBase)EngineObject.FindFirstOfType<MatchStatus>()!.ActiveState!).ElapsedTime;

    [Fact]
    public void Back_in_the_hall_mid_phase_the_dna_plan_plays_on_and_a_looted_bulb_stays_empty()
    {
        m_Manor.Start();
        m_Manor.Player.Effects!.GraceMode = true;
        // the bulb the vat starts with, taken
        var bulb = HallVat.CurrentLootable!;
        Assert.NotNull(bulb);
        m_Manor.StandAt(bulb.Transform.Position with { Y = 0 });
        m_Manor.Hold(4);
        Assert.True(bulb.HasBeenLooted, m_Manor.Errors);
        Assert.Equal(0, Full(HallVat));
        // The position in the list, not the bulb object, identifies the looted bulb once the hall
        // has been loaded again.
        var looted = HallVat.m_InteractableLoots.IndexOf(bulb);

        DownToTheCellar();
        BackToTheHall();
        Assert.True(Elapsed < 30f, $"back at {Elapsed:0.0} s: the plan's first filling is at 30 s");
        var vat = HallVat;
        Assert.Equal(0, Full(vat));
        Assert.True(vat.m_InteractableLoots[looted]!.HasBeenLooted);
        Assert.Null(vat.CurrentLootable);
        // the plan's first filling comes on time, into a bulb not yet looted
        Assert.True(m_Manor.Host.StepUntil(() => Full(vat) > 0, (int)((32f - Elapsed) / 0.05f)), $"no DNA by {Elapsed:0.0} s");
        // The wait above ends by 32 s: from 20 s, for example, it gets (32 - 20) / 0.05 = 240
        // steps. This range then holds the filling close to the 30 s mark.
        Assert.InRange(Elapsed, 29.9f, 30.2f);
        Assert.False(vat.CurrentLootable!.HasBeenLooted);
        Assert.Empty(m_Manor.ErrorLines);
    }
}
