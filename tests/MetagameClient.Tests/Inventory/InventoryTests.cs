/*
 * Tests the inventory from item definitions up to the provider that talks to the server. A
 * definition's flags select an item class through TypeMatch entries, the encoder moves that
 * class's own properties in and out of JSON custom fields, and the store keeps the resulting
 * models. The provider changes the store and sends requests through a queue, while login and
 * configuration hooks replace its contents and definitions. Definitions have to be set before
 * items are added, because they decide whether items merge or stay separate.
 */
using Catalog.Modules.Inventory;
using Corvane.Inventory;
using Corvane.Inventory.Adapters;
using Google.Protobuf;
using MetagameClient.Tests.Client;
using MetagameClient.Tests.Modules;
using ContentItem = Corvane.Metagame.Abstractions.Content.Item;
using Item = Corvane.Inventory.Item;
using Store = Corvane.Inventory.Inventory;
using WireItem = Protos.V1.Item;

namespace MetagameClient.Tests.Inventory;

/// <summary>
/// Deliberately left without a TypeMatch, so that a lookup by a class no definition maps to can be
/// tested.
/// </summary>
public class Gem : CountableItem
{
}

/// <summary>
/// A caller-defined class reached through the "sharp" flag. Its default of 5 differs from the
/// values used in the tests, so a field that was not read would be noticed.
/// </summary>
public class Blade : Item
{
    public int Sharpness { get; set; } = 5;
}

internal static class Definitions
{
    /// <summary>
    /// Calling this without flags gives an empty list, not null. The difference matters: an empty
    /// list selects the plain item class, while a null list is an error.
    /// </summary>
    public static ItemInfo Info(string id, params string[] flags) => new() { Id = id, Flags = flags.ToList(), Metadata = new() };

    /// <summary>"coin" is countable, "sword" plain, "blade" a caller class.</summary>
    public static Store NewStore(params TypeMatch[] extra)
    {
        // Entries from the test come first and the Blade entry is added last, so each store built
        // here knows Blade.
        var store = InventoryFactory.Create(extra.Append(new TypeMatch(typeof(Blade), new List<string> { "sharp" })).ToArray());
        store.ItemInfos = new ItemInfosConfig { Items = new List<ItemInfo> { Info("coin", "countable"), Info("sword"), Info("blade", "sharp") } };
        return store;
    }
}

public class InventoryStoreTests
{
    [Fact]
    public void A_countable_item_merges_into_the_stored_one_of_its_definition_keeping_the_stored_id()
    {
        var store = Definitions.NewStore();
        store.AddItems(new[] { new CountableItem { Id = "c1", ItemInfoId = "coin", Amount = 2 } });
        // The definition, not the id, decides the merge: 2 + 5 gives 7 under "c1", and the
        // incoming id "c2" is discarded.
        var result = store.AddItems(new[] { new CountableItem { Id = "c2", ItemInfoId = "coin", Amount = 5 } });
        var merged = Assert.IsType<CountableItem>(Assert.Single(result));
        Assert.Equal(("c1", 7L), (merged.Id, merged.Amount));
        Assert.Single(store.Items);
        Assert.False(store.ContainsItem("c2"));

        // a plain item of a countable definition counts as one
        store.AddItems(new[] { new Item { ItemInfoId = "coin" } });
        // A plain Item has no amount, so it adds one to the 7 already stored.
        Assert.Equal(8L, store.GetItem<CountableItem>("c1")!.Amount);
    }

    [Fact]
    public void Two_new_countables_of_one_definition_in_one_call_become_one_item()
    {
        var store = Definitions.NewStore();
        // Merging also works within a single call, when nothing is stored yet. The first item
        // gives the id and the amounts add up to 1 + 3 = 4.
        var result = store.AddItems(new[] { new CountableItem { Id = "a", ItemInfoId = "coin", Amount = 1 }, new CountableItem { Id = "b", ItemInfoId = "coin", Amount = 3 } });
        var only = Assert.IsType<CountableItem>(Assert.Single(result));
        Assert.Equal(("a", 4L), (only.Id, only.Amount));
        // The store holds models, with the merged amount written back into the JSON text.
        Assert.Equal("{\"Amount\":4}", Assert.Single(store.Items).CustomFields);
    }

