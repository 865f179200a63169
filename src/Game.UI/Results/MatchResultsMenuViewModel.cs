using System.Transactions;
using Engine;
using Engine.UI;
using Game.Foundation.Match;
using Game.Foundation.Scenes;
using Game.MergeGame;
using Game.Metagame;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Metagame.Map;
using Game.Metagame.Requestors;
using Game.Navigation;
using Game.Shell;
using Game.UI.Data;
using Game.UIFramework;
using Game.World;
using Game.World.Loot;

namespace Game.Results;

/// <summary>
/// Closes every raid: shows what was gained or lost, waits while the raid is saved and its haul paid out, takes the
/// grind-mode ticket, moves the early tutorial on, empties the haul, shows the level's moss, and then lets the player
/// continue to the main menu.
/// </summary>
public class MatchResultsMenuViewModel : PopupMenuViewModel
{
    [Required] public GameScene m_MainMenuScene = null!;
    [Required] public Button m_ContinueButton = null!;
    [Required] public TextBase? m_ResultsText;
    [Required] public SceneObject? m_CongratsText;
    [Required] public MatchResultsPanelViewModel m_MatchResultsPanelGained = null!;
    [Required] public MatchResultsPanelViewModel m_MatchResultsPanelLost = null!;
    [Required] public MatchResultsMossProgress? m_MatchResultsMossProgress;
    [Required] public SceneObject? m_PleaseWait;
    [Required] public Haul m_Haul = null!;
    [Required] public StyleUIData? m_StyleUIData;
    [Required] public MatchResultsEndRaid m_EndRaid = null!;
    [Required] public MetagameTutorialCache m_MetagameTutorialCache = null!;
    [Required] public MetagamePlayerRequestor m_MetagamePlayerRequestor = null!;
    [Required] public Currency? m_TicketCurrency;
    [Required] public LoadEvent m_LoadMainMenuEvent = null!;
    [Required] public EndRaidSessionTelemetryEvent? m_TriggerRaidSessionTelemetry;

    /// <summary>Seconds an unanswered save holds the continue button back (requests have no time-out of their own).</summary>
    public float m_SaveTimeout = 15f;

    [RunTime] public MatchStatusCompletedState? m_MatchStatusCompletedState;

    private bool m_Bound;

    /// <summary>The save started by the last show (tests wait for it).</summary>
    public Task Save { get; private set; } = Task.CompletedTask;

    /// <summary>True once the continue button is offered.</summary>
    public bool CanContinue => m_ContinueButton.SceneObject.ActiveSelf;

    private bool Escaped => m_MatchStatusCompletedState?.PlayerEscaped == true;

    public override void SetUp(int sortingLayer)
    {
        base.SetUp(sortingLayer);
        if (m_Bound) return;
        m_Bound = true;
        m_ContinueButton.OnClick.AddListener(CloseMenu);
    }

    public override void Init(object? data)
    {
        if (data is MatchStatusCompletedState completed) m_MatchStatusCompletedState = completed;
    }

    public override void ShowStart()
    {
        base.ShowStart();
        m_CongratsText?.SetActive(false);
        m_ContinueButton.SceneObject.SetActive(false);
        m_MatchResultsPanelLost.SceneObject.SetActive(false);
        m_MatchResultsMossProgress?.SceneObject.SetActive(false);
        m_MatchResultsPanelGained.SceneObject.SetActive(false);
        m_PleaseWait?.SetActive(true);
        if (m_MatchStatusCompletedState is not null) m_TriggerRaidSessionTelemetry?.RaiseEvent(m_MatchStatusCompletedState);
        m_MatchResultsPanelGained.Create(m_Haul.GainedMaterialData);
        m_MatchResultsPanelLost.Create(m_Haul.LostMaterialData);
        UpdateFinalMessage(m_MatchStatusCompletedState);
        Save = SaveDataAsync();
        StartRoutine(OfferContinueAfterTimeout());
    }

    public override void HideEnd()
    {
        base.HideEnd();
        m_LoadMainMenuEvent.RaiseEvent(m_MainMenuScene, true);
    }

