using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.UIFramework;

/// <summary>
/// The main menu's UI root as the template tests lay templates out on it: an overlay canvas scaled from 1280 x 720,
/// a full-screen parent for menus and a 400 x 400 cell in the middle of the screen for list and grid entries.
/// </summary>
internal static class TemplateCanvas
{
    public static (Transform Menus, Transform Widgets) Create(bool withCanvasGroup = false)
    {
        var ui = new SceneObject("MainUI");
        RectTransform.Of(ui).Stretch();
        ui.AddComponent<Canvas>();
        var scaler = ui.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        if (withCanvasGroup) ui.AddComponent<CanvasGroup>();
        var menus = RectTransform.Create("Menus", ui.Transform);
        menus.Stretch();
        // list and grid entries sit in a cell of their own size in the middle of the screen
        var widgets = RectTransform.Create("Widgets", ui.Transform);
        widgets.AnchorMin = widgets.AnchorMax = new Vector2(0.5f, 0.5f);
        widgets.SizeDelta = new Vector2(400, 400);
        return (menus.Transform, widgets.Transform);
    }
}
