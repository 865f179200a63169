/*
 * Keeps player profiles on the client: the player's own in one slot, other accounts' in a map by
 * id. The builder gives one cache and one encoder to the provider, the optional cheats provider
 * and the login hook handler, so what one stores the others can read. A read answers from the
 * cache when told to and able to; otherwise it sends a request, decodes the reply, stores it and
 * then calls success. Writes store the profile before they send it. Task-returning methods wrap
 * the callback methods, which hold the logic. Configure the builder before calling Build.
 */
using Brask.Modules.Interface;
using Corvane.Logging;
using Corvane.MetagameBase;
using Corvane.MetagameModuleAbstractions;
using Corvane.Platform.Analytics;
using Corvane.PlayerProfile.Analytics;
using Corvane.PlayerProfile.Cache;
using Corvane.PlayerProfile.Entities;
using Corvane.PlayerProfile.Hooks;
using Corvane.PlayerProfile.Providers;
using Google.Protobuf.WellKnownTypes;
using Hooks;
using Protos.V1;

namespace Corvane.PlayerProfile
{
    /// <summary>
    /// Reads test only for Use, so another value, such as the enum's default 0, goes to the server.
    /// The option governs the lookup alone: a Skip read still stores its reply in the cache.
    /// </summary>
    public enum CacheOptions
    {
        Skip = 1,
        Use = 2,
    }

    /// <summary>
    /// Builds the player-profile module over one cache and one encoder: the provider, optionally
    /// the cheats provider, and the login hooks that take the own profile out of the login reply.
    /// </summary>
    public class PlayerProfileBuilder<TPlayerProfile> where TPlayerProfile : Entities.PlayerProfile, new()
    {
        private readonly IMetagameRequestHandler requestHandler;
        private readonly Cache<TPlayerProfile> cache;
        private readonly Encoder<TPlayerProfile> encoder;
        private readonly IAnalytics analytics;
        private IThreadDispatcher threadDispatcher;
        private ILogger logger;
        /// <summary>
        /// Null means that no login hooks are added. The own profile then stays unset until a
        /// GetProfile reply, an update or a direct write to the cache fills it.
        /// </summary>
        private IAuthenticationHooksRegister? authHookBuilder;

        /// <summary>
        /// A missing request handler or analytics object throws here instead of at the first
        /// request. The dispatcher and logger start from the shared static defaults, read at this
        /// moment, and can be replaced through Add.
        /// </summary>
        public PlayerProfileBuilder(IMetagameRequestHandler requestHandler, IAnalytics analytics, IAuthenticationHooksRegister? authHookBuilder = null)
        {
            this.requestHandler = requestHandler ?? throw new ArgumentNullException(nameof(requestHandler));
            this.analytics = analytics ?? throw new ArgumentNullException(nameof(analytics));
            this.authHookBuilder = authHookBuilder;
            cache = new Cache<TPlayerProfile>();
            encoder = new Encoder<TPlayerProfile>();
            threadDispatcher = Brask.Modules.ThreadDispatcher.defaultDispatcher;
            logger = Corvane.Logging.Logger.logger;
        }

        /// <summary>
        /// Replaces a register given earlier. As with the other Add overloads, only later builds
        /// see the change, because Build hands the current field values to the objects it creates.
        /// </summary>
        public PlayerProfileBuilder<TPlayerProfile> Add(IAuthenticationHooksRegister authHookBuilder)
        {
            this.authHookBuilder = authHookBuilder;
            return this;
        }

        public PlayerProfileBuilder<TPlayerProfile> Add(ILogger logger)
        {
            this.logger = logger;
            return this;
        }

        public PlayerProfileBuilder<TPlayerProfile> Add(IThreadDispatcher threadDispatcher)
        {
            this.threadDispatcher = threadDispatcher;
            return this;
        }

