using System.Text;
using Engine;
using Engine.Input;
using Game.Foundation.Events;

namespace Game.UIFramework;

/// <summary>
/// Decides which screens are open, which covers which, which one takes input and how a screen enters and leaves.
/// Menus live in five stacks of precedence (system, popup level 3, popup level 2, popup, menu); one transition runs at
/// a time and later show requests wait in a first-in-first-out queue. Menus report the end of their open or close, and
/// the manager goes on from there.
/// </summary>
public class MenuManager : Component
{
    // the masks of the closed menu types that only took input away from the top of a stack (bit t for type t)
    private const int SystemMask = 0;
    private const int PopupLevel3Mask = 1 << (int)MenuType.System;
    private const int PopupLevel2Mask = 1 << (int)MenuType.System | 1 << (int)MenuType.PopupLevel3;
    private const int PopupMask = 416;
    private const int MenuMask = 440;

    private readonly List<CommonUI.MenuData> m_Menus = new();
    private readonly List<BaseMenuViewModel> m_MenuStack = new();
    private readonly List<BaseMenuViewModel> m_PopupStack = new();
    private readonly List<BaseMenuViewModel> m_PopupLevel2Stack = new();
    private readonly List<BaseMenuViewModel> m_PopupLevel3Stack = new();
    private readonly List<BaseMenuViewModel> m_SystemStack = new();
    private readonly List<BaseMenuViewModel> m_MenuQueue = new();
    // the menus whose last state was an open: a menu pushed under a higher stack's menu is not among them until opened
    private readonly HashSet<BaseMenuViewModel> m_Opened = new();
    private bool m_MenusInTransition;
    private BaseMenuViewModel? m_CurrentEnabledMenu;
    private readonly Action<BaseMenuViewModel, MenuState> m_OnComplete;

    [Required] public MenuEvent m_ShowMenuEvent = null!;
    [Required] public VoidEvent m_CloseMenuEvent = null!;

    public MenuManager() => m_OnComplete = OnMenuAnimationComplete;

    public bool MenusInTransition => m_MenusInTransition;

    public BaseMenuViewModel? CurrentEnabledMenu => m_CurrentEnabledMenu;

    /// <summary>The stacks, highest precedence first (for tools and tests).</summary>
    public IReadOnlyList<BaseMenuViewModel> SystemStack => m_SystemStack;
    public IReadOnlyList<BaseMenuViewModel> PopupLevel3Stack => m_PopupLevel3Stack;
    public IReadOnlyList<BaseMenuViewModel> PopupLevel2Stack => m_PopupLevel2Stack;
    public IReadOnlyList<BaseMenuViewModel> PopupStack => m_PopupStack;
    public IReadOnlyList<BaseMenuViewModel> MenuStack => m_MenuStack;
    public IReadOnlyList<BaseMenuViewModel> MenuQueue => m_MenuQueue;
    public IReadOnlyList<CommonUI.MenuData> Registry => m_Menus;

    protected override void Awake() => Clear();

    protected override void OnEnable()
    {
        m_ShowMenuEvent.Listen(this, ShowMenu);
        m_CloseMenuEvent.Listen(this, RemoveMenu);
    }

    protected override void OnDisable()
    {
        Clear();
    }

    protected override void Update()
    {
        var menu = m_CurrentEnabledMenu;
        if (menu.IsAlive() && Input.GetKeyUp(Key.Escape) && menu!.AllowClose) menu.CloseMenu();
    }

    // ---- requests ----

