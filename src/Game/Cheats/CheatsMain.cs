/*
 * Fills the menu scene's developer panel and carries out what its options ask for. CheatsMain
 * extends the base RegisterButtons with one group after another, and the delegates go to
 * requestors that may be unassigned, in which case the option does nothing or reads 0. A backend
 * switch is split in two: ChangeBackendStack sets a flag, and OnStatusChanged reloads the scene
 * once the client reports completion. The two view models at the end are separate components that
 * show or change a single resource.
 */
using System.Globalization;
using Corvane.AccountRecovery;
using Corvane.Debug;
using Engine;
using Game.Foundation.Events;
using Game.Foundation.Scenes;
using Game.Foundation.Utilities;
using Game.MergeGame;
using Game.Metagame;
using Game.Metagame.AccountRecovery;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Metagame.Core;
using Game.Metagame.Quests;
using Game.Metagame.Requestors;
using Game.Navigation;
using Game.Player;
using Game.Results;
using Game.UIFramework;
using Game.World;
using Game.World.Gadgets;
using Game.World.Loot;

namespace Game.Cheats;

/// <summary>
/// The menu scene's developer options: the backend, the tutorial, test menus, a database dump, monsters, resources,
/// currencies, materials, characters and account recovery. They change the player's state through the requestors.
/// </summary>
public class CheatsMain : CheatsBase
{
    /// <summary>
    /// Filled by InternalDatabaseDump with major, minor, build and whole seconds, in that order.
    /// </summary>
    public const string DumpFileFormat = "database_{0}_{1}_{2}_{3}.json";
    /// <summary>What a cheat delivery brings of each currency.</summary>
    public const int CheatDeliveryCurrencyAmount = 10;
    /// <summary>
    /// Material IDs as AddToLauncher sends them; they are passed on as plain text with no lookup
    /// here, so a misspelt one is not noticed in this class.
    /// </summary>
    public static readonly string[] Monsters = ["sounder_monster_material", "sniffer_monster_material", "seer_monster_material"];
    /// <summary>
    /// Each provider gets its own panel category with three buttons, in this order.
    /// </summary>
    public static readonly ProviderType[] RecoveryProviders = [ProviderType.SignInWithApple, ProviderType.GameCenter, ProviderType.DeviceId, ProviderType.GooglePlay];

    [Required] public MetagameResourcesRequestor? m_MetagameResourcesRequestor;
    [Required] public MetagameBlueprintsRequestor? m_MetagameBlueprintsRequestor;
    [Required] public MetagameMergeGameRequestor? m_MetagameMergeGameRequestor;
    [Required] public MetagamePlayerRequestor? m_MetagamePlayerRequestor;
    [Required] public MetagameAccountRecoveryRequestor? m_MetagameAccountRecoveryRequestor;
    [Required] public MetagamePlayerCache? m_MetagamePlayerCache;
    [Optional] public VoidEvent? m_BlueprintResourcesUpdatedEvent;
    [Optional] public VoidEvent? m_ProgressCheckFeatureStateEvent;
    [Required] public RestartGameEvent? m_RestartGameEvent;
    [Required] public MenuTypeEvent? m_ShowMenuTypeEvent;
    [Required] public MenuTypeParamEvent? m_ShowMenuTypeParamEvent;
    [Required] public ConnectionErrorEvent? m_ConnectionErrorEvent;
    public List<Resource?> m_Resources = new();
    public List<Currency?> m_Currencies = new();
    public List<MaterialData?> m_Materials = new();
    public List<MaterialData?> m_DeliverMaterials = new();
    public List<PlayerCharacter?> m_Characters = new();
    [Required] public GadgetCollection? m_GadgetCollection;
    /// <summary>The blueprints' display data (characters, gadgets ...), each collection walked in its order.</summary>
    public List<BlueprintDataCollection?> m_BlueprintUIDataCollection = new();
    [Required] public Haul? m_Haul;
    [Required] public MatchResultsEndRaid? m_EndRaid;
    [Required] public QuestSystem? m_QuestSystem;
    [Required] public MetagameClientStatus m_MetagameClientStatus = null!;
    [Optional] public DialogUIData? m_TestDialogData;

