using Engine;
using Game.MergeGame;
using Game.Metagame;
using Game.Metagame.Cache.Data;
using Game.Navigation;
using Game.Player;
using Game.Shell;
using Game.UI.Data.Grids;
using Game.UIFramework;

namespace Game.UI.Data;

/// <summary>The menu registry: each menu id with its template, and the canvas sorting order of each menu type.</summary>
public class MenusUIData : DataAsset
{
    public List<CommonUI.MenuData> m_Menus = new();
    public List<CommonUI.MenuTypeSortingOrder> m_SortingLayer = new();

    public List<CommonUI.MenuData> MenuPrefabs => m_Menus;

    public List<CommonUI.MenuTypeSortingOrder> SortingLayer => m_SortingLayer;
}
