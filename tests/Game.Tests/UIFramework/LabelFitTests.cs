using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;

namespace Game.Tests.UIFramework;

/// <summary>
/// Every label of every menu and widget template, laid out as shipped on a 1280 x 720 canvas, holds each text it can
/// show in every shipped language at the shipped font: its own key's text, and for the labels the game fills with a
/// name (a level's, a room's, a material's) every name of that kind. A label that keeps to one line fits its width; a
/// wrapping one fits its height.
/// </summary>
public sealed partial class LabelFitTests : IDisposable
{
    private readonly HeadlessHost m_Host = new(0.05);
    private readonly Transform m_Menus;
    private readonly Transform m_Widgets;

    /// <summary>Labels the game fills with a name of a kind: the keys of those names, by their prefix (names only: no descriptions, no texts with placeholders).</summary>
    private static readonly Dictionary<(string File, string Label), string[]> s_Names = new()
    {
        [("UI/Menus/Map/LevelEntry.json", "Title")] = ["level_"],
        [("UI/Menus/Map/ZoneEntry.json", "Title")] = ["zone_"],
        [("UI/Menus/Map/Room.json", "Name")] = ["room_"],
        [("UI/HUD/MapRoom.json", "Name")] = ["room_"],
        [("UI/Menus/Map.json", "Stages/LevelMap/ZoneTitle")] = ["zone_"],
        [("UI/HUD/InventoryItem.json", "Name")] = ["material_"],
        [("UI/Menus/Delivery/LauncherItem.json", "Panel/Band/Title")] = ["material_"],
        [("UI/Menus/Delivery/ResourceItem.json", "Panel/Band/Title")] = ["material_"],
        [("UI/Menus/Delivery/CurrencyItem.json", "Panel/Band/Title")] = ["material_"],
        [("UI/Loadout/GadgetItem.json", "Title")] = ["gadget_"],
        [("UI/Menus/Loadout.json", "Panel/Gadgets/Slot1/Name")] = ["gadget_"],
        [("UI/Menus/Loadout.json", "Panel/Gadgets/Slot2/Name")] = ["gadget_"],
        [("UI/Menus/Loadout.json", "Panel/Character/Name")] = ["character_"],
        [("UI/Menus/Characters/CharacterItem.json", "Title")] = ["character_"],
    };

    private static readonly Lazy<Dictionary<string, Dictionary<string, string>>> s_Tables = new(LoadTables);

    public LabelFitTests()
    {
        Application.ContentPath = null!;
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
        Screen.Width = 1280;
        Screen.Height = 720;
        (m_Menus, m_Widgets) = TemplateCanvas.Create();
        m_Host.Step();
    }

    public void Dispose() => Log.WriteToConsole = true;

