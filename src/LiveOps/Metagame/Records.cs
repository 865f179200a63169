/*
 * Defines the platform's account, currency, item and content records together with the wallet and
 * giver contracts that use them. Player, Currency and Item inherit their data from the game
 * client's classes and add the platform's interfaces, so one object serves both sides.
 * ConversionPair and Content hold data of their own: a pair of currencies compared by value, and a
 * bundle of currencies and items.
 */
using System.Globalization;
using Corvane.Platform.Metagame.Abstractions.Wallet;
using Corvane.Platform.Metagame.Abstractions.Content;

namespace Corvane.Platform.Metagame
{
    public interface IReadOnlyPlayer : Corvane.MetagameModuleAbstractions.IReadOnlyPlayer { }

    /// <summary>The metagame account: its id and security token. The token is a credential and has no text form.</summary>
    public class Player : Corvane.MetagameModuleAbstractions.Player, IReadOnlyPlayer
    {
        /// <summary>
        /// Text made from a player, for instance in a log line, shows ShortId alone, which keeps
        /// the token out of it.
        /// </summary>
        public override string ToString() => "Player " + ShortId;
    }
}

namespace Corvane.Platform.Metagame.Abstractions.Wallet
{
    public interface IReadOnlyCurrency : Corvane.Metagame.Abstractions.Wallet.IReadOnlyCurrency { }

    public class Currency : Corvane.Metagame.Abstractions.Wallet.Currency, IReadOnlyCurrency { }

    /// <summary>A conversion from one currency amount into another.</summary>
    public struct ConversionPair : IEquatable<ConversionPair>
    {
        /// <summary>
        /// Both fields are null in a default pair, so the members below have to accept null on
        /// either side.
        /// </summary>
        public IReadOnlyCurrency Source;
        public IReadOnlyCurrency Target;

        public override readonly bool Equals(object? obj) =>
            obj is ConversionPair other && object.Equals(Source, other.Source) && object.Equals(Target, other.Target);

        /// <summary>
        /// Two nulls match, a null and a currency do not, and otherwise the currency's own Equals
        /// decides. Direction counts: gold to gems differs from gems to gold. The object overload
        /// repeats this test and must stay in step with it.
        /// </summary>
        public readonly bool Equals(ConversionPair other) => object.Equals(Source, other.Source) && object.Equals(Target, other.Target);

        public override readonly int GetHashCode()
        {
            unchecked
            {
                // Multiplying one side makes the order matter: hashes 2 and 3 give 66 ^ 3 = 65,
                // swapped they give 99 ^ 2 = 97. A null side counts as 0, and unchecked lets a
                // large product wrap where a checked build would throw.
                return ((Source?.GetHashCode() ?? 0) * 33) ^ (Target?.GetHashCode() ?? 0);
            }
        }

        /// <summary>
        /// Amounts of 100 gold and 5 gems print as 100(gold) -&gt; 5(gems), and a default pair as
        /// () -&gt; (). The invariant culture keeps numbers the same on every machine.
        /// </summary>
        public override readonly string ToString() =>
            string.Format(CultureInfo.InvariantCulture, "{0}({1}) -> {2}({3})", Source?.Amount, Source?.Type, Target?.Amount, Target?.Type);
    }

    // Declared for wallets; nothing in the platform implements or calls them.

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

namespace Corvane.Platform.Metagame.Abstractions.Content
{
    public interface IReadOnlyItem : Corvane.Metagame.Abstractions.Content.IReadOnlyItem { }

    /// <summary>An item whose custom fields can be poured into a typed object (<c>GetItemAs</c>).</summary>
    public class Item : Corvane.Metagame.Abstractions.Content.Item, IReadOnlyItem { }

    public interface IReadOnlyContent
    {
        Currency[] GetCurrencies();
        IReadOnlyList<IReadOnlyItem> GetItems();
    }

    /// <summary>A bundle of currencies and items.</summary>
    public class Content : IReadOnlyContent
    {
        /// <summary>
        /// Must not be set to null, since GetCurrencies clones it unconditionally. The clone is a
        /// new array holding the same Currency objects.
        /// </summary>
        public Currency[] Currencies = Array.Empty<Currency>();
        public IReadOnlyItem[] Items = Array.Empty<IReadOnlyItem>();

        /// <summary>A copy: changing it leaves the content as it was.</summary>
        public Currency[] GetCurrencies() => (Currency[])Currencies.Clone();

        /// <summary>
        /// Hands out the array itself, so an element replaced in Items later is seen by whoever
        /// holds the list; assigning a new array is not.
        /// </summary>
        public IReadOnlyList<IReadOnlyItem> GetItems() => Items;
    }

    public interface IContentGiver
    {
        void Give(IReadOnlyContent[] content);
    }
}

namespace Corvane.Platform.Metagame.Abstractions.Inventory
{
    public interface IItemGiver
    {
        void Give(IReadOnlyItem[] items);
    }
}
