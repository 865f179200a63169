using System.Numerics;
using Engine;
using Engine.Input;
using Game.Foundation.Debugging;
using Game.Foundation.Match;
using Game.Player;
using Game.Player.Interactables;
using Game.Tutorial.Widgets;
using Game.World.Devices;
using Game.World.Interactables;

namespace Game.Tests.Tutorial;

/// <summary>
/// The shipped first tutorial raid (a new account's Manor hall) played headless through the keys, the stick and
/// clicks on its dialogs, as a newcomer who follows what the raid tells them.
/// </summary>
public sealed class FirstTutorialRaidTests : IDisposable
{
    private readonly TutorialRun m_Run = new();
    private readonly HallPlayer m_Player;

    // where the guidance leads: the gate ahead, the gallery behind it, the moss in the gallery's far corner
    private static readonly Vector3 BeforeTheGate = new(0, 0, 6.8f);
    private static readonly Vector3 InTheGallery = new(0, 0, 10.5f);
    private static readonly Vector3 ByTheMoss = new(-5.5f, 0, 15.5f);

    public FirstTutorialRaidTests() => m_Player = new HallPlayer(m_Run, HeadlessInput.Install());

    public void Dispose() => m_Run.Dispose();

    private static T Named<T>(string name) where T : Component => EngineObject.FindAllOfType<T>().First(c => c.SceneObject.Name == name);

    private static InteractableDoor Gate => Named<InteractableDoor>("Gallery Door");

    private static MOSSInteractable Moss => Named<MOSSInteractable>("Gallery Moss");

    private static MatchStatus Match => EngineObject.FindFirstOfType<MatchStatus>()!;

    /// <summary>Counts the stuns the player takes from here on.</summary>
    private Func<int> CountStuns()
    {
        var stuns = 0;
        var was = false;
        EngineRuntime.AddHook(FramePhase.FrameEnd, () =>
        {
            var now = m_Player.Player.Effects?.IsStunned == true;
            if (now && !was)
            {
                stuns++;
                m_Player.Note($"stunned at {m_Player.Position}");
            }
            was = now;
        });
        return () => stuns;
    }

    private void OpenTheGate()
    {
        m_Player.ReadDialog();
        Assert.True(m_Player.Walk(() => m_Player.Reach.CurrentInteractable == Gate, 20, BeforeTheGate), "never reached the gate\n" + m_Player.Log);
        Assert.NotNull(m_Player.HoldE(() => Gate.IsOpen));
        m_Player.ReadDialog();
    }

    private void ClearTheMoss()
    {
        Assert.True(m_Player.Walk(null, 20, InTheGallery), m_Player.Log);
        Assert.True(m_Player.Walk(() => m_Player.Reach.CurrentInteractable == Moss, 20, ByTheMoss), "never reached the moss\n" + m_Player.Log);
        Assert.NotNull(m_Player.HoldE(() => Moss.InteractCompleted));
        m_Player.ReadDialog();
    }

