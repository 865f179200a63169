using Engine;
using Engine.Input;
using Engine.Raylib;
using Game.Metagame.Core;

namespace Journey;

/// <summary>
/// One start of the shipped game, as the App starts it: its data folder, the embedded stand-in server inside the
/// process (on a free loopback port, its database in the data folder, new accounts from the content's seed), the
/// boot scene, and the scripted devices in place of the keyboard, mouse, touch screen and gamepad. Quitting runs the
/// game's quit steps, then stops the server; a later session on the same data folder is the game started again.
/// </summary>
public sealed class GameSession : IDisposable
{
    private Server.GameServer? m_Server;
    private RaylibHost? m_Window;

    public GameSession(string dataFolder, bool window, double frameDelta, int width = 1280, int height = 720,
        Action<Server.GameServer>? newAccount = null)
    {
        DataFolder = dataFolder;
        // what the boot and the server read is set first, as the App's options set it
        Application.ContentPath = null!;
        Application.PersistentDataPath = dataFolder;
        MetagameServerSettings.Current = new MetagameServerSettings { Port = 0 };
        Game.Telemetry.CrashMonitor.Reset();
        // the App's own start: the same handlers, types, start-up hooks, decoder and first scene
        var boot = App.GameBoot.Begin(startServer: true);
        try
        {
            if (window)
            {
                m_Window = new RaylibHost(new WindowOptions { FixedFrameDelta = frameDelta, Width = width, Height = height });
                m_Window.Open();
                Loop = new WindowFrames(m_Window);
            }
            else
            {
                Screen.Width = width;
                Screen.Height = height;
                Loop = new HeadlessFrames(new HeadlessHost(frameDelta));
            }
            // the scripted devices stand where the window's own keyboard, mouse and gamepad were
            Input = HeadlessInput.Install();
            boot.WaitForTypes();
            m_Server = boot.WaitForServer() ?? throw new InvalidOperationException("the embedded server did not start");
        }
        catch (Exception)
        {
            boot.Abandon();
            m_Window?.Dispose();
            m_Window = null;
            throw;
        }
        newAccount?.Invoke(m_Server);
        boot.LoadGame();
    }

    public string DataFolder { get; }

    public FrameLoop Loop { get; }

    public HeadlessInput Input { get; }

    public Server.GameServer Server => m_Server!;

    /// <summary>Runs the game's quit steps (as closing the window does) and stops the server.</summary>
    public void Quit()
    {
        if (Loop.Running)
        {
            EngineRuntime.RequestQuit();
            for (var i = 0; i < 10 && Loop.Running; i++) Loop.Step();
        }
        App.EmbeddedServer.Stop(m_Server);
        m_Server = null;
    }

    public void Dispose()
    {
        try
        {
            if (m_Server is not null) Quit();
        }
        finally
        {
            m_Window?.Dispose();
            m_Window = null;
            MetagameServerSettings.Current = new MetagameServerSettings();
            // the boot's process-wide error handlers end with the game they were installed for
            AsyncErrors.Uninstall();
        }
    }
}
