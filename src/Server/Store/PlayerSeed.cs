/*
 * Turns a seed file into a checked, in-memory template from which new accounts' stored data can be
 * made. Load reads the text through SeedJson, which MapSeed also uses, and Parse splits the root
 * object into its sections. ReadMessages and ReadConfigs convert these, and Check then tests the
 * values that JSON parsing alone cannot judge. The first problem found ends the load with a
 * SeedFileException, so a PlayerSeed exists only once the whole file has passed. After that,
 * ToStoredMessages can be called repeatedly, since it serializes the messages without changing
 * them.
 */
using System.Text;
using System.Text.Json;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Protos;

namespace Server.Store;

/// <summary>A seed file that cannot be used: the message names the file and the field.</summary>
public sealed class SeedFileException : Exception
{
    public SeedFileException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>Reading a designer's JSON file for the server: the text, then a document whose root is an object; errors name the file.</summary>
internal static class SeedJson
{
    /// <summary>The file's text; <paramref name="what"/> says which file it is in the error ("seed", "map").</summary>
    public static string Read(string path, string what)
    {
        try
        {
            return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Only file access and bad path errors are translated; other exceptions pass through
            // unchanged. The cause stays attached as the inner exception.
            throw new SeedFileException($"{path}: the {what} file cannot be read: {e.Message}", e);
        }
    }

    /// <summary>The parsed document (the caller disposes it), refused unless its root is a JSON object.</summary>
    public static JsonDocument ParseObject(string json, string file, string what)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new SeedFileException($"{file}:{e.LineNumber + 1}: not JSON: {e.Message}", e);
        }
        if (document.RootElement.ValueKind == JsonValueKind.Object) return document;
        // The caller never receives a document that is refused, so it has to be disposed here to
        // give back its pooled memory.
        document.Dispose();
        throw new SeedFileException($"{file}: the {what} must be a JSON object");
    }
}

/// <summary>
/// What a new account starts with: stored messages (protobuf JSON, by message name) and the two configuration
/// documents. Designer data, read from a JSON file and checked when it loads:
/// <code>{ "messages": { "Player": {...}, "PlayerMergeBoardResponse": {...}, ... }, "configs": { "player": {...}, "characters": {...} } }</code>
/// </summary>
public sealed class PlayerSeed
{
    /// <summary>
    /// The grid sizes and StorageSlots are exclusive upper bounds for zero-based positions: columns
    /// run 0 to 8, rows 0 to 6 and storage slots 0 to 49. WishlistSlots limits a count instead, so
    /// exactly 5 ids are allowed.
    /// </summary>
    public const int MergeColumns = 9;
    public const int MergeRows = 7;
    public const int StorageSlots = 50;
    public const int WishlistSlots = 5;

    /// <summary>
    /// With unknown fields not ignored, a misspelt field name makes the parse throw, which
    /// ReadMessages reports, instead of silently leaving the field at its default.
    /// </summary>
    private static readonly JsonParser Parser = new(JsonParser.Settings.Default.WithIgnoreUnknownFields(false));

    /// <summary>The message kinds a seed may hold: the login payload's and the storage board.</summary>
    private static readonly Dictionary<string, MessageDescriptor> Kinds = new MessageDescriptor[]
    {
        Protos.Player.Descriptor, PlayerMergeBoardResponse.Descriptor, PlayerWishlistResponse.Descriptor, PlayerResourcesResponse.Descriptor,
        PlayerBlueprintsResponse.Descriptor, PlayerQuestsResponse.Descriptor, PlayerDiscoveredMaterialsResponse.Descriptor,
        PersistenceCacheResponse.Descriptor, CountdownTimersResponse.Descriptor, PlayerMapLocationsResponse.Descriptor,
        ZoneLootDataResponse.Descriptor, PlayerMarketOffersResponse.Descriptor, PlayerOrderBoardResponse.Descriptor,
        PlayerStorageBoardResponse.Descriptor,
    }.ToDictionary(d => d.Name, StringComparer.Ordinal);

    /// <summary>
    /// Private, so that Parse is the way to get an instance and its checks cannot be skipped.
    /// </summary>
    private PlayerSeed(IReadOnlyList<IMessage> messages, string playerConfigJson, string charactersConfigJson)
    {
        Messages = messages;
        PlayerConfigJson = playerConfigJson;
        CharactersConfigJson = charactersConfigJson;
    }

    public IReadOnlyList<IMessage> Messages { get; }

    /// <summary>
    /// Kept as text exactly as it stands in the file, or "{}" when the seed gives no player
    /// document.
    /// </summary>
    public string PlayerConfigJson { get; }

