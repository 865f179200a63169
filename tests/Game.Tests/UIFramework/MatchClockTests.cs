using System.Numerics;
using Engine;
using Engine.Input;
using Game.Foundation.Match;
using Game.Foundation.Scenes;
using Game.HUD;
using Game.Shell;
using Game.Tests.Player.Rooms;
using Game.UI.Data;
using Game.UIFramework.HUD;
using Game.World;
using Game.World.Interactables;

namespace Game.Tests.UIFramework;

/// <summary>
/// The raid's clock over two raids of the shipped manor, headless: the first is played into its low time and left
/// through the exit hatch, and the second starts from the full time, drawn as a fresh raid's clock is.
/// </summary>
public sealed class MatchClockTests : IDisposable
{
    private readonly ManorRun m_Manor = new(0.05);
    public MatchClockTests()
    {
        // a short clock: the low time comes after ten seconds, and the exits are open from the start
        m_Manor.ShortenClock(40f);
    }

    public void Dispose() => m_Manor.Dispose();

    private HeadlessHost Host => m_Manor.Host;

    private string Errors => m_Manor.Errors;

    private static MatchStatus? Match => EngineObject.FindFirstOfType<MatchStatus>();

    private static MatchStatusViewModel? Clock => EngineObject.FindFirstOfType<MatchStatusViewModel>();

    private static Color Colour(StyleUIData.Colors c) => AssetDatabase.Load<StyleUIData>("UI/Data/StyleUIData.json").GetColor(c);

    [Fact]
    public void After_a_raid_that_ran_into_its_low_time_the_next_raids_clock_counts_down_from_the_full_time_in_the_normal_colour()
    {
        m_Manor.Start();
        var player = m_Manor.Player;
        player.Effects!.GraceMode = true;
        Assert.True(Host.StepUntil(() => Match!.ActiveState is MatchStatusGameStatePhase1 { TimeRemaining: <= 28f }, 400), Errors);
        Host.StepFrames(2);
        Assert.Equal(Colour(StyleUIData.Colors.CallToAction), Clock!.m_TimeText!.Color);

        // out through the hatch with E
        var exit = ManorRun.Named<InteractableExit>("Exit Hatch");
        Assert.True(exit.AllowInteraction);
        player.Movement!.Teleport(new Vector3(5, 0, -6), Quaternion.Identity, 0f);
        Assert.True(Host.StepUntil(() => player.Collider!.CurrentInteractable == exit, 20), Errors);
        m_Manor.Input.Keyboard.Press(Key.E);
        Assert.True(Host.StepUntil(() => Match!.ActiveState is MatchStatusCompletedState, 80), Errors);
        m_Manor.Input.Keyboard.Release(Key.E);
        m_Manor.LeaveResults();

        // the next raid: every frame of the clock until a second of play has gone
        AssetDatabase.Load<LoadEvent>("Data/Channels/LoadLevel.json").RaiseEvent(AssetDatabase.Load<GameScene>("Data/Scenes/Manor/ManorHall.json"), true);
        var frames = new List<(string text, Color colour, MatchStatusState? state)>();
        Assert.True(Host.StepUntil(() =>
        {
            if (Clock is { m_TimeText: { } text } clock) frames.Add((text.Text, text.Color, Match?.ActiveState));
            return Match?.ActiveState is MatchStatusGameStatePhase1 { TimeRemaining: < 39f };
        }, 600), Errors);

        // before the raid starts it shows the full time, in the countdown's colour; it never shows the last raid's low time
        var shown = frames.Where(f => f.text.Length > 0).ToList();
        var before = shown.TakeWhile(f => f.state is not MatchStatusGameStatePhase1).ToList();
        Assert.NotEmpty(before);
        Assert.All(before, f => Assert.Equal("0:40", f.text));
        Assert.All(before, f => Assert.Equal(Colour(StyleUIData.Colors.CallToAction), f.colour));
        // from the go it runs from the full time in white
        var running = shown.SkipWhile(f => f.state is not MatchStatusGameStatePhase1).ToList();
        Assert.Equal("0:40", running[0].text);
        Assert.All(running, f => Assert.Equal(Colour(StyleUIData.Colors.White), f.colour));
        Assert.Equal("0:39", running[^1].text);
        Assert.Empty(m_Manor.ErrorLines);
    }
}
