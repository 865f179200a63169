/*
 * Keeps a player's items in memory and in step with a game server. The configuration hook delivers
 * item definitions, whose flags decide which class a stored model is decoded to and whether it
 * merges; the login hook replaces the stored models. Reads turn a model into a new object through
 * the encoder, and added or updated items go back the same way. The provider changes the local
 * store first and then sends the request, while the item giver turns content grants into items for
 * the same store. Definitions have to be set before items are added, since merging depends on
 * them.
 */
using System.Text.Json.Serialization;
using Brask.Modules.Interface;
using Corvane.Configuration;
using Corvane.Inventory.Adapters;
using Corvane.Inventory.Analytics;
using Corvane.Metagame.Abstractions.Inventory;
using Corvane.MetagameBase;
using Corvane.MetagameModuleAbstractions;
using Corvane.Platform.Analytics;
using Hooks;
using Protos.V1;
using ContentItem = Corvane.Metagame.Abstractions.Content.Item;
using WireInventory = Protos.V1.Inventory;
using Catalog.Modules.Inventory;

namespace Corvane.Inventory
{
    /// <summary>An item definition: its flags choose the item class; "countable" marks merging items.</summary>
    public struct ItemInfo
    {
        // fields, read from the configuration's JSON like properties
        [JsonInclude] public string Id;
        /// <summary>
        /// Null when the JSON leaves it out: the countable check then answers no, but type matching
        /// throws, so a definition without flags needs an empty list.
        /// </summary>
        [JsonInclude] public List<string> Flags;
        [JsonInclude] public Dictionary<string, object?> Metadata;
    }

    /// <summary>The item definitions, as the configuration delivers them.</summary>
    public struct ItemInfosConfig
    {
        [JsonInclude] public List<ItemInfo> Items;
    }

    /// <summary>
    /// Although this is the read side, ItemInfos can be set through it, which changes how later
    /// reads and merges pick their classes.
    /// </summary>
    public interface IReadOnlyInventory
    {
        List<TItem> GetItems<TItem>() where TItem : Item, new();
        TItem? GetItem<TItem>(string itemId) where TItem : Item, new();
        bool ContainsItem(string itemId);
        ItemInfosConfig ItemInfos { get; set; }
        IItemEncoder Encoder { get; }
        ITypeMatcher TypeMatcher { get; }
    }

    public interface IInventory : IReadOnlyInventory
    {
        List<IReadOnlyItem> AddItems<TItem>(TItem[] items) where TItem : Item;
        List<IReadOnlyItem> UpdateItems<TItem>(TItem[] items) where TItem : Item;
        List<ItemModel> Items { get; }
        void MarkAsSeen(string itemId);
        void UpdateCache(ItemModel[] items);
    }

    /// <summary>
    /// The player's items, kept as models in insertion order; every read builds fresh objects, so a
    /// changed object changes the store only when written back.
    /// </summary>
    public class Inventory : IInventory
    {
        public const string CountableFlag = "countable";
        public const string ExistingIdMessage = "Trying to insert an item with existing id ";
        public const string MissingIdMessage = "Trying to update non-existing item with id ";
        public const string NotStoredMessage = "There is no stored item with id ";
        public const string NotCountableClassMessage = "The stored item's class is not a countable item class: ";

        /// <summary>
        /// The matcher reads this very dictionary. Insertion order counts: between two classes that
        /// fit equally well, the earlier one is chosen.
        /// </summary>
        private readonly OrderedDictionary<Type, List<string>> flagsForType = new();
        /// <summary>
        /// Starts with an empty list so that lookups work before the configuration arrives; until
        /// then no item counts as countable and added items do not merge.
        /// </summary>
        private ItemInfosConfig itemInfos = new() { Items = new List<ItemInfo>() };

        public Inventory(TypeMatch[] typeMatches) : this(new ItemEncoder(), typeMatches) { }

        public Inventory(IItemEncoder encoder, TypeMatch[] typeMatches)
        {
            Encoder = encoder;
            foreach (var match in typeMatches) flagsForType[match.Type] = match.Flags;
            TypeMatcher = new TypeMatcher(flagsForType);
        }

