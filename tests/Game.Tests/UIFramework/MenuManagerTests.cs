/*
 * Pins down how the menu manager places menus in its stacks, which of them takes input, and how
 * requests wait while a transition runs. A test builds its own MenuWorld, opens menus through the
 * Show channel, closes the current one through Close, and then reads the manager's stacks,
 * CurrentEnabledMenu and the shared log. Checks made straight after a raise, before any frame is
 * stepped, are about what happens inside the raise itself; checks after Settle are about the final
 * state. Menus with a frame count give an exact order of steps, while fading ones run the base
 * class's real animation.
 */
using Engine;
using Engine.Input;
using Game.UIFramework;

namespace Game.Tests.UIFramework;

/// <summary>The menu manager's stacks, transitions, queue and input hand-over, on menus whose animations take frames.</summary>
public sealed class MenuManagerTests
{
    public static TheoryData<MenuType, string, bool> EntryRules => new()
    {
        // type, the stack it enters, whether the open menu below keeps being shown
        { MenuType.Stack, "menu", false },
        { MenuType.Replace, "menu", false },
        { MenuType.ReplaceAll, "menu", false },
        { MenuType.Popup, "popup", true },
        { MenuType.PopupSwitch, "popup", true },
        { MenuType.System, "system", true },
        { MenuType.Blend, "menu", false },
        { MenuType.PopupLevel2, "popup2", true },
        { MenuType.PopupLevel3, "popup3", true },
    };

    [Theory]
    [MemberData(nameof(EntryRules))]
    public void Each_menu_type_enters_its_stack_takes_input_and_covers_or_closes_the_menu_below(MenuType type, string stack, bool baseStaysShown)
    {
        var w = new MenuWorld();
        var baseMenu = w.Menu("Base", MenuType.Stack);
        w.Open(baseMenu);
        var menu = w.Menu("New", type);
        w.Open(menu);

        Assert.Equal(stack, w.StackOf(menu));
        Assert.Same(menu, w.Manager.CurrentEnabledMenu);
        Assert.True(menu.TakesInput);
        Assert.False(baseMenu.TakesInput);
        Assert.Equal(baseStaysShown, baseMenu.IsShown);
        Assert.False(w.Manager.MenusInTransition);
        // kept under it (Stack, and popup-like types), or dropped from the menu stack (the replacing types)
        var kept = type is not (MenuType.Replace or MenuType.ReplaceAll or MenuType.Blend);
        // Being kept and being shown are different things: a Stack menu hides the base but leaves
        // it in the stack, a popup does neither, and the replacing types hide it and remove it.
        Assert.Equal(kept, w.Manager.MenuStack.Contains(baseMenu));
    }

    [Fact]
    public void A_stacked_menu_opens_after_the_old_top_has_closed_and_closing_it_reopens_the_old_top()
    {
        var w = new MenuWorld();
        var a = w.Menu("A", MenuType.Stack);
        w.Open(a);
        // Drops the entries of A's own opening, so the comparison below holds only what pushing B
        // causes.
        w.Log.Clear();
        var b = w.Menu("B", MenuType.Stack);
        w.Open(b);
        // the old top's close completes first: the new menu starts opening before the old one's HideEnd runs
        Assert.Equal(new[] { "A:hide", "B:show", "A:hidden", "B:shown" }, w.Log);

        w.Log.Clear();
        w.Close.RaiseEvent();
        w.Settle();
        Assert.Equal(new[] { "B:hide", "A:show", "B:hidden", "A:shown" }, w.Log);
        Assert.Same(a, w.Manager.CurrentEnabledMenu);
        // Once at the start and once after B closed: a menu hidden by a stacked one plays its
        // opening again, unlike one that stayed visible under a popup.
        Assert.Equal(2, a.Opens);
    }

    [Fact]
    public void Requests_during_a_transition_wait_in_arrival_order_and_a_repeated_request_is_ignored()
    {
        var w = new MenuWorld();
        var a = w.Menu("A", MenuType.Stack);
        var b = w.Menu("B", MenuType.Popup);
        var c = w.Menu("C", MenuType.PopupLevel2);
        // A starts to open inside this call, so the three raises that follow find a transition
        // running and are queued; no frame has been stepped when the queue is read. The repeated C
        // is queued too and is dropped only when its turn comes.
        w.Show.RaiseEvent(a);
        w.Show.RaiseEvent(b);
        w.Show.RaiseEvent(c);
        w.Show.RaiseEvent(c);
        Assert.Equal(new[] { b, c, c }, w.Manager.MenuQueue);
        w.Settle(20);

        Assert.Equal(new[] { "A:show", "B:show", "C:show" }, w.Log.Where(l => l.EndsWith(":show")));
        Assert.Empty(w.Manager.MenuQueue);
        // the second C leaves the queue when C is already in use: C still ends up taking input
        Assert.Same(c, w.Manager.CurrentEnabledMenu);
        Assert.True(c.TakesInput);
        Assert.False(w.Manager.MenusInTransition);
    }