        /// <summary>
        /// Each call makes a new provider and, when a register is set, adds one create hook and one
        /// authenticate hook. The cache and encoder belong to the builder, so repeated builds
        /// return the same two.
        /// </summary>
        public (IPlayerProfileProvider<TPlayerProfile> Provider, ICache<TPlayerProfile> Cache, IEncoder<TPlayerProfile> Encoder) Build()
        {
            var provider = new PlayerProfileProvider<TPlayerProfile>(requestHandler, logger, analytics, threadDispatcher, cache, encoder);
            // It gets the same cache as the provider, so an own profile stored from a login reply
            // lets the next GetProfile with Use succeed without a request.
            var hookHandler = new PlayerProfileHookHandler<TPlayerProfile>(analytics, threadDispatcher, cache, encoder);
            if (authHookBuilder != null)
            {
                // Both hooks carry the same handler and method name, so creating an account and
                // logging in fill the cache along one path.
                authHookBuilder.AddCreateHook(new Hook(hookHandler, PlayerProfileHookHandler<TPlayerProfile>.AuthenticateOrCreate));
                authHookBuilder.AddAuthenticateHook(new Hook(hookHandler, PlayerProfileHookHandler<TPlayerProfile>.AuthenticateOrCreate));
            }
            return (provider, cache, encoder);
        }

        public (IPlayerProfileProvider<TPlayerProfile> Provider, IPlayerProfileCheatsProvider<TPlayerProfile> CheatsProvider, ICache<TPlayerProfile> Cache, IEncoder<TPlayerProfile> Encoder) BuildWithCheatsProvider()
        {
            // Going through Build means the login hooks are registered here too; a separate call
            // to Build would register them a second time.
            var (provider, builtCache, builtEncoder) = Build();
            // The cheats provider takes no analytics or dispatcher, so its creates and updates
            // report no profile events, unlike the normal provider's update.
            var cheats = new PlayerProfileCheatsProvider<TPlayerProfile>(requestHandler, logger, cache, encoder);
            return (provider, cheats, builtCache, builtEncoder);
        }
    }
}

namespace Corvane.PlayerProfile.Cache
{
    public interface ICacheReadOnly<TPlayerProfile> where TPlayerProfile : IPlayerProfileReadOnly
    {
        TPlayerProfile? Profile { get; }
        TPlayerProfile? Get(string accountId);
        /// <summary>
        /// The answer is all or nothing: null tells the caller to request the whole list, not just
        /// the missing ids.
        /// </summary>
        List<TPlayerProfile>? Get(IList<string> accountIds);
    }

    public interface ICache<TPlayerProfile> : ICacheReadOnly<TPlayerProfile> where TPlayerProfile : IPlayerProfileReadOnly
    {
        /// <summary>
        /// Hides the get-only property of the base interface to add a setter. The single property
        /// in Cache implements both, so readers of either interface see the same value.
        /// </summary>
        new TPlayerProfile? Profile { get; set; }
        void Upsert(TPlayerProfile profile);
        void Upsert(IList<TPlayerProfile> profiles);
    }

    /// <summary>The own profile and, apart from it, every public profile seen, by account id. In memory only.</summary>
    public class Cache<TPlayerProfile> : ICache<TPlayerProfile> where TPlayerProfile : class, IPlayerProfileReadOnly
    {
        /// <summary>
        /// Ids are compared ordinally, so "Ab" and "ab" are two entries. The own profile is not
        /// found here unless it was also upserted.
        /// </summary>
        private readonly Dictionary<string, TPlayerProfile> playerProfiles = new(StringComparer.Ordinal);

        public TPlayerProfile? Profile { get; set; }

        public TPlayerProfile? Get(string accountId) => playerProfiles.TryGetValue(accountId, out var profile) ? profile : null;

