using Engine;
using Engine.UI;
using Game.DataAssets.Gadgets;
using Game.World.Loot;

namespace Game.UI.Data;

/// <summary>The UI side of one gadget: its HUD button, its fragment and the names of its stats.</summary>
public class GadgetUIData : BlueprintUIData
{
    [Required] public Gadget m_Gadget = null!;
    public Sprite? m_ButtonIcon;
    public Sprite? m_ButtonBackground;
    [Optional] public Resource? m_Fragment;
    public List<string> m_GadgetStatNames = new();

    public Gadget Gadget => m_Gadget;

    public List<string> GadgetStatNames => m_GadgetStatNames;

    public Sprite? ButtonIcon => m_ButtonIcon;

    public Sprite? ButtonBackground => m_ButtonBackground;

    public Resource? Fragment { get => m_Fragment; set => m_Fragment = value; }
}
