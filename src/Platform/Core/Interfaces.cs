/*
 * Declares the contracts through which code asks who is playing, on which device and installation,
 * and how the player's consent stands. IPlatformIdentification is the entry point: it exposes the
 * current player and two IInstallInfo records, which can carry a player of their own.
 * IPlayerConsent stands apart and offers both queries and events, so callers can read the state or
 * wait for a change.
 */
namespace Corvane.Platform
{
    /// <summary>The platform's local identity of the person playing on this device.</summary>
    public interface IPlatformPlayer
    {
        string? Name { get; }
        string? PrivatePlayerId { get; }
        string? PublicPlayerId { get; }
    }

    /// <summary>One installation of the game: who, which versions, and when.</summary>
    public interface IInstallInfo
    {
        /// <summary>
        /// May be null, unlike IPlatformIdentification.Player, so check it before reading an id
        /// through CurrentInstall or FirstInstall.
        /// </summary>
        IPlatformPlayer? Player { get; }
        string PlatformVersion { get; }
        string GameVersion { get; }
        string GameBuildNumber { get; }
        DateTime GameInstallDate { get; }
    }

    /// <summary>Who and what is running: player, device, application, installations and sessions.</summary>
    public interface IPlatformIdentification
    {
        IPlatformPlayer Player { get; }
        event Action<IPlatformPlayer> PlayerUpdated;
        string DeviceId { get; }
        string AdId { get; }
        string BundleId { get; }
        string? GameTokenId { get; }
        IInstallInfo CurrentInstall { get; }
        IInstallInfo FirstInstall { get; }
        bool IsReinstall { get; }
        bool IsFirstSession { get; }
        long SessionCount { get; }
        DateTime CurrentSessionStartDate { get; }
        DateTime PreviousSessionStartDate { get; }
    }
}

namespace Corvane.Platform.PlayerConsent
{
    public enum PlayerConsentStatus
    {
        /// <summary>
        /// Being zero, this is also what an unassigned status field holds; a refusal is the
        /// separate NotGranted.
        /// </summary>
        Unknown = 0,
        NotApplicable = 1,
        Granted = 2,
        NotGranted = 3,
    }

    public interface IPlayerConsent
    {
        event Action<PlayerConsentStatus> ConsentResolved;
        event Action<bool> ShouldAskForConsentUpdated;
        void GrantConsent();
        bool ShouldAskForConsent();
        bool IsInRegulatedRegion();
        PlayerConsentStatus GetConsentStatus();
    }
}