        /// <summary>All of them in the ids' order, or none when any one is missing.</summary>
        public List<TPlayerProfile>? Get(IList<string> accountIds)
        {
            // An empty id list gives an empty list, not null, and so counts as a full hit. A
            // repeated id yields the same profile object once per occurrence.
            var result = new List<TPlayerProfile>(accountIds.Count);
            foreach (var id in accountIds)
            {
                var profile = Get(id);
                // With "a" cached and "b" not, asking for a, b returns null and drops the "a"
                // already collected.
                if (profile == null) return null;
                result.Add(profile);
            }
            return result;
        }

        public void Upsert(TPlayerProfile profile)
        {
            // The id is the map key, so a null one is refused before anything is stored. A profile
            // whose id is already present replaces the stored object as a whole; fields are not
            // merged.
            var id = profile.AccountId ?? throw new ArgumentException("A profile needs an account id to be cached", nameof(profile));
            playerProfiles[id] = profile;
        }

        public void Upsert(IList<TPlayerProfile> profiles)
        {
            // Entries are stored one by one. If one has no account id the exception stops the
            // loop, and the entries before it stay cached. For a repeated id the last one wins.
            foreach (var profile in profiles) Upsert(profile);
        }
    }
}

namespace Corvane.PlayerProfile.Hooks
{
    public interface IPlayerProfileHookHandler
    {
        void OnAuthenticateOrCreate(PlayerProfileAuthenticateOrCreateHookResponse response);
    }

    /// <summary>Takes the own profile out of the authenticate and create-account replies.</summary>
    public class PlayerProfileHookHandler<TPlayerProfile> : IPlayerProfileHookHandler where TPlayerProfile : Entities.PlayerProfile, new()
    {
        /// <summary>
        /// This text equals the name of the handler method below, and the builder passes it to both
        /// hooks beside the handler. Keep the two in step when renaming.
        /// </summary>
        public static readonly string AuthenticateOrCreate = "OnAuthenticateOrCreate";

        private readonly ICache<TPlayerProfile> cache;
        private readonly IEncoder<TPlayerProfile> encoder;
        private readonly AnalyticsProvider<TPlayerProfile> analyticsProvider;

        public PlayerProfileHookHandler(IAnalytics analytics, IThreadDispatcher threadDispatcher, ICache<TPlayerProfile> cache, IEncoder<TPlayerProfile> encoder)
        {
            this.cache = cache;
            this.encoder = encoder;
            analyticsProvider = new AnalyticsProvider<TPlayerProfile>(analytics, threadDispatcher, encoder);
        }

        public void OnAuthenticateOrCreate(PlayerProfileAuthenticateOrCreateHookResponse response)
        {
            // a reply without the profile message leaves the cache as it was
            if (response?.PlayerProfile == null) return;
            var profile = encoder.FromProto(response.PlayerProfile);
            // Only the own slot is replaced; the map of public profiles is untouched. The profile
            // is stored before the login event is reported, so it is already readable by then.
            cache.Profile = profile;
            analyticsProvider.Login(profile);
        }
    }
}

namespace Corvane.PlayerProfile.Providers
{
    public interface IPlayerProfileProvider<TPlayerProfile> where TPlayerProfile : Entities.PlayerProfile, new()
    {
        /// <summary>
        /// By default the own profile may come from the cache, while public profiles are requested
        /// again each time. C# takes default arguments from the type the caller sees, so the
        /// implementing class repeats these values and both must stay equal.
        /// </summary>
        Task<(TPlayerProfile? Profile, MetagameError? Error)> GetProfile(CacheOptions cacheOption = CacheOptions.Use);
        void GetProfile(Action<TPlayerProfile> success, Action<MetagameError> failure, CacheOptions cacheOption = CacheOptions.Use);
        Task<(TPlayerProfile? Profile, MetagameError? Error)> GetPublicProfile(string accountId, CacheOptions cacheOption = CacheOptions.Skip);
        void GetPublicProfile(Action<TPlayerProfile> success, Action<MetagameError> failure, string accountId, CacheOptions cacheOption = CacheOptions.Skip);
        Task<(List<TPlayerProfile>? Profiles, MetagameError? Error)> GetPublicProfiles(IList<string> accountIds, CacheOptions cacheOption = CacheOptions.Skip);
        void GetPublicProfiles(Action<List<TPlayerProfile>> success, Action<MetagameError> failure, IList<string> accountIds, CacheOptions cacheOption = CacheOptions.Skip);
        Task<(TPlayerProfile? Profile, MetagameError? Error)> UpdateProfile(TPlayerProfile profile);
        void UpdateProfile(Action<TPlayerProfile> success, Action<MetagameError> failure, TPlayerProfile profile);
    }

