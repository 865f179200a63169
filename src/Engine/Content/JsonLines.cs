/*
 * Maps a field path carried by a content error to a line number by scanning the JSON bytes a
 * second time. Locate decides whether an error needs a line, and LineOf does the search: Map
 * records the line of each path in the document, RawPath rewrites the error's path into the same
 * spelling, and Parent shortens it until a recorded path matches. Both spellings must stay in
 * step, or lookups fall back to an outer value.
 */
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>Finds the line of a value in a JSON file from the field path an error names.</summary>
internal static class JsonLines
{
    /// <summary>Adds the line to an error about <paramref name="file"/> (others pass through unchanged).</summary>
    public static ContentException Locate(ContentException e, string file, byte[] bytes)
    {
        // An error that already has a line keeps it, and one about another file must not be
        // measured against these bytes.
        if (e.Line > 0 || e.File != file) return e;
        try
        {
            return e.WithLine(LineOf(bytes, e.FieldPath));
        }
        catch (JsonException)
        {
            // Bytes that are not well-formed JSON make the scan throw; the error is then returned
            // without a line, so the first problem is not replaced by a second.
            return e;
        }
    }

    /// <summary>The 1-based line of the value at the path (or of its nearest enclosing value); 0 when unknown.</summary>
    public static int LineOf(byte[] bytes, string fieldPath)
    {
        var lines = Map(bytes);
        // With "a[1].b" absent, the loop tries "a[1]", then "a", then "", under which Map stores
        // the root value.
        var raw = RawPath(fieldPath);
        while (true)
        {
            if (lines.TryGetValue(raw, out var line)) return line;
            if (raw.Length == 0) return 0;
            raw = Parent(raw);
        }
    }

    /// <summary>"objects[2]{Door}.components[0](Lock).m_Dict[\"k\"]" to "objects[2].components[0].m_Dict.k".</summary>
    internal static string RawPath(string path)
    {
        var sb = new StringBuilder(path.Length);
        for (var i = 0; i < path.Length; i++)
        {
            var c = path[i];
            if (c == '{' || c == '(')
            {
                var close = c == '{' ? '}' : ')';
                var end = path.IndexOf(close, i + 1);
                // An unclosed annotation drops the rest of the path, leaving a prefix that still
                // leads to an enclosing value.
                if (end < 0) break;
                i = end;
                continue;
            }
            if (c == '[' && i + 1 < path.Length && path[i + 1] == '"')
            {
                var end = path.IndexOf("\"]", i + 2, StringComparison.Ordinal);
                if (end < 0) break;
                // A quoted key becomes a plain property step, as Map writes it.
                sb.Append('.').Append(path, i + 2, end - (i + 2));
                i = end + 1;
                continue;
            }
            sb.Append(c);
        }
        return sb.ToString();
    }

    private static string Parent(string raw)
    {
        var dot = raw.LastIndexOf('.');
        var bracket = raw.LastIndexOf('[');
        var cut = Math.Max(dot, bracket);
        // Cutting at the later separator removes one step: "a.b[0]" gives "a.b", then "a", then
        // "".
        return cut <= 0 ? "" : raw[..cut];
    }

    private static Dictionary<string, int> Map(byte[] bytes)
    {
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        var newlines = new List<long>();
        for (var i = 0; i < bytes.Length; i++)
            if (bytes[i] == (byte)'\n') newlines.Add(i);
        int LineAt(long offset)
        {
            var idx = newlines.BinarySearch(offset);
            return (idx < 0 ? ~idx : idx) + 1;
        }

        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // one frame per open container: its path, whether it is an array, the next index, the pending property name
        var stack = new Stack<(string path, bool array, int index)>();
        string? property = null;
        string NextPath()
        {
            if (stack.Count == 0) return "";
            var (p, array, index) = stack.Pop();
            string path;
            if (array)
            {
                path = $"{p}[{index}]";
                // Frames are value tuples, so the advanced index has to be pushed back for the
                // next element.
                stack.Push((p, true, index + 1));
            }
            else
            {
                path = p.Length == 0 ? property ?? "" : $"{p}.{property}";
                stack.Push((p, false, 0));
            }
            return path;
        }

        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    property = reader.GetString();
                    var propPath = stack.Count == 0 ? property ?? "" : stack.Peek().path.Length == 0 ? property ?? "" : $"{stack.Peek().path}.{property}";
                    // The name comes before its value, so TryAdd keeps the name's line even when
                    // the value opens lower down; a duplicate name keeps its first line.
                    result.TryAdd(propPath, LineAt(reader.TokenStartIndex));
                    break;
                case JsonTokenType.StartObject:
                case JsonTokenType.StartArray:
                    {
                        var path = NextPath();
                        result.TryAdd(path, LineAt(reader.TokenStartIndex));
                        stack.Push((path, reader.TokenType == JsonTokenType.StartArray, 0));
                        break;
                    }
                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray:
                    stack.Pop();
                    break;
                default:
                    result.TryAdd(NextPath(), LineAt(reader.TokenStartIndex));
                    break;
            }
        }
        return result;
    }
}
