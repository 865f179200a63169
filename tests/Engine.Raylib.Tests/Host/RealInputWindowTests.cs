using System.Diagnostics;
using System.Numerics;
using Engine.Input;
using Engine.UI;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// The window's devices under real X events (sent with xdotool through the X server's test extension, as a person's
/// mouse and keyboard would): clicks and key taps that go down and up between two polls of the window still reach
/// the UI and the actions, once each, and held keys and buttons work as before.
/// </summary>
public sealed class RealInputWindowTests
{
    private const string Actions = """
    {
      "name": "Test",
      "maps": [ { "name": "Player", "id": "m1",
        "actions": [ { "name": "Interact", "type": "Button", "id": "a1", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false } ],
        "bindings": [ { "name": "", "id": "b1", "path": "<Keyboard>/e", "interactions": "", "processors": "", "groups": "", "action": "Interact", "isComposite": false, "isPartOfComposite": false } ] } ],
      "controlSchemes": []
    }
    """;

    /// <summary>Sends X input through xdotool and waits until the X server has it (the window reads it at its next poll).</summary>
    internal static void X(string args)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", args) { UseShellExecute = false, RedirectStandardError = true })!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {args}: {p.StandardError.ReadToEnd()}");
        Thread.Sleep(40);
    }

    internal static bool HasXdotool() => WindowTest.HasXdotool();

    [SkippableFact]
    public void Clicks_and_key_taps_shorter_than_a_poll_reach_the_button_the_action_and_the_overlay_once_each()
    {
        WindowTest.RequireXdotool();
        // the pointer must reach the button: the window fits the screen, whatever its size
        var (width, height) = WindowTest.FitToScreen(1280, 720);
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
        try
        {
            var widgets = WidgetGallery.Build();
            var clicks = 0;
            widgets.Button.OnClick.AddListener(() => clicks++);
            var asset = InputActionAsset.FromJson(Actions);
            asset.FindActionMap("Player", true)!.Enable();
            var interact = asset.FindAction("Interact", true)!;
            var performed = 0;
            interact.Performed += _ => performed++;
            var frame = 0;
            var pressedFrames = new List<int>();
            var releasedFrames = new List<int>();
            var log = new List<string>();
            void Script()
            {
                frame++;
                if (interact.WasPressedThisFrame()) pressedFrames.Add(frame);
                if (interact.WasReleasedThisFrame()) releasedFrames.Add(frame);
                switch (frame)
                {
                    case 3:
                        WindowTest.PointAt(RectTransformUtility.WorldToScreenPoint(null, widgets.Button.Transform.Position));
                        break;
                    case 6:
                        // down and up at once: both arrive before the window's next poll
                        X("click 1");
                        break;
                    case 12:
                        log.Add($"after the short click: {clicks} click(s)");
                        X("key e");
                        break;
                    case 18:
                        log.Add($"after the key tap: {performed} performed, pressed in {string.Join(",", pressedFrames)}, released in {string.Join(",", releasedFrames)}");
                        X("keydown e");
                        break;
                    case 24:
                        X("keyup e");
                        X("mousedown 1");
                        break;
                    case 28:
                        X("mouseup 1");
                        // the window host's overlay key, read through the engine's input, keeps a tap too
                        X("key F3");
                        break;
                    case 34:
                        EngineRuntime.RequestQuit();
                        break;
                }
            }
            EngineRuntime.AddHook(FramePhase.FrameStart, Script, 100);
            using var host = new RaylibHost(new WindowOptions { Width = width, Height = height, Frames = 200, FixedFrameDelta = 1 / 30.0, ShowOverlay = false });
            WindowTest.Open(host);
            host.Run();

            Assert.True(RaylibInputDevices.SeesShortClicks, "the X server's button events should be read under an X display");
            Assert.Equal("after the short click: 1 click(s)", log[0]);
            Assert.Equal("after the key tap: 1 performed, pressed in 13, released in 14", log[1]);
            // held: pressed in the frame after the key went down, released in the frame after it went up; nothing twice
            Assert.Equal([13, 19], pressedFrames);
            Assert.Equal([14, 25], releasedFrames);
            Assert.Equal(2, performed);
            Assert.Equal(2, clicks);
            Assert.True(host.OverlayShown, "a tap of F3 should show the overlay");
        }
        finally
        {
            Log.WriteToConsole = true;
            EngineRuntime.Reset();
        }
    }
}
