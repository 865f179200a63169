using System.Globalization;
using System.Reflection;
using Hooks;
using Corvane.Metagame.Abstractions.Wallet;
using Corvane.Metagame.Abstractions.Content;

namespace Corvane.MetagameModuleAbstractions
{
    public interface IReadOnlyPlayer
    {
        string? Id { get; }
        string? SecurityToken { get; }
        string? ShortId { get; }
    }

    /// <summary>The player's account on the server. The security token is a credential: never log or show it.</summary>
    public class Player : IReadOnlyPlayer
    {
        /// <summary>
        /// ShortId compares the length with this before it slices, so an id of exactly 8 characters
        /// comes back whole and "abcdefghijkl" becomes "abcdefgh".
        /// </summary>
        public const int ShortIDLength = 8;

        public string? Id { get; set; }

        public string? SecurityToken { get; set; }

        /// <summary>The first eight characters of the id, or the whole id when it is shorter.</summary>
        public string? ShortId => Id == null ? null : Id.Length <= ShortIDLength ? Id : Id[..ShortIDLength];

        /// <summary>
        /// Both the id and the token must match, so the same id with a renewed token counts as a
        /// different player. Two nulls in the same property are equal.
        /// </summary>
        public override bool Equals(object? obj) =>
            obj is Player other && string.Equals(Id, other.Id, StringComparison.Ordinal) && string.Equals(SecurityToken, other.SecurityToken, StringComparison.Ordinal);

        /// <summary>
        /// Reads the same two properties as Equals, with null counting as 0. Both are settable, so
        /// don't change a player while it is a key in a dictionary or set.
        /// </summary>
        public override int GetHashCode()
        {
            // The multiplication may overflow an int; unchecked lets it wrap instead of throwing.
            unchecked
            {
                return ((Id?.GetHashCode(StringComparison.Ordinal) ?? 0) * 33) ^ (SecurityToken?.GetHashCode(StringComparison.Ordinal) ?? 0);
            }
        }
    }

    /// <summary>How modules register their login hooks; the two names of each pair are one registration.</summary>
    public interface IAuthenticationHooksRegister
    {
        void AddCreateArgHook(NoArgsHook hook);
        void AddRequestCreateHook(NoArgsHook hook);
        void AddAuthenticateArgHook(SingleArgHook<Player> hook);
        void AddRequestAuthenticateHook(SingleArgHook<Player> hook);
        void AddCreateHook(Hook hook);
        void AddResponseCreateHook(Hook hook);
        void AddAuthenticateHook(Hook hook);
        void AddResponseAuthenticateHook(Hook hook);
    }
}

namespace Corvane.Metagame.Abstractions.Wallet
{
    public interface IReadOnlyCurrency
    {
        long Amount { get; }
        string? Type { get; }
    }

    public class Currency : IReadOnlyCurrency, IEquatable<Currency>
    {
        public long Amount { get; set; }
        public string? Type { get; set; }

        public override bool Equals(object? obj) => obj is Currency other && Amount == other.Amount && Type == other.Type;

        public bool Equals(Currency? other) => other is not null && Type == other.Type && Amount == other.Amount;

        public override int GetHashCode()
        {
            unchecked
            {
                // Type and Amount are the two values equality compares, so equal currencies hash
                // alike. Changing either changes the hash.
                return ((Type?.GetHashCode(StringComparison.Ordinal) ?? 0) * 33) ^ Amount.GetHashCode();
            }
        }

