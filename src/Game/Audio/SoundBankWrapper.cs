using Engine;
using Engine.Audio;

namespace Game.Audio;

/// <summary>Bank loading as the game uses it.</summary>
public static class SoundBankWrapper
{
    static SoundBankWrapper() => EngineRuntime.ResetHandlers += () => BankChanged = null;

    /// <summary>Raised after every bank load (true) and unload (false), with the bank's name, for tools that follow the banks.</summary>
    public static event Action<string, bool>? BankChanged;

    public static void LoadBank(string name)
    {
        SoundEngine.LoadBank(name);
        BankChanged?.Invoke(name, true);
    }

    public static void UnloadBank(string name)
    {
        SoundEngine.UnloadBank(name);
        BankChanged?.Invoke(name, false);
    }
}
