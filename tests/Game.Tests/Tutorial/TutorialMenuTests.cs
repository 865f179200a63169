/*
 * Drives the tutorial's dialog and video menus through the event channel assets that the running
 * game listens to. xUnit builds a new instance for each test case, so the constructor boots a
 * fresh run and waits for an interactable map menu before any test body starts. A test then raises
 * the show event, steps frames until the wanted menu is enabled, inspects its widgets and presses
 * skip until the map is back. Handlers on the outgoing channels are attached before the step that
 * should raise them, and the time scale is checked while a menu is open and after it closes.
 */
using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.Metagame.Caches;
using Game.Shell;
using Game.Telemetry;
using Game.Tests.Foundation;
using Game.Tutorial;
using Game.UI.Data;
using Game.UI.Data.Map;
using Game.UIFramework;

namespace Game.Tests.Tutorial;

/// <summary>The tutorial dialog and video menus of the shipped main menu, booted headless against the embedded server.</summary>
public sealed class TutorialMenuTests : IDisposable
{
    private readonly TutorialRun m_Run = new();

    public TutorialMenuTests()
    {
        m_Run.Boot(TutorialState.Completed);
        // The boot only waits for the log-in, so the map may still be opening. Waiting for an
        // interactable canvas group gives the tests a settled menu to return to.
        Assert.True(m_Run.Settle(() => Enabled is Game.UI.Data.Map.MapMenuViewModel && Enabled.CanvasGroup!.Interactable), Enabled?.Name + m_Run.Errors);
    }

    public void Dispose() => m_Run.Dispose();

    private static T Asset<T>(string path) where T : DataAsset => TutorialRun.Asset<T>(path);

    private static BaseMenuViewModel? Enabled => TutorialRun.Enabled;

    private bool Settle(Func<bool> condition) => m_Run.Settle(condition);

    private bool Settle(Func<bool> condition, int frames) => m_Run.Settle(condition, frames);

    /// <summary>
    /// Nothing is passed to a menu directly: the request goes through the shared channel asset,
    /// with the parameter typed as object, so its type has to suit the menu id.
    /// </summary>
    private static void Show(Menus id, object parameter) => Asset<MenuTypeParamEvent>("UI/Channels/ShowMenuTypeParam.json").RaiseEvent(id, parameter);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tutorial_dialog_shows_its_lines_in_the_dialog_menu_holds_time_only_when_asked_and_reports_the_step_when_closed(bool stopTime)
    {
        var data = Asset<TutorialDialogUIData>("UI/Data/TutorialDialogs.json");
        var dialog = data.GetDialog(TutorialState.FTUELevel2, TutorialStepDialogs.Level2MapIntro)!;
        var steps = 0;
        Asset<VoidEvent>("UI/Channels/TutorialStepCompleted.json").OnEventRaised += () => steps++;
        Show(Menus.TutorialCommon, new CommonUI.TutorialCommonData { DialogUIData = dialog, StopTime = stopTime });
        Assert.True(Settle(() => Enabled is DialogMenuViewModel && Enabled.CanvasGroup!.Interactable), Enabled?.Name);
        Assert.Equal(stopTime ? 0f : 1f, Time.TimeScale);
        var menu = (DialogMenuViewModel)Enabled!;
        // the line's key shows as its English text
        Assert.Equal(TextUtils.GetLocalized(dialog.Dialogs[0].Text), menu.m_DialogViewModel!.m_DialogText!.Text);
        // Guards the check above: were the key missing from the texts and returned as it is, both
        // sides there would be equal and the test would pass on an untranslated line.
        Assert.NotEqual(dialog.Dialogs[0].Text, menu.m_DialogViewModel.m_DialogText.Text);
        // One press per line: with two lines the first press moves on to line two and the second
        // closes the dialog.
        for (var i = 0; i < dialog.GetDialogCount(); i++) menu.m_SkipButton!.Press();
        // The count is part of the wait, so a step reported twice before the map returns never
        // satisfies it and the wait times out.
        Assert.True(Settle(() => steps == 1 && Enabled is Game.UI.Data.Map.MapMenuViewModel), $"{steps} {Enabled?.Name}");
        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(EngineObject.FindAllOfType<TutorialCommonMenuViewModel>());
        Assert.Empty(m_Run.ErrorLines);
    }