    [Fact]
    public void Closing_a_popup_hands_input_back_without_replaying_the_open_of_the_menu_below()
    {
        var w = new MenuWorld();
        var menu = w.Menu("Menu", MenuType.Stack);
        w.Open(menu);
        var popup = w.Menu("Popup", MenuType.Popup);
        w.Open(popup);
        Assert.True(menu.IsShown);
        Assert.False(menu.TakesInput);

        w.Close.RaiseEvent();
        w.Settle();
        Assert.Same(menu, w.Manager.CurrentEnabledMenu);
        Assert.True(menu.TakesInput);
        // Still the single opening from the start, because the menu was never hidden under the
        // popup.
        Assert.Equal(1, menu.Opens);
        Assert.False(popup.IsShown);
    }

    [Fact]
    public void ReplaceAll_closes_the_popups_but_keeps_the_system_stack_and_Blend_keeps_level_3_too()
    {
        var w = new MenuWorld();
        w.Open(w.Menu("Tab", MenuType.Stack));
        var popup = w.Menu("Popup", MenuType.Popup);
        var level2 = w.Menu("Level2", MenuType.PopupLevel2);
        var level3 = w.Menu("Level3", MenuType.PopupLevel3);
        var system = w.Menu("System", MenuType.System);
        // They go into four different stacks, so all of them are open at once when the Blend
        // arrives.
        foreach (var m in new[] { popup, level2, level3, system }) w.Open(m);

        var blend = w.Menu("Blend", MenuType.Blend, frames: 3);
        w.Show.RaiseEvent(blend);
        w.Settle();
        Assert.Equal(new[] { "none", "none", "popup3", "system" }, new[] { popup, level2, level3, system }.Select(w.StackOf));
        Assert.False(popup.IsShown);
        Assert.True(level3.IsShown);

        var all = w.Menu("All", MenuType.ReplaceAll);
        w.Open(all);
        Assert.Equal(new[] { "none", "system" }, new[] { level3, system }.Select(w.StackOf));
        // The Blend had already removed the tab, and ReplaceAll removed the Blend, which leaves
        // one entry.
        Assert.Equal(new[] { all }, w.Manager.MenuStack);
    }

    [Fact]
    public void A_blend_opens_the_new_menu_while_the_old_one_closes_and_plays_each_animation_once()
    {
        var w = new MenuWorld();
        var old = w.Menu("Old", MenuType.Stack, frames: 3);
        w.Open(old);
        w.Log.Clear();
        var blend = w.Menu("Blend", MenuType.Blend, frames: 3);
        w.Show.RaiseEvent(blend);
        // No frame has been stepped yet, so both animations began inside the raise. With
        // MenuType.Stack the new menu's "show" would come only after the old one's close had run
        // its frames.
        Assert.Equal(new[] { "Old:hide", "Blend:show" }, w.Log);
        w.Settle();
        Assert.Equal(1, blend.Opens);
        Assert.Same(blend, w.Manager.CurrentEnabledMenu);
        Assert.False(old.IsShown);
    }

    [Fact]
    public void PopupSwitch_replaces_the_top_popup_and_clears_the_higher_popups()
    {
        var w = new MenuWorld();
        w.Open(w.Menu("Tab", MenuType.Stack));
        var first = w.Menu("First", MenuType.PopupSwitch);
        w.Open(first);
        var level2 = w.Menu("Level2", MenuType.PopupLevel2);
        w.Open(level2);
        var second = w.Menu("Second", MenuType.PopupSwitch);
        w.Open(second);
        // The second switch popup takes the first one's place; a plain Popup would have been
        // stacked on top of it.
        Assert.Equal(new[] { second }, w.Manager.PopupStack);
        Assert.Empty(w.Manager.PopupLevel2Stack);
        Assert.False(first.IsShown);
        Assert.False(level2.IsShown);
    }