    /// <summary>The language tables of the build: id → key → text.</summary>
    private static Dictionary<string, Dictionary<string, string>> LoadTables()
    {
        var folder = Path.Combine(Application.ContentPath, "Localization");
        using var meta = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "localization_metadata.json")));
        var tables = new Dictionary<string, Dictionary<string, string>>();
        foreach (var id in meta.RootElement.GetProperty("build_time_languages").EnumerateArray().Select(e => e.GetString()!))
            tables[id] = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(folder, id + ".json")))!;
        return tables;
    }

    /// <summary>Every template under content/UI with a label.</summary>
    public static TheoryData<string> Templates()
    {
        Application.ContentPath = null!;
        var data = new TheoryData<string>();
        var root = Path.Combine(Application.ContentPath, "UI");
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var text = File.ReadAllText(file);
            if (!text.Contains("\"Text\"")) continue;
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.TryGetProperty("$type", out var t) && t.GetString() == "Template")
                data.Add(Path.GetRelativePath(Application.ContentPath, file).Replace('\\', '/'));
        }
        return data;
    }

    private static readonly FieldInfo s_Key = typeof(Corvane.Localization.LocalizedText).GetField("_key", BindingFlags.NonPublic | BindingFlags.Instance)!;

    [GeneratedRegex(@"\{[^}]*\}")]
    private static partial Regex Placeholder();

    /// <summary>A text as a label shows it: placeholders as a short number.</summary>
    private static string Shown(string text) => Placeholder().Replace(text, "88");

    private static string PathOf(SceneObject o, SceneObject root)
    {
        var names = new List<string>();
        for (var t = o.Transform; t is not null && t != root.Transform.Parent; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>The first picture beside the label that its centred line of the width runs into, or null.</summary>
    private static string? Covered(Text text, float width)
    {
        var corners = text.RectTransform.GetWorldCorners();
        var centre = (corners[0].X + corners[2].X) / 2;
        var line = Rect.MinMax(centre - width / 2, corners[0].Y, centre + width / 2, corners[2].Y);
        foreach (var sibling in text.Transform.Parent!.Children)
        {
            if (sibling == text.Transform || sibling.SceneObject.GetComponent<Image>() is null) continue;
            var c = RectTransform.Of(sibling.SceneObject).GetWorldCorners();
            var mark = Rect.MinMax(c[0].X, c[0].Y, c[2].X, c[2].Y);
            // a backdrop the label lies on is no mark
            if (mark.Width >= line.Width + 1f && mark.Contains(line.Min) && mark.Contains(line.Max)) continue;
            if (mark.Overlaps(line)) return sibling.SceneObject.Name;
        }
        return null;
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_label_holds_its_texts_in_every_language(string path)
    {
        var template = AssetDatabase.Load<SceneObject>(path);
        var holder = new SceneObject("Holder");
        holder.SetActive(false);
        var fullScreen = RectTransform.Of(template) is { AnchorMin: var min, AnchorMax: var max } && min == Vector2.Zero && max == Vector2.One;
        holder.Transform.SetParent(fullScreen ? m_Menus : m_Widgets, false);
        RectTransform.Of(holder).Stretch();
        var copy = EngineObject.Instantiate(template, holder.Transform);
        copy.SetActive(true);
        // what each label shows: its key's text, or the names the game puts there
        var keys = new Dictionary<Text, string[]>();
        foreach (var text in copy.GetComponentsInChildren<Text>(true))
        {
            var full = PathOf(text.SceneObject, copy);
            var label = full.Length > copy.Name.Length ? full[(copy.Name.Length + 1)..] : "";
            if (s_Names.TryGetValue((path, label), out var prefixes))
                keys[text] = s_Tables.Value["en"].Where(e => prefixes.Any(p => e.Key.StartsWith(p, StringComparison.Ordinal))
                    && !e.Key.EndsWith("_description", StringComparison.Ordinal) && !e.Value.Contains('{')).Select(e => e.Key).ToArray();
            else if (text.GetComponent<Corvane.Localization.LocalizedText>() is { } localized && (string)s_Key.GetValue(localized)! is { Length: > 0 } key)
                keys[text] = [key];
        }
        var engine = typeof(Button).Assembly;
        foreach (var c in copy.GetComponentsInChildren<Component>(true))
            if (c.GetType().Assembly != engine && c is not Graphic) EngineRuntime.DestroyImmediate(c);
        // every part shown, so that each label has the box the screen gives it
        foreach (var t in copy.GetComponentsInChildren<Transform>(true)) t.SceneObject.SetActive(true);
        holder.SetActive(true);
        m_Host.StepFrames(3);

        var faults = new List<string>();
        foreach (var (text, texts) in keys)
        {
            var size = text.RectTransform.Rect;
            // a label sized by its content or by code has no box of its own to fit
            if (size.Width < 4f || size.Height < 4f) continue;
            foreach (var (language, table) in s_Tables.Value)
                foreach (var key in texts)
                {
                    if (!table.TryGetValue(key, out var value)) continue;
                    text.Text = Shown(value);
                    if (text.HorizontalOverflow == HorizontalWrapMode.Overflow)
                    {
                        var width = text.PreferredWidth;
                        if (width > size.Width + 1f) faults.Add($"{PathOf(text.SceneObject, copy)} [{language}] \"{value}\" is {width:0} wide in a box of {size.Width:0}");
                        // a name centred on its line keeps clear of the marks beside it (a card's corner badge)
                        if (texts.Length > 1 && text.Alignment == TextAnchor.MiddleCenter && Covered(text, width) is { } mark)
                            faults.Add($"{PathOf(text.SceneObject, copy)} [{language}] \"{value}\" runs into {mark}");
                    }
                    else if (text.VerticalOverflow == VerticalWrapMode.Truncate)
                    {
                        var height = text.PreferredHeight;
                        if (height > size.Height + 1f) faults.Add($"{PathOf(text.SceneObject, copy)} [{language}] \"{value}\" is {height:0} high in a box of {size.Height:0}");
                    }
                }
        }
        Assert.True(faults.Count == 0, $"{path}: {keys.Count} labels checked; too big for their boxes:\n" + string.Join("\n", faults));
    }
}
