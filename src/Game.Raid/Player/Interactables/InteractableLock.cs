/*
 * Decides who may open a locked interactable and how long that takes, animates its padlock, and
 * describes the hints shown beside it. The two data assets only answer questions about a player:
 * one checks the class against a list, the other looks up a duration by class and level. The
 * padlock turns interactable events into animator parameters through a table filled in per object.
 * A hint carries its own display rule and a value equality, in which a destroyed source
 * interactable counts as none.
 */
using Engine;
using Engine.UI;
using Game.DataAssets.Gadgets;
using Game.Foundation.Events;
using Game.World;

namespace Game.Player.Interactables;

/// <summary>Which character classes may open a locked interactable, and how long it takes them.</summary>
public class InteractableLock : DataAsset
{
    public List<CharacterClass> m_CanBeUnlockedByClass = new();
    [Optional] public CharacterOverrideInteractions? m_InteractionOverride;
    public Sprite? m_HintSprite;

    public bool HasInteractionOverride => m_InteractionOverride is not null;

    public CharacterOverrideInteractions? InteractionOverride => m_InteractionOverride;

    public Sprite? HintSprite => m_HintSprite;

    /// <summary>
    /// Answers from the class list alone, so an empty list admits nobody, and the interaction
    /// override plays no part here.
    /// </summary>
    public bool CanBeUnlockedBy(PlayerHandle player) => m_CanBeUnlockedByClass.Contains(player.CharacterClass);
}

/// <summary>Interaction durations per character class, one time per character level.</summary>
public class CharacterOverrideInteractions : DataAsset
{
    public struct OverideValues
    {
        /// <summary>
        /// Indexed by character level starting at 0; a null array is treated like an empty one.
        /// </summary>
        public float[] OverideTime;
        public CharacterClass CharacterClass;
    }

    public OverideValues[] m_OverrideValues = Array.Empty<OverideValues>();
    public bool m_CanOnlyBeUnlockedByOverideClasses;

    /// <summary>
    /// The duration for the player's class at its level (the last time when the level is beyond the table);
    /// false with 0 when the class has no record. The first record of a class wins.
    /// </summary>
    public bool GetOverrideValue(PlayerHandle player, out float duration)
    {
        duration = 0f;
        foreach (var record in m_OverrideValues)
        {
            if (record.CharacterClass != player.CharacterClass) continue;
            var times = record.OverideTime ?? Array.Empty<float>();
            // The first record of the class settles the answer: if it holds no times the search
            // ends with false and 0, even when a later record of that class has some.
            if (times.Length == 0) return false;
            var level = player.CharacterLevel;
            // With times 5, 4, 3, level 1 gives 4 and level 7 gives the last entry, 3. A negative
            // level also lands on the last entry instead of throwing.
            var i = level >= 0 && level < times.Length ? level : times.Length - 1;
            duration = times[i];
            return true;
        }
        return false;
    }
}

/// <summary>The visible padlock on an interactable; plays its animations from the interactable's events.</summary>
public class PadlockAttachedToInteractable : Component, IListenToInteractableEvents
{
    public struct InteractableEventTrigger
    {
        public InteractableStateEventType m_EventType;
        /// <summary>
        /// Names a trigger parameter when an event fires and a float parameter when it reports
        /// progress, so the animator needs the matching kind; entries with an empty key are
        /// skipped.
        /// </summary>
        public string m_TriggerKey;
    }

    public string m_PlayUnlockTriggerKey = "Unlock";
    public InteractableEventTrigger[] m_TriggerEvents = Array.Empty<InteractableEventTrigger>();
    [Required] public Animator? m_Animator;

    public void PlayUnlock() => m_Animator?.SetTrigger(m_PlayUnlockTriggerKey);

    public void OnEventTrigger(InteractableStateEventType type)
    {
        // The loop does not stop at a match, so one event can set several triggers.
        foreach (var e in m_TriggerEvents)
            if (e.m_EventType == type && !string.IsNullOrEmpty(e.m_TriggerKey)) m_Animator?.SetTrigger(e.m_TriggerKey);
    }