        public IItemEncoder Encoder { get; }

        public ITypeMatcher TypeMatcher { get; }

        public List<ItemModel> Items { get; } = new();

        public ItemInfosConfig ItemInfos
        {
            get => itemInfos;
            set => itemInfos = value.Items == null ? new ItemInfosConfig { Items = new List<ItemInfo>() } : value;
        }

        private ItemModel? GetOriginalItem(string? id) => Items.FirstOrDefault(m => string.Equals(m.Id, id, StringComparison.Ordinal));

        private int IndexOf(string? id) => Items.FindIndex(m => string.Equals(m.Id, id, StringComparison.Ordinal));

        private ItemInfo? InfoOf(string? itemInfoId)
        {
            foreach (var info in itemInfos.Items)
                if (string.Equals(info.Id, itemInfoId, StringComparison.Ordinal)) return info;
            return null;
        }

        /// <summary>
        /// Decided by the definition, not by the object's class: with an unknown definition or null
        /// flags, even a CountableItem is not countable.
        /// </summary>
        private bool IsCountable(IReadOnlyItem item) => InfoOf(item.ItemInfoId) is { } info && info.Flags != null && info.Flags.Contains(CountableFlag);

        public bool ContainsItem(string itemId) => GetOriginalItem(itemId) != null;

        /// <summary>
        /// Decodes to the class the caller names without checking it against the definition: asking
        /// for Item on a countable one yields an object without its amount.
        /// </summary>
        public TItem? GetItem<TItem>(string itemId) where TItem : Item, new()
        {
            var model = GetOriginalItem(itemId);
            return model == null ? null : Encoder.FromModel<TItem>(model);
        }

        /// <summary>
        /// Keeps the items whose definition maps to exactly TItem, in store order. Subclasses do
        /// not count: with the built-in matches, asking for Item leaves out countable items once a
        /// plain definition exists. When no definition maps to TItem, the filter is dropped and the
        /// whole store is decoded as TItem.
        /// </summary>
        public List<TItem> GetItems<TItem>() where TItem : Item, new()
        {
            var ids = new HashSet<string?>(StringComparer.Ordinal);
            // Each definition is matched, so a single one whose flags fit no class makes the call
            // throw MissingType, whatever TItem is.
            foreach (var info in itemInfos.Items)
                if (TypeMatcher.GetMatchingType(info.Flags) == typeof(TItem)) ids.Add(info.Id);
            var models = ids.Count > 0 ? Items.Where(m => ids.Contains(m.ItemInfoId)) : Items;
            return models.Select(Encoder.FromModel<TItem>).ToList();
        }

        internal static string NewId() => Guid.NewGuid().ToString("D");

        /// <summary>
        /// Works through the items in order, each either appended or merged into a stored one of
        /// its countable definition. With 5 stored, adding 2 and then 3 returns a single entry with
        /// amount 10, since results are keyed by the stored id. An exception ends the call but
        /// leaves the earlier items in the store.
        /// </summary>
        public List<IReadOnlyItem> AddItems<TItem>(TItem[] items) where TItem : Item
        {
            var result = new OrderedDictionary<string, IReadOnlyItem>(StringComparer.Ordinal);
            foreach (var item in items)
            {
                // Written into the caller's own object, so the caller sees the new id; a merge
                // below drops it in favour of the stored one.
                if (string.IsNullOrEmpty(item.Id)) item.Id = NewId();
                int index = IndexOf(item.Id);
                if (IsCountable(item))
                {
                    // An object of a class without an amount counts as one unit when it merges.
                    var added = item as CountableItem ?? new CountableItem { Id = item.Id, ItemInfoId = item.ItemInfoId, IsNew = item.IsNew, Amount = 1 };
                    var stored = Items.FirstOrDefault(m => string.Equals(m.ItemInfoId, item.ItemInfoId, StringComparison.Ordinal));
                    if (stored != null)
                    {
                        var info = InfoOf(item.ItemInfoId)!.Value;
                        var type = TypeMatcher.GetMatchingType(info.Flags);
                        // Decoding to the definition's class, not the incoming one, keeps the
                        // custom fields that class declares. A class registered for the countable
                        // flag therefore has to derive from CountableItem.
                        if (Encoder.FromModel(stored, type) is not CountableItem rebuilt)
                            throw new InvalidCastException(NotCountableClassMessage + type);
                        rebuilt.Amount += added.Amount;
                        // The rebuilt object is separate from the store, so the sum takes effect
                        // only through this write. Position, id and IsNew stay those of the stored
                        // item.
                        Items[IndexOf(rebuilt.Id)] = Encoder.ToModel(rebuilt);
                        result[rebuilt.Id!] = rebuilt;
                        continue;
                    }
                }
                else if (index >= 0)
                {
                    throw new ArgumentException(ExistingIdMessage + item.Id);
                }
                // Also reached by the first item of a countable definition. If its class has no
                // amount, none is saved, and it later reads back as 1, the default of
                // CountableItem.
                Items.Add(Encoder.ToModel(item));
                result[item.Id!] = item;
            }
            return result.Values.ToList();
        }

