/*
 * Pins the protobuf wire format of the messages with a table of named cases, each holding a
 * factory and the expected bytes as hex text. CaseNames feeds the names to a single theory, which
 * looks up the case, builds the message, compares its bytes and size, then parses the expected
 * bytes and compares again. A changed field number, type or presence rule therefore shows up as a
 * failing case with a readable name. To cover another message, add an entry to the table; the test
 * method stays as it is.
 */
using Google.Protobuf;
using Protos.V1;
using Inv = Catalog.Modules.Inventory;
using Prof = Catalog.Modules.Playerprofile;

namespace Protos.Tests.Messages;

/// <summary>Exact bytes of messages as the client builds them, per file family.</summary>
public class GoldenBytesTests
{
    /// <summary>
    /// The bytes 7B 7D, used as custom fields in the profile cases, where they appear as 1A 02 7B
    /// 7D: field 3, length 2, content. This differs from ByteString.Empty, which is a default value
    /// and is not written at all. ByteString is immutable, so sharing one instance lets no case
    /// change another.
    /// </summary>
    private static readonly ByteString EmptyJsonObject = ByteString.CopyFromUtf8("{}");

    /// <summary>
    /// Hex is written in upper case with single spaces, since it is compared as text. Fields appear
    /// in the order of their numbers, whatever the order in the initializer. Scalars at their
    /// default (zero, false, empty text) leave no bytes, but a message that is set leaves its tag
    /// and length even when empty: a Point at 0,0 alone gives nothing, and inside a cell gives 0A
    /// 00. Entries of a repeated field are kept even when empty, as the wish list shows with 0A 00
    /// for each empty slot. Names must be unique, because a repeated key silently replaces the
    /// earlier entry.
    /// </summary>
    public static readonly Dictionary<string, (Func<IMessage> Build, string Hex)> Cases = new()
    {
        // envelopes
        ["envelopes: empty intermediate"] = (() => new Intermediate(), ""),
        ["envelopes: response code 200"] = (() => new Response { Code = "200" }, "0A 03 32 30 30"),
        ["envelopes: response without code"] = (() => new Response { Code = "" }, ""),
        ["envelopes: on-close"] = (() => new OnClose { PrivateId = "p", SessionData = ByteString.CopyFrom(1, 2) }, "0A 01 70 12 02 01 02"),

        // authentication and configuration
        ["authentication: authenticate without hook bytes"] = (() => new AuthenticateArgs { Id = "i", SecurityToken = "t", AdditionalArgs = ByteString.Empty }, "0A 01 69 12 01 74"),
        ["authentication: authenticate with hook bytes"] = (() => new AuthenticateArgs { Id = "i", SecurityToken = "t", AdditionalArgs = ByteString.CopyFrom(0x0A, 0x00) }, "0A 01 69 12 01 74 1A 02 0A 00"),
        ["authentication: create account, nothing set"] = (() => new CreateAccountArgs { AdditionalArgs = ByteString.Empty, Id = "" }, ""),
        ["authentication: create account, hook bytes before id"] = (() => new CreateAccountArgs { AdditionalArgs = ByteString.CopyFrom(7), Id = "d" }, "0A 01 07 12 01 64"),
        ["authentication: create account reply"] = (() => new CreateAccountResponse { Code = "ok", Id = "a", SecurityToken = "s", AdditionalPayload = ByteString.CopyFrom(9), Time = 300 }, "0A 02 6F 6B 12 01 61 1A 01 73 22 01 09 28 AC 02"),
        ["authentication: authenticate reply time"] = (() => new AuthenticateResponse { Time = 1 }, "18 01"),
        ["authentication: configs with empty hashes"] = (() => new GetConfigsArgs { Configs = { new ConfigSpec { Name = "player", Hash = "" }, new ConfigSpec { Name = "characters", Hash = "" } } },
            "1A 08 0A 06 70 6C 61 79 65 72 1A 0C 0A 0A 63 68 61 72 61 63 74 65 72 73"),
        ["authentication: updated config"] = (() => new GetConfigsResponse { UpdatedConfigs = { new Config { Name = "p", Data = ByteString.CopyFromUtf8("{}"), Hash = "h" } } }, "0A 0A 0A 01 70 12 02 7B 7D 1A 01 68"),

        // account recovery
        ["account-recovery: empty provider args"] = (() => new GetPlayerByProviderArgs { ProviderName = "", ProviderUserId = "", ProviderUserToken = "" }, ""),
        ["account-recovery: dummy provider"] = (() => new GetPlayerByProviderArgs { ProviderName = "dummy" }, "0A 05 64 75 6D 6D 79"),
        ["account-recovery: empty game center account"] = (() => new GameCenterAccounts { FromGcid = new PlayerInfoResponse() }, "0A 00"),
        ["account-recovery: no providers"] = (() => new GetPlayerProvidersResponse(), ""),
        ["account-recovery: two providers in order"] = (() => new GetPlayerProvidersResponse { Providers = { new Provider { ProviderName = "a" }, new Provider { ProviderName = "b" } } }, "0A 03 0A 01 61 0A 03 0A 01 62"),
#pragma warning disable CS0612 // the deprecated field still reads and writes like any text
        ["account-recovery: deprecated json field"] = (() => new PlayerInfoResponse { PlayerId = "p", Json = "{}" }, "0A 01 70 1A 02 7B 7D"),
#pragma warning restore CS0612

        // player profile
        ["player-profile: profile"] = (() => new PlayerProfile { AccountId = "a", Username = "b", CustomFields = EmptyJsonObject }, "0A 01 61 12 01 62 1A 02 7B 7D"),
        ["player-profile: analytics profile"] = (() => new Prof.PlayerProfile { AccountId = "a", Username = "b", CustomFields = EmptyJsonObject }, "0A 01 61 12 01 62 1A 02 7B 7D"),
        ["player-profile: no custom fields, no user name"] = (() => new PlayerProfile { AccountId = "a", Username = "", CustomFields = ByteString.Empty }, "0A 01 61"),
        ["player-profile: no ids"] = (() => new GetProfilesArgs(), ""),
        ["player-profile: no profiles"] = (() => new GetProfilesResponse(), ""),
        ["player-profile: update without previous profile"] = (() => new Prof.Update { NewPlayerProfile = new Prof.PlayerProfile { Username = "n" } }, "12 03 12 01 6E"),
        ["player-profile: hook response"] = (() => new PlayerProfileAuthenticateOrCreateHookResponse { PlayerProfile = new PlayerProfile { AccountId = "a" } }, "0A 03 0A 01 61"),

        // inventory
        ["inventory: item with id only"] = (() => new Item { Id = "x" }, "0A 01 78"),
        ["inventory: item"] = (() => new Item { Id = "x", ItemInfoId = "y", IsNew = true, CustomFields = ByteString.CopyFromUtf8("null") }, "0A 01 78 12 01 79 18 01 22 04 6E 75 6C 6C"),
        ["inventory: empty inventory"] = (() => new Inventory(), ""),
        ["inventory: not new"] = (() => new MarkAsSeenResponse { IsNew = false }, ""),
        ["inventory: new"] = (() => new MarkAsSeenResponse { IsNew = true }, "08 01"),
        ["inventory: seen event"] = (() => new Inv.ItemSeen { ItemId = "x" }, "0A 01 78"),

        // game common
        ["game-common: empty base response"] = (() => new BaseResponse(), ""),
        ["game-common: base response ok"] = (() => new BaseResponse { Code = "ok" }, "0A 02 6F 6B"),
        ["game-common: zero point"] = (() => new Point { X = 0, Y = 0 }, ""),
        ["game-common: zero point inside a cell"] = (() => new MergeBoardItem { Position = new Point() }, "0A 00"),

        // player
        ["player: order board reset time, two-byte tag"] = (() => new Player { OrderBoardDailyResetAtUnixTimeSeconds = 1 }, "88 01 01"),
        ["player: weekly reset time"] = (() => new Player { OrderBoardWeeklyResetAtUnixTimeSeconds = 1 }, "90 01 01"),
        ["player: skipped tutorial is a ten-byte varint"] = (() => new Player { TutorialState = -1 }, "08 FF FF FF FF FF FF FF FF FF 01"),
        ["player: currencies stabilizer is field 4"] = (() => new PlayerCurrencies { StabilizerCurrencyBalance = 7 }, "20 07"),
        ["player: currency update stabilizer is field 3"] = (() => new PlayerCurrenciesUpdateRequest { StabilizerCurrencyBalance = 7 }, "18 07"),
        ["player: resource with zero balance"] = (() => new PlayerResource { ResourceId = "r", Balance = 0 }, "0A 01 72"),
        ["player: negative balance"] = (() => new PlayerResource { Balance = -1 }, "10 FF FF FF FF FF FF FF FF FF 01"),
        ["player: loadout with empty gadget"] = (() => new PlayerLoadoutUpdateRequest { CharacterID = "c", Gadget1ID = "", Gadget2ID = "g" }, "0A 01 63 1A 01 67"),
        ["player: free character unlock"] = (() => new UnlockCharacterRequest { CharacterId = { "c" } }, "0A 01 63"),
        ["player: tutorial state"] = (() => new PlayerTutorialStateResponse { TutorialState = 9 }, "08 09"),

        // merge board, launcher, storage, wish list
        ["merge-board: emptied cell at 0,0"] = (() => new MergeBoardChange { Position = new Point(), Delete = true }, "0A 00 38 01"),
        ["merge-board: emptied cell at 3,2"] = (() => new MergeBoardChange { Position = new Point { X = 3, Y = 2 }, Delete = true }, "0A 04 08 03 10 02 38 01"),
        ["merge-board: item a at 3,2"] = (() => new MergeBoardChange { Position = new Point { X = 3, Y = 2 }, ItemID = "a" }, "0A 04 08 03 10 02 12 01 61"),
        ["merge-board: update always carries the discovered list"] = (() => new PlayerMergeBoardUpdateRequest { DiscoveredMaterial = new PlayerDiscoveredMaterialUpdateRequest() }, "4A 00"),
        ["merge-board: update ticks and tickets"] = (() => new PlayerMergeBoardUpdateRequest { LastStabilizerTick = 1, LastTicketTick = 2, TicketCurrencyBalance = 3 }, "40 01 50 02 58 03"),
        ["merge-board: storage snapshot"] = (() => new PlayerStorageBoardUpdateRequest
        {
            Changes = { new StorageBoardChange { StorageIndex = 0 }, new StorageBoardChange { StorageIndex = 1, ItemID = "a" } },
            SoftCurrencyBalance = 100,
        }, "0A 00 0A 05 08 01 12 01 61 10 64"),
        ["merge-board: storage ticks and tickets"] = (() => new PlayerStorageBoardUpdateRequest { LastStabilizerTick = 1, LastTicketTick = 2, TicketCurrencyBalance = 3 }, "30 01 38 02 40 03"),
        ["merge-board: wish list with empty slots"] = (() => new PlayerWishlistUpdateRequest { WishlistItem = { "a", "", "b", "", "" } }, "0A 01 61 0A 00 0A 01 62 0A 00 0A 00"),
        ["merge-board: launcher"] = (() => new PlayerMergeBoardResponse { LauncherItemsIDs = { "a", "b" } }, "12 01 61 12 01 62"),
        ["merge-board: add to launcher"] = (() => new PlayerAddToLauncherRequest { ItemID = "a", DiscoveredMaterial = new PlayerDiscoveredMaterialUpdateRequest { MaterialIDs = { "a" } } }, "0A 01 61 12 03 0A 01 61"),

        // orders and market
        ["orders-market: prize row"] = (() => new OrderBoardItem { SlotNumber = 10, GameItemId = "p", IsClaimed = false }, "10 0A 1A 01 70"),
        ["orders-market: order in slot 0"] = (() => new OrderBoardItem { SlotNumber = 0, GameItemId = "m", IsClaimed = true }, "1A 01 6D 20 01"),
        ["orders-market: completion from the merge board"] = (() => new PlayerOrderCompleteRequest
        {
            DailyOrders = { new OrderBoardItem { GameItemId = "m", IsClaimed = true } },
            UpdatedCurrencies = new PlayerCurrencies(),
            MergeBoardChanges = { new MergeBoardChange { Position = new Point(), Delete = true } },
        }, "0A 05 1A 01 6D 20 01 1A 00 22 04 0A 00 38 01"),
        ["orders-market: order reset keeps both times"] = (() => new PlayerOrderBoardResetRequest { DailyResetAtUnixTime = 1, WeeklyResetAtUnixTime = 2 }, "10 01 20 02"),
        ["orders-market: market reset currencies are field 7"] = (() => new PlayerMarketOffersResetRequest { FlashResetAtUnixTime = 1, UpdatedCurrencies = new PlayerCurrencies() }, "20 01 3A 00"),
        ["orders-market: offer"] = (() => new PlayerMarketOffer { SlotIndex = 4, PurchaseableMaterialID = "m", CurrencyType = "c", RemainingPurchasesCount = 2 }, "10 04 1A 01 6D 22 01 63 28 02"),

        // map and blueprints
        ["map-blueprints: level"] = (() => new PlayerMapLocation { LocationType = MapLocationType.Level }, "10 01"),
        ["map-blueprints: zone"] = (() => new PlayerMapLocation { LocationType = MapLocationType.Zone }, ""),
        ["map-blueprints: zone id only"] = (() => new PlayerMapLocation { MapLocationId = "z" }, "0A 01 7A"),
        ["map-blueprints: update request"] = (() => new PlayerMapLocationUpdateRequest { MapLocationID = "z" }, "0A 01 7A"),
        ["map-blueprints: claim request, same bytes"] = (() => new PlayerMapLocationClaimRewardRequest { MapLocationID = "z" }, "0A 01 7A"),
        ["map-blueprints: purchasable blueprint at level 0"] = (() => new BlueprintsChange { BlueprintID = "b", Level = 0, State = 0, Pinned = false }, "0A 01 62"),
        ["map-blueprints: update with empty discovered list"] = (() => new PlayerBlueprintsUpdateRequest { DiscoveredMaterial = new PlayerDiscoveredMaterialUpdateRequest() }, "32 00"),

        // persistence and end of raid
        ["persistence-raid: removal row"] = (() => new PersistenceCacheUpdateRequest.Types.CacheChange { ItemID = "ab", Delete = true }, "0A 02 61 62 38 01"),
        ["persistence-raid: request with one removal"] = (() => new PersistenceCacheUpdateRequest { CacheChanges = { new PersistenceCacheUpdateRequest.Types.CacheChange { ItemID = "ab", Delete = true } } }, "0A 06 0A 02 61 62 38 01"),
        ["persistence-raid: countdown removal"] = (() => new CountdownTimersUpdateRequest.Types.CountdownTimerChange { ItemID = "ab", Delete = true }, "0A 02 61 62 28 01"),
        ["persistence-raid: item reset countdown"] = (() => new CountdownTimersUpdateRequest.Types.CountdownTimerChange { CountdownTypeID = 0, Expiry = 300 }, "20 AC 02"),
        ["persistence-raid: absolute timer countdown"] = (() => new CountdownTimersUpdateRequest.Types.CountdownTimerChange { CountdownTypeID = 11 }, "18 0B"),
        ["persistence-raid: run expiry unlocked"] = (() => new PersistenceCacheUpdateRequest.Types.CacheChange { ItemType = 2, LockState = 1 }, "28 02 30 01"),
        ["persistence-raid: no expiry locked"] = (() => new PersistenceCacheUpdateRequest.Types.CacheChange { ItemType = 0, LockState = 0 }, ""),
        ["persistence-raid: saved loot row"] = (() => new ZoneLootDataUpdateRequest.Types.ZoneLootDataChange { ZoneID = "0", LootDataType = 0, LootDataKey = "k", LootDataValue = "v" }, "0A 01 30 1A 01 6B 22 01 76"),
        ["persistence-raid: restock row"] = (() => new ZoneLootDataUpdateRequest.Types.ZoneLootDataChange { ZoneID = "0", LootDataType = 1, LootDataKey = "k", LootDataValue = "v" }, "0A 01 30 10 01 1A 01 6B 22 01 76"),
        ["persistence-raid: empty snapshot"] = (() => new ZoneLootDataUpdateRequest(), ""),
        ["persistence-raid: end of raid tail"] = (() => new PlayerEndOfRaidRequest
        {
            DiscoveredMaterial = new PlayerDiscoveredMaterialUpdateRequest(),
            RaidCount = 3,
            TicketCurrencyBalance = 5,
        }, "52 00 68 03 78 05"),
        ["persistence-raid: end of raid balances come first"] = (() => new PlayerEndOfRaidRequest { SoftCurrencyBalance = 1, StabilizerCurrencyBalance = 3 }, "08 01 18 03"),
        ["persistence-raid: resource earned twice"] = (() => new PlayerEndOfRaidRequest
        {
            UpdatedResources = { new PlayerResource { ResourceId = "r", Balance = 2 }, new PlayerResource { ResourceId = "r", Balance = 5 } },
        }, "42 05 0A 01 72 10 02 42 05 0A 01 72 10 05"),

        // quests
        ["quests: quest row"] = (() => new PlayerQuest { QuestId = "q1", Progress = 3, State = "Claimed" }, "0A 02 71 31 10 03 1A 07 43 6C 61 69 6D 65 64"),
        ["quests: quest without progress"] = (() => new PlayerQuest { QuestId = "q1", Progress = 0 }, "0A 02 71 31"),
        ["quests: quest list"] = (() => new PlayerQuestList { ScriptableObjectID = "L", ClaimedRewards = 0b101, ExpireAtUnixTimeSeconds = 300 }, "0A 01 4C 10 05 18 AC 02"),
        ["quests: quest list inside a box claim"] = (() => new PlayerAcquisitionClaimQuestListRewardRequest
        {
            UpdatedQuestList = new PlayerQuestList { ScriptableObjectID = "L", ClaimedRewards = 0b101, ExpireAtUnixTimeSeconds = 300 },
        }, "32 08 0A 01 4C 10 05 18 AC 02"),
        ["quests: box 31 claimed"] = (() => new PlayerQuestList { ClaimedRewards = unchecked((int)0x80000000u) }, "10 80 80 80 80 F8 FF FF FF FF 01"),
        ["quests: acquire stabilizer is field 2"] = (() => new PlayerAcquisitionAcquireRequest { StabilizerCurrencyBalance = 1 }, "10 01"),
        ["quests: acquire last fields"] = (() => new PlayerAcquisitionAcquireRequest
        {
            TicketCurrencyBalance = 9,
            LastTicketTick = 10,
            UpdatedFlashMarketOffers = { new PlayerMarketOffer() },
            UpdatedWeeklyOrderBoardItems = { new OrderBoardItem() },
        }, "48 09 50 0A 62 00 7A 00"),
        ["quests: restart"] = (() => new QuestListRestartRequest
        {
            QuestListRestarts = { new QuestListRestartRequest.Types.QuestListRestart { ScriptableObjectID = "L", ExpireAtUnixTimeSeconds = 1 } },
            UpdatedQuests = { new PlayerQuest { QuestId = "q", State = "New" } },
        }, "0A 05 0A 01 4C 10 01 12 08 0A 01 71 1A 03 4E 65 77"),
    };