    /// <summary>The title and its colour, and which panel shows, by the raid's outcome.</summary>
    public void UpdateFinalMessage(MatchStatusCompletedState? completed)
    {
        var escaped = completed?.PlayerEscaped == true;
        var key = escaped ? "results_success_title" : completed?.PlayerQuit == true ? "quit" : "results_fail_title";
        UIText.ShowKey(m_ResultsText, key);
        if (m_ResultsText is not null && m_StyleUIData is not null)
            m_ResultsText.Color = m_StyleUIData.GetColor(escaped ? StyleUIData.Colors.Beige : StyleUIData.Colors.Negative);
        if (escaped)
        {
            m_CongratsText?.SetActive(true);
            m_MatchResultsPanelGained.SceneObject.SetActive(true);
        }
        else m_MatchResultsPanelLost.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Takes the grind ticket (so that the raid result carries it), saves (and pays out) an escaped raid or saves the
    /// progress of a failed one, then steps the tutorial, empties the haul and shows the moss. A fault stops the steps
    /// after it; the player may still continue. When the save outlives its time-out the steps after it run then, and
    /// its late answer touches nothing: the player may already be in the next raid.
    /// </summary>
    public async Task SaveDataAsync()
    {
        m_Finished = false;
        try
        {
            m_EndRaid.ClearDeliveryList();
            TakeRaidPayment();
            if (Escaped)
            {
                if (m_MetagameTutorialCache.FTUEState is TutorialState.FTUELevel2 or TutorialState.MonsterMerge) await m_EndRaid.SaveAsync();
                else await m_EndRaid.SaveAndDistributeHaulAsync();
            }
            else await m_EndRaid.SaveFailedRaidAsync();
            FinishAfterSave();
        }
        catch (Exception e)
        {
            Log.Exception(e, "the raid results");
        }
        finally
        {
            ShowContinue();
        }
    }

    // the steps after the save ran (after it, or at its time-out)
    private bool m_Finished;

    private void FinishAfterSave()
    {
        if (m_Finished) return;
        m_Finished = true;
        AllowNormalExit();
        m_Haul.ResetAll();
        UpdateMoss(m_MatchStatusCompletedState);
    }

    /// <summary>
    /// In grind mode, takes one ticket, before the raid's save is built so that the save carries the balance. A grind
    /// raid starts only with a ticket; when there is none left the raid is not charged and the case is logged, so the
    /// results still finish.
    /// </summary>
    public void TakeRaidPayment()
    {
        if (!m_Haul.GrindMode || m_TicketCurrency is null) return;
        if (m_TicketCurrency.Balance < 1)
        {
            Log.Warning("a grind-mode raid ended with no ticket left to pay for it; it is not charged");
            return;
        }
        using var scope = new TransactionScope();
        new CurrencyTransaction().DeductCostFromBalance(m_TicketCurrency, 1);
        scope.Complete();
    }

    /// <summary>Moves the early tutorial states on (escaped or not); the request is not waited for.</summary>
    public bool AllowNormalExit()
    {
        TutorialState? next = m_MetagameTutorialCache.FTUEState switch
        {
            TutorialState.NewPlayer => TutorialState.MapIntro,
            TutorialState.FTUELevel2 => TutorialState.MonsterMerge,
            TutorialState.FTUELevel3 => TutorialState.DoorDiscovered,
            TutorialState.FTUELevel3DoorOpened => TutorialState.FTUELevel3Stage2,
            _ => null,
        };
        if (next is { } state) _ = m_MetagamePlayerRequestor.TrySetTutorialStateAsync(state);
        return true;
    }

    /// <summary>The moss panel, for an escaped raid outside grind mode in a known level.</summary>
    public void UpdateMoss(MatchStatusCompletedState? completed)
    {
        if (completed?.PlayerEscaped != true || m_Haul.GrindMode || m_Haul.CurrentLevelsData is not { } level) return;
        if (m_MatchResultsMossProgress is null) return;
        m_MatchResultsMossProgress.SceneObject.SetActive(true);
        m_MatchResultsMossProgress.CheckMoss(level);
    }

    private void ShowContinue()
    {
        if (IsDestroyed) return;
        m_PleaseWait?.SetActive(false);
        m_ContinueButton.SceneObject.SetActive(true);
    }

    private System.Collections.IEnumerator OfferContinueAfterTimeout()
    {
        yield return new WaitForSecondsRealtime(m_SaveTimeout);
        if (Save.IsCompleted) yield break;
        Log.Warning($"the raid's save has had no answer for {m_SaveTimeout:0.#} s; the player may leave without it (it waits in the outbox)");
        try
        {
            FinishAfterSave();
        }
        catch (Exception e)
        {
            Log.Exception(e, "the raid results");
        }
        ShowContinue();
    }
}

/// <summary>Lists a haul's materials as icons: resources with their summed quantities, then currencies, then items.</summary>
public class MatchResultsPanelViewModel : Component
{
    [Required] public MaterialUIDataCollection m_MaterialUIDataCollection = null!;
    [Required] public ResourceUIDataCollection m_ResourcesCollection = null!;
    [Required] public CurrencyUIData m_CurrencyUIData = null!;
    [Required] public Transform m_ItemContainerContentRoot = null!;
    [Required] public MatchResultsPanelItem m_MatchResultsPanelItem = null!;

