using System.Reflection;
using System.Text;
using System.Text.Json;
using Brask.Modules.Interface;
using Corvane.Platform.Analytics;
using Google.Protobuf;
using Google.Protobuf.Collections;
using EventProfile = Catalog.Modules.Playerprofile.PlayerProfile;
using WireProfile = Protos.V1.PlayerProfile;
using Corvane.PlayerProfile.Entities;
using ProfileModel = Corvane.PlayerProfile.Models.PlayerProfile;

namespace Corvane.PlayerProfile.Entities
{
    public interface IPlayerProfileReadOnly
    {
        string? AccountId { get; }
        string? Username { get; }
    }

    /// <summary>The base of the game's profile type: an account id and a user name; derived types add custom fields.</summary>
    public class PlayerProfile : IPlayerProfileReadOnly
    {
        public string? AccountId { get; set; }

        public string? Username { get; set; }

        /// <summary>Profiles are one when their account ids are; user names and custom fields do not count.</summary>
        public override bool Equals(object? obj) => obj is PlayerProfile other && string.Equals(AccountId, other.AccountId, StringComparison.Ordinal);

        // the account id alone, as in Equals, so equal profiles hash alike
        public override int GetHashCode() => AccountId?.GetHashCode(StringComparison.Ordinal) ?? 0;
    }
}

namespace Corvane.PlayerProfile.Models
{
    /// <summary>A profile in flat form: the custom fields as one JSON object text.</summary>
    public class PlayerProfile
    {
        public string? AccountId { get; set; }
        public string? Username { get; set; }
        public string? CustomFields { get; set; }
    }

    /// <summary>Which custom fields are public, editable and initial; carried, not yet read.</summary>
    public class PlayerProfileConfig
    {
        public List<string>? PublicFields { get; set; }
        public List<string>? EditableFields { get; set; }
        public Dictionary<string, object?>? InitialFields { get; set; }
    }
}

namespace Corvane.PlayerProfile
{
    public interface IEncoder<TPlayerProfile> where TPlayerProfile : Entities.PlayerProfile, new()
    {
        TPlayerProfile FromModel(ProfileModel model);
        ProfileModel ToModel(TPlayerProfile profile);
        ProfileModel ToModel(WireProfile profile);
        WireProfile ToProto(ProfileModel model);
        TPlayerProfile FromProto(WireProfile profile);
        List<TPlayerProfile> FromProto(RepeatedField<WireProfile> profiles);
        WireProfile ToProto(TPlayerProfile profile);
    }

    /// <summary>
    /// Converts the game's profile to the flat model and the wire message and back. The profile
    /// type's extra public properties travel as one JSON object in the custom fields.
    /// </summary>
    public class Encoder<TPlayerProfile> : IEncoder<TPlayerProfile> where TPlayerProfile : Entities.PlayerProfile, new()
    {
        public const string NoCustomFields = "null";

        private static readonly JsonSerializerOptions ReadOptions = new() { PropertyNameCaseInsensitive = true, IncludeFields = true };

        /// <summary>Property descriptions compared by name alone.</summary>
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

        /// <summary>The custom-field properties: the type's own (static ones too) first, then inherited, minus the model's names.</summary>
        internal static IReadOnlyList<PropertyInfo> CustomProperties { get; } = ListCustomProperties();

