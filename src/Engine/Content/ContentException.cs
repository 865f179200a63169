namespace Engine;

/// <summary>
/// Bad designer data: names the content file, the line when known, and the field path inside it
/// ("Scenes/Boot.json:12: objects[2]{Boot}.components[0](BootStartup).m_MainMenuScene: ...").
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string fieldPath, string problem, Exception? inner = null, int line = 0)
        : base(Format(file, line, fieldPath, problem), inner)
    {
        File = file;
        FieldPath = fieldPath;
        Problem = problem;
        Line = line;
    }

    /// <summary>The content file (path relative to the content folder).</summary>
    public string File { get; }

    /// <summary>The 1-based line of the value in the file, or 0 when not known.</summary>
    public int Line { get; }

    /// <summary>Where in the file: a dotted path of fields, list indices, object names in braces and component types in brackets; empty for the file as a whole.</summary>
    public string FieldPath { get; }

    /// <summary>What is wrong, without the file and path.</summary>
    public string Problem { get; }

    internal ContentException WithLine(int line) => line <= 0 || Line > 0 ? this : new ContentException(File, FieldPath, Problem, InnerException, line);

    private static string Format(string file, int line, string path, string problem)
    {
        var where = line > 0 ? $"{file}:{line}" : file;
        return string.IsNullOrEmpty(path) ? $"{where}: {problem}" : $"{where}: {path}: {problem}";
    }
}
