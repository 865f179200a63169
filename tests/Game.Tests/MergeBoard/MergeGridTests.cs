using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using Game.Foundation.Events;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Tests.Foundation;
using Game.Tests.Metagame.Economy;
using Game.UI.Data;
using Game.UI.Data.Materials;
using Game.UI.Data.Merge;
using Game.UIFramework;
using Game.World.Hazards;
using Protos;
using static Game.Tests.Metagame.Economy.EconomyRig;

namespace Game.Tests.MergeBoard;

/// <summary>
/// The shipped merge menu on a small board, logged in against the stand-in server, driven by the mouse through the real
/// event system on the stepped frame loop: merges, swaps and moves, drops on the storage and wish-list buttons,
/// spawns from a generator and from the launcher, and the warm-up clock.
/// </summary>
public sealed class MergeGridTests
{
    /// <summary>
    /// Three level 1 Tesla parts fill the top row of the corner. They can merge, and one can be
    /// sold or stored with two left to show that the rest stays put.
    /// </summary>
    private static readonly string[] TwoBesideOne = { "T1", "T1", "T1", ".", ".", ".", ".", ".", "." };


    /// <summary>The menu on a board of its own, logged in.</summary>
    internal sealed class Board : IDisposable
    {
        public readonly EconomyRig m_Rig;
        private readonly HeadlessInput m_Input;
        public readonly MergeMenuViewModel m_Menu;
        /// <summary>
        /// Filled by the constructor's subscription, in the order the messages come. Tests use it
        /// to check that the player was told something exactly once.
        /// </summary>
        public readonly List<(MessageType Type, Sprite? Image)> m_Messages = new();

        public MergeGridViewModel Grid => m_Menu.m_MergeGrid!;

        /// <summary>A board of the top-left 3 x 3 cells (row by row, "." for empty) as the seed's protobuf JSON.</summary>
        private static string Corner(string[] cells, string launcher = "")
        {
            var list = new List<string>();
            for (var i = 0; i < cells.Length; i++)
            {
                // An empty cell is left out of the seed instead of being written with an empty id.
                if (cells[i] == ".") continue;
                var (id, state) = Parse(cells[i]);
                // The column is passed before the row: index 5 becomes column 2, row 1. Generators
                // start with 20 charges, the figure the generator tests count down from; other
                // items get 0.
                list.Add(Cell(i % 3, i / 3, id, state, id.Contains("generator", StringComparison.Ordinal) ? 20 : 0));
            }
            // The launcher text goes in as it is, so callers supply ids already quoted and
            // separated by commas.
            return "{\"BoardItems\":[" + string.Join(",", list) + "]" + (launcher.Length > 0 ? ",\"LauncherItemsIDs\":[" + launcher + "]" : "") + "}";
        }

        // T1 tesla_part_1, S1 slime_part_1, G tesla_generator_1; a suffix b blocked, h hidden, u bubble
        private static (string Id, MergeGridState State) Parse(string cell)
        {
            // The last character decides the state: "T1b" is blocked and its name is "T1", which
            // gives tesla_part_1. "T1" ends in a digit, so it falls to Default and keeps its whole
            // text as the name.
            var state = cell[^1] switch { 'b' => MergeGridState.Blocked, 'h' => MergeGridState.Hidden, 'u' => MergeGridState.Bubble, _ => MergeGridState.Default };
            var name = state == MergeGridState.Default ? cell : cell[..^1];
            var id = name == "G" ? "tesla_generator_1" : (name[0] == 'T' ? "tesla_part_" : "slime_part_") + name[1..];
            return (id, state);
        }

        /// <summary>
        /// Turns an id back into the notation, but not reversibly for ids beyond the parts and the
        /// generator. Whatever does not start with "tesla" becomes S plus the text after the last
        /// underscore, so scrap_tesla_small reads "Ssmall", and tesla_backpack_1 reads "T1" just as
        /// tesla_part_1 does.
        /// </summary>
        private static string Short(string id, MergeGridState state)
        {
            var name = id == "tesla_generator_1" ? "G" : (id.StartsWith("tesla", StringComparison.Ordinal) ? "T" : "S") + id[(id.LastIndexOf('_') + 1)..];
            return name + state switch { MergeGridState.Blocked => "b", MergeGridState.Hidden => "h", MergeGridState.Bubble => "u", _ => "" };
        }

        /// <summary>
        /// The order matters: the server's data is seeded before the rig logs in, the input exists
        /// before the menu, and the random draws are pinned after the grid has its items. The
        /// defaults give 40 energy, 250 soft and 10 hard currency, and later tests do their sums
        /// from these.
        /// </summary>
        public Board(string[] board, string launcher = "", int stabilizer = 40, string? resources = null, string? blueprints = null)
        {
            var seed = new Dictionary<string, string>
            {
                ["Player"] = $$"""
                    { "tutorialState": 9, "softCurrencyBalance": 250, "hardCurrencyBalance": 10, "stabilizerCurrencyBalance": {{stabilizer}}, "xpCurrencyBalance": 0,
                      "ticketCurrencyBalance": 3, "unlockedCharacters": ["scout"], "currentCharacter": "scout" }
                    """,
                ["PlayerMergeBoardResponse"] = Corner(board, launcher),
                ["PlayerWishlistResponse"] = """{ "wishlistItem": ["slime_part_4"] }""",
            };
            // Without a value the key stays out of the seed, so a test can have a player for whom
            // nothing was seeded there.
            if (resources is not null) seed["PlayerResourcesResponse"] = resources;
            if (blueprints is not null) seed["PlayerBlueprintsResponse"] = blueprints;
            m_Rig = new EconomyRig(seed);
            m_Input = HeadlessInput.Install();
            // Parked outside the screen, so the pointer rests on no cell until a test moves it.
            m_Input.Mouse.Position = new Vector2(-100, -100);
            var canvas = new SceneObject("UI").AddComponent<Canvas>();
            var menu = EngineObject.Instantiate(AssetDatabase.Load<SceneObject>("UI/Menus/Merge.json"), canvas.Transform);
            menu.SetActive(true);
            m_Menu = menu.GetComponent<MergeMenuViewModel>()!;
            // as the menu manager does once the menu has opened
            m_Menu.SetInteration(true);
            AssetDatabase.Load<PlayerInfoMessageEvent>("UI/Merge/Channels/PlayerInfoMessage.json").OnEventRaised += (t, i) => m_Messages.Add((t, i));
            m_Rig.Settle(5);
            // no bubble or by-product after a merge unless a test asks for one
            foreach (var c in Grid.GridItems)
                if (c.Item?.MaterialGenerator is { } g) g.RandomValue = () => 0.99f;
            // Forgets what the set-up sent, so AssertNothingSent and Routes judge the test's own
            // actions.
            m_Rig.Clear();
        }

        public void Dispose() => m_Rig.Dispose();

