/*
 * Exchanges account requests with an HTTP service through callbacks and keeps the resulting player
 * in a file. Create posts without a body and writes a StoredPlayer from the reply; Authenticate
 * reads that record back and posts its two ids, so Create has to have stored a player first. Both
 * pass the response through Failed, then Read, before calling onSuccess. The file is the only link
 * between the two calls, since the client holds no player in memory.
 */
using System.Text.Json;
using Corvane.Persistency;
using Corvane.Platform.Networking;

namespace Corvane.Platform.Authentication;

public class AccountRequest { }

public class AuthenticationRequest : AccountRequest
{
    public string? AccountId { get; set; }
    public string? SecurityToken { get; set; }
    public AccountData? AccountData { get; set; }
}

public class AccountData
{
    public string? Fiu { get; set; }
    public string? BundleId { get; set; }
    public string? Platform { get; set; }
    public string? BuildNumber { get; set; }
    public string? DeviceType { get; set; }
    public string? ClientVersion { get; set; }
    public string? Language { get; set; }
    public string? OsVersion { get; set; }
    public string? Region { get; set; }
}

/// <summary>
/// Common base of the replies, which lets Read be limited to them. They are decoded with default
/// JSON options, so member names must match the reply's exactly, including case; renaming a
/// property changes what is read.
/// </summary>
public class AccountResponse { }

public class AuthenticationResponse : AccountResponse
{
    public string? Id { get; set; }
}

public class CreateResponse : AccountResponse
{
    public Account? AccountDto { get; set; }

    public class Account
    {
        public string? Id { get; set; }
        public string? SecurityToken { get; set; }
        /// <summary>
        /// The dates here are not nullable: one absent from the reply stays at DateTime.MinValue,
        /// and an explicit JSON null makes decoding fail.
        /// </summary>
        public DateTime BannedUntil { get; set; }
        public string? BanReason { get; set; }
        public DateTime DeletedAt { get; set; }
        public string? DeleteReason { get; set; }
        public DateTime LastLogin { get; set; }
        public DateTime CreatedAt { get; set; }
        public DateTime UpdatedAt { get; set; }
        public AccountData? AccountData { get; set; }
    }
}

public class ErrorResponse : AccountResponse
{
    /// <summary>
    /// The HTTP status, or 0 when Authenticate finds no stored player and sends nothing. It can be
    /// a 2xx value, such as 200 when the reply's JSON does not fit the type.
    /// </summary>
    public int Code { get; set; }
    public string? Message { get; set; }
}

public interface IAuthenticationClient
{
    void Authenticate(Action<AuthenticationResponse>? onSuccess, Action<ErrorResponse>? onFailure);
    void Create(Action<CreateResponse>? onSuccess, Action<ErrorResponse>? onFailure);
}

/// <summary>The stored form of a player in the accounts client's file.</summary>
public sealed class StoredPlayer : IPlatformPlayer
{
    public string? Name { get; set; }
    /// <summary>
    /// Authenticate sends this as the security token, and PublicPlayerId as the account id.
    /// </summary>
    public string? PrivatePlayerId { get; set; }
    public string? PublicPlayerId { get; set; }
}

/// <summary>
/// HTTP client of the maker's accounts service: creates an account and keeps the player, and
/// authenticates the kept player. A 2xx answer is read as the route's reply, any other as an
/// <see cref="ErrorResponse"/>.
/// </summary>
public class AuthenticationClient : IAuthenticationClient
{
    public const string PlayerNotFound = "Player not found";

    private readonly IPlatformNetworking client;
    private readonly IFilePersistency persistency;

    public AuthenticationClient(IPlatformNetworking client, IFilePersistency persistency)
    {
        this.client = client;
        this.persistency = persistency;
    }

    /// <summary>The accounts service's base address (a setting).</summary>
    public static string AuthenticationServicesUrl { get; set; } = "https://accounts.corvane.invalid";

    /// <summary>
    /// Built on each read, so a changed base address applies from the next request. The base should
    /// not end in a slash, because the path brings its own.
    /// </summary>
    public static string CreateAccountRoute => AuthenticationServicesUrl + "/accounts";

    public static string AuthenticateRoute => AuthenticationServicesUrl + "/accounts:authenticate";

    /// <summary>
    /// With no stored player, onFailure runs before this method returns; otherwise the outcome
    /// arrives through the network client's callback.
    /// </summary>
    public void Authenticate(Action<AuthenticationResponse>? onSuccess, Action<ErrorResponse>? onFailure)
    {
        var player = persistency.Read<StoredPlayer>();
        if (player == null)
        {
            onFailure?.Invoke(new ErrorResponse { Message = PlayerNotFound });
            return;
        }
        var body = new AuthenticationRequest { AccountId = player.PublicPlayerId, SecurityToken = player.PrivatePlayerId };
        // Asking for a raw JsonElement leaves typed decoding to Read, which can then report a
        // mismatch through onFailure.
        client.SendRequest<JsonElement>(HTTPMethod.Post, AuthenticateRoute, null, body, null, null, response =>
        {
            if (Failed(response, onFailure)) return;
            if (Read<AuthenticationResponse>(response, onFailure) is { } reply) onSuccess?.Invoke(reply);
        });
    }

    public void Create(Action<CreateResponse>? onSuccess, Action<ErrorResponse>? onFailure)
    {
        client.SendRequest<JsonElement>(HTTPMethod.Post, CreateAccountRoute, null, null, null, null, response =>
        {
            if (Failed(response, onFailure)) return;
            if (Read<CreateResponse>(response, onFailure) is not { } reply) return;
            var account = reply.AccountDto;
            var player = new PlatformPlayer(account?.Id, account?.SecurityToken, account?.Id, null, true);
            // Stored before onSuccess runs, so a handler that goes on to authenticate finds the
            // new player.
            persistency.Write(new StoredPlayer { Name = player.Name, PrivatePlayerId = player.PrivatePlayerId, PublicPlayerId = player.PublicPlayerId });
            onSuccess?.Invoke(reply);
        });
    }

    /// <summary>
    /// When this returns true it has already called onFailure, so callers must only return. Both
    /// tests are needed: a 200 carrying an Error fails, and so does a 404 without one, with a null
    /// message.
    /// </summary>
    private static bool Failed(IPlatformNetworkResponse<JsonElement> response, Action<ErrorResponse>? onFailure)
    {
        if (response.Error == null && response.StatusCode is >= 200 and < 300) return false;
        onFailure?.Invoke(new ErrorResponse { Code = response.StatusCode, Message = response.Error?.Message });
        return true;
    }

    private static T? Read<T>(IPlatformNetworkResponse<JsonElement> response, Action<ErrorResponse>? onFailure) where T : AccountResponse
    {
        try
        {
            // The kind is checked first because a default JsonElement, of kind Undefined, would
            // throw InvalidOperationException, which the catch below does not handle.
            return response.Data.ValueKind == JsonValueKind.Object ? response.Data.Deserialize<T>() : null;
        }
        catch (JsonException e)
        {
            onFailure?.Invoke(new ErrorResponse { Code = response.StatusCode, Message = e.Message });
            return null;
        }
    }
}