    public string CharactersConfigJson { get; }

    /// <summary>The stored form: message kind to bytes, a fresh copy for every account.</summary>
    public Dictionary<string, byte[]> ToStoredMessages()
    {
        var stored = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        // The seed file uses the short message name, but the stored key is the full name, with the
        // protobuf package if there is one. If a kind was listed twice, the later message wins.
        foreach (var message in Messages) stored[message.Descriptor.FullName] = message.ToByteArray();
        return stored;
    }

    public static PlayerSeed Load(string path) => Parse(SeedJson.Read(path, "seed"), path);

    /// <summary>Reads and checks a seed; <paramref name="file"/> names it in errors.</summary>
    public static PlayerSeed Parse(string json, string file)
    {
        // JsonElement values are views into this document and cannot be used after it is disposed.
        // What outlives the block is therefore already converted: parsed messages, and strings
        // from GetRawText.
        using (var document = SeedJson.ParseObject(json, file, "seed"))
        {
            var root = document.RootElement;
            var messages = new List<IMessage>();
            // These defaults apply when there is no "configs" section; ReadConfigs has the same
            // pair for a section that omits a document. Change both together.
            string playerConfig = "{}", charactersConfig = "{\"Characters\":[]}";
            foreach (var section in root.EnumerateObject())
            {
                switch (section.Name)
                {
                    case "messages":
                        messages.AddRange(ReadMessages(section.Value, file));
                        break;
                    case "configs":
                        (playerConfig, charactersConfig) = ReadConfigs(section.Value, file);
                        break;
                    default:
                        throw new SeedFileException($"{file}: {section.Name}: unknown section (a seed has \"messages\" and \"configs\")");
                }
            }
            // Player is the one required kind; the others may be left out. This test and the
            // checks below wait until the loop is done, so the order of sections in the file does
            // not matter.
            if (!messages.Any(m => m is Protos.Player)) throw new SeedFileException($"{file}: messages.Player: a seed needs the new player's Player message");
            foreach (var message in messages) Check(message, file);
            return new PlayerSeed(messages, playerConfig, charactersConfig);
        }
    }

    private static IEnumerable<IMessage> ReadMessages(JsonElement section, string file)
    {
        if (section.ValueKind != JsonValueKind.Object) throw new SeedFileException($"{file}: messages: expected an object of messages by name");
        var result = new List<IMessage>();
        foreach (var entry in section.EnumerateObject())
        {
            // Names are matched by exact case, so "player" is refused here although "Player" is
            // accepted.
            if (!Kinds.TryGetValue(entry.Name, out var descriptor))
                throw new SeedFileException($"{file}: messages.{entry.Name}: not a stored message (one of {string.Join(", ", Kinds.Keys)})");
            try
            {
                // System.Text.Json only splits the file; the entry's raw text goes to the protobuf
                // parser, which knows the message's fields and types.
                result.Add(Parser.Parse(entry.Value.GetRawText(), descriptor));
            }
            catch (InvalidProtocolBufferException e)
            {
                throw new SeedFileException($"{file}: messages.{entry.Name}: {e.Message}", e);
            }
            catch (InvalidJsonException e)
            {
                // Neither of the two protobuf exceptions derives from the other, so both need a
                // catch to gain the file and message name.
                throw new SeedFileException($"{file}: messages.{entry.Name}: {e.Message}", e);
            }
        }
        return result;
    }

