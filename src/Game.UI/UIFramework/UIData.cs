using Engine;
using Engine.UI;
using Game.DataAssets.Gadgets;
using Game.Foundation.Events;
using Game.UI.Data;
using Game.World;
using Game.World.Loot;

namespace Game.UIFramework;

/// <summary>The portraits of the speaking characters.</summary>
public enum DialogCharacter
{
    NataylaNeutral = 0,
    ChigorNeutral = 1,
    NataylaHappy = 2,
    ChigorHappy = 3,
    NataylaSad = 4,
    ChigorSad = 5,
    VospekNeutral = 6,
    VospekHappy = 7,
    VospekSad = 8,
    VospekAngry = 9,
}

/// <summary>The small image beside a line.</summary>
public enum DialogType
{
    Dialog = 0,
    Instruction = 1,
    Completed = 2,
    Fail = 3,
    Image = 4,
}

/// <summary>The portrait table: a portrait and a shown name per character.</summary>
public class DialogUICharacterData : DataAsset
{
    public sealed class DialogCharacterData
    {
        public DialogCharacter Character;
        public Sprite? Sprite;
        public string Name = "";
    }

    public List<DialogCharacterData> m_DialogCharacters = new();

    public List<DialogCharacterData> DialogCharacters => m_DialogCharacters;

    public DialogCharacterData? GetCharacterData(DialogCharacter character)
    {
        foreach (var c in m_DialogCharacters)
            if (c is not null && c.Character == character) return c;
        return null;
    }
}

/// <summary>The lines of one dialog, with the portrait table of its speakers.</summary>
public class DialogUIData : DataAsset
{
    public sealed class DialogData
    {
        public DialogCharacter Character;
        public DialogType DialogType;
        public string Text = "";
        public Sprite? Sprite;
    }

    public List<DialogData> m_Dialogs = new();
    [Required] public DialogUICharacterData m_CharacterData = null!;

    public List<DialogData> Dialogs => m_Dialogs;

    public DialogUICharacterData.DialogCharacterData? GetCharacterData(DialogCharacter character) => m_CharacterData.GetCharacterData(character);

    public int GetDialogCount() => m_Dialogs.Count;
}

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

/// <summary>The gadgets' UI data, looked up by gadget id or by fragment.</summary>
public class GadgetUIDataCollection : BlueprintDataCollection
{
    public List<GadgetUIData> m_Gadgets = new();

    public List<GadgetUIData> Gadgets => m_Gadgets;

    public override IEnumerable<BlueprintData> DataCollection => m_Gadgets;

    /// <summary>The first entry whose gadget has the same id (two gadget assets with one id find one entry).</summary>
    public bool TryGetDataForGadget(Gadget? gadget, out GadgetUIData? data)
    {
        data = null;
        if (gadget is null) return false;
        foreach (var g in m_Gadgets)
            if (g?.m_Gadget is { } own && string.Equals(GadgetId(own), GadgetId(gadget), StringComparison.Ordinal))
            {
                data = g;
                return true;
            }
        return false;
    }

    /// <summary>The first entry whose fragment is that resource asset.</summary>
    public bool TryFindGadgetForFragment(Resource? fragment, out GadgetUIData? data)
    {
        data = null;
        if (fragment is null) return false;
        foreach (var g in m_Gadgets)
            if (g is not null && ReferenceEquals(g.m_Fragment, fragment))
            {
                data = g;
                return true;
            }
        return false;
    }

    private static string GadgetId(Gadget g) => g.ID;
}