    [Fact]
    public void A_menu_pushed_under_a_popup_is_opened_when_the_popup_closes()
    {
        var w = new MenuWorld();
        var tab = w.Menu("Tab", MenuType.Stack);
        w.Open(tab);
        var popup = w.Menu("Popup", MenuType.Popup);
        w.Open(popup);
        var next = w.Menu("Next", MenuType.Stack);
        w.Open(next);
        // The popup ranks above the menu stack, so the pushed menu neither appears nor takes over
        // until the popup is gone.
        Assert.Same(popup, w.Manager.CurrentEnabledMenu);
        Assert.False(next.IsShown);

        w.Close.RaiseEvent();
        w.Settle();
        Assert.Same(next, w.Manager.CurrentEnabledMenu);
        Assert.True(next.IsShown);
        Assert.True(next.TakesInput);
        // Its one opening was played when the popup closed, not when the menu was pushed.
        Assert.Equal(1, next.Opens);
    }

    [Fact]
    public void Closing_the_last_menu_leaves_the_enabled_menu_pointing_at_it_and_opens_nothing()
    {
        var w = new MenuWorld();
        var only = w.Menu("Only", MenuType.Stack);
        w.Open(only);
        w.Close.RaiseEvent();
        w.Settle();
        // CurrentEnabledMenu keeps its last value when the stacks run empty, so a non-null value
        // does not mean that a menu is on screen.
        Assert.Same(only, w.Manager.CurrentEnabledMenu);
        Assert.False(only.IsShown);
        // A second close with nothing open must neither fail nor bring the menu back.
        w.Close.RaiseEvent();
        w.Settle();
        Assert.Equal(1, only.Opens);
    }

    [Fact]
    public void Clear_ends_a_running_transition_so_the_next_request_opens()
    {
        var w = new MenuWorld();
        var opening = w.Menu("Opening", MenuType.Stack, frames: 4);
        w.Show.RaiseEvent(opening);
        // One frame of the four has run, so the opening is cut off midway.
        w.Host.Step();
        Assert.True(w.Manager.MenusInTransition);

        w.Manager.Clear();
        var error = w.Menu("Error", MenuType.System);
        // If the cleared transition still counted as running, this request would sit in the queue
        // and never open.
        w.Open(error);
        Assert.Same(error, w.Manager.CurrentEnabledMenu);
        Assert.True(error.TakesInput);
    }

    /// <summary>
    /// The second row forbids closing. The third presses the key without letting go and expects no
    /// close, since the menu closes on the release and not on the press.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void Escape_closes_the_enabled_menu_only_when_it_allows_closing(bool allowClose, bool released, bool closes)
    {
        var w = new MenuWorld();
        var menu = w.Menu("Menu", MenuType.Stack, allowClose: allowClose);
        w.Open(menu);
        w.Input.Keyboard.Press(Key.Escape);
        // Gives the press a frame of its own, so that the release afterwards is seen as a separate
        // change.
        w.Host.Step();
        if (released) w.Input.Keyboard.Release(Key.Escape);
        w.Settle();
        Assert.Equal(closes, !menu.IsShown);
    }

    [Fact]
    public void Escape_during_the_open_is_ignored_because_the_menu_takes_no_input_yet()
    {
        var w = new MenuWorld();
        var first = w.Menu("First", MenuType.Stack);
        w.Open(first);
        var popup = w.Menu("Popup", MenuType.Popup, frames: 6);
        w.Show.RaiseEvent(popup);
        w.Input.Keyboard.Press(Key.Escape);
        w.Host.Step();
        // The release comes after one of the popup's six opening frames, long before it takes
        // input. Neither the popup nor the menu below it may react.
        w.Input.Keyboard.Release(Key.Escape);
        w.Settle();
        Assert.True(popup.IsShown);
        Assert.Same(popup, w.Manager.CurrentEnabledMenu);
    }

    [Fact]
    public void Menus_animate_while_the_game_time_is_stopped()
    {
        var w = new MenuWorld();
        // The time scale is static, so the finally block restores it; otherwise later tests would
        // run with time stopped.
        Time.TimeScale = 0f;
        try
        {
            var menu = w.Menu("Faded", MenuType.Stack, fade: true);
            w.Show.RaiseEvent(menu);
            w.Host.StepFrames(8); // 0.4 s of real time
            Assert.Same(menu, w.Manager.CurrentEnabledMenu);
            Assert.Equal(1f, menu.CanvasGroup!.Alpha);
        }
        finally
        {
            Time.TimeScale = 1f;
        }
    }