    public void OnEventProgress(InteractableStateEventType type, float progress)
    {
        foreach (var e in m_TriggerEvents)
            if (e.m_EventType == type && !string.IsNullOrEmpty(e.m_TriggerKey)) m_Animator?.SetFloat(e.m_TriggerKey, progress);
    }
}

/// <summary>Kinds of HUD hint.</summary>
public enum HintType
{
    Class = 0,
    Gadget = 1,
    Puzzle = 2,
    MergeRecipe = 3,
}

/// <summary>A hint the HUD shows beside an interactable; equal hints (sprites aside) are one hint.</summary>
public sealed class HUDHint : IEquatable<HUDHint>
{
    public HintType m_HintType;
    public CharacterClass m_RequiredClass;
    [Optional] public Gadget? m_RequiredGadget;
    public int m_RequiredGadgetLevel;
    [Optional] public Interactable? m_PuzzlePiece;
    [Optional] public BlueprintData? m_BlueprintData;
    public Sprite? m_Sprite;
    public Sprite? m_StatusSprite;
    [Optional] public Interactable? m_FromInteractable;

    public HintType HintType { get => m_HintType; set => m_HintType = value; }
    public CharacterClass RequiredClass => m_RequiredClass;
    public Gadget? RequiredGadget => m_RequiredGadget;
    public int RequiredGadgetLevel => m_RequiredGadgetLevel;
    public Interactable? PuzzlePiece => m_PuzzlePiece;
    public BlueprintData? BlueprintData { get => m_BlueprintData; set => m_BlueprintData = value; }
    public Interactable? FromInteractable { get => m_FromInteractable; set => m_FromInteractable = value; }
    public Sprite? Sprite { get => m_Sprite; set => m_Sprite = value; }
    public Sprite? StatusSprite { get => m_StatusSprite; set => m_StatusSprite = value; }

    public bool ShouldShow(PlayerHandle player)
    {
        if (m_HintType != HintType.Class) return true;
        // A class hint addresses players who lack the required class, and only while the source is
        // locked. A missing or destroyed source counts as locked, so the hint then still shows to
        // those players.
        if (!m_FromInteractable.IsAlive() || m_FromInteractable!.IsLocked) return player.CharacterClass != m_RequiredClass;
        return false;
    }

    public bool IsPuzzlePieceComplete() => m_PuzzlePiece is not null && m_PuzzlePiece.IsCompleteAsAPuzzle();

    // a destroyed interactable and an absent one compare equal
    private static Interactable? Live(Interactable? i) => i.IsAlive() ? i : null;

    public bool Equals(HUDHint? other)
    {
        if (other is null) return false;
        if (ReferenceEquals(this, other)) return true;
        // Gadget, puzzle piece and blueprint are compared by reference: two separate objects with
        // equal contents make two different hints.
        return m_HintType == other.m_HintType
            && m_RequiredClass == other.m_RequiredClass
            && ReferenceEquals(m_RequiredGadget, other.m_RequiredGadget)
            && m_RequiredGadgetLevel == other.m_RequiredGadgetLevel
            && ReferenceEquals(m_PuzzlePiece, other.m_PuzzlePiece)
            && ReferenceEquals(m_BlueprintData, other.m_BlueprintData)
            && ReferenceEquals(Live(m_FromInteractable), Live(other.m_FromInteractable));
    }

    public override bool Equals(object? obj) => obj is HUDHint h && h.GetType() == GetType() && Equals(h);

    /// <summary>
    /// Must cover the same fields as Equals, with the source passed through Live here too, so that
    /// a hint with a destroyed source and one with none hash alike. Adding a field to one means
    /// adding it to the other.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(m_HintType, m_RequiredClass, m_RequiredGadget, m_RequiredGadgetLevel,
        m_PuzzlePiece, m_BlueprintData, Live(m_FromInteractable));
}
