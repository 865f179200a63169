/*
 * Checks the player profile feature at three levels: the encoder that maps typed profiles to wire
 * messages, the providers with their cache and analytics over a mocked queue, and the same builder
 * against a test server. The encoder tests call it directly, while the provider tests mostly go
 * through Setup, which gives each test its own queue, request counter, event recorder and cache.
 * Calls are asynchronous, so Run drives a provider task to its result. Analytics events wait on
 * the main dispatcher, so a test that expects one must pump it before reading the recorder. The
 * exact JSON strings asserted here depend on the names, order and defaults of the sample profile's
 * properties.
 */
using System.Text;
using Catalog.Modules.Playerprofile;
using Corvane.Logging;
using Corvane.MetagameModuleAbstractions;
using Corvane.PlayerProfile;
using Corvane.PlayerProfile.Hooks;
using Google.Protobuf;
using Hooks;
using MetagameClient.Tests.Client;
using MetagameClient.Tests.Modules;
using Protos.V1;
using BaseProfile = Corvane.PlayerProfile.Entities.PlayerProfile;
using WireProfile = Protos.V1.PlayerProfile;

namespace MetagameClient.Tests.PlayerProfile;

public class GameProfile : BaseProfile
{
    /// <summary>
    /// The defaults differ from null and 0, so a test can tell a value that was decoded from one
    /// left as constructed: {"Rank":"Silver"} gives Trophies 3, not 0.
    /// </summary>
    public string? Rank { get; set; } = "Bronze";
    public int Trophies { get; set; } = 3;
}

public class ProfileWithOddMembers : BaseProfile
{
    public static string Season { get; set; } = "S1";
    /// <summary>
    /// Shares its name with a field of the wire message. The encoder test expects it to be missing
    /// from the JSON, so a value stored here does not travel.
    /// </summary>
    public string CustomFields { get; set; } = "never written";
    public int Level { get; set; }
}

public class PlayerProfileEncoderTests
{
    private static readonly Encoder<GameProfile> Encoder = new();

    /// <summary>
    /// The ids are fixed, so a test can tell whether a decoded identity came from the message
    /// fields or from the JSON passed in.
    /// </summary>
    private static WireProfile Wire(string customFields) =>
        new() { AccountId = "acc-1", Username = "wire-name", CustomFields = ByteString.CopyFromUtf8(customFields) };

    [Fact]
    public void Extra_properties_travel_as_one_json_object_in_declaration_order()
    {
        var wire = Encoder.ToProto(new GameProfile { AccountId = "acc-1", Username = "ann", Rank = "Gold", Trophies = 12 });
        Assert.Equal(("acc-1", "ann"), (wire.AccountId, wire.Username));
        // The whole text is compared, so renaming or reordering the properties of GameProfile
        // breaks this and the other exact JSON checks. The account id and username are missing
        // because they travel in their own message fields.
        Assert.Equal("{\"Rank\":\"Gold\",\"Trophies\":12}", wire.CustomFields.ToStringUtf8());
        var back = Encoder.FromProto(wire);
        Assert.Equal(("acc-1", "ann", "Gold", 12), (back.AccountId, back.Username, back.Rank, back.Trophies));
    }

    [Fact]
    public void A_profile_without_extra_properties_writes_an_empty_object()
    {
        var encoder = new Encoder<BaseProfile>();
        Assert.Equal("{}", encoder.ToProto(new BaseProfile { AccountId = "a", Username = "b" }).CustomFields.ToStringUtf8());
        var decoded = encoder.FromProto(Wire("{}"));
        Assert.Equal(("acc-1", "wire-name"), (decoded.AccountId, decoded.Username));
    }

    [Fact]
    public void Static_properties_are_written_and_the_model_names_never_are()
    {
        var encoder = new Encoder<ProfileWithOddMembers>();
        var text = encoder.ToModel(new ProfileWithOddMembers { AccountId = "a", Username = "b", Level = 4 }).CustomFields;
        // Season is written although it is static, and Level follows it in declaration order.
        // AccountId, Username and CustomFields stay out because the model already has fields of
        // those names.
        Assert.Equal("{\"Season\":\"S1\",\"Level\":4}", text);
    }

