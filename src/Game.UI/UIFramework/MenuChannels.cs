using Game.Foundation.Events;

namespace Game.UIFramework;

/// <summary>Asks the menu manager to show a menu instance.</summary>
public sealed class MenuEvent : GenericEvent<BaseMenuViewModel> { }

/// <summary>A menu id: a request to open that menu, or the announcement that it became active.</summary>
public sealed class MenuTypeEvent : GenericEvent<Menus> { }

/// <summary>A menu id with the parameter handed to the menu's <c>Init</c>.</summary>
public sealed class MenuTypeParamEvent : GenericEvent<Menus, object?> { }

/// <summary>A tab's call-to-action badge switched on or off.</summary>
public sealed class MenuCallToActionEvent : GenericEvent<Menus, bool> { }