        /// <summary>
        /// Replaces each stored model as a whole, at its old position. The new one holds just what
        /// the given object's class declares: a plain Item written over a countable one with amount
        /// 5 leaves no amount, which reads back as 1. An unknown id throws, with the earlier
        /// updates kept.
        /// </summary>
        public List<IReadOnlyItem> UpdateItems<TItem>(TItem[] items) where TItem : Item
        {
            var result = new List<IReadOnlyItem>();
            foreach (var item in items)
            {
                int index = IndexOf(item.Id);
                if (index < 0) throw new ArgumentException(MissingIdMessage + item.Id);
                Items[index] = Encoder.ToModel(item);
                result.Add(item);
            }
            return result;
        }

        /// <summary>
        /// Changes the stored model directly, without the encoder, because IsNew is kept outside
        /// the custom-field text. Objects read earlier keep their old flag.
        /// </summary>
        public void MarkAsSeen(string itemId)
        {
            var model = GetOriginalItem(itemId) ?? throw new KeyNotFoundException(NotStoredMessage + itemId);
            model.IsNew = false;
        }

        /// <summary>
        /// The list object stays the same, so holders of Items see the new content; the models are
        /// taken over, not copied.
        /// </summary>
        public void UpdateCache(ItemModel[] items)
        {
            Items.Clear();
            Items.AddRange(items);
        }
    }

    public static class InventoryFactory
    {
        /// <summary>A store with the caller's matches followed by the built-in two: plain items and countable items.</summary>
        public static Inventory Create(TypeMatch[]? typeMatches = null)
        {
            // Order decides ties: a caller's class with the same flags as a built-in one comes
            // first and wins. For Item and CountableItem themselves, the built-in flags overwrite
            // those a caller gave.
            var matches = new List<TypeMatch>(typeMatches ?? Array.Empty<TypeMatch>())
            {
                new(typeof(Item), new List<string>()),
                new(typeof(CountableItem), new List<string> { Inventory.CountableFlag }),
            };
            return new Inventory(matches.ToArray());
        }
    }

    public interface IInventoryProvider<TReadOnlyInventory> where TReadOnlyInventory : IReadOnlyInventory
    {
        ItemInfosConfig ItemInfos { get; }
        TReadOnlyInventory GetInventory();
        Task<(IReadOnlyItem? Item, MetagameError? Error)> MarkAsSeen(string itemId);
    }

    public interface IInventoryCheatsProvider
    {
        Task<(List<IReadOnlyItem>? Items, MetagameError? Error)> EarnItems(Item[] items);
        Task<(List<IReadOnlyItem>? Items, MetagameError? Error)> UpdateItems(Item[] items);
    }

