/*
 * Checks the new-player seed from both ends: the shipped file must load, directly and through the
 * --seed argument, and broken JSON must be refused with a message that leads a designer to the
 * mistake. The broken cases go to PlayerSeed.Parse as text, so they need no files. Missing files
 * are tested through Program.ParseArguments, which loads the seed while it reads the arguments.
 */
using MetagameClient.Tests.Server;
using Server;
using Server.Store;

namespace Server.Tests;

/// <summary>The new-player seed: designer data checked when it loads, with errors naming the file and the field.</summary>
public sealed class SeedTests
{
    private static string ShippedSeed => Path.Combine(Engine.Application.ContentPath, "Server", "NewPlayer.json");

    [Fact]
    public void The_shipped_seed_loads_and_gives_its_two_configuration_documents()
    {
        var seed = PlayerSeed.Load(ShippedSeed);
        Assert.Contains(seed.Messages, m => m is Protos.Player { CurrentCharacter: "scout" });
        Assert.Contains("\"scout\"", seed.CharactersConfigJson);
        // The same file through the command line must give the same characters document, so the
        // option is filled from the loaded seed.
        var options = Program.ParseArguments(new[] { "--seed", ShippedSeed });
        Assert.NotNull(options.NewPlayerSeed);
        Assert.Equal(seed.CharactersConfigJson, options.CharactersConfigJson);
    }

    /// <summary>
    /// Rows about other parts carry an empty Player, because leaving it out is an error of its own.
    /// In the row with two board items, both leave out y and share x 1, so the second, index 1, is
    /// named. An unknown field is reported by the message that holds it, and cut-off JSON by file
    /// and line, as no field is known.
    /// </summary>
    [Theory]
    [InlineData("{ \"messages\": { \"Player\": { \"softCurrencyBalance\": -5 } } }", "messages.Player.softCurrencyBalance")]
    [InlineData("{ \"messages\": { \"Player\": {}, \"PlayerMergeBoardResponse\": { \"BoardItems\": [ { \"Position\": { \"x\": 9, \"y\": 0 } } ] } } }", "messages.PlayerMergeBoardResponse.BoardItems[0].Position")]
    [InlineData("{ \"messages\": { \"Player\": {}, \"PlayerMergeBoardResponse\": { \"BoardItems\": [ { \"Position\": { \"x\": 1 } }, { \"Position\": { \"x\": 1 } } ] } } }", "messages.PlayerMergeBoardResponse.BoardItems[1].Position")]
    [InlineData("{ \"messages\": { \"Player\": {}, \"PlayerStorageBoardResponse\": { \"StorageItems\": [ { \"StorageIndex\": 50 } ] } } }", "messages.PlayerStorageBoardResponse.StorageItems[0].StorageIndex")]
    [InlineData("{ \"messages\": { \"Player\": {}, \"PlayerWishlistResponse\": { \"wishlistItem\": [\"a\",\"b\",\"c\",\"d\",\"e\",\"f\"] } } }", "messages.PlayerWishlistResponse.wishlistItem")]
    [InlineData("{ \"messages\": { \"Player\": { \"unlockedCharacters\": [\"scout\"], \"currentCharacter\": \"mystic\" } } }", "messages.Player.currentCharacter")]
    [InlineData("{ \"messages\": { \"Player\": { \"softCurrency\": 5 } } }", "messages.Player")]
    [InlineData("{ \"messages\": { \"Player\": {}, \"Inventory\": {} } }", "messages.Inventory")]
    [InlineData("{ \"messages\": { \"PlayerWishlistResponse\": {} } }", "messages.Player")]
    [InlineData("{ \"messages\": { \"Player\": {} }, \"configs\": { \"characters\": { \"Characters\": [ { \"Name\": \"scout\" } ] } } }", "configs.characters.Characters[0].Id")]
    [InlineData("{ \"messages\": { \"Player\": {} }, \"extras\": {} }", "extras")]
    [InlineData("{ \"messages\": ", "seed.json:1")]
    public void A_broken_seed_is_refused_naming_the_file_and_the_field(string json, string field)
    {
        // The second argument is just the name to show in errors; the text comes from the first.
        var error = Assert.Throws<SeedFileException>(() => PlayerSeed.Parse(json, "seed.json"));
        Assert.StartsWith("seed.json", error.Message);
        Assert.Contains(field, error.Message);
    }

    [Fact]
    public void A_seed_file_that_is_missing_is_refused_by_the_command_line()
    {
        // The failure comes out of ParseArguments itself, so a wrong path is known before any
        // server starts.
        var error = Assert.Throws<SeedFileException>(() => Program.ParseArguments(new[] { "--seed", "/no/such/seed.json" }));
        Assert.Contains("/no/such/seed.json", error.Message);
    }
}