    [Fact]
    public void The_video_menu_clears_its_picture_to_black_cycles_its_tips_every_two_seconds_and_without_a_decoder_keeps_its_title_and_tips_until_skipped()
    {
        // a run without the window's image loader
        var decoder = VideoDecoders.Jpeg;
        VideoDecoders.Jpeg = null;
        var closed = new List<Menus>();
        Asset<MenuTypeEvent>("UI/Channels/MenuClosed.json").OnEventRaised += closed.Add;
        Show(Menus.TutorialVideo, new CommonUI.TutorialVideoData
        {
            Title = "merge_video_title",
            VideoURL = "MergeTutorialVideo.mp4",
            Tips = new List<string> { "merge_video_tip1", "merge_video_tip2" },
            StopTime = false,
        });
        Assert.True(Settle(() => Enabled is TutorialVideoMenuViewModel && Enabled.CanvasGroup!.Interactable), Enabled?.Name);
        var video = (TutorialVideoMenuViewModel)Enabled!;
        Assert.Equal(new Color(0, 0, 0, 1), video.m_VideoPlayer!.TargetTexture!.ClearedTo);
        Assert.Same(video.m_VideoPlayer.TargetTexture, video.m_VideoPlayerImage!.Texture);
        Assert.Equal(TextUtils.GetLocalized("merge_video_title"), video.m_TitleText!.Text);
        var tip1 = TextUtils.GetLocalized("merge_video_tip1");
        var tip2 = TextUtils.GetLocalized("merge_video_tip2");
        var shown = new List<string> { video.m_TipText!.Text };
        // Only changes of text are recorded. A third change would come 6 s after the tips began,
        // past these 100 frames as long as less than a second of tips ran before the loop.
        for (var i = 0; i < 100; i++)
        {
            m_Run.Host.Step();
            if (video.m_TipText.Text != shown[^1]) shown.Add(video.m_TipText.Text);
        }
        // 5 seconds at 0.05 s a frame: the first tip, the second after 2 s, the first again after 4 s
        Assert.Equal(new[] { tip1, tip2, tip1 }, shown);
        Assert.Equal(1f, Time.TimeScale);
        // nothing decodes the shipped clip: the player names what is missing, the menu shows its title and tips without
        // the black picture and waits for its skip button
        Assert.False(video.m_VideoPlayer.IsPlaying);
        Assert.Contains("MergeTutorialVideo.mp4", video.m_VideoPlayer.LastError);
        Assert.Contains("no JPEG decoder", video.m_VideoPlayer.LastError);
        // The missing decoder is logged, yet not as an error or exception, since the error lines
        // must still be empty at the end.
        Assert.Contains(m_Run.LogLines, l => l.Contains("no JPEG decoder"));
        Assert.False(video.m_VideoPlayerImage.Enabled);
        Assert.True(video.m_TitleText.SceneObject.ActiveInHierarchy && video.m_TipText.SceneObject.ActiveInHierarchy);
        VideoDecoders.Jpeg = decoder;
        // Failing to play must not close the menu by itself; only the press below may, and the
        // closed list then holds exactly one entry.
        Assert.Same(video, Enabled);
        video.m_SkipButton!.Press();
        Assert.True(Settle(() => Enabled is Game.UI.Data.Map.MapMenuViewModel));
        Assert.Equal(new[] { Menus.TutorialVideo }, closed);
        Assert.Empty(m_Run.ErrorLines);
    }

    [Fact]
    public void A_playable_video_raises_started_and_loop_point_and_the_end_of_the_clip_does_not_close_the_menu()
    {
        Directory.CreateDirectory(Application.StreamingAssetsPath);
        var file = Path.Combine(Application.StreamingAssetsPath, $"test-{Guid.NewGuid():N}.mp4");
        // a clip of one second, decoded by the window's image loader
        var picture = Engine.Raylib.RaylibJpegEncoder.Solid(16, 16, 40, 200, 40);
        // Ten copies of the picture at ten a second make up the one second that the frame limit
        // below counts on.
        Mp4MotionJpegWriter.Write(file, 16, 16, 10, Enumerable.Repeat(picture, 10).ToArray());
        Engine.Raylib.RaylibJpegDecoder.Install();
        try
        {
            Show(Menus.TutorialVideo, new CommonUI.TutorialVideoData { Title = "merge_video_title", VideoURL = Path.GetFileName(file), StopTime = true });
            Assert.True(Settle(() => Enabled is TutorialVideoMenuViewModel && Enabled.CanvasGroup!.Interactable), Enabled?.Name);
            var video = (TutorialVideoMenuViewModel)Enabled!;
            // Game time stands still from here, yet the clip must still reach its end, so playback
            // may not depend on scaled time.
            Assert.Equal(0f, Time.TimeScale);
            int started = 0, looped = 0;
            // Attached once the menu is interactable, so a start raised earlier would go uncounted
            // and the check for exactly one would fail.
            video.m_VideoPlayer!.Started += _ => started++;
            video.m_VideoPlayer.LoopPointReached += _ => looped++;
            // 1 / 0.05 gives 20 frames for the clip, and 20 more leave room for the player to get
            // going: 40 frames, or 2 s.
            Assert.True(Settle(() => looped > 0, (int)(1f / 0.05f) + 20));
            Assert.Equal(1, started);
            Assert.Same(video, Enabled);
            video.m_SkipButton!.Press();
            Assert.True(Settle(() => Enabled is Game.UI.Data.Map.MapMenuViewModel));
            Assert.Equal(1f, Time.TimeScale);
        }
        finally { File.Delete(file); }
    }
}