    /// <summary>
    /// Covers JSON that is null, empty, cut short or of the wrong kind. The last row shows that
    /// decoding is all or nothing: Rank is readable there, but the bad Trophies value discards it
    /// too, so the result is Bronze and 3 rather than Gold and 3. The ids still come from the
    /// message.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("{\"Rank\":")]
    [InlineData("[1,2]")]
    [InlineData("\"Gold\"")]
    [InlineData("{\"Rank\":\"Gold\",\"Trophies\":\"many\"}")]
    public void Unreadable_custom_fields_fall_back_together_to_a_fresh_profile(string customFields)
    {
        var profile = Encoder.FromProto(Wire(customFields));
        Assert.Equal(("acc-1", "wire-name", "Bronze", 3), (profile.AccountId, profile.Username, profile.Rank, profile.Trophies));
    }

    [Fact]
    public void Keys_match_ignoring_case_unknown_keys_are_ignored_and_the_wire_ids_win()
    {
        // The lower-case "rank" sets Rank, "Colour" matches no property and is skipped, and the
        // two forged ids lose to acc-1 and wire-name. Trophies is absent, so it keeps its default
        // of 3.
        var profile = Encoder.FromProto(Wire("{\"rank\":\"Silver\",\"Colour\":\"red\",\"AccountId\":\"forged\",\"username\":\"forged\"}"));
        Assert.Equal(("acc-1", "wire-name", "Silver", 3), (profile.AccountId, profile.Username, profile.Rank, profile.Trophies));
        // In the model, the JSON text null becomes a null reference, not a four-letter string.
        Assert.Null(Encoder.ToModel(Wire("null")).CustomFields);
    }

    [Fact]
    public void Profiles_are_equal_and_hash_alike_by_account_id_alone()
    {
        var a = new GameProfile { AccountId = "same", Username = "one", Rank = "Gold" };
        var b = new GameProfile { AccountId = "same", Username = "two" };
        // Rank and Username differ here, yet the two are equal. Assert.Equal on whole profiles
        // therefore proves only that the ids match, which is why other tests use Assert.Same or
        // compare single properties.
        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.NotEqual(a, new GameProfile { AccountId = "other", Username = "one" });
        // Hashing has to cope with an AccountId that was never set, and such profiles must agree
        // whatever their other values are.
        Assert.Equal(new GameProfile().GetHashCode(), new GameProfile { Username = "unset id" }.GetHashCode());
    }

    [Fact]
    public void Events_carry_the_wire_form_and_are_sent_on_the_dispatcher()
    {
        var analytics = new RecordingAnalytics();
        var main = new ManualDispatcher();
        var provider = new Corvane.PlayerProfile.Analytics.AnalyticsProvider<GameProfile>(analytics, main, Encoder);
        // A null current profile is accepted and leaves that field of the message unset, instead
        // of sending an empty profile.
        provider.UpdateProfile(null, new GameProfile { AccountId = "a", Username = "n", Rank = "Gold", Trophies = 1 });
        Assert.Empty(analytics.Events);
        main.RunPending();
        var update = Assert.IsType<Update>(analytics.Events.Single().Message);
        Assert.Null(update.CurrentPlayerProfile);
        Assert.Equal("{\"Rank\":\"Gold\",\"Trophies\":1}", update.NewPlayerProfile.CustomFields.ToStringUtf8());
    }
}

public class PlayerProfileProviderTests
{
    private const string OwnId = "own-account";

    /// <summary>
    /// The rank is pasted into the JSON unescaped, so it must not contain quotes or backslashes.
    /// Trophies is left out, so profiles decoded from this reply have 3.
    /// </summary>
    private static IMessage ProfileReply(string id, string name, string rank) =>
        new GetProfileResponse { Profile = new WireProfile { AccountId = id, Username = name, CustomFields = ByteString.CopyFromUtf8("{\"Rank\":\"" + rank + "\"}") } };

