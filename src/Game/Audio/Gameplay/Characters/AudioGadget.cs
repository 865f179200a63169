using Engine;
using Game.DataAssets.Gadgets;
using Game.World.Gadgets;

namespace Game.Audio.Gameplay.Characters;

/// <summary>A gadget state and the event it plays.</summary>
public sealed class GadgetStateSfx
{
    public PlayerGadgets.GadgetState m_GadgetState;
    public EventRef m_EventRef = new();
}

/// <summary>The sounds of one gadget's states.</summary>
public class AudioGadget : DataAsset
{
    [Required] public Gadget? m_Gadget;
    public GadgetStateSfx[] m_StatesSfx = [];
}
