/*
 * Runs the shipped menus against the embedded server, with a simulated mouse in place of the
 * player. Each test calls OpenBoard, which seeds the launcher queue if asked, logs in past the
 * tutorial, creates m_Pointer and clicks through to the merge board. From there a test clicks or
 * drags, steps the host until the expected menu or cell state appears, and checks three things:
 * what is drawn, what the view models hold and, where an item moves, what the server stored.
 * TakingInput and WaitFor decide when a menu is ready, and AssertDrawnInView reads the draw list
 * to prove that a picture is visible.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using Game.Metagame.Caches;
using Game.Navigation;
using Game.Tests.Foundation;
using Game.Tests.Tutorial;
using Game.UI.Data.Grids;
using Game.UI.Data.Merge;
using Game.UI.Data.Storage;
using Game.UI.Data.WishList;
using Game.UIFramework;

namespace Game.Tests.BoardMenus;

/// <summary>
/// The storage, the wish list and the launcher of the shipped game, logged in to the embedded server past the tutorial
/// and played through the pointer: what the player puts in must be drawn where the player looks, in reach of the
/// pointer, and come back out onto the board.
/// </summary>
public sealed class BoardPointerTests : IDisposable
{
    /// <summary>
    /// Owns the server and the host, so disposing it ends the whole session of one test.
    /// </summary>
    private readonly TutorialRun m_Run = new();
    private readonly HeadlessInput m_Input;
    /// <summary>
    /// Stays null until OpenBoard has booted the game, because the pointer needs the host and the
    /// installed mouse. A test must call OpenBoard before it clicks anything.
    /// </summary>
    private Pointer m_Pointer = null!;

    public BoardPointerTests() => m_Input = HeadlessInput.Install();

    public void Dispose() => m_Run.Dispose();

    private HeadlessHost Host => m_Run.Host;

    /// <summary>
    /// Gives the enabled menu only if it is a T, its canvas group is interactable and its object is
    /// active in the hierarchy. In every other case it gives null, so a menu that is already
    /// enabled but not yet interactable counts as not open.
    /// </summary>
    private static T? TakingInput<T>() where T : BaseMenuViewModel =>
        TutorialRun.Enabled is T { CanvasGroup.Interactable: true } m && m.SceneObject.ActiveInHierarchy ? m : null;

    /// <summary>
    /// Steps the host until TakingInput finds the menu, then asks again for the instance. If the
    /// limit of 120 runs out, the assertion fails with the run's own errors in its message, which
    /// usually tell more than the timeout does.
    /// </summary>
    private T WaitFor<T>(string what) where T : BaseMenuViewModel
    {
        Assert.True(Host.StepUntil(() => TakingInput<T>() is not null, 120), $"{what} did not open and take input\n{m_Run.Errors}");
        return TakingInput<T>()!;
    }

    /// <summary>Logs in past the tutorial (with launcher entries when given) and opens the merge tab with a click.</summary>
    private MergeGridViewModel OpenBoard(params string[] launcher)
    {
        // The seed has to be in place before Boot, since the log-in is what brings the board to
        // the client. The clone keeps the added launcher entries out of the message held by the
        // server's options.
        if (launcher.Length > 0)
        {
            var board = m_Run.Server.Server.Options.NewPlayerSeed!.Messages.OfType<Protos.PlayerMergeBoardResponse>().First().Clone();
            board.LauncherItemsIDs.Add(launcher);
            m_Run.Server.Seed(board);
        }
        m_Run.Boot(TutorialState.Completed);
        m_Pointer = new Pointer(Host, m_Input.Mouse);
        Button? tab = null;
        // The condition assigns tab each time it is evaluated, so tab is non-null once the wait
        // succeeds. It also waits for some menu to be interactable, because a visible tab alone
        // does not mean that a click will be taken.
        Assert.True(Host.StepUntil(() => (tab = MergeTab()) is not null && TutorialRun.Enabled is { CanvasGroup.Interactable: true }, 300), m_Run.Errors);
        m_Pointer.Click(tab!);
        return WaitFor<MergeMenuViewModel>("the merge board").m_MergeGrid!;
    }

    private static Button? MergeTab() =>
        EngineObject.FindAllOfType<MainTabButtonViewModel>().FirstOrDefault(b => b.m_MenuType == Menus.Merge && b.SceneObject.ActiveInHierarchy)?.m_Button;

    /// <summary>
    /// Lists the material ID of each cell in GridItems order, with "." for an empty one. The fixed
    /// order lets two snapshots be compared index by index to find the cell that changed.
    /// </summary>
    private static string[] BoardView(MergeGridViewModel grid) =>
        grid.GridItems.Select(c => c.Item?.Material?.ID ?? ".").ToArray();

    /// <summary>
    /// The item's picture is drawn this frame with its sprite, after (over) every picture of the menus holding it, and
    /// inside the menu's panel on the screen.
    /// </summary>
    private static void AssertDrawnInView(MergeGridItem item, RectTransform panel)
    {
        var picture = item.ItemImage!.SceneObject.GetComponent<Image>()!;
        Assert.True(picture.IsActiveAndEnabled, $"{item.Material?.ID}: its picture is hidden");
        Assert.NotNull(picture.Sprite);
        // Rebuilds the draw list so that the checks below see the current state of the menus, then
        // copies the commands before searching them.
        UISystem.BuildDrawList();
        var commands = UISystem.DrawList.Commands.ToList();
        // Commands are in painting order, so a higher index is painted later. FindIndex gives -1
        // when the picture has no command at all.
        var at = commands.FindIndex(c => c.Source == picture.SceneObject);
        Assert.True(at >= 0, $"{item.Material?.ID}: its picture is not drawn");
        Assert.Same(picture.Sprite!.Texture, commands[at].Texture);
        // Walks up from the picture for each later command. If one of its ancestors is painted
        // after it, for example the picture at index 40 and its cell's background at 41, the
        // background would hide the item. Only ancestors are tested, so later pictures from
        // elsewhere in the menu are allowed.
        for (var i = at + 1; i < commands.Count; i++)
            for (var t = picture.Transform.Parent; t is not null; t = t.Parent)
                Assert.False(commands[i].Source == t.SceneObject, $"{item.Material?.ID}: '{t.SceneObject.Name}' is drawn over its picture");
        // Compares the visible part of the picture with the visible part of the panel. The width
        // must be above zero, because a picture clipped away entirely could otherwise pass as
        // lying inside.
        var shown = UISystem.ScreenClipOf(RectTransform.Of(picture.SceneObject), null);
        var within = UISystem.ScreenClipOf(panel, null);
        Assert.True(shown.Width > 0 && shown.X >= within.X && shown.Y >= within.Y && shown.X + shown.Width <= within.X + within.Width
            && shown.Y + shown.Height <= within.Y + within.Height, $"{item.Material?.ID}: drawn at {shown}, outside the panel at {within}");
    }

    [Fact]
    public void An_item_dropped_on_storage_is_drawn_in_its_cell_and_a_click_on_it_puts_it_back_on_the_board()
    {
        var grid = OpenBoard();
        // The arguments are row 0, column 1. The server check further down expects the same cell
        // as X 1, Y 0, so the order is swapped there.
        var from = grid.GetContainer(0, 1)!;
        Assert.Equal("tesla_part_1", from.Item?.Material?.ID);
        m_Pointer.Drag(Pointer.CentreOf(from), Pointer.CentreOf(grid.m_Storage!));
        Assert.True(Host.StepUntil(() => from.Item is null, 60), "the dropped item stayed on the board");

        m_Pointer.Click(grid.m_Storage!.m_Button!);
        var storage = WaitFor<StorageMenuViewModel>("the storage");
        var cell = storage.SceneObject.GetComponentInChildren<StorageGridViewModel>()!.GridItems[0];
        var stored = cell.Item;
        Assert.Equal("tesla_part_1", stored?.Material?.ID);
        Host.StepFrames(2);
        // Tests visibility before the click: the click alone could succeed on an item that the
        // player cannot see.
        AssertDrawnInView(stored!, storage.m_Transform!);
        Assert.True(Pointer.Hits(stored!), $"a click on the stored item lands on {Pointer.TopHit(Pointer.CentreOf(stored!))?.Name}");

        m_Pointer.Click(stored!);
        // Expects the item in the very cell it was dragged from, which the drag had emptied, and
        // not just anywhere on the board.
        Assert.True(Host.StepUntil(() => cell.Item is null && from.Item is not null, 60), "the stored item did not come back");
        Assert.Equal("tesla_part_1", from.Item!.Material!.ID);
        // Waits for the server's own records, since the view can change before the request
        // arrives. Both halves must hold together: no storage slot has an item ID left, and the
        // board has the part at X 1, Y 0.
        Assert.True(m_Run.Settle(() => m_Run.Server.Stored<Protos.PlayerStorageBoardResponse>().StorageItems.All(s => s.ItemID.Length == 0)
            && m_Run.Server.Stored<Protos.PlayerMergeBoardResponse>().BoardItems.Any(b => b.ItemID == "tesla_part_1" && b.Position.X == 1 && b.Position.Y == 0)),
            "the server did not hear that the item left storage for the board");

        Assert.True(Pointer.Hits(storage.m_CloseButton!), "the storage's close button does not take the click");
        m_Pointer.Click(storage.m_CloseButton!);
        Assert.True(Host.StepUntil(() => TakingInput<MergeMenuViewModel>() is not null, 60), "closing the storage did not return to the board");
        AssertDrawnInView(from.Item!, RectTransform.Of(grid.SceneObject));
        Assert.Empty(m_Run.ErrorLines);
    }

    [Fact]
    public void A_launched_item_leaves_the_queue_and_lands_on_an_open_cell_of_the_board()
    {
        // The queue is used from its end: the last entry, tesla_part_3, sits in the active place
        // and slime_part_2 waits behind it.
        var grid = OpenBoard("slime_part_2", "tesla_part_3");
        var launcher = grid.SceneObject.GetComponentInParent<MergeMenuViewModel>()!.SceneObject.GetComponentInChildren<MergeLauncherViewModel>()!;
        launcher.m_MaterialGenerator!.RandomValue = () => 0.5f; // neither blocked nor a wish-list draw
        Assert.Equal("tesla_part_3", launcher.m_MergeLauncherItem!.Material?.ID);
        // Must be taken before the click, as both the wait and the search for the landed item
        // compare against it.
        var before = BoardView(grid);

        Assert.True(Pointer.Hits(launcher.m_LauncherButton!), "the launcher does not take the click");
        m_Pointer.Click(launcher.m_LauncherButton!);
        Assert.True(Host.StepUntil(() => !BoardView(grid).SequenceEqual(before), 60), "the launch put nothing on the board");
        Host.StepFrames(20); // the flight from the launcher ends

        // Picks the cells that were empty before and are filled now, matching them by index.
        // Assert.Single then proves that the launch filled exactly one of them.
        var landed = grid.GridItems.Where((c, i) => before[i] == "." && c.Item is not null).ToList();
        var cell = Assert.Single(landed);
        Assert.Equal("tesla_part_3", cell.Item!.Material!.ID);
        // A local position of zero means the item rests in its cell, with nothing of the flight's
        // offset left.
        Assert.Equal(Vector3.Zero, cell.Item.Transform.LocalPosition);
        AssertDrawnInView(cell.Item, RectTransform.Of(grid.SceneObject));
        Assert.Equal(new[] { "slime_part_2" }, grid.MergeGameCache!.LauncherGridItems.Select(i => i.MaterialID));
        // The pattern reads the saved board once, so the queue and the cell are checked against
        // the same message. X is the column and Y the row.
        Assert.True(m_Run.Settle(() => m_Run.Server.Stored<Protos.PlayerMergeBoardResponse>() is var saved && saved.LauncherItemsIDs.SequenceEqual(new[] { "slime_part_2" })
            && saved.BoardItems.Any(b => b.ItemID == "tesla_part_3" && b.Position.X == cell.ColumnIndex && b.Position.Y == cell.RowIndex)),
            "the server did not hear of the launch");
        Assert.Empty(m_Run.ErrorLines);
    }

    [Fact]
    public void After_a_launch_the_queue_slides_one_slot_over_a_third_of_a_second_and_the_next_item_appears_when_it_ends()
    {
        var grid = OpenBoard("air_part_1", "slime_part_2", "tesla_part_3");
        var launcher = grid.SceneObject.GetComponentInParent<MergeMenuViewModel>()!.SceneObject.GetComponentInChildren<MergeLauncherViewModel>()!;
        launcher.m_MaterialGenerator!.RandomValue = () => 0.5f;
        var active = launcher.m_MergeLauncherItem!;
        Assert.Equal("tesla_part_3", active.Material?.ID);
        // Sorted by Index, so that views[0] is next in line whatever the order of QueueViews. With
        // three entries the last is active, slime_part_2 has index 0 and air_part_1 has index 1.
        var views = launcher.QueueViews.OrderBy(v => v.Index).ToList();
        Assert.Equal(new[] { ("slime_part_2", 0), ("air_part_1", 1) }, views.Select(v => (v.Material!.ID, v.Index)));
        var nearest = views[0];
        var further = views[1];
        var from = (nearest: nearest.Transform.LocalPosition, further: further.Transform.LocalPosition.X);

        m_Pointer.Click(launcher.m_LauncherButton!);
        // Takes one frame off the clock, so that elapsed times count from the start of the current
        // frame and not from its end.
        var launchedAt = Time.TimeSinceStart - Time.DeltaTime;
        // frame by frame: the two views slide towards their next slots (the nearest into the active place, growing),
        // the active place stays empty, and nothing is rebuilt while they slide
        var track = new List<(float t, float nearX, float furtherX, float scale)>();
        // Stops 0.03 s before the animation's end, so that the frame which finishes the slide is
        // not sampled and the assertions inside may demand an unfinished state.
        while (Time.TimeSinceStart - launchedAt < CommonUIAnimations.MoveAnimationTime - 0.03f)
        {
            Assert.False(active.SceneObject.ActiveSelf, $"the next item shows {Time.TimeSinceStart - launchedAt:0.00} s after the launch, before the slide ends");
            Assert.True(nearest.IsAlive() && further.IsAlive() && launcher.QueueViews.Count == 2, $"the queue was rebuilt {Time.TimeSinceStart - launchedAt:0.00} s after the launch");
            track.Add((Time.TimeSinceStart - launchedAt, nearest.Transform.LocalPosition.X, further.Transform.LocalPosition.X, nearest.Transform.LocalScale.X));
            Host.Step();
        }
        // With too few samples the loop below would compare next to nothing and pass without proof
        // of movement.
        Assert.True(track.Count >= 4, $"only {track.Count} frames of slide");
        for (var i = 1; i < track.Count; i++)
        {
            // X must fall from frame to frame, except that the nearest view may stand still once
            // it has reached 65, the X of the active place. The further view gets no such
            // exception.
            Assert.True(track[i].nearX < track[i - 1].nearX || track[i].nearX == 65f, $"the nearest view does not move on at frame {i}: {track[i - 1].nearX} then {track[i].nearX}");
            Assert.True(track[i].furtherX < track[i - 1].furtherX, $"the further view does not move on at frame {i}");
            Assert.True(track[i].scale >= track[i - 1].scale);
        }
        // half way through, each view is about half way to its next slot
        var mid = track.MinBy(f => Math.Abs(f.t - CommonUIAnimations.MoveAnimationTime / 2));
        // The distance travelled as a part of one slot: 0 is the start and 1 the next slot. The
        // range 0.3 to 0.7 leaves room for easing and for a sample that is not exactly in the
        // middle.
        var share = (from.further - mid.furtherX) / MergeLauncherItem.s_Spacing;
        Assert.InRange(share, 0.3f, 0.7f);
        // Allows 20 to 80 percent of the way to be left. If the view had started at 165, its
        // middle sample would have to lie between 85 and 145.
        Assert.InRange(mid.nearX, 65f + 0.2f * (from.nearest.X - 65f), 65f + 0.8f * (from.nearest.X - 65f));

        Assert.True(Host.StepUntil(() => active.SceneObject.ActiveSelf, 20), "the next item never showed");
        var shownAt = Time.TimeSinceStart - launchedAt;
        Assert.InRange(shownAt, CommonUIAnimations.MoveAnimationTime - 0.03f, CommonUIAnimations.MoveAnimationTime + 0.12f);
        Assert.Equal("slime_part_2", active.Material?.ID);
        // The rebuilt queue holds one view: air_part_1 has moved from index 1 to index 0 and
        // stands at the starting position.
        Assert.Equal(new[] { ("air_part_1", 0) }, launcher.QueueViews.Select(v => (v.Material!.ID, v.Index)));
        Assert.Equal(MergeLauncherItem.s_StartingPosition, launcher.QueueViews[0].Transform.LocalPosition.X);
        Assert.Empty(m_Run.ErrorLines);
    }

    private static Rect ScreenRectOf(Component c)
    {
        // Corners 0 and 2 are diagonal opposites and serve as minimum and maximum, so the result
        // is an upright rectangle in which two components can be compared.
        var corners = RectTransform.Of(c.SceneObject).GetWorldCorners();
        return Rect.MinMax(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    [Fact]
    public void The_launchers_items_sit_beside_its_button_and_inside_its_panel()
    {
        var grid = OpenBoard("air_part_1", "slime_part_2", "tesla_part_3", "air_part_1");
        var launcher = grid.SceneObject.GetComponentInParent<MergeMenuViewModel>()!.SceneObject.GetComponentInChildren<MergeLauncherViewModel>()!;
        var button = ScreenRectOf(launcher.m_LauncherButton!);
        var panel = ScreenRectOf(launcher);
        // The active item is not part of QueueViews and is put in front: one active and three
        // queued make the four expected. air_part_1 occurs twice on purpose of the count, as equal
        // materials must not be merged into one view.
        var items = launcher.QueueViews.Cast<MergeLauncherItem>().Prepend(launcher.m_MergeLauncherItem!).ToList();
        Assert.Equal(4, items.Count);
        foreach (var item in items)
        {
            var rect = ScreenRectOf(item);
            Assert.False(rect.Overlaps(button), $"{item.Material?.ID} at {rect} covers the launch button at {button}");
            // Only the horizontal extent is held to the panel; the vertical one is not checked.
            Assert.True(rect.X >= panel.X && rect.XMax <= panel.XMax, $"{item.Material?.ID} at {rect} leaves the launcher at {panel}");
        }
        Assert.True(Pointer.Hits(launcher.m_LauncherButton!), "the launcher does not take the click");
    }

    [Fact]
    public void The_wish_list_draws_the_five_materials_the_account_starts_with()
    {
        var grid = OpenBoard();
        m_Pointer.Click(grid.m_WishList!.m_Button!);
        var menu = WaitFor<WishListMenuViewModel>("the wish list");
        Host.StepFrames(2);
        var slots = menu.m_WishListGrid!.GridItems;
        // The order matters here, and an empty slot would show up as a null ID. Passing this line
        // is what makes the Item! in the next loop valid.
        Assert.Equal(new[] { "tesla_part_4", "slime_part_4", "air_part_4", "tesla_booster_1", "stabilizer_medium" }, slots.Select(s => s.Item?.Material?.ID));
        foreach (var slot in slots) AssertDrawnInView(slot.Item!, menu.m_Transform!);

        // a slot's swap offers the materials found so far, drawn the same way
        var swap = slots[0].SwapButton!.Button!;
        Assert.True(Pointer.Hits(swap), "the slot's swap button does not take the click");
        m_Pointer.Click(swap);
        var replace = WaitFor<WishListReplaceMenuViewModel>("the replace menu");
        Host.StepFrames(2);
        var candidates = replace.m_WishListGrid!.GridItems;
        Assert.NotEmpty(candidates);
        // The first six candidates must lie wholly inside the panel; nothing is claimed about the
        // ones after them.
        foreach (var candidate in candidates.Take(6)) AssertDrawnInView(candidate.Item!, replace.m_Transform!);
        Assert.True(Pointer.Hits(replace.m_CloseButton!), "the replace menu's close button does not take the click");
        m_Pointer.Click(replace.m_CloseButton!);
        // the wish list stayed under it (both sit in one popup stack) and takes input again
        Assert.True(Host.StepUntil(() => TakingInput<WishListMenuViewModel>() is not null, 60), "closing the replace menu did not return to the wish list");
        // The same instance must return, which also means that the reference used for the close
        // button below is still the live menu.
        Assert.Same(menu, TakingInput<WishListMenuViewModel>());

        Assert.True(Pointer.Hits(menu.m_CloseButton!), "the wish list's close button does not take the click");
        m_Pointer.Click(menu.m_CloseButton!);
        Assert.True(Host.StepUntil(() => TakingInput<MergeMenuViewModel>() is not null, 60), "closing the wish list did not return to the board");
        Assert.Empty(m_Run.ErrorLines);
    }
}
