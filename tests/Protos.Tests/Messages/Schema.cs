/*
 * Reads the embedded schema table into records and links them to the generated classes. Load fills
 * Files line by line, Messages indexes their messages by full name, and Descriptor and
 * FileDescriptor turn an entry into a CLR type name and fetch the static Descriptor property by
 * reflection. The records derive wire types and C# names from the schema text alone, so tests can
 * compare them with what the generated code reports.
 */
using System.Reflection;
using Google.Protobuf.Reflection;

namespace Protos.Tests.Messages;

/// <summary>One field as the wire schema lists it.</summary>
public sealed record FieldEntry(int Number, string Name, string Type, bool Repeated, bool Deprecated)
{
    /// <summary>
    /// Whatever is neither an enum nor a listed scalar counts as a message, google.protobuf.Any
    /// included. A new scalar type must be added here, or it would get wire type 2 and be looked up
    /// as a message.
    /// </summary>
    public bool IsMessage => !IsEnum && Type is not ("string" or "bytes" or "bool" or "int32" or "int64" or "uint32");
    public bool IsEnum => Type.StartsWith("enum:", StringComparison.Ordinal);
    /// <summary>
    /// Valid only when IsEnum is true, since it cuts off the prefix without checking it.
    /// </summary>
    public string EnumName => Type["enum:".Length..];
    public int WireType => Type is "string" or "bytes" || IsMessage ? 2 : 0;

    /// <summary>The C# property name: first letter, letters after an underscore and letters after a digit raised.</summary>
    public string PropertyName
    {
        get
        {
            var sb = new System.Text.StringBuilder();
            bool raise = true;
            foreach (char c in Name)
            {
                if (c == '_') { raise = true; continue; }
                sb.Append(raise ? char.ToUpperInvariant(c) : c);
                // A digit raises the letter after it, so "slot1id_x" becomes "Slot1IdX".
                raise = char.IsDigit(c);
            }
            return sb.ToString();
        }
    }
}

public sealed record MessageEntry(string FullName, string Family, FileEntry File, List<FieldEntry> Fields, List<int> Reserved)
{
    public string Package => File.Package;
    /// <summary>Message names below the package, outer first.</summary>
    public string[] Path => FullName[(Package.Length + 1)..].Split('.');
    public bool IsNested => Path.Length > 1;
    /// <summary>
    /// Nested messages sit in a Types class inside their parent, and reflection joins nested
    /// classes with a plus: "p.A.B" gives "P.A+Types+B".
    /// </summary>
    public string ClrFullName => Schema.Namespace(Package) + "." + string.Join("+Types+", Path);
    public override string ToString() => FullName;
}

public sealed record EnumEntry(string FullName, FileEntry File, List<(string Name, int Value)> Values);

public sealed record FileEntry(string Path, string Package, string Holder, List<string> Imports, string Family)
{
    public List<MessageEntry> Messages { get; } = new();
    public List<EnumEntry> Enums { get; } = new();
    public string HolderClrName => Schema.Namespace(Package) + "." + Holder;
    public override string ToString() => Path;
}

/// <summary>The schema table of every SDK and game message, read from Schema.txt.</summary>
public static class Schema
{
    public static readonly string[] SdkFamilies = ["envelopes", "authentication", "account-recovery", "player-profile", "inventory"];
    public static readonly string[] GameFamilies = ["game-common", "player", "merge-board", "orders-market", "map-blueprints", "persistence-raid", "quests"];

    /// <summary>
    /// Must stay above Messages, whose initializer reads it; static fields initialize in textual
    /// order.
    /// </summary>
    public static readonly List<FileEntry> Files = Load();
    public static readonly Dictionary<string, MessageEntry> Messages =
        Files.SelectMany(f => f.Messages).ToDictionary(m => m.FullName);

    public static readonly Assembly ProtosAssembly = typeof(Uuid).Assembly;

    /// <summary>
    /// Raises the first letter of each part, so "protos.v1" gives "Protos.V1". An empty part would
    /// throw on s[0].
    /// </summary>
    public static string Namespace(string package) =>
        string.Join(".", package.Split('.').Select(s => char.ToUpperInvariant(s[0]) + s[1..]));

    public static MessageDescriptor Descriptor(MessageEntry entry)
    {
        var type = ProtosAssembly.GetType(entry.ClrFullName)
            ?? throw new InvalidOperationException($"no class {entry.ClrFullName}");
        return (MessageDescriptor)type.GetProperty("Descriptor", BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;
    }

    public static FileDescriptor FileDescriptor(FileEntry entry)
    {
        var type = ProtosAssembly.GetType(entry.HolderClrName)
            ?? throw new InvalidOperationException($"no descriptor holder {entry.HolderClrName}");
        return (FileDescriptor)type.GetProperty("Descriptor", BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;
    }

    public static IEnumerable<object[]> FilesOf(string family) =>
        Files.Where(f => f.Family == family).Select(f => new object[] { f.Path });

    public static IEnumerable<object[]> MessagesOf(string family) =>
        Files.Where(f => f.Family == family).SelectMany(f => f.Messages).Select(m => new object[] { m.FullName });

    /// <summary>
    /// Throws unless exactly one file has this path.
    /// </summary>
    public static FileEntry File(string path) => Files.Single(f => f.Path == path);

    private static List<FileEntry> Load()
    {
        using var stream = typeof(Schema).Assembly.GetManifestResourceStream("Protos.Tests.Schema.txt")
            ?? throw new InvalidOperationException("Schema.txt is not embedded");
        using var reader = new StreamReader(stream);
        var files = new List<FileEntry>();
        // The table is read with running state: a family applies to the files after it, a file to
        // the messages and enums after it, and a message to the fields and reserved numbers after
        // it.
        string family = "";
        FileEntry? file = null;
        MessageEntry? message = null;
        string? line;
        while ((line = reader.ReadLine()) != null)
        {
            line = line.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (parts[0])
            {
                case "family":
                    family = parts[1];
                    break;
                case "file":
                    // The line holds path, package and holder; whatever follows is the list of
                    // imports.
                    file = new FileEntry(parts[1], parts[2], parts[3], parts.Skip(4).ToList(), family);
                    files.Add(file);
                    // Cleared so that a field line placed before the first msg of a new file fails
                    // instead of joining the previous file's message.
                    message = null;
                    break;
                case "msg":
                    message = new MessageEntry(parts[1], family, file!, new(), new());
                    file!.Messages.Add(message);
                    break;
                case "enum":
                    // Values are written as NAME=number, so "A=0 B=1" gives two pairs.
                    file!.Enums.Add(new EnumEntry(parts[1], file, parts.Skip(2)
                        .Select(p => p.Split('=')).Select(p => (p[0], int.Parse(p[1]))).ToList()));
                    break;
                case "reserved":
                    message!.Reserved.AddRange(parts.Skip(1).Select(int.Parse));
                    break;
                default:
                    // Any other line is a field: number, name, type and an optional "deprecated".
                    // "3 tags *string" is repeated field 3 of type string, the star being removed
                    // from the type.
                    bool repeated = parts[2].StartsWith('*');
                    message!.Fields.Add(new FieldEntry(int.Parse(parts[0]), parts[1], parts[2].TrimStart('*'), repeated,
                        parts.Length > 3 && parts[3] == "deprecated"));
                    break;
            }
        }
        return files;
    }
}
