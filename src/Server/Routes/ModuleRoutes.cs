/*
 * Registers the handlers for profile and inventory requests and answers them from the player state
 * held in memory. Each handler first needs a logged-in session, then takes the lock (Gate) of the
 * player it reads or changes. Reads build their reply under that lock. Writes edit the state,
 * collect the changes through RouteTable.TryTakeChanges and start the save while still locked,
 * then await it outside and answer only once it has finished. Register fills the table and must
 * run once per table, because adding a route name twice throws.
 */
using Google.Protobuf;
using Protos;
using Protos.V1;
using Server.Store;

namespace Server.Routes;

/// <summary>Account recovery, player profiles and the inventory: the SDK modules the game carries.</summary>
public static class ModuleRoutes
{
    public const string GetPlayerByProvider = "metagame.accountRecoveryHandler.getPlayerByProvider";
    public const string GetPlayerProviders = "metagame.accountRecoveryHandler.getPlayerProviders";
    public const string AssociateAccountToPlayer = "metagame.accountRecoveryHandler.associateAccountToPlayer";
    public const string DissociateAccountFromPlayer = "metagame.accountRecoveryHandler.dissociateAccountFromPlayer";
    public const string GetGameCenterAccounts = "metagame.accountRecoveryHandler.getGameCenterAccounts";

    public const string GetProfile = "metagame.playerProfileHandler.getProfile";
    public const string GetPublicProfile = "metagame.playerProfileHandler.getPublicProfile";
    public const string GetPublicProfiles = "metagame.playerProfileHandler.getPublicProfiles";
    public const string UpdateProfile = "metagame.playerProfileHandler.updateProfile";
    public const string CheatsCreateProfile = "metagame.playerProfileCheatsHandler.createProfile";
    public const string CheatsGetProfiles = "metagame.playerProfileCheatsHandler.getProfiles";
    public const string CheatsUpdateProfile = "metagame.playerProfileCheatsHandler.updateProfile";

    public const string MarkAsSeen = "metagame.inventoryHandler.markAsSeen";
    public const string EarnItems = "metagame.inventoryCheatsHandler.earnItems";
    public const string UpdateItems = "metagame.inventoryCheatsHandler.updateItems";

    public const string UnknownAccountCode = "404";

    /// <summary>
    /// The UTF-8 text of the JSON literal null, four bytes, sent in place of empty custom fields.
    /// </summary>
    private static readonly ByteString NoCustomFields = ByteString.CopyFromUtf8("null");

