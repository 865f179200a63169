using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Input;
using Engine.UI;

namespace Game.Tests.UIFramework;

/// <summary>
/// Every menu and widget template the game builds its screens from, laid out as shipped on a 1280 x 720 canvas and
/// stepped through the real frame loop: each shown, interactable button is what the pointer hits at its centre, and a
/// press and release of the mouse there clicks it. The game's own behaviours are switched off, so what is tested is
/// the designer's layout.
/// </summary>
public sealed class ButtonHitTests : IDisposable
{
    private readonly HeadlessHost m_Host = new(0.05);
    private readonly HeadlessInput m_Input;
    private readonly Transform m_Menus;
    private readonly Transform m_Widgets;

    /// <summary>
    /// Parts of a screen its behaviour never shows at the same time as a button: hidden while that button is checked,
    /// each with why. A button hidden by other parts of its own screen shown with it is a fault of the content.
    /// </summary>
    private static readonly Dictionary<(string File, string Button), (string[] Hide, string Why)> s_ShownApart = new()
    {
        [("UI/Menus/Map.json", "RaidButton")] = (["Stages/Grind"],
            "the map shows the resources panel on the location stage and the grind entry on the zone and level stages"),
        [("UI/Merge/Templates/MarketItem.json", "Price")] = (["Free"], "an offer shows its price, or its free button when it is free"),
    };

    public ButtonHitTests()
    {
        Application.ContentPath = null!;
        EngineRuntime.Reset();
        Engine.Tweening.Tweens.EnsureInstalled();
        Log.WriteToConsole = false;
        m_Input = HeadlessInput.Install();
        m_Input.Mouse.Position = new Vector2(-500, -500);
        Screen.Width = 1280;
        Screen.Height = 720;
        (m_Menus, m_Widgets) = TemplateCanvas.Create(withCanvasGroup: true);
        m_Host.Step();
    }

    public void Dispose() => Log.WriteToConsole = true;

    /// <summary>Every template under content/UI that has a button.</summary>
    public static TheoryData<string> Templates()
    {
        var data = new TheoryData<string>();
        var root = Path.Combine(Application.ContentPath, "UI");
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var text = File.ReadAllText(file);
            if (!text.Contains("\"Button\"")) continue;
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.TryGetProperty("$type", out var t) && t.GetString() == "Template")
                data.Add(Path.GetRelativePath(Application.ContentPath, file).Replace('\\', '/'));
        }
        return data;
    }

    /// <summary>A copy of a template laid out under the UI root, with the game's behaviours off.</summary>
    private SceneObject Build(string path)
    {
        var template = AssetDatabase.Load<SceneObject>(path);
        var holder = new SceneObject("Holder");
        holder.SetActive(false);
        var fullScreen = RectTransform.Of(template) is { AnchorMin: var min, AnchorMax: var max } && min == Vector2.Zero && max == Vector2.One;
        holder.Transform.SetParent(fullScreen ? m_Menus : m_Widgets, false);
        RectTransform.Of(holder).Stretch();
        var copy = EngineObject.Instantiate(template, holder.Transform);
        copy.SetActive(true);
        // removed before they wake: a menu's own behaviour would hide it until the menu manager shows it
        var engine = typeof(Button).Assembly;
        foreach (var c in copy.GetComponentsInChildren<Component>(true))
            if (c.GetType().Assembly != engine && c is not Graphic) EngineRuntime.DestroyImmediate(c);
        holder.SetActive(true);
        m_Host.StepFrames(3);
        return copy;
    }

    private static string PathOf(SceneObject o, SceneObject root)
    {
        var names = new List<string>();
        for (var t = o.Transform; t is not null && t != root.Transform.Parent; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    private static SceneObject? Find(SceneObject root, string path)
    {
        var t = root.Transform;
        foreach (var name in path.Split('/'))
        {
            t = t.Children.FirstOrDefault(c => c.SceneObject.Name == name);
            if (t is null) return null;
        }
        return t.SceneObject;
    }

    /// <summary>Where the pointer goes to press a button: its centre; a backdrop over the whole screen (a tap beside
    /// the panel closes the menu) is pressed beside the panel, near its bottom-left corner.</summary>
    private static Vector2 PressPointOf(RectTransform rect)
    {
        var corners = rect.GetWorldCorners();
        var min = RectTransformUtility.WorldToScreenPoint(null, corners[0]);
        var max = RectTransformUtility.WorldToScreenPoint(null, corners[2]);
        if (min.X <= 0 && min.Y <= 0 && max.X >= Screen.Width && max.Y >= Screen.Height) return new Vector2(4, 4);
        return (min + max) / 2f;
    }

    /// <summary>Null when the pointer at the button's press point reaches it, else what it hits instead.</summary>
    private static string? Reach(Button button, SceneObject copy)
    {
        var rect = RectTransform.Of(button.SceneObject);
        if (rect.Rect.Width <= 0 || rect.Rect.Height <= 0) return $"{PathOf(button.SceneObject, copy)} has no area";
        var at = PressPointOf(rect);
        var hit = EventSystem.Raycast(at);
        var takes = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit.SceneObject);
        return takes == button.SceneObject ? null
            : $"{PathOf(button.SceneObject, copy)} at {at}: the pointer hits {(hit.IsValid ? PathOf(hit.SceneObject, copy) : "nothing")}";
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_shown_interactable_button_is_the_top_hit_at_its_centre(string path)
    {
        var copy = Build(path);
        var faults = new List<string>();
        var checkedButtons = 0;
        foreach (var button in copy.GetComponentsInChildren<Button>(true))
        {
            if (!button.Interactable) continue;
            // a button its screen shows later (a details panel's actions, a claim) is shown for its check
            var shown = new List<SceneObject>();
            for (var t = button.Transform; t != copy.Transform; t = t.Parent!)
                if (!t.SceneObject.ActiveSelf) shown.Add(t.SceneObject);
            var hidden = new List<SceneObject>();
            if (s_ShownApart.TryGetValue((path, button.SceneObject.Name), out var apart))
                foreach (var name in apart.Hide)
                    hidden.Add(Find(copy, name) ?? throw new InvalidOperationException($"{path} has no {name}"));
            foreach (var o in shown) o.SetActive(true);
            foreach (var o in hidden) o.SetActive(false);
            m_Host.StepFrames(2);
            if (button.IsInteractable())
            {
                checkedButtons++;
                if (Reach(button, copy) is { } fault) faults.Add(fault);
            }
            foreach (var o in shown) o.SetActive(false);
            foreach (var o in hidden) o.SetActive(true);
        }
        Assert.True(faults.Count == 0, $"{path}: {checkedButtons} buttons checked; not reachable:\n" + string.Join("\n", faults));
    }

    public static TheoryData<string, string> Clicks() => new()
    {
        { "UI/Menus/Merge.json", "Button" },
        { "UI/Menus/Storage.json", "Back" },
        { "UI/Menus/Order.json", "Back" },
        { "UI/Menus/Order.json", "daily" },
        { "UI/Menus/Market.json", "Price" },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void A_press_and_release_of_the_mouse_at_a_button_clicks_it(string path, string name)
    {
        var copy = Build(path);
        var button = copy.GetComponentsInChildren<Button>(false).First(b => b.SceneObject.Name == name);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        m_Input.Mouse.Position = PressPointOf(RectTransform.Of(button.SceneObject));
        m_Host.Step();
        m_Input.Mouse.Press();
        m_Host.Step();
        Assert.Equal(0, clicks);
        m_Input.Mouse.Release();
        m_Host.Step();
        Assert.Equal(1, clicks);
    }
}
