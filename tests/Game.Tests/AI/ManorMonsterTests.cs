using System.Numerics;
using Engine;
using Engine.Input;
using Game.AI;
using Game.Foundation;
using Game.Player;
using Game.Telemetry;
using Xunit.Abstractions;

namespace Game.Tests.AI;

/// <summary>The shipped manor, headless, with the player steered by the gamepad stick: the brutes' senses and pursuit.</summary>
public sealed class ManorMonsterTests : IDisposable
{
    private readonly List<string> m_Errors = new();
    private readonly HeadlessHost m_Host = new(1.0 / 30);
    private readonly ITestOutputHelper m_Output;
    private HeadlessInput m_Input = null!;
    private PlayerHandle m_Player = null!;

    public ManorMonsterTests(ITestOutputHelper output)
    {
        m_Output = output;
        Application.ContentPath = null!;
        EngineRuntime.Reset();
        CrashMonitor.Reset();
        Log.WriteToConsole = false;
        Log.MessageLogged += OnLog;
    }

    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        Log.WriteToConsole = true;
    }

    private void OnLog(LogType type, string message)
    {
        if (type is LogType.Error or LogType.Exception) m_Errors.Add(message);
    }

    private string Errors => string.Join("\n", m_Errors);

    private void StartManor()
    {
        m_Input = HeadlessInput.Install();
        SceneManager.LoadSceneAsync("Scenes/Boot.json");
        Assert.True(m_Host.StepUntil(() => SceneManager.LoadedSceneNames.Contains("MainMenu"), 400), Errors);
        AssetDatabase.Load<LoadEvent>("Data/Channels/LoadLevel.json").RaiseEvent(AssetDatabase.Load<GameScene>("Data/Scenes/Manor/ManorHall.json"), true);
        var players = AssetDatabase.Load<PlayerHandleSet>("Data/Sets/PlayerHandleSet.json");
        Assert.True(m_Host.StepUntil(() => players.FirstPlayerHandle is not null, 400), Errors);
        m_Player = players.FirstPlayerHandle!;
        var match = EngineObject.FindFirstOfType<MatchStatus>()!;
        Assert.True(m_Host.StepUntil(() => match.ActiveState is MatchStatusGameStatePhase1, 400), Errors);
    }

    private static Behavior Brute(string name) => EngineObject.FindAllOfType<Behavior>().Single(b => b.SceneObject.Name == name);

    private string Describe(Behavior brute)
    {
        var bb = brute.Blackboard;
        var sight = brute.SensorFramework!.GetSensor<SightSensor>()!;
        var keys = string.Join(",", bb.Variables.Keys.Where(k => k is not (BlackboardItems.Time or BlackboardItems.SpawnTime or BlackboardItems.Player or BlackboardItems.MoveToPosition or BlackboardItems.MoveToOrientation or BlackboardItems.LastUsedPatrolPoint)));
        var p = brute.Transform.Position;
        var pp = m_Player.Transform.Position;
        bb.TryGet<float>(BlackboardItems.DistractionValue, out var meter);
        return $"t={Time.TimeSinceStart:0.0} brute=({p.X:0.0},{p.Z:0.0}) player=({pp.X:0.0},{pp.Z:0.0}) node={brute.SceneObject.GetComponent<BehaviorManager>()!.CurrentAiNodeName} aw={sight.Awareness} meter={meter:0.00} [{keys}]";
    }

    /// <summary>Walks the player towards a point with the stick (the cameras look north) for at most the time.</summary>
    private void WalkTo(Vector3 target, double seconds, Behavior watch, float speed = 1f)
    {
        var end = Time.TimeSinceStart + seconds;
        var next = 0f;
        while (Time.TimeSinceStart < end)
        {
            var to = target - m_Player.Transform.Position;
            to.Y = 0;
            var stick = to.Length() < 0.2f ? Vector2.Zero : Vector2.Normalize(new Vector2(to.X, to.Z)) * speed;
            m_Input.Gamepad.SetStick(GamepadStick.LeftStick, stick);
            m_Host.Step();
            if (Time.TimeSinceStart >= next)
            {
                m_Output.WriteLine(Describe(watch));
                next = Time.TimeSinceStart + 0.25f;
            }
            if (stick == Vector2.Zero) break;
        }
        m_Input.Gamepad.SetStick(GamepadStick.LeftStick, Vector2.Zero);
    }

    private void Wait(double seconds, Behavior watch)
    {
        var end = Time.TimeSinceStart + seconds;
        var next = 0f;
        while (Time.TimeSinceStart < end)
        {
            m_Host.Step();
            if (Time.TimeSinceStart >= next)
            {
                m_Output.WriteLine(Describe(watch));
                next = Time.TimeSinceStart + 0.25f;
            }
        }
    }

    [Fact]
    public void Explore()
    {
        StartManor();
        var foyer = Brute("Foyer Brute");
        var library = Brute("Library Brute");
        m_Output.WriteLine(Describe(library));
        WalkTo(new Vector3(5, 0, -1), 3, library);
        WalkTo(new Vector3(7.3f, 0, 0), 3, library);
        for (var i = 0; i < 3; i++)
        {
            WalkTo(new Vector3(7.3f, 0, 1), 1, library, 0.5f);
            WalkTo(new Vector3(7.3f, 0, -1), 1, library, 0.5f);
        }
        Wait(3, library);
        WalkTo(new Vector3(-3, 0, -6.5f), 5, library);
        Wait(25, library);
        m_Output.WriteLine(Describe(library));
        Assert.Empty(m_Errors);
    }
}
