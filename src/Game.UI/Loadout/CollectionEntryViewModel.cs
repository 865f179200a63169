/*
 * Turns a button press into a menu request: Awake binds the button to Show, which raises the event
 * with the Menu value its subclass supplies.
 */
using Engine;
using Engine.UI;
using Game.UIFramework;

namespace Game.Loadout;

/// <summary>An entry button that opens a collection menu, with a count badge.</summary>
public abstract class CollectionEntryViewModel : Component
{
    [Required] public Button? m_Button;
    [Optional] public SceneObject? m_Count;
    [Optional] public TextBase? m_CountText;
    [Required] public MenuTypeEvent m_ShowMenuTypeEvent = null!;

    protected abstract Menus Menu { get; }

    protected override void Awake() => m_Button?.OnClick.AddListener(Show);

    /// <summary>
    /// Each enable clears the badge, so a count has to be set after it.
    /// </summary>
    protected override void OnEnable() => SetCount(0);

    protected virtual void Show() => m_ShowMenuTypeEvent.RaiseEvent(Menu);

    public void SetCount(int amount)
    {
        m_Count?.SetActive(amount > 0);
        UIText.Show(m_CountText, amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
