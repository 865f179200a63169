/*
 * Checks which services a platform carries after a given chain of builder calls. Each test builds
 * through CorvanePlatformBuilder and casts the result to CorvanePlatform, whose service properties
 * then hold either the expected concrete type or null. Every build gets its own storage folder
 * under the fixture's Data.Path, so one build's files can't influence another. A metagame client
 * that was built is destroyed by the test that built it.
 */
using Corvane.Platform;
using Corvane.Platform.Metagame;
using LiveOps.Tests.Metagame;

namespace LiveOps.Tests;

public class BuilderTests : LiveOps.LiveOpsFixture
{
    private static CorvanePlatformOptions Options() => new("test-game", PlatformEnvironment.Internal);

    [Fact]
    public void Metagame_options_build_the_platform_client_and_its_configuration_client()
    {
        var storage = Path.Combine(Data.Path, "with-metagame");
        var options = new MetagameOptions { HandshakeParameters = new() { ["stack"] = "6" } };

        var platform = (CorvanePlatform)new CorvanePlatformBuilder(Options()).WithCustomStoragePath(storage).WithMetagame(options).Build();

        var client = Assert.IsType<Corvane.Platform.Metagame.MetagameClient>(platform.MetagameClient);
        Assert.Equal(("localhost", 3250, 4), (options.Host, options.Port, options.ConnectionTimeout));
        // The test supplied only "stack"; the other six keys are in this dictionary because Build
        // added them. Sorting keeps the check independent of dictionary order.
        Assert.Equal(new[] { "bundleId", "deviceType", "fiu", "language", "osVersion", "region", "stack" }, options.HandshakeParameters.Keys.Order());
        Assert.Equal(platform.Identification.DeviceId, client.HandshakeOpts["fiu"]);
        Assert.IsType<Corvane.Platform.Metagame.Configuration.MetagameConfigurationClient>(platform.MetagameConfigurationClient);
        // Despite its extension, configs.json is a directory, so File.Exists would answer false
        // here.
        Assert.True(Directory.Exists(Path.Combine(storage, "configs.json")));
        Assert.True(client.IsInitialized);
        Assert.False(client.IsConnected());
        client.Destroy();
    }

    [Fact]
    public void The_optional_services_are_built_from_their_options_when_their_prerequisites_are()
    {
        var liveOpsOptions = new LiveOpsOptions
        {
            RemoteConfig = new LiveOpsRemoteConfig(),
            MayExecuteAction = new QueueExecutionCallback { Source = "app", Callback = _ => true },
        };

        var platform = (CorvanePlatform)new CorvanePlatformBuilder(Options())
            .WithCustomStoragePath(Path.Combine(Data.Path, "all"))
            .WithAnalytics("test-app")
            .WithLiveOps(liveOpsOptions)
            .WithABTest()
            .WithMetagame(new MetagameOptions())
            .WithRemoteConfig()
            .Build();

        Assert.IsType<Corvane.Platform.RemoteConfig.RemoteConfig>(platform.RemoteConfig);
        Assert.IsType<Corvane.Platform.ABTest.ABTest>(platform.ABTest);
        var liveOps = Assert.IsType<Corvane.Platform.LiveOps.LiveOps>(platform.LiveOps);
        // Building doesn't initialise live-ops, and with no wheel options there is no wheel
        // module.
        Assert.False(liveOps.Initialized);
        Assert.Null(liveOps.Wheel);
        platform.MetagameClient!.Destroy();

        // Both runtimes are static, so they are reset before the second build to keep the first
        // one's state out of it.
        Corvane.Platform.RemoteConfig.RemoteConfigRuntime.Reset();
        Corvane.Platform.ABTest.ABTestRuntime.Reset();
        // The same services are requested, but without WithAnalytics and WithMetagame. Build then
        // succeeds and leaves them null instead of throwing.
        var skipped = (CorvanePlatform)new CorvanePlatformBuilder(Options())
            .WithCustomStoragePath(Path.Combine(Data.Path, "skipped"))
            .WithRemoteConfig()
            .WithABTest()
            .WithLiveOps(liveOpsOptions)
            .Build();
        Assert.Null(skipped.RemoteConfig);
        Assert.Null(skipped.ABTest);
        Assert.Null(skipped.LiveOps);
    }

    [Fact]
    public void Without_metagame_options_neither_client_is_built()
    {
        var platform = (CorvanePlatform)new CorvanePlatformBuilder(Options()).WithCustomStoragePath(Path.Combine(Data.Path, "without")).Build();

        Assert.Null(platform.MetagameClient);
        Assert.Null(platform.MetagameConfigurationClient);
    }
}