    public interface IPlayerProfileCheatsProvider<TPlayerProfile> where TPlayerProfile : Entities.PlayerProfile, new()
    {
        Task<(TPlayerProfile? Profile, MetagameError? Error)> CreateProfile(TPlayerProfile profile);
        void CreateProfile(Action<TPlayerProfile> success, Action<MetagameError> failure, TPlayerProfile profile);
        Task<(List<TPlayerProfile>? Profiles, MetagameError? Error)> GetProfiles(IList<string> accountIds, CacheOptions cacheOption = CacheOptions.Skip);
        void GetProfiles(Action<List<TPlayerProfile>> success, Action<MetagameError> failure, IList<string> accountIds, CacheOptions cacheOption = CacheOptions.Skip);
        Task<(TPlayerProfile? Profile, MetagameError? Error)> UpdateProfile(TPlayerProfile profile);
        void UpdateProfile(Action<TPlayerProfile> success, Action<MetagameError> failure, TPlayerProfile profile);
    }

    internal static class TaskForm
    {
        /// <summary>
        /// Logged passes the class name first and the error text second, so the placeholders must
        /// keep that order.
        /// </summary>
        public const string GetTemplate = "{name}: Failed to get player profile. {error}";
        public const string GetManyTemplate = "{name}: Failed to get player profiles. {error}";
        public const string UpdateTemplate = "{name}: Failed to update player profile. {error}";

        /// <summary>The class name as written in code, without the generic arity mark.</summary>
        public static string ClassName(System.Type type)
        {
            // For PlayerProfileProvider`1 the mark is at index 21, and the first 21 characters
            // give PlayerProfileProvider. A non-generic type has no mark and keeps its full name.
            var name = type.Name;
            var mark = name.IndexOf('`');
            return mark < 0 ? name : name[..mark];
        }

        /// <summary>
        /// Turns a callback method into a task. Exactly one side of the pair is set by either
        /// callback, and a failed request ends as a completed task with an Error, so callers must
        /// check Error instead of catching. An exception thrown while callbackForm itself runs
        /// leaves this method directly, not through the task.
        /// </summary>
        public static Task<(T?, MetagameError?)> Run<T>(Action<Action<T>, Action<MetagameError>> callbackForm) where T : class
        {
            // Without this option, code awaiting the task could run inside TrySetResult, and so
            // inside the request handler's callback.
            var source = new TaskCompletionSource<(T?, MetagameError?)>(TaskCreationOptions.RunContinuationsAsynchronously);
            // TrySetResult keeps the first outcome and ignores later ones; SetResult would throw
            // if a second callback arrived.
            callbackForm(value => source.TrySetResult((value, null)), error => source.TrySetResult((null, error)));
            return source.Task;
        }

        /// <summary>
        /// Returns a wrapper and logs nothing by itself: when the request fails, the wrapper writes
        /// the log entry first and then calls the caller's failure with the same error.
        /// </summary>
        public static Action<MetagameError> Logged(ILogger logger, string template, string name, Action<MetagameError> failure) => error =>
        {
            logger.LogError(template, name, error.Msg);
            failure(error);
        };
    }

