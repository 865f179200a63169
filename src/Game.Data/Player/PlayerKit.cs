using Game.DataAssets.Gadgets;
using Game.World;

namespace Game.Player;

/// <summary>The two equipped gadgets; either slot may be empty.</summary>
public class PlayerKit
{
    public Gadget? Gadget1 { get; set; }

    public Gadget? Gadget2 { get; set; }

    public List<Gadget> GetEquippedGadgets()
    {
        var list = new List<Gadget>(2);
        if (Gadget1 is not null) list.Add(Gadget1);
        if (Gadget2 is not null) list.Add(Gadget2);
        return list;
    }

    /// <summary>Gadget 1's technology, else gadget 2's, else Tesla.</summary>
    public TechnologyType GetTechnologyType() =>
        Gadget1 is not null ? Gadget1.GadgetTechnologyType : Gadget2 is not null ? Gadget2.GadgetTechnologyType : TechnologyType.Tesla;
}