    private sealed class Setup
    {
        public Setup()
        {
            // Property initializers run before the constructor body, so Counter and Analytics
            // already exist when these routes capture them. The create route is left unmocked, and
            // the failed create test relies on that.
            Mock = new MockQueue(b =>
            {
                b.MockRoute(PlayerProfileProviderRoutes.Own, Counter.Answer(PlayerProfileProviderRoutes.Own, _ => ProfileReply(OwnId, "me", "Gold")));
                // Echoes the requested id, which lets a test fetch the own account as a public
                // profile.
                b.MockRoute(PlayerProfileProviderRoutes.Public, Counter.Answer(PlayerProfileProviderRoutes.Public, body =>
                    ProfileReply(((GetProfileArgs)body!).AccountId, "someone", "Silver")));
                b.MockRoute(PlayerProfileProviderRoutes.Many, Counter.Answer(PlayerProfileProviderRoutes.Many, body =>
                {
                    var reply = new GetProfilesResponse();
                    foreach (var id in ((GetProfilesArgs)body!).AccountIds)
                        reply.Profiles.Add(((GetProfileResponse)ProfileReply(id, "n-" + id, "Iron")).Profile);
                    return reply;
                }));
                // The reply carries only a code and no profile, so the profile an update returns
                // has to be the instance the caller passed in.
                b.MockRoute(PlayerProfileProviderRoutes.Update, Counter.Answer(PlayerProfileProviderRoutes.Update, _ => new UpdateProfileResponse { Code = "200" }));
            });
            var builder = new PlayerProfileBuilder<GameProfile>(Mock.Queue, Analytics).Add(Mock.Logger).Add(Mock.Main);
            // Both providers work on the one cache returned here, so a change made through the
            // cheats provider shows up in Cache.
            var built = builder.BuildWithCheatsProvider();
            Provider = built.Provider;
            Cheats = built.CheatsProvider;
            Cache = built.Cache;
        }

        public RouteCounter Counter { get; } = new();
        public RecordingAnalytics Analytics { get; } = new();
        public MockQueue Mock { get; }
        public Corvane.PlayerProfile.Providers.IPlayerProfileProvider<GameProfile> Provider { get; }
        public Corvane.PlayerProfile.Providers.IPlayerProfileCheatsProvider<GameProfile> Cheats { get; }
        public Corvane.PlayerProfile.Cache.ICache<GameProfile> Cache { get; }
    }

    [Fact]
    public void The_own_profile_is_read_from_the_cache_by_default_and_from_the_server_with_Skip()
    {
        var s = new Setup();
        var (first, error) = s.Mock.Run(s.Provider.GetProfile());
        Assert.Null(error);
        Assert.Equal((OwnId, "Gold"), (first!.AccountId, first.Rank));
        // Same is needed here: a second server answer would have the same id and so pass Equal.
        Assert.Same(first, s.Mock.Run(s.Provider.GetProfile()).Profile);
        Assert.Equal(1, s.Counter.Count(PlayerProfileProviderRoutes.Own));
        s.Mock.Run(s.Provider.GetProfile(CacheOptions.Skip));
        Assert.Equal(2, s.Counter.Count(PlayerProfileProviderRoutes.Own));
        // the own profile is not a public one
        Assert.Null(s.Cache.Get(OwnId));
    }