    /// <summary>
    /// True from a requested backend switch until the client next reports Completed; it tells that
    /// report apart from an ordinary connection.
    /// </summary>
    [RunTime] public bool m_ChangingBackendStack;

    protected override void OnEnable()
    {
        // The base call listens for scene-ready; without it no option would ever be registered.
        base.OnEnable();
        m_MetagameClientStatus.Listen(this, OnStatusChanged);
    }

    public override void RegisterButtons(DebugContainer container)
    {
        // The shared options are registered first, then this scene's groups in the order of the
        // calls below.
        base.RegisterButtons(container);
        RegisterBackendCategory(container);
        RegisterMetagameButtons(container);
        RegisterResources(container);
        RegisterCurrencies(container);
        foreach (var material in m_Materials)
            if (material is not null) container.Add(new DebugButton("Add " + material.ID, "Materials", () => AddToLauncher(material.ID)));
        foreach (var character in m_Characters)
            if (character is not null) container.Add(new DebugButton(character.ID, "Characters", () => SetCharacter(character.ID)));
        // Nothing is spawned in the menu scene, so the level is only stored, with no swap as in
        // the raid. A slider value of 0 sets level 1.
        RegisterGadgetLevels(container, m_GadgetCollection, m_MetagameBlueprintsRequestor,
            (gadget, value) => m_MetagameBlueprintsRequestor?.CheatSetBlueprintLevel(gadget.ID, value + 1));
        foreach (var provider in RecoveryProviders)
        {
            var category = string.Format(CultureInfo.InvariantCulture, "Account Recovery using {0}", provider);
            // The three calls return tasks that are discarded, so the panel neither waits for them
            // nor shows their outcome.
            container.Add(new DebugButton("Login", category, () => _ = m_MetagameAccountRecoveryRequestor?.LoginAsync(provider)));
            container.Add(new DebugButton("Recover Account", category, () => _ = m_MetagameAccountRecoveryRequestor?.RecoverAccountAsync(provider)));
            container.Add(new DebugButton("Associate Account", category, () => _ = m_MetagameAccountRecoveryRequestor?.AssociateAccountAsync(provider)));
        }
        RegisterQuests(container);
    }

    private void RegisterQuests(DebugContainer container)
    {
        // Only lists rewarded by points get a restart button; the pattern also drops null entries.
        if (m_QuestSystem is { } quests)
            foreach (var list in quests.QuestLists)
                if (list is { m_RewardMode: RewardMode.Points })
                    container.Add(new DebugButton(list.Name, "Restart Quest Lists", () => quests.RestartQuestList(list)));
        // Each enum value gets a button that adds 1 to that objective, so a new objective appears
        // here without further work.
        foreach (var objective in Enum.GetValues<QuestObjective>())
            container.Add(new DebugButton(objective.ToString(), "Quests", () => m_QuestSystem?.ProgressObjectives(objective, 1)));
    }

    private void RegisterBackendCategory(DebugContainer container)
    {
        // Read once into a local, so the panel keeps showing the stack that was active at
        // registration, even after a button below has changed it.
        var current = Defines.EnvironmentType;
        container.Add(new DebugValue("", "Current Backend Stack", () => current));
        foreach (var environment in Enum.GetValues<EnvironmentType>())
            container.Add(new DebugButton(environment.ToString(), "Change Backend Stack", () => ChangeBackendStack(environment)));
    }

    public void ChangeBackendStack(EnvironmentType environment)
    {
        HideDebugPanel();
        // The flag is set before the environment, so a status change raised during the assignment
        // would already find it.
        m_ChangingBackendStack = true;
        Defines.EnvironmentType = environment;
    }

