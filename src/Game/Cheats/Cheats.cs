/*
 * Builds lists of developer options and binds the input that toggles their panel. CheatsBase waits
 * for scene-ready, creates one DebugContainer, lets the virtual RegisterButtons fill it and hands
 * it to the panel helper; OnDestroy takes it back. CheatsGame adds raid options whose async
 * handlers change the player cache or blueprint level, ask the spawner to swap, and then reset the
 * match state. Most options hold delegates, so their work runs when the option is used and not
 * when it is registered. DebugMenuManager works apart from the containers and only shows or hides
 * the panel service.
 */
using System.Globalization;
using Corvane.Debug;
using Engine;
using Game.Controls;
using Game.DataAssets.Gadgets;
using Game.Foundation.Events;
using Game.Foundation.Match;
using Game.Foundation.Quality;
using Game.Foundation.Scenes;
using Game.Foundation.Utilities;
using Game.Navigation;
using Game.Player;
using Game.UIFramework;
using Game.World;
using Game.World.Gadgets;
using Game.World.Loot;

namespace Game.Cheats;

/// <summary>
/// The developer options every scene carries: build information, scene loading, crash tests and the quality tier.
/// The options are built on the first scene-ready and handed to the developer panel, which this build does not carry.
/// </summary>
public class CheatsBase : Component
{
    public const string DateFormat = "dd MMM yyyy h:mm tt";

    [Required] public LoadEvent m_LoadLevelEvent = null!;
    [Required] public BoolEvent m_ReloadCurrentSceneEvent = null!;
    [Required] public VoidEvent m_OnSceneReady = null!;
    public List<GameScene?> m_Scenes = new();
    [Required] public MenuManager? m_MenuManager;
    [Required] public GameQualitySettings? m_QualitySettings;
    [Required] public GadgetLevelUpgrades? m_GadgetLevelUpgrades;

    /// <summary>
    /// Null until the first scene-ready; OnSceneReady uses that null as its test for not built yet.
    /// </summary>
    [RunTime] public DebugContainer? m_CheatsContainer;

    public DebugContainer? CheatsContainer => m_CheatsContainer;

    protected override void OnEnable()
    {
        m_OnSceneReady.Listen(this, OnSceneReady);
    }

    protected override void OnDestroy()
    {
        // There is something to take back only if the panel service exists and options were added;
        // otherwise the container is left as it is.
        if (TryGetService(out var service) && m_CheatsContainer is { Options.Count: > 0 })
        {
            m_CheatsContainer.Clear();
            service!.RemoveContainer(m_CheatsContainer);
        }
    }

    public void OnSceneReady()
    {
        // Scene-ready can be raised more than once, and without this test each raise would add a
        // second container with the same options.
        if (m_CheatsContainer is not null) return;
        m_CheatsContainer = new DebugContainer(SceneObject.Name);
        RegisterButtons(m_CheatsContainer);
        AddContainer(m_CheatsContainer);
    }

    public static bool TryGetService(out IDebugPanelService? service) => DebugPanelHelper.TryGetService(out service);

    public static void AddContainer(DebugContainer container) => DebugPanelHelper.AddContainer(container);

    public static void HideDebugPanel() => DebugPanelHelper.HidePanel();