    [Fact]
    public void Public_profiles_are_cached_apart_and_a_partly_cached_list_is_asked_whole()
    {
        var s = new Setup();
        s.Mock.Run(s.Provider.GetPublicProfile(OwnId));
        Assert.Null(s.Cache.Profile);
        // Public reads go to the server by default, even though the first answer was stored. The
        // count reaches 2 here and stays at 2 once Use allows the stored copy.
        s.Mock.Run(s.Provider.GetPublicProfile(OwnId));
        Assert.Equal(2, s.Counter.Count(PlayerProfileProviderRoutes.Public));
        s.Mock.Run(s.Provider.GetPublicProfile(OwnId, CacheOptions.Use));
        Assert.Equal(2, s.Counter.Count(PlayerProfileProviderRoutes.Public));

        // OwnId is cached and "b" is not, so one list request still goes out. Its answer makes
        // both available, and the reversed list below is then served without a request, in the
        // order asked for. An empty list has nothing missing and sends nothing either.
        var (both, _) = s.Mock.Run(s.Provider.GetPublicProfiles(new[] { OwnId, "b" }, CacheOptions.Use));
        Assert.Equal(new[] { OwnId, "b" }, both!.Select(p => p.AccountId));
        Assert.Equal(1, s.Counter.Count(PlayerProfileProviderRoutes.Many));
        var (cached, _) = s.Mock.Run(s.Provider.GetPublicProfiles(new[] { "b", OwnId }, CacheOptions.Use));
        Assert.Equal(new[] { "b", OwnId }, cached!.Select(p => p.AccountId));
        Assert.Empty(s.Mock.Run(s.Provider.GetPublicProfiles(Array.Empty<string>(), CacheOptions.Use)).Profiles!);
        Assert.Equal(1, s.Counter.Count(PlayerProfileProviderRoutes.Many));
    }

    [Fact]
    public void An_update_is_cached_at_once_and_reports_the_previous_and_new_profile()
    {
        var s = new Setup();
        // Loads the own profile first, because the event's previous profile is taken from what was
        // cached before the update.
        var before = s.Mock.Run(s.Provider.GetProfile()).Profile!;
        var changed = new GameProfile { AccountId = OwnId, Username = "me", Rank = "Platinum", Trophies = 40 };
        var task = s.Provider.UpdateProfile(changed);
        // Checked before the queue runs: the cache changes during the call itself, not when the
        // reply arrives.
        Assert.Same(changed, s.Cache.Profile);
        var (updated, error) = s.Mock.Run(task);
        Assert.Null(error);
        Assert.Same(changed, updated);
        s.Mock.Pump();
        var update = Assert.IsType<Update>(s.Analytics.Events.Single().Message);
        // The old profile shows Trophies 3 because the mocked reply sent only a rank and the
        // default filled the rest.
        Assert.Equal(("{\"Rank\":\"Gold\",\"Trophies\":3}", "{\"Rank\":\"Platinum\",\"Trophies\":40}"),
            (update.CurrentPlayerProfile.CustomFields.ToStringUtf8(), update.NewPlayerProfile.CustomFields.ToStringUtf8()));
        Assert.Equal(before.AccountId, update.CurrentPlayerProfile.AccountId);
        var sent = s.Counter.Bodies.OfType<UpdateProfileArgs>().Single();
        Assert.Equal("Platinum", new Encoder<GameProfile>().FromProto(sent.Profile).Rank);
    }

    [Fact]
    public void A_failed_cheats_create_logs_the_update_text_and_keeps_the_cache_changed()
    {
        // the create route is not mocked: the mock's fallback answers "404"
        var s = new Setup();
        var other = new GameProfile { AccountId = "other", Username = "o" };
        var (created, error) = s.Mock.Run(s.Cheats.CreateProfile(other));
        Assert.Null(created);
        Assert.Equal("404", error!.Code);
        Assert.Contains("PlayerProfileCheatsProvider: Failed to update player profile. Route mock not found", s.Mock.Logger.At(LogLevel.Error));
        // The profile was cached before the reply came, and the 404 does not roll it back.
        Assert.Same(other, s.Cache.Get("other"));
        Assert.Empty(s.Analytics.Events);
    }