        /// <summary>
        /// The doubled braces print as single ones: 5 of type "gold" gives "Currency { Type: gold,
        /// Amount: 5 }" in any culture.
        /// </summary>
        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "Currency {{ Type: {0}, Amount: {1} }}", Type, Amount);
    }

    public struct ConversionPair : IEquatable<ConversionPair>
    {
        public Currency Source;
        public Currency Target;

        /// <summary>
        /// The static two-argument Equals accepts null on either side, which matters because a
        /// default pair has neither currency set.
        /// </summary>
        public override readonly bool Equals(object? obj) => obj is ConversionPair other && Equals(Source, other.Source) && Equals(Target, other.Target);

        public readonly bool Equals(ConversionPair other) => Source.Equals(other.Source) && Target.Equals(other.Target);

        public override readonly int GetHashCode() => HashCode.Combine(Source, Target);

        /// <summary>
        /// Reads as "100(gem) -&gt; 5(gold)". The null-conditional reads let a default pair print
        /// as "() -&gt; ()".
        /// </summary>
        public override readonly string ToString() =>
            string.Format(CultureInfo.InvariantCulture, "{0}({1}) -> {2}({3})", Source?.Amount, Source?.Type, Target?.Amount, Target?.Type);
    }

    public interface ICharger
    {
        bool SpendCurrencies(IReadOnlyCurrency[] currencies);
        bool SpendCurrencies(string kind, IReadOnlyCurrency[] currencies);
        bool HasEnoughCurrency(IReadOnlyCurrency[] priceCurrencies);
    }

    public interface IConverter
    {
        bool ExistsConversionsTo(string[] currencies);
        IReadOnlyCurrency[] MissingCurrencies(IReadOnlyCurrency[] expectedCurrencies);
        ConversionPair[] GetConversionPairs(IReadOnlyCurrency[] amounts);
        IReadOnlyCurrency[] GetConversionCosts(IReadOnlyCurrency[] amounts);
        Task ConvertCurrencies(ConversionPair[] currenciesToBeConverted);
        Task ConvertCurrencies(string kind, ConversionPair[] currenciesToBeConverted);
    }

    public interface ICurrencyGiver
    {
        void Give(IReadOnlyCurrency[] currencies);
        void Give(string kind, IReadOnlyCurrency[] currencies);
    }
}

namespace Corvane.Metagame.Abstractions.Content
{
    public interface IReadOnlyItem
    {
        string? ItemInfoId { get; }
        Dictionary<string, object?>? CustomFields { get; }
    }

    public class Item : IReadOnlyItem
    {
        public string? ItemInfoId { get; set; }
        public Dictionary<string, object?>? CustomFields { get; set; }

        /// <summary>A new T whose public properties are set from the custom fields of the same name, ignoring case.</summary>
        public T GetItemAs<T>() where T : class, new()
        {
            var result = new T();
            // CustomFields must be set before the call. If two keys differ just in case, they
            // reach the same property and the later one enumerated wins.
            foreach (var (key, value) in CustomFields!)
            {
                var property = typeof(T).GetProperty(key, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
                // A key without a matching property is skipped. The value must already suit the
                // property's type, since SetValue doesn't parse text: "damage" with 5 fills an int
                // Damage, but "5" throws.
                property?.SetValue(result, value);
            }
            return result;
        }
    }

    public interface IReadOnlyContent
    {
        Currency[] GetCurrencies();
        IReadOnlyList<Item> GetItems();
    }

    public class Content : IReadOnlyContent
    {
        /// <summary>
        /// Both arrays start empty rather than null, so the getters work on new content.
        /// </summary>
        public Currency[] Currencies = Array.Empty<Currency>();
        public Item[] Items = Array.Empty<Item>();

        /// <summary>
        /// Clones the array but not its elements: a caller may replace slots freely, yet changing a
        /// Currency's amount changes it here too.
        /// </summary>
        public Currency[] GetCurrencies() => (Currency[])Currencies.Clone();

        /// <summary>
        /// Hands out the array itself behind a read-only view, so later changes to its slots show
        /// through.
        /// </summary>
        public IReadOnlyList<Item> GetItems() => Items;
    }

    public interface IContentGiver
    {
        void Give(IReadOnlyContent[] content);
    }
}

namespace Corvane.Metagame.Abstractions.Inventory
{
    public interface IItemGiver
    {
        void Give(Item[] items);
    }
}
