using System.Security.Cryptography;
using System.Text;
using Corvane.Logging;
using Corvane.Persistency;
using Corvane.Platform;
using Corvane.Platform.Metagame;
using Corvane.Platform.Metagame.Configuration;
using Corvane.Platform.Metagame.Hooks;
using Google.Protobuf;
using MetagameClient.Tests.Server;
using Protos;
using Protos.V1;
using Server.Routes;
using ConfigInfo = Corvane.Configuration.ConfigInfo;
using ConfigurationHooksBuilder = Corvane.Platform.Metagame.Configuration.ConfigurationHooksBuilder;
using ConfigurationPool = Corvane.Platform.Metagame.Configuration.ConfigurationPool;
using Hasher = Corvane.Platform.Metagame.Configuration.Hasher;
using IConfigInfo = Corvane.Configuration.IConfigInfo;
using IMetagameConfigurationClient = Corvane.Platform.IMetagameConfigurationClient;

namespace LiveOps.Tests.Metagame;

public sealed class PlayerConfig
{
    public int Level { get; set; }
}

public sealed class CharactersConfig
{
    public List<string> Characters { get; set; } = new();
}

/// <summary>The configuration hook: what it received, on which thread.</summary>
public sealed class ConfigHook
{
    public List<(PlayerConfig? Player, CharactersConfig? Characters, int Thread)> Calls { get; } = new();

    /// <summary>
    /// The parameter types match the two types registered in Build. An argument can arrive as null
    /// despite its declared type, which happens when the cached copy is empty.
    /// </summary>
    public void ReceivedConfigs(PlayerConfig player, CharactersConfig characters) => Calls.Add((player, characters, Environment.CurrentManagedThreadId));
}

public class ConfigurationTests : PlatformFixture
{
    /// <summary>
    /// The mock must answer on the very route the configuration client calls; otherwise the request
    /// ends in the mock's 404.
    /// </summary>
    private const string Route = "metagame.configurationHandler.getConfigs";

    private readonly ConfigHook hook = new();
    private readonly string folder;
    private readonly FilePersistency store;

    public ConfigurationTests()
    {
        // Despite its extension this is a directory, holding one file per configuration, named
        // after it.
        folder = Path.Combine(Data.Path, "configs.json");
        // Directory.GetFiles throws on a missing folder, and one test lists it after a request
        // that stores nothing.
        Directory.CreateDirectory(folder);
        store = new FilePersistency(folder, new Corvane.Persistency.Json.JsonSerializer());
    }

    /// <summary>
    /// Registration order matters to the tests: "player" before "characters" is the order expected
    /// in the request and in the log line. The hook is bound by method name, so nameof keeps it in
    /// step with a rename.
    /// </summary>
    private IMetagameConfigurationClient Build(IMetagameClient client)
    {
        var hooks = new ConfigurationHooksBuilder(new HookJSONSerializer());
        hooks.AddGetConfigurationHook(new Hook(hook, nameof(ConfigHook.ReceivedConfigs)));
        return new ConfigurationBuilder(new ConfigurationPool(Recorded), client, store, hooks, new Hasher(), Brask.Modules.ThreadDispatcher.defaultDispatcher, Recorded)
            .AddConfigs(new IConfigInfo[] { new ConfigInfo("player", typeof(PlayerConfig)), new ConfigInfo("characters", typeof(CharactersConfig)) })
            .Build();
    }

