/*
 * Checks how the player's character gets into a raid, once through the whole booted game and then
 * on a lone CharacterLoader. The first test boots, logs in, starts a raid, waits for the match's
 * first phase and walks with a held key, gathering logged errors on the way. The loader tests
 * build a cache and a load channel by hand, then read the channel's on and off events as a record
 * of the load. Engine state is static, so the constructor resets it before each test, and game
 * time advances only when a test steps its host.
 */
using Engine;
using Engine.Input;
using Game.DataAssets.Gadgets;
using Game.Foundation.Events;
using Game.Foundation.Match;
using Game.Foundation.Scenes;
using Game.Metagame.Caches;
using Game.Player;
using Game.Player.Rooms;
using Game.Telemetry;

namespace Game.Tests.Player;

/// <summary>The shipped game, headless and logged in: the character spawns at the sandbox's entry point and walks.</summary>
public sealed class SandboxPlayerTests : IDisposable
{
    public SandboxPlayerTests()
    {
        Application.ContentPath = null!;
        EngineRuntime.Reset();
        CrashMonitor.Reset();
        Log.WriteToConsole = false;
    }

    public void Dispose() => Log.WriteToConsole = true;

    [Fact]
    public void The_player_spawns_at_the_entry_point_is_revealed_and_walks_with_the_keyboard()
    {
        var errors = new List<string>();
        // Subscribed before anything boots, so an error logged during start-up or log-in also
        // fails the final check and appears in the messages of the waits.
        Log.MessageLogged += (t, m) => { if (t is LogType.Error or LogType.Exception) errors.Add(m); };
        var input = HeadlessInput.Install();
        using var run = new Foundation.EmbeddedServerRun(new HeadlessHost(0.05));
        var host = run.Host;
        var inPosition = 0;
        // Listening starts before the boot scene loads, so a raise at any point up to the spawn is
        // counted; exactly one is expected.
        AssetDatabase.Load<VoidEvent>("Data/Channels/PlayerInPosition.json").OnEventRaised += () => inPosition++;
        SceneManager.LoadSceneAsync("Scenes/Boot.json");
        // the main menu's gate opens once the log-in against the server has completed
        Assert.True(run.StepUntilLoggedIn(), string.Join("\n", errors));
        MenuScreens.MapDriver.StartRaid(host);

        var players = AssetDatabase.Load<PlayerHandleSet>("Data/Sets/PlayerHandleSet.json");
        // The limit is in frames: 400 frames of 0.05 s give the spawn 20 seconds of game time.
        Assert.True(host.StepUntil(() => players.FirstPlayerHandle is not null, 400), string.Join("\n", errors));
        var player = players.FirstPlayerHandle!;
        Assert.Equal(1, inPosition);
        var entry = EngineObject.FindFirstOfType<EntryPoint>()!;
        Assert.Equal(entry.Transform.Position.X, player.Transform.Position.X, 2);
        Assert.Equal(entry.Transform.Position.Z, player.Transform.Position.Z, 2);

        var match = EngineObject.FindFirstOfType<MatchStatus>()!;
        Assert.True(host.StepUntil(() => match.ActiveState is MatchStatusGameStatePhase1, 400));
        // The start position is taken only once the character is grounded, so settling onto the
        // floor is not part of the measured walk.
        Assert.True(host.StepUntil(() => player.Movement!.IsGrounded, 40));
        var start = player.Transform.Position;
        input.Keyboard.Press(Key.W);
        // One second is 20 frames of 0.05 s; the walk must cover more than 2.5 units along +Z in
        // that time.
        host.StepSeconds(1.0);
        input.Keyboard.Release(Key.W);
        var moved = player.Transform.Position - start;
        Assert.True(moved.Z > 2.5f, $"moved {moved}");
        Assert.InRange(player.Transform.Position.Y, -0.05f, 0.1f);
        Assert.Single(EngineObject.FindAllOfType<PlayerHandle>());
        Assert.True(player.Detection!.SightRadius > 0f);
        Assert.Empty(errors);
    }

