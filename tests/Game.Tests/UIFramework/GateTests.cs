/*
 * Checks how the main menu moves from the loading menu to the first tab. A test makes a GateWorld,
 * sets its connection status before Start, then lets frames run through W.Settle or
 * W.Host.StepFrames and reads which menu is enabled, how many gates completed and the view's gate
 * state. The status has to be written before Start because the first menu shown depends on it.
 * Later writes to the status act on a running gate, at rest or in the middle of a menu transition.
 */
using Engine;
using Game.Metagame;
using Game.Shell;
using Game.UI.Data;
using Game.UIFramework;

namespace Game.Tests.UIFramework;

/// <summary>The main-menu gate: the loading menu until the status is Completed, the tutorial check, then the first tab.</summary>
public sealed class GateTests
{
    [Theory]
    [InlineData(ConnectionStatus.Disconnected, true)]
    [InlineData(ConnectionStatus.Connecting, true)]
    [InlineData(ConnectionStatus.LoadingProfile, true)]
    [InlineData(ConnectionStatus.Completed, false)]
    public void The_loading_menu_shows_until_the_status_is_Completed(ConnectionStatus status, bool loading)
    {
        // The status is in place before Start, so the Completed row never sees a login happen: it
        // goes to the map with one gate completed, while the other three rows stay on the loading
        // menu with none.
        var g = new GateWorld();
        g.Status.Status = status;
        g.Start();
        g.W.Settle();
        Assert.Equal(loading ? "Loading(Clone)" : "Map(Clone)", g.Enabled);
        Assert.Equal(loading ? 0 : 1, g.GatesCompleted); // straight past the log-in step: the tutorial's completion only
    }

