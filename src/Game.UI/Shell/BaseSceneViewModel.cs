/*
 * Turns a menu id into a prepared and announced menu for a scene. A request comes in through one
 * of the two show channels or as a direct call, and ends in OnShowMenuTypeParam, which reuses the
 * menu MenuManager finds or instantiates a template from m_MenuData. Both branches set the sorting
 * order, hand over a non-null parameter, and only then raise m_ShowMenuEvent. Derived view models
 * add their own channels by overriding Enable.
 */
using Engine;
using Game.Foundation.Events;
using Game.UI.Data;
using Game.UIFramework;

namespace Game.Shell;

/// <summary>
/// The bridge between a UI scene and its menu manager: opens menus by id (the registered instance, or a new copy of
/// the menu table's template) and turns the scene's own events into menu requests.
/// </summary>
public class BaseSceneViewModel : Component
{
    [Required] public MenuManager MenuManager = null!;
    [Required] public MenusUIData m_MenuData = null!;
    [Required] public Transform m_UIContainer = null!;
    [Required] public MenuEvent m_ShowMenuEvent = null!;
    [Required] public VoidEvent? m_CloseMenuEvent;
    [Required] public MenuTypeEvent m_ShowMenuTypeEvent = null!;
    [Required] public MenuTypeParamEvent ShowMenuTypeParamEvent = null!;

    /// <summary>
    /// Derived classes hook in through Enable; one that overrides this method without calling it
    /// would stop hearing both show channels.
    /// </summary>
    protected override void OnEnable()
    {
        Enable();
        m_ShowMenuTypeEvent.Listen(this, OnShowMenuType);
        ShowMenuTypeParamEvent.Listen(this, OnShowMenuTypeParam);
    }

    /// <summary>Hears the derived view model's channels, for the enabled lifetime.</summary>
    protected virtual void Enable() { }

    /// <summary>The scene's start gate.</summary>
    public virtual void CheckGateStatus() { }

    public virtual void UpdateMenuParams(BaseMenuViewModel menu, object? parameter) { }

    public void OnShowMenuType(Menus id) => OnShowMenuTypeParam(id, null);

    public void OnShowMenuTypeParam(Menus id, object? parameter)
    {
        var menu = MenuManager.FindMenu(id);
        // A registered menu that is no longer alive counts as missing, so the request falls
        // through to the template and a new copy is registered.
        if (menu.IsAlive())
        {
            ShowMenu(menu!, parameter);
            return;
        }
        var template = ReturnMenuTemplate(id);
        if (template is not null)
        {
            CreateMenu(id, template, parameter);
            return;
        }
        Log.Warning("Menu does not have a prefab associated " + id);
    }

    protected void ShowMenu(BaseMenuViewModel menu, object? parameter)
    {
        menu.SetUp(GetSortingLayer(menu.GetMenuType));
        // A null parameter skips Init, so a reused menu is then shown without being given new
        // data.
        if (parameter is not null) menu.Init(parameter);
        SendShowMenuEvent(menu);
    }

    protected BaseMenuViewModel CreateMenu(Menus id, BaseMenuViewModel template, object? parameter)
    {
        var menu = Instantiate(template, m_UIContainer);
        menu.SetUp(GetSortingLayer(menu.GetMenuType));
        if (parameter is not null) menu.Init(parameter);
        // Registered before it is announced, so a handler of the show event can already find the
        // menu by its id.
        MenuManager.AddToMenus(new CommonUI.MenuData(id, menu));
        SendShowMenuEvent(menu);
        return menu;
    }

    public BaseMenuViewModel? ReturnMenuTemplate(Menus id)
    {
        // The first row with the id decides, even when its Menu is null; the caller then treats
        // the id as having no template.
        foreach (var row in m_MenuData.m_Menus)
            if (row is not null && row.MenuType == id) return row.Menu;
        return null;
    }

    public int GetSortingLayer(MenuType menuType)
    {
        // The first matching row wins, and a menu type without a row gets order 0.
        foreach (var row in m_MenuData.m_SortingLayer)
            if (row is not null && row.MenuType == menuType) return row.SortingOrder;
        return 0;
    }

    protected void SendShowMenuEvent(BaseMenuViewModel menu) => m_ShowMenuEvent.RaiseEvent(menu);
}