    [Fact]
    public void The_start_message_shows_where_the_player_stands_without_a_step()
    {
        m_Player.EnterFirstRaid();
        var spawn = m_Player.Position;
        Assert.True(m_Player.Host.StepUntil(() => HallPlayer.DialogShown, 40), "no message at the start\n" + m_Player.Log);
        Assert.Equal("NewPlayer_Level1Intro", ((Game.UIFramework.DialogMenuViewModel)TutorialRun.Enabled!).m_TempData!.Name);
        Assert.Equal(spawn, m_Player.Position);
        Assert.Equal(0f, Time.TimeScale);
        m_Player.ReadDialog();
        Assert.Empty(m_Run.ErrorLines);
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(60, false)]
    public void Holding_E_opens_the_gate_and_clears_the_moss_in_their_hold_times_at_ten_and_sixty_frames_a_second(int framesPerSecond, bool withKeys)
    {
        m_Run.Host.FrameDelta = 1.0 / framesPerSecond;
        m_Player.WithKeys = withKeys;
        m_Player.EnterFirstRaid();
        m_Player.ReadDialog();
        Assert.True(m_Player.Walk(() => m_Player.Reach.CurrentInteractable == Gate, 20, BeforeTheGate), m_Player.Log);
        // the scout picks the gate's lock in the time its lock gives the scout's level; the moss takes its own time
        var gateTime = Gate.GetDuration(m_Player.Player);
        Assert.True(Gate.m_Lock!.InteractionOverride!.GetOverrideValue(m_Player.Player, out var picked) && picked == gateTime);
        var frame = (float)m_Run.Host.FrameDelta;
        var took = m_Player.HoldE(() => Gate.IsOpen);
        Assert.NotNull(took);
        Assert.InRange(took!.Value, gateTime - 0.01f, gateTime + 2 * frame + 0.01f);
        m_Player.ReadDialog();
        Assert.True(m_Player.Walk(null, 20, InTheGallery), m_Player.Log);
        Assert.True(m_Player.Walk(() => m_Player.Reach.CurrentInteractable == Moss, 20, ByTheMoss), m_Player.Log);
        took = m_Player.HoldE(() => Moss.InteractCompleted);
        Assert.NotNull(took);
        Assert.InRange(took!.Value, 2f - 0.01f, 2f + 2 * frame + 0.01f);
        Assert.Equal(2f, Moss.GetDuration(m_Player.Player));
        Assert.Empty(m_Run.ErrorLines);
    }

    [Fact]
    public void The_way_back_from_the_moss_straight_through_the_opened_gate_is_free()
    {
        m_Player.EnterFirstRaid();
        OpenTheGate();
        ClearTheMoss();
        // straight from the moss to the foyer: the opened leaf lies against the wall, out of the way
        var from = m_Player.Position;
        Assert.True(m_Player.Walk(null, 8, new Vector3(0, 0, 5f)), "stuck on the way back\n" + m_Player.Log);
        Assert.True(m_Player.Position.Z < 6f, $"from {from} to {m_Player.Position}");
        Assert.Empty(m_Run.ErrorLines);
    }