    /// <summary>
    /// Called once per component, from OnSceneReady. Overrides call the base first, which puts the
    /// shared options ahead of their own in the container.
    /// </summary>
    public virtual void RegisterButtons(DebugContainer container)
    {
        const string build = "Build info";
        container.Add(new DebugValue("App Version", build, () => GameVersion.AppVersion));
        container.Add(new DebugValue("Build Version", build, () => GameVersion.BuildVersion));
        container.Add(new DebugValue("Git Hash", build, () => GameVersion.GitHash));
        container.Add(new DebugValue("Branch Name", build, () => GameVersion.BranchName));
        container.Add(new DebugValue("Pipeline ID", build, () => GameVersion.PipelineID));
        container.Add(new DebugValue("Build Date/Time", build, () => GetBuildDateTime(GameVersion.PipelineDatetimeUTC)));

        const string maps = "Maps";
        // The loop variable is new on each pass, so each button's delegate keeps its own scene.
        // Null list entries are skipped because the label needs a name.
        foreach (var scene in m_Scenes)
            if (scene is not null) container.Add(new DebugButton("Load " + scene.Name, maps, () => LoadMap(scene)));
        container.Add(new DebugButton("Reset Current Level", maps, ReloadCurrentScene));

        const string danger = "DANGER!!!";
        container.Add(new DebugButton("CRASH GAME", danger, CrashGame));
        container.Add(new DebugButton("Unhandled Exception", danger, UnhandledException));

        // The slider works in floats and the tier is an enum, so the value is cut to an int first:
        // 1.0 becomes the tier numbered 1. The upper bound is the highest number in the enum, so a
        // tier added above the others widens the range by itself.
        if (m_QualitySettings is { } quality)
            container.Add(new DebugProperty("Current Quality", "Quality", () => (float)quality.CurrentBaseQuality,
                v => quality.SetQuality((GameBaseQuality)(int)v, true), 1, 0, Enum.GetValues<GameBaseQuality>().Max(q => (int)q)));
    }

    /// <summary>The pipeline's time in the panel's format, or now when the build has none; empty when it is not a date.</summary>
    public static string GetBuildDateTime(string pipelineDateTimeUtc) =>
        string.IsNullOrEmpty(pipelineDateTimeUtc)
            ? DateTime.UtcNow.ToString(DateFormat, CultureInfo.CurrentCulture)
            : DateUtils.ISO8601ToStringFormat(pipelineDateTimeUtc, DateFormat);

    private void LoadMap(GameScene scene)
    {
        // The panel and the open menus belong to the scene being left, so both are dealt with
        // before the load is requested.
        HideDebugPanel();
        m_MenuManager?.Clear();
        m_LoadLevelEvent.RaiseEvent(scene, true);
    }

    private void ReloadCurrentScene()
    {
        // Unlike LoadMap, this does not hide the panel; it only clears the menus before asking for
        // the reload.
        m_MenuManager?.Clear();
        m_ReloadCurrentSceneEvent.RaiseEvent(true);
    }

    /// <summary>Ends the process at once, as a native crash would (a test of the crash monitor).</summary>
    private static void CrashGame() => Environment.FailFast("Developer option: CRASH GAME");

    /// <summary>Throws on a worker, where nothing catches it (a test of the unhandled-exception report).</summary>
    private static void UnhandledException() =>
        new Thread(() => throw new NullReferenceException("Developer option: Unhandled Exception")) { IsBackground = true }.Start();

    /// <summary>
    /// One slider per gadget of the collection: it shows the gadget blueprint's stored level and, when moved, hands
    /// the chosen value on (the blueprint is then set to that value plus one).
    /// </summary>
    protected void RegisterGadgetLevels(DebugContainer container, GadgetCollection? gadgets, Game.Metagame.Requestors.MetagameBlueprintsRequestor? blueprints, Action<Gadget, int> write)
    {
        // Without a collection no slider is added, so a scene that has no gadgets assigned simply
        // lacks the category.
        if (gadgets is null) return;
        foreach (var gadget in gadgets.Gadgets)
        {
            if (gadget is null) continue;
            // The maximum is read once, at registration. Without upgrade data it is 0, which
            // leaves the slider no range to move in.
            var max = m_GadgetLevelUpgrades?.GetGadgetMaxLevel(gadget) ?? 0;
            // The getter looks the level up again on each call and gives 0 while the requestor or
            // its cache is absent. What a move does is left to the caller's write delegate,
            // because the raid must also swap equipped gadgets and the menu need not.
            container.Add(new DebugProperty(gadget.ID, "Gadget Levels", () => blueprints?.BlueprintsCache?.GetLevelForBlueprint(gadget.ID) ?? 0,
                v => write(gadget, (int)v), 1, 0, max));
        }
    }

