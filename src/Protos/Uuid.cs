namespace Protos;

/// <summary>GUID conversions of a server object id.</summary>
public sealed partial class Uuid
{
    /// <summary>An id holding the GUID as 36 lower-case characters with hyphens, no braces.</summary>
    public Uuid(Guid guid) : this()
    {
        value_ = guid.ToString("D");
    }

    /// <summary>
    /// The id as a GUID. Any standard GUID text form is read, in either letter case; text that is
    /// not a GUID (the empty text included) gives a new random GUID on every call.
    /// </summary>
    public Guid GetValueAsUuid()
    {
        return Guid.TryParse(Value, out var guid) ? guid : Guid.NewGuid();
    }
}