        /// <summary>
        /// Reads what the player sees. Index i is row i / 3, column i % 3, and a cell without an
        /// item, or with an item that has no material, reads ".".
        /// </summary>
        public string[] View() => Enumerable.Range(0, 9).Select(i =>
            Grid.GetContainer(i / 3, i % 3)?.Item is { Material: { } m } item ? Short(m.ID, item.MergeGridState) : ".").ToArray();

        /// <summary>
        /// The cache holds the full board, nine cells to a row, so the corner has to be picked out:
        /// corner index 4 is row 1, column 1, which is cache index 10.
        /// </summary>
        public string[] CacheCorner() => Enumerable.Range(0, 9).Select(i =>
            m_Rig.Boards.MergeGridItems[i / 3 * 9 + i % 3] is { HasMaterial: true } c ? Short(c.MaterialID!, c.MergeGridState) : ".").ToArray();

        public string[] StoredCorner()
        {
            // Starts out empty because the server's list need not name each cell; whatever is not
            // mentioned stays ".".
            var cells = Enumerable.Repeat(".", 9).ToArray();
            // Items beyond the 3 x 3 corner are skipped, as are entries with an empty id, which
            // stand for an empty cell. X is the column and Y the row.
            foreach (var item in m_Rig.Stored<PlayerMergeBoardResponse>().BoardItems)
                if (item.Position.X < 3 && item.Position.Y < 3 && item.ItemID.Length > 0)
                    cells[item.Position.Y * 3 + item.Position.X] = Short(item.ItemID, (MergeGridState)item.GridState);
            return cells;
        }

        public static Vector2 ScreenOf(Transform t) => RectTransformUtility.WorldToScreenPoint(null, t.Position);

        public Vector2 CellOnScreen(int row, int column) => ScreenOf(Grid.GetContainer(row, column)!.Transform);

        /// <summary>Presses on a point, drags in steps to another and lets go there.</summary>
        public void Drag(Vector2 from, Vector2 to)
        {
            // The pointer rests on the start for a frame before the press, so the event system
            // sees it there first.
            m_Input.Mouse.Position = from;
            m_Rig.Rig.Host.Step();
            m_Input.Mouse.Press();
            m_Rig.Rig.Host.Step();
            // Six equal steps, the last with k / 6 = 1, so the pointer is exactly on the end point
            // for a frame before the button is let go.
            for (var k = 1; k <= 6; k++)
            {
                m_Input.Mouse.Position = Vector2.Lerp(from, to, k / 6f);
                m_Rig.Rig.Host.Step();
            }
            m_Input.Mouse.Release();
            m_Rig.Rig.Host.Step();
        }

        /// <summary>Presses on a point, drags in steps through another and back to a third, and lets go there.</summary>
        public void Drag(Vector2 from, Vector2 via, Vector2 to)
        {
            m_Input.Mouse.Position = from;
            m_Rig.Rig.Host.Step();
            m_Input.Mouse.Press();
            m_Rig.Rig.Host.Step();
            for (var k = 1; k <= 12; k++)
            {
                // Steps 1 to 6 run to the middle point and 7 to 12 on to the end: step 6 is
                // exactly on the middle point, step 12 exactly on the end.
                m_Input.Mouse.Position = k <= 6 ? Vector2.Lerp(from, via, k / 6f) : Vector2.Lerp(via, to, (k - 6) / 6f);
                m_Rig.Rig.Host.Step();
            }
            m_Input.Mouse.Release();
            m_Rig.Rig.Host.Step();
        }

        /// <summary>
        /// The move, the press and the release each get a frame of their own, so the frame loop
        /// sees them as separate events.
        /// </summary>
        public void Click(Vector2 at)
        {
            m_Input.Mouse.Position = at;
            m_Rig.Rig.Host.Step();
            m_Input.Mouse.Press();
            m_Rig.Rig.Host.Step();
            m_Input.Mouse.Release();
            m_Rig.Rig.Host.Step();
        }

        /// <summary>Lets the animations end and the cache's notification come back.</summary>
        public void Settle() => m_Rig.Settle(40);
    }

    /// <summary>
    /// Each row holds the reason, the corner before and the corner after. In the first, the T1 from
    /// index 8 lands on index 1 and the T1 at index 0 is used up as the third, so index 1 becomes
    /// T2 while the T1 at index 2 stays. The hidden slime at index 4, just below the target, turns
    /// from S1h into S1b.
    /// </summary>
    public static TheoryData<string, string[], string[]> Drops => new()
    {
        // the source is dragged from the bottom-right cell onto the top-middle one
        { "the left neighbour is the third even when the right one is identical too; the hidden cell beside the target is revealed",
            new[] { "T1", "T1", "T1", ".", "S1h", ".", ".", ".", "T1" }, new[] { ".", "T2", "T1", ".", "S1b", ".", ".", ".", "." } },
        { "a blocked third takes part", new[] { "T1b", "T1", ".", ".", ".", ".", ".", ".", "T1" }, new[] { ".", "T2", ".", ".", ".", ".", ".", ".", "." } },
        { "a hidden third does not: the identical items swap in place", new[] { "T1h", "T1", ".", ".", ".", ".", ".", ".", "T1" }, new[] { "T1h", "T1", ".", ".", ".", ".", ".", ".", "T1" } },
        { "a bubble does not", new[] { "T1u", "T1", ".", ".", ".", ".", ".", ".", "T1" }, new[] { "T1u", "T1", ".", ".", ".", ".", ".", ".", "T1" } },
        { "the top level merges no further", new[] { "T8", "T8", ".", ".", ".", ".", ".", ".", "T8" }, new[] { "T8", "T8", ".", ".", ".", ".", ".", ".", "T8" } },
        { "another material swaps places", new[] { "S1", "S1", ".", ".", ".", ".", ".", ".", "T1" }, new[] { "S1", "T1", ".", ".", ".", ".", ".", ".", "S1" } },
        { "a blocked item dragged does nothing", new[] { "T1", "T1", ".", ".", ".", ".", ".", ".", "T1b" }, new[] { "T1", "T1", ".", ".", ".", ".", ".", ".", "T1b" } },
        { "a blocked target does not swap", new[] { ".", "S1b", ".", ".", ".", ".", ".", ".", "T1" }, new[] { ".", "S1b", ".", ".", ".", ".", ".", ".", "T1" } },
        { "an empty target takes the item", new[] { ".", ".", ".", ".", ".", ".", ".", ".", "T1" }, new[] { ".", "T1", ".", ".", ".", ".", ".", ".", "." } },
    };

    /// <summary>
    /// One drag is checked in the view, the cache and the server. Rows where nothing may change are
    /// as important as the merges: there the three must still equal the board they started with.
    /// </summary>
    [Theory]
    [MemberData(nameof(Drops))]
    public void A_drop_on_a_cell_merges_three_swaps_or_moves_and_the_cache_and_the_server_follow(string why, string[] board, string[] expected)
    {
        using var t = new Board(board);
        t.Drag(t.CellOnScreen(2, 2), t.CellOnScreen(0, 1));
        t.Settle();
        // The reason and the whole view go into the message, since a bare array difference would
        // not tell which rule broke.
        Assert.True(expected.SequenceEqual(t.View()), $"{why}: the view shows {string.Join(" ", t.View())}");
        Assert.Equal(expected, t.CacheCorner());
        Assert.Equal(expected, t.StoredCorner());
        Assert.Empty(t.m_Rig.Rig.Errors);
    }

