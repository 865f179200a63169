using System.Numerics;
using Engine;
using Engine.UI;

namespace Corvane.AccountRecovery.EngineBinding;

/// <summary>The popup that asks a developer for a dummy id and token.</summary>
public interface IDummyLoginPrompt
{
    void Setup(string providerName, Action<string, string> confirmAction, Action cancelAction);
    void Present();
    void Dismiss();
}

/// <summary>Shows the dummy login popup on its own scene object and removes it again.</summary>
public class DummyProviderLoginViewController : IDummyLoginPrompt
{
    public const string ViewName = "DummyProviderLoginPopup";

    private DummyProviderLoginPopup? view;

    /// <summary>The popup while it exists, for a host (or a test) that fills and presses it.</summary>
    public DummyProviderLoginPopup? View => view;

    public void Setup(string providerName, Action<string, string> confirmAction, Action cancelAction)
    {
        if (view == null) LoadView();
        view!.Setup(providerName, confirmAction, cancelAction);
    }

    public void Present()
    {
        if (view == null) LoadView();
        view!.SceneObject.SetActive(true);
    }

    public void Dismiss()
    {
        if (view != null) EngineObject.Destroy(view.SceneObject);
        view = null;
    }

    private void LoadView()
    {
        var sceneObject = new SceneObject(ViewName);
        view = sceneObject.AddComponent<DummyProviderLoginPopup>();
        sceneObject.SetActive(false);
    }
}

/// <summary>
/// The dummy login popup, drawn by the immediate-mode interface over a dimmed screen in a
/// virtual 1024 by 768 canvas. "Log in" hands the typed id and token on; "Cancel" gives up.
/// </summary>
public class DummyProviderLoginPopup : Component
{
    public const string Title = "Login into ";
    public const string Hint = "You can create any dummy ID that you can remember afterwards. The token isn't currently used.";
    public static readonly Vector2 Size = new(600, 400);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.3f);

    private GuiStyle centeredBold = new();
    private GuiStyle centered = new();
    private GuiStyle left = new();
    private GuiStyle field = new();
    private GuiStyle button = new();
    private GuiStyle centeredSmall = new();
    private Action<string, string>? confirmAction;
    private Action? cancelAction;

    public string providerName = "";
    public string Id = "";
    public string Token = "";

    public void Setup(string providerName, Action<string, string> confirmAction, Action cancelAction)
    {
        this.providerName = providerName;
        this.confirmAction = confirmAction;
        this.cancelAction = cancelAction;
    }

    /// <summary>What the "Log in" button does.</summary>
    public void PressLogIn() => confirmAction?.Invoke(Id, Token);

    /// <summary>What the "Cancel" button does.</summary>
    public void PressCancel() => cancelAction?.Invoke();

    protected override void Awake()
    {
        var skin = Gui.Skin;
        field = new GuiStyle(skin.TextField) { FontSize = 32, Alignment = TextAnchor.MiddleLeft };
        left = new GuiStyle(skin.Label) { FontSize = 32, Alignment = TextAnchor.MiddleLeft, WordWrap = true };
        centered = new GuiStyle(skin.Label) { FontSize = 36, Alignment = TextAnchor.MiddleCenter, WordWrap = true };
        centeredBold = new GuiStyle(skin.Label) { FontSize = 36, Alignment = TextAnchor.MiddleCenter, Bold = true, WordWrap = true };
        centeredSmall = new GuiStyle(skin.Label) { FontSize = 28, Alignment = TextAnchor.MiddleCenter, WordWrap = true };
        button = new GuiStyle(skin.Button) { FontSize = 36 };
        // an overlay above the game whose full-screen dimming catches the touches meant for it
        Overlay = SceneObject.AddComponent<Canvas>();
        Overlay.RenderMode = RenderMode.ScreenSpaceOverlay;
        Overlay.SortingOrder = 1;
        var dimming = RectTransform.Create("Dimming", SceneObject.Transform);
        dimming.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        Dimming = dimming.SceneObject.AddComponent<Image>();
        Dimming.Color = Dim;
        Dimming.RaycastTarget = true;
    }

    public Canvas? Overlay { get; private set; }

    public Image? Dimming { get; private set; }

    /// <summary>Interface passes drawn to the end.</summary>
    internal int DrawPasses { get; private set; }

    public static Vector2 GetTopLeft(Vector2 center, Vector2 size) => center - size / 2f;

    protected override void OnGUI()
    {
        GUISizer.BeginGUI();
        try
        {
            var topLeft = GetTopLeft(new Vector2(GUISizer.WIDTH / 2f, GUISizer.HEIGHT / 2f), Size);
            var box = new GuiStyle(Gui.Skin.Box);
            Gui.BeginGroup(new Rect(topLeft.X, topLeft.Y, Size.X, Size.Y));
            Gui.Box(new Rect(0, 0, Size.X, Size.Y), "", box);
            Gui.Label(new Rect(10, 10, Size.X - 20, 50), Title + providerName, centeredBold);
            Gui.Label(new Rect(10, 90, 120, 50), "ID:", left);
            Id = Gui.TextField(new Rect(130, 90, Size.X - 140, 50), Id, -1, field);
            Gui.Label(new Rect(10, 150, 120, 50), "Token:", left);
            Token = Gui.TextField(new Rect(130, 150, Size.X - 140, 50), Token, -1, field);
            Gui.Label(new Rect(10, 210, Size.X - 20, 70), Hint, centeredSmall);
            float half = (Size.X - 30) / 2f;
            if (Gui.Button(new Rect(10, Size.Y - 110, half, 100), "Cancel", button)) PressCancel();
            else if (Gui.Button(new Rect(20 + half, Size.Y - 110, half, 100), "Log in", button)) PressLogIn();
            Gui.EndGroup();
            DrawPasses++;
        }
        finally
        {
            GUISizer.EndGUI();
        }
    }
}

/// <summary>Scales the interface from the popup's virtual 1024 by 768 canvas to the screen, keeping its aspect.</summary>
public static class GUISizer
{
    public const float WIDTH = 1024;
    public const float HEIGHT = 768;

    private static readonly List<Matrix4x4> stack = new();

    internal static int Depth => stack.Count;

    /// <summary>The scale and offset that fit the virtual canvas into a screen of that size.</summary>
    public static (float Scale, Vector2 Offset) Fit(float screenWidth, float screenHeight)
    {
        if (screenWidth / screenHeight < WIDTH / HEIGHT)
        {
            float scale = screenWidth / WIDTH;
            return (scale, new Vector2(0, (screenHeight - scale * HEIGHT) / 2f));
        }
        else
        {
            float scale = screenHeight / HEIGHT;
            return (scale, new Vector2((screenWidth - scale * WIDTH) / 2f, 0));
        }
    }

    public static void BeginGUI()
    {
        stack.Add(Gui.Matrix);
        var (scale, offset) = Fit(Screen.Width, Screen.Height);
        var local = Matrix4x4.CreateScale(scale, scale, 1f) * Matrix4x4.CreateTranslation(offset.X, offset.Y, 0f);
        Gui.Matrix = local * Gui.Matrix;
    }

    public static void EndGUI()
    {
        if (stack.Count == 0) return;
        Gui.Matrix = stack[^1];
        stack.RemoveAt(stack.Count - 1);
    }
}