    public void ShowMenu(BaseMenuViewModel menu)
    {
        if (!menu.IsAlive() || IsMenuInUse(menu)) return;
        if (m_MenusInTransition)
        {
            m_MenuQueue.Add(menu);
            return;
        }
        m_MenusInTransition = true;
        switch (menu.GetMenuType)
        {
            case MenuType.Stack:
                ShowAndAddToStack(m_MenuStack, menu);
                break;
            case MenuType.Replace:
                ShowAndRemoveLastAddToStack(m_MenuStack, menu);
                break;
            case MenuType.ReplaceAll:
                ClearMenusinStack(m_PopupStack);
                ClearMenusinStack(m_PopupLevel2Stack);
                ClearMenusinStack(m_PopupLevel3Stack);
                ShowReplaceAll(m_MenuStack, menu);
                break;
            case MenuType.Popup:
                ShowAndAddToStack(m_PopupStack, menu);
                GetLast(m_MenuStack)?.SetInteration(false);
                break;
            case MenuType.PopupSwitch:
                ClearMenusinStack(m_PopupLevel2Stack);
                ClearMenusinStack(m_PopupLevel3Stack);
                ShowAndRemoveLastAddToStack(m_PopupStack, menu);
                GetLast(m_MenuStack)?.SetInteration(false);
                break;
            case MenuType.System:
                ShowAndAddToStack(m_SystemStack, menu);
                FirstTop(m_PopupLevel3Stack, m_PopupLevel2Stack, m_PopupStack, m_MenuStack)?.SetInteration(false);
                break;
            case MenuType.Blend:
                ClearMenusinStack(m_PopupStack);
                ClearMenusinStack(m_PopupLevel2Stack);
                ShowBlend(m_MenuStack, menu);
                break;
            case MenuType.PopupLevel2:
                ShowAndAddToStack(m_PopupLevel2Stack, menu);
                FirstTop(m_PopupStack, m_MenuStack, null, null)?.SetInteration(false);
                break;
            case MenuType.PopupLevel3:
                ShowAndAddToStack(m_PopupLevel3Stack, menu);
                FirstTop(m_PopupLevel2Stack, m_PopupStack, m_MenuStack, null)?.SetInteration(false);
                break;
        }
    }

    /// <summary>Closes the top menu of the highest non-empty stack.</summary>
    public void RemoveMenu()
    {
        var stack = HighestNonEmpty();
        if (stack is null) return;
        SetMenuState(RemoveAndGetLast(stack)!, MenuState.Closed);
    }

    /// <summary>Forgets every stack, the queue and the enabled menu, and ends a running transition; nothing is closed or animated.</summary>
    public void Clear()
    {
        m_MenuStack.Clear();
        m_PopupStack.Clear();
        m_PopupLevel2Stack.Clear();
        m_PopupLevel3Stack.Clear();
        m_SystemStack.Clear();
        m_MenuQueue.Clear();
        m_Opened.Clear();
        m_CurrentEnabledMenu = null;
        // a transition left running here would never be ended: the menu whose completion ends it is no longer followed
        m_MenusInTransition = false;
    }

    /// <summary>The registered menu with that id, or none. Entries whose menu no longer exists are dropped on the way.</summary>
    public BaseMenuViewModel? FindMenu(Menus id)
    {
        for (var i = 0; i < m_Menus.Count; i++)
        {
            var entry = m_Menus[i];
            if (entry.MenuType != id) continue;
            if (entry.Menu.IsAlive()) return entry.Menu;
            m_Menus.RemoveAt(i--);
        }
        return null;
    }

    public void AddToMenus(CommonUI.MenuData menuData) => m_Menus.Add(menuData);

    public bool PopupsPresent => m_PopupStack.Count > 0 || m_PopupLevel2Stack.Count > 0 || m_PopupLevel3Stack.Count > 0 || m_SystemStack.Count > 0;

    /// <summary>The top of the stack that menus of that type enter, or none.</summary>
    public BaseMenuViewModel? ReturnActiveMenu(MenuType menuType) => menuType switch
    {
        MenuType.Popup or MenuType.PopupSwitch => GetLast(m_PopupStack),
        MenuType.System => GetLast(m_SystemStack),
        MenuType.PopupLevel2 => GetLast(m_PopupLevel2Stack),
        MenuType.PopupLevel3 => GetLast(m_PopupLevel3Stack),
        _ => GetLast(m_MenuStack),
    };

    // ---- transitions ----

    /// <param name="kept">For a close: the menu stays in its stack under a newer one and is opened again later, so it is neither destroyed nor forgotten.</param>
    private void SetMenuState(BaseMenuViewModel menu, MenuState state, bool kept = false)
    {
        if (state == MenuState.Closed)
        {
            menu.KeptInStack = kept;
            if (menu.DestroyOnClose && !kept) RemoveFromMenus(menu);
            m_Opened.Remove(menu);
        }
        else m_Opened.Add(menu);
        menu.OnAnimationComplete -= m_OnComplete;
        menu.OnAnimationComplete += m_OnComplete;
        menu.SetAnimationState(state);
    }

