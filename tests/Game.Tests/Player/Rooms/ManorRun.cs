using System.Numerics;
using Engine;
using Engine.Input;
using Game.Foundation.Match;
using Game.Foundation.Scenes;
using Game.Player;
using Game.Telemetry;

namespace Game.Tests.Player.Rooms;

/// <summary>The shipped game booted headless into a raid of the manor, with the player's keys and the log at hand.</summary>
internal sealed class ManorRun : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly List<string> ErrorLines = new();
    public readonly List<string> LogLines = new();
    public HeadlessInput Input = null!;
    private PlayerHandleSet? m_Players;
    private readonly Foundation.EmbeddedServerRun m_Server;
    private float? m_GameDuration;

    public ManorRun(double frame)
    {
        Host = new HeadlessHost(frame);
        Application.ContentPath = null!;
        EngineRuntime.Reset();
        CrashMonitor.Reset();
        Log.WriteToConsole = false;
        Log.MessageLogged += OnLog;
        // the game's connection has a server to log in to, so no connection error reaches the raid
        m_Server = new Foundation.EmbeddedServerRun(Host);
    }

    public void Dispose()
    {
        if (m_GameDuration is { } duration) Settings.m_GameDuration = duration;
        m_Server.Dispose();
        Log.MessageLogged -= OnLog;
        Log.WriteToConsole = true;
    }

    private void OnLog(LogType type, string message)
    {
        LogLines.Add(message);
        if (type is LogType.Error or LogType.Exception) ErrorLines.Add(message);
    }

    public string Errors => string.Join("\n", ErrorLines);

    private static GameSettings Settings => AssetDatabase.Load<GameSettings>("Data/Settings/GameSettings.json");

    /// <summary>Raids of this run last the given seconds instead of the designer's time (put back when the run ends).</summary>
    public void ShortenClock(float seconds)
    {
        m_GameDuration ??= Settings.m_GameDuration;
        Settings.m_GameDuration = seconds;
    }

    /// <summary>The App's stand-in server this run logs in to.</summary>
    public Foundation.EmbeddedServerRun ServerRun => m_Server;

    /// <summary>The player's character now (a new one after a change of character).</summary>
    public PlayerHandle Player => m_Players!.FirstPlayerHandle!;

    public PlayerHandleSet Players => m_Players!;

    /// <summary>
    /// Boots, logs in (the login fills the caches from the server), runs the step before the raid, starts a raid in
    /// the hall (or the given level scene) and waits for the match clock to run.
    /// </summary>
    public void Start(Action? beforeRaid = null, string level = "Data/Scenes/Manor/ManorHall.json")
    {
        Boot(beforeRaid, level);
        var match = EngineObject.FindFirstOfType<MatchStatus>()!;
        Assert.True(Host.StepUntil(() => match.ActiveState is MatchStatusGameStatePhase1, 600), Errors);
    }

    /// <summary>Boots, logs in, runs the step before the raid and starts a raid in the hall (or the given level scene), returning once the player is there.</summary>
    public void Boot(Action? beforeRaid = null, string level = "Data/Scenes/Manor/ManorHall.json")
    {
        Input = HeadlessInput.Install();
        SceneManager.LoadSceneAsync("Scenes/Boot.json");
        Assert.True(Host.StepUntil(() => SceneManager.LoadedSceneNames.Contains("MainMenu"), 400), Errors);
        Assert.True(m_Server.StepUntilLoggedIn(), Errors);
        beforeRaid?.Invoke();
        AssetDatabase.Load<LoadEvent>("Data/Channels/LoadLevel.json").RaiseEvent(AssetDatabase.Load<GameScene>(level), true);
        m_Players = AssetDatabase.Load<PlayerHandleSet>("Data/Sets/PlayerHandleSet.json");
        Assert.True(Host.StepUntil(() => m_Players.FirstPlayerHandle is not null, 400), Errors);
    }

    /// <summary>Waits for the raid results to offer the way out, takes it and waits for the main menu.</summary>
    public Game.Results.MatchResultsMenuViewModel LeaveResults() => LeaveResults(Host, () => Errors);

    public static Game.Results.MatchResultsMenuViewModel LeaveResults(HeadlessHost host, Func<string> errors)
    {
        Game.Results.MatchResultsMenuViewModel? results = null;
        Assert.True(host.StepUntil(() => (results = EngineObject.FindFirstOfType<Game.Results.MatchResultsMenuViewModel>()) is { CanContinue: true }
                                         && results.CanvasGroup!.Interactable, TimeSpan.FromSeconds(30)), errors());
        results!.m_ContinueButton!.Press();
        Assert.True(host.StepUntil(() => SceneManager.LoadedSceneNames.Contains("MainMenu"), 600), errors());
        return results;
    }

    public void StandAt(Vector3 position, float yaw = 0f)
    {
        Player.Movement!.Teleport(position, MathX.Euler(0, yaw, 0), 0f);
        Host.StepFrames(4);
    }

    public void Hold(double seconds)
    {
        Input.Keyboard.Press(Key.E);
        Host.StepSeconds(seconds);
        Input.Keyboard.Release(Key.E);
        Host.StepFrames(2);
    }

    /// <summary>Walks with the key held until the condition holds; false when the frames ran out first.</summary>
    public bool WalkUntil(Key key, Func<bool> condition, int frames)
    {
        Input.Keyboard.Press(key);
        var met = Host.StepUntil(condition, frames);
        Input.Keyboard.Release(key);
        return met;
    }

    public static T Named<T>(string name) where T : Component =>
        EngineObject.FindAllOfType<T>().Single(c => c.SceneObject.Name == name);
}