    /// <summary>
    /// Each row holds the reason, the board, the target row and column, the id selected at the end
    /// (null for none) and the expected corner. In the swap, T1 goes to (0,0) and S1 comes to
    /// (2,2), so S1, now in the source cell, is the one selected.
    /// </summary>
    public static TheoryData<string, string[], int, int, string?, string[]> Moves => new()
    {
        // the item is dragged from the bottom-right cell (through the middle one) onto the cell named
        { "dropped back on its own cell it slides home, nothing is sent and it is selected", new[] { "S1", ".", ".", ".", ".", ".", ".", ".", "T1" }, 2, 2, "tesla_part_1",
            new[] { "S1", ".", ".", ".", ".", ".", ".", ".", "T1" } },
        { "moved to an empty cell it leaves nothing selected", new[] { "S1", ".", ".", ".", ".", ".", ".", ".", "T1" }, 0, 1, null,
            new[] { "S1", "T1", ".", ".", ".", ".", ".", ".", "." } },
        { "swapped with another item it selects the item it displaced", new[] { "S1", ".", ".", ".", ".", ".", ".", ".", "T1" }, 0, 0, "slime_part_1",
            new[] { "T1", ".", ".", ".", ".", ".", ".", ".", "S1" } },
    };

    /// <summary>
    /// Covers the selection that follows a drop. The event is recorded as a list because a single
    /// drag raises it more than once.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moves))]
    public void A_move_selects_what_the_source_cell_then_holds_and_a_drop_on_its_own_cell_sends_nothing(string why, string[] board, int row, int column, string? selects, string[] expected)
    {
        using var t = new Board(board);
        var selected = new List<string?>();
        AssetDatabase.Load<MaterialSelectEvent>("UI/Merge/Channels/MaterialSelected.json").OnEventRaised += (m, _) => selected.Add(m?.ID);
        // The detour through the middle cell makes a true drag even of the row that ends where it
        // began; a straight drag there would not move at all.
        t.Drag(t.CellOnScreen(2, 2), t.CellOnScreen(1, 1), t.CellOnScreen(row, column));
        t.Settle();
        Assert.True(expected.SequenceEqual(t.View()), $"{why}: the view shows {string.Join(" ", t.View())}");
        Assert.Equal(expected, t.CacheCorner());
        // the drag's start deselects, so the last selection is the one the drop made
        Assert.Contains(null, selected);
        Assert.Equal(selects, selected[^1]);
        // An item back in the source cell must sit exactly at the cell's origin. When the move
        // left the cell empty the fallback is zero, so the check then passes by itself.
        Assert.Equal(Vector3.Zero, t.Grid.GetContainer(2, 2)?.Item?.Transform.LocalPosition ?? Vector3.Zero);
        // For the drop on its own cell the proof is that nothing was sent. For the others the
        // server must hold the new corner.
        if (row == 2 && column == 2) t.m_Rig.AssertNothingSent();
        else Assert.Equal(expected, t.StoredCorner());
        Assert.Empty(t.m_Rig.Rig.Errors);
    }

    /// <summary>
    /// Looks into the middle of the merge, which is why it steps by seconds and calls Settle only
    /// at the end.
    /// </summary>
    [Fact]
    public void A_merge_runs_its_moves_for_a_third_of_a_second_with_the_effect_then_selects_the_new_item()
    {
        using var t = new Board(TwoBesideOne);
        var selected = new List<string?>();
        AssetDatabase.Load<MaterialSelectEvent>("UI/Merge/Channels/MaterialSelected.json").OnEventRaised += (m, _) => selected.Add(m?.ID);
        t.Drag(t.CellOnScreen(0, 2), t.CellOnScreen(0, 1));
        // Taken right after the drop, while the merge effect still has live particles.
        Assert.NotNull(EngineObject.FindAllOfType<UIParticleRenderer>().FirstOrDefault(r => r.System?.ParticleCount > 0));
        // At 0.25 seconds the target must still show the old level. The next 0.1 brings the total
        // to 0.35, just past a third of a second, and by then the new item is in place and
        // selected.
        t.m_Rig.Rig.Host.StepSeconds(0.25);
        Assert.Equal("tesla_part_1", t.Grid.GetContainer(0, 1)!.Item!.Material!.ID);
        t.m_Rig.Rig.Host.StepSeconds(0.1);
        Assert.Equal("tesla_part_2", t.Grid.GetContainer(0, 1)!.Item!.Material!.ID);
        Assert.Equal("tesla_part_2", selected[^1]);
        t.Settle();
        Assert.Equal(new[] { ".", "T2", ".", ".", ".", ".", ".", ".", "." }, t.StoredCorner());
    }

    /// <summary>
    /// Where the item is let go in the test below; the first two are buttons of the grid.
    /// </summary>
    public enum Target { Storage, WishList, OutsideTheBoard }

    /// <summary>
    /// Only storage takes the item away from the board. The wish list opens its menu and the empty
    /// spot does nothing, and in both cases the item has to be back at the origin of its cell.
    /// </summary>
    [Theory]
    [InlineData(Target.Storage)]
    [InlineData(Target.WishList)]
    [InlineData(Target.OutsideTheBoard)]
    public void A_drop_off_the_board_stores_the_item_offers_it_for_the_wish_list_or_puts_it_back(Target target)
    {
        using var t = new Board(TwoBesideOne);
        var shown = new List<(Menus, object?)>();
        // Subscribed before the drag, to catch the wish-list menu being asked for. The list must
        // stay empty for the drop outside the board.
        AssetDatabase.Load<MenuTypeParamEvent>("UI/Channels/ShowMenuTypeParam.json").OnEventRaised += (m, p) => shown.Add((m, p));
        var to = target switch
        {
            Target.Storage => Board.ScreenOf(t.Grid.m_Storage!.Transform),
            Target.WishList => Board.ScreenOf(t.Grid.m_WishList!.Transform),
            _ => new Vector2(700, Screen.Height - 30), // the top bar right of its buttons
        };
        t.Drag(t.CellOnScreen(0, 0), to);
        t.Settle();
        var item = t.Grid.GetContainer(0, 0)!.Item;
        if (target == Target.Storage)
        {
            Assert.Null(item);
            // The first free storage slot, index 0, takes the item, in the cache and on the server
            // alike.
            Assert.Equal("tesla_part_1", t.m_Rig.Boards.StorageGridItems[0]!.MaterialID);
            Assert.Equal("tesla_part_1", t.m_Rig.Stored<PlayerStorageBoardResponse>().StorageItems.Single(s => s.StorageIndex == 0).ItemID);
            Assert.Equal(new[] { ".", "T1", "T1", ".", ".", ".", ".", ".", "." }, t.StoredCorner());
            return;
        }
        Assert.NotNull(item);
        Assert.Equal(Vector3.Zero, item!.Transform.LocalPosition);
        Assert.Equal(target == Target.WishList ? new[] { Menus.Wishlist } : Array.Empty<Menus>(), shown.Select(s => s.Item1));
        // Neither offering an item for the wish list nor putting it back may send anything.
        Assert.Empty(t.m_Rig.Routes());
    }

