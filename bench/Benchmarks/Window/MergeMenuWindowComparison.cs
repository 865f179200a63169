/*
 * Times one merge menu frame drawn by the engine against the same pictures drawn by bare Raylib
 * calls, with each measurement in a process of its own. Started by a user, Run is the parent: it
 * launches both sides through Side and reports the medians. Started with "side" as its second
 * argument, it is the child: it runs Engine or RaylibAlone once and prints a RESULT line with the
 * milliseconds a frame. s_Cards_Open has to be set before either side is built, as both read it to
 * decide what to draw.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.UI.Data;
using Game.UI.Data.Materials;
using Game.UI.Data.Merge;
using static Raylib_cs.Raylib;

namespace Benchmarks.Window;

/// <summary>
/// The merge menu's window frame against Raylib alone drawing the same pictures and labels: the shipped merge menu over
/// a full board (63 items) in a 1280x720 window, once through the engine (frame loop, UI layout, draw list, renderer),
/// once as Raylib draws the same cell, item, panel and button textures and the same texts directly. Same settings as
/// the primitives comparison (no anti-aliasing, no vertical sync, no frame cap), each side in its own process, three
/// rounds. Goal: the engine's frame under 1.5 times Raylib's.
/// With <c>cards</c> the blueprint panel stands open over the board with the gear cards of four craftable blueprints
/// (their pictures, names, levels, requirement rows with their marks, and costs or buttons), and Raylib alone draws the
/// same cards too.
/// Run: <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Benchmarks -- merge-window [frames] [cards]</c>
/// </summary>
public static class MergeMenuWindowComparison
{
    /// <summary>
    /// The pixel positions written out in RaylibAlone are laid out for this size, and the engine's
    /// canvas takes it as reference resolution, so a new size means placing the Raylib drawing
    /// anew.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;
    /// <summary>
    /// Frames drawn before the clock starts, on both sides, so that loading and first-use costs
    /// stay out of the average.
    /// </summary>
    private const int WarmUp = 120;
    /// <summary>
    /// Drawn by Raylib alone five to a row: the sixth text (i = 5) begins the second row at x 100,
    /// y 560.
    /// </summary>
    private static readonly string[] s_Labels = { "250", "10", "100", "Talk", "Select an item on the board", "Storage", "Wish list", "Map", "Merge" };

    /// <summary>
    /// Blueprint ids the engine side makes craftable. The order counts: the first one is left
    /// without a level, the other three are given level 1.
    /// </summary>
    private static readonly string[] s_Cards = { "lock_manor_door", "arc_thrower", "goop_shot", "decoy" };
    /// <summary>
    /// Drawn four to a row at the cards' own spacing of 246 px: the last text (i = 9) lands at x
    /// 306, y 446.
    /// </summary>
    private static readonly string[] s_CardLabels = { "Manor Door Lock", "Arc Thrower", "Goop Shot", "Decoy", "Lv. 2", "3/2", "25", "80", "Upgrade", "Blueprints" };

    /// <summary>
    /// Lives in one process only, so the parent hands it on to the child as the word "cards" and
    /// the child sets its own copy.
    /// </summary>
    private static bool s_Cards_Open;

    /// <summary>
    /// The arguments go by position. A user gives an optional frame count and then "cards"; a child
    /// gets "side", the side's name, the frame count and perhaps "cards". Returns 0 as the exit
    /// code in both forms.
    /// </summary>
    public static int Run(string[] args)
    {
        // Tested before the frame count is parsed, since the word "side" stands where a user's
        // count would and int.Parse would throw on it.
        if (args.Length >= 4 && args[1] == "side")
        {
            var frames = int.Parse(args[3], CultureInfo.InvariantCulture);
            s_Cards_Open = args.Length >= 5 && args[4] == "cards";
            var ms = args[2] == "engine" ? Engine(frames) : RaylibAlone(frames);
            // Written with the invariant culture, so the number has a decimal point whatever the
            // machine's language.
            Console.WriteLine(FormattableString.Invariant($"RESULT {ms:0.0000}"));
            return 0;
        }
        // The count defaults to 600 frames, and "cards" is looked for only after it, so the count
        // has to be given when the cards are wanted.
        var measured = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 600;
        s_Cards_Open = args.Length > 2 && args[2] == "cards";
        var engine = new List<double>();
        var raylib = new List<double>();
        // The two sides take turns within a round, so a machine that slows down or speeds up over
        // the minutes weighs on both.
        for (var round = 0; round < 3; round++)
        {
            raylib.Add(Side("raylib", measured));
            engine.Add(Side("engine", measured));
            Console.WriteLine(FormattableString.Invariant($"round {round + 1}: raylib alone {raylib[^1]:0.000} ms, engine {engine[^1]:0.000} ms a frame"));
        }
        // The middle of three sorted values is at index 1: 2.1, 1.9 and 2.6 give 2.1. The index
        // belongs to the three rounds above and has to change with their number.
        var e = engine.OrderBy(v => v).ElementAt(1);
        var r = raylib.OrderBy(v => v).ElementAt(1);
        Console.WriteLine(FormattableString.Invariant($"merge menu over a full board{(s_Cards_Open ? " with the gear cards open" : "")} at {Width}x{Height}, {measured} frames a run (medians of 3 runs):"));
        Console.WriteLine(FormattableString.Invariant($"  raylib alone {r:0.000} ms a frame, engine {e:0.000} ms a frame: {e / r:0.00} times (goal: under 1.5)"));
        return 0;
    }

    /// <summary>
    /// The arguments after the first are the child's command line, in the order in which Run reads
    /// them back by index.
    /// </summary>
    private static double Side(string side, int frames) => s_Cards_Open
        ? WindowComparison.RunSide(side, "merge-window", "side", side, frames.ToString(CultureInfo.InvariantCulture), "cards")
        : WindowComparison.RunSide(side, "merge-window", "side", side, frames.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Cycles through eight pictures: i = 0 gives part 1, i = 7 part 8 and i = 8 part 1 again.
    /// RaylibAlone picks items[i % 8] in the same cycle, so both boards show the same item in the
    /// same cell.
    /// </summary>
    private static string Item(int i) => $"tesla_part_{1 + i % 8}";

    /// <summary>
    /// Builds a camera, a full board and the menu in a new engine runtime, lets the host run its
    /// frames and divides the time between two frame-start stamps by the number of frames.
    /// </summary>
    private static double Engine(int frames)
    {
        Application.ContentPath = null!;
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
        QualitySettings.SetQualityLevel(0);
        // The end stamp is taken as frame WarmUp + frames begins, so the host has to run one frame
        // beyond the timed ones: with 600 frames the stamps fall at frames 120 and 720, and the
        // host is given 721.
        using var host = new RaylibHost(new WindowOptions
        {
            Width = Width,
            Height = Height,
            Uncapped = true,
            ShowOverlay = false,
            Frames = WarmUp + frames + 1,
            FixedFrameDelta = 1 / 60.0,
            ScreenshotPath = Environment.GetEnvironmentVariable("RAIDMERGE_BENCH_SHOT") is { Length: > 0 } shot ? shot : null
        });
        host.Open();
        TypeRegistry.Register(typeof(MergeMenuViewModel).Assembly);
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        // The same colour as Raylib alone clears to: 0.06, 0.09 and 0.14 times 255 are about 15,
        // 23 and 36.
        cam.BackgroundColor = new Color(0.06f, 0.09f, 0.14f);
        var board = new Protos.PlayerMergeBoardResponse();
        // Fills the board row by row: with nine columns, i = 10 is column 1 of row 1.
        for (var i = 0; i < MetagameMergeGameCache.Rows * MetagameMergeGameCache.Columns; i++)
            board.BoardItems.Add(new Protos.MergeBoardItem
            {
                Position = new Protos.Point { X = (uint)(i % MetagameMergeGameCache.Columns), Y = (uint)(i / MetagameMergeGameCache.Columns) },
                ItemID = Item(i),
            });
        // Filled before the menu is instantiated. No reference is kept here, so the menu gets at
        // the board only through this same asset.
        AssetDatabase.Load<MetagameMergeGameCache>("Data/Metagame/MergeGameCache.json").PopulateFromData(board, null, null);
        var root = new SceneObject("UI");
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        // Equal to the window's size, so the canvas lays out at a scale of one and its sizes
        // compare directly with the pixels drawn by Raylib alone.
        scaler.ReferenceResolution = new Vector2(Width, Height);
        if (s_Cards_Open)
        {
            var blueprints = AssetDatabase.Load<MetagameBlueprintsCache>("Data/Metagame/BlueprintsCache.json");
            foreach (var id in s_Cards) blueprints.SetBlueprintState(id, BlueprintState.Craftable);
            foreach (var id in s_Cards.Skip(1)) blueprints.SetBlueprintLevel(id, 1);
            AssetDatabase.Load<MetagameResourcesCache>("Data/Metagame/ResourcesCache.json").AddQuantityToResource("battery", 3);
        }
        var menu = EngineObject.Instantiate(AssetDatabase.Load<SceneObject>("UI/Menus/Merge.json"), root.Transform);
        menu.SetActive(true);

        long start = 0, end = 0;
        // Both stamps are taken at the start of a frame, so the time between them covers exactly
        // the given number of whole frames, from layout to presenting.
        EngineRuntime.AddHook(FramePhase.FrameStart, () =>
        {
            // the panel opens once the menu has started (its start closes it)
            if (s_Cards_Open && Time.FrameCount == 5) menu.GetComponent<MergeMenuViewModel>()!.OpenBlueprintPanel();
            if (Time.FrameCount == WarmUp) start = Stopwatch.GetTimestamp();
            else if (Time.FrameCount == WarmUp + frames) end = Stopwatch.GetTimestamp();
        });
        host.Run();
        return Stopwatch.GetElapsedTime(start, end).TotalMilliseconds / frames;
    }

    /// <summary>
    /// Repeats the menu's look with fixed rectangles and no layout, as the floor the engine is held
    /// against. Textures are loaded once before the loop, so the timed part holds only drawing and
    /// presenting.
    /// </summary>
    private static double RaylibAlone(int frames)
    {
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow);
        // Has to come before the first LoadTexture, which needs the window's GL context.
        InitWindow(Width, Height, "raylib alone");
        SetTargetFPS(0);
        var content = Application.ContentPath;
        Raylib_cs.Texture2D Load(string path) => LoadTexture(Path.Combine(content, path));
        var cell = Load("UI/Merge/Sprites/cell.png");
        var panel = Load("UI/Sprites/panel.png");
        var dark = Load("UI/Sprites/panel_dark.png");
        var button = Load("UI/Sprites/button_blue.png");
        var items = Enumerable.Range(1, 8).Select(l => Load($"UI/Merge/Sprites/tesla_part_{l}.png")).ToArray();
        // Used by position below: 0 to 2 are the resource icons of the top bar, 3 the storage, 4
        // the wish list and 5 the launcher.
        var icons = new[] { "soft_coins_small", "hard_gems_small", "stabilizer_small", "storage", "wishlist", "launcher" }.Select(n => Load($"UI/Merge/Sprites/{n}.png")).ToArray();
        var cardPictures = new[] { "UI/Sprites/icon_padlock.png", "UI/Sprites/gadget_arc_thrower.png", "UI/Sprites/gadget_goop_shot.png", "UI/Sprites/gadget_decoy.png" }.Select(Load).ToArray();
        var useable = Load("UI/Merge/Sprites/useable_complete.png");
        var white = new Raylib_cs.Color(255, 255, 255, 255);
        static Raylib_cs.Rectangle Whole(Raylib_cs.Texture2D t) => new(0, 0, t.Width, t.Height);
        void Draw(Raylib_cs.Texture2D t, float x, float y, float w, float h) => DrawTexturePro(t, Whole(t), new Raylib_cs.Rectangle(x, y, w, h), Vector2.Zero, 0, white);
        long start = 0;
        for (var f = 0; f < WarmUp + frames; f++)
        {
            // Stamped before the frame with this index is drawn, so the frames from WarmUp to the
            // loop's end are timed, which is exactly the number asked for.
            if (f == WarmUp) start = Stopwatch.GetTimestamp();
            BeginDrawing();
            ClearBackground(new Raylib_cs.Color(15, 23, 36, 255));
            for (var i = 0; i < 3; i++)
            {
                Draw(dark, 24 + 162 * i, 14, 150, 46);
                Draw(icons[i], 26 + 162 * i, 17, 40, 40);
            }
            Draw(button, 510, 12, 130, 50);
            Draw(dark, 24, 70, 672, 528);
            for (var i = 0; i < 63; i++)
            {
                // Nine cells to a row, 72 px apart and 68 px wide, leaving a gap of 4 px: the last
                // cell (i = 62) is column 8 of row 6, at x 614, y 516.
                var (x, y) = (38 + i % 9 * 72, 84 + i / 9 * 72);
                Draw(cell, x, y, 68, 68);
                Draw(items[i % 8], x + 4, y + 4, 60, 60);
            }
            Draw(panel, 716, 108, 540, 272);
            Draw(dark, 716, 392, 540, 110);
            Draw(button, 728, 399, 96, 96);
            Draw(icons[5], 742, 413, 68, 68);
            Draw(panel, 716, 514, 266, 86);
            Draw(panel, 990, 514, 266, 86);
            Draw(icons[3], 728, 523, 68, 68);
            Draw(icons[4], 1002, 525, 64, 64);
            for (var i = 0; i < s_Labels.Length; i++) DrawText(s_Labels[i], 100 + (i % 5) * 230, 30 + (i / 5) * 530, 26, white);
            if (s_Cards_Open)
            {
                // the panel over the board and its four cards: background, picture, level badge, a resource row with
                // its icon and mark, two required items with their marks, the cost or the button
                Draw(dark, 24, 70, 672, 528);
                Draw(button, 628, 86, 52, 52);
                for (var c = 0; c < 4; c++)
                {
                    // Cards are 222 px wide with 24 px between them, so they start at x 44, 290,
                    // 536 and 782.
                    var x = 44 + c * 246;
                    Draw(panel, x, 212, 222, 302);
                    Draw(cardPictures[c], x + 76, 286, 70, 80);
                    Draw(icons[c % 3], x + 36, 386, 28, 28);
                    Draw(useable, x + 146, 410, 16, 16);
                    for (var r = 0; r < 2; r++)
                    {
                        Draw(dark, x + 60 + r * 52, 376, 44, 44);
                        Draw(items[r], x + 63 + r * 52, 379, 38, 38);
                        Draw(useable, x + 86 + r * 52, 402, 16, 16);
                    }
                    Draw(c == 1 ? button : dark, x + 20, 444, 182, 56);
                }
                for (var i = 0; i < s_CardLabels.Length; i++) DrawText(s_CardLabels[i], 60 + (i % 4) * 246, 226 + (i / 4) * 110, 22, white);
            }
            EndDrawing();
        }
        // Read before the window closes, so its teardown isn't counted.
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds / frames;
        CloseWindow();
        return ms;
    }
}