    public static void Register(RouteTable routes)
    {
        AccountRecoveryRoutes.Register(routes);

        routes.Read(GetProfile, player => new GetProfileResponse { Profile = ProfileOf(player) });
        routes.Add(GetPublicProfile, async (context, body) =>
        {
            if (await context.GetPlayerAsync().ConfigureAwait(false) == null) return RouteReply.NotLoggedIn();
            var args = GetProfileArgs.Parser.ParseFrom(body);
            var other = await FindAsync(context, args.AccountId).ConfigureAwait(false);
            if (other == null) return RouteReply.Fail(UnknownAccountCode, "Unknown account");
            lock (other.Gate) return RouteReply.Ok(new GetProfileResponse { Profile = ProfileOf(other) });
        });
        routes.Add(GetPublicProfiles, GetProfilesAsync);
        routes.Add(CheatsGetProfiles, GetProfilesAsync);
        // RouteTable.Update does the login check, locking, size limits and saving, so the lambda
        // only edits the state.
        routes.Update<UpdateProfileArgs>(UpdateProfile, (player, args) => StoreProfile(player, args.Profile));
        routes.Add(CheatsCreateProfile, (context, body) => StoreOtherProfileAsync(context, CreateProfileArgs.Parser.ParseFrom(body).Profile, p => new CreateProfileResponse { Code = p }));
        routes.Add(CheatsUpdateProfile, (context, body) => StoreOtherProfileAsync(context, UpdateProfileArgs.Parser.ParseFrom(body).Profile, p => new UpdateProfileResponse { Code = p }));

        routes.Add(MarkAsSeen, (context, body) => InventoryAsync(context, body, MarkAsSeenArgs.Parser, cheat: false, (inventory, args) =>
        {
            // Edits the live inventory items in place. An id that matches nothing changes no item,
            // and the reply is the same.
            foreach (var item in inventory.Items.Where(i => i.Id == args.ItemId)) item.IsNew = false;
            return new MarkAsSeenResponse { IsNew = false };
        }));
        routes.Add(EarnItems, (context, body) => InventoryAsync(context, body, EarnItemsArgs.Parser, cheat: true, (inventory, args) =>
        {
            var reply = new EarnItemsResponse();
            foreach (var item in args.Items)
            {
                // The new id is written to the request's own item before Upsert, so the stored
                // copy and the reply carry the same id. An item that arrives with an id already in
                // the inventory replaces that entry.
                if (string.IsNullOrEmpty(item.Id)) item.Id = Guid.NewGuid().ToString("D");
                Upsert(inventory, item);
                reply.Items.Add(item);
            }
            return reply;
        }));
        routes.Add(UpdateItems, (context, body) => InventoryAsync(context, body, UpdateItemsArgs.Parser, cheat: true, (inventory, args) =>
        {
            var reply = new UpdateItemsResponse();
            // Items without an id are skipped and are missing from the reply. An id the inventory
            // does not hold is added, not refused.
            foreach (var item in args.Items.Where(i => !string.IsNullOrEmpty(i.Id)))
            {
                Upsert(inventory, item);
                reply.Items.Add(item);
            }
            return reply;
        }));
    }

    /// <summary>
    /// Works on a clone, so the defaults filled in here reach the reply but not the stored profile,
    /// and the reply shares nothing with live state once the lock is released. The caller holds the
    /// player's lock.
    /// </summary>
    private static PlayerProfile ProfileOf(PlayerState player)
    {
        var stored = player.Get<PlayerProfile>();
        var profile = stored.Clone();
        if (string.IsNullOrEmpty(profile.AccountId)) profile.AccountId = player.PlayerId;
        if (profile.CustomFields.IsEmpty) profile.CustomFields = NoCustomFields;
        return profile;
    }

    /// <summary>
    /// Takes only the username and custom fields from the request; the account id is always the
    /// player's own, whatever the request says. A null profile clears both fields, and ProfileOf
    /// then reports the custom fields as "null". The caller holds the lock and must still take and
    /// save the changes.
    /// </summary>
    private static void StoreProfile(PlayerState player, PlayerProfile? profile)
    {
        var stored = player.Edit<PlayerProfile>();
        stored.Username = profile?.Username ?? "";
        stored.CustomFields = profile?.CustomFields ?? ByteString.Empty;
        stored.AccountId = player.PlayerId;
    }

    /// <summary>
    /// Checks the store for the account first, so an unknown id gives null without asking Players
    /// for a state.
    /// </summary>
    private static async Task<PlayerState?> FindAsync(RouteContext context, string accountId)
    {
        if (string.IsNullOrEmpty(accountId)) return null;
        if (await context.Server.Store.GetAccountAsync(accountId).ConfigureAwait(false) == null) return null;
        return await context.Server.Players.GetAsync(accountId).ConfigureAwait(false);
    }

    /// <summary>
    /// Unknown ids are skipped and repeated ones answered again: for A, X, A with X unknown, the
    /// reply holds A's profile twice. Callers must therefore match by account id, not by position.
    /// Players are locked one at a time, so the profiles are not a single snapshot.
    /// </summary>
    private static async Task<RouteReply> GetProfilesAsync(RouteContext context, ByteString body)
    {
        if (await context.GetPlayerAsync().ConfigureAwait(false) == null) return RouteReply.NotLoggedIn();
        var args = GetProfilesArgs.Parser.ParseFrom(body);
        var reply = new GetProfilesResponse();
        foreach (var id in args.AccountIds)
        {
            var other = await FindAsync(context, id).ConfigureAwait(false);
            if (other == null) continue;
            lock (other.Gate) reply.Profiles.Add(ProfileOf(other));
        }
        return RouteReply.Ok(reply);
    }