    /// <summary>
    /// Two taps make one item, so the counts fall by one, not two: energy from 40 to 39, charges
    /// from 20 to 19. With T1 at (0,1) and (1,0), the free cells nearest the generator are (1,1),
    /// at a squared distance of 2 cells, and (0,2), at 4.
    /// </summary>
    [Fact]
    public void A_generator_tapped_twice_spawns_into_the_nearest_empty_cell_and_charges_its_energy_once()
    {
        using var t = new Board(new[] { "G", "T1", ".", "T1", ".", ".", ".", ".", "." });
        var generator = t.Grid.GetContainer(0, 0)!.Item!;
        generator.MaterialGenerator!.RandomValue = () => 0.5f; // not blocked, no wish-list item, the first table entry
        t.Click(t.CellOnScreen(0, 0));
        t.Click(t.CellOnScreen(0, 0));
        t.Settle();
        // (1,1) is nearer to the generator than (0,2)
        Assert.Equal(new[] { "G", "T1", ".", "T1", "T1", ".", ".", ".", "." }, t.View());
        Assert.Equal(39, t.m_Rig.Player.Stablizer!.Balance);
        Assert.Equal(19, t.Grid.GetContainer(0, 0)!.Item!.SpawnCount);
        Assert.Equal(new[] { "G", "T1", ".", "T1", "T1", ".", ".", ".", "." }, t.StoredCorner());
    }

    /// <summary>
    /// Two taps again, but only one message comes. The generator keeps its 20 charges and nothing
    /// is sent, so a refused spawn costs the player nothing.
    /// </summary>
    [Fact]
    public void A_generator_without_energy_shows_the_message_and_spends_no_charge()
    {
        using var t = new Board(new[] { "G", ".", ".", ".", ".", ".", ".", ".", "." }, stabilizer: 0);
        t.Click(t.CellOnScreen(0, 0));
        t.Click(t.CellOnScreen(0, 0));
        t.Settle();
        Assert.Equal(MessageType.NoStablizer, Assert.Single(t.m_Messages).Type);
        Assert.Equal(20, t.Grid.GetContainer(0, 0)!.Item!.SpawnCount);
        Assert.Empty(t.m_Rig.Routes());
    }

    /// <summary>
    /// The queue is seeded with slime_part_2 and then tesla_part_3. The last entry is the one ready
    /// in the launcher, the other waits in the queue view; after the launch the waiting one moves
    /// up.
    /// </summary>
    [Fact]
    public void The_launcher_launches_the_newest_entry_and_the_entry_leaves_the_queue_even_when_the_board_is_full_afterwards()
    {
        using var t = new Board(new[] { ".", ".", ".", ".", ".", ".", ".", ".", "." }, "\"slime_part_2\",\"tesla_part_3\"");
        var launcher = t.m_Menu.SceneObject.GetComponentInChildren<MergeLauncherViewModel>()!;
        // Pins the launcher's own draw, which the loop over the grid's items in Board does not
        // reach.
        launcher.m_MaterialGenerator!.RandomValue = () => 0.5f;
        Assert.Equal("tesla_part_3", launcher.m_MergeLauncherItem!.Material!.ID);
        Assert.Single(launcher.QueueViews);
        t.Click(Pointer.CentreOf(launcher.m_LauncherButton!));
        t.Settle();
        Assert.Equal(new[] { "slime_part_2" }, t.m_Rig.Boards.LauncherGridItems.Select(i => i.MaterialID));
        // nearest to the launcher: the board's right end
        Assert.Contains(t.Grid.GridItems, c => c.Item?.Material?.ID == "tesla_part_3" && c.ColumnIndex == MetagameMergeGameCache.Columns - 1);
        Assert.Equal(new[] { "slime_part_2" }, t.m_Rig.Stored<PlayerMergeBoardResponse>().LauncherItemsIDs);
        Assert.Equal("slime_part_2", launcher.m_MergeLauncherItem.Material!.ID);
    }

    /// <summary>
    /// Both cases must end the same way: one message, and the queued item still there. The second
    /// case shows that a cell without an item is not enough, it must be open too.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_launch_onto_a_full_board_shows_the_board_full_message_and_keeps_the_queue(bool oneCellEmptyButBlocked)
    {
        using var t = new Board(TwoBesideOne);
        // Fills the whole board, not just the corner, by flat index. Material of the top level is
        // used, which merges no further.
        for (var i = 0; i < MetagameMergeGameCache.Rows * MetagameMergeGameCache.Columns; i++)
            t.m_Rig.Boards.SetMaterialAt(GridType.Merge, i, new MergeGridCacheItem { MaterialID = "tesla_part_8" });
        // an empty cell that is not open takes no item: the board counts as full
        if (oneCellEmptyButBlocked) t.m_Rig.Boards.SetMaterialAt(GridType.Merge, 8, new MergeGridCacheItem { MaterialID = "", MergeGridState = MergeGridState.Blocked });
        t.m_Rig.Boards.AddMaterialToLauncher(new MergeGridCacheItem { MaterialID = "tesla_part_1" });
        // The cells and the queue were written straight to the cache, so the grid and, below, the
        // launcher's view have to be rebuilt before the click.
        t.Grid.PopulateGrid();
        var launcher = t.m_Menu.SceneObject.GetComponentInChildren<MergeLauncherViewModel>()!;
        launcher.BuildQueueViews();
        t.Click(Pointer.CentreOf(launcher.m_LauncherButton!));
        t.m_Rig.Settle(5);
        Assert.Single(t.m_Rig.Boards.LauncherGridItems);
        Assert.Equal(MessageType.BoardFull, Assert.Single(t.m_Messages).Type);
    }

    /// <summary>
    /// Two times are at work. Stepped game time decides when a tick comes, while the Now function,
    /// replaced here, decides how many seconds it reports.
    /// </summary>
    [Fact]
    public void The_warm_up_clock_ticks_every_five_seconds_of_game_time_with_the_seconds_since_its_last_tick()
    {
        using var t = new Board(TwoBesideOne);
        var ticks = new List<int>();
        AssetDatabase.Load<IntEvent>("UI/Merge/Channels/UpdateWarmUpTimers.json").OnEventRaised += ticks.Add;
        var now = 1_000_000L;
        t.m_Rig.Player.Now = () => now;
        // Set equal to the current time, so the first tick reports exactly the 720 seconds added
        // next and nothing from before.
        t.m_Rig.Player.UpdateWarmUpTime = now;
        now += 720; // twelve minutes away from the board
        // After 4.9 seconds there is no tick yet; with 0.2 more the total is 5.1 and the first one
        // comes. The five seconds stepped later reach 10.1, past the second tick, which reports
        // the 5 added since the first and not 725.
        t.m_Rig.Rig.Host.StepSeconds(4.9);
        Assert.Empty(ticks);
        t.m_Rig.Rig.Host.StepSeconds(0.2);
        Assert.Equal(new[] { 720 }, ticks);
        now += 5;
        t.m_Rig.Rig.Host.StepSeconds(5);
        Assert.Equal(new[] { 720, 5 }, ticks);
    }