    /// <summary>
    /// Computes the expected hash separately from the Hasher under test, as lower-case hex over the
    /// UTF-8 bytes.
    /// </summary>
    private static string Sha1(string text) => Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(text)));

    private static Config Sent(string name, string data) => new() { Name = name, Data = ByteString.CopyFromUtf8(data), Hash = Sha1(data) };

    [Fact]
    public void Against_the_server_changed_configurations_are_stored_and_reach_the_hook_typed_on_the_main_thread()
    {
        var server = TestServer.Start(o => o.PlayerConfigJson = "{\"Level\":3}");
        try
        {
            var client = ClientBuilder(server.Port).Build();
            var status = new StatusLog(client);
            client.Connect();
            Assert.True(WaitFor(() => status.Events.Count > 0));
            var (account, _) = Run(client.Request<CreateAccountResponse>(AccountRoutes.CreateAccount, new CreateAccountArgs { Id = "private-7" }));
            var configs = Build(client);

            // The first call fills the cache. The second sends the hash of that copy, so the file
            // is left alone but the hook still runs. The third is refused and runs no hook, which
            // leaves two calls in total.
            var first = Run(configs.GetConfigs(account!.Id, account.SecurityToken));
            // Taken between the two successful calls, so an unchanged time afterwards shows that
            // the second did not rewrite the file.
            var written = File.GetLastWriteTimeUtc(Path.Combine(folder, "player"));
            var second = Run(configs.GetConfigs(account.Id, account.SecurityToken));
            var refused = Run(configs.GetConfigs(account.Id, "wrong"));

            Assert.Null(first);
            Assert.Null(second);
            Assert.Equal(AccountRoutes.BadCredentialsCode, refused!.Code);
            Assert.Equal(written, File.GetLastWriteTimeUtc(Path.Combine(folder, "player")));
            Assert.Equal(2, hook.Calls.Count);
            // Both calls must carry level 3, including the one for which nothing was rewritten,
            // and must run on the thread of this test.
            Assert.All(hook.Calls, c => Assert.Equal((3, Environment.CurrentManagedThreadId), (c.Player!.Level, c.Thread)));
            Assert.Empty(hook.Calls[0].Characters!.Characters);
            Assert.Equal(3, configs.GetCachedConfig<PlayerConfig>("player")!.Level);
            client.Destroy();
        }
        finally
        {
            // Disposal starts on a pool thread, so none of its continuations can depend on the
            // thread that blocks here.
            Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }
    }

    [Fact]
    public void The_request_carries_every_registered_name_with_the_hash_of_its_cached_copy()
    {
        // Seeds just one of the two names, so the request must show a real hash for "player" and
        // an empty one for "characters".
        store.Write("player", Encoding.UTF8.GetBytes("{\"Level\":1}"));
        GetConfigsArgs? sent = null;
        // The mock captures the arguments and returns a reply without updates, which counts as
        // success.
        var client = new MockMetagameClientBuilder().MockRoute(Route, p => { sent = (GetConfigsArgs)p!; return new GetConfigsResponse(); }).Build();

        Assert.Null(Run(Build(client).GetConfigs("id-1", "token-1")));

        Assert.Equal(("id-1", "token-1"), (sent!.Id, sent.SecurityToken));
        Assert.Equal(new[] { ("player", Sha1("{\"Level\":1}")), ("characters", "") }, sent.Configs.Select(c => (c.Name, c.Hash)));
        Assert.Contains("Requesting configs: player, characters", Recorded.At(LogLevel.Debug));
    }

    [Fact]
    public void The_reply_is_stored_by_the_cache_rules_and_the_hooks_get_what_is_cached()
    {
        // The entries cover one storage rule each. "player" has data and is stored; "characters"
        // is registered but empty, so it blanks its old copy; "ignored-empty" is unregistered and
        // empty, so it is skipped; the last two have path separators in their names and are
        // skipped too.
        var reply = new GetConfigsResponse();
        reply.UpdatedConfigs.Add(Sent("player", "{\"Level\":5}"));
        reply.UpdatedConfigs.Add(new Config { Name = "characters" });
        reply.UpdatedConfigs.Add(new Config { Name = "ignored-empty" });
        reply.UpdatedConfigs.Add(Sent("../escape", "{}"));
        reply.UpdatedConfigs.Add(Sent("sub/dir", "{}"));
        // An older copy has to exist, or the test could not tell blanking the file from leaving it
        // unwritten.
        store.Write("characters", Encoding.UTF8.GetBytes("{\"Characters\":[\"old\"]}"));
        var client = new MockMetagameClientBuilder().MockRoute(Route, _ => reply).Build();

        Assert.Null(Run(Build(client).GetConfigs("id", "token")));

        Assert.Equal(new[] { "characters", "player" }, Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        // The file remains with zero bytes rather than being deleted.
        Assert.Empty(store.Read<byte[]>("characters")!);
        Assert.False(File.Exists(Path.Combine(Data.Path, "escape")));
        var call = Assert.Single(hook.Calls);
        Assert.Equal(5, call.Player!.Level);
        // The hook gets null for a blanked configuration, not an object with default values and
        // not the old list.
        Assert.Null(call.Characters);
    }

    [Fact]
    public void An_unregistered_configuration_with_a_plain_name_and_data_is_stored()
    {
        // Having data is what separates this entry from the unregistered, empty one that is
        // skipped: "extra" is kept although no type was registered for it.
        var reply = new GetConfigsResponse();
        reply.UpdatedConfigs.Add(Sent("extra", "{\"A\":1}"));
        var client = new MockMetagameClientBuilder().MockRoute(Route, _ => reply).Build();

        Assert.Null(Run(Build(client).GetConfigs("id", "token")));

        Assert.Equal("{\"A\":1}", Encoding.UTF8.GetString(store.Read<byte[]>("extra")!));
    }

    [Fact]
    public void A_server_error_stores_nothing_and_runs_no_hook_and_the_callback_form_reports_it()
    {
        // No route is mocked, so every request fails with the mock's 404.
        var client = new MockMetagameClientBuilder().Build();
        var configs = Build(client);
        IMetagameError? heard = null;
        bool succeeded = false;

        var error = Run(configs.GetConfigs("id", "token"));
        configs.GetConfigs("id", "token", () => succeeded = true, e => heard = e);
        // The callback form gives no task to wait on, so the test steps until the error has been
        // heard.
        Assert.True(StepUntil(() => heard != null));

        Assert.Equal(("404", "Route mock not found"), (error!.Code, error.Msg));
        Assert.IsType<Corvane.Platform.Metagame.MetagameError>(heard);
        Assert.False(succeeded);
        Assert.Empty(Directory.GetFiles(folder));
        Assert.Empty(hook.Calls);
    }

    [Fact]
    public void Cached_configurations_read_back_typed_or_as_nothing()
    {
        store.Write("player", Encoding.UTF8.GetBytes("{\"Level\":2}"));
        // Cached reads need no server, so the null client is enough.
        var configs = Build(new NullMetagameClient());

        Assert.Equal(2, Assert.IsType<PlayerConfig>(configs.GetCachedConfig("player", typeof(PlayerConfig))).Level);
        // Nothing was stored under this name, and a missing copy reads as null instead of
        // throwing.
        Assert.Null(configs.GetCachedConfig<PlayerConfig>("characters"));
    }

    /// <summary>
    /// Null and empty input both give an empty string, not the SHA-1 of zero bytes. That matches
    /// the empty hash sent for a configuration without a cached copy.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("abc", "a9993e364706816aba3e25717850c26c9cd0d89d")]
    public void The_hash_is_lower_case_sha1_and_empty_for_no_bytes(string? text, string hash) =>
        Assert.Equal(hash, new Hasher().GenerateHash(text == null ? null : Encoding.UTF8.GetBytes(text)));

    [Fact]
    public void A_name_added_twice_keeps_the_later_registration_in_place_and_warns_once()
    {
        var pool = new ConfigurationPool(Recorded);
        // The third entry replaces the type of the first but keeps its place, so the pool lists
        // "player" as PlayerConfig and then "other".
        pool.AddConfigs(new IConfigInfo[] { new ConfigInfo("player", typeof(string)), new ConfigInfo("other", typeof(string)), new ConfigInfo("player", typeof(PlayerConfig)) });

        Assert.Equal(new[] { ("player", typeof(PlayerConfig)), ("other", typeof(string)) }, pool.AllConfigInfos().Select(c => (c.Name, c.Type)));
        // Counts this exact message and tolerates other warnings.
        Assert.Single(Recorded.At(LogLevel.Warning), "There is already a configuration with the name player. It will be overwritten!");
    }
}
