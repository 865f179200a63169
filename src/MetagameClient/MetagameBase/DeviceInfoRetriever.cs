/*
 * Supplies device and app facts as strings, read afresh from the platform at each property access
 * rather than cached. Identifiers come from the injected IPlatformIdentification and pass through
 * unchanged, while model, system version, region and locale come from static platform classes and
 * get a fallback when null. MetagameClient copies the values it needs once, in its constructor, so
 * later changes do not reach its handshake.
 */
using Corvane.Platform;

namespace Corvane.MetagameBase.DeviceInfo;

/// <summary>The device facts the server client puts into its handshake.</summary>
public interface IDeviceInfoRetriever
{
    string FIU { get; }
    string BundleId { get; }
    string DeviceType { get; }
    string OSVersion { get; }
    string Region { get; }
    string Language { get; }
    string AdId { get; }
}

/// <summary>Reads the platform's identification and the device's model, system and region.</summary>
public class DeviceInfoRetriever : IDeviceInfoRetriever
{
    public const string Unknown = "unknown";
    public const string UnknownVersion = "0";

    private readonly IPlatformIdentification identification;

    public DeviceInfoRetriever(IPlatformIdentification identification)
    {
        this.identification = identification ?? throw new ArgumentNullException(nameof(identification));
    }

    public string FIU => identification.DeviceId;
    public string BundleId => identification.BundleId;
    public string DeviceType => global::Brask.DeviceInfo.Model ?? Unknown;
    /// <summary>
    /// Falls back to "0" instead of "unknown", so a missing version still reads as a number.
    /// </summary>
    public string OSVersion => global::Brask.DeviceInfo.SystemVersion ?? UnknownVersion;
    public string Region => global::Brask.Region.Id ?? Unknown;
    public string Language => global::Brask.Region.Locale ?? Unknown;
    public string AdId => identification.AdId;
}

/// <summary>A plain record of the same seven values.</summary>
public record DeviceInfo
{
    public string? FIU { get; init; }
    public string? BundleId { get; init; }
    public string? DeviceType { get; init; }
    public string? OSVersion { get; init; }
    public string? Region { get; init; }
    public string? Language { get; init; }
    public string? AdId { get; init; }
}