    private void OnStatusChanged(MetagameClientStatus status)
    {
        // Completed reports that follow no requested switch are ignored, as are the steps before
        // completion.
        if (!m_ChangingBackendStack || status.Status != ConnectionStatus.Completed) return;
        // Cleared before the reload is raised, so one switch leads to one reload even if further
        // Completed reports arrive.
        m_ChangingBackendStack = false;
        m_MenuManager?.Clear();
        m_ReloadCurrentSceneEvent.RaiseEvent(true);
    }

    private void RegisterMetagameButtons(DebugContainer container)
    {
        const string ui = "UI Cheats";
        container.Add(new DebugButton("RESET FTUE", ui, () => _ = ResetFTUEAsync()));
        container.Add(new DebugButton("CHEAT DELIVERY", ui, CheatDelivery));
        container.Add(new DebugButton("UNLOCK CHARACTERS", ui, () => Unlock<Game.UI.Data.CharacterUIData>()));
        container.Add(new DebugButton("UNLOCK GADGETS", ui, () => Unlock<Game.UI.Data.GadgetUIData>()));
        container.Add(new DebugButton("ADD MONSTERS", ui, AddMonsters));
        container.Add(new DebugButton("SHOW TERMS", ui, () => m_ShowMenuTypeEvent?.RaiseEvent(Menus.Terms)));
        container.Add(new DebugButton("SHOW DICONNECTED", ui, () => m_ConnectionErrorEvent?.RaiseEvent(ConnectionErrorType.GenericError, "")));
        container.Add(new DebugButton("SHOW RATING", ui, () => m_ShowMenuTypeEvent?.RaiseEvent(Menus.AppRating)));
        container.Add(new DebugButton("SHOW UPDATE REQUIRED", ui,
            () => m_ShowMenuTypeParamEvent?.RaiseEvent(Menus.Error, new ErrorData(ConnectionErrorType.UpdateRequired, "", false))));
        container.Add(new DebugButton("TEST DIALOG", ui, () => m_ShowMenuTypeParamEvent?.RaiseEvent(Menus.Dialog, m_TestDialogData)));
        container.Add(new DebugButton("TEST VIDEO", ui, () => m_ShowMenuTypeParamEvent?.RaiseEvent(Menus.TutorialVideo, new CommonUI.TutorialVideoData
        {
            Title = "merge_video_title",
            VideoURL = "MergeTutorialVideo.mp4",
            Tips = ["merge_video_tip1", "merge_video_tip2"],
            StopTime = false,
        })));
        // The dump method is handed over as a callback; the requestor supplies the JSON text and
        // InternalDatabaseDump writes it to disk.
        container.Add(new DebugButton("DUMP PLAYER TABLE", ui, () => _ = m_MetagamePlayerRequestor?.DoPlayerDBDumpAsync(InternalDatabaseDump)));
    }

    public async Task ResetFTUEAsync()
    {
        // The reset is awaited so that the restart and reload begin only after it has ended.
        // Without a requestor nothing is reset, but the game still restarts.
        if (m_MetagamePlayerRequestor is not null) await m_MetagamePlayerRequestor.DoPlayerResetAsync();
        m_RestartGameEvent?.RaiseEvent();
        m_ReloadCurrentSceneEvent.RaiseEvent(true);
    }

    /// <summary>
    /// Delivers a made-up raid haul: some of every listed currency and the listed materials, paid out as a raid's
    /// results pay theirs, then the delivery menu.
    /// </summary>
    public void CheatDelivery()
    {
        if (m_Haul is null) return;
        // Empties the haul first, so that the delivery holds only what is added below; whatever
        // the haul held before is lost.
        m_Haul.ResetAll();
        // A null entry or one without a currency type is skipped. With three usable currencies the
        // haul gets 10 of each.
        foreach (var currency in m_Currencies)
            if (currency?.CurrencyType is { } type) m_Haul.AddCurrency(new CurrencyValue(type, CheatDeliveryCurrencyAmount));
        foreach (var material in m_DeliverMaterials)
            if (material is not null) m_Haul.AddMaterial(material);
        // The payout is started but not awaited, so the menu is requested without waiting for the
        // saving to end. Without an end-raid object the menu is still shown.
        if (m_EndRaid is not null) _ = DistributeAsync(m_EndRaid);
        m_ShowMenuTypeEvent?.RaiseEvent(Menus.Delivery);
    }