    [Theory]
    [InlineData("own", "PlayerProfileProvider: Failed to get player profile. ")]
    [InlineData("public", "PlayerProfileProvider: Failed to get player profile. ")]
    [InlineData("many", "PlayerProfileProvider: Failed to get player profiles. ")]
    [InlineData("update", "PlayerProfileProvider: Failed to update player profile. ")]
    public void A_failed_request_is_logged_with_its_text_and_handed_on(string operation, string logged)
    {
        // nothing mocked: every route answers "404"
        var mock = new MockQueue(_ => { });
        var analytics = new RecordingAnalytics();
        var (provider, cache, _) = new PlayerProfileBuilder<GameProfile>(mock.Queue, analytics).Add(mock.Logger).Add(mock.Main).Build();
        var changed = new GameProfile { AccountId = OwnId, Username = "me", Rank = "Gold" };
        // The last arm handles "update", so a new operation name needs its own arm or it will
        // silently run an update.
        var error = operation switch
        {
            "own" => mock.Run(provider.GetProfile()).Error,
            "public" => mock.Run(provider.GetPublicProfile("someone")).Error,
            "many" => mock.Run(provider.GetPublicProfiles(new[] { "a", "b" })).Error,
            _ => mock.Run(provider.UpdateProfile(changed)).Error,
        };
        Assert.Equal(Corvane.MetagameBase.DefaultFallbackMetagameClient.NotFoundCode, error!.Code);
        // The log entry must equal the prefix and the fallback message joined, so the trailing
        // space in each prefix matters.
        Assert.Contains(logged + Corvane.MetagameBase.DefaultFallbackMetagameClient.NotFoundMessage, mock.Logger.At(LogLevel.Error));
        mock.Pump();
        Assert.Empty(analytics.Events);
        // a failed update leaves the new profile cached; a failed read caches nothing
        Assert.Equal(operation == "update" ? changed : null, cache.Profile);
        Assert.Null(cache.Get("someone"));
    }

    [Fact]
    public void The_cheats_update_replaces_the_own_profile_only_for_the_own_account()
    {
        var s = new Setup();
        // The own profile has to be cached first, since its id decides whether a later update
        // replaces it or goes among the public ones.
        s.Mock.Run(s.Provider.GetProfile());
        var other = new GameProfile { AccountId = "other", Username = "o" };
        // The task is not run, because only the immediate cache change is under test.
        s.Cheats.UpdateProfile(other);
        Assert.Equal(OwnId, s.Cache.Profile!.AccountId);
        Assert.Same(other, s.Cache.Get("other"));
        var own = new GameProfile { AccountId = OwnId, Username = "renamed" };
        s.Cheats.UpdateProfile(own);
        Assert.Same(own, s.Cache.Profile);
        Assert.Null(s.Cache.Get(OwnId));
    }

    private sealed class HookRecorder : IAuthenticationHooksRegister
    {
        public List<Hook> Create { get; } = new();
        public List<Hook> Authenticate { get; } = new();
        /// <summary>
        /// The hooks that take arguments throw, so a builder that registered one would fail the
        /// test instead of passing unnoticed.
        /// </summary>
        public void AddCreateArgHook(NoArgsHook hook) => throw new NotSupportedException();
        public void AddRequestCreateHook(NoArgsHook hook) => throw new NotSupportedException();
        public void AddAuthenticateArgHook(SingleArgHook<Player> hook) => throw new NotSupportedException();
        public void AddRequestAuthenticateHook(SingleArgHook<Player> hook) => throw new NotSupportedException();
        /// <summary>
        /// Both ways of adding a create hook fill one list, so the test accepts either, but
        /// Assert.Single still demands exactly one registration.
        /// </summary>
        public void AddCreateHook(Hook hook) => Create.Add(hook);
        public void AddResponseCreateHook(Hook hook) => Create.Add(hook);
        public void AddAuthenticateHook(Hook hook) => Authenticate.Add(hook);
        public void AddResponseAuthenticateHook(Hook hook) => Authenticate.Add(hook);
    }