    /// <summary>The player's own profile and other players' public profiles, mirrored in the cache.</summary>
    public class PlayerProfileProvider<TPlayerProfile> : IPlayerProfileProvider<TPlayerProfile> where TPlayerProfile : Entities.PlayerProfile, new()
    {
        public const string getPlayerProfileRoute = "metagame.playerProfileHandler.getProfile";
        public const string getPublicPlayerProfileRoute = "metagame.playerProfileHandler.getPublicProfile";
        public const string getPublicPlayerProfilesRoute = "metagame.playerProfileHandler.getPublicProfiles";
        public const string updatePlayerProfileRoute = "metagame.playerProfileHandler.updateProfile";

        private readonly IMetagameRequestHandler requestHandler;
        private readonly ILogger logger;
        private readonly ICache<TPlayerProfile> cache;
        private readonly IEncoder<TPlayerProfile> encoder;
        private readonly AnalyticsProvider<TPlayerProfile> analyticsProvider;

        public PlayerProfileProvider(IMetagameRequestHandler requestHandler, ILogger logger, IAnalytics analytics, IThreadDispatcher threadDispatcher,
            ICache<TPlayerProfile> cache, IEncoder<TPlayerProfile> encoder)
        {
            this.requestHandler = requestHandler;
            this.logger = logger;
            this.cache = cache;
            this.encoder = encoder;
            analyticsProvider = new AnalyticsProvider<TPlayerProfile>(analytics, threadDispatcher, encoder);
        }

        /// <summary>
        /// GetType gives the runtime class, so a subclass appears in the log under its own name.
        /// </summary>
        private string Name => TaskForm.ClassName(GetType());

        public Task<(TPlayerProfile? Profile, MetagameError? Error)> GetProfile(CacheOptions cacheOption = CacheOptions.Use) =>
            TaskForm.Run<TPlayerProfile>((s, f) => GetProfile(s, f, cacheOption));

        public void GetProfile(Action<TPlayerProfile> success, Action<MetagameError> failure, CacheOptions cacheOption = CacheOptions.Use)
        {
            // On a hit, success runs before this method returns, on the caller's thread. With Use
            // and an empty slot, the call falls through to the request.
            if (cacheOption == CacheOptions.Use && cache.Profile != null)
            {
                success(cache.Profile);
                return;
            }
            requestHandler.RequestOffQueue<GetProfileResponse>(getPlayerProfileRoute, () => new Empty(),
                response =>
                {
                    // A reply without a profile is decoded from an empty message, so the encoder
                    // gets no null here.
                    var profile = encoder.FromProto(response.Profile ?? new Protos.V1.PlayerProfile());
                    cache.Profile = profile;
                    success(profile);
                },
                TaskForm.Logged(logger, TaskForm.GetTemplate, Name, failure));
        }

        public Task<(TPlayerProfile? Profile, MetagameError? Error)> GetPublicProfile(string accountId, CacheOptions cacheOption = CacheOptions.Skip) =>
            TaskForm.Run<TPlayerProfile>((s, f) => GetPublicProfile(s, f, accountId, cacheOption));

        public void GetPublicProfile(Action<TPlayerProfile> success, Action<MetagameError> failure, string accountId, CacheOptions cacheOption = CacheOptions.Skip)
        {
            // The lookup runs even for Skip, where its result is ignored. With Cache as the store,
            // a null accountId therefore throws here before a request is made.
            var cached = cache.Get(accountId);
            if (cacheOption == CacheOptions.Use && cached != null)
            {
                success(cached);
                return;
            }
            requestHandler.RequestOffQueue<GetProfileResponse>(getPublicPlayerProfileRoute, () => new GetProfileArgs { AccountId = accountId },
                response =>
                {
                    var profile = encoder.FromProto(response.Profile ?? new Protos.V1.PlayerProfile());
                    // Goes to the map under the id found in the decoded profile, not the accountId
                    // that was asked for. The own slot is unchanged, even when the player asks for
                    // their own public profile.
                    cache.Upsert(profile);
                    success(profile);
                },
                TaskForm.Logged(logger, TaskForm.GetTemplate, Name, failure));
        }