    /// <summary>
    /// The player changed is the one named by the profile's account id, not the caller; a missing
    /// profile or id ends as an unknown account. The reply delegate wraps the code "200" in the
    /// response type of the route.
    /// </summary>
    private static async Task<RouteReply> StoreOtherProfileAsync(RouteContext context, PlayerProfile? profile, Func<string, IMessage> reply)
    {
        if (await context.GetPlayerAsync().ConfigureAwait(false) == null) return RouteReply.NotLoggedIn();
        // changing somebody else's profile is a developer tool: refused unless the server allows it
        if (!context.Server.Options.Switches.DeveloperCheats) return CheatsOff();
        var other = await FindAsync(context, profile?.AccountId ?? "").ConfigureAwait(false);
        if (other == null) return RouteReply.Fail(UnknownAccountCode, "Unknown account");
        Task save;
        lock (other.Gate)
        {
            StoreProfile(other, profile);
            // On refusal TryTakeChanges has already dropped the edited in-memory copy, so
            // returning is enough and nothing is saved.
            if (!RouteTable.TryTakeChanges(context, other, out var changes, out var refusal)) return refusal;
            // Started under the lock so that saves for one player begin in the order of their
            // edits; awaited after it, since C# forbids await inside a lock.
            save = context.Server.Store.SaveMessagesAsync(other.PlayerId, changes);
        }
        await save.ConfigureAwait(false);
        return RouteReply.Ok(reply(RouteTable.OkCode));
    }

    public const string CheatsOffCode = "403";

    private static RouteReply CheatsOff() => RouteReply.Fail(CheatsOffCode, "Developer cheats are off");

    /// <summary>An inventory route; a cheat route (items made from nothing) needs the developer switch.</summary>
    private static async Task<RouteReply> InventoryAsync<TArgs>(RouteContext context, ByteString body, MessageParser<TArgs> parser, bool cheat, Func<Inventory, TArgs, IMessage> apply)
        where TArgs : IMessage<TArgs>
    {
        var player = await context.GetPlayerAsync().ConfigureAwait(false);
        if (player == null) return RouteReply.NotLoggedIn();
        if (cheat && !context.Server.Options.Switches.DeveloperCheats) return CheatsOff();
        var args = parser.ParseFrom(body);
        IMessage reply;
        Task save;
        lock (player.Gate)
        {
            // Read under the lock because a newer login retires older sessions while holding it;
            // checked earlier, the answer could be out of date by the time of the edit.
            if (context.Replaced) return RouteReply.Fail(RouteTable.SessionReplacedCode, RouteTable.SessionReplacedMessage);
            // The delegate runs under the lock, so it must stay synchronous and short. Its reply
            // is discarded if the changes are refused below.
            reply = apply(player.Edit<Inventory>(), args);
            if (!RouteTable.TryTakeChanges(context, player, out var changes, out var refusal)) return refusal;
            save = context.Server.Store.SaveMessagesAsync(player.PlayerId, changes);
        }
        await save.ConfigureAwait(false);
        return RouteReply.Ok(reply);
    }

    /// <summary>
    /// Replaces the first item with the same id as a whole, without merging fields, or appends.
    /// With ids a, b stored, b overwrites index 1 and c lands at index 2. Cloning keeps the stored
    /// item apart from the one EarnItems and UpdateItems also put in their reply.
    /// </summary>
    private static void Upsert(Inventory inventory, Item item)
    {
        for (int i = 0; i < inventory.Items.Count; i++)
        {
            if (inventory.Items[i].Id != item.Id) continue;
            inventory.Items[i] = item.Clone();
            return;
        }
        inventory.Items.Add(item.Clone());
    }
}
