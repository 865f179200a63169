using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>How the window host runs.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = Application.ProductName;

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Quit after this many frames (null: run until the game quits or the window closes).</summary>
    public int? Frames { get; init; }

    /// <summary>Save the last frame to this PNG file.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Advance every frame by this many seconds instead of the measured frame time.</summary>
    public double? FixedFrameDelta { get; init; }

    /// <summary>Show the debug overlay (frame rate and frame facts) from the start; F3 toggles it. Off for players: it
    /// would sit over the game's top bar.</summary>
    public bool ShowOverlay { get; init; }

    /// <summary>Draw as fast as the machine can: no vertical sync and no frame-rate cap (for measuring).</summary>
    public bool Uncapped { get; init; }
}

/// <summary>The window could not be opened (no display, no OpenGL).</summary>
/// <param name="lasting">Whether trying again cannot help (a display without OpenGL), unlike a refused connection.</param>
public sealed class WindowUnavailableException(string message, bool lasting = false) : Exception(message)
{
    public bool Lasting { get; } = lasting;
}

/// <summary>
/// The window host: a resizable window, the engine's frame loop at the display's rate (vsync), the scene's meshes
/// drawn from the frame the render step captures (<see cref="RenderWorld.Capture"/>), the UI's draw list over them, the keyboard, mouse and gamepad as input devices, the sound device, a debug overlay, and a PNG of the last frame on request.
/// The window's anti-aliasing follows the quality level in use (<see cref="QualitySettings.Current"/>): Raylib gives a
/// window 4 samples a pixel or none, fixed when it opens (and kept once asked for). A level with anti-aliasing on a
/// window without samples re-opens the window before the next frame when the change may be expensive, and otherwise
/// waits for the next change that may; a level without it turns multisampling off at once.
/// Raylib opens one window per process; this host owns it from <see cref="Open"/> to <see cref="Dispose"/>.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    /// <summary>Frames longer than this count as this long (a breakpoint or a stall must not flood the fixed steps).</summary>
    public const double MaxFrameDelta = 1.0 / 3.0;

    private static RaylibHost? s_Open;
    private readonly WindowOptions m_Options;
    private RenderFrame? m_Frame;
    private RaylibRenderer m_Renderer;
    private RaylibUIRenderer m_UI;
    private int m_Samples;
    private bool m_Multisampling;
    private bool m_ReopenPending;
    private Action<int, bool>? m_QualityHandler;
    private RaylibAudioOutput? m_Audio;
    private bool m_Open;
    private bool m_Overlay;
    private bool m_Focused = true;
    private bool m_Minimized;
    private Action? m_RenderHook;
    private int m_TrimmedAt = int.MinValue;
    private long m_ChangesAtTrim = -1;

    /// <summary>Frames between two returns of the C heap's free pages to the system, at the most.</summary>
    private const int TrimEveryFrames = 30;

    public RaylibHost(WindowOptions? options = null)
    {
        m_Options = options ?? new WindowOptions();
        m_Overlay = m_Options.ShowOverlay;
        m_Renderer = new RaylibRenderer();
        m_UI = new RaylibUIRenderer { RenderTargets = m_Renderer.RenderTextureId };
        RaylibJpegDecoder.Install();
    }

    /// <summary>Whether the debug overlay is drawn (F3 toggles it).</summary>
    public bool OverlayShown => m_Overlay;

    /// <summary>Whether meshes are drawn from GPU buffers with the lighting shader (known after the first frame).</summary>
    public bool UsesGpuMeshes => m_Renderer.UsesGpuMeshes;

    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Where the screenshot went, once saved.</summary>
    public string? SavedScreenshot { get; private set; }

    /// <summary>The renderer that draws the scene (its last frame's figures, its shader programs); a new one after the window re-opens.</summary>
    public RaylibRenderer Renderer => m_Renderer;

    /// <summary>The renderer that draws the UI's draw list (its fonts); a new one after the window re-opens.</summary>
    public RaylibUIRenderer UI => m_UI;

    /// <summary>Anti-aliasing samples a pixel in effect (0 or 4).</summary>
    public int AntiAliasing => m_Multisampling ? m_Samples : 0;

    /// <summary>Samples a pixel of the window's framebuffer as OpenGL reports them (0 without a multisampled framebuffer).</summary>
    public int FramebufferSamples => m_Open ? GraphicsDevice.Samples() : 0;

    /// <summary>Whether OpenGL rasterises with multisampling now (it does nothing on a framebuffer without samples).</summary>
    public bool MultisamplingEnabled => m_Open && GraphicsDevice.IsEnabled(GraphicsDevice.Multisample);

    /// <summary>Times the window was re-opened for a quality level's anti-aliasing.</summary>
    public int Reopens { get; private set; }

    /// <summary>The samples a pixel the window gets for a level's anti-aliasing: Raylib offers 4 or none.</summary>
    public static int SamplesFor(QualityLevel level) => level.AntiAliasing > 0 ? 4 : 0;

    /// <summary>
    /// The graphics card's name in an OpenGL renderer string: the string without the driver's build notes in
    /// parentheses at its end ("llvmpipe (LLVM 15.0.7, 256 bits)" is "llvmpipe"), so that the quality tables can name
    /// a card whatever driver version draws with it.
    /// </summary>
    public static string CardName(string renderer)
    {
        var name = renderer.Trim();
        while (name.EndsWith(')'))
        {
            var depth = 0;
            var open = -1;
            for (var i = name.Length - 1; i >= 0; i--)
            {
                if (name[i] == ')') depth++;
                else if (name[i] == '(' && --depth == 0) { open = i; break; }
            }
            // only a note set off by a space: "Intel(R)" is part of the name
            if (open <= 0 || name[open - 1] != ' ') break;
            name = name[..open].TrimEnd();
        }
        return name.Length > 0 ? name : renderer;
    }

    /// <summary>Why no window can open here, or null when a display seems to exist.</summary>
    public static string? NoDisplayReason()
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Linux)
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return "no display (DISPLAY is not set)";
        return null;
    }

    /// <summary>Opens the window. Throws <see cref="WindowUnavailableException"/> when it cannot.</summary>
    public void Open()
    {
        if (m_Open) return;
        if (s_Open is not null) throw new InvalidOperationException("A window is already open: Raylib opens one window per process.");
        var reason = NoDisplayReason();
        if (reason is not null) throw new WindowUnavailableException(reason, true);
        SetTraceLogLevel(TraceLogLevel.Warning);
        Rendering.NativeHeap.KeepFreedTop();
        OpenWindow(m_Options.Width, m_Options.Height, SamplesFor(QualitySettings.Current));
        m_Open = true;
        s_Open = this;
        m_QualityHandler = OnQualityChanged;
        QualitySettings.LevelChanged += m_QualityHandler;
        RaylibInputDevices.Install();
        m_Audio = new RaylibAudioOutput();
        if (m_Audio.IsAvailable) Engine.Audio.SoundEngine.Output = m_Audio;
        else Log.Warning("no audio device: the game runs silent");
        m_RenderHook = () =>
        {
            try { m_Frame = RenderWorld.Capture(); }
            catch (Exception e) { Log.Exception(e, "capturing the frame to draw"); m_Frame = null; }
        };
        EngineRuntime.AddHook(FramePhase.Render, m_RenderHook, 1000);
    }

    private void OpenWindow(int width, int height, int samples)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (!m_Options.Uncapped) flags |= ConfigFlags.VSyncHint;
        if (samples > 0) flags |= ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        if (X11Display.NoOpenGl() is { } noGl) throw new WindowUnavailableException(noGl.Reason, noGl.Lasting);
        InitWindow(width, height, m_Options.Title);
        if (!IsWindowReady()) throw new WindowUnavailableException("the window could not be opened (no display or no OpenGL)");
        m_Samples = samples;
        SetMultisampling(samples > 0);
        // Escape belongs to the game's menus, not to closing the window
        SetExitKey(KeyboardKey.Null);
        var rate = GetMonitorRefreshRate(GetCurrentMonitor());
        // a cap for drivers that ignore vsync, kept by the loop itself (see WaitForNextFrame), not by Raylib
        m_FramePeriod = m_Options.Uncapped ? 0 : 1.0 / (rate > 0 ? rate : 60);
        SetTargetFPS(0);
        Screen.GraphicsDeviceName = CardName(GraphicsDevice.Name());
        UpdateScreen();
    }

    private void SetMultisampling(bool on)
    {
        m_Multisampling = on && m_Samples > 0;
        Rlgl.DrawRenderBatchActive();
        GraphicsDevice.Set(GraphicsDevice.Multisample, m_Multisampling);
    }

    private void OnQualityChanged(int index, bool applyExpensiveChanges)
    {
        var wanted = SamplesFor(QualitySettings.Levels[index]);
        m_ReopenPending = false;
        if (wanted == 0 || m_Samples > 0)
        {
            // the framebuffer has what the level needs: multisampling is switched on or off at once
            SetMultisampling(wanted > 0);
            return;
        }
        if (applyExpensiveChanges) m_ReopenPending = true;
        else Log.Info($"quality level '{QualitySettings.Levels[index].Name}': its anti-aliasing waits for a change allowed to re-open the window");
    }

    /// <summary>Opens the window again with the anti-aliasing of the level in use (its size and the renderer's settings stay).</summary>
    private void Reopen()
    {
        m_ReopenPending = false;
        var samples = SamplesFor(QualitySettings.Current);
        if (samples == 0 || m_Samples > 0) return;
        var width = GetScreenWidth();
        var height = GetScreenHeight();
        var old = m_Renderer;
        // what lives on the GPU goes with the window; both renderers load it again as they draw
        m_UI.Dispose();
        m_Renderer.Dispose();
        CloseWindow();
        // a busy display now and then refuses the new connection: try again before giving up
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                OpenWindow(width, height, samples);
                break;
            }
            catch (WindowUnavailableException) when (attempt < 3)
            {
                Thread.Sleep(300);
            }
        }
        m_Renderer = new RaylibRenderer { Instancing = old.Instancing, MinInstancedRun = old.MinInstancedRun, CullLights = old.CullLights, PlainSurfaces = old.PlainSurfaces, DepthPrepass = old.DepthPrepass, DepthPrepassMultisampled = old.DepthPrepassMultisampled };
        m_UI = new RaylibUIRenderer { RenderTargets = m_Renderer.RenderTextureId };
        m_ChangesAtTrim = -1; // the old window's driver memory is free now
        Reopens++;
        Log.Info($"window re-opened with {(samples > 0 ? $"{samples}x anti-aliasing" : "no anti-aliasing")} for quality level '{QualitySettings.CurrentName}'");
    }

    /// <summary>Runs the loop until the game quits, the window closes or the frame count is reached.</summary>
    public void Run()
    {
        while (RunFrame()) { }
    }

    private Stopwatch? m_Clock;
    private double m_Last;
    private string? m_ScreenshotNext;

    /// <summary>
    /// Runs one frame of the loop (reads the window's events, steps the engine, draws); false once the game has quit
    /// or the window has closed. Callers that drive the game frame by frame (a scripted player) call it in their own loop.
    /// </summary>
    public bool RunFrame()
    {
        if (!m_Open) Open();
        if (m_Clock is null)
        {
            m_Clock = Stopwatch.StartNew();
            m_Last = 0;
        }
        if (m_ReopenPending) Reopen();
        if (WindowShouldClose()) EngineRuntime.RequestQuit();
        if (m_Options.Frames is { } n && FramesRun + 1 >= n) EngineRuntime.RequestQuit();
        UpdateScreen();
        UpdateFocus();

        var now = m_Clock.Elapsed.TotalSeconds;
        var dt = m_Options.FixedFrameDelta ?? Math.Min(now - m_Last, MaxFrameDelta);
        m_Last = now;
        var running = EngineRuntime.Frame(dt);
        FramesRun++;
        // read through the engine's input, which keeps a tap shorter than a frame
        if (Engine.Input.Input.GetKeyDown(Engine.Input.Key.F3)) m_Overlay = !m_Overlay;

        BeginDrawing();
        if (m_Frame is { } frame)
        {
            m_Frame = null;
            try
            {
                m_Renderer.Draw(frame);
                AfterSceneDrawn?.Invoke(frame);
            }
            catch (Exception e) { Log.Exception(e, "drawing the frame"); }
            finally { frame.Complete(); }
        }
        else ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        m_UI.Draw(Engine.UI.UISystem.DrawList);
        if (m_Overlay) DrawOverlay();
        if (!running && m_Options.ScreenshotPath is { } path) SaveScreenshot(path);
        if (m_ScreenshotNext is { } next)
        {
            m_ScreenshotNext = null;
            SaveScreenshot(next);
        }
        EndDrawing();
        TrimNativeHeap();
        if (running) WaitForNextFrame();
        return running;
    }

    private double m_FramePeriod;
    private long m_FrameStartedAt;

    /// <summary>
    /// Keeps the frame cap: waits until a frame's time has passed since the last frame began, running what reaches the
    /// main thread meanwhile (a server's reply goes on at once, not a frame later). With vertical sync the swap has
    /// mostly waited already, and nothing is left to wait.
    /// </summary>
    private void WaitForNextFrame()
    {
        if (m_FramePeriod <= 0) return;
        var now = Stopwatch.GetTimestamp();
        var due = m_FrameStartedAt + (long)(m_FramePeriod * Stopwatch.Frequency);
        if (m_FrameStartedAt != 0 && due > now)
        {
            EngineRuntime.SynchronizationContext.PumpUntil(due);
            now = Stopwatch.GetTimestamp();
        }
        m_FrameStartedAt = now;
    }

    /// <summary>
    /// Runs after the renderer has drawn a frame's scene, before the UI goes over it, while the frame can still be drawn
    /// again (what a check that draws one frame two ways uses).
    /// </summary>
    internal Action<RenderFrame>? AfterSceneDrawn { get; set; }

    /// <summary>Saves what the next frame draws as a PNG at the path.</summary>
    public void ScreenshotNextFrame(string path) => m_ScreenshotNext = path;

    /// <summary>Times the C heap's free pages went back to the system.</summary>
    public int HeapTrims { get; private set; }

    /// <summary>
    /// After frames that loaded or dropped textures, fonts or meshes, the freed memory they leave in the C heap goes
    /// back to the system (at most every <see cref="TrimEveryFrames"/> frames); otherwise it stays resident.
    /// </summary>
    private void TrimNativeHeap()
    {
        var changes = (long)m_Renderer.GpuChanges + m_UI.Changes;
        if (changes == m_ChangesAtTrim || FramesRun - m_TrimmedAt < TrimEveryFrames) return;
        m_ChangesAtTrim = changes;
        m_TrimmedAt = FramesRun;
        if (Rendering.NativeHeap.Trim()) HeapTrims++;
    }

    private void UpdateScreen()
    {
        Screen.Width = GetScreenWidth();
        Screen.Height = GetScreenHeight();
        var scale = GetWindowScaleDPI().X;
        Screen.Dpi = 96f * (scale > 0 ? scale : 1f);
    }

    /// <summary>Focus changes go to the focus steps; minimising the window pauses the game as going to the background does on a phone.</summary>
    private void UpdateFocus()
    {
        var focused = IsWindowFocused();
        if (focused != m_Focused)
        {
            m_Focused = focused;
            EngineRuntime.NotifyFocus(focused);
        }
        var minimized = IsWindowMinimized();
        if (minimized != m_Minimized)
        {
            m_Minimized = minimized;
            EngineRuntime.NotifyPause(minimized);
        }
    }

    private void DrawOverlay()
    {
        var fg = new Raylib_cs.Color(255, 255, 255, 255);
        DrawRectangle(6, 6, 330, 64, new Raylib_cs.Color(0, 0, 0, 140));
        DrawFPS(12, 10);
        DrawText($"frame {Time.FrameCount}  dt {Time.UnscaledDeltaTime * 1000f:0.0} ms  meshes {m_Renderer.LastStats.MeshDraws}  cameras {m_Renderer.LastStats.Cameras}", 12, 32, 10, fg);
        DrawText($"{Screen.Width}x{Screen.Height}  {Screen.GraphicsDeviceName}", 12, 48, 10, fg);
    }

    private void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not save the screenshot '{full}': {e.Message}");
            return;
        }
        Rlgl.DrawRenderBatchActive(); // everything queued so far reaches the back buffer first
        var image = LoadImageFromScreen();
        try
        {
            if (!ExportImage(image, full))
            {
                Log.Error($"could not save the screenshot '{full}'");
                return;
            }
        }
        finally
        {
            UnloadImage(image);
        }
        SavedScreenshot = full;
        Log.Info($"screenshot saved to {full}");
    }

    public void Dispose()
    {
        if (m_RenderHook is not null) EngineRuntime.RemoveHook(FramePhase.Render, m_RenderHook);
        m_RenderHook = null;
        if (m_QualityHandler is not null) QualitySettings.LevelChanged -= m_QualityHandler;
        m_QualityHandler = null;
        if (!m_Open) return;
        m_Open = false;
        s_Open = null;
        m_UI.Dispose();
        m_Renderer.Dispose();
        if (ReferenceEquals(Engine.Audio.SoundEngine.Output, m_Audio)) Engine.Audio.SoundEngine.Output = null!;
        m_Audio?.Dispose();
        m_Audio = null;
        RaylibInputDevices.Uninstall();
        CloseWindow();
    }

    /// <summary>The OpenGL renderer string and the framebuffer's samples, read once the context exists.</summary>
    private static class GraphicsDevice
    {
        private const uint GlRenderer = 0x1F01;
        private const uint GlSamples = 0x80A9;
        public const uint Multisample = 0x809D;

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        private delegate void GlCapability(uint capability);

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        private delegate byte GlIsEnabled(uint capability);

        private static T? Function<T>(string name) where T : Delegate
        {
            try
            {
                if (NativeLibrary.TryLoad(Library, out var handle) && NativeLibrary.TryGetExport(handle, name, out var fn))
                    return Marshal.GetDelegateForFunctionPointer<T>(fn);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
            {
                // not available here
            }
            return null;
        }

        /// <summary>Switches an OpenGL capability on or off (nothing when OpenGL cannot be reached).</summary>
        public static void Set(uint capability, bool on) => Function<GlCapability>(on ? "glEnable" : "glDisable")?.Invoke(capability);

        public static bool IsEnabled(uint capability) => Function<GlIsEnabled>("glIsEnabled")?.Invoke(capability) is 1;

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        private delegate IntPtr GlGetString(uint name);

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        private delegate void GlGetIntegerv(uint name, out int value);

        private static string Library => RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "opengl32.dll"
            : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";

        /// <summary>Samples a pixel of the bound framebuffer (0 when it is not multisampled or cannot be asked).</summary>
        public static int Samples()
        {
            try
            {
                if (NativeLibrary.TryLoad(Library, out var handle) && NativeLibrary.TryGetExport(handle, "glGetIntegerv", out var fn))
                {
                    Marshal.GetDelegateForFunctionPointer<GlGetIntegerv>(fn)(GlSamples, out var samples);
                    return samples;
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
            {
                // not known here
            }
            return 0;
        }

        public static string Name()
        {
            var lib = Library;
            try
            {
                if (NativeLibrary.TryLoad(lib, out var handle) && NativeLibrary.TryGetExport(handle, "glGetString", out var fn))
                {
                    var text = Marshal.PtrToStringAnsi(Marshal.GetDelegateForFunctionPointer<GlGetString>(fn)(GlRenderer));
                    if (!string.IsNullOrWhiteSpace(text)) return text;
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
            {
                // fall through to the version
            }
            return $"OpenGL ({Rlgl.GetVersion()})";
        }
    }
}