        public Task<(List<TPlayerProfile>? Profiles, MetagameError? Error)> GetPublicProfiles(IList<string> accountIds, CacheOptions cacheOption = CacheOptions.Skip) =>
            TaskForm.Run<List<TPlayerProfile>>((s, f) => GetPublicProfiles(s, f, accountIds, cacheOption));

        public void GetPublicProfiles(Action<List<TPlayerProfile>> success, Action<MetagameError> failure, IList<string> accountIds, CacheOptions cacheOption = CacheOptions.Skip) =>
            ProfileLists.Get(requestHandler, cache, encoder, getPublicPlayerProfilesRoute, success, TaskForm.Logged(logger, TaskForm.GetManyTemplate, Name, failure), accountIds, cacheOption);

        public Task<(TPlayerProfile? Profile, MetagameError? Error)> UpdateProfile(TPlayerProfile profile) =>
            TaskForm.Run<TPlayerProfile>((s, f) => UpdateProfile(s, f, profile));

        public void UpdateProfile(Action<TPlayerProfile> success, Action<MetagameError> failure, TPlayerProfile profile)
        {
            // Must be read before the next line overwrites the slot; afterwards the old profile
            // would be lost and the analytics call would compare the new one with itself.
            var previous = cache.Profile;
            // Cached reads see the new profile from here on, before the server has answered.
            cache.Profile = profile;
            // The profile is encoded when the request handler calls this function, so changes made
            // to the object before then are part of what is sent.
            requestHandler.Request<UpdateProfileResponse>(updatePlayerProfileRoute, () => new UpdateProfileArgs { Profile = encoder.ToProto(profile) },
                response =>
                {
                    logger.LogDebug("PlayerProfile Updated, code: " + response.Code);
                    // Reported only once the server has accepted the update. Success then receives
                    // the caller's own object, since only the code is read from the reply.
                    analyticsProvider.UpdateProfile(previous, profile);
                    success(profile);
                },
                TaskForm.Logged(logger, TaskForm.UpdateTemplate, Name, failure));
        }
    }

    internal static class ProfileLists
    {
        /// <summary>
        /// The shared list read behind the public and the cheats provider, which differ only in
        /// route and log name. The failure passed in already does the logging, so it goes to the
        /// handler as it is.
        /// </summary>
        public static void Get<TPlayerProfile>(IMetagameRequestHandler requestHandler, ICache<TPlayerProfile> cache, IEncoder<TPlayerProfile> encoder, string route,
            Action<List<TPlayerProfile>> success, Action<MetagameError> failure, IList<string> accountIds, CacheOptions cacheOption)
            where TPlayerProfile : Entities.PlayerProfile, new()
        {
            var cached = cache.Get(accountIds);
            // With Use, an empty id list ends here with an empty result and no request, because
            // the cache returns an empty list for it.
            if (cacheOption == CacheOptions.Use && cached != null)
            {
                success(cached);
                return;
            }
            // Copies the ids now, so that the request holds the list as it was at the call even if
            // the caller changes it before the function below runs.
            var ids = accountIds.ToList();
            requestHandler.RequestOffQueue<GetProfilesResponse>(route, () =>
                {
                    var args = new GetProfilesArgs();
                    args.AccountIds.Add(ids);
                    return args;
                },
                response =>
                {
                    var profiles = encoder.FromProto(response.Profiles);
                    // Stored before success runs, so a callback that reads again with Use finds
                    // these profiles. Each lands in the map, including one for the player's own
                    // account.
                    cache.Upsert(profiles);
                    success(profiles);
                },
                failure);
        }
    }

    /// <summary>Developer routes: create, read and update the profile of any account.</summary>
    public class PlayerProfileCheatsProvider<TPlayerProfile> : IPlayerProfileCheatsProvider<TPlayerProfile> where TPlayerProfile : Entities.PlayerProfile, new()
    {
        public const string createPlayerProfileRoute = "metagame.playerProfileCheatsHandler.createProfile";
        public const string getPlayerProfilesRoute = "metagame.playerProfileCheatsHandler.getProfiles";
        public const string updatePlayerProfileRoute = "metagame.playerProfileCheatsHandler.updateProfile";