    /// <summary>
    /// Only the name is passed on, since a string can be serialized by the test runner and a
    /// delegate cannot, so each case is listed and run as a test of its own. The property reads the
    /// keys of the table, so a new entry is picked up without further registration. It has to stay
    /// public and static for MemberData to find it.
    /// </summary>
    public static IEnumerable<object[]> CaseNames => Cases.Keys.Select(k => new object[] { k });

    /// <summary>
    /// A tag is the field number times eight plus the wire type: 0A is field 1 with a length, 28 is
    /// field 5 with a varint. Varints hold seven bits per byte, lowest first, with the top bit set
    /// while more follow. So 300 becomes AC 02: the low seven bits are 2C, plus 80, then 2. Field
    /// 17 gives 17 * 8 = 136, which no longer fits in seven bits, hence the two-byte tag 88 01.
    /// Negative numbers are extended to 64 bits, so -1 takes ten bytes.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Message_writes_its_exact_bytes_and_reads_them_back(string name)
    {
        // The lookup throws for an unknown name, which cannot happen for names that come from
        // CaseNames. An empty hex text is a valid expectation, meaning that the message writes
        // nothing.
        var (build, hex) = Cases[name];
        // The factory runs here and not when the table is created, so each run gets a message of
        // its own, and a factory that throws fails only its own case and not the initialization of
        // the whole class.
        var message = build();

        // Comparing text instead of arrays makes a failure readable: the message shows the
        // position of the first differing byte. For the claimed box 31, the value has only bit 31
        // set and is negative as an int. Extended to 64 bits it gives four bytes of 80 for bits 0
        // to 27, then F8 for bits 28 to 34, four bytes of FF and a final 01, after the tag 10.
        Assert.Equal(hex, Hex.Of(message));
        // The size is computed by separate generated code and not by counting written bytes.
        // Nested messages depend on it, because their length is written before their content: the
        // quest list inside a box claim starts with 32 08, and eight bytes follow. For the
        // response with code 200 the size is 5: tag, length and three characters.
        Assert.Equal(Hex.Parse(hex).Length, message.CalculateSize());
        // The message is known here only as IMessage, so the parser comes from its descriptor,
        // which belongs to the concrete type. The input is the expected hex and not the bytes just
        // written, so reading is checked against the table itself. Empty input parses to a message
        // with nothing set.
        var parsed = message.Descriptor.Parser.ParseFrom(Hex.Parse(hex));
        // Generated equality compares field by field, and it tells an unset message from an empty
        // one. For the emptied cell at 0,0 the parsed change must hold a Point, not null, or the
        // comparison fails, although both points would read as 0,0. Repeated fields must match in
        // order and count, so the empty wish list slots have to come back too.
        Assert.Equal(message, parsed);
        // Writing the parsed copy again closes the circle: what was read must produce the same
        // bytes, so a value altered or dropped on the way in would show here as a difference in
        // the hex.
        Assert.Equal(hex, Hex.Of(parsed));
    }
}