    /// <summary>Talks to the server about the store's items; fills the store at login and learns the definitions from the configuration.</summary>
    public class InventoryProvider<TInventory, TReadOnlyInventory> : IInventoryProvider<TReadOnlyInventory>, IInventoryCheatsProvider
        where TInventory : IInventory, TReadOnlyInventory
        where TReadOnlyInventory : IReadOnlyInventory
    {
        public const string MarkAsSeenRoute = "metagame.inventoryHandler.markAsSeen";
        public const string EarnItemsCheatRoute = "metagame.inventoryCheatsHandler.earnItems";
        public const string UpdateItemsCheatRoute = "metagame.inventoryCheatsHandler.updateItems";
        /// <summary>
        /// Has to equal the name of the handler method below, as the hooks receive this text
        /// together with the provider.
        /// </summary>
        public const string CreateOrAuthenticate = "OnAuthenticateOrCreate";
        public const string ReceivedConfig = "OnReceivedConfig";

        private readonly IAnalytics analytics;
        private readonly IEncoder encoder;
        private readonly TInventory inventory;
        private readonly IMetagameRequestHandler requestHandler;
        private readonly IItemEncoder itemEncoder;
        private readonly IThreadDispatcher mainThreadDispatcher;

        public InventoryProvider(TInventory inventory, IMetagameRequestHandler requestHandler, IAnalytics analytics, IEncoder encoder, IThreadDispatcher mainThreadDispatcher)
        {
            this.inventory = inventory;
            this.requestHandler = requestHandler;
            this.analytics = analytics;
            this.encoder = encoder;
            this.mainThreadDispatcher = mainThreadDispatcher;
            itemEncoder = inventory.Encoder;
        }

        public ItemInfosConfig ItemInfos => inventory.ItemInfos;

        public TReadOnlyInventory GetInventory() => inventory;

        /// <summary>
        /// The flag is cleared locally before the server answers, and an error reply does not set
        /// it again. An unknown id faults the returned task before a request is made.
        /// </summary>
        public async Task<(IReadOnlyItem? Item, MetagameError? Error)> MarkAsSeen(string itemId)
        {
            inventory.MarkAsSeen(itemId);
            var request = requestHandler.Request<MarkAsSeenResponse>(MarkAsSeenRoute, () => new MarkAsSeenArgs { ItemId = itemId });
            // What follows may run on another thread than the caller's, which is why the analytics
            // event goes through the dispatcher.
            var (_, error) = await request.GetAwaitable().ConfigureAwait(false);
            if (error != null) return (null, error);
            var item = inventory.GetItem<Item>(itemId);
            // The item can leave the store during the wait, for example when a login replaces the
            // content; the result is then neither item nor error, and no event is sent.
            if (item == null) return (null, null);
            var seen = encoder.GetItemSeen(item);
            mainThreadDispatcher.Dispatch(() => analytics.SendEvent(seen, false));
            return (item, null);
        }

        /// <summary>
        /// Sends the items as they stand after merging, not the increments: earning 3 of a
        /// countable item with 5 stored sends an amount of 8.
        /// </summary>
        public async Task<(List<IReadOnlyItem>? Items, MetagameError? Error)> EarnItems(Item[] items)
        {
            foreach (var item in items)
                if (string.IsNullOrEmpty(item.Id)) item.Id = Inventory.NewId();
            var stored = inventory.AddItems(items);
            return await Send<EarnItemsResponse>(EarnItemsCheatRoute, stored, list =>
            {
                var args = new EarnItemsArgs();
                args.Items.Add(list);
                return args;
            }, r => r.Items).ConfigureAwait(false);
        }

        /// <summary>
        /// The store is written first, so an id it does not hold faults the task before a request
        /// goes out.
        /// </summary>
        public async Task<(List<IReadOnlyItem>? Items, MetagameError? Error)> UpdateItems(Item[] items)
        {
            var updated = inventory.UpdateItems(items);
            return await Send<UpdateItemsResponse>(UpdateItemsCheatRoute, updated, list =>
            {
                var args = new UpdateItemsArgs();
                args.Items.Add(list);
                return args;
            }, r => r.Items).ConfigureAwait(false);
        }

        /// <summary>
        /// Serves both cheats, which supply just the wrapping of the list and the way to the
        /// reply's items. The reply is decoded as plain Item, so amounts and other custom fields do
        /// not appear in the result, and it is not written to the store.
        /// </summary>
        private async Task<(List<IReadOnlyItem>?, MetagameError?)> Send<TResponse>(string route, List<IReadOnlyItem> items,
            Func<IEnumerable<Protos.V1.Item>, object> args, Func<TResponse, IEnumerable<Protos.V1.Item>> replyItems)
        {
            // Going through the model gives each item the custom-field text that ToProto requires.
            // The conversion sits in a delegate, so it sees the items as they are when the request
            // handler calls it.
            var request = requestHandler.Request<TResponse>(route, () => args(items.Select(i => itemEncoder.ToProto(itemEncoder.ToModel(i))).ToList()));
            var (response, error) = await request.GetAwaitable().ConfigureAwait(false);
            if (error != null) return (null, error);
            // A reply that is null without an error gives an empty list, so a null list means an
            // error.
            var result = new List<IReadOnlyItem>();
            if (response != null)
                foreach (var proto in replyItems(response)) result.Add(itemEncoder.FromModel<Item>(itemEncoder.ToModel(proto)));
            return (result, null);
        }

        /// <summary>The login hook: the server's inventory replaces the whole store.</summary>
        public void OnAuthenticateOrCreate(WireInventory inventory)
        {
            // a reply that carries no inventory leaves the store as it was
            if (inventory == null) return;
            // ToArray finishes the conversion before the old items are cleared, so an item that
            // fails to convert leaves the store as it was.
            this.inventory.UpdateCache(inventory.Items.Select(itemEncoder.ToModel).ToArray());
        }

        /// <summary>The configuration hook: the item definitions.</summary>
        public void OnReceivedConfig(ItemInfosConfig config) => inventory.ItemInfos = config;
    }