    [Fact]
    public void A_plain_item_with_a_stored_id_fails_after_the_items_before_it_were_stored()
    {
        var store = Definitions.NewStore();
        store.AddItems(new[] { new Item { Id = "s1", ItemInfoId = "sword" } });
        // Items are stored one after another and nothing is rolled back: "s2" goes in before "s1"
        // throws. A caller who catches the exception must expect a partly applied list.
        var e = Assert.Throws<ArgumentException>(() => store.AddItems(new[] { new Item { Id = "s2", ItemInfoId = "sword" }, new Item { Id = "s1", ItemInfoId = "sword" } }));
        Assert.Equal("Trying to insert an item with existing id s1", e.Message);
        Assert.True(store.ContainsItem("s2"));
        // an item of no configured definition is plain, with the id check
        store.AddItems(new[] { new Item { Id = "u1", ItemInfoId = "unknown" } });
        // Without a definition there is nothing to merge by, so a repeated id fails just as it
        // does for a sword.
        Assert.Throws<ArgumentException>(() => store.AddItems(new[] { new Item { Id = "u1", ItemInfoId = "unknown" } }));
    }

    [Fact]
    public void Items_without_an_id_get_a_lower_case_guid()
    {
        var store = Definitions.NewStore();
        var sword = new Item { ItemInfoId = "sword" };
        store.AddItems(new[] { sword });
        // The generated id is written into the object the caller passed, so the caller can use it
        // without asking the store.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", sword.Id);
    }

    [Fact]
    public void Updates_replace_amounts_and_an_unknown_id_fails()
    {
        var store = Definitions.NewStore();
        store.AddItems(new[] { new CountableItem { Id = "c", ItemInfoId = "coin", Amount = 9 } });
        // An update overwrites where an add would sum: 9 becomes 2, not 11.
        store.UpdateItems(new[] { new CountableItem { Id = "c", ItemInfoId = "coin", Amount = 2 } });
        Assert.Equal(2L, store.GetItem<CountableItem>("c")!.Amount);
        var e = Assert.Throws<ArgumentException>(() => store.UpdateItems(new[] { new Item { Id = "nope" } }));
        Assert.Equal("Trying to update non-existing item with id nope", e.Message);
        // Unknown ids are treated differently by each operation: UpdateItems throws
        // ArgumentException, MarkAsSeen throws KeyNotFoundException and GetItem returns null.
        Assert.Throws<KeyNotFoundException>(() => store.MarkAsSeen("nope"));
        Assert.Null(store.GetItem<Item>("nope"));
        // UpdateCache replaces the full contents, so an empty array clears the store.
        store.UpdateCache(Array.Empty<ItemModel>());
        Assert.Empty(store.Items);
    }

    [Fact]
    public void GetItems_picks_the_definitions_of_exactly_that_class_or_else_everything()
    {
        var store = Definitions.NewStore();
        store.AddItems(new Item[] { new CountableItem { Id = "c", ItemInfoId = "coin" }, new Item { Id = "s", ItemInfoId = "sword" } });
        Assert.Equal(new[] { "c" }, store.GetItems<CountableItem>().Select(i => i.Id));
        // A CountableItem is an Item too, yet it is left out here, because the class mapped to the
        // definition has to match exactly.
        Assert.Equal(new[] { "s" }, store.GetItems<Item>().Select(i => i.Id));
        // No definition maps to Gem, so the filter falls away and both items come back, the sword
        // included.
        Assert.Equal(new[] { "c", "s" }, store.GetItems<Gem>().Select(i => i.Id));
        // returned objects are copies
        store.GetItem<CountableItem>("c")!.Amount = 50;
        // An item's amount is 1 unless set. The 50 went into a decoded copy, so the stored value
        // stays at 1; changes have to go through UpdateItems.
        Assert.Equal(1L, store.GetItem<CountableItem>("c")!.Amount);
    }

