using Corvane.Platform.Metagame;
using Corvane.Platform.Metagame.Abstractions.Content;
using Corvane.Platform.Metagame.Abstractions.Wallet;
using Corvane.Platform.Metagame.Patterns.Observer;

namespace LiveOps.Tests.Metagame;

public class RecordTests
{
    [Fact]
    public void A_player_is_equal_by_id_and_token_hashes_by_the_records_rule_and_never_shows_its_token()
    {
        var id = "3f2b9c1e-8d4a-4f5b-9c7e-1a2b3c4d5e6f";
        var player = new Player { Id = id, SecurityToken = "secret-token" };

        Assert.Equal(new Player { Id = id, SecurityToken = "secret-token" }, player);
        Assert.NotEqual(new Player { Id = id, SecurityToken = "other" }, player);
        // The expected hash is computed here because .NET seeds string hashes per process, so a
        // constant would differ between runs. The product overflows int and has to wrap.
        Assert.Equal(unchecked((id.GetHashCode() * 33) ^ "secret-token".GetHashCode()), player.GetHashCode());
        Assert.Equal("3f2b9c1e", player.ShortId);
        Assert.DoesNotContain("secret-token", player.ToString());
    }

    [Fact]
    public void Currencies_compare_by_type_and_amount_and_print_their_record()
    {
        var soft = new Currency { Type = "soft", Amount = 10 };

        Assert.Equal(new Currency { Type = "soft", Amount = 10 }, soft);
        Assert.Equal(new Currency { Type = "soft", Amount = 10 }.GetHashCode(), soft.GetHashCode());
        Assert.Equal(unchecked(("soft".GetHashCode() * 33) ^ 10L.GetHashCode()), soft.GetHashCode());
        Assert.False(soft.Equals((Corvane.Metagame.Abstractions.Wallet.Currency?)null));
        Assert.Equal("Currency { Type: soft, Amount: 10 }", soft.ToString());
        Assert.Equal("10(soft) -> 1(hard)", new ConversionPair { Source = soft, Target = new Currency { Type = "hard", Amount = 1 } }.ToString());
        Assert.Equal(new ConversionPair(), new ConversionPair());
    }

    private sealed class Gear
    {
        public int Level { get; set; }
    }

    [Fact]
    public void An_item_pours_its_custom_fields_into_matching_properties()
    {
        // The lower-case key "level" must still reach the property Level, while "Extra" has no
        // property to go to and must cause no error.
        var item = new Item { ItemInfoId = "gear", CustomFields = new() { ["level"] = 3, ["Extra"] = "ignored" } };

        Assert.Equal(3, item.GetItemAs<Gear>().Level);
    }

    [Fact]
    public void Content_hands_out_a_copy_of_its_currencies()
    {
        var content = new Content { Currencies = new[] { new Currency { Type = "soft", Amount = 1 } } };

        // Overwrites slot 0 of the returned array. The second read must still give "soft", so
        // callers can't change the content through it.
        content.GetCurrencies()[0] = new Currency { Type = "hard", Amount = 9 };

        Assert.Equal("soft", content.GetCurrencies()[0].Type);
        Assert.Empty(content.GetItems());
    }

    private sealed class Subject : Observable<int> { }

    private sealed class Counter : Corvane.Platform.Metagame.Patterns.Observer.IObserver<int>
    {
        public int Updates;
        public void Update(Corvane.MetagameBase.Patterns.Observer.IObservable<int> subject) => Updates++;
    }

    [Fact]
    public void An_observer_attached_twice_is_updated_twice_until_detached()
    {
        var subject = new Subject();
        var counter = new Counter();
        subject.Attach(counter);
        subject.Attach(counter);

        subject.Notify();
        subject.Detach(counter);
        subject.Notify();

        // The first Notify reaches both attachments and gives 2. One Detach removes one of them,
        // so the second Notify adds 1 and makes 3.
        Assert.Equal(3, counter.Updates);
    }
}
