/*
 * Plays sounds for the MergeGridItem found on the same object, subscribed from Awake until
 * OnDestroy. OnDragBegin sets m_OnDraggingState, OnDragEnd clears it, and OnClick reads it so that
 * a click raised during a drag adds no second select sound. Without such an item the component
 * does nothing.
 */
using Engine;
using Game.Metagame.Caches;
using Game.UI.Data;
using Game.UI.Data.Grids;
using Game.UI.Data.Merge;

namespace Game.Audio.MainMenu;

/// <summary>The sounds of one merge-board item: picked up, put down and tapped.</summary>
public class MergeGridItemSfx : Component
{
    [RunTime] public bool m_OnDraggingState;
    private MergeGridItem? m_Item;

    protected override void Awake()
    {
        m_Item = GetComponent<MergeGridItem>();
        if (m_Item is null) return;
        m_Item.DraggingBegin += OnDragBegin;
        m_Item.DraggingEnd += OnDragEnd;
        m_Item.PointerClick += OnClick;
    }

    protected override void OnDestroy()
    {
        if (m_Item is null) return;
        m_Item.DraggingBegin -= OnDragBegin;
        m_Item.DraggingEnd -= OnDragEnd;
        m_Item.PointerClick -= OnClick;
    }

    public void OnClick(MergeGridItem item)
    {
        switch (item.MergeGridState)
        {
            // Dragging silences the select sound only; the blocked sound below plays whatever the
            // flag says.
            case MergeGridState.Default or MergeGridState.Bubble:
                if (!m_OnDraggingState) AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_UI_MERGE_SELECT);
                break;
            case MergeGridState.Blocked or MergeGridState.Hidden:
                AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_UI_MERGE_SELECT_BLOCK);
                break;
        }
    }

    public void OnDragBegin(MergeGridItem item)
    {
        // Items in other states start no sounding drag, and because the flag stays false OnDragEnd
        // is silent for them too.
        if (item.MergeGridState != MergeGridState.Default) return;
        AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_UI_MERGE_SELECT);
        m_OnDraggingState = true;
    }

    public void OnDragEnd(MergeGridItem item)
    {
        if (!m_OnDraggingState) return;
        AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_UI_MERGE_PUT);
        m_OnDraggingState = false;
    }
}