    [Fact]
    public void Completed_after_the_open_closes_the_loading_menu_and_the_gate_opens_the_map_tab()
    {
        var g = new GateWorld();
        g.Status.Status = ConnectionStatus.Connecting;
        g.Start();
        g.W.Settle();
        // Both changes arrive with no frame between them, so the gate has to react to the last one
        // without relying on a frame spent in LoadingProfile.
        g.Status.Status = ConnectionStatus.LoadingProfile;
        g.Status.Status = ConnectionStatus.Completed;
        g.W.Settle(20);
        Assert.Equal("Map(Clone)", g.Enabled);
        Assert.Equal(MainViewModel.GateState.GameReady, g.View!.m_GameState);
        Assert.True(g.Tabs!.SceneObject.ActiveSelf);
        Assert.False(g.LoadingTemplate.IsDestroyed); // the template itself stays
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    public void A_login_that_completes_while_the_loading_menu_is_still_opening_still_passes_the_gate(int framesIntoTheOpen)
    {
        var g = new GateWorld();
        g.Status.Status = ConnectionStatus.Connecting;
        g.Start();
        g.W.Host.StepFrames(framesIntoTheOpen);
        // Guards the test itself: if the open had already ended by this frame, the login below
        // would no longer fall inside the transition.
        Assert.True(g.W.Manager.MenusInTransition);
        g.Status.Status = ConnectionStatus.Completed;
        g.W.Settle(30);
        Assert.Equal("Map(Clone)", g.Enabled);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void A_login_done_while_the_loading_menu_fades_in_fades_it_out_from_there(int framesIntoTheOpen)
    {
        var g = new GateWorld();
        g.Status.Status = ConnectionStatus.Connecting;
        g.Start();
        g.W.Host.StepFrames(framesIntoTheOpen);
        // The search also returns the template, so it is left out; Single then fails unless
        // exactly one copy is open.
        var loading = EngineObject.FindAllOfType<CommonLoadingMenuViewModel>().Single(m => m != g.LoadingTemplate);
        // The alpha just before the login is the ceiling for the rest of the fade.
        var reached = loading.CanvasGroup!.Alpha;
        Assert.True(reached < 1f, $"the open is over at {reached}");
        g.Status.Status = ConnectionStatus.Completed;
        // the fade turns back where it stood and goes out at the open's pace: the menu is gone as many frames later
        // as the open had run, not after the rest of the open and a whole fade-out
        var highest = loading.CanvasGroup.Alpha;
        var frames = 0;
        // The limit of 40 frames ends the loop if the menu never closes; the range check below
        // then fails, since its upper bound is at most 5.
        while (loading.SceneObject.ActiveSelf && frames < 40)
        {
            g.W.Host.StepFrames(1);
            frames++;
            // Alpha is sampled only while the menu is still active, so the frame that hides it
            // does not count.
            if (loading.SceneObject.ActiveSelf) highest = MathF.Max(highest, loading.CanvasGroup.Alpha);
        }
        Assert.True(highest <= reached + 1e-4f, $"the loading menu went on to {highest} after {reached}");
        // Opened for 4 frames, the menu must be gone after 1 to 5 more; the extra frame is the
        // allowance for the one that hides it.
        Assert.InRange(frames, 1, framesIntoTheOpen + 1);
        g.W.Settle(20);
        Assert.Equal("Map(Clone)", g.Enabled);
        // The total must be 2 here, against 1 when the status is Completed from the start and no
        // loading menu has to close.
        Assert.Equal(1, g.GatesCompleted - 1); // the loading menu's close, then the tutorial's
        Assert.Equal(MainViewModel.GateState.GameReady, g.View!.m_GameState);
    }

    [Fact]
    public void Deliveries_waiting_open_the_merge_tab_and_without_them_the_list_is_reset_and_the_map_opens_at_the_zone_stage()
    {
        var g = new GateWorld();
        g.Status.Status = ConnectionStatus.Completed;
        g.Deliveries.LevelUpTriggered = true;
        g.Start();
        g.W.Settle();
        Assert.Equal("Merge(Clone)", g.Enabled);

        // The second world leaves LevelUpTriggered unset, which takes the other branch: no merge
        // tab, but the map with the zone stage as its parameter.
        var h = new GateWorld();
        h.Status.Status = ConnectionStatus.Completed;
        h.Start();
        h.W.Settle();
        var map = (TabMenu)h.W.Manager.CurrentEnabledMenu!;
        Assert.Equal(MapStage.Zone, map.Parameter);
        Assert.False(h.Deliveries.ItemsToDeliver);
    }

    [Fact]
    public void A_lost_connection_asks_for_one_restart_per_showing_and_a_close_after_it_does_not_pass_the_gate()
    {
        var g = new GateWorld();
        g.Status.Status = ConnectionStatus.Disconnected;
        g.Start();
        g.W.Settle();
        g.Status.Status = ConnectionStatus.Connecting;
        g.Status.Status = ConnectionStatus.Disconnected;
        // Disconnected was seen twice, at the start and again after Connecting, but the same
        // loading menu stayed up, so the count stays at one.
        Assert.Equal(1, g.Restarts);

        var loading = (CommonLoadingMenuViewModel)g.W.Manager.CurrentEnabledMenu!;
        // Closed by hand while the status is still Disconnected: the close alone must not count as
        // a login, so the gate stays at LogInStatus.
        loading.CloseMenu();
        g.W.Settle();
        Assert.Equal(0, g.GatesCompleted);
        Assert.Equal(MainViewModel.GateState.LogInStatus, g.View!.m_GameState);
    }

    [Fact]
    public void A_tab_press_while_a_transition_runs_opens_nothing_but_still_uses_up_the_map_stage()
    {
        var g = new GateWorld();
        g.Status.Status = ConnectionStatus.Completed;
        g.Start();
        g.W.Settle();
        var merge = g.Tabs!.m_Buttons.Single(b => b.MenuType == Menus.Merge);
        var map = g.Tabs.m_Buttons.Single(b => b.MenuType == Menus.Map);
        merge.SelectMenu();
        Assert.True(g.W.Manager.MenusInTransition);
        // No frame runs between the two tab presses, so the map press surely falls inside the
        // merge transition. The stage is set first so that there is something for the ignored
        // press to use up.
        g.Tabs.SetMapStartingStage(MapStage.Level);
        map.SelectMenu();
        g.W.Settle(30);
        Assert.Equal("Merge(Clone)", g.Enabled);
        // Null shows that the stage was taken by the ignored press and will not turn up at a later
        // one.
        Assert.Null(map.Data);
        // after the switch the chosen tab is hidden, the others shown, and all take input again
        Assert.False(merge.m_Button!.SceneObject.ActiveSelf);
        Assert.True(map.m_Button!.SceneObject.ActiveSelf);
        Assert.True(map.Active && merge.Active);
    }
}
