using Engine;
using Game.Metagame.Caches;
using Game.Metagame.Config;
using Game.Metagame.Core;
using Game.Metagame.Quests;
using Hooks;
using Protos;

namespace Game.Metagame.Connection;

/// <summary>
/// The caches the login fills, and the login-payload hooks of the current login: at every login it registers one
/// hook per payload message on the authentication module, waits until all fourteen (with the configuration
/// collection) have their message, and then fills the caches in their fixed order.
/// </summary>
public class MetagameCacheCollection : DataAsset
{
    public const string ReceiveInfoMethod = nameof(MetagameHook<Protos.Player>.ReceiveInfo);

    /// <summary>How long the fill waits for the last payload message after the login answered.</summary>
    public static readonly TimeSpan DefaultHookTimeout = TimeSpan.FromSeconds(10);

    [Required] public MetagameTutorialCache m_TutorialCache = null!;
    [Required] public MetagamePlayerCache m_PlayerCache = null!;
    [Required] public MetagameMergeGameCache m_MergeGameCache = null!;
    [Required] public MetagameResourcesCache m_ResourcesCache = null!;
    [Required] public MetagameCharacterCache m_CharacterCache = null!;
    [Required] public MetagameBlueprintsCache m_BlueprintsCache = null!;
    [Required] public MetagameQuestsCache m_QuestsCache = null!;
    [Required] public MetagamePersistenceCache m_PersistenceCache = null!;
    [Required] public MetagameCountdownCache m_CountdownCache = null!;
    [Required] public MetagameMapCache m_MapCache = null!;
    [Required] public MetagameZoneLootCache m_ZoneLootDataCache = null!;
    [Required] public MetagameMarketCache m_MarketCache = null!;
    [Required] public MetagameOrdersCache m_OrderCache = null!;
    [Required] public QuestSystem m_QuestSystem = null!;

    private TaskCompletionSource<bool>? m_TaskCompletionSource;
    private ConfigCollection? m_ConfigCollection;

    private MetagameHook<Protos.Player>? m_PlayerHook;
    private MetagameHook<PlayerResourcesResponse>? m_ResourcesHook;
    private MetagameHook<PlayerMergeBoardResponse>? m_MergeBoardHook;
    private MetagameHook<PlayerWishlistResponse>? m_WishlistHook;
    private MetagameHook<PlayerBlueprintsResponse>? m_BlueprintsHook;
    private MetagameHook<PlayerQuestsResponse>? m_QuestsHook;
    private MetagameHook<PlayerDiscoveredMaterialsResponse>? m_DiscoveredMaterialHook;
    private MetagameHook<PersistenceCacheResponse>? m_PersistenceCacheHook;
    private MetagameHook<CountdownTimersResponse>? m_CountdownTimersHook;
    private MetagameHook<PlayerMapLocationsResponse>? m_MapLocationsHook;
    private MetagameHook<ZoneLootDataResponse>? m_ZoneLootDataHook;
    private MetagameHook<PlayerMarketOffersResponse>? m_MarketOffersHook;
    private MetagameHook<PlayerOrderBoardResponse>? m_OrdersHook;

    private MetagameHook[] m_BaseHooks = Array.Empty<MetagameHook>();

    /// <summary>The fourteen hooks of the current login: the configuration collection first, then the payload messages.</summary>
    public IReadOnlyList<MetagameHook> BaseHooks => m_BaseHooks;

    public bool AreHooksReady => m_BaseHooks.Length > 0 && Array.TrueForAll(m_BaseHooks, h => h.IsReady);

    /// <summary>Registers the thirteen payload hooks of a new login and starts watching all fourteen.</summary>
    public void SetupHooks(AuthenticationContext context, ConfigCollection configCollection)
    {
        m_ConfigCollection = configCollection;
        m_PlayerHook = CreateHook<Protos.Player>(context);
        m_MergeBoardHook = CreateHook<PlayerMergeBoardResponse>(context);
        m_WishlistHook = CreateHook<PlayerWishlistResponse>(context);
        m_ResourcesHook = CreateHook<PlayerResourcesResponse>(context);
        m_BlueprintsHook = CreateHook<PlayerBlueprintsResponse>(context);
        m_QuestsHook = CreateHook<PlayerQuestsResponse>(context);
        m_DiscoveredMaterialHook = CreateHook<PlayerDiscoveredMaterialsResponse>(context);
        m_PersistenceCacheHook = CreateHook<PersistenceCacheResponse>(context);
        m_CountdownTimersHook = CreateHook<CountdownTimersResponse>(context);
        m_MapLocationsHook = CreateHook<PlayerMapLocationsResponse>(context);
        m_ZoneLootDataHook = CreateHook<ZoneLootDataResponse>(context);
        m_MarketOffersHook = CreateHook<PlayerMarketOffersResponse>(context);
        m_OrdersHook = CreateHook<PlayerOrderBoardResponse>(context);
        m_BaseHooks = new MetagameHook[]
        {
            configCollection, m_PlayerHook, m_MergeBoardHook, m_WishlistHook, m_ResourcesHook, m_BlueprintsHook, m_QuestsHook,
            m_DiscoveredMaterialHook, m_CountdownTimersHook, m_MapLocationsHook, m_PersistenceCacheHook, m_ZoneLootDataHook,
            m_MarketOffersHook, m_OrdersHook,
        };
        foreach (var hook in m_BaseHooks)
            if (!hook.IsReady) hook.ReceiveData += HookReceivedData;
    }

