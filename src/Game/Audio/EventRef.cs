namespace Game.Audio;

/// <summary>A sound event picked by id (0 is no event).</summary>
public sealed class EventRef
{
    public uint m_Value;

    public EventRef() { }

    public EventRef(uint value) => m_Value = value;

    public uint Value => m_Value;

    /// <summary>Every event of the sound project with its id, for an editor's picker; the game never asks.</summary>
    public static IReadOnlyList<(string Name, uint Id)> GetEvents() => AudioIds.EVENTS.All;
}