    [Fact]
    public void The_giver_turns_content_items_into_stored_items()
    {
        var store = Definitions.NewStore();
        var giver = new ItemGiver<Store>(store);
        // Field names match without regard to case, so "amount" and "AMOUNT" both fill Amount, and
        // the two coins merge to 5 + 2 = 7.
        giver.Give(new[]
        {
            new ContentItem { ItemInfoId = "coin", CustomFields = new() { ["amount"] = 5 } },
            new ContentItem { ItemInfoId = "coin", CustomFields = new() { ["AMOUNT"] = 2 } },
            new ContentItem { ItemInfoId = "blade", CustomFields = new() { ["sharpness"] = 8 } },
        });
        var coin = Assert.Single(store.GetItems<CountableItem>());
        Assert.Equal((7L, false), (coin.Amount, coin.IsNew));
        Assert.Equal(8, Assert.Single(store.GetItems<Blade>()).Sharpness);
        // The giver needs a definition to choose the class and throws without one, whereas
        // AddItems accepts such an item as plain.
        Assert.Throws<KeyNotFoundException>(() => giver.Give(new[] { new ContentItem { ItemInfoId = "missing", CustomFields = new() } }));
        giver.Give(Array.Empty<ContentItem>());
    }

    [Fact]
    public void A_definition_without_a_flag_list_is_an_error_not_a_plain_item()
    {
        var store = Definitions.NewStore();
        // Flags is left null here, unlike the empty list that Info would give.
        store.ItemInfos = new ItemInfosConfig { Items = new List<ItemInfo> { new() { Id = "broken" } } };
        Assert.ThrowsAny<ArgumentException>(() => store.GetItems<Item>());
        var giver = new ItemGiver<Store>(store);
        Assert.ThrowsAny<ArgumentException>(() => giver.Give(new[] { new ContentItem { ItemInfoId = "broken", CustomFields = new() } }));
        // The failure comes before anything is stored, so the broken content item leaves no trace.
        Assert.Empty(store.Items);
    }
}

public class TypeMatchingTests
{
    /// <summary>
    /// Takes part in matching with an empty flag list, which puts it level with the built-in Item.
    /// </summary>
    public class Flagless : Item { }
    public class Rare : CountableItem { }

    /// <summary>
    /// A class qualifies if its flags cover the given ones, and the smallest surplus wins.
    /// "countable" alone fits CountableItem with none to spare and Rare with one, so CountableItem
    /// wins. "rare" alone is covered by Rare and no other class. Order and repeats do not count.
    /// </summary>
    [Theory]
    [InlineData(new string[0], typeof(Item))]
    [InlineData(new[] { "countable" }, typeof(CountableItem))]
    [InlineData(new[] { "countable", "rare" }, typeof(Rare))]
    [InlineData(new[] { "rare" }, typeof(Rare))]
    [InlineData(new[] { "rare", "countable", "rare" }, typeof(Rare))]
    public void The_class_whose_flags_hold_all_given_flags_with_fewest_to_spare_wins(string[] flags, Type expected)
    {
        var store = InventoryFactory.Create(new[] { new TypeMatch(typeof(Rare), new List<string> { "countable", "rare" }) });
        Assert.Equal(expected, store.TypeMatcher.GetMatchingType(flags.ToList()));
    }

    [Fact]
    public void Flags_no_class_covers_raise_MissingType()
    {
        var store = InventoryFactory.Create();
        // "countable" is covered but "shiny" is not, and one uncovered flag is enough to rule a
        // class out.
        var e = Assert.Throws<MissingType>(() => store.TypeMatcher.GetMatchingType(new List<string> { "countable", "shiny" }));
        Assert.StartsWith("Could not find a matching type for flags: ", e.Message);
        Assert.Contains("shiny", e.Message);
        Assert.EndsWith(". Make sure to add a corresponding TypeMatch.", e.Message);
        Assert.Throws<ArgumentNullException>(() => store.TypeMatcher.GetMatchingType(null!));
    }