    /// <summary>A hook of T called with the create-account reply or the authenticate reply, whichever the login gets.</summary>
    public MetagameHook<T> CreateHook<T>(AuthenticationContext context) where T : class
    {
        var hook = new MetagameHook<T>();
        context.HooksBuilder.AddResponseCreateHook(new Hook(hook, ReceiveInfoMethod));
        context.HooksBuilder.AddResponseAuthenticateHook(new Hook(hook, ReceiveInfoMethod));
        return hook;
    }

    /// <summary>Listener of every hook (any thread): completes a pending wait once all hooks of this login are ready.</summary>
    public void HookReceivedData()
    {
        if (AreHooksReady) Volatile.Read(ref m_TaskCompletionSource)?.TrySetResult(true);
    }

    /// <summary>Waits for the hooks (at most the time-out), then fills the caches.</summary>
    public async Task LoadDataAsync(TimeSpan? timeout = null)
    {
        if (!AreHooksReady)
        {
            var wait = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            Volatile.Write(ref m_TaskCompletionSource, wait);
            try
            {
                // a hook may have come in between the test above and the wait being set
                if (!AreHooksReady)
                {
                    var limit = timeout ?? DefaultHookTimeout;
                    if (await Task.WhenAny(wait.Task, Task.Delay(limit)) != wait.Task)
                        throw new TimeoutException($"The login payload is incomplete after {limit.TotalSeconds:0.#} s: nothing came for {string.Join(", ", MissingHooks())}.");
                }
            }
            finally
            {
                Volatile.Write(ref m_TaskCompletionSource, null);
            }
        }
        PopulateCaches();
    }

    /// <summary>The names of the messages whose hook is not ready.</summary>
    public IEnumerable<string> MissingHooks()
    {
        foreach (var hook in m_BaseHooks)
        {
            if (hook.IsReady) continue;
            var type = hook.GetType();
            yield return type.IsGenericType ? type.GetGenericArguments()[0].Name : type.Name;
        }
    }

    /// <summary>
    /// Mends the whole payload (a bad stored value is bounded or its row dropped, and logged), then fills the
    /// thirteen caches and the quest system in their fixed order.
    /// </summary>
    public void PopulateCaches()
    {
        var player = m_PlayerHook?.Response;
        var mergeBoard = m_MergeBoardHook?.Response;
        var wishlist = m_WishlistHook?.Response;
        LoginPayloadCheck.CheckPlayer(player);
        LoginPayloadCheck.CheckMergeBoard(mergeBoard, wishlist);
        LoginPayloadCheck.CheckResources(m_ResourcesHook?.Response);
        LoginPayloadCheck.CheckPersistence(m_PersistenceCacheHook?.Response);
        LoginPayloadCheck.CheckZoneLoot(m_ZoneLootDataHook?.Response);

        Need(m_TutorialCache).PopulateFromData(player!);
        Need(m_PlayerCache).PopulateFromData(player!);
        Need(m_MergeGameCache).PopulateFromData(mergeBoard, wishlist, m_DiscoveredMaterialHook?.Response);
        Need(m_ResourcesCache).PopulateFromData(m_ResourcesHook?.Response);
        Need(m_CharacterCache).PopulateFromData(player!);
        Need(m_BlueprintsCache).PopulateFromData(m_BlueprintsHook?.Response);
        var quests = m_QuestsHook?.Response;
        Need(m_QuestSystem).PopulateFromData(quests?.Quests ?? Enumerable.Empty<PlayerQuest>(), quests?.QuestLists ?? Enumerable.Empty<PlayerQuestList>());
        Need(m_PersistenceCache).PopulateFromData(m_PersistenceCacheHook?.Response);
        Need(m_MapCache).PopulateFromData(m_MapLocationsHook?.Response);
        Need(m_ZoneLootDataCache).PopulateFromData(m_ZoneLootDataHook?.Response);
        Need(m_MarketCache).PopulateFromData(m_MarketOffersHook?.Response, player!);
        Need(m_OrderCache).PopulateFromData(m_OrdersHook?.Response, player!);
        Need(m_CountdownCache).PopulateFromData(m_CountdownTimersHook?.Response);
    }

    private T Need<T>(T? cache) where T : class =>
        cache ?? throw new InvalidOperationException($"The cache collection '{Name}' has no {typeof(T).Name}.");
}
