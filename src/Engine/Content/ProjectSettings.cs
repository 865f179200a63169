using System.Text.Json;

namespace Engine;

/// <summary>
/// The game's project settings, in "ProjectSettings.json" at the top of the content folder: the product's name and
/// identifier, the names of the layers its content is authored against, and which of them are drawn dark. The
/// engine itself knows only its built-in layers and no product.
/// </summary>
public sealed class ProjectSettings : DataAsset
{
    public const string FileName = "ProjectSettings.json";

    public string m_ProductName = "";
    public string m_Identifier = "";

    /// <summary>Layer names by number (6 to 31; 0 to 5 are the engine's own).</summary>
    public Dictionary<int, string> m_Layers = new();

    /// <summary>The layers of unexplored dark rooms: drawn with the dark ambient light, left out of ordinary lights.</summary>
    public List<string> m_DarkLayers = new();

    private static readonly object s_Lock = new();
    private static ProjectSettings? s_Current;
    private static string? s_ReadFrom;

    /// <summary>The settings of the content folder in use, read once per folder; empty settings when it has no file.</summary>
    public static ProjectSettings Current
    {
        get
        {
            var root = Application.ContentPath;
            lock (s_Lock)
            {
                if (s_Current is null || !string.Equals(s_ReadFrom, root, StringComparison.Ordinal))
                {
                    s_Current = Read(root);
                    s_ReadFrom = root;
                }
                return s_Current;
            }
        }
    }

    /// <summary>
    /// Reads the file directly (the content loader needs the layer names before it can read anything else). A file
    /// that cannot be read is logged and ignored; the content check reports it with its field.
    /// </summary>
    private static ProjectSettings Read(string root)
    {
        var settings = new ProjectSettings { Name = "ProjectSettings" };
        var path = System.IO.Path.Combine(root, FileName);
        if (!File.Exists(path)) return settings;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), ContentCatalogue.JsonOptions);
            var top = doc.RootElement;
            if (top.TryGetProperty(nameof(m_ProductName), out var name) && name.ValueKind == JsonValueKind.String) settings.m_ProductName = name.GetString()!;
            if (top.TryGetProperty(nameof(m_Identifier), out var id) && id.ValueKind == JsonValueKind.String) settings.m_Identifier = id.GetString()!;
            if (top.TryGetProperty(nameof(m_Layers), out var layers) && layers.ValueKind == JsonValueKind.Object)
                foreach (var layer in layers.EnumerateObject())
                    if (int.TryParse(layer.Name, out var number) && layer.Value.ValueKind == JsonValueKind.String) settings.m_Layers[number] = layer.Value.GetString()!;
            if (top.TryGetProperty(nameof(m_DarkLayers), out var dark) && dark.ValueKind == JsonValueKind.Array)
                foreach (var layer in dark.EnumerateArray())
                    if (layer.ValueKind == JsonValueKind.String) settings.m_DarkLayers.Add(layer.GetString()!);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"{FileName} in {root} cannot be read ({e.Message}); the engine's defaults are used");
        }
        return settings;
    }
}
