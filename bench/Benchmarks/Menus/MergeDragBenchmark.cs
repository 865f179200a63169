using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Input;
using Engine.UI;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.UI.Data;
using Game.UI.Data.Materials;
using Game.UI.Data.Merge;

namespace Benchmarks.Menus;

/// <summary>
/// One frame of dragging an item across a full merge board: the shipped merge menu with all 63 cells occupied under a
/// 1280x720 scaled canvas, the mouse held down on an item and moved to the next cell every frame (hit testing, the drop
/// targets under the pointer, the item following it, the UI's layout and draw list). Goal: under 1 ms a frame.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class MergeDragBenchmark
{
    private HeadlessHost m_Host = null!;
    private HeadlessInput m_Input = null!;
    private readonly List<Vector2> m_Path = new();
    private int m_Next;

    [GlobalSetup]
    public void Setup()
    {
        Application.ContentPath = null!;
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
        Screen.Width = 1280;
        Screen.Height = 720;
        global::Engine.Tweening.Tweens.EnsureInstalled();
        m_Input = HeadlessInput.Install();
        m_Host = new HeadlessHost(1.0 / 60.0);
        var board = new Protos.PlayerMergeBoardResponse();
        for (var i = 0; i < MetagameMergeGameCache.Rows * MetagameMergeGameCache.Columns; i++)
            board.BoardItems.Add(new Protos.MergeBoardItem
            {
                Position = new Protos.Point { X = (uint)(i % MetagameMergeGameCache.Columns), Y = (uint)(i / MetagameMergeGameCache.Columns) },
                ItemID = $"tesla_part_{1 + i % 8}",
            });
        AssetDatabase.Load<MetagameMergeGameCache>("Data/Metagame/MergeGameCache.json").PopulateFromData(board, null, null);

        var root = new SceneObject("UI");
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        var menu = EngineObject.Instantiate(AssetDatabase.Load<SceneObject>("UI/Menus/Merge.json"), root.Transform);
        menu.SetActive(true);
        var merge = menu.GetComponent<MergeMenuViewModel>()!;
        merge.SetInteration(true);
        m_Host.StepFrames(3);
        var grid = merge.m_MergeGrid!;
        foreach (var c in grid.GridItems) m_Path.Add(RectTransformUtility.WorldToScreenPoint(null, c.Transform.Position));
        if (grid.GridItems.Count(c => c.Item is not null) != 63) throw new InvalidOperationException("the board is not full");
        m_Input.Mouse.Position = m_Path[0];
        m_Host.Step();
        m_Input.Mouse.Press();
        m_Host.Step();
        m_Input.Mouse.Position = m_Path[1];
        m_Host.Step();
        if (grid.ItemBeingDragged is null) throw new InvalidOperationException("no drag began");
        m_Next = 2;
    }

    [Benchmark]
    public void DragFrame()
    {
        m_Input.Mouse.Position = m_Path[m_Next];
        m_Next = m_Next + 1 == m_Path.Count ? 1 : m_Next + 1;
        m_Host.Step();
    }
}