    /// <summary>Options on gadgets, one per gadget of the collection, triggerable ones first.</summary>
    protected static IEnumerable<Gadget> GadgetsInPanelOrder(GadgetCollection? gadgets) =>
        gadgets is null ? [] : gadgets.Gadgets.Where(g => g is not null && g.m_GadgetType == GadgetType.Triggerable)
            .Concat(gadgets.Gadgets.Where(g => g is not null && g.m_GadgetType == GadgetType.Aimable));
}

/// <summary>The raid's developer options: characters, haul, gadgets and a simulated disconnection.</summary>
public class CheatsGame : CheatsBase
{
    [Required] public Game.Metagame.Caches.MetagamePlayerCache? m_PlayerCache;
    [Required] public Game.Metagame.Requestors.MetagameBlueprintsRequestor? m_MetagameBlueprintsRequestor;
    [Required] public GadgetCollection? m_GadgetCollection;
    /// <summary>
    /// Each non-null entry becomes one button, labelled with the character's ID.
    /// </summary>
    public List<PlayerCharacter?> m_PlayerCharacterObjects = new();
    public List<Game.Metagame.Cache.Data.MaterialData?> m_MaterialData = new();
    [Required] public Haul? m_Haul;
    [Required] public Game.AI.Effects.SpeechBubbleManager? m_SpeechBubbleManager;

    [RunTime] public MatchStatus? m_MatchStatus;
    [RunTime] public PlayerSpawnerManager? m_PlayerSpawnerManager;

    /// <summary>
    /// Looks the object up on first use and keeps it. A kept object that has since been destroyed
    /// fails the pattern just as null does, so the next read searches again instead of using a dead
    /// reference. The result may still be null, and callers check for that. Spawner works the same
    /// way.
    /// </summary>
    private MatchStatus? Match => m_MatchStatus is { IsDestroyed: false } ? m_MatchStatus : m_MatchStatus = FindFirstOfType<MatchStatus>();

    private PlayerSpawnerManager? Spawner =>
        m_PlayerSpawnerManager is { IsDestroyed: false } ? m_PlayerSpawnerManager : m_PlayerSpawnerManager = FindFirstOfType<PlayerSpawnerManager>();

    public override void RegisterButtons(DebugContainer container)
    {
        base.RegisterButtons(container);
        // The task is discarded, so nobody would observe its exception; ChangeCharacterAsync
        // therefore catches and logs its own. The gadget buttons and sliders below depend on the
        // same rule.
        foreach (var character in m_PlayerCharacterObjects)
            if (character is not null) container.Add(new DebugButton(character.ID, "Characters", () => _ = ChangeCharacterAsync(character)));
        foreach (var material in m_MaterialData)
            if (material is not null) container.Add(new DebugButton(material.ID, "Haul", () => m_Haul?.AddMaterial(material)));
        container.Add(new DebugButton("Toggle Ai Speech", "Speech Bubbles", () => m_SpeechBubbleManager?.ToggleSpeech(Game.AI.Effects.SpeechBubbleType.AiNode)));
        foreach (var gadget in GadgetsInPanelOrder(m_GadgetCollection))
            container.Add(new DebugButton(gadget.Name, gadget.m_GadgetType + " Gadget", () => _ = ChangeGadgetAsync(gadget)));
        // The raid's write delegate goes through SetGadgetLevelAsync, so that a gadget in use is
        // replaced as well as levelled.
        RegisterGadgetLevels(container, m_GadgetCollection, m_MetagameBlueprintsRequestor, (gadget, value) => _ = SetGadgetLevelAsync(gadget, value));
        container.Add(new DebugButton("Simulate Disconnect", "DANGER!!!", SimulateDisconnect));
    }