    private static (string Player, string Characters) ReadConfigs(JsonElement section, string file)
    {
        if (section.ValueKind != JsonValueKind.Object) throw new SeedFileException($"{file}: configs: expected an object of documents by name");
        string player = "{}", characters = "{\"Characters\":[]}";
        foreach (var entry in section.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.Object) throw new SeedFileException($"{file}: configs.{entry.Name}: a configuration document is a JSON object");
            switch (entry.Name)
            {
                case "player":
                    player = entry.Value.GetRawText();
                    break;
                case "characters":
                    CheckCharacters(entry.Value, file);
                    // Stored only after CheckCharacters has passed. Nothing beyond the list and
                    // its ids is checked, so other fields reach the stored text as written.
                    characters = entry.Value.GetRawText();
                    break;
                default:
                    throw new SeedFileException($"{file}: configs.{entry.Name}: unknown document (the game reads \"player\" and \"characters\")");
            }
        }
        return (player, characters);
    }

    private static void CheckCharacters(JsonElement document, string file)
    {
        // A characters document must contain the list, but an empty list passes, just like the
        // default document.
        if (!document.TryGetProperty("Characters", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new SeedFileException($"{file}: configs.characters.Characters: expected a list of characters");
        var i = 0;
        foreach (var character in list.EnumerateArray())
        {
            // The order of these tests matters: TryGetProperty throws on an element that is not an
            // object, and GetString on one that is neither a string nor null.
            if (character.ValueKind != JsonValueKind.Object || !character.TryGetProperty("Id", out var id) || id.ValueKind != JsonValueKind.String || id.GetString()!.Length == 0)
                throw new SeedFileException($"{file}: configs.characters.Characters[{i}].Id: expected the character's id");
            i++;
        }
    }

    /// <summary>
    /// Message kinds without a case below are accepted as soon as they parse.
    /// </summary>
    private static void Check(IMessage message, string file)
    {
        // Fail always throws, so the code after a failed test does not run even though no return
        // follows it.
        void Fail(string field, string problem) => throw new SeedFileException($"{file}: messages.{message.Descriptor.Name}.{field}: {problem}");
        switch (message)
        {
            case Protos.Player p:
                foreach (var (field, value) in new[]
                {
                    ("softCurrencyBalance", p.SoftCurrencyBalance), ("hardCurrencyBalance", p.HardCurrencyBalance),
                    ("stabilizerCurrencyBalance", p.StabilizerCurrencyBalance), ("xpCurrencyBalance", p.XpCurrencyBalance),
                    ("ticketCurrencyBalance", p.TicketCurrencyBalance),
                })
                {
                    if (value < 0) Fail(field, $"a balance cannot be negative ({value})");
                }
                for (var i = 0; i < p.UnlockedCharacters.Count; i++)
                    if (string.IsNullOrEmpty(p.UnlockedCharacters[i])) Fail($"unlockedCharacters[{i}]", "an empty character id");
                // An empty current character means none is chosen and is accepted; otherwise the
                // id must match an unlocked one exactly, including case.
                if (p.CurrentCharacter.Length > 0 && !p.UnlockedCharacters.Contains(p.CurrentCharacter))
                    Fail("currentCharacter", $"\"{p.CurrentCharacter}\" is not among the unlocked characters");
                break;
            case PlayerMergeBoardResponse board:
                var cells = new HashSet<(uint, uint)>();
                for (var i = 0; i < board.BoardItems.Count; i++)
                {
                    // An item without a position counts as column 0, row 0. Two such items
                    // therefore collide, and the second is reported as given twice.
                    var at = board.BoardItems[i].Position ?? new Point();
                    // Coordinates are unsigned, so only the upper edge needs testing: column 8,
                    // row 6 is the last cell, and column 9 or row 7 fails.
                    if (at.X >= MergeColumns || at.Y >= MergeRows) Fail($"BoardItems[{i}].Position", $"column {at.X}, row {at.Y} is off the {MergeColumns} x {MergeRows} merge grid");
                    if (!cells.Add((at.X, at.Y))) Fail($"BoardItems[{i}].Position", $"column {at.X}, row {at.Y} is given twice");
                    if (board.BoardItems[i].GridState is < 0 or > 3) Fail($"BoardItems[{i}].GridState", $"{board.BoardItems[i].GridState} is not a cell state (0 to 3)");
                }
                break;
            case PlayerStorageBoardResponse storage:
                var slots = new HashSet<int>();
                for (var i = 0; i < storage.StorageItems.Count; i++)
                {
                    var index = storage.StorageItems[i].StorageIndex;
                    // The index is signed, so both ends are tested: 0 and 49 pass, -1 and 50 fail.
                    if (index is < 0 or >= StorageSlots) Fail($"StorageItems[{i}].StorageIndex", $"{index} is off the {StorageSlots}-slot storage board");
                    if (!slots.Add(index)) Fail($"StorageItems[{i}].StorageIndex", $"slot {index} is given twice");
                }
                break;
            case PlayerWishlistResponse wishlist:
                if (wishlist.WishlistItem.Count > WishlistSlots) Fail("wishlistItem", $"{wishlist.WishlistItem.Count} ids for a wish list of {WishlistSlots} slots");
                break;
            case PlayerResourcesResponse resources:
                // Resource ids are compared without regard to case, unlike message names and
                // character ids, so "Wood" and "wood" count as the same resource.
                var ids = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
                for (var i = 0; i < resources.Resources.Count; i++)
                    if (!ids.Add(resources.Resources[i].ResourceId)) Fail($"Resources[{i}].ResourceId", $"\"{resources.Resources[i].ResourceId}\" is given twice");
                break;
        }
    }
}