    /// <summary>
    /// The first gadget slot decides, then the second, then tesla: Slime with Air gives "slime", an
    /// empty first slot with Air gives "air", and two empty slots give "tesla".
    /// </summary>
    [Theory]
    [InlineData(TechnologyType.Slime, TechnologyType.Air, "slime")]
    [InlineData(null, TechnologyType.Air, "air")]
    [InlineData(null, null, "tesla")]
    public async Task The_loader_picks_the_template_of_the_kit_technology(TechnologyType? first, TechnologyType? second, string expected)
    {
        using var content = new Engine.Tests.Content.ContentFolder()
            .Write("T/air.json", """{"$type": "Template", "root": {"name": "air"}}""")
            .Write("T/slime.json", """{"$type": "Template", "root": {"name": "slime"}}""")
            .Write("T/tesla.json", """{"$type": "Template", "root": {"name": "tesla"}}""")
            .Write("C.json", """{"$type": "PlayerCharacter", "m_ID": "c", "m_CharacterAirTemplate": "T/air.json", "m_CharacterSlimeTemplate": "T/slime.json", "m_CharacterTeslaTemplate": "T/tesla.json"}""");
        var cache = DataAsset.Create<MetagamePlayerCache>();
        cache.m_PlayerCharacterObjects.Add(AssetDatabase.Load<PlayerCharacter>("C.json"));
        // A null technology leaves the gadget slot empty instead of creating a gadget.
        Gadget? Of(TechnologyType? t)
        {
            if (t is null) return null;
            var g = DataAsset.Create<StunGadget>();
            g.m_GadgetTechnologyType = t.Value;
            return g;
        }
        cache.m_CurrentGadget1 = Of(first);
        cache.m_CurrentGadget2 = Of(second);
        var mask = new List<(Loaders, bool)>();
        var loadEvent = DataAsset.Create<AssetLoadEvent>();
        loadEvent.OnEventRaised += (l, on) => mask.Add((l, on));
        var loader = new SceneObject("Loader").AddComponent<CharacterLoader>();
        loader.m_MetagamePlayerCache = cache;
        loader.m_AssetLoadEvent = loadEvent;

        // the loader starts its own load when the component starts
        var host = new HeadlessHost(0.02);
        // The second event marks the end of the load, so the template is read only after it.
        Assert.True(host.StepUntil(() => mask.Count == 2, 50));
        Assert.Equal(expected, loader.GetCurrentCharacterTemplate()!.Name);
        Assert.Equal(new[] { (Loaders.Characters, true), (Loaders.Characters, false) }, mask);

        // loading again while the reference is still loaded keeps the template
        var kept = loader.GetCurrentCharacterTemplate();
        var again = loader.LoadAssetsAsync();
        Assert.True(host.StepUntil(() => again.IsCompleted, 50));
        // IsCompleted is also true for a failed task; awaiting it rethrows the failure.
        await again;
        Assert.Same(kept, loader.GetCurrentCharacterTemplate());
    }

    [Fact]
    public async Task A_loader_that_cannot_load_keeps_its_mask_bit_so_the_loading_screen_stays()
    {
        // The cache gets no character and no gadgets, which is what makes the load fail.
        var cache = DataAsset.Create<MetagamePlayerCache>();
        var mask = new List<(Loaders, bool)>();
        var loadEvent = DataAsset.Create<AssetLoadEvent>();
        loadEvent.OnEventRaised += (l, on) => mask.Add((l, on));
        var loader = new SceneObject("Loader").AddComponent<CharacterLoader>();
        loader.m_MetagamePlayerCache = cache;
        loader.m_AssetLoadEvent = loadEvent;

        var host = new HeadlessHost(0.02);
        host.StepFrames(10);
        // Only the "on" event has arrived after ten frames: the failed load never raises the "off"
        // event.
        Assert.Equal(new[] { (Loaders.Characters, true) }, mask);
        Assert.Null(loader.GetCurrentCharacterTemplate());
        // The load started by the component fails inside the host's frames, so the method is
        // called directly to observe its exception.
        await Assert.ThrowsAsync<InvalidOperationException>(() => loader.LoadCharacterAsync());
    }
}