    [Fact]
    public void A_caller_class_wins_a_tie_and_the_built_in_flags_win_for_the_built_in_classes()
    {
        // The first entry ties with Item on an empty flag list and wins. The second tries to give
        // CountableItem the flag "odd", but the built-in "countable" stays in force, so "odd"
        // matches nothing.
        var store = InventoryFactory.Create(new[] { new TypeMatch(typeof(Flagless), new List<string>()), new TypeMatch(typeof(CountableItem), new List<string> { "odd" }) });
        Assert.Equal(typeof(Flagless), store.TypeMatcher.GetMatchingType(new List<string>()));
        Assert.Equal(typeof(CountableItem), store.TypeMatcher.GetMatchingType(new List<string> { "countable" }));
        Assert.Throws<MissingType>(() => store.TypeMatcher.GetMatchingType(new List<string> { "odd" }));
    }

    /// <summary>
    /// The first array is tested against the second. A repeated "a" needs just one "a" in the
    /// container, and an empty array is a subset of an empty one.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a" }, new[] { "a", "b" }, true)]
    [InlineData(new[] { "a", "a" }, new[] { "a" }, true)]
    [InlineData(new string[0], new string[0], true)]
    [InlineData(new[] { "c" }, new[] { "a", "b" }, false)]
    public void IsSubset_ignores_duplicates_and_order(string[] test, string[] container, bool expected) =>
        Assert.Equal(expected, test.IsSubset(container));
}

public class ItemEncoderTests
{
    private static readonly ItemEncoder Encoder = new();

    [Fact]
    public void Custom_fields_are_the_classes_own_properties_by_their_declared_names()
    {
        // Id, ItemInfoId and IsNew are fields of the model itself and stay out of the JSON, so a
        // plain item yields an empty object.
        Assert.Equal("{}", Encoder.ToModel(new Item { Id = "i", ItemInfoId = "sword" }).CustomFields);
        var model = Encoder.ToModel(new CountableItem { Id = "c", ItemInfoId = "coin", IsNew = true, Amount = 3 });
        Assert.Equal("{\"Amount\":3}", model.CustomFields);
        Assert.Equal(3L, Encoder.FromModel<CountableItem>(model).Amount);
        // the actual class decides, not the static type
        Item blade = new Blade { Id = "b", ItemInfoId = "blade", Sharpness = 9 };
        // The variable is typed Item, but the object is a Blade. Encoding by the static type would
        // lose Sharpness.
        var wire = Encoder.ToProto(blade);
        Assert.Equal("{\"Sharpness\":9}", wire.CustomFields.ToStringUtf8());
        Assert.Equal(9, Encoder.FromProto<Blade>(wire).Sharpness);
    }

    /// <summary>
    /// Covers a JSON null, cut-off text, a value of the wrong type and empty text. None of them
    /// throws: the amount falls back to its default of 1, while the ids and the new flag come from
    /// the wire item.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("{\"Amount\":")]
    [InlineData("{\"Amount\":\"lots\"}")]
    [InlineData("")]
    public void Unreadable_custom_fields_give_the_class_defaults_with_the_wire_ids(string customFields)
    {
        var wire = new WireItem { Id = "w", ItemInfoId = "coin", IsNew = true, CustomFields = ByteString.CopyFromUtf8(customFields) };
        var item = Encoder.FromProto<CountableItem>(wire);
        Assert.Equal(("w", "coin", true, 1L), (item.Id, item.ItemInfoId, item.IsNew, item.Amount));
    }

