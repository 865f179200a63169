using System.Numerics;
using Engine.UI;
using Game.Navigation;
using Game.Shell;
using Game.UI.Data.Grids;
using Game.UI.Data.Merge;
using Game.UIFramework;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// Records the merge tutorial's video from the shipped game's own merge board: the board opens, an item is dragged
/// across onto an identical one beside a third, the three merge under the effect and the merged item is chosen.
/// Every twentieth of a second of the window is kept and written as a Motion-JPEG MP4. It runs only when
/// RAIDMERGE_RECORD_VIDEO names the file to write (the shipped one is content/StreamingAssets/MergeTutorialVideo.mp4).
/// </summary>
public sealed class TutorialVideoRecording
{
    private const int FramesPerSecond = 20;
    private const int Width = 480;
    private const int Height = 270;

    private sealed class Script(string folder)
    {
        private int m_Step;
        private float m_StepAt;
        private float m_NextShot = float.MaxValue;
        private MergeGridViewModel? m_Grid;
        private MergeGridItem? m_Item;
        private MergeGridContainer? m_Source;
        private MergeGridContainer? m_Target;

        public List<string> Shots { get; } = new();

        private static PointerEventData At(MergeGridContainer cell, Vector2 offset = default)
        {
            var at = UISystem.ToWindow(cell.Transform.Position, null);
            return new PointerEventData { Position = new Vector2(at.X, Screen.Height - at.Y) + offset };
        }

        public void Frame()
        {
            var now = Time.TimeSinceStart;
            if (now >= m_NextShot)
            {
                var shot = Path.Combine(folder, $"{Shots.Count:D4}.png");
                ShippedGameWindow.Host!.ScreenshotNextFrame(shot);
                Shots.Add(shot);
                m_NextShot += 1f / FramesPerSecond;
            }
            switch (m_Step)
            {
                case 0:
                    if (EngineObject.FindFirstOfType<MenuManager>()?.CurrentEnabledMenu is not Game.UI.Data.Map.MapMenuViewModel map || !map.CanvasGroup!.Interactable) return;
                    EngineObject.FindFirstOfType<MainTabButtonsViewModel>()!.OpenMenu(Menus.Merge, false);
                    m_Step++;
                    break;
                case 1:
                    if (EngineObject.FindFirstOfType<MenuManager>()?.CurrentEnabledMenu is not MergeMenuViewModel merge || !merge.CanvasGroup!.Interactable) return;
                    m_Grid = merge.m_MergeGrid!;
                    m_NextShot = now;
                    m_StepAt = now;
                    m_Step++;
                    break;
                case 2 when now - m_StepAt > 0.8f:
                    // the Tesla part below the generator is picked up...
                    m_Source = m_Grid!.GetContainer(1, 0)!;
                    m_Target = m_Grid.GetContainer(0, 1)!;
                    m_Item = m_Source.Item!;
                    m_Grid.SelectItem(m_Item);
                    m_Item.OnBeginDrag(At(m_Source));
                    m_StepAt = now;
                    m_Step++;
                    break;
                case 3:
                    {
                        // ...carried across to the one beside the third...
                        var t = Math.Min(1f, (now - m_StepAt) / 0.9f);
                        var from = At(m_Source!).Position;
                        var to = At(m_Target!).Position;
                        m_Item!.OnDrag(new PointerEventData { Position = Vector2.Lerp(from, to, t * t * (3 - 2 * t)) });
                        if (t < 1f) return;
                        // ...and let go: the three merge
                        var drop = At(m_Target!);
                        m_Target!.OnDrop(drop);
                        m_Item.OnEndDrag(drop);
                        m_StepAt = now;
                        m_Step++;
                        break;
                    }
                case 4 when now - m_StepAt > 1.4f:
                    // the merged item is chosen: the details panel tells what it is
                    if (m_Target!.Item is { } merged) m_Grid!.SelectItem(merged);
                    m_StepAt = now;
                    m_Step++;
                    break;
                case 5 when now - m_StepAt > 1.6f:
                    EngineRuntime.RequestQuit();
                    m_Step++;
                    break;
            }
        }
    }

    [SkippableFact]
    public void Records_the_merge_board_as_the_tutorial_video()
    {
        var target = Environment.GetEnvironmentVariable("RAIDMERGE_RECORD_VIDEO");
        Skip.If(string.IsNullOrEmpty(target), "records only when RAIDMERGE_RECORD_VIDEO names the file to write");
        var folder = Path.Combine(Path.GetTempPath(), $"video-shots-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            var script = new Script(folder);
            ShippedGameWindow.Play(script.Frame, "tutorial-video", 3000);
            Assert.True(script.Shots.Count > FramesPerSecond * 3, $"{script.Shots.Count} frames kept");
            var frames = new List<byte[]>();
            foreach (var shot in script.Shots.Where(File.Exists)) frames.Add(RaylibJpegEncoder.EncodeResized(shot, Width, Height));
            Mp4MotionJpegWriter.Write(target!, Width, Height, FramesPerSecond, frames);
            var track = Mp4VideoTrack.Read(target!);
            Assert.Equal(frames.Count, track.Samples.Count);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
