using Engine;
using Engine.UI;
using Game.Tutorial;
using Game.Tutorial.Widgets;
using Game.UI.Data;
using Game.UIFramework;

namespace Game.Navigation;

/// <summary>One tab of the main menu's bar: a press opens the tab's menu with the parameter kept for that one opening.</summary>
public class MainTabButtonViewModel : Component
{
    public delegate void ClickDelegate(Menus menu, object? data);

    public ClickDelegate? ClickFunctionDelegate;
    [Required] public Button m_Button = null!;
    [Optional] public SceneObject? m_CallToAction;
    public Menus m_MenuType;
    [Required] public TutorialActiveChecker? m_TutorialActiveChecker;
    [Optional] public RectTransform? m_RectTransform;
    public TutorialPointer m_TutorialPointer;
    [RunTime] public bool m_Selected;
    [RunTime] public object? m_Data;
    [RunTime] public bool m_Active = true;

    /// <summary>The chosen tab's own object is hidden (the opened menu shows where the player is).</summary>
    public bool Selected
    {
        get => m_Selected;
        set
        {
            m_Selected = value;
            m_Button.SceneObject.SetActive(!value);
        }
    }

    public bool Active
    {
        get => m_Active;
        set
        {
            m_Active = value;
            m_Button.Interactable = value;
        }
    }

    public Menus MenuType => m_MenuType;

    public object? Data { get => m_Data; set => m_Data = value; }

    public TutorialPointer TutorialPointer => m_TutorialPointer;

    protected override void Awake()
    {
        m_Button.OnClick.AddListener(SelectMenu);
        m_CallToAction?.SetActive(false);
    }

    public void SetCallToAction(bool visible) => m_CallToAction?.SetActive(visible);

    public void SelectMenu()
    {
        SetTutorialPointer(false);
        ClickFunctionDelegate?.Invoke(m_MenuType, m_Data);
        m_Data = null;
    }

    public void SetTutorialPointer(bool active)
    {
        if (m_TutorialActiveChecker is not null)
        {
            m_TutorialActiveChecker.Block = false;
            m_TutorialActiveChecker.SetActive(active);
        }
        if (active) Active = true;
    }
}

/// <summary>
/// The main menu's tab bar. A press opens the tab's menu and keeps every tab without input until a menu reports that
/// it is active; nothing switches while the menu manager is in a transition or a popup-like menu is open.
/// </summary>
public class MainTabButtonsViewModel : Component
{
    public List<MainTabButtonViewModel> m_Buttons = new();
    [Required] public MenuManager m_MenuManager = null!;
    [Required] public MenuEvent? m_ShowMenuEvent;
    [Required] public MenuTypeEvent m_MenuActiveEvent = null!;
    [Required] public MenuTypeParamEvent m_ShowMenuParamTypeEvent = null!;
    [Required] public MenuCallToActionEvent? m_MainCallToActionEvent;
    [Required] public TutorialPointerEvent? m_PointerEvent;

    protected override void Awake()
    {
        foreach (var b in m_Buttons)
            if (b is not null) b.ClickFunctionDelegate = SwapMenu;
    }

    protected override void OnEnable()
    {
        m_MenuActiveEvent.Listen(this, OnMenuActive);
        m_PointerEvent?.Listen(this, OnPointer);
        m_MainCallToActionEvent?.Listen(this, OnCallToAction);
    }

    /// <summary>Presses the first tab of that menu; nothing when no tab has it.</summary>
    public void OpenMenu(Menus menu, bool initial)
    {
        foreach (var b in m_Buttons)
            if (b is not null && b.MenuType == menu)
            {
                b.SelectMenu();
                return;
            }
    }

    public void SetMapStartingStage(MapStage stage)
    {
        foreach (var b in m_Buttons)
            if (b is not null && b.MenuType == Menus.Map) b.Data = stage;
    }

    private void SwapMenu(Menus menu, object? data)
    {
        if (m_MenuManager.MenusInTransition || m_MenuManager.PopupsPresent) return;
        foreach (var b in m_Buttons)
            if (b is not null) b.Selected = b.MenuType == menu;
        foreach (var b in m_Buttons)
            if (b is not null) b.Active = false;
        m_ShowMenuParamTypeEvent.RaiseEvent(menu, data);
    }

    private void OnMenuActive(Menus menu)
    {
        foreach (var b in m_Buttons)
            if (b is not null) b.Active = true;
    }

    private void OnPointer(TutorialPointer pointer, bool show)
    {
        foreach (var b in m_Buttons)
            if (b is not null && b.TutorialPointer == pointer) b.SetTutorialPointer(show);
    }

    private void OnCallToAction(Menus menu, bool visible)
    {
        foreach (var b in m_Buttons)
            if (b is not null && b.MenuType == menu) b.SetCallToAction(visible);
    }
}
