/*
 * Runs a small scene for 20 frames while a hook changes the quality level on chosen frames and
 * records the anti-aliasing state of the window. The assertions then compare snapshots from before
 * and after each change. A second, windowless test checks how the graphics card's name is cut from
 * the renderer string.
 */
using System.Numerics;

namespace Engine.Raylib.Tests.Host;

public sealed class QualityWindowTests
{
    private const int Low = 2;  // GameplayLow: no anti-aliasing
    private const int High = 4; // GameplayHigh: 4 samples

    [SkippableFact]
    public void The_quality_level_sets_the_windows_anti_aliasing_and_re_opens_it_only_when_the_change_may_be_expensive()
    {
        WindowTest.RequireDisplay();
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
        try
        {
            // Set before the host exists, so the window opens without multisampling and the first
            // snapshots are all zero.
            QualitySettings.SetQualityLevel(Low);
            using var host = new RaylibHost(new WindowOptions { Width = 320, Height = 180, Frames = 20, FixedFrameDelta = 1 / 60.0, ShowOverlay = false });
            WindowTest.Open(host);
            var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -5);
            Primitives.Create(PrimitiveType.Cube, "Box");

            // frame: (level to set, may be expensive) as it runs; the window is read at the start of each frame
            var changes = new Dictionary<int, (int level, bool expensive)> { [3] = (High, false), [5] = (High, true), [9] = (Low, false), [13] = (High, false) };
            var seen = new Dictionary<int, (int inEffect, int framebuffer, bool multisampling)>();
            EngineRuntime.AddHook(FramePhase.AfterUpdate, () =>
            {
                var frame = Time.FrameCount;
                // Recorded before this frame's change is applied, so the effect of a change shows
                // in later snapshots only: the one made on frame 5 is checked on frame 7.
                seen[frame] = (host.AntiAliasing, host.FramebufferSamples, host.MultisamplingEnabled);
                if (changes.TryGetValue(frame, out var c)) QualitySettings.SetQualityLevel(c.level, c.expensive);
            });
            host.Run();

            Assert.Equal((0, 0, false), seen[2]);
            Assert.Equal((0, 0, false), seen[4]); // a cheap change cannot re-open the window: it waits
            Assert.Equal(4, seen[7].inEffect);
            // The framebuffer need only have 2 samples or more, while the level in effect must be
            // exactly 4.
            Assert.True(seen[7].framebuffer >= 2 && seen[7].multisampling, $"the re-opened window: {seen[7]}");
            Assert.Equal((0, seen[7].framebuffer, false), seen[11]); // multisampling off without a new window
            // The change on frame 13 is a cheap one, yet it takes effect: the window re-opened
            // earlier kept its multisampled framebuffer, so switching multisampling on is enough.
            Assert.Equal(seen[7], seen[15]);
            // Of the four changes, only the expensive one on frame 5 re-opens the window.
            Assert.Equal(1, host.Reopens);
            Assert.True(host.Renderer.LastStats.MeshDraws > 0, "the re-opened window draws the scene");
        }
        finally
        {
            Log.WriteToConsole = true;
        }
    }

    /// <summary>
    /// The cases pin that a bracket inside a word, as in "(R)", stays, and that a name starting
    /// with a bracket is not cut to nothing.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.7, 256 bits)", "llvmpipe")]
    [InlineData("AMD Radeon RX 580 Series (polaris10, LLVM 15.0.7, DRM 3.49, 6.1.0)", "AMD Radeon RX 580 Series")]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", "Mesa Intel(R) UHD Graphics 620")]
    [InlineData("NVIDIA GeForce GTX 1080/PCIe/SSE2", "NVIDIA GeForce GTX 1080/PCIe/SSE2")]
    [InlineData("Intel(R)", "Intel(R)")]
    [InlineData("(odd)", "(odd)")]
    public void The_graphics_card_name_leaves_the_drivers_build_notes_out(string renderer, string card) =>
        Assert.Equal(card, RaylibHost.CardName(renderer));
}
