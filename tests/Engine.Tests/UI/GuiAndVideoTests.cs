/*
 * Checks two parts of the engine through a headless host: immediate-mode GUI controls, and the
 * errors a video player reports when it can't play. The GUI test steps frames with mouse and
 * keyboard input and reads the result from the draw list and from the fields of LoginPopup. The
 * video tests point the streaming assets path at a temporary folder made by the constructor, play
 * a clip by its file name and collect the player's events. Dispose clears the path and removes the
 * folder.
 */
using System.Numerics;
using Engine.Input;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public sealed class GuiAndVideoTests : UITestBase
{
    private readonly HeadlessHost m_Host = new(0.1);
    private readonly HeadlessInput m_Input;
    /// <summary>
    /// The GUID gives each test instance a folder of its own, so runs side by side don't meet.
    /// </summary>
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "video-tests-" + Guid.NewGuid().ToString("N"));

    public GuiAndVideoTests()
    {
        m_Input = HeadlessInput.Install();
        Directory.CreateDirectory(m_Dir);
        Application.StreamingAssetsPath = m_Dir;
    }

    public override void Dispose()
    {
        base.Dispose();
        Application.StreamingAssetsPath = null!;
        EngineRuntime.Reset();
        // A file still in use must not fail the test, so IO errors are swallowed; other exceptions
        // still come through.
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    private sealed class LoginPopup : Component
    {
        public string User = "";
        public int Clicks;

        protected internal override void OnGUI()
        {
            // The layout is written for 400 x 300, so on the 800 x 600 screen everything is drawn
            // at twice its size.
            Gui.ScaleToScreen(400, 300);
            GuiLayout.BeginArea(new Rect(10, 10, 200, 200));
            GuiLayout.Label("<b>Developer login</b>");
            // The field keeps no text itself: it returns the edited string, which must be stored
            // and passed in again on the next call.
            User = GuiLayout.TextField(User, GuiLayout.Height(24));
            if (GuiLayout.Button("Log in", GuiLayout.Height(30))) Clicks++;
            GuiLayout.EndArea();
        }
    }

    // GUI units are scaled x2 (400 x 300 layout on 800 x 600); the mouse counts from the bottom left
    private static Vector2 GuiToMouse(float x, float y) => new(x * 2, 600 - y * 2);

    [Fact]
    public void ImmediateModeControlsDrawAndReactInTheGuiStep()
    {
        var popup = new SceneObject("popup").AddComponent<LoginPopup>();
        m_Host.Step();
        var texts = UISystem.DrawList.Commands.Where(c => c.Kind == UIDrawKind.Text).Select(c => c.Text).ToList();
        // The bold tags are gone from the drawn text; they show only in the choice of the bold
        // font file below.
        Assert.True(texts.Contains("Developer login"), string.Join("|", texts));
        Assert.Contains("Log in", texts);
        var label = UISystem.DrawList.Commands.First(c => c.Text == "Developer login");
        Assert.Equal(28f, label.FontSize, 3); // 14 px scaled by 2
        Assert.EndsWith("DejaVuSans-Bold.ttf", label.FontPath);

        // the text field sits under the label: label line ~ 21 units, spacing 4
        var labelHeight = Gui.Skin.Label.CalcSize("Developer login").Y;
        // Middle of the field: area top 10, the label, spacing 4, then half of the field's height
        // of 24.
        var fieldY = 10 + labelHeight + 4 + 12;
        m_Input.Mouse.Position = GuiToMouse(50, fieldY);
        // The press gives the field the focus, without which the typed text would not reach it.
        m_Input.Mouse.Press();
        m_Host.Step();
        m_Input.Mouse.Release();
        m_Input.Keyboard.Type("dev1");
        m_Host.Step();
        Assert.Equal("dev1", popup.User);
        m_Input.Keyboard.Press(Key.Backspace);
        m_Host.Step();
        m_Input.Keyboard.Release(Key.Backspace);
        Assert.Equal("dev", popup.User);

        // From the middle of the field: its other half of 12, spacing 4, then half of the button's
        // height of 30.
        var buttonY = fieldY + 12 + 4 + 15;
        m_Input.Mouse.Position = GuiToMouse(50, buttonY);
        m_Input.Mouse.Press();
        m_Host.Step();
        // The press alone does not count; the button returns true on the release, and for one
        // click only.
        Assert.Equal(0, popup.Clicks);
        m_Input.Mouse.Release();
        m_Host.Step();
        Assert.Equal(1, popup.Clicks);
        m_Host.Step();
        Assert.Equal(1, popup.Clicks);
    }

    [Fact]
    public void AClipWithoutAnInstalledDecoderReportsTheMissingDecoderAndShowsBlack()
    {
        VideoDecoders.Jpeg = null;
        var frame = new byte[] { 0xFF, 0xD8, 0xFF, 0xD9 };
        // The clip has to exist, so that the error is about the decoder and not about a missing
        // file.
        Mp4MotionJpegWriter.Write(Path.Combine(m_Dir, "MergeTutorialVideo.mp4"), 8, 8, 25, new[] { frame, frame });
        var player = new SceneObject("video").AddComponent<VideoPlayer>();
        player.Url = "MergeTutorialVideo.mp4";
        string? error = null;
        var log = new List<string>();
        player.ErrorReceived += (_, e) => error = e;
        player.Started += _ => log.Add("started");
        player.LoopPointReached += _ => log.Add("loop");
        player.Play();
        m_Host.StepFrames(10);
        // A clip that fails reports neither a start nor a loop point, so code waiting for those
        // must listen for the error as well.
        Assert.Empty(log);
        Assert.False(player.IsPlaying);
        Assert.Contains("MergeTutorialVideo.mp4", error);
        Assert.Contains("no JPEG decoder", error);
        Assert.Equal(new Color(0, 0, 0, 1), player.Texture.GetPixel(3, 3));
    }

    [Fact]
    public void AVideoThatCannotPlayReportsAnErrorAndNeverReachesItsLoopPoint()
    {
        var player = new SceneObject("video").AddComponent<VideoPlayer>();
        // Nothing is written to the folder in this test, so the name leads to no file.
        player.Url = "Missing.mp4";
        string? error = null;
        var loops = 0;
        player.ErrorReceived += (_, e) => error = e;
        player.LoopPointReached += _ => loops++;
        player.Play();
        m_Host.StepFrames(100);
        Assert.NotNull(error);
        Assert.Contains("Missing.mp4", error);
        Assert.Equal(0, loops);
        Assert.False(player.IsPlaying);
    }
}