        private readonly IMetagameRequestHandler requestHandler;
        private readonly ILogger logger;
        private readonly ICache<TPlayerProfile> cache;
        private readonly IEncoder<TPlayerProfile> encoder;

        public PlayerProfileCheatsProvider(IMetagameRequestHandler requestHandler, ILogger logger, ICache<TPlayerProfile> cache, IEncoder<TPlayerProfile> encoder)
        {
            this.requestHandler = requestHandler;
            this.logger = logger;
            this.cache = cache;
            this.encoder = encoder;
        }

        private string Name => TaskForm.ClassName(GetType());

        public Task<(TPlayerProfile? Profile, MetagameError? Error)> CreateProfile(TPlayerProfile profile) =>
            TaskForm.Run<TPlayerProfile>((s, f) => CreateProfile(s, f, profile));

        public void CreateProfile(Action<TPlayerProfile> success, Action<MetagameError> failure, TPlayerProfile profile)
        {
            // Stored in the map of public profiles before the request, never in the own slot. With
            // Cache, a profile without an account id throws here and nothing is sent.
            cache.Upsert(profile);
            requestHandler.Request<CreateProfileResponse>(createPlayerProfileRoute, () => new CreateProfileArgs { Profile = encoder.ToProto(profile) },
                response =>
                {
                    logger.LogDebug("New Profile created, code: " + response.Code);
                    success(profile);
                },
                TaskForm.Logged(logger, TaskForm.UpdateTemplate, Name, failure));
        }

        public Task<(List<TPlayerProfile>? Profiles, MetagameError? Error)> GetProfiles(IList<string> accountIds, CacheOptions cacheOption = CacheOptions.Skip) =>
            TaskForm.Run<List<TPlayerProfile>>((s, f) => GetProfiles(s, f, accountIds, cacheOption));

        /// <summary>
        /// Shares the cache with the public reads: with Use it may return profiles that
        /// GetPublicProfiles stored, and its own replies can answer later public reads.
        /// </summary>
        public void GetProfiles(Action<List<TPlayerProfile>> success, Action<MetagameError> failure, IList<string> accountIds, CacheOptions cacheOption = CacheOptions.Skip) =>
            ProfileLists.Get(requestHandler, cache, encoder, getPlayerProfilesRoute, success, TaskForm.Logged(logger, TaskForm.GetManyTemplate, Name, failure), accountIds, cacheOption);

        public Task<(TPlayerProfile? Profile, MetagameError? Error)> UpdateProfile(TPlayerProfile profile) =>
            TaskForm.Run<TPlayerProfile>((s, f) => UpdateProfile(s, f, profile));

        public void UpdateProfile(Action<TPlayerProfile> success, Action<MetagameError> failure, TPlayerProfile profile)
        {
            // The id decides the place: the player's own account updates the own slot, another
            // account the map. With own id "a", updating "a" changes what GetProfile returns,
            // while updating "b" changes only what public reads find. Only one of the two places
            // is written.
            if (string.Equals(cache.Profile?.AccountId, profile.AccountId, StringComparison.Ordinal)) cache.Profile = profile;
            else cache.Upsert(profile);
            requestHandler.Request<UpdateProfileResponse>(updatePlayerProfileRoute, () => new UpdateProfileArgs { Profile = encoder.ToProto(profile) },
                response =>
                {
                    logger.LogDebug("PlayerProfile Updated, code: " + response.Code);
                    // Hands back the object the caller passed in; the reply contributes only the
                    // code logged above.
                    success(profile);
                },
                TaskForm.Logged(logger, TaskForm.UpdateTemplate, Name, failure));
        }
    }
}