    [Fact]
    public void A_custom_field_named_like_the_model_never_overrides_it()
    {
        // The custom fields try to set id and IsNew in varying case. The model's own values win,
        // and just the amount of 4, which belongs to the class, is taken over.
        var item = Encoder.FromModel<CountableItem>(new ItemModel { Id = "real", ItemInfoId = "coin", CustomFields = "{\"id\":\"forged\",\"ISNEW\":true,\"amount\":4}" });
        Assert.Equal(("real", false, 4L), (item.Id, item.IsNew, item.Amount));
        // The text "null" turns into a null reference in the model, not the four-letter string.
        Assert.Null(Encoder.ToModel(new WireItem { Id = "x", CustomFields = ByteString.CopyFromUtf8("null") }).CustomFields);
        // A model without custom fields cannot be put on the wire, so callers have to supply at
        // least an empty object.
        Assert.Throws<ArgumentNullException>(() => Encoder.ToProto(new ItemModel { Id = "x", ItemInfoId = "y" }));
    }

    [Fact]
    public void A_content_item_becomes_an_item_without_id_and_not_new()
    {
        var item = Encoder.FromGeneric<CountableItem>(new ContentItem { ItemInfoId = "coin", CustomFields = new() { ["amount"] = 5 } });
        Assert.Equal((null, "coin", false, 5L), (item.Id, item.ItemInfoId, item.IsNew, item.Amount));
        // Content without a custom field map is allowed and leaves the class defaults, here an
        // amount of 1.
        Assert.Equal(1L, Encoder.FromGeneric<CountableItem>(new ContentItem { ItemInfoId = "coin" }).Amount);
    }

    [Fact]
    public void Equality_and_text_follow_the_item_class()
    {
        Assert.Equal(new Item { Id = "a", ItemInfoId = "b" }, new Item { Id = "a", ItemInfoId = "b" });
        // Equality includes the subclass's own properties and the exact class. The next check
        // compares a countable and a plain item with the same id and finds them different.
        Assert.NotEqual<Item>(new CountableItem { Id = "a", Amount = 2 }, new CountableItem { Id = "a", Amount = 3 });
        Assert.NotEqual<Item>(new CountableItem { Id = "a" }, new Item { Id = "a" });
        // The text starts with the name of the actual class and ends with its own properties, so a
        // plain item stops at IsNew.
        Assert.Equal("CountableItem: {Id: a, ItemInfoId:b, IsNew:True, Amount:2}", new CountableItem { Id = "a", ItemInfoId = "b", IsNew = true, Amount = 2 }.ToString());
        Assert.Equal("Item: {Id: a, ItemInfoId:b, IsNew:False}", new Item { Id = "a", ItemInfoId = "b" }.ToString());
    }
}