    /// <summary>Sets the gadget blueprint's level to the value plus one; an equipped gadget is swapped for its new level.</summary>
    public async Task SetGadgetLevelAsync(Gadget gadget, int value)
    {
        try
        {
            // The level is written before the swap, so the swap starts with the new level already
            // requested. A slider value of 2 asks for level 3.
            m_MetagameBlueprintsRequestor?.CheatSetBlueprintLevel(gadget.ID, value + 1);
            // A gadget in neither slot needs no swap, and the match state is then left alone. The
            // same return is taken without a player cache, since what is equipped cannot be known.
            if (m_PlayerCache is null || (m_PlayerCache.CurrentGadget1 != gadget && m_PlayerCache.CurrentGadget2 != gadget)) return;
            if (Spawner is { } spawner) await spawner.SwapGadgetAsync(gadget);
            // Runs only after the awaited swap has finished. With no spawner in the scene the swap
            // is skipped, but the state is still reset.
            Match?.ResetCurrentState();
        }
        catch (Exception e) { Log.Exception(e, "changing the gadget's level"); }
    }

    public void SimulateDisconnect()
    {
        // Only raises a flag on the haul; this class does not lower it again.
        if (m_Haul is not null) m_Haul.m_DebugSimulateDisconnect = true;
    }

    public async Task ChangeCharacterAsync(PlayerCharacter character)
    {
        try
        {
            // The order matters: swap, then reset the match state, then hide the panel. If the
            // swap throws, the error is logged, the state is not reset and the panel stays open.
            if (Spawner is { } spawner) await spawner.SwapCharacterAsync(character);
            Match?.ResetCurrentState();
            HideDebugPanel();
        }
        catch (Exception e) { Log.Exception(e, "changing the character"); }
    }

    public async Task ChangeGadgetAsync(Gadget gadget)
    {
        try
        {
            if (m_PlayerCache is not null)
            {
                // Triggerable gadgets go to slot 1 and every other type to slot 2. The slot is
                // written before the swap, so the cache keeps the new choice even if the swap
                // fails.
                if (gadget.m_GadgetType == GadgetType.Triggerable) m_PlayerCache.CurrentGadget1 = gadget;
                else m_PlayerCache.CurrentGadget2 = gadget;
            }
            if (Spawner is { } spawner) await spawner.SwapGadgetAsync(gadget);
            Match?.ResetCurrentState();
            HideDebugPanel();
        }
        catch (Exception e) { Log.Exception(e, "changing the gadget"); }
    }
}

/// <summary>Binds the developer action that shows and hides the panel (which this build does not carry).</summary>
public class DebugMenuManager : Component
{
    [Required] public InputManager m_InputManager = null!;

    protected override void OnEnable()
    {
        // Without an action set nothing is bound. OnDisable makes the same test and undoes both
        // steps in reverse order, so enabling and disabling must stay in pairs or one key press
        // would toggle twice.
        if (m_InputManager.Actions is not { } actions) return;
        actions.GlobalCheats.Get().Enable();
        actions.GlobalCheats.DebugMenuToggle.Performed += OnToggle;
    }

    protected override void OnDisable()
    {
        if (m_InputManager.Actions is not { } actions) return;
        actions.GlobalCheats.DebugMenuToggle.Performed -= OnToggle;
        actions.GlobalCheats.Get().Disable();
    }

    private void OnToggle(Engine.Input.CallbackContext context) => ToggleDebugMenu();

    public static bool TryGetService(out IDebugPanelService? service) => DebugPanelHelper.TryGetService(out service);

    public static void ToggleDebugMenu()
    {
        // With no panel service the toggle does nothing. The null-forgiving operator below relies
        // on a true result always coming with a service.
        if (!TryGetService(out var service)) return;
        if (service!.IsVisible) service.Hide();
        else service.Show();
    }
}
