/*
 * Hands the player cache's two current gadgets to their slots and reads the slots' choices back.
 * LoadoutMenuViewModel loads them before showing, then reads them on saving.
 */
using Engine;
using Game.DataAssets.Gadgets;
using Game.Metagame.Caches;
using Game.Shell;

namespace Game.Loadout;

/// <summary>The loadout's two gadget slots.</summary>
public class LoadoutGadgetSelectViewModel : Component
{
    [Required] public LoadoutGadgetViewModel m_Gadget1 = null!;
    [Required] public LoadoutGadgetViewModel m_Gadget2 = null!;
    [Required] public MetagamePlayerCache m_MetagamePlayerCache = null!;

    public void LoadSelectedGadgets()
    {
        m_Gadget1.SetInitialGadget(m_MetagamePlayerCache.CurrentGadget1);
        m_Gadget2.SetInitialGadget(m_MetagamePlayerCache.CurrentGadget2);
    }

    /// <summary>
    /// Null when the slot's gadget is not owned or none is shown.
    /// </summary>
    public Gadget? GetSelectedGadget1() => m_Gadget1.GetSelectedGadget();

    public Gadget? GetSelectedGadget2() => m_Gadget2.GetSelectedGadget();
}
