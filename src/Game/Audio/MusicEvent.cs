using Engine;
using Game.Foundation.Events;

namespace Game.Audio;

/// <summary>A piece of music: the bank that holds it and its start and stop events.</summary>
public sealed class MusicEvent : DataAsset
{
    public SoundBankRef m_BankRef = new();
    public PlayStopAudioEvent m_AudioEvent = new();
}

/// <summary>The music channel: raised with a piece of music to switch to it, or with none to stop the music.</summary>
public sealed class AudioCueEvent : GenericEvent<MusicEvent?> { }
