/*
 * Pins down the value rules of small client types: equality and hashing of errors and players,
 * conversion of framework errors, the short player id and snake-case member names. The tests are
 * mostly tables of inputs with expected results and use neither server nor queue.
 */
using Corvane.MetagameBase;
using Zorrat;
using Player = Corvane.Authentication.Player;

namespace MetagameClient.Tests.Client;

public class ValueTests
{
    /// <summary>
    /// Each row holds two metadata maps and whether they count as equal. The last row lists the
    /// same pairs in a different order, so a comparison or hash that depends on insertion order
    /// would fail.
    /// </summary>
    public static TheoryData<Dictionary<string, object>?, Dictionary<string, object>?, bool> MetadataCases => new()
    {
        { new() { ["retry"] = "later" }, new() { ["retry"] = "later" }, true },
        { null, null, true },
        { new(), new(), true },
        { new() { ["retry"] = "later" }, null, false },
        { new() { ["retry"] = "later" }, new() { ["retry"] = "now" }, false },
        { new() { ["a"] = "1", ["b"] = "2" }, new() { ["b"] = "2", ["a"] = "1" }, true },
    };

    [Theory]
    [MemberData(nameof(MetadataCases))]
    public void Errors_are_equal_by_code_message_and_metadata_content_and_equal_errors_hash_alike(
        Dictionary<string, object>? left, Dictionary<string, object>? right, bool equal)
    {
        var a = new MetagameError("ZRT-503", "maintenance", left);
        var b = new MetagameError("ZRT-503", "maintenance", right);
        Assert.Equal(equal, a.Equals(b));
        // Equality is checked from both sides, because a map compared with null could give
        // different answers depending on which side holds the null.
        Assert.Equal(equal, b.Equals(a));
        // Unequal errors may share a hash code, so hashes are compared just for the equal rows.
        if (equal) Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.Equal("ZRT-503: maintenance", a.ToString());
        Assert.NotEqual(a, new MetagameError("ZRT-503", "other", left));
    }

    [Fact]
    public void A_framework_error_keeps_its_code_and_message_and_gets_an_empty_map_without_metadata()
    {
        var bare = Corvane.MetagameBase.MetagameClient.CreateMetagameError(new ZorratError("ZRT-503", "down"));
        Assert.Equal(("ZRT-503", "down"), (bare.Code, bare.Msg));
        // Missing metadata becomes an empty map, so readers of a converted error need no null
        // check.
        Assert.Empty(bare.Metadata!);
        var withData = Corvane.MetagameBase.MetagameClient.CreateMetagameError(new ZorratError("409", "", new() { ["k"] = "v" }));
        Assert.Equal("v", withData.Metadata!["k"]);
    }

    /// <summary>
    /// Covers an id longer than eight characters, one of exactly eight, a shorter one, an empty one
    /// and null, which stays null.
    /// </summary>
    [Theory]
    [InlineData("0a1b2c3d-1111-2222-3333-444455556666", "0a1b2c3d")]
    [InlineData("12345678", "12345678")]
    [InlineData("1234", "1234")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void The_short_id_is_the_first_eight_characters_or_the_whole_shorter_id(string? id, string? shortId)
    {
        Assert.Equal(shortId, new Player { Id = id }.ShortId);
    }

    [Fact]
    public void Players_are_equal_by_id_and_token()
    {
        Assert.Equal(new Player { Id = "a", SecurityToken = "t" }, new Player { Id = "a", SecurityToken = "t" });
        Assert.NotEqual(new Player { Id = "a", SecurityToken = "t" }, new Player { Id = "a", SecurityToken = "u" });
        Assert.Equal(new Player { Id = "a", SecurityToken = "t" }.GetHashCode(), new Player { Id = "a", SecurityToken = "t" }.GetHashCode());
    }

    /// <summary>
    /// A capital after the first character gets an underscore before it, so "AB" splits into
    /// "_a_b". Digits cause no break, and an underscore already present is kept without being
    /// doubled.
    /// </summary>
    [Theory]
    [InlineData("SecurityToken", "security_token")]
    [InlineData("AdditionalArgs", "additional_args")]
    [InlineData("", "")]
    [InlineData("A", "a")]
    [InlineData("PlayerAB", "player_a_b")]
    [InlineData("Id2_x", "id2_x")]
    public void Member_names_go_to_snake_case_letter_by_letter(string name, string expected)
    {
        Assert.Equal(expected, SnakeCaseContractResolver.ToSnakeCase(name));
    }
}