    private static async Task DistributeAsync(MatchResultsEndRaid endRaid)
    {
        // The caller discards this task, so a failure has to be logged here or it would go
        // unnoticed.
        try { await endRaid.SaveAndDistributeHaulAsync(); }
        catch (Exception e) { Log.Exception(e, "delivering the cheat haul"); }
    }

    /// <summary>Discovers every blueprint of the kind and sets it to level 1.</summary>
    private void Unlock<T>() where T : BlueprintData
    {
        if (m_MetagameBlueprintsRequestor is null) return;
        // The collections hold mixed kinds of blueprint, and OfType keeps those of T; one method
        // thus serves both the character and the gadget button.
        foreach (var blueprint in m_BlueprintUIDataCollection.Where(c => c is not null).SelectMany(c => c!.DataCollection).OfType<T>())
        {
            _ = m_MetagameBlueprintsRequestor.DiscoverBlueprintAsync(blueprint);
            m_MetagameBlueprintsRequestor.CheatSetBlueprintLevel(blueprint.ID, 1);
        }
    }

    private void AddMonsters()
    {
        foreach (var id in Monsters) AddToLauncher(id);
    }

    /// <summary>
    /// The item enters the launcher in the Default state, the one MergeGridItemSfx treats as
    /// draggable. Both the material buttons and AddMonsters come through here.
    /// </summary>
    private void AddToLauncher(string materialId) =>
        m_MetagameMergeGameRequestor?.AddMaterialToLauncher(new MergeGridCacheItem { MaterialID = materialId, MergeGridState = MergeGridState.Default });

    private void SetCharacter(string id)
    {
        // Writes the ID straight to the cache; unlike the raid's option, it swaps no character in
        // the scene.
        if (m_MetagamePlayerCache is not null) m_MetagamePlayerCache.CurrentPlayerCharacterID = id;
    }

    private void RegisterResources(DebugContainer container)
    {
        foreach (var resource in m_Resources)
        {
            if (resource is null) continue;
            // The bounds are fixed at 0 and 1000, while the shown quantity is looked up again on
            // each call. A move passes the wanted total, not a difference; UpdateResourceAsync
            // works the difference out.
            container.Add(new DebugProperty(resource.ID, "Meta", () => Quantity(resource), v => _ = UpdateResourceAsync(resource, (int)v), 100, 0, 1000));
        }
    }

    private int Quantity(Resource resource) => m_MetagameResourcesRequestor?.Cache?.GetQuantityForResource(resource) ?? 0;

    /// <summary>Brings a resource to the wanted quantity by adding the difference or deducting it (at most what there is).</summary>
    public async Task UpdateResourceAsync(Resource resource, int wanted)
    {
        if (m_MetagameResourcesRequestor is null) return;
        // With 300 in stock, a wanted 500 adds 200 and a wanted 100 deducts 200. An equal value
        // takes the deduct branch with an amount of 0. The quantity is read again for the
        // deduction, so the amount cannot exceed the stock at that moment.
        var current = Quantity(resource);
        if (current < wanted) await m_MetagameResourcesRequestor.AddResourceAsync(resource, wanted - current);
        else await m_MetagameResourcesRequestor.TryDeductQuantityFromResourceAsync(resource, Math.Min(Quantity(resource), current - wanted));
        // Raised only after the awaited change, so listeners that read the quantity come after it.
        m_BlueprintResourcesUpdatedEvent?.RaiseEvent();
    }

    private void RegisterCurrencies(DebugContainer container)
    {
        foreach (var currency in m_Currencies)
        {
            if (currency is null) continue;
            // The upper bound is the currency's own maximum, read at registration; the balance is
            // read anew on each call.
            container.Add(new DebugProperty(currency.ID, "Currency", () => currency.Balance, v => UpdateCurrency(currency, (int)v), 100, 0, currency.MaxBalance));
        }
    }