/// <summary>
/// Runs the provider once against the harness server and otherwise against mocks. It shares the
/// engine collection, so it does not run alongside the other engine tests.
/// </summary>
[Collection(EngineCollection.Name)]
public class InventoryProviderTests
{
    [Fact]
    public void Earned_items_are_stored_with_new_ids_sent_and_marked_seen_on_the_stand_in_server()
    {
        // earning and updating items are cheat routes on the server
        using var harness = new ClientHarness(configure: o => o.Switches.DeveloperCheats = true);
        var session = harness.Login();
        var store = Definitions.NewStore();
        var analytics = new RecordingAnalytics();
        // harness.Main is passed as the dispatcher, and the thread check on the analytics event
        // further down depends on it. The two nulls leave out the login and configuration hook
        // builders.
        var provider = InventoryProviderFactory.Build<Store, IReadOnlyInventory>(store, session.Queue, analytics, Corvane.Inventory.Analytics.Encoding.encoder, harness.Main, null, null);

        var sword = new Item { ItemInfoId = "sword", IsNew = true };
        var (earned, error) = harness.Run(provider.EarnItems(new Item[] { sword, new CountableItem { ItemInfoId = "coin", Amount = 4 } }));
        Assert.Null(error);
        Assert.NotNull(sword.Id);
        // The id was assigned locally, and the server's reply carries the same one, so client and
        // server agree on the item without a second mapping.
        Assert.Equal(new[] { sword.Id }, earned!.Where(i => i.ItemInfoId == "sword").Select(i => i.Id));
        Assert.Equal(2, store.Items.Count);

        var (seen, seenError) = harness.Run(provider.MarkAsSeen(sword.Id!));
        Assert.Null(seenError);
        // Both the returned item and the stored one must have lost their new flag.
        Assert.False(seen!.IsNew);
        Assert.False(store.GetItem<Item>(sword.Id!)!.IsNew);
        harness.Settle();
        // Single also proves that earning the items raised no event of its own; just the seen item
        // is reported.
        var (message, threadId) = analytics.Events.Single();
        Assert.Equal(sword.Id, Assert.IsType<ItemSeen>(message).ItemId);
        // The event has to be raised on the thread that steps the harness, which is the test's
        // own.
        Assert.Equal(Environment.CurrentManagedThreadId, threadId);

        // The coin object was created inline, so its generated id is looked up in the store.
        var coinId = store.GetItems<CountableItem>().Single().Id!;
        var (updated, updateError) = harness.Run(provider.UpdateItems(new Item[] { new CountableItem { Id = coinId, ItemInfoId = "coin", Amount = 10 } }));
        Assert.Null(updateError);
        Assert.Equal(coinId, Assert.Single(updated!).Id);

        // the login hook replaces the whole store with the server's inventory
        var serverView = new Protos.V1.Inventory();
        serverView.Items.Add(new WireItem { Id = "from-server", ItemInfoId = "sword", CustomFields = ByteString.CopyFromUtf8("{}") });
        // Called directly here in place of a real login. The sword and the coin disappear, because
        // the server's inventory is not merged with the local one.
        provider.OnAuthenticateOrCreate(serverView);
        Assert.Equal(new[] { "from-server" }, store.Items.Select(m => m.Id));
        Assert.Empty(session.Aborts);
    }

    [Fact]
    public void A_failed_request_yields_the_error_and_leaves_the_local_changes()
    {
        // nothing mocked: every route answers "404"
        var mock = new MockQueue(_ => { });
        var store = Definitions.NewStore();
        var analytics = new RecordingAnalytics();
        var provider = InventoryProviderFactory.Build<Store, IReadOnlyInventory>(store, mock.Queue, analytics, Corvane.Inventory.Analytics.Encoding.encoder, mock.Main, null, null);
        // The store changes before the server answers. The 404 gives null items and an error, but
        // the new sword stays in the store.
        var (items, error) = mock.Run(provider.EarnItems(new[] { new Item { ItemInfoId = "sword", IsNew = true } }));
        Assert.Null(items);
        Assert.Equal("404", error!.Code);
        var stored = Assert.Single(store.Items);
        // the error rule disconnected the client; the game would connect again
        mock.Client.Connect();
        var (seen, seenError) = mock.Run(provider.MarkAsSeen(stored.Id!));
        Assert.Null(seen);
        Assert.NotNull(seenError);
        // The variable is the model held by the store, taken while the item was still new. It
        // shows the local change although the request failed.
        Assert.False(stored.IsNew);
        mock.Pump();
        // The seen event depends on a successful answer, so even after pumping the queued work
        // nothing has been reported.
        Assert.Empty(analytics.Events);
    }

