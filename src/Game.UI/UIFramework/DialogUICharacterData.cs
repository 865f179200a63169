/*
 * Looks up a speaker's portrait and shown name in a list of entries, with one DialogCharacter
 * value per character and mood.
 */
using Engine;
using Engine.UI;

namespace Game.UIFramework;

/// <summary>The portraits of the speaking characters.</summary>
public enum DialogCharacter
{
    /// <summary>
    /// Zero is the enum's default, so an entry whose Character is never set matches this one.
    /// </summary>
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
        // The first match wins when a character is listed twice, and null entries are skipped.
        foreach (var c in m_DialogCharacters)
            if (c is not null && c.Character == character) return c;
        return null;
    }
}
