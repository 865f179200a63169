/*
 * Steps through the characters and keeps two things apart: m_CurrentModel is the one on show,
 * SelectedPlayerCharacterID the one LoadoutMenuViewModel saves. LoadSelectedCharacter starts both
 * from the player cache, the arrows move the index, and SetData redraws and moves the chosen id
 * only onto an unlocked character.
 */
using Engine;
using Engine.UI;
using Game.Metagame.Caches;
using Game.Shell;
using Game.UI.Data;
using Game.UIFramework;

namespace Game.Loadout;

/// <summary>The character carousel: a locked character shows black as "undiscovered" and is never the one chosen.</summary>
public class LoadoutCharSelectViewModel : Component
{
    [Required] public TextBase? m_NameText;
    [Required] public Image? m_CharacterImage;
    [Required] public Button? m_PrevButton;
    [Required] public Button? m_NextButton;
    [Required] public SceneObject? m_Selected;
    [Required] public SceneObject? m_UnlockLevel;
    [Required] public CharacterUIDataCollection m_CharacterDataCollection = null!;
    [Required] public MetagamePlayerCache m_PlayerCache = null!;
    [Required] public MetagameBlueprintsCache m_BlueprintsCache = null!;
    [Required] public CharacterEvent? m_ShowPlayerModelEvent;

    [RunTime] public int m_CurrentModel;

    public string SelectedPlayerCharacterID { get; set; } = "";

    /// <summary>
    /// A missing list reads as empty, so the arrows and SetData return early.
    /// </summary>
    private List<CharacterUIData> Characters => m_CharacterDataCollection.Characters ?? new List<CharacterUIData>();

    protected override void Awake()
    {
        m_PrevButton?.OnClick.AddListener(MoveToPrevCharacter);
        m_NextButton?.OnClick.AddListener(MoveToNextCharacter);
    }

    public void LoadSelectedCharacter()
    {
        SelectedPlayerCharacterID = m_PlayerCache.CurrentPlayerCharacterID ?? "";
        // A negative index becomes 0; SetData then makes the first character the chosen one if it
        // is unlocked.
        m_CurrentModel = Math.Max(0, m_CharacterDataCollection.ReturnCharacterIndex(SelectedPlayerCharacterID));
        SetData();
    }

    public void MoveToNextCharacter()
    {
        if (Characters.Count == 0) return;
        m_CurrentModel = (m_CurrentModel + 1) % Characters.Count;
        SetData();
    }

    public void MoveToPrevCharacter()
    {
        if (Characters.Count == 0) return;
        // Adding Count keeps the remainder from going negative: with 4 characters, index 0 gives
        // (0 - 1 + 4) % 4 = 3.
        m_CurrentModel = (m_CurrentModel - 1 + Characters.Count) % Characters.Count;
        SetData();
    }

    public void SetData()
    {
        if (m_CurrentModel < 0 || m_CurrentModel >= Characters.Count) return;
        var character = Characters[m_CurrentModel];
        var level = m_BlueprintsCache.GetLevelForBlueprint(character.ID);
        m_Selected?.SetActive(level > 0);
        m_UnlockLevel?.SetActive(level <= 0);
        // Raised for locked characters too, before the level check below.
        m_ShowPlayerModelEvent?.RaiseEvent(character);
        if (m_CharacterImage is not null)
        {
            m_CharacterImage.Sprite = character.Sprite;
            m_CharacterImage.Color = level > 0 ? Color.White : new Color(0, 0, 0, 1);
        }
        if (level <= 0)
        {
            UIText.ShowKey(m_NameText, "undiscovered");
            // Returning here keeps the last unlocked character as the choice while a locked one is
            // on show.
            return;
        }
        UIText.ShowKey(m_NameText, character.LocalizationID);
        SelectedPlayerCharacterID = character.ID;
    }
}
