/*
 * Turns a click on one tab into a call with that tab's board type, and draws the selected or
 * normal look when told to. A click does not select the tab by itself; whoever handles the
 * delegate or owns the tabs sets Selected.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Metagame.Caches;

namespace Game.UI.Data.Orders;

/// <summary>One tab: its board type; the chosen tab is drawn full size with its own sprite.</summary>
public class OrderTabButtonViewModel : Component
{
    [Required] public Button m_Button = null!;
    public OrderType m_OrderType;
    [Required] public Image? m_ButtonImage;
    [Required] public RectTransform? m_ButtonRectTransform;
    public Sprite? m_SelectedSprite;
    public Sprite? m_NormalSprite;
    [RunTime] public bool m_Selected;

    public Action<OrderType>? ClickFunctionDelegate { get; set; }

    public bool Selected
    {
        get => m_Selected;
        set
        {
            m_Selected = value;
            if (m_ButtonImage is not null) m_ButtonImage.Sprite = value ? m_SelectedSprite : m_NormalSprite;
            // Only width and height shrink, to 95% when not selected; depth stays at 1.
            var scale = value ? 1f : 0.95f;
            if (m_ButtonRectTransform is not null) m_ButtonRectTransform.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
    }

    protected override void Awake() => m_Button.OnClick.AddListener(SelectMenu);

    /// <summary>
    /// The delegate is read at click time, so it may be assigned after Awake; until then a click
    /// does nothing.
    /// </summary>
    public void SelectMenu() => ClickFunctionDelegate?.Invoke(m_OrderType);

    public void SetActive(bool active)
    {
        m_Button.Interactable = active;
    }
}