    /// <summary>
    /// Each row holds the board, the material hinted at and the number of marks. Two alike are too
    /// few; five alike still get three marks; a hidden and a bubbled T1 do not count, which leaves
    /// two. In the last row slime and Tesla tie at three each, and slime wins because it stands at
    /// index 0.
    /// </summary>
    public static TheoryData<string[], string, int> HintBoards => new()
    {
        { new[] { "T1", "T1", ".", ".", ".", ".", ".", ".", "." }, "", 0 },
        { new[] { "T1", "T1", "T1", ".", ".", ".", ".", ".", "." }, "tesla_part_1", 3 },
        { new[] { "T1", "T1", "T1", "T1", "T1", ".", ".", ".", "." }, "tesla_part_1", 3 },
        { new[] { "T1", "T1", "T1h", "T1u", ".", ".", ".", ".", "." }, "", 0 },
        { new[] { "S1", "T1", "S1", "T1", "S1", "T1", ".", ".", "." }, "slime_part_1", 3 },
    };

    /// <summary>
    /// Needs no gesture: the hints are already set once Board has opened and settled the menu.
    /// </summary>
    [Theory]
    [MemberData(nameof(HintBoards))]
    public void Hints_mark_three_items_of_the_material_with_the_most_candidates_first_met_in_index_order(string[] board, string material, int marks)
    {
        using var t = new Board(board);
        var hinted = t.Grid.GridItems.Where(c => c.Item?.m_Hint?.ActiveSelf == true).Select(c => c.Item!.Material!.ID).ToList();
        Assert.Equal(marks, hinted.Count);
        Assert.All(hinted, id => Assert.Equal(material, id));
    }

    /// <summary>
    /// Each row holds the reason, the cell, the button's label key, its amount and whether the
    /// remove button shows. A warm-up of 100 seconds costs 3 to skip, and one of 3610 seconds costs
    /// 15. The same backpack gives "skip" while it warms and "sell" while closed, so the state
    /// decides the action and not the material alone.
    /// </summary>
    public static TheoryData<string, MergeGridCacheItem, string, int, bool> Selections => new()
    {
        { "a warming backpack offers to skip at the price of the first row that covers the time left",
            new() { MaterialID = "tesla_backpack_1", WarmUpTime = 100 }, "skip", 3, false },
        { "a warm-up longer than the last row costs the last row's price", new() { MaterialID = "tesla_backpack_1", WarmUpTime = 3610 }, "skip", 15, false },
        { "a bubble offers to pop at its own price and to be removed", new() { MaterialID = "tesla_part_3", MergeGridState = MergeGridState.Bubble, WarmUpTime = 50 }, "pop", 3, true },
        { "a closed backpack sells", new() { MaterialID = "tesla_backpack_1", MergeItemState = MergeItemState.Closed }, "sell", 5, false },
        { "a coin claims its currency", new() { MaterialID = "soft_coins_small" }, "claim", 20, false },
    };

