/*
 * Drives the tutorial's video menu through a step script in the running window, then compares one
 * paused picture with a screenshot of that window. Script raises the menu event, waits for the
 * menu, collects the frame numbers shown and the image's rectangle while the clip plays, then
 * photographs the window and copies the player's pixels. The test method reads the script's
 * properties only after Play returns, so its checks rest on the script having gone through its
 * steps in order.
 */
using System.Numerics;
using Engine.UI;
using Game.Navigation;
using Game.Tutorial;
using Game.Tutorial.Widgets;
using Game.UIFramework;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// The merge tutorial's video in the window: the menu the tutorial opens plays the shipped clip, recorded from the
/// game's own merge board, picture after picture, and what the window shows in the video's frame is the picture the
/// player decoded.
/// </summary>
public sealed class TutorialVideoWindowTests
{
    private sealed class Script : StepScript
    {
        private float m_OpenedAt;

        /// <summary>
        /// Null until step 1 has seen the menu interactable. The later steps and the test use it
        /// without a check, so the step order is what guarantees it.
        /// </summary>
        public TutorialVideoMenuViewModel? Menu { get; private set; }
        public string Shot { get; } = Path.Combine(Path.GetTempPath(), $"video-frame-{Guid.NewGuid():N}.png");
        public byte[]? Picture { get; private set; }
        public bool WasPlaying { get; private set; }
        public string? Drawn { get; private set; }
        /// <summary>
        /// Frame numbers in the order they were seen, with a repeat of the last one dropped: 0, 0,
        /// 1, 1, 2 over five window frames leaves 0, 1, 2.
        /// </summary>
        public List<int> Shown { get; } = new();
        public (Vector2 min, Vector2 max) Rect { get; private set; }

        protected override void Step(BaseMenuViewModel? current)
        {
            switch (m_Step)
            {
                case 0:
                    if (current is not Game.UI.Data.Map.MapMenuViewModel map || !map.CanvasGroup!.Interactable) return;
                    // as the merge lesson opens it
                    AssetDatabase.Load<MenuTypeParamEvent>("UI/Channels/ShowMenuTypeParam.json").RaiseEvent(Menus.TutorialVideo, new CommonUI.TutorialVideoData
                    {
                        Title = MainTutorialManager.MergeVideoTitle,
                        VideoURL = MainTutorialManager.MergeVideoFile,
                        Tips = new List<string>(MainTutorialManager.MergeVideoTips),
                        StopTime = false,
                    });
                    m_Step++;
                    break;
                case 1:
                    if (current is not TutorialVideoMenuViewModel video || !video.CanvasGroup!.Interactable) return;
                    Menu = video;
                    m_OpenedAt = Time.TimeSinceStart;
                    m_Step++;
                    break;
                // Until 2.2 s have passed this guard is false and step 2 lands in the default
                // branch, which does the collecting. IsPlaying is read before the pause, so it
                // tells whether the clip was running by itself.
                case 2 when Time.TimeSinceStart - m_OpenedAt > 2.2f:
                    // two seconds in, the picture is held while the window is photographed
                    WasPlaying = Menu!.m_VideoPlayer.IsPlaying;
                    Menu.m_VideoPlayer.Pause();
                    m_Step++;
                    break;
                case 3:
                    ShippedGameWindow.Host!.ScreenshotNextFrame(Shot);
                    // The screenshot is of the next frame but the copy is taken now; they can be
                    // compared because the player was paused a step earlier. The clone keeps these
                    // bytes whatever is written to the player's array afterwards.
                    Picture = (byte[])Menu!.m_VideoPlayer.Texture.RawRgba!.Clone();
                    // Serves the failure message only: it stays null when no draw command came
                    // from the video's image.
                    foreach (var c in UISystem.DrawList.Commands)
                        if (c.Source == Menu.m_VideoPlayerImage!.SceneObject) Drawn = c.Texture?.ToString();
                    // The quit is delayed because the requested screenshot is not written until a
                    // later frame.
                    QuitAfter(0.2f);
                    m_Step++;
                    break;
                case 4:
                    break;
                default:
                    // Reached on each frame while step 2 waits, so Menu is already set here.
                    if (Shown.Count == 0 || Shown[^1] != Menu!.m_VideoPlayer.ShownFrame) Shown.Add(Menu!.m_VideoPlayer.ShownFrame);
                    if (m_Step != 2) break;
                    var corners = new Vector3[4];
                    Menu.m_VideoPlayerImage!.GetComponent<RectTransform>()!.GetWorldCorners(corners);
                    // Corners 0 and 2 are used as opposite ends of the rectangle; taking min and
                    // max per axis orders them whichever way y runs.
                    var a = UISystem.ToWindow(corners[0], null);
                    var b = UISystem.ToWindow(corners[2], null);
                    Rect = (Vector2.Min(new(a.X, a.Y), new(b.X, b.Y)), Vector2.Max(new(a.X, a.Y), new(b.X, b.Y)));
                    break;
            }
        }
    }