        private static List<PropertyInfo> ListCustomProperties()
        {
            var all = new List<PropertyInfo>();
            all.AddRange(typeof(TPlayerProfile).GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly));
            for (var type = typeof(TPlayerProfile).BaseType; type != null; type = type.BaseType)
                all.AddRange(type.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly));
            var modelNames = typeof(ProfileModel).GetProperties(BindingFlags.Public | BindingFlags.Instance).Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
            return all.Where(p => p.GetIndexParameters().Length == 0 && p.CanRead && !modelNames.Contains(p.Name))
                .Distinct(new PropertyComparer()).ToList();
        }

        public ProfileModel ToModel(TPlayerProfile profile)
        {
            var fields = new Dictionary<string, object?>();
            foreach (var property in CustomProperties)
                fields[property.Name] = property.GetValue(property.GetMethod!.IsStatic ? null : profile);
            return new ProfileModel
            {
                AccountId = profile.AccountId,
                Username = profile.Username,
                CustomFields = JsonSerializer.Serialize(fields),
            };
        }

        public ProfileModel ToModel(WireProfile profile)
        {
            var text = Encoding.UTF8.GetString(profile.CustomFields.Span);
            return new ProfileModel
            {
                AccountId = profile.AccountId,
                Username = profile.Username,
                CustomFields = text == NoCustomFields ? null : text,
            };
        }

        public WireProfile ToProto(ProfileModel model) => new()
        {
            AccountId = model.AccountId,
            Username = model.Username,
            CustomFields = ByteString.CopyFromUtf8(model.CustomFields ?? throw new ArgumentNullException(nameof(model), "The profile has no custom-field text")),
        };

        public TPlayerProfile FromModel(ProfileModel model)
        {
            var result = ReadCustomFields(model.CustomFields) ?? new TPlayerProfile();
            result.AccountId = model.AccountId;
            result.Username = model.Username;
            return result;
        }

        /// <summary>The custom fields as a new profile, or none when they are absent, empty, malformed or do not fit: then all fall back together.</summary>
        private static TPlayerProfile? ReadCustomFields(string? text)
        {
            if (string.IsNullOrEmpty(text)) return null;
            try
            {
                return JsonSerializer.Deserialize<TPlayerProfile>(text, ReadOptions);
            }
            catch (JsonException)
            {
                return null;
            }
        }

        public TPlayerProfile FromProto(WireProfile profile) => FromModel(ToModel(profile));

        public List<TPlayerProfile> FromProto(RepeatedField<WireProfile> profiles) => profiles.Select(FromProto).ToList();

        public WireProfile ToProto(TPlayerProfile profile) => ToProto(ToModel(profile));
    }
}

namespace Corvane.PlayerProfile.Analytics
{
    public interface IAnalyticsProvider<TPlayerProfile> where TPlayerProfile : Entities.PlayerProfile, new()
    {
        void Login(TPlayerProfile profile);
        void UpdateProfile(TPlayerProfile? previousProfile, TPlayerProfile newProfile);
    }

    /// <summary>The module's login and update events, converted on the caller's thread and sent on the dispatcher's.</summary>
    public class AnalyticsProvider<TPlayerProfile> : IAnalyticsProvider<TPlayerProfile> where TPlayerProfile : Entities.PlayerProfile, new()
    {
        private readonly IAnalytics analytics;
        private readonly IThreadDispatcher threadDispatcher;
        private readonly IEncoder<TPlayerProfile> encoder;

        public AnalyticsProvider(IAnalytics analytics, IThreadDispatcher threadDispatcher, IEncoder<TPlayerProfile> encoder)
        {
            this.analytics = analytics;
            this.threadDispatcher = threadDispatcher;
            this.encoder = encoder;
        }

        private EventProfile Convert(TPlayerProfile profile)
        {
            var wire = encoder.ToProto(profile);
            return new EventProfile { AccountId = wire.AccountId, Username = wire.Username, CustomFields = wire.CustomFields };
        }

        public void Login(TPlayerProfile profile) => Send(new Catalog.Modules.Playerprofile.Login { PlayerProfile = Convert(profile) });

        /// <summary>Without a previous own profile the event carries the new one alone.</summary>
        public void UpdateProfile(TPlayerProfile? previousProfile, TPlayerProfile newProfile)
        {
            var update = new Catalog.Modules.Playerprofile.Update { NewPlayerProfile = Convert(newProfile) };
            if (previousProfile != null) update.CurrentPlayerProfile = Convert(previousProfile);
            Send(update);
        }

        private void Send(IMessage message) => threadDispatcher.Dispatch(() => analytics.SendEvent(message, false));
    }
}