    [Fact]
    public void The_factory_registers_the_login_and_configuration_hooks()
    {
        var mock = new MockQueue(_ => { });
        var serializer = new Serializers.HookProtobufSerializer();
        var auth = new Corvane.Authentication.AuthenticationHooksBuilder(serializer);
        var config = new Corvane.Configuration.ConfigurationHooksBuilder(serializer);
        var store = InventoryFactory.Create();
        // Given both builders, Build registers the provider's hooks on them. This has to come
        // before the builders' own Build calls below, which produce the hooks to be called.
        var provider = InventoryProviderFactory.Build(store, mock.Queue, new RecordingAnalytics(), auth, config);
        var definitions = new ItemInfosConfig { Items = new List<ItemInfo> { Definitions.Info("coin", "countable") } };
        // Delivers the definitions as the configuration hooks would. They must arrive before the
        // login inventory, because the "countable" flag is what makes the login item a
        // CountableItem.
        config.Build().CallHooks(new List<object?> { definitions });
        Assert.Equal("coin", Assert.Single(provider.ItemInfos.Items).Id);
        var payload = new Protos.V1.Intermediate();
        var inventory = new Protos.V1.Inventory();
        inventory.Items.Add(new WireItem { Id = "login-item", ItemInfoId = "coin", CustomFields = ByteString.CopyFromUtf8("{\"Amount\":6}") });
        // The inventory travels as an Any inside the Intermediate message, so the hook can pick
        // its part of the login payload by message type.
        payload.Values.Add(Google.Protobuf.WellKnownTypes.Any.Pack(inventory));
        auth.Build().ResponseAuthenticate.CallHooks(new Corvane.Authentication.Player { Id = "p" }, 0L, payload.ToByteArray());
        Assert.Equal(6L, provider.GetInventory().GetItem<CountableItem>("login-item")!.Amount);
    }

    [Fact]
    public void The_item_definitions_arrive_through_the_configuration_client()
    {
        // The same name has to appear in the server's reply and in the ConfigInfo below, since
        // that is what links the JSON to the ItemInfosConfig class.
        const string Name = "item_infos";
        const string Json = "{\"Items\":[{\"Id\":\"coin\",\"Flags\":[\"countable\"],\"Metadata\":{\"tier\":2}},{\"Id\":\"sword\",\"Flags\":[]}]}";
        // The configuration client persists to disk, so it gets a fresh folder that is removed in
        // the finally block, even when an assertion fails.
        var folder = Directory.CreateTempSubdirectory("item-configs");
        try
        {
            var reply = new Protos.V1.GetConfigsResponse { UpdatedConfigs = { new Protos.V1.Config { Name = Name, Data = ByteString.CopyFromUtf8(Json), Hash = "h" } } };
            var server = new Corvane.MetagameBase.MockMetagameClientBuilder().MockRoute(Corvane.Configuration.MetagameConfigurationClient.Route, _ => reply).Build();
            var serializer = new Serializers.HookProtobufSerializer();
            var config = new Corvane.Configuration.ConfigurationHooksBuilder(serializer);
            var store = InventoryFactory.Create();
            // The provider is built before the configuration is fetched, so its hook is registered
            // by the time the definitions arrive.
            var provider = InventoryProviderFactory.Build(store, new MockQueue(_ => { }).Queue, new RecordingAnalytics(), null, config);
            var client = new Corvane.Configuration.MetagameConfigurationClient(
                new List<Corvane.Configuration.IConfigInfo> { new Corvane.Configuration.ConfigInfo(Name, typeof(ItemInfosConfig)) }, server,
                new Corvane.Persistency.FilePersistency(folder.FullName, new Corvane.Persistency.Json.JsonSerializer()), config,
                new Corvane.Configuration.Hasher(), new Brask.Modules.SimpleThreadDispatcher(), new RecordingLogger());

            // The result is an error, and null means success. By then the hooks have already
            // passed the definitions to the provider.
            Assert.Null(client.GetConfigs("id", "token").GetAwaiter().GetResult());

            Assert.Equal(new[] { "coin", "sword" }, provider.ItemInfos.Items.Select(i => i.Id));
            Assert.Equal(new[] { "countable" }, provider.ItemInfos.Items[0].Flags);
            // Shows that the flags took effect beyond being parsed: the two coins merge into one
            // of 2 + 3 = 5, whereas plain items would have stayed separate.
            store.AddItems(new[] { new CountableItem { ItemInfoId = "coin", Amount = 2 }, new CountableItem { ItemInfoId = "coin", Amount = 3 } });
            Assert.Equal(5L, Assert.Single(store.GetItems<CountableItem>()).Amount);
        }
        finally
        {
            folder.Delete(true);
        }
    }
}
