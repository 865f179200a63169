using Engine;
using Engine.Input;
using Game.Foundation;
using Game.Player;
using Game.Telemetry;

namespace Game.Tests.Support;

/// <summary>The shipped game booted headless into a raid of the manor hall, with headless input and the errors it logs.</summary>
internal sealed class ShippedManor : IDisposable
{
    public readonly List<string> Errors = new();
    public readonly HeadlessHost Host;
    public HeadlessInput Input = null!;
    public PlayerHandle Player = null!;

    public ShippedManor(double frameDelta)
    {
        Application.ContentPath = null!;
        EngineRuntime.Reset();
        CrashMonitor.Reset();
        Host = new HeadlessHost(frameDelta);
        Log.WriteToConsole = false;
        Log.MessageLogged += OnLog;
    }

    public string ErrorText => string.Join("\n", Errors);

    private void OnLog(LogType type, string message)
    {
        if (type is LogType.Error or LogType.Exception) Errors.Add(message);
    }

    /// <summary>Boot, the main menu, the raid of the hall, until the match's first phase lets the player move.</summary>
    public void Start()
    {
        Input = HeadlessInput.Install();
        SceneManager.LoadSceneAsync("Scenes/Boot.json");
        Assert.True(Host.StepUntil(() => SceneManager.LoadedSceneNames.Contains("MainMenu"), 400), ErrorText);
        AssetDatabase.Load<LoadEvent>("Data/Channels/LoadLevel.json").RaiseEvent(AssetDatabase.Load<GameScene>("Data/Scenes/Manor/ManorHall.json"), true);
        var players = AssetDatabase.Load<PlayerHandleSet>("Data/Sets/PlayerHandleSet.json");
        Assert.True(Host.StepUntil(() => players.FirstPlayerHandle is not null, 400), ErrorText);
        Player = players.FirstPlayerHandle!;
        var match = EngineObject.FindFirstOfType<MatchStatus>()!;
        Assert.True(Host.StepUntil(() => match.ActiveState is MatchStatusGameStatePhase1, 400), ErrorText);
    }

    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        Log.WriteToConsole = true;
    }
}