    /// <summary>
    /// The cell is put into the cache and drawn by PopulateGrid, because warm-ups and closed states
    /// have no place in the board notation.
    /// </summary>
    [Theory]
    [MemberData(nameof(Selections))]
    public void The_details_panel_offers_the_action_and_the_price_of_the_selected_cell(string why, MergeGridCacheItem cell, string label, int amount, bool removable)
    {
        using var t = new Board(new[] { ".", ".", ".", ".", ".", ".", ".", ".", "." });
        t.m_Rig.Boards.SetMaterialAt(GridType.Merge, 0, 0, cell);
        t.Grid.PopulateGrid();
        var panel = t.m_Menu.SceneObject.GetComponentInChildren<MergeDetailsPanelViewModel>()!;
        // Before anything is selected the panel shows its prompt, so what is checked after
        // SelectItem comes from the selection.
        Assert.Equal(TextUtils.GetLocalized("select_tile_message"), panel.m_UndiscoveredText!.Text);
        t.Grid.SelectItem(t.Grid.GetContainer(0, 0)!.Item);
        var sell = panel.m_SellButton!;
        Assert.True(sell.SceneObject.ActiveSelf, why);
        Assert.Equal(TextUtils.GetLocalized(label), sell.m_Label!.Text);
        // Formatted with the invariant culture so that the comparison does not hang on the
        // machine's settings.
        Assert.Equal(amount.ToString(System.Globalization.CultureInfo.InvariantCulture), sell.m_SellValue!.Text);
        Assert.Equal(removable, panel.m_RemoveButton!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Goes through both outcomes with one purse. The first skip takes 3 of the 10 hard currency
    /// and leaves 7; the second would cost 15, so it must leave both the 7 and the 3000 seconds
    /// untouched.
    /// </summary>
    [Fact]
    public void Paying_to_skip_ends_the_warm_up_and_saves_the_cell_and_too_little_before_the_market_opens_shows_no_money()
    {
        using var t = new Board(new[] { ".", ".", ".", ".", ".", ".", ".", ".", "." });
        t.m_Rig.Boards.SetMaterialAt(GridType.Merge, 0, 0, new MergeGridCacheItem { MaterialID = "tesla_backpack_1", WarmUpTime = 100 });
        t.m_Rig.Boards.SetMaterialAt(GridType.Merge, 0, 1, new MergeGridCacheItem { MaterialID = "tesla_backpack_1", WarmUpTime = 3000 });
        t.Grid.PopulateGrid();
        var panel = t.m_Menu.SceneObject.GetComponentInChildren<MergeDetailsPanelViewModel>()!;
        t.Grid.SelectItem(t.Grid.GetContainer(0, 0)!.Item);
        panel.m_SellButton!.Button!.Press();
        t.Settle();
        Assert.Equal(7, t.m_Rig.Player.HardCurrency!.Balance);
        Assert.Equal(0, t.Grid.GetContainer(0, 0)!.Item!.WarmUpTime);
        // The server keeps the remaining time as ExpirationTime, and 0 there shows that the cell
        // was saved after the payment.
        Assert.Equal(0, t.m_Rig.Stored<PlayerMergeBoardResponse>().BoardItems.Single(i => i.Position.X == 0 && i.Position.Y == 0).ExpirationTime);
        // 15 gems for the long warm-up, 7 held
        t.Grid.SelectItem(t.Grid.GetContainer(0, 1)!.Item);
        panel.m_SellButton.Button.Press();
        Assert.Equal(7, t.m_Rig.Player.HardCurrency.Balance);
        Assert.Equal(MessageType.NoMoney, Assert.Single(t.m_Messages).Type);
        Assert.Equal(3000, t.Grid.GetContainer(0, 1)!.Item!.WarmUpTime);
    }

    /// <summary>
    /// The merge of three T2 gives a T3 at (0,1) and frees the cells on both sides of it, which the
    /// two extra items then fill.
    /// </summary>
    [Fact]
    public void After_a_merge_draws_under_the_chances_place_a_bubble_of_the_new_material_and_then_a_by_product_in_the_nearest_empty_cells()
    {
        using var t = new Board(new[] { "T2", "T2", "T2", ".", ".", ".", ".", ".", "." });
        // Replaces the 0.99 set by Board, and only for the item in the target cell: a draw of 0
        // falls under the chances, so both extras appear.
        t.Grid.GetContainer(0, 1)!.Item!.MaterialGenerator!.RandomValue = () => 0f;
        t.Drag(t.CellOnScreen(0, 2), t.CellOnScreen(0, 1));
        t.Settle();
        // three empty cells lie as near; the lowest index takes the bubble, and once the bubble is on the board a
        // by-product (the Tesla scrap, "Ssmall" here) follows into the next one
        var expected = new[] { "T3u", "T3", "Ssmall", ".", ".", ".", ".", ".", "." };
        Assert.Equal(expected, t.View());
        Assert.Equal(expected, t.StoredCorner());
    }

    /// <summary>
    /// The arguments are the material, the length of its chain, the zero-based index of the marked
    /// level (2 for tesla_part_3) and the number of stockpile entries. With 0 entries the stockpile
    /// section must be hidden.
    /// </summary>
    [Theory]
    [InlineData("tesla_part_3", 8, 2, 0)]
    [InlineData("tesla_generator_1", 3, 0, 3)]
    [InlineData("tesla_backpack_2", 3, 1, 5)]
    public void The_material_level_menu_shows_the_chain_with_the_shown_level_marked_and_what_a_backpack_makes(string id, int levels, int current, int stockpile)
    {
        using var t = new Board(TwoBesideOne);
        AssetDatabase.Load<MaterialUIDataCollection>("UI/Merge/Data/MaterialCollection.json").TryFindMaterialData(id, out var material);
        var menu = EngineObject.Instantiate(AssetDatabase.Load<SceneObject>("UI/Menus/MaterialLevel.json")).GetComponent<MaterialLevelMenuViewModel>()!;
        menu.SceneObject.SetActive(true);
        menu.SetUp(30);
        menu.Init(material);
        var panel = menu.m_MaterialLevelPanel!;
        var items = panel.m_ContentRoot!.Children.Select(c => c.SceneObject.GetComponent<MaterialLevelItemViewModel>()!).ToList();
        Assert.Equal(levels, items.Count);
        // Collects the index of each item whose background is lit, so a second marked level fails
        // just as a wrong one does.
        Assert.Equal(new[] { current }, items.Select((v, i) => (v, i)).Where(p => p.v.m_Background!.ActiveSelf).Select(p => p.i));
        // The chain ends there, so the last item has no arrow to a next level.
        Assert.False(items[^1].m_ArrowImage!.ActiveSelf);
        // nothing is discovered yet: the shown level has its picture, the top one keeps the placeholder
        Assert.Equal(material!.Sprite, items[current].m_NewImage!.Sprite);
        Assert.NotSame(items[^1].m_MaterialUIData!.Sprite, items[^1].m_NewImage!.Sprite);
        Assert.Equal(stockpile, panel.m_StockpileContentRoot!.ChildCount);
        Assert.Equal(stockpile > 0, panel.m_Stockpile!.ActiveSelf);
    }

    /// <summary>
    /// Each row holds the reason, the cell, the seconds that pass, the material left (null for an
    /// empty cell) and its time left. The warming backpack goes from 30 to 18 after 12 seconds.
    /// With 10 left the same tick stops at 0 and not at -2.
    /// </summary>
    public static TheoryData<string, MergeGridCacheItem, int, string?, int> Ticks => new()
    {
        { "a warming backpack counts down", new() { MaterialID = "tesla_backpack_1", WarmUpTime = 30 }, 12, "tesla_backpack_1", 18 },
        { "a tick longer than the time left stops at 0", new() { MaterialID = "tesla_backpack_1", WarmUpTime = 10 }, 12, "tesla_backpack_1", 0 },
        { "a closed backpack does not warm", new() { MaterialID = "tesla_backpack_1", WarmUpTime = 30, MergeItemState = MergeItemState.Closed }, 12, "tesla_backpack_1", 30 },
        { "a bubble that runs out becomes what it leaves behind", new() { MaterialID = "tesla_part_3", MergeGridState = MergeGridState.Bubble, WarmUpTime = 30 }, 40, "scrap_tesla_small", 0 },
        { "an active booster that runs out goes", new() { MaterialID = "tesla_booster_1", WarmUpTime = 5 }, 5, null, 0 },
    };

    /// <summary>
    /// Raises the tick on its channel with a chosen number of seconds, so the test need not wait
    /// for the five-second clock.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ticks))]
    public void A_warm_up_tick_counts_running_warm_ups_down_and_expires_bubbles_and_boosters(string why, MergeGridCacheItem cell, int elapsed, string? after, int left)
    {
        using var t = new Board(new[] { ".", ".", ".", ".", ".", ".", ".", ".", "." });
        t.m_Rig.Boards.SetMaterialAt(GridType.Merge, 0, 0, cell);
        t.Grid.PopulateGrid();
        AssetDatabase.Load<IntEvent>("UI/Merge/Channels/UpdateWarmUpTimers.json").RaiseEvent(elapsed);
        t.Settle();
        Assert.True(after == t.Grid.GetContainer(0, 0)!.Item?.Material?.ID, why);
        Assert.Equal(after, t.m_Rig.Boards.MergeGridItems[0] is { HasMaterial: true } c ? c.MaterialID : null);
        // Skipped for the booster, whose cell is empty by now and has no item to ask.
        if (after is not null) Assert.Equal(left, t.Grid.GetContainer(0, 0)!.Item!.WarmUpTime);
        // the server hears of a cell only once its time has run out
        var stored = t.m_Rig.Stored<PlayerMergeBoardResponse>().BoardItems.Where(i => i.Position.X == 0 && i.Position.Y == 0 && i.ItemID.Length > 0).Select(i => i.ItemID);
        // The cell was put into the client's cache and never seeded, so anything the server holds
        // here was sent by the tick. With time left it must hold nothing; for the booster that is
        // gone, nothing either.
        Assert.Equal(left == 0 && after is not null ? new[] { after } : Array.Empty<string>(), stored);
    }

    /// <summary>
    /// Two taps use one charge. With 3 charges the backpack stays with 2; with 1 it disappears from
    /// the view and from the server's board, and in both cases the item it made lies beside it at
    /// (0,1).
    /// </summary>
    [Theory]
    [InlineData(3, 2)]
    [InlineData(1, 0)]
    public void An_opened_backpack_tapped_makes_an_item_and_goes_with_its_last_charge(int charges, int left)
    {
        using var t = new Board(new[] { ".", ".", ".", ".", ".", ".", ".", ".", "." });
        t.m_Rig.Boards.SetMaterialAt(GridType.Merge, 0, 0, new MergeGridCacheItem { MaterialID = "tesla_backpack_1", SpawnCount = charges });
        t.Grid.PopulateGrid();
        t.m_Rig.Settle(2); // the new cells are laid out
        // Set after PopulateGrid, because the item drawn for the new cell does not exist when
        // Board pins the draws.
        t.Grid.GetContainer(0, 0)!.Item!.MaterialGenerator!.RandomValue = () => 0.3f; // the table's first entry, free
        t.Click(t.CellOnScreen(0, 0));
        t.Click(t.CellOnScreen(0, 0));
        t.Settle();
        Assert.Equal(left == 0 ? null : "tesla_backpack_1", t.Grid.GetContainer(0, 0)!.Item?.Material?.ID);
        Assert.Equal("tesla_part_1", t.Grid.GetContainer(0, 1)!.Item?.Material?.ID);
        // Keyed by row and then column, the order in which the tests name cells, although the
        // position stores X and Y.
        var stored = t.m_Rig.Stored<PlayerMergeBoardResponse>().BoardItems.Where(i => i.ItemID.Length > 0).ToDictionary(i => (i.Position.Y, i.Position.X), i => i);
        Assert.Equal(left > 0, stored.ContainsKey((0, 0)));
        if (left > 0) Assert.Equal(left, stored[(0, 0)].GeneratedItemsCount);
    }

    /// <summary>
    /// One level 1 part is worth 1, so 250 becomes 251, in the client and on the server. The
    /// selection must be cleared too, as the sold item is no longer there to be selected.
    /// </summary>
    [Fact]
    public void Selling_pays_the_items_value_empties_its_cell_and_sends_the_new_balance()
    {
        using var t = new Board(TwoBesideOne);
        // Counts how often the resources channel fires; a sale changes the soft currency and must
        // not raise it.
        var resourcesUpdated = 0;
        AssetDatabase.Load<VoidEvent>("UI/Merge/Channels/ResourcesUpdated.json").OnEventRaised += () => resourcesUpdated++;
        t.Grid.SelectItem(t.Grid.GetContainer(0, 0)!.Item);
        t.m_Menu.SceneObject.GetComponentInChildren<MergeDetailsPanelViewModel>()!.m_SellButton!.Button!.Press();
        t.Settle();
        Assert.Equal(251, t.m_Rig.Player.SoftCurrency!.Balance);
        Assert.Null(t.Grid.GetContainer(0, 0)!.Item);
        Assert.Null(t.Grid.CurrentSelected);
        Assert.Equal(0, resourcesUpdated);
        Assert.Equal(new[] { ".", "T1", "T1", ".", ".", ".", ".", ".", "." }, t.StoredCorner());
        Assert.Equal(251, t.m_Rig.Stored<Protos.Player>().SoftCurrencyBalance);
    }

    /// <summary>A board holding the Seer at level 0, with the Tesla DNA given; the Seer selected.</summary>
    private static (Board Board, MergeDetailsPanelViewModel Panel, List<(Menus Menu, object? Param)> Opened) SeerSelected(int dna, int level = 0)
    {
        // At level 0 no blueprint is seeded at all, so the hatch tests start from a player who has
        // never had the monster. The caller receives the board still open and must dispose of it,
        // which the tests do with "using var _ = t".
        var t = new Board(new[] { ".", ".", ".", ".", ".", ".", ".", ".", "." },
            resources: $$"""{ "Resources": [ { "ResourceId": "dna_tesla", "Balance": {{dna}} } ] }""",
            blueprints: level == 0 ? null : $$"""{ "BlueprintItems": [ { "BlueprintID": "seer", "Level": {{level}}, "State": 0 } ] }""");
        t.m_Rig.Boards.SetMaterialAt(GridType.Merge, 0, 0, new MergeGridCacheItem { MaterialID = "monster_seer" });
        t.Grid.PopulateGrid();
        var opened = new List<(Menus, object?)>();
        // Subscribed before the monster is selected, so the list holds any menu asked for from
        // then on.
        AssetDatabase.Load<MenuTypeParamEvent>("UI/Channels/ShowMenuTypeParam.json").OnEventRaised += (m, p) => opened.Add((m, p));
        var panel = t.m_Menu.SceneObject.GetComponentInChildren<MergeDetailsPanelViewModel>()!;
        t.Grid.SelectItem(t.Grid.GetContainer(0, 0)!.Item);
        return (t, panel, opened);
    }

    /// <summary>
    /// Hatching takes 2 of the DNA. With 2 held it succeeds and leaves 0; with 1 the button is
    /// shown but cannot be used, Purchase returns false, and the server keeps the 1 and has no
    /// entry for the monster.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void A_monster_at_level_0_offers_to_hatch_and_hatches_exactly_when_its_dna_is_held(int dna, bool hatches)
    {
        var (t, panel, opened) = SeerSelected(dna);
        using var _ = t;
        var activate = panel.m_ActivateButton!;
        Assert.True(activate.SceneObject.ActiveSelf);
        Assert.Equal(TextUtils.GetLocalized("hatch"), panel.m_ActivateButtonLabel!.Text);
        Assert.Equal(TextUtils.GetLocalized("tap_create_monster_message"), panel.m_HelpText!.Text);
        Assert.Equal(hatches, activate.Interactable);
        // Pressed in both cases: a button that is not interactable must not start anything.
        activate.Press();
        Assert.Equal(hatches, t.m_Rig.Run(panel.Purchase));
        t.Settle();
        var seer = t.m_Rig.Stored<PlayerBlueprintsResponse>().BlueprintItems.SingleOrDefault(b => b.BlueprintID == "seer");
        var stored = t.m_Rig.Stored<PlayerResourcesResponse>().Resources.Single(r => r.ResourceId == "dna_tesla").Balance;
        if (!hatches)
        {
            Assert.Null(seer);
            Assert.Equal(dna, stored);
            Assert.Empty(opened);
            return;
        }
        Assert.Equal(1, seer!.Level);
        Assert.Equal(0, stored);
        // Counts the unlock menu alone; its parameter must be a list holding exactly the hatched
        // monster.
        var unlock = Assert.Single(opened, o => o.Menu == Menus.ProgressUnlock);
        Assert.Equal("seer", Assert.Single(Assert.IsAssignableFrom<IEnumerable<BlueprintUIData>>(unlock.Param)).ID);
        // the panel now offers the next step, which needs more DNA than is left
        Assert.Equal(TextUtils.GetLocalized("create"), panel.m_ActivateButtonLabel.Text);
        Assert.False(activate.Interactable);
    }

    /// <summary>
    /// The panel was drawn with enough DNA, so its button is still live when the DNA has gone. The
    /// refusal therefore has to come from the purchase and not from the button.
    /// </summary>
    [Fact]
    public void A_hatch_the_requestor_refuses_because_the_dna_went_meanwhile_changes_nothing_and_brings_the_button_back()
    {
        var (t, panel, opened) = SeerSelected(2);
        using var _ = t;
        Assert.True(panel.m_ActivateButton!.Interactable);
        // spent elsewhere after the panel was drawn
        t.m_Rig.Resources.TryGetResource("dna_tesla", out var held);
        // One less than hatching needs. The entry is changed in place and the panel is not
        // redrawn, which leaves the button as it was.
        held!.Quantity = 1;
        // Clears the record just before the press, so AssertNothingSent speaks of the refused
        // purchase.
        t.m_Rig.Clear();
        panel.m_ActivateButton.Press();
        Assert.False(t.m_Rig.Run(panel.Purchase));
        t.Settle();
        Assert.Equal(0, t.m_Rig.Asset<MetagameBlueprintsCache>("BlueprintsCache").GetLevelForBlueprint("seer"));
        Assert.Empty(opened);
        t.m_Rig.AssertNothingSent();
        Assert.True(panel.m_ActivateButton.SceneObject.ActiveSelf);
        Assert.Equal(TextUtils.GetLocalized("hatch"), panel.m_ActivateButtonLabel!.Text);
        // After the refusal the button is back with its hatch label but disabled, since the panel
        // now counts the 1 DNA that is left.
        Assert.False(panel.m_ActivateButton.Interactable);
    }

    /// <summary>
    /// Going from level 2 to 3 takes all 8 DNA. Unlike hatching, which opens the unlock menu,
    /// feeding opens the upgrade menu, and as level 3 is the last one the panel's level text then
    /// reads "max".
    /// </summary>
    [Fact]
    public void A_hatched_monster_offers_to_create_and_feeding_it_takes_the_dna_and_raises_its_level()
    {
        var (t, panel, opened) = SeerSelected(8, level: 2);
        using var _ = t;
        Assert.Equal(TextUtils.GetLocalized("create"), panel.m_ActivateButtonLabel!.Text);
        Assert.Equal(TextUtils.GetLevel(2), panel.m_LevelText!.Text);
        Assert.Equal(TextUtils.GetLocalized("tap_feed_monster_message"), panel.m_HelpText!.Text);
        panel.m_ActivateButton!.Press();
        Assert.True(t.m_Rig.Run(panel.Purchase));
        t.Settle();
        Assert.Equal(3, t.m_Rig.Stored<PlayerBlueprintsResponse>().BlueprintItems.Single(b => b.BlueprintID == "seer").Level);
        Assert.Equal(0, t.m_Rig.Stored<PlayerResourcesResponse>().Resources.Single(r => r.ResourceId == "dna_tesla").Balance);
        Assert.Equal(Menus.UpgradeMonster, Assert.Single(opened).Menu);
        Assert.Equal(TextUtils.GetLocalized("max"), panel.m_LevelText.Text);
    }

    public static TheoryData<string, int, int, string?, string?, bool> MonsterProgress => new()
    {
        // why, level, dna held, the DNA bar (held/needed), the candy bar (held/capacity), the completed badge (the last
        // level raised marks the blueprint completed)
        { "an egg shows how much of its hatching DNA is held, and no candy", 0, 1, "1/2", null, false },
        { "a hatched monster shows its DNA towards the next level and its candy against its level's capacity", 2, 3, "3/8", "6/20", false },
        { "a fully grown monster shows its completed state: the badge, its candy, no DNA and nothing to create", 3, 5, null, "6/20", true },
    };

    /// <summary>
    /// A null bar text means that the bar must not be visible, so each row states what is hidden as
    /// well as what is shown. The candy is seeded at 6 in all rows, which proves that the egg hides
    /// its candy bar even though candy is held.
    /// </summary>
    [Theory]
    [MemberData(nameof(MonsterProgress))]
    public void The_details_panel_shows_a_monsters_dna_and_candy_bars_and_a_fully_grown_one_its_completed_state(string why, int level, int dna, string? dnaBar, string? candyBar, bool completed)
    {
        using var t = new Board(new[] { ".", ".", ".", ".", ".", ".", ".", ".", "." },
            resources: $$"""{ "Resources": [ { "ResourceId": "dna_tesla", "Balance": {{dna}} }, { "ResourceId": "candy_tesla", "Balance": 6 } ] }""",
            blueprints: level == 0 ? null : $$"""{ "BlueprintItems": [ { "BlueprintID": "seer", "Level": {{level}}, "State": {{(level == 3 ? 2 : 1)}} } ] }""");
        t.m_Rig.Boards.SetMaterialAt(GridType.Merge, 0, 0, new MergeGridCacheItem { MaterialID = "monster_seer" });
        t.Grid.PopulateGrid();
        var panel = t.m_Menu.SceneObject.GetComponentInChildren<MergeDetailsPanelViewModel>()!;
        t.Grid.SelectItem(t.Grid.GetContainer(0, 0)!.Item);
        t.Settle();

        static string Reads(Game.UI.Data.Blueprints.BlueprintDNAViewModel bar) => $"{bar.m_ProgressBar!.Value}/{bar.m_ProgressBar.MaxValue}";
        // Bars the panel holds but does not show are left out; the comparison below then expects
        // one bar, or none when dnaBar is null.
        var bars = panel.DNABars.Where(b => b.SceneObject.ActiveInHierarchy).ToList();
        Assert.Equal(dnaBar is null ? Array.Empty<string>() : new[] { dnaBar }, bars.Select(Reads).ToArray());
        if (dnaBar is not null) Assert.Equal("dna_tesla_small", bars[0].m_ResourceImage!.Sprite?.Name);
        var candy = panel.m_ResourcesTPH!;
        Assert.Equal(candyBar is not null, candy.SceneObject.ActiveInHierarchy);
        if (candyBar is not null) Assert.Equal(candyBar, Reads(candy));
        Assert.Equal(completed, panel.m_Completed!.ActiveInHierarchy);
        // The badge and the create button exclude each other: a fully grown monster has the badge,
        // the others have the button.
        Assert.Equal(!completed, panel.m_ActivateButton!.SceneObject.ActiveInHierarchy);
        if (completed) Assert.Equal(TextUtils.GetLocalized("max_level_mesaage"), panel.m_HelpText!.Text);
        // the monster on the board shows the same DNA progress under it, and none at its last level
        var bar = ((MergeGridMonsterItem)t.Grid.GetContainer(0, 0)!.Item!).m_ResourceBar!;
        // The small bar under the monster on the board is a widget separate from the panel's, so
        // its visibility and its numbers are checked again.
        Assert.Equal(dnaBar is not null, bar.m_ProgressBar!.SceneObject.ActiveInHierarchy);
        if (dnaBar is not null) Assert.Equal(dnaBar, $"{bar.m_ProgressBar.Value}/{bar.m_ProgressBar.MaxValue}");
    }
}
