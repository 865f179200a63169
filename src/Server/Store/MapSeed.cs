using System.Text.Json;
using Protos;

namespace Server.Store;

/// <summary>
/// The map the game's campaign is made of: which location ids are zones and which are levels. The map routes name
/// a location by its id alone, so the server takes the type from here. Designer data, read from a JSON file:
/// <code>{ "zones": ["zone id", ...], "levels": ["level id", ...] }</code>
/// An id is one location: it may not be listed twice, nor as a zone and a level.
/// </summary>
public sealed class MapSeed
{
    private readonly Dictionary<string, MapLocationType> types;

    private MapSeed(Dictionary<string, MapLocationType> types) => this.types = types;

    public IReadOnlyDictionary<string, MapLocationType> Locations => types;

    /// <summary>The location's type, or none for an id that is not on the map.</summary>
    public MapLocationType? TypeOf(string id) => types.TryGetValue(id, out var type) ? type : null;

    public static MapSeed Load(string path) => Parse(SeedJson.Read(path, "map"), path);

    /// <summary>Reads and checks a map; <paramref name="file"/> names it in errors.</summary>
    public static MapSeed Parse(string json, string file)
    {
        using (var document = SeedJson.ParseObject(json, file, "map"))
        {
            var root = document.RootElement;
            var types = new Dictionary<string, MapLocationType>(StringComparer.Ordinal);
            foreach (var section in root.EnumerateObject())
            {
                var type = section.Name switch
                {
                    "zones" => MapLocationType.Zone,
                    "levels" => MapLocationType.Level,
                    _ => throw new SeedFileException($"{file}: {section.Name}: unknown section (a map has \"zones\" and \"levels\")"),
                };
                if (section.Value.ValueKind != JsonValueKind.Array) throw new SeedFileException($"{file}: {section.Name}: expected a list of location ids");
                var i = 0;
                foreach (var entry in section.Value.EnumerateArray())
                {
                    var where = $"{file}: {section.Name}[{i++}]";
                    if (entry.ValueKind != JsonValueKind.String || entry.GetString() is not { Length: > 0 } id) throw new SeedFileException($"{where}: expected a location id");
                    if (types.TryGetValue(id, out var other))
                        throw new SeedFileException($"{where}: \"{id}\" is already on the map as a {(other == MapLocationType.Zone ? "zone" : "level")}");
                    types.Add(id, type);
                }
            }
            return new MapSeed(types);
        }
    }
}