    public static class InventoryProviderFactory
    {
        public static InventoryProvider<Inventory, IReadOnlyInventory> Build(Inventory inventory, IMetagameRequestHandler requestHandler, IAnalytics analytics,
            IAuthenticationHooksRegister? authHookBuilder, IConfigurationHooksBuilder? configHookBuilder) =>
            Build<Inventory, IReadOnlyInventory>(inventory, requestHandler, analytics, authHookBuilder, configHookBuilder);

        public static InventoryProvider<TInventory, TReadOnlyInventory> Build<TInventory, TReadOnlyInventory>(TInventory inventory, IMetagameRequestHandler requestHandler,
            IAnalytics analytics, IAuthenticationHooksRegister? authHookBuilder, IConfigurationHooksBuilder? configHookBuilder)
            where TInventory : IInventory, TReadOnlyInventory
            where TReadOnlyInventory : IReadOnlyInventory =>
            Build<TInventory, TReadOnlyInventory>(inventory, requestHandler, analytics, Encoding.encoder, Brask.Modules.ThreadDispatcher.defaultDispatcher, authHookBuilder, configHookBuilder);

        /// <summary>
        /// Either builder may be null: without the first, a login does not fill the store through
        /// this provider, and without the second, the definitions have to be set through ItemInfos.
        /// </summary>
        public static InventoryProvider<TInventory, TReadOnlyInventory> Build<TInventory, TReadOnlyInventory>(TInventory inventory, IMetagameRequestHandler requestHandler,
            IAnalytics analytics, IEncoder encoder, IThreadDispatcher mainThreadDispatcher, IAuthenticationHooksRegister? authHookBuilder, IConfigurationHooksBuilder? configHookBuilder)
            where TInventory : IInventory, TReadOnlyInventory
            where TReadOnlyInventory : IReadOnlyInventory
        {
            var provider = new InventoryProvider<TInventory, TReadOnlyInventory>(inventory, requestHandler, analytics, encoder, mainThreadDispatcher);
            if (authHookBuilder != null)
            {
                authHookBuilder.AddCreateHook(new Hook(provider, InventoryProvider<TInventory, TReadOnlyInventory>.CreateOrAuthenticate));
                authHookBuilder.AddAuthenticateHook(new Hook(provider, InventoryProvider<TInventory, TReadOnlyInventory>.CreateOrAuthenticate));
            }
            configHookBuilder?.AddGetConfigurationHook(new SingleArgHook<ItemInfosConfig>(provider, InventoryProvider<TInventory, TReadOnlyInventory>.ReceivedConfig));
            return provider;
        }