    private void OnMenuAnimationComplete(BaseMenuViewModel menu, MenuState state)
    {
        switch (state)
        {
            case MenuState.Opened:
                menu.OnAnimationComplete -= m_OnComplete;
                EnableNextMenu();
                break;
            case MenuState.Closed:
                {
                    menu.OnAnimationComplete -= m_OnComplete;
                    DropGoneMenus();
                    var stack = HighestNonEmpty();
                    if (stack is null) return;
                    var top = GetLast(stack)!;
                    if ((MaskOf(stack) & (1 << (int)menu.GetMenuType)) == 0) SetMenuState(top, MenuState.Opened);
                    // the closed menu only took input away from this top; a top pushed under it and never opened opens now
                    else if (!m_Opened.Contains(top)) SetMenuState(top, MenuState.Opened);
                    else EnableNextMenu();
                    break;
                }
        }
    }

    private int MaskOf(List<BaseMenuViewModel> stack) =>
        stack == m_SystemStack ? SystemMask
        : stack == m_PopupLevel3Stack ? PopupLevel3Mask
        : stack == m_PopupLevel2Stack ? PopupLevel2Mask
        : stack == m_PopupStack ? PopupMask
        : MenuMask;

    private void EnableNextMenu()
    {
        m_MenusInTransition = false;
        // a queued menu that is in use by now starts nothing: the next one in the queue is tried instead
        while (m_MenuQueue.Count > 0)
        {
            var next = m_MenuQueue[0];
            m_MenuQueue.RemoveAt(0);
            ShowMenu(next);
            if (m_MenusInTransition) return;
        }
        DropGoneMenus();
        var top = HighestNonEmpty() is { } stack ? GetLast(stack) : null;
        if (top is not null) m_CurrentEnabledMenu = top;
        else
        {
            if (m_CurrentEnabledMenu.IsAlive()) Log.Warning("No menus avaialable here" + m_CurrentEnabledMenu!.SceneObject.Name);
            Log.Warning("Stack is" + QueueText());
        }
        if (m_CurrentEnabledMenu.IsAlive()) m_CurrentEnabledMenu!.SetInteration(true);
    }

    private string QueueText()
    {
        var sb = new StringBuilder(" [");
        for (var i = 0; i < m_MenuQueue.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(m_MenuQueue[i].IsAlive() ? m_MenuQueue[i].SceneObject.Name : "(gone)");
        }
        return sb.Append(']').ToString();
    }

    /// <summary>Closes every menu of a stack without following the closes, and empties it.</summary>
    private void ClearMenusinStack(List<BaseMenuViewModel> stack)
    {
        if (stack.Count == 0) return;
        foreach (var menu in stack.ToArray())
        {
            if (!menu.IsAlive()) continue;
            // a menu that destroys itself at the end of this close leaves the registry now, so a later request creates it anew
            if (menu.DestroyOnClose) RemoveFromMenus(menu);
            m_Opened.Remove(menu);
            menu.KeptInStack = false;
            menu.SetInteration(false);
            menu.HideStart();
            menu.PlayCloseAnimation();
        }
        stack.Clear();
    }

    // push before closing the old top: a close that completes at once must find the new menu on top
    private void PushAndCloseTop(List<BaseMenuViewModel> stack, BaseMenuViewModel? top, BaseMenuViewModel menu, bool keepTop = false)
    {
        stack.Add(menu);
        if (top is null) SetMenuState(menu, MenuState.Opened);
        else SetMenuState(top, MenuState.Closed, keepTop);
    }

    // the old top stays in the stack under the new menu
    private void ShowAndAddToStack(List<BaseMenuViewModel> stack, BaseMenuViewModel menu) => PushAndCloseTop(stack, GetLast(stack), menu, true);

    private void ShowAndRemoveLastAddToStack(List<BaseMenuViewModel> stack, BaseMenuViewModel menu) => PushAndCloseTop(stack, RemoveAndGetLast(stack), menu);

    private void ShowReplaceAll(List<BaseMenuViewModel> stack, BaseMenuViewModel menu) => PushAndCloseTop(stack, RemoveAllAndGetLast(stack), menu);