    [Fact]
    public void A_brute_strike_tints_the_body_with_the_stun_colour_until_the_stun_wears_off()
    {
        m_Player.EnterFirstRaid();
        m_Player.ReadDialog();
        var body = PlayerEffects.BodyRenderers(m_Player.Player.SceneObject);
        // the body's parts, the main one first: the torso, the head, the limbs and the feet
        Assert.Equal("Body", body[0].SceneObject.Name);
        var character = m_Player.Player.SceneObject.Transform;
        static string PathUnder(Transform root, Transform t) => t.Parent is { } p && p != root ? PathUnder(root, p) + "/" + t.Name : t.Name;
        Assert.Subset(body.Select(r => PathUnder(character, r.Transform)).ToHashSet(),
            new HashSet<string> { "Body", "Head/Skull", "Head/Visor", "ArmL/Limb", "ArmR/Limb", "LegL/FootL/Sole", "LegR/FootR/Sole" });
        Assert.All(body, r => Assert.IsType<SkinnedMeshRenderer>(r));
        var stun = TutorialRun.Asset<DebugManager>("Characters/DebugManager.json").m_StunColor;
        Assert.All(body, r => Assert.NotEqual(stun, r.SharedMaterial!.GetColor("_EmissionColor")));

        // into the library, where a brute keeps watch
        var door = Named<InteractableDoor>("Library Door");
        // whatever lies in the way (the loot that spawns about the foyer, and what a chest on the way throws out) is picked up first
        for (var i = 0; i < 12 && m_Player.Reach.CurrentInteractable != door; i++)
        {
            m_Player.Walk(() => m_Player.Reach.CurrentInteractable is Interactable c && (c == door || !c.InteractCompleted), 20, new Vector3(4, 0, 0), new Vector3(7.4f, 0, 0));
            if (m_Player.Reach.CurrentInteractable is { } other && other != door)
            {
                m_Player.Note("picking up " + other.SceneObject.Name);
                m_Player.HoldE(() => m_Player.Reach.CurrentInteractable != other);
            }
        }
        Assert.True(m_Player.Reach.CurrentInteractable == door, $"at {m_Player.Position} the player reaches {m_Player.Reach.CurrentInteractable?.SceneObject.Name}\n" + m_Player.Log);
        Assert.NotNull(m_Player.HoldE(() => door.IsOpen));
        var stuns = CountStuns();
        m_Player.Walk(() => stuns() > 0, 40, new Vector3(10, 0, 0), new Vector3(11, 0, -3), new Vector3(13, 0, -4), new Vector3(16, 0, -5));
        if (stuns() == 0) Assert.True(m_Player.Host.StepUntil(() => stuns() > 0, 600), "the brute never struck\n" + m_Player.Log);
        m_Player.Host.Step();
        // the body's own materials carry the stun colour while stunned, and the default once it is over
        Assert.All(body, r => Assert.Equal(stun, r.SharedMaterial!.GetColor("_EmissionColor")));
        Assert.All(body, r => Assert.Contains(r.SharedMaterial!, m_Player.Player.Effects!.Materials));
        Assert.All(body, r => Assert.Contains(r.SharedMaterial!, m_Player.Player.SceneObject.GetComponent<Player_FX>()!.Materials));
        Assert.True(m_Player.Host.StepUntil(() => m_Player.Player.Effects!.IsStunned == false, 600));
        m_Player.Host.Step();
        Assert.All(body, r => Assert.Equal(new Color(0, 0, 0, 1), r.SharedMaterial!.GetColor("_EmissionColor")));
    }

    [Fact]
    public void A_newcomer_who_follows_the_messages_and_the_pointer_escapes_unharmed()
    {
        m_Player.EnterFirstRaid();
        var stuns = CountStuns();
        OpenTheGate();
        ClearTheMoss();
        // the last message points at the teleporter and says it opens with a minute left
        var pointer = EngineObject.FindAllOfType<TutorialPointerChecker>().Single(c => c.m_PointerType == TutorialPointer.Level1Teleporter);
        Assert.True(pointer.m_ActiveSceneObject!.ActiveSelf);
        var arrow = pointer.m_ActiveSceneObject.Transform.Position;
        var exit = EngineObject.FindAllOfType<InteractableExit>().OrderBy(e => Vector3.Distance(e.Transform.Position, arrow)).First();
        Assert.True(m_Player.Walk(null, 30, new Vector3(0, 0, 5.5f), new Vector3(arrow.X - 1.5f, 0, arrow.Z + 2f), new Vector3(arrow.X, 0, arrow.Z)), "never reached the teleporter\n" + m_Player.Log);
        var phase = (MatchStatusGameStatePhase1)Match.ActiveState!;
        m_Player.Note($"at the teleporter with {phase.TimeRemaining:F0} s left");
        // it opens when the clock shows a minute left
        var settings = TutorialRun.Asset<GameSettings>("Data/Settings/GameSettings.json");
        Assert.Equal(60f, settings.ExitOpenTime);
        Assert.True(m_Player.Host.StepUntil(() => m_Player.Reach.CurrentInteractable == exit, (int)(phase.TimeRemaining / m_Run.Host.FrameDelta)), "the teleporter never opened\n" + m_Player.Log);
        Assert.InRange(phase.TimeRemaining, 59f, 60f);
        Assert.NotNull(m_Player.HoldE(() => Match.ActiveState is MatchStatusCompletedState));
        var end = (MatchStatusCompletedState)Match.ActiveState!;
        Assert.True(end.PlayerEscaped, m_Player.Log);
        Assert.Equal(0, stuns());
        Assert.Empty(m_Run.ErrorLines);
    }
}
