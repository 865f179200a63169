using Google.Protobuf;
using Protos;
using Server.Store;

namespace Server.Routes;

/// <summary>
/// Account recovery over a link table (provider name and user id to player). Only the developer
/// dummy identity is ever linked, and only while its switch is on: the server cannot check any other
/// provider's identity, so linking one would let anyone who names it take the account. Associating
/// another identity is refused with an error (so the client never believes it linked); looking one up
/// answers "no linked account" (an empty player id). No reply carries a security token: the store
/// keeps none, and a token goes to no one but its player.
/// </summary>
public static class AccountRecoveryRoutes
{
    public const string DummyProviderName = "dummy";
    public const string NotLinkedMessage = "not linked";
    public const string DissociatedMessage = "dissociated";
    public const string NotKeptCode = "403";

    public static void Register(RouteTable routes)
    {
        routes.Add(ModuleRoutes.GetPlayerByProvider, GetPlayerByProviderAsync);
        routes.Add(ModuleRoutes.GetPlayerProviders, GetPlayerProvidersAsync);
        routes.Add(ModuleRoutes.AssociateAccountToPlayer, AssociateAsync);
        routes.Add(ModuleRoutes.DissociateAccountFromPlayer, DissociateAsync);
        routes.Read(ModuleRoutes.GetGameCenterAccounts, _ => new GameCenterAccounts());
    }

    /// <summary>Whether this identity may be linked or found here at all.</summary>
    private static bool Linkable(RouteContext context, string providerName, string providerUserId) =>
        context.Server.Switches.DummyAccountRecovery
        && string.Equals(providerName, DummyProviderName, StringComparison.Ordinal)
        && !string.IsNullOrEmpty(providerUserId);

    private static async Task<RouteReply> GetPlayerByProviderAsync(RouteContext context, ByteString body)
    {
        var player = await context.GetPlayerAsync().ConfigureAwait(false);
        if (player == null) return RouteReply.NotLoggedIn();
        var args = GetPlayerByProviderArgs.Parser.ParseFrom(body);
        if (!Linkable(context, args.ProviderName, args.ProviderUserId)) return RouteReply.Ok(new PlayerInfoResponse());
        var owner = await context.Server.Store.GetRecoveryLinkAsync(args.ProviderName, args.ProviderUserId).ConfigureAwait(false);
        return RouteReply.Ok(new PlayerInfoResponse { PlayerId = owner ?? "" });
    }

    private static async Task<RouteReply> GetPlayerProvidersAsync(RouteContext context, ByteString body)
    {
        var player = await context.GetPlayerAsync().ConfigureAwait(false);
        if (player == null) return RouteReply.NotLoggedIn();
        var reply = new GetPlayerProvidersResponse();
        foreach (var (name, userId) in await context.Server.Store.GetRecoveryLinksAsync(player.PlayerId).ConfigureAwait(false))
            reply.Providers.Add(new Provider { ProviderName = name, ProviderId = userId });
        return RouteReply.Ok(reply);
    }

    private static async Task<RouteReply> AssociateAsync(RouteContext context, ByteString body)
    {
        var player = await context.GetPlayerAsync().ConfigureAwait(false);
        if (player == null) return RouteReply.NotLoggedIn();
        var args = AssociateAccountToPlayerArgs.Parser.ParseFrom(body);
        if (!Linkable(context, args.ProviderName, args.ProviderUserId)) return RouteReply.Fail(NotKeptCode, NotKeptMessage(context, args.ProviderName));
        // an identity already linked stays with its player: the reply names that player
        var owner = await context.Server.Store.LinkRecoveryAsync(args.ProviderName, args.ProviderUserId, player.PlayerId).ConfigureAwait(false);
        return RouteReply.Ok(new AssociateAccountResponse { PlayerId = owner });
    }

    private static string NotKeptMessage(RouteContext context, string providerName)
    {
        var name = providerName.Length > 40 ? providerName[..40] + "..." : providerName;
        if (!string.Equals(providerName, DummyProviderName, StringComparison.Ordinal)) return $"This server keeps no account links for the provider '{name}'";
        return context.Server.Switches.DummyAccountRecovery
            ? "An empty identity cannot be linked"
            : "Links of the developer dummy identity are kept only with the server's --dummy-recovery switch";
    }

    private static async Task<RouteReply> DissociateAsync(RouteContext context, ByteString body)
    {
        var player = await context.GetPlayerAsync().ConfigureAwait(false);
        if (player == null) return RouteReply.NotLoggedIn();
        var args = DissociateAccountFromPlayerArgs.Parser.ParseFrom(body);
        // a player unlinks only its own identities, whatever player id the request names
        if (!string.Equals(args.PlayerId, player.PlayerId, StringComparison.Ordinal)) return RouteReply.Ok(new SimpleResponse { Msg = NotLinkedMessage });
        int removed = await context.Server.Store.UnlinkRecoveryAsync(args.ProviderName, player.PlayerId).ConfigureAwait(false);
        return RouteReply.Ok(new SimpleResponse { Msg = removed > 0 ? DissociatedMessage : NotLinkedMessage });
    }
}