    [Fact]
    public void The_login_hook_takes_the_own_profile_out_of_the_login_payload()
    {
        var mock = new MockQueue(_ => { });
        var analytics = new RecordingAnalytics();
        var hooks = new HookRecorder();
        // This builder gets no hook register. Its cache must still be empty after the login below,
        // which shows that each build has its own cache.
        var (_, cache, _) = new PlayerProfileBuilder<GameProfile>(mock.Queue, analytics).Add(mock.Main).Build();
        Assert.Empty(hooks.Create);
        var builder = new PlayerProfileBuilder<GameProfile>(mock.Queue, analytics, hooks).Add(mock.Main);
        var (_, hookedCache, _) = builder.Build();
        var create = Assert.Single(hooks.Create);
        var authenticate = Assert.Single(hooks.Authenticate);
        // One object and one method serve both events, so creating an account and logging in take
        // the same path.
        Assert.Same(create.Target, authenticate.Target);
        Assert.Equal(("OnAuthenticateOrCreate", "OnAuthenticateOrCreate"), (create.MethodName, authenticate.MethodName));

        // the hook as the login calls it: the payload's packed message through the hook pool
        var payload = new Intermediate();
        payload.Values.Add(Google.Protobuf.WellKnownTypes.Any.Pack(new PlayerProfileAuthenticateOrCreateHookResponse
        {
            PlayerProfile = new WireProfile { AccountId = OwnId, Username = "me", CustomFields = ByteString.CopyFromUtf8("{\"Trophies\":9}") },
        }));
        var pool = new HookPool<Player, long>(new Serializers.HookProtobufSerializer(), new List<Hook> { authenticate });
        pool.CallHooks(new Player { Id = OwnId }, 0L, payload.ToByteArray());
        Assert.Equal((OwnId, 9), (hookedCache.Profile!.AccountId, hookedCache.Profile.Trophies));
        Assert.Null(cache.Profile);
        mock.Main.RunPending();
        var login = Assert.IsType<Login>(analytics.Events.Single().Message);
        // The payload held only Trophies, but the event also has Rank. It is therefore encoded
        // again from the decoded profile, with defaults filled in, and is not a copy of the
        // received bytes.
        Assert.Equal("{\"Rank\":\"Bronze\",\"Trophies\":9}", Encoding.UTF8.GetString(login.PlayerProfile.CustomFields.ToByteArray()));
    }
}

/// <summary>
/// xUnit does not run tests of the same collection in parallel with each other.
/// </summary>
[Collection(EngineCollection.Name)]
public class PlayerProfileServerTests
{
    [Fact]
    public void The_own_profile_round_trips_through_the_stand_in_server()
    {
        using var harness = new ClientHarness();
        var session = harness.Login();
        var id = session.LoggedIn.Id!;
        var analytics = new RecordingAnalytics();
        var (provider, cheats, cache, _) = new PlayerProfileBuilder<GameProfile>(session.Queue, analytics).Add(harness.Logger).Add(harness.Main).BuildWithCheatsProvider();

        var (fresh, error) = harness.Run(provider.GetProfile(CacheOptions.Skip));
        Assert.Null(error);
        Assert.Equal((id, "Bronze"), (fresh!.AccountId, fresh.Rank));

        var mine = new GameProfile { AccountId = id, Username = "raider", Rank = "Gold", Trophies = 12 };
        Assert.Null(harness.Run(provider.UpdateProfile(mine)).Error);
        // Without this, the next read would return the cached instance and prove nothing about
        // what the server stored.
        cache.Profile = null;
        var (stored, _) = harness.Run(provider.GetProfile());
        Assert.Equal(("raider", "Gold", 12), (stored!.Username, stored.Rank, stored.Trophies));
        var (publicOne, _) = harness.Run(provider.GetPublicProfile(id));
        Assert.Equal("Gold", publicOne!.Rank);
        // The unknown id is left out of the result, so two ids give one profile.
        Assert.Single(harness.Run(cheats.GetProfiles(new[] { id, "no-such-account" })).Profiles!);
        Assert.Empty(session.Aborts);
    }
}

/// <summary>
/// The route constants are declared inside a generic class, so naming them needs a type argument.
/// These aliases keep that in one place, and the mocked routes follow the provider's own values.
/// </summary>
internal static class PlayerProfileProviderRoutes
{
    public const string Own = Corvane.PlayerProfile.Providers.PlayerProfileProvider<GameProfile>.getPlayerProfileRoute;
    public const string Public = Corvane.PlayerProfile.Providers.PlayerProfileProvider<GameProfile>.getPublicPlayerProfileRoute;
    public const string Many = Corvane.PlayerProfile.Providers.PlayerProfileProvider<GameProfile>.getPublicPlayerProfilesRoute;
    public const string Update = Corvane.PlayerProfile.Providers.PlayerProfileProvider<GameProfile>.updatePlayerProfileRoute;
}
