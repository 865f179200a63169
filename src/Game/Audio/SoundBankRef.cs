namespace Game.Audio;

/// <summary>A sound bank picked by name.</summary>
public sealed class SoundBankRef
{
    public string m_Value = "";

    public string Value => (m_Value ?? "").ToLowerInvariant();

    /// <summary>Every bank of the sound project, for an editor's picker.</summary>
    public static IReadOnlyList<string> GetBanks() => AudioIds.BANKS.All.Select(b => b.Name).ToList();
}
