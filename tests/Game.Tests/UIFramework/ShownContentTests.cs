/*
 * Boots the game headless, plays it through stepped frames and simulated mouse and key input, and
 * checks what the live UI tree then shows. A typical test edits the embedded server's new-player
 * seed, calls Boot, reaches a screen with Click, and waits with Settle until that menu is enabled
 * and interactable before it asserts. The order matters: seed, tutorial state and preferences are
 * set ahead of Boot, and a menu is pressed once it takes input. Two smaller classes follow: one
 * plays a short raid to its results title, the other reads the material data without booting a
 * game.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using Game.Foundation.Match;
using Game.Foundation.Utilities;
using Game.Navigation;
using Game.Results;
using Game.Tests.MenuScreens;
using Game.UI.Data;
using Game.UI.Data.Application;
using Game.UI.Data.Deliveries;
using Game.UI.Data.Map;
using Game.UI.Data.Market;
using Game.UI.Data.Merge;
using Game.UI.Data.Storage;
using Game.UIFramework;

namespace Game.Tests.UIFramework;

/// <summary>
/// What a player meets on the main menu's screens, booted headless against the App's embedded server: the words and
/// numbers read from the UI tree as shown, and the buttons pressed through the pointer.
/// </summary>
public sealed class ShownContentTests : IDisposable
{
    /// <summary>
    /// Log-in is held back from construction so that a test can still change the seed or the
    /// tutorial state; Boot then performs it. xUnit builds a new instance of this class for each
    /// test case, so no game carries over to the next.
    /// </summary>
    private readonly LoggedInGame m_Game = new(headlessInput: true, logIn: false);

    /// <summary>
    /// Parks the pointer outside the screen, so that no widget is hovered until a test moves it.
    /// </summary>
    public ShownContentTests() => Input.Mouse.Position = new Vector2(-500, -500);

    public void Dispose() => m_Game.Dispose();

    /// <summary>
    /// The null-forgiving read relies on m_Game being built with headlessInput: true.
    /// </summary>
    private HeadlessInput Input => m_Game.Input!;

    private static MenuManager? Manager => LoggedInGame.Manager;

    private static BaseMenuViewModel? Enabled => LoggedInGame.Enabled;

    /// <summary>Steps until the condition holds, for up to 30 s of wall-clock time (what follows a server answer waits so).</summary>
    private bool Settle(Func<bool> condition) => m_Game.Host.StepUntil(condition, TimeSpan.FromSeconds(30));

    /// <summary>Steps until the condition holds, for at most the frames: for what runs in game time alone.</summary>
    private bool Settle(Func<bool> condition, int frames) => m_Game.Host.StepUntil(condition, frames);

    /// <summary>
    /// Logs in and, by default, waits until the map can be pressed. Pass false when the player's
    /// state brings up another screen first, since the wait for the map would then run out its 30 s
    /// and fail.
    /// </summary>
    private void Boot(bool toTheMap = true)
    {
        m_Game.Boot();
        Assert.True(m_Game.Run.StepUntilLoggedIn(), "no log-in: " + m_Game.ErrorText);
        if (toTheMap) Assert.True(Settle(() => Enabled is MapMenuViewModel && Enabled.CanvasGroup!.Interactable), Enabled?.Name);
    }

    /// <summary>
    /// Takes the midpoint of two opposite corners: corners at (100, 40) and (300, 80) give (200,
    /// 60). Click, Unreachable and the market test aim the pointer with it.
    /// </summary>
    private static Vector2 CentreOf(SceneObject o)
    {
        var corners = RectTransform.Of(o).GetWorldCorners();
        return RectTransformUtility.WorldToScreenPoint(null, (corners[0] + corners[2]) / 2f);
    }

    /// <summary>Presses and lets go of the mouse at the object's centre through the frame loop, after checking the pointer reaches it.</summary>
    private void Click(SceneObject target)
    {
        // The ray may hit a child such as a label, so the comparison is made on the object that
        // would handle the click. If another widget covers the target, the assertion fails here
        // and names it, before a press lands on the wrong thing.
        var at = CentreOf(target);
        var hit = EventSystem.Raycast(at).SceneObject;
        Assert.True(ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit) == target,
            $"the pointer at {target.Name}'s centre {at} hits {hit?.Name ?? "nothing"}");
        // Move, press and release each get a frame of their own, so the input loop sees three
        // separate states instead of a press that is already over.
        Input.Mouse.Position = at;
        m_Game.Host.Step();
        Input.Mouse.Press();
        m_Game.Host.Step();
        Input.Mouse.Release();
        m_Game.Host.Step();
    }

    /// <summary>
    /// Leaves out texts on inactive objects as well as disabled text components. Each Text is read
    /// when the sequence is enumerated, so a test that checks several strings takes a ToList
    /// snapshot first.
    /// </summary>
    private static IEnumerable<string> ShownTexts(SceneObject under) =>
        under.GetComponentsInChildren<TextBase>(false).Where(t => t.IsActiveAndEnabled).Select(t => t.Text);

    /// <summary>
    /// Hands out the seed's own message, not a copy made here, so setting a balance on it changes
    /// what the server starts the new player with. Tests do so ahead of Boot.
    /// </summary>
    private Protos.Player NewPlayer => m_Game.Run.Server.Options.NewPlayerSeed!.Messages.OfType<Protos.Player>().First();

    /// <summary>
    /// The tutorial state is set before the boot, so a dialog comes up where the map otherwise
    /// would; hence toTheMap: false. The fragment's localised name must be shown and the DNA
    /// material's name must not.
    /// </summary>
    [Fact]
    public void The_first_gadgets_fragment_is_delivered_as_that_gadgets_fragment_under_a_title_that_fits_a_delivery_outside_a_raid()
    {
        m_Game.Run.TutorialState = Game.Metagame.Caches.TutorialState.FirstGadget;
        Boot(toTheMap: false);
        // the gadget's introduction, read to its end with presses on the dialog
        Assert.True(Settle(() => Enabled is DialogMenuViewModel && Enabled.CanvasGroup!.Interactable), Enabled?.Name);
        // Goes at most 20 rounds, so a dialog that never ends fails at the next Settle instead of
        // hanging. A round is a click on the skip button, or a single frame while the dialog takes
        // no input yet.
        for (var i = 0; i < 20 && Enabled is DialogMenuViewModel dialog; i++)
        {
            if (dialog.CanvasGroup!.Interactable) Click(dialog.m_SkipButton!.SceneObject);
            else m_Game.Host.Step();
        }
        Assert.True(Settle(() => Enabled is DeliveryMenuViewModel), Enabled?.Name);
        var delivery = (DeliveryMenuViewModel)Enabled!;
        var fragment = LocalizationWrapper.Localize("material_fragment_time_dilation");
        // The menu can be enabled before its reward texts are filled in, so the fragment's name is
        // awaited before the snapshot below is taken.
        Assert.True(Settle(() => ShownTexts(delivery.SceneObject).Contains(fragment)), string.Join(" | ", ShownTexts(delivery.SceneObject)));
        var shown = ShownTexts(delivery.SceneObject).ToList();
        Assert.Contains("Your rewards!", shown);
        Assert.DoesNotContain(LocalizationWrapper.Localize("material_dna"), shown);
        Assert.Empty(m_Game.Errors);
    }

    /// <summary>Opens the merge tab with a press on its tab button and waits for the board.</summary>
    private MergeMenuViewModel OpenMergeTab()
    {
        var tab = EngineObject.FindFirstOfType<MainTabButtonsViewModel>()!.m_Buttons.First(b => b.MenuType == Menus.Merge);
        Click(tab.m_Button!.SceneObject);
        Assert.True(Settle(() => Enabled is MergeMenuViewModel && Enabled.CanvasGroup!.Interactable), Enabled?.Name);
        // Ten more frames run once the menu takes input, before callers read the grid or press its
        // cells.
        m_Game.Host.StepFrames(10);
        return (MergeMenuViewModel)Enabled!;
    }

    /// <summary>
    /// Presses each shown item in turn and reads the details panel. Errors are checked inside the
    /// loop, so a failure names the item whose press raised it.
    /// </summary>
    [Fact]
    public void Every_item_on_a_new_players_board_tells_what_it_is_without_a_fault()
    {
        Boot();
        var merge = OpenMergeTab();
        var details = merge.SceneObject.GetComponentInChildren<MergeDetailsPanelViewModel>()!;
        var items = merge.m_MergeGrid!.GridItems.Where(c => c.Item is { } item && item.SceneObject.ActiveInHierarchy).ToList();
        // With an empty list the loop below would pass without having checked anything.
        Assert.NotEmpty(items);
        foreach (var cell in items)
        {
            Click(cell.Item!.SceneObject);
            m_Game.Host.StepFrames(2);
            // A hidden help text counts as empty, so the wording checks pass for that item while
            // the error check still applies.
            var help = details.m_HelpText!.SceneObject.ActiveInHierarchy ? details.m_HelpText.Text : "";
            // The leading space matters: "in 0s" ends with " 0s" and fails, while "in 10s" does
            // not.
            Assert.False(help.EndsWith(" 0s", StringComparison.Ordinal), $"{cell.Item.SceneObject.Name}: {help}");
            // a generator is not called a backpack
            var id = cell.Item.SceneObject.Name;
            if (!id.Contains("backpack", StringComparison.Ordinal)) Assert.DoesNotContain("backpack", help, StringComparison.OrdinalIgnoreCase);
            Assert.True(m_Game.Errors.Count == 0, $"{cell.Item.SceneObject.Name}: " + m_Game.ErrorText);
        }
    }

    /// <summary>
    /// Turns one seeded board cell into a bubble, then follows it from the help text to the
    /// purchase. The expected price and icon come from the data assets, so a change of balance data
    /// does not break the test.
    /// </summary>
    [Fact]
    public void A_bubble_tells_when_it_pops_and_its_pop_button_shows_and_takes_its_price()
    {
        var seed = m_Game.Run.Server.Options.NewPlayerSeed!.Messages.OfType<Protos.PlayerMergeBoardResponse>().First();
        // First throws if the seed's board holds no slime_part_1, so this test depends on that
        // item being in the seed.
        var cell = seed.BoardItems.First(c => c.ItemID == "slime_part_1");
        cell.ItemID = "slime_part_3";
        cell.GridState = (int)Game.Metagame.Caches.MergeGridState.Bubble;
        // The lifetime is 600 s from now and starts to run during the boot and log-in that follow.
        cell.ExpirationTime = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 600;
        Boot();
        var merge = OpenMergeTab();
        var details = merge.SceneObject.GetComponentInChildren<MergeDetailsPanelViewModel>()!;
        // GetContainer is given Y first, then X; swapping them would pick another cell wherever
        // the two differ.
        var bubble = merge.m_MergeGrid!.GetContainer((int)cell.Position.Y, (int)cell.Position.X)!.Item!;
        Click(bubble.SceneObject);
        m_Game.Host.StepFrames(2);
        // At exactly 600 s left the text starts with 10m, and from 599 down to 540 s with 9m. The
        // pattern therefore leaves up to a minute for booting and opening the tab.
        Assert.Matches(@"^The bubble pops in (9|10)m", details.m_HelpText!.Text);
        var pop = details.m_SellButton!;
        var gems = AssetDatabase.Load<Game.MergeGame.Currency>("Data/Metagame/Currencies/HardCurrency.json");
        var price = AssetDatabase.Load<MaterialUIData>("Data/Metagame/Materials/Slime/SlimePart3.json").BubbleCost;
        Assert.Equal(price.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture), pop.m_SellValue!.Text);
        Assert.Same(gems.DeliverSprite, pop.m_Image!.Sprite);
        // Assert.Same also passes when both sprites are null, so this line makes sure that there
        // is an icon at all.
        Assert.NotNull(pop.m_Image.Sprite);
        // The balance is read just before the press, so the check is on the difference and does
        // not depend on how many gems the seed grants.
        var before = gems.Balance;
        Click(pop.Button!.SceneObject);
        m_Game.Host.StepFrames(5);
        Assert.Equal(before - price.Amount, gems.Balance);
        Assert.Empty(m_Game.Errors);
    }

    /// <summary>The left and right screen x of what a text draws.</summary>
    private static (float Left, float Right) DrawnExtent(TextBase text)
    {
        // Maps local x to screen x by the ratio of the two widths. With corners from 100 to 300
        // and a local rect from -50 to 50 the scale is 2, so a run from -20 to 20 is drawn from
        // 160 to 240. The text must have at least one placed run, because Min and Max throw on an
        // empty sequence.
        var rect = text.RectTransform.Rect;
        var corners = text.RectTransform.GetWorldCorners();
        var scale = (corners[2].X - corners[0].X) / rect.Width;
        var runs = text.PlacedRuns().ToList();
        float ToScreen(float x) => corners[0].X + (x - rect.XMin) * scale;
        return (ToScreen(runs.Min(r => r.topLeft.X)), ToScreen(runs.Max(r => r.topLeft.X + r.run.Width)));
    }

    /// <summary>
    /// The margin kept at both ends, in the units of the world corners: on a pill from 100 to 200
    /// the price must be drawn between 106 and 194.
    /// </summary>
    private const float Padding = 6f;

    [Fact]
    public void The_storage_prices_fit_inside_their_buttons()
    {
        Boot();
        var merge = OpenMergeTab();
        // Single fails unless exactly one storage widget is shown on the tab.
        var storage = merge.SceneObject.GetComponentsInChildren<StorageViewModel>(false).Single();
        Click(storage.SceneObject);
        Assert.True(Settle(() => Enabled is StorageMenuViewModel && Enabled.CanvasGroup!.Interactable), Enabled?.Name);
        m_Game.Host.StepFrames(5);
        var prices = Enabled!.SceneObject.GetComponentsInChildren<CommonCurrencyButtonViewModel>(false).ToList();
        Assert.NotEmpty(prices);
        foreach (var price in prices)
        {
            var text = price.m_SellValue!;
            // An empty price would have nothing to measure, so it is ruled out before DrawnExtent
            // runs.
            Assert.NotEqual("", text.Text);
            var pill = RectTransform.Of(price.SceneObject).GetWorldCorners();
            var (left, right) = DrawnExtent(text);
            // clear of the pill's rounded ends, with room for a font that draws a little wider than the layout's
            Assert.True(left >= pill[0].X + Padding && right <= pill[2].X - Padding,
                $"the price {text.Text} is drawn from {left} to {right}, its button from {pill[0].X} to {pill[2].X}");
        }
        Assert.Empty(m_Game.Errors);
    }

    /// <summary>Every shown, interactable button of the screen that the pointer at its centre does not reach.</summary>
    private static List<string> Unreachable()
    {
        // Gathers the faults instead of asserting at the first, so the caller can report all
        // unreachable buttons in one message.
        var faults = new List<string>();
        foreach (var button in EngineObject.FindAllOfType<Button>())
        {
            if (!button.SceneObject.ActiveInHierarchy || !button.IsInteractable()) continue;
            var rect = RectTransform.Of(button.SceneObject);
            // A button without area has no centre worth pressing, and one whose centre lies off
            // screen, as in a scrolled list, cannot be under the pointer. Both are passed over,
            // not reported.
            if (rect.Rect.Width <= 0 || rect.Rect.Height <= 0) continue;
            var at = CentreOf(button.SceneObject);
            if (at.X < 0 || at.Y < 0 || at.X > Screen.Width || at.Y > Screen.Height) continue;
            var hit = EventSystem.Raycast(at).SceneObject;
            // A hit on a child of the button still counts as reaching it; a hit on nothing, or on
            // something another object handles, is a fault.
            if (ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit) != button.SceneObject)
                faults.Add($"{PathOf(button.SceneObject)}: the pointer hits {(hit is null ? "nothing" : PathOf(hit))}");
        }
        return faults;
    }

    /// <summary>
    /// Walks up to the root and puts each parent's name in front, as in Root/Panel/Button, so that
    /// widgets with the same name can be told apart in a failure.
    /// </summary>
    private static string PathOf(SceneObject o)
    {
        var name = o.Name;
        for (var t = o.Transform.Parent; t is not null; t = t.Parent) name = t.SceneObject.Name + "/" + name;
        return name;
    }

    /// <summary>The screen rectangle of a widget (left, bottom, right, top), its edges taken in by a pixel.</summary>
    private static (float L, float B, float R, float T) Area(SceneObject o)
    {
        // Minimum and maximum make the result independent of the corner order. Because of the
        // inset, neighbours that merely touch do not count as overlapping: if they meet at x =
        // 100, one ends at 99 and the other starts at 101.
        var c = RectTransform.Of(o).GetWorldCorners();
        return (c.Min(p => p.X) + 1, c.Min(p => p.Y) + 1, c.Max(p => p.X) - 1, c.Max(p => p.Y) - 1);
    }

    /// <summary>
    /// Compares rectangles instead of casting rays, so it also finds a button that is covered at an
    /// edge while its centre stays free.
    /// </summary>
    [Fact]
    public void No_button_of_the_merge_tab_lies_under_the_main_menus_bars()
    {
        NewPlayer.XpCurrencyBalance = 100_000;
        Boot();
        var merge = OpenMergeTab();
        // what the main menu draws over every tab: the widgets of the top bar (energy, level, coins, gems, market,
        // options), the tab bar's tabs, the quests and quit buttons; the bars' own backdrops are the ground the tab's
        // top-bar buttons stand on
        var ui = merge.SceneObject.Transform.Parent!.Parent!;
        // The bars are looked up by name two levels above the merge menu, so renaming one or
        // nesting the menu differently breaks this line.
        var bars = new[] { "TopBar", "TabBar", "QuestsButton", "QuitButton" }.Select(n => ui.Find(n)!.SceneObject).ToList();
        // Drops fully transparent graphics along with the two backdrops, since neither should
        // count as covering a button.
        var over = bars.SelectMany(b => b.GetComponentsInChildren<Graphic>(false))
            .Where(g => g.IsActiveAndEnabled && g.Color.A > 0 && g.SceneObject.Name is not ("TopBar" or "TabBar"))
            .ToList();
        Assert.NotEmpty(over);
        var faults = new List<string>();
        var buttons = merge.SceneObject.GetComponentsInChildren<Button>(false).Where(b => b.IsActiveAndEnabled && b.IsInteractable()).ToList();
        // Guards the selection itself: if this button were hidden or locked, the loop would pass
        // without having tested it.
        Assert.Contains(buttons, b => b == merge.m_BlueprintsButton);
        foreach (var button in buttons)
        {
            var (l, b, r, t) = Area(button.SceneObject);
            foreach (var g in over)
            {
                var (gl, gb, gr, gt) = Area(g.SceneObject);
                // Two rectangles overlap when their ranges cross on both axes. A button over x 10
                // to 50 and a graphic over 49 to 90 cross, because 49 < 50 and 90 > 10; they are
                // reported if y crosses as well.
                if (gl < r && gr > l && gb < t && gt > b) faults.Add($"{PathOf(button.SceneObject)} lies under {PathOf(g.SceneObject)}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.Empty(m_Game.Errors);
    }

    /// <summary>
    /// Both tabs are examined before the single assertion, so one failure lists the faults of the
    /// map and of the merge tab together.
    /// </summary>
    [Fact]
    public void Every_shown_button_of_the_map_and_merge_tabs_takes_the_pointer_at_its_centre()
    {
        NewPlayer.XpCurrencyBalance = 100_000;
        Boot();
        m_Game.Host.StepFrames(10);
        var map = Unreachable();
        OpenMergeTab();
        var merge = Unreachable();
        Assert.True(map.Count + merge.Count == 0, "map:\n" + string.Join("\n", map) + "\nmerge:\n" + string.Join("\n", merge));
    }

    /// <summary>
    /// Expects the time for the missing points, Interval seconds for each. With a maximum of 50 and
    /// an Interval of 60 that would be 15 * 60 = 900 seconds.
    /// </summary>
    [Fact]
    public void The_top_bars_energy_shows_its_count_with_the_time_until_full()
    {
        NewPlayer.StabilizerCurrencyBalance = 35;
        Boot();
        var energy = AssetDatabase.Load<Game.MergeGame.Currency>("Data/Metagame/Currencies/Stabilizer.json");
        var bar = EngineObject.FindFirstOfType<PlayerInfoEnergyViewModel>()!.SceneObject;
        var full = energy.m_MaxBalance;
        // A maximum of 35 or less would leave no time to show, so the expectation below would mean
        // nothing.
        Assert.True(full > 35, $"the energy's maximum is {full}");
        var shown = ShownTexts(bar).ToList();
        Assert.Contains($"35/{full}", shown);
        Assert.Contains(TextUtils.CreateTimeFromSecs(energy.Interval * (full - 35)), shown);
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void The_top_bars_options_button_opens_the_options_and_its_market_button_greys_out_until_the_market_opens()
    {
        Boot();
        var bar = EngineObject.FindFirstOfType<PlayerInfoViewModel>()!;
        Click(bar.m_OptionsButton!.SceneObject);
        Assert.True(Settle(() => Enabled is OptionsMenuViewModel && Enabled.CanvasGroup!.Interactable), Enabled?.Name);
        // The key is held for one stepped frame and then let go; the menu is expected to fall back
        // to the map.
        Input.Keyboard.Press(Key.Escape);
        m_Game.Host.Step();
        Input.Keyboard.Release(Key.Escape);
        Assert.True(Settle(() => Enabled is MapMenuViewModel && Enabled.CanvasGroup!.Interactable), Enabled?.Name);

        // a new player's level has not opened the market: its button shows it takes no press
        var market = bar.m_MarketButton!;
        Assert.True(market.SceneObject.ActiveInHierarchy);
        Assert.False(market.IsInteractable());
        Assert.True(market.TargetGraphic!.Color.A < 1f, "the locked market button looks like a working one");
        // Click also proves that the locked button still receives the pointer, so the press does
        // not fall through to something behind it.
        Click(market.SceneObject);
        // This wait is expected to fail and so runs to its limit; counting 30 frames keeps it
        // short where the other overload would spend 30 s.
        Assert.False(Settle(() => Enabled is MarketMenuViewModel, 30));
    }

    /// <summary>
    /// The counterpart of the locked case above: the XP is raised before Boot, and the same button
    /// must then be opaque and take the press.
    /// </summary>
    [Fact]
    public void The_top_bars_market_button_opens_the_market_once_the_players_level_opens_it()
    {
        NewPlayer.XpCurrencyBalance = 100_000;
        Boot();
        var market = EngineObject.FindFirstOfType<PlayerInfoViewModel>()!.m_MarketButton!;
        Assert.True(market.IsInteractable());
        Assert.Equal(1f, market.TargetGraphic!.Color.A);
        Click(market.SceneObject);
        Assert.True(Settle(() => Enabled is MarketMenuViewModel && Enabled.CanvasGroup!.Interactable), Enabled?.Name);
        Assert.Empty(m_Game.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_markets_free_reset_is_a_developer_control_shown_and_working_only_with_the_developer_setting(bool developer)
    {
        // The preference is put into a known state before the boot; a value left by an earlier run
        // would otherwise decide the false case.
        if (developer) Preferences.SetInt(Game.Player.PlayerCheats.DeveloperCheatsPreference, 1);
        else Preferences.DeleteKey(Game.Player.PlayerCheats.DeveloperCheatsPreference);
        try
        {
            NewPlayer.XpCurrencyBalance = 100_000;
            Boot();
            Click(EngineObject.FindFirstOfType<PlayerInfoViewModel>()!.m_MarketButton!.SceneObject);
            Assert.True(Settle(() => Enabled is MarketMenuViewModel && Enabled.CanvasGroup!.Interactable), Enabled?.Name);
            var market = (MarketMenuViewModel)Enabled!;
            var reset = market.m_ResetButton!.SceneObject;
            var cache = market.m_DailyDealMarketPanel.m_MarketCache;
            var changes = 0;
            // Counting starts once the market is open, so changes made while it opened are not
            // taken for the effect of the press.
            cache.CacheChanged += _ => changes++;
            Assert.Equal(developer, reset.ActiveInHierarchy);
            // Click asserts that its target receives the pointer, which a hidden control cannot,
            // so the other case moves and presses the mouse by hand.
            if (developer) Click(reset);
            else
            {
                // a press where the control would be does not rebuild the boards
                Input.Mouse.Position = CentreOf(reset);
                m_Game.Host.Step();
                Input.Mouse.Press();
                m_Game.Host.Step();
                Input.Mouse.Release();
                m_Game.Host.Step();
            }
            Assert.Equal(developer, changes > 0);
            Assert.Empty(m_Game.Errors);
        }
        finally
        {
            // Preferences are reached statically and outlive this test's game, so the key is
            // removed even when an assertion fails.
            Preferences.DeleteKey(Game.Player.PlayerCheats.DeveloperCheatsPreference);
        }
    }
}

/// <summary>The title of a raid's results says how it ended, read from the shown menu after a played raid.</summary>
public sealed class RaidEndTitleTests
{
    /// <summary>
    /// Cuts the raid to 2 s and its ending to 1 s, then lets the clock run out with no input. The
    /// limit of 600 frames at 1/30 s is 20 s of game time, well beyond those three.
    /// </summary>
    [Fact]
    public void A_raid_lost_to_the_clock_is_titled_out_of_time()
    {
        using var run = new Game.Tests.Player.Rooms.ManorRun(1.0 / 30);
        run.Start(() =>
        {
            var settings = AssetDatabase.Load<GameSettings>("Data/Settings/GameSettings.json");
            settings.m_GameDuration = 2f;
            settings.m_EndGameDuration = 1f;
        });
        MatchResultsMenuViewModel? results = null;
        // The search is repeated in the condition because the menu may not exist yet; null fails
        // the pattern, so stepping goes on until the menu is there and enabled.
        Assert.True(run.Host.StepUntil(() => (results = EngineObject.FindFirstOfType<MatchResultsMenuViewModel>()) is { IsActiveAndEnabled: true }, 600), run.Errors);
        Assert.Equal("Out of time!", results!.m_ResultsText!.Text);
        Assert.True(results.m_ResultsText.SceneObject.ActiveInHierarchy);
    }
}

/// <summary>Every material of the merge board that can turn into a bubble has what a bubble shows and does.</summary>
public sealed class BubbleContentTests
{
    [Fact]
    public void Every_material_that_can_bubble_has_a_price_a_lifetime_and_what_it_leaves_behind()
    {
        // The content path and the engine state are static, so whatever an earlier test left is
        // cleared before assets are loaded.
        Application.ContentPath = null!;
        EngineRuntime.Reset();
        var collection = AssetDatabase.Load<MaterialUIDataCollection>("UI/Merge/Data/MaterialCollection.json");
        var bubbling = collection.m_Materials.Where(m => m is not null && m.ProbBubble > 0f).ToList();
        // Assert.All passes on an empty list, so this makes sure that some material can bubble.
        Assert.NotEmpty(bubbling);
        Assert.All(bubbling, m =>
        {
            // A missing currency type and an amount of zero or less are both refused, and each
            // message carries the material's ID so the faulty asset can be found.
            Assert.True(m!.BubbleCost.CurrencyType is not null && m.BubbleCost.Amount > 0, $"{m.ID} has no bubble price");
            Assert.True(m.TimeToBurstBubble > 0, $"{m.ID}'s bubble would pop in 0s");
            Assert.True(m.MaterialIfBubbleNotPopped is not null, $"{m.ID}'s bubble leaves nothing behind");
        });
    }
}