    [SkippableFact]
    public void The_video_menu_plays_the_recorded_merge_board_picture_after_picture()
    {
        var script = new Script();
        ShippedGameWindow.Play(script.Frame, "tutorial-video", 2000);
        var player = script.Menu!.m_VideoPlayer;
        Assert.Null(player.LastError);
        Assert.True(script.WasPlaying);
        Assert.True(File.Exists(script.Shot), "no screenshot of the playing video");
        var png = Png.Read(script.Shot);
        if (Environment.GetEnvironmentVariable("RAIDMERGE_KEEP_SHOTS") is { Length: > 0 } keep) File.Copy(script.Shot, Path.Combine(keep, "tutorial-video-frame.png"), true);
        File.Delete(script.Shot);
        // at the clip's twenty pictures a second, some forty were shown in turn
        Assert.True(script.Shown.Count > 30, $"pictures shown: {string.Join(",", script.Shown)}");
        // With adjacent repeats already dropped, being equal to its sorted self means the list
        // strictly rises: a clip that jumped back or started over within the 2.2 s would fail.
        Assert.Equal(script.Shown.OrderBy(i => i), script.Shown);
        Assert.Same(player.Texture, script.Menu.m_VideoPlayerImage!.Texture);

        // the window shows the decoded picture in the video's frame
        var (min, max) = script.Rect;
        var picture = script.Picture!;
        var (tw, th) = (player.Track!.Width, player.Track.Height);
        var (diff, bright, n) = (0f, 0f, 0);
        // Samples a 9 by 9 grid from 10% to 90% of the frame, which keeps off the edges, so n ends
        // at 81.
        for (var i = 1; i < 10; i++)
            for (var j = 1; j < 10; j++)
            {
                var u = i / 10f;
                var v = j / 10f;
                var shot = png[(int)(min.X + u * (max.X - min.X)), (int)(min.Y + v * (max.Y - min.Y))];
                // Byte offset of the same relative point in the RGBA rows, top row first. For a
                // 480 by 270 track at u = v = 0.5 it is (135 * 480 + 240) * 4 = 260160.
                var o = ((int)(v * th) * tw + (int)(u * tw)) * 4;
                diff += MathF.Abs(shot.r - picture[o]) + MathF.Abs(shot.g - picture[o + 1]) + MathF.Abs(shot.b - picture[o + 2]);
                bright += shot.r + shot.g + shot.b;
                n++;
            }
        var probe = png[(int)((min.X + max.X) / 2), (int)((min.Y + max.Y) / 2)];
        var po = ((th / 2) * tw + tw / 2) * 4;
        // Dividing by n and 3 gives the mean per channel on the 0 to 255 scale. This comes before
        // the difference check because two black pictures would agree perfectly.
        Assert.True(bright / n / 3 > 40, $"the video's frame is dark ({bright / n / 3:0}); rect {min}-{max}; centre {probe} picture {picture[po]},{picture[po + 1]},{picture[po + 2]},{picture[po + 3]} first {picture[0]},{picture[1]},{picture[2]} last {picture[^4]},{picture[^3]},{picture[^2]}; corner {png[(int)min.X + 3, (int)min.Y + 3]} {png[(int)max.X - 3, (int)max.Y - 3]}; drawn {script.Drawn} image colour {script.Menu.m_VideoPlayerImage.Color} enabled {script.Menu.m_VideoPlayerImage.Enabled}");
        Assert.True(diff / n / 3 < 30, $"the window differs from the decoded picture by {diff / n / 3:0} a channel");
    }
}