    /// <summary>A tab with a fading popup open on it, and a second fading popup of the same stack over that one.</summary>
    private static (MenuWorld W, FrameMenu Tab, FrameMenu Under, FrameMenu Cover) PopupOverPopup()
    {
        var w = new MenuWorld();
        var tab = w.Menu("Tab", MenuType.ReplaceAll, fade: true);
        w.Open(tab);
        // The destroyOnClose flag is the point of this setup: being covered runs the popup's
        // close, and that close must not destroy it.
        var under = w.Menu("Loadout", MenuType.Popup, destroyOnClose: true, fade: true);
        w.Open(under);
        var cover = w.Menu("Gadgets", MenuType.Popup, destroyOnClose: true, fade: true);
        w.Show.RaiseEvent(cover);
        // 30 frames are 1.5 s, room for two fades one after the other.
        w.Settle(30); // the popup under it fades out before the cover fades in
        return (w, tab, under, cover);
    }

    [Fact]
    public void A_popup_covered_by_another_of_its_stack_is_kept_through_its_close_and_takes_input_again_when_the_cover_closes()
    {
        var (w, tab, under, cover) = PopupOverPopup();
        // Hidden but alive: the flag is not acted on while the menu still has its place in the
        // stack.
        Assert.True(under.IsAlive());
        Assert.False(under.IsShown);
        Assert.Same(cover, w.Manager.CurrentEnabledMenu);

        w.Close.RaiseEvent();
        w.Settle(30);
        Assert.False(cover.IsAlive());
        Assert.Same(under, w.Manager.CurrentEnabledMenu);
        Assert.True(under.IsShown);
        Assert.True(under.TakesInput);
        Assert.Equal(1f, under.CanvasGroup!.Alpha);
        // Input goes back one level at a time, so the tab gets it only after the second close.
        Assert.False(tab.TakesInput);

        // its own close, once nothing covers it, lets it go as its flag says
        w.Close.RaiseEvent();
        w.Settle(30);
        Assert.False(under.IsAlive());
        Assert.Same(tab, w.Manager.CurrentEnabledMenu);
        Assert.True(tab.TakesInput);
        Assert.False(w.Manager.MenusInTransition);
    }

    [Fact]
    public void A_kept_menu_destroyed_behind_its_cover_is_passed_over_and_the_menu_below_takes_input()
    {
        var (w, tab, under, _) = PopupOverPopup();
        EngineObject.Destroy(under.SceneObject);
        // Lets the destruction take effect before the close looks for the next menu in the stack.
        w.Host.Step();
        w.Close.RaiseEvent();
        w.Settle(30);
        // The stack must lose both the closed cover and the entry of the destroyed menu, or the
        // manager would try to show a menu that no longer exists.
        Assert.Empty(w.Manager.PopupStack);
        Assert.Same(tab, w.Manager.CurrentEnabledMenu);
        Assert.True(tab.TakesInput);
        Assert.False(w.Manager.MenusInTransition);
    }

    [Theory]
    [InlineData(MenuState.Opened)]
    [InlineData(MenuState.Closed)]
    public void A_menu_destroyed_while_it_fades_still_ends_its_open_or_close_and_the_next_request_opens(MenuState state)
    {
        var w = new MenuWorld();
        var tab = w.Menu("Tab", MenuType.Stack, fade: true);
        w.Open(tab);
        var popup = w.Menu("Popup", MenuType.Popup, fade: true);
        if (state == MenuState.Closed)
        {
            w.Open(popup);
            w.Close.RaiseEvent();
        }
        else w.Show.RaiseEvent(popup);
        w.Host.StepFrames(2);
        // Two frames in, an opening popup counts as a transition but a closing one does not, so
        // the expected value depends on the case.
        Assert.Equal(state == MenuState.Opened, w.Manager.MenusInTransition);
        EngineObject.Destroy(popup.SceneObject);
        w.Settle(30);
        // Nothing is left to finish the destroyed menu's fade, so the manager has to be told of
        // its end in another way; a transition that stayed open would block the queue for good.
        Assert.False(w.Manager.MenusInTransition);
        Assert.Same(tab, w.Manager.CurrentEnabledMenu);
        Assert.True(tab.TakesInput);

        var next = w.Menu("Next", MenuType.Popup, fade: true);
        w.Open(next);
        Assert.True(next.TakesInput);
    }
}