    private void UpdateCurrency(Currency currency, int value)
    {
        // Hands over the new balance itself, where resources are changed by a difference. The task
        // is discarded, so both events below are raised without waiting for it to finish.
        _ = m_MetagamePlayerRequestor?.UpdateCurrencyBalanceAsync(currency, value);
        m_BlueprintResourcesUpdatedEvent?.RaiseEvent();
        m_ProgressCheckFeatureStateEvent?.RaiseEvent();
    }

    /// <summary>Writes a database dump to "database_{major}_{minor}_{build}_{seconds since start}.json" in the data folder.</summary>
    public static void InternalDatabaseDump(string json)
    {
        // An app version that cannot be parsed gives 0, 0, 0 instead of stopping the dump, and a
        // negative part counts as 0, which keeps minus signs out of the file name.
        var (major, minor, build) = SemanticVersionParser.TryParse(GameVersion.AppVersion, out var version) && version is not null
            ? (Math.Max(0, version.Major), Math.Max(0, version.Minor), Math.Max(0, version.Build))
            : (0, 0, 0);
        // Version 1.4.2 at 75.9 seconds gives "database_1_4_2_75.json", since the cast drops the
        // fraction.
        var name = string.Format(CultureInfo.InvariantCulture, DumpFileFormat, major, minor, build, (int)Time.TimeSinceStart);
        // An existing file is overwritten, so two dumps of one version within the same second
        // leave only the later one.
        File.WriteAllText(Path.Combine(Application.PersistentDataPath, name), json + Environment.NewLine);
    }
}

/// <summary>Shows one resource's quantity while enabled.</summary>
public class CheatsResourcesViewModel : Component
{
    [Optional] public MetagameResourcesCache? m_MetagameResourcesCache;
    [Optional] public Resource? m_Resource;
    [Optional] public Engine.UI.Text? m_Text;

    protected override void OnEnable()
    {
        // Shown once directly because the cache event only reports later changes; the text would
        // otherwise stay as it was until the first of them.
        Show();
        if (m_MetagameResourcesCache is not null) m_MetagameResourcesCache.CacheChanged += OnCacheChanged;
    }

    protected override void OnDisable()
    {
        if (m_MetagameResourcesCache is not null) m_MetagameResourcesCache.CacheChanged -= OnCacheChanged;
    }

    private void OnCacheChanged(MetagameResourcesCache cache) => Show();

    private void Show()
    {
        // Both the resource and the text must be assigned. A missing cache is tolerated and shows
        // as 0.
        if (m_Resource is null || m_Text is null) return;
        m_Text.Text = (m_MetagameResourcesCache?.GetQuantityForResource(m_Resource) ?? 0).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Buttons that add to or take from one resource.</summary>
public class ResourceCheatsViewModel : Component
{
    [Optional] public Resource? m_Resource;
    [Optional] public MetagameResourcesRequestor? m_MetagameResourcesRequestor;
    [Optional] public MetagameBlueprintsRequestor? m_MetagameBlueprintsRequestor;

    public async Task IncrementResource(int quantity)
    {
        // The quantity is passed on as given, with no limit set here.
        if (m_Resource is not null && m_MetagameResourcesRequestor is not null) await m_MetagameResourcesRequestor.AddResourceAsync(m_Resource, quantity);
    }

    public async Task DecrementResource(int quantity)
    {
        if (m_Resource is null || m_MetagameResourcesRequestor is null) return;
        // The deduction is capped at the stock: with 30 held, a request for 50 takes 30 and one
        // for 20 takes 20.
        var have = m_MetagameResourcesRequestor.Cache.GetQuantityForResource(m_Resource);
        await m_MetagameResourcesRequestor.TryDeductQuantityFromResourceAsync(m_Resource, Math.Min(have, quantity));
    }
}
