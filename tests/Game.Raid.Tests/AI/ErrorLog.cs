using Engine;

namespace Game.Tests.AI;

/// <summary>Collects the errors and exceptions the engine logs while a test runs, with the console quiet.</summary>
internal sealed class ErrorLog : IDisposable
{
    public ErrorLog()
    {
        Log.WriteToConsole = false;
        Log.MessageLogged += OnLog;
    }

    public List<string> Errors { get; } = new();

    public override string ToString() => string.Join("\n", Errors);

    private void OnLog(LogType type, string text)
    {
        if (type is LogType.Error or LogType.Exception) Errors.Add(text);
    }

    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        Log.WriteToConsole = true;
    }
}
