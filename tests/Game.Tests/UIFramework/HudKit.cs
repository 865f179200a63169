using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using Game.UIFramework;

namespace Game.Tests.UIFramework;

/// <summary>
/// A headless frame loop with the real event system and input devices, an overlay canvas the size of the 1280 x 720
/// screen, and on-screen controls made in code.
/// </summary>
internal sealed class HudWorld
{
    public readonly HeadlessHost Host = new(0.05);
    public readonly HeadlessInput Input;
    public readonly Canvas Canvas;

    public HudWorld()
    {
        Application.ContentPath = null!;
        EngineRuntime.Reset();
        Engine.Tweening.Tweens.EnsureInstalled();
        Input = HeadlessInput.Install();
        Input.Mouse.Position = new Vector2(-500, -500);
        var root = new SceneObject("Canvas");
        Canvas = root.AddComponent<Canvas>();
        Host.Step();
    }

    public Transform Root => Canvas.Transform;

    /// <summary>A stick at a screen point: a 200-unit background (radius 100) with a knob, under its own 300 x 300 rectangle.</summary>
    public Joystick Stick(Vector2 at, string controlPath, Action<Joystick>? setUp = null, float radius = 100f)
    {
        var area = RectTransform.Create("Stick", Root);
        area.SceneObject.SetActive(false);
        area.AnchorMin = area.AnchorMax = Vector2.Zero;
        area.Pivot = new Vector2(0.5f, 0.5f);
        area.AnchoredPosition = at;
        area.SizeDelta = new Vector2(300, 300);
        area.SceneObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        var background = RectTransform.Create("Background", area);
        background.SizeDelta = new Vector2(radius * 2, radius * 2);
        var knob = RectTransform.Create("Knob", background);
        knob.SizeDelta = new Vector2(40, 40);
        var stick = area.SceneObject.AddComponent<Joystick>();
        stick.m_Background = background;
        stick.m_Handle = knob;
        stick.controlPathInternal = controlPath;
        setUp?.Invoke(stick);
        area.SceneObject.SetActive(true);
        Host.Step();
        return stick;
    }

    public void MouseDown(Vector2 at)
    {
        Input.Mouse.Position = at;
        Host.Step();
        Input.Mouse.Press();
        Host.Step();
    }

    public void MouseTo(Vector2 at)
    {
        Input.Mouse.Position = at;
        Host.Step();
    }

    public void MouseUp()
    {
        Input.Mouse.Release();
        Host.Step();
    }

    public static Vector2 Pad(GamepadStick s) => InputSystem.VirtualGamepad.GetStick(s);
}
