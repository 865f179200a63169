/*
 * Defines the item classes, the choice of a class from a definition's flags, and the conversion of
 * items between typed object, stored model and wire message. The model sits in the middle:
 * conversions between object and wire pass through it, and class-specific properties travel inside
 * it as one JSON text. The matcher picks a class from the registered flag lists, and the encoder
 * can then fill an object of that class. Properties are found by reflection on the object's actual
 * class, so a subclass gains stored fields by declaring public properties.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Google.Protobuf;
using ContentItem = Corvane.Metagame.Abstractions.Content.Item;
using WireItem = Protos.V1.Item;

namespace Corvane.Inventory;

public interface IReadOnlyItem
{
    string? Id { get; }
    string? ItemInfoId { get; }
    bool IsNew { get; }
}

/// <summary>An inventory item: its server id, its definition and whether the player has seen it. Subclasses add custom fields.</summary>
public class Item : IReadOnlyItem
{
    public string? Id { get; set; }
    public string? ItemInfoId { get; set; }
    public bool IsNew { get; set; }

    public override bool Equals(object? obj) =>
        obj is Item other && string.Equals(Id, other.Id, StringComparison.Ordinal) && string.Equals(ItemInfoId, other.ItemInfoId, StringComparison.Ordinal) && IsNew == other.IsNew;

    public override int GetHashCode() => HashCode.Combine(Id, ItemInfoId, IsNew);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "Item: {{Id: {0}, ItemInfoId:{1}, IsNew:{2}}}", Id, ItemInfoId, IsNew);
}

/// <summary>An item that comes in amounts: items of one countable definition merge into one.</summary>
public class CountableItem : Item
{
    /// <summary>
    /// The default matters when reading: custom-field text without an Amount leaves 1 here.
    /// </summary>
    public long Amount { get; set; } = 1;

    public override bool Equals(object? obj) => base.Equals(obj) && obj is CountableItem other && Amount == other.Amount;

    public override int GetHashCode() => HashCode.Combine(base.GetHashCode(), Amount);

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "CountableItem: {{Id: {0}, ItemInfoId:{1}, IsNew:{2}, Amount:{3}}}", Id, ItemInfoId, IsNew, Amount);
}

/// <summary>An item in the store's form: the custom fields as one JSON object text.</summary>
public class ItemModel
{
    public string? Id { get; set; }
    public string? ItemInfoId { get; set; }
    public bool IsNew { get; set; }
    /// <summary>
    /// Null when the wire carried a JSON null; an empty text is possible too, and both read back as
    /// a new object's defaults.
    /// </summary>
    public string? CustomFields { get; set; }
}

/// <summary>Registers an item class for the set of definition flags it stands for.</summary>
public struct TypeMatch
{
    public TypeMatch(Type type, List<string> flags)
    {
        Type = type;
        Flags = flags;
    }

    public Type Type;
    /// <summary>
    /// The full set the class covers: a definition may have fewer of these flags, but none outside
    /// them.
    /// </summary>
    public List<string> Flags;
}

public class MissingType : Exception
{
    public const string MessageFormat = "Could not find a matching type for flags: {0}. Make sure to add a corresponding TypeMatch.";

    public MissingType(IEnumerable<string> flags) : base(string.Format(CultureInfo.InvariantCulture, MessageFormat, "[" + string.Join(", ", flags) + "]"))
    {
    }
}

public static class SetExtensions
{
    /// <summary>
    /// True for an empty test set, so a definition without flags fits each registered class and the
    /// score alone decides.
    /// </summary>
    public static bool IsSubset<T>(this IEnumerable<T> testSet, IEnumerable<T> containerSet)
    {
        var container = containerSet as ICollection<T> ?? containerSet.ToList();
        return testSet.All(container.Contains);
    }
}

public interface ITypeMatcher
{
    Type GetMatchingType(List<string> flags);
}

/// <summary>Chooses the item class whose flags hold all of a definition's flags with the fewest to spare.</summary>
public class TypeMatcher : ITypeMatcher
{
    private readonly OrderedDictionary<Type, List<string>> flagsForType;

    public TypeMatcher(OrderedDictionary<Type, List<string>> flagsForType)
    {
        this.flagsForType = flagsForType;
    }

    /// <summary>
    /// With the built-in matches, no flags score 0 for Item and 1 for CountableItem, so Item is
    /// chosen; the countable flag leaves just CountableItem, with score 0. A flag that no class
    /// lists leaves no candidate and throws MissingType.
    /// </summary>
    public Type GetMatchingType(List<string> flags)
    {
        ArgumentNullException.ThrowIfNull(flags);
        var scores = new OrderedDictionary<Type, int>();
        foreach (var (type, typeFlags) in flagsForType)
            if (flags.IsSubset(typeFlags)) scores[type] = typeFlags.Count - flags.Count;
        Type? choice = null;
        int best = int.MaxValue;
        foreach (var (type, score) in scores)
        {
            // Strictly less, so that the class registered first wins a tie.
            if (score < best)
            {
                best = score;
                choice = type;
            }
        }
        return choice ?? throw new MissingType(flags);
    }
}

public interface IItemEncoder
{
    T FromModel<T>(ItemModel model) where T : Item, new();
    Item FromModel(ItemModel model, Type itemType);
    ItemModel ToModel<T>(T item) where T : IReadOnlyItem;
    ItemModel ToModel(WireItem itemProto);
    WireItem ToProto(ItemModel model);
    T FromProto<T>(WireItem itemProto) where T : Item, new();
    WireItem ToProto(Item item);
    T FromGeneric<T>(ContentItem item) where T : Item, new();
    Item FromGeneric(ContentItem item, Type itemType);
}

/// <summary>
/// Converts items between their classes, the store's model and the wire message. An item's
/// custom fields are the public properties of its actual class beyond the model's own.
/// </summary>
public class ItemEncoder : IItemEncoder
{
    public const string NoCustomFields = "null";

    /// <summary>
    /// Lets incoming text use other casing, such as amount for Amount; writing keeps the declared
    /// names.
    /// </summary>
    private static readonly JsonSerializerOptions ReadOptions = new() { PropertyNameCaseInsensitive = true };
    /// <summary>
    /// Derived from ItemModel, so a property added there drops out of the custom fields at once and
    /// has to be copied by hand in the conversions below.
    /// </summary>
    private static readonly HashSet<string> ModelNames =
        typeof(ItemModel).GetProperties(BindingFlags.Public | BindingFlags.Instance).Select(p => p.Name).ToHashSet(StringComparer.Ordinal);

    /// <summary>
    /// Compares by name alone, because reflection can list a name twice when a subclass redeclares
    /// a property with another type.
    /// </summary>
    public sealed class PropertyComparer : IEqualityComparer<PropertyInfo>
    {
        public bool Equals(PropertyInfo? x, PropertyInfo? y)
        {
            if (ReferenceEquals(x, y)) return true;
            if (x is null || y is null) return false;
            return string.Equals(x.Name, y.Name, StringComparison.Ordinal);
        }

        public int GetHashCode(PropertyInfo obj) => obj.Name.GetHashCode(StringComparison.Ordinal);
    }

    public T FromModel<T>(ItemModel model) where T : Item, new() => (T)FromModel(model, typeof(T));

    /// <summary>
    /// Without usable custom fields the object is made by its parameterless constructor and keeps
    /// that constructor's defaults.
    /// </summary>
    public Item FromModel(ItemModel model, Type itemType)
    {
        if (!typeof(Item).IsAssignableFrom(itemType)) throw new ArgumentException($"{itemType} is not an item class", nameof(itemType));
        var result = ReadCustomFields(model.CustomFields, itemType) ?? (Item)Activator.CreateInstance(itemType)!;
        // Set after the JSON has been read, so that an Id inside the custom fields cannot replace
        // the model's own.
        result.Id = model.Id;
        result.IsNew = model.IsNew;
        result.ItemInfoId = model.ItemInfoId;
        return result;
    }

    private static Item? ReadCustomFields(string? text, Type itemType)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            return (Item?)JsonSerializer.Deserialize(text, itemType, ReadOptions);
        }
        catch (JsonException)
        {
            // A value of the wrong type also lands here, and then all custom fields fall back to
            // their defaults, not just that one.
            return null;
        }
    }

    /// <summary>
    /// Reads the runtime class rather than T: a CountableItem passed as IReadOnlyItem with amount 5
    /// gives {"Amount":5}, and a plain Item gives {}.
    /// </summary>
    public ItemModel ToModel<T>(T item) where T : IReadOnlyItem
    {
        var fields = new Dictionary<string, object?>();
        foreach (var property in item!.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance).Distinct(new PropertyComparer()))
        {
            if (ModelNames.Contains(property.Name) || property.GetIndexParameters().Length != 0 || !property.CanRead) continue;
            fields[property.Name] = property.GetValue(item);
        }
        return new ItemModel
        {
            Id = item.Id,
            IsNew = item.IsNew,
            ItemInfoId = item.ItemInfoId,
            CustomFields = JsonSerializer.Serialize(fields),
        };
    }

    public ItemModel ToModel(WireItem itemProto)
    {
        var text = Encoding.UTF8.GetString(itemProto.CustomFields.Span);
        return new ItemModel
        {
            Id = itemProto.Id,
            IsNew = itemProto.IsNew,
            ItemInfoId = itemProto.ItemInfoId,
            CustomFields = text == NoCustomFields ? null : text,
        };
    }

    /// <summary>
    /// Needs custom-field text, so a model that came from the wire with a JSON null throws here;
    /// models made from an item object have at least {}.
    /// </summary>
    public WireItem ToProto(ItemModel model) => new()
    {
        Id = model.Id,
        IsNew = model.IsNew,
        ItemInfoId = model.ItemInfoId,
        CustomFields = ByteString.CopyFromUtf8(model.CustomFields ?? throw new ArgumentNullException(nameof(model), "The item has no custom-field text")),
    };

    public T FromProto<T>(WireItem itemProto) where T : Item, new() => FromModel<T>(ToModel(itemProto));

    public WireItem ToProto(Item item) => ToProto(ToModel(item));

    public T FromGeneric<T>(ContentItem item) where T : Item, new() => (T)FromGeneric(item, typeof(T));

    /// <summary>
    /// The result has no id, which the store assigns on adding, and is not marked as new. Null
    /// custom fields serialize to the text null, which reads as defaults.
    /// </summary>
    public Item FromGeneric(ContentItem item, Type itemType)
    {
        var model = new ItemModel
        {
            Id = null,
            IsNew = false,
            ItemInfoId = item.ItemInfoId,
            CustomFields = JsonSerializer.Serialize(item.CustomFields),
        };
        return FromModel(model, itemType);
    }
}
