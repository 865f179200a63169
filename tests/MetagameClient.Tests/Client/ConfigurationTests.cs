/*
 * Tests how MetagameConfigurationClient keeps its cached files in step with the server and what it
 * passes to the configuration hook. NewClient joins a mock server client, a file cache in a fresh
 * temporary folder and a recording hook. The mock saves each request in lastArgs and answers with
 * the current reply, so a test sets reply, calls GetConfigs, then checks the request, files, hook
 * and log. No engine frame loop is involved, which is why these tests block on the task directly.
 */
using System.Text;
using Brask.Modules;
using Corvane.Configuration;
using Corvane.Logging;
using Corvane.MetagameBase;
using Corvane.Persistency;
using Google.Protobuf;
using Hooks;
using Protos.V1;
using Serializers;

namespace MetagameClient.Tests.Client;

public sealed class ConfigurationTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("configs");
    private readonly RecordingLogger logger = new();
    private readonly ConfigCollection hook = new();
    private GetConfigsArgs? lastArgs;
    /// <summary>
    /// Read when a request arrives, not when the client is built, so a test can change it between
    /// two calls on the same client.
    /// </summary>
    private GetConfigsResponse reply = new();

    public void Dispose() => folder.Delete(true);

    private MetagameConfigurationClient NewClient()
    {
        var mock = new MockMetagameClientBuilder()
            .MockRoute(MetagameConfigurationClient.Route, args =>
            {
                lastArgs = (GetConfigsArgs)args!;
                return reply;
            })
            .Build();
        var hooks = new ConfigurationHooksBuilder(new HookProtobufSerializer());
        hooks.AddGetConfigurationHook(new Hook(hook, nameof(ConfigCollection.ReceivedConfigs)));
        var store = new FilePersistency(folder.FullName, new Corvane.Persistency.Json.JsonSerializer());
        // Registration order matters twice: it sets the order of names in the request and of the
        // hook's arguments.
        return new MetagameConfigurationClient(
            new List<ConfigInfo> { new("player", typeof(PlayerConfig)), new("characters", typeof(CharactersConfig)) },
            mock, store, hooks, new Hasher(), new SimpleThreadDispatcher(), logger);
    }

    /// <summary>
    /// The hash is deliberately no digest of the data: player carries "h-player". A later request
    /// that sends the real digest therefore shows that the client hashed its own copy.
    /// </summary>
    private static Config Doc(string name, string json) => new() { Name = name, Data = ByteString.CopyFromUtf8(json), Hash = "h-" + name };

    [Theory]
    [InlineData("not json at all")]
    [InlineData("\"%%% not base64\"")]
    [InlineData("{\"a\": 1}")]
    public void An_unreadable_cached_copy_is_asked_for_again_and_replaced(string damaged)
    {
        // The three cases break in different ways: no JSON at all, a JSON string that is not
        // base64, and valid JSON that is an object. The cache file is named after the
        // configuration, without an extension.
        File.WriteAllText(Path.Combine(folder.FullName, "player"), damaged);
        reply = new GetConfigsResponse { UpdatedConfigs = { Doc("player", "{}") } };

        var error = NewClient().GetConfigs("id", "token").GetAwaiter().GetResult();

        Assert.Null(error);
        // An empty hash is what a missing file sends too, so the damaged copy is treated as if
        // there were none.
        Assert.Equal("", lastArgs!.Configs.Single(c => c.Name == "player").Hash);
        Assert.Contains(logger.At(LogLevel.Warning), l => l.Contains("player", StringComparison.Ordinal));
        Assert.Equal(1, hook.Calls);
        Assert.NotNull(hook.Player);
    }

    [Fact]
    public void Plain_names_from_the_server_reach_the_cache_and_paths_never_do()
    {
        reply = new GetConfigsResponse
        {
            UpdatedConfigs =
            {
                Doc("player", "{}"), Doc("extra", "{}"), Doc("unused", ""), Doc("../player", "{}"), Doc("a/b", "{}"), Doc("a\\b", "{}"), Doc("..", "{}"), Doc("", "{}"),
                Doc("characters", "{\"Characters\":[]}"),
            },
        };

        var error = NewClient().GetConfigs("id", "token").GetAwaiter().GetResult();

        // Refused names are skipped without an error, and the valid documents beside them still
        // reach the hook.
        Assert.Null(error);
        // an extra configuration with data is kept, an unregistered one without data is not
        Assert.Equal(new[] { "characters", "extra", "player" }, folder.GetFiles().Select(f => f.Name).OrderBy(n => n, StringComparer.Ordinal));
        // The name "../player" would land one level above the cache folder, where the listing
        // above does not look.
        Assert.False(File.Exists(Path.Combine(folder.Parent!.FullName, "player")));
        Assert.Equal(1, hook.Calls);
        Assert.NotNull(hook.Characters?.Characters);
    }

    [Fact]
    public void The_request_carries_the_sha1_of_each_cached_file_and_empty_text_for_a_missing_one()
    {
        var client = NewClient();
        // Written through FilePersistency so that the copy has the stored format. Plain text put
        // straight into the file would count as damaged and send an empty hash.
        new FilePersistency(folder.FullName, new Corvane.Persistency.Json.JsonSerializer()).Write("player", Encoding.UTF8.GetBytes("abc"));

        // "abc" is no JSON document: decoding the cached copy fails the task once the request went out
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => client.GetConfigs("id", "token").GetAwaiter().GetResult());

        // The digest covers the three bytes of "abc", not the file as it is stored on disk.
        Assert.Equal(new[] { ("player", "a9993e364706816aba3e25717850c26c9cd0d89d"), ("characters", "") },
            lastArgs!.Configs.Select(c => (c.Name, c.Hash)));
        Assert.Equal(("id", "token"), (lastArgs.Id, lastArgs.SecurityToken));
        Assert.Contains("Requesting configs: player, characters", logger.At(LogLevel.Debug));
    }

    [Fact]
    public void A_registered_config_sent_empty_leaves_an_empty_copy_that_the_hook_receives_as_absent()
    {
        // The characters entry leaves Data unset, which protobuf reads as zero bytes and not as
        // null.
        reply = new GetConfigsResponse { UpdatedConfigs = { Doc("player", "{}"), new Config { Name = "characters", Hash = "" } } };
        var client = NewClient();

        client.GetConfigs("id", "token").GetAwaiter().GetResult();

        Assert.NotNull(hook.Player);
        Assert.Null(hook.Characters);
        // This reply updates nothing, so the second request shows what the client derives from the
        // files left by the first.
        reply = new GetConfigsResponse();
        client.GetConfigs("id", "token").GetAwaiter().GetResult();
        // An empty copy sends empty text, not the digest of zero bytes, so it looks the same as a
        // missing file.
        Assert.Equal("", lastArgs!.Configs.Single(c => c.Name == "characters").Hash);
        Assert.Equal(new Hasher().GenerateHash(Encoding.UTF8.GetBytes("{}")), lastArgs.Configs.Single(c => c.Name == "player").Hash);
    }

    [Fact]
    public void A_server_error_changes_no_file_and_calls_no_hook()
    {
        var hooks = new ConfigurationHooksBuilder(new HookProtobufSerializer());
        hooks.AddGetConfigurationHook(new Hook(hook, nameof(ConfigCollection.ReceivedConfigs)));
        // Stands in for the mock because it answers the request with error 404, which GetConfigs
        // returns as a value and does not throw.
        var client = new MetagameConfigurationClient(new List<ConfigInfo> { new("player", typeof(PlayerConfig)) }, new DefaultFallbackMetagameClient(),
            new FilePersistency(folder.FullName, new Corvane.Persistency.Json.JsonSerializer()), hooks, new Hasher(), new SimpleThreadDispatcher(), logger);

        var error = client.GetConfigs("id", "token").GetAwaiter().GetResult();

        Assert.Equal("404", error!.Code);
        Assert.Empty(folder.GetFiles());
        Assert.Equal(0, hook.Calls);
    }

    [Fact]
    public void Registering_a_name_twice_warns_and_keeps_the_later_one_in_the_first_ones_place()
    {
        var pool = new ConfigurationPool(logger);
        // Three entries go in and two come out: the last one changes the type at position 0 from
        // string to int, and characters stays at position 1.
        pool.AddConfigs(new List<IConfigInfo> { new ConfigInfo("player", typeof(string)), new ConfigInfo("characters", typeof(string)), new ConfigInfo("player", typeof(int)) });

        Assert.Equal(new[] { ("player", typeof(int)), ("characters", typeof(string)) }, pool.AllConfigInfos().Select(c => (c.Name, c.Type)));
        Assert.Contains("There is already a configuration with the name player. It will be overwritten!", logger.At(LogLevel.Warning));
    }
}
