/*
 * Copies the shipped content to a temporary folder for each case and points
 * Application.ContentPath at the copy, so that a file can be damaged without touching the real
 * one. A case validates the intact file, lets Cut remove one field from its JSON, and validates it
 * again to check the file, path and text of the error. The content path is static, so Dispose
 * restores it before it deletes the folder.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Game.Tests.Foundation;

/// <summary>Shipped content with one must-have wire cut is refused on load, naming the file and the field.</summary>
public sealed class RequiredWiringTests : IDisposable
{
    /// <summary>
    /// The GUID gives each case a folder of its own, so File.Copy, which throws on an existing
    /// target, does not meet files of another run.
    /// </summary>
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "wiring-" + Guid.NewGuid().ToString("N"));

    public RequiredWiringTests()
    {
        // Null puts the path back to its default, which is then read as the shipped folder. The
        // copy must be complete before the path is switched to it.
        Application.ContentPath = null!;
        EngineRuntime.Reset();
        var shipped = Path.GetFullPath(Application.ContentPath);
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(m_Folder, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        Application.ContentPath = m_Folder;
    }

    public void Dispose()
    {
        Application.ContentPath = null!;
        EngineRuntime.Reset();
        Directory.Delete(m_Folder, true);
    }

    // file, component type, the field cut from its first component of that type
    public static TheoryData<string, string, string> Wires => new()
    {
        { "Characters/Templates/Scout.json", "PlayerMovement", "m_MatchStatusChangedEvent" },
        { "Characters/Templates/Scout.json", "PlayerInput", "m_InputManager" },
        { "Characters/Templates/Scout.json", "PlayerHandle", "m_PlayerHandleSet" },
        { "Scenes/GameplayManagers.json", "MatchStatus", "m_PlayerInPositionEvent" },
        { "AI/Monsters/Brute.json", "Behavior", "m_Tree" },
    };

    /// <summary>
    /// The first validation must pass, or the error after the cut could come from something else.
    /// The expected path ends like "(PlayerMovement).m_MatchStatusChangedEvent".
    /// </summary>
    [Theory]
    [MemberData(nameof(Wires))]
    public void A_cut_wire_is_refused_with_its_file_and_field(string file, string component, string field)
    {
        Assert.Null(ContentValidator.Validate(file));
        Cut(file, component, field);
        var error = ContentValidator.Validate(file);
        Assert.NotNull(error);
        Assert.Equal(file, error.File);
        Assert.EndsWith($"({component}).{field}", error.FieldPath);
        Assert.Contains($"{component} cannot work without {field}", error.Problem);
    }

    /// <summary>
    /// Fails when the component or field is not in the file, so a renamed field cannot leave a case
    /// that cuts nothing. Comments and trailing commas are accepted on reading but are gone from
    /// the file written back.
    /// </summary>
    private void Cut(string file, string component, string field)
    {
        var path = Path.Combine(m_Folder, file);
        var root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        var target = Find(root, component) ?? throw new InvalidOperationException($"{file} has no {component}");
        Assert.True(target.Remove(field), $"{file}: {component} has no {field} to cut");
        File.WriteAllText(path, root.ToJsonString());
    }

    /// <summary>
    /// Searches depth first in document order and returns the node itself, not a copy, so removing
    /// a field from it changes the tree that Cut writes. The value kind is checked first because
    /// GetValue&lt;string&gt; throws on a "$type" that is not a string.
    /// </summary>
    private static JsonObject? Find(JsonNode? node, string component)
    {
        switch (node)
        {
            case JsonObject o:
                if (o["$type"] is JsonValue t && t.GetValueKind() == JsonValueKind.String && t.GetValue<string>() == component) return o;
                foreach (var (_, child) in o)
                    if (Find(child, component) is { } found) return found;
                return null;
            case JsonArray a:
                foreach (var child in a)
                    if (Find(child, component) is { } found) return found;
                return null;
            default:
                return null;
        }
    }
}
