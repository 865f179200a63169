namespace Engine;

/// <summary>
/// Bad designer data: names the content file and the field path inside it ("Scenes/Boot.json: objects[2].components[0](BootStartup).m_MainMenuScene: ...").
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string fieldPath, string problem, Exception? inner = null)
        : base(Format(file, fieldPath, problem), inner)
    {
        File = file;
        FieldPath = fieldPath;
        Problem = problem;
    }

    /// <summary>The content file (path relative to the content folder).</summary>
    public string File { get; }

    /// <summary>Where in the file: a dotted path of fields, list indices and component types; empty for the file as a whole.</summary>
    public string FieldPath { get; }

    /// <summary>What is wrong, without the file and path.</summary>
    public string Problem { get; }

    private static string Format(string file, string path, string problem) =>
        string.IsNullOrEmpty(path) ? $"{file}: {problem}" : $"{file}: {path}: {problem}";
}
