using Engine;
using Engine.UI;

namespace Game.UIFramework;

/// <summary>The small image beside a line.</summary>
public enum DialogType
{
    Dialog = 0,
    Instruction = 1,
    Completed = 2,
    Fail = 3,
    Image = 4,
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