        /// <summary>
        /// The giver gets the same store as the provider, so granted content shows up in what
        /// GetInventory returns.
        /// </summary>
        public static (InventoryProvider<TInventory, TReadOnlyInventory> Provider, IItemGiver ItemGiver) BuildWithAdapters<TInventory, TReadOnlyInventory>(TInventory inventory,
            IMetagameRequestHandler requestHandler, IAnalytics analytics, IEncoder encoder, IThreadDispatcher mainThreadDispatcher,
            IAuthenticationHooksRegister? authHookBuilder, IConfigurationHooksBuilder? configHookBuilder)
            where TInventory : IInventory, TReadOnlyInventory
            where TReadOnlyInventory : IReadOnlyInventory
        {
            var provider = Build<TInventory, TReadOnlyInventory>(inventory, requestHandler, analytics, encoder, mainThreadDispatcher, authHookBuilder, configHookBuilder);
            return (provider, new ItemGiver<TInventory>(inventory));
        }
    }
}

namespace Corvane.Inventory.Analytics
{
    public interface IEncoder
    {
        ItemEarned GetItemEarned(Corvane.Inventory.Item item);
        ItemRemoved GetItemRemoved(Corvane.Inventory.Item item);
        ItemSeen GetItemSeen(Corvane.Inventory.Item item);
    }

    public class Encoder : IEncoder
    {
        public ItemEarned GetItemEarned(Corvane.Inventory.Item item) => new() { ItemId = item.Id ?? "" };
        public ItemRemoved GetItemRemoved(Corvane.Inventory.Item item) => new() { ItemId = item.Id ?? "" };
        public ItemSeen GetItemSeen(Corvane.Inventory.Item item) => new() { ItemId = item.Id ?? "" };
    }

    public static class Encoding
    {
        /// <summary>
        /// Created at first use and then shared; the encoder holds no state, so one instance serves
        /// all callers.
        /// </summary>
        private static readonly Lazy<Encoder> Instance = new(() => new Encoder());

#pragma warning disable IDE1006
        public static Encoder encoder => Instance.Value;
#pragma warning restore IDE1006
    }
}

namespace Corvane.Inventory.Adapters
{
    /// <summary>Puts generic content grants into the store: each item gets a new id or merges into a stored countable one.</summary>
    public class ItemGiver<TInventory> : IItemGiver where TInventory : IInventory, IReadOnlyInventory
    {
        public const string NotConfiguredMessage = "No item definition is configured with id ";

        private readonly TInventory inventory;

        public ItemGiver(TInventory inventory) => this.inventory = inventory;

        /// <summary>
        /// Handles the grants one by one, so an unconfigured definition id throws after the earlier
        /// grants have been stored.
        /// </summary>
        public void Give(ContentItem[] items)
        {
            if (items == null || items.Length == 0) return;
            var encoder = inventory.Encoder;
            foreach (var content in items)
            {
                ItemInfo? info = null;
                foreach (var candidate in inventory.ItemInfos.Items)
                {
                    if (string.Equals(candidate.Id, content.ItemInfoId, StringComparison.Ordinal))
                    {
                        info = candidate;
                        break;
                    }
                }
                if (info == null) throw new KeyNotFoundException(NotConfiguredMessage + content.ItemInfoId);
                var type = inventory.TypeMatcher.GetMatchingType(info.Value.Flags);
                var item = encoder.FromGeneric(content, type);
                // The variable is typed Item, but the store's encoder reads the object's actual
                // class, so a countable grant keeps its amount. The id is still null here and is
                // filled in by AddItems.
                inventory.AddItems(new[] { item });
            }
        }
    }
}