    private void ShowBlend(List<BaseMenuViewModel> stack, BaseMenuViewModel menu)
    {
        var top = RemoveAllAndGetLast(stack);
        stack.Add(menu);
        if (top is null)
        {
            SetMenuState(menu, MenuState.Opened);
            return;
        }
        // the old top's close and the new menu's open run together; the open's completion goes on
        top.OnAnimationComplete -= m_OnComplete;
        m_Opened.Remove(top);
        top.KeptInStack = false;
        if (top.DestroyOnClose) RemoveFromMenus(top);
        top.SetAnimationState(MenuState.Closed);
        SetMenuState(menu, MenuState.Opened);
    }

    // ---- stack helpers ----

    private static BaseMenuViewModel? GetLast(List<BaseMenuViewModel> stack) => stack.Count > 0 ? stack[^1] : null;

    private static BaseMenuViewModel? RemoveAndGetLast(List<BaseMenuViewModel> stack)
    {
        if (stack.Count == 0) return null;
        var top = stack[^1];
        stack.RemoveAt(stack.Count - 1);
        return top;
    }

    /// <summary>The top, then the stack is emptied. The menus below the top were closed already and are dropped without a close.</summary>
    private BaseMenuViewModel? RemoveAllAndGetLast(List<BaseMenuViewModel> stack)
    {
        var top = GetLast(stack);
        for (var i = 0; i < stack.Count - 1; i++) Drop(stack[i]);
        stack.Clear();
        return top;
    }

    /// <summary>A closed menu that was kept only to be opened again, and now never will be: one that goes on close goes now.</summary>
    private void Drop(BaseMenuViewModel menu)
    {
        m_Opened.Remove(menu);
        if (!menu.IsAlive() || !menu.KeptInStack) return;
        menu.KeptInStack = false;
        if (!menu.DestroyOnClose) return;
        RemoveFromMenus(menu);
        Destroy(menu.SceneObject);
    }

    /// <summary>
    /// Takes menus that no longer exist out of the stacks and the queue (something destroyed them behind the manager's
    /// back), so that no step waits on the open of a menu that is gone or hands input to one.
    /// </summary>
    private void DropGoneMenus()
    {
        m_SystemStack.RemoveAll(m => !m.IsAlive());
        m_PopupLevel3Stack.RemoveAll(m => !m.IsAlive());
        m_PopupLevel2Stack.RemoveAll(m => !m.IsAlive());
        m_PopupStack.RemoveAll(m => !m.IsAlive());
        m_MenuStack.RemoveAll(m => !m.IsAlive());
        m_MenuQueue.RemoveAll(m => !m.IsAlive());
    }

    private List<BaseMenuViewModel>? HighestNonEmpty() =>
        m_SystemStack.Count > 0 ? m_SystemStack
        : m_PopupLevel3Stack.Count > 0 ? m_PopupLevel3Stack
        : m_PopupLevel2Stack.Count > 0 ? m_PopupLevel2Stack
        : m_PopupStack.Count > 0 ? m_PopupStack
        : m_MenuStack.Count > 0 ? m_MenuStack
        : null;

    private static BaseMenuViewModel? FirstTop(List<BaseMenuViewModel>? a, List<BaseMenuViewModel>? b, List<BaseMenuViewModel>? c, List<BaseMenuViewModel>? d) =>
        GetLastOrNull(a) ?? GetLastOrNull(b) ?? GetLastOrNull(c) ?? GetLastOrNull(d);

    private static BaseMenuViewModel? GetLastOrNull(List<BaseMenuViewModel>? s) => s is null ? null : GetLast(s);

    public bool IsMenuInUse(BaseMenuViewModel menu) =>
        m_MenuStack.Contains(menu) || m_PopupStack.Contains(menu) || m_PopupLevel2Stack.Contains(menu) || m_PopupLevel3Stack.Contains(menu) || m_SystemStack.Contains(menu);

    public static bool IsMenuAlreadyInStack(IReadOnlyList<BaseMenuViewModel> stack, BaseMenuViewModel menu)
    {
        for (var i = 0; i < stack.Count; i++)
            if (stack[i] == menu) return true;
        return false;
    }

    private void RemoveFromMenus(BaseMenuViewModel menu)
    {
        for (var i = 0; i < m_Menus.Count; i++)
            if (m_Menus[i].Menu == menu)
            {
                m_Menus.RemoveAt(i);
                return;
            }
    }
}