    /// <summary>The raid's own loot display (the HUD's bag): the picture of a mergeable find that has no board display data.</summary>
    [Required] public ResourceUIDataCollection? m_RaidResourcesCollection;

    [RunTime] public List<Loot> m_HaulLoot = new();
    [RunTime] public List<ResourceUIData> m_Resources = new();
    [RunTime] public List<CommonUI.DeliveryCurrencyInfo> m_Currencies = new();
    [RunTime] public List<MaterialData> m_Materials = new();

    /// <summary>The item views made by the last <see cref="Create"/>, in order.</summary>
    public List<MatchResultsPanelItem> Items { get; } = new();

    public void Create(IReadOnlyList<MaterialData> materials)
    {
        m_Materials = materials.ToList();
        foreach (var child in m_ItemContainerContentRoot.Children.ToList()) Destroy(child.SceneObject);
        Items.Clear();
        m_HaulLoot.Clear();
        m_Resources.Clear();
        m_Currencies.Clear();
        MatchResultsEndRaid.AddResources(m_Materials, m_ResourcesCollection, m_Resources, m_HaulLoot);
        for (var i = 0; i < m_HaulLoot.Count; i++) AddItem(m_Resources[i].Icon, m_HaulLoot[i].Quantity, true);
        foreach (var material in m_Materials)
        {
            if (material is not CurrencyData currency) continue;
            var store = m_CurrencyUIData.GetCurrencyStore(currency.CurrencyType);
            var entry = m_Currencies.FirstOrDefault(e => ReferenceEquals(e.Currency, store));
            if (entry is not null) entry.Amount += MatchResultsEndRaid.ValueOf(currency);
            else m_Currencies.Add(new CommonUI.DeliveryCurrencyInfo { Amount = MatchResultsEndRaid.ValueOf(currency), Currency = store, Sprite = store.DeliverSprite });
        }
        foreach (var entry in m_Currencies) AddItem(entry.Sprite, entry.Amount, true);
        foreach (var material in m_Materials)
        {
            if (!MatchResultsEndRaid.MaterialForLauncher(material)) continue;
            if (m_MaterialUIDataCollection.TryFindMaterialData(material.ID, out var data) && data is not null) AddItem(data.Sprite, 1, false);
            else if (RaidLootIcon(material) is { } icon) AddItem(icon, 1, false);
        }
    }

    private Sprite? RaidLootIcon(MaterialData material) =>
        m_RaidResourcesCollection?.Resources.FirstOrDefault(r => r?.Resource?.m_MaterialData is { } m && (ReferenceEquals(m, material) || m.ID == material.ID))?.Icon;

    private void AddItem(Sprite? sprite, int quantity, bool showQuantity)
    {
        var item = Instantiate(m_MatchResultsPanelItem, m_ItemContainerContentRoot);
        item.SceneObject.SetActive(true);
        item.SetDetails(sprite, quantity, showQuantity);
        Items.Add(item);
    }
}

/// <summary>One icon of a results panel, with its quantity.</summary>
public class MatchResultsPanelItem : Component
{
    [Required] public Image m_Image = null!;
    [Required] public TextBase? m_Quantity;

    public void SetDetails(Sprite? sprite, int quantity, bool showQuantity)
    {
        m_Quantity?.SceneObject.SetActive(showQuantity);
        m_Image.Sprite = sprite;
        UIText.Show(m_Quantity, TextUtils.GetMultiple(quantity));
    }
}

/// <summary>How much of a level's moss has been destroyed, with a mark once all of it is.</summary>
public class MatchResultsMossProgress : Component
{
    [Required] public ProgressBar? m_FullProgressBar;
    [Required] public SceneObject? m_CompletedImage;
    [RunTime] public bool m_CollectedAllMoss;
    [RunTime] public LevelsData? m_LevelsData;

    public void CheckMoss(LevelsData level)
    {
        m_LevelsData = level;
        CalclulateMoss();
    }

    public void CalclulateMoss()
    {
        if (m_LevelsData is null) return;
        var destroyed = m_LevelsData.CountMoss();
        var total = m_LevelsData.ReturnTotalMoss();
        if (m_FullProgressBar is not null)
        {
            m_FullProgressBar.MaxValue = total;
            m_FullProgressBar.OverrrideValue(destroyed);
        }
        m_CollectedAllMoss = total > 0 && destroyed == total;
        m_CompletedImage?.SetActive(m_CollectedAllMoss);
    }
}
