using Microsoft.Data.Sqlite;
using Server.Store;

namespace Server.Tests;

/// <summary>
/// Updates sent to the store together share its transactions: each caller learns its own outcome, and one update the
/// database refuses spoils none of the others, wherever it sits among them.
/// </summary>
public sealed class StoreBatchTests : IAsyncLifetime
{
    private readonly string directory = Path.Combine(Path.GetTempPath(), "zorrat-store-batch-" + Guid.NewGuid().ToString("N"));
    private GameStore store = null!;

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(directory);
        store = new GameStore(Path.Combine(directory, "server.db"));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await store.DisposeAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(directory, recursive: true);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(11)]
    public async Task A_refused_update_fails_alone_and_the_others_beside_it_are_stored(int refused)
    {
        const int Updates = 12;
        var saves = new Task[Updates];
        for (var i = 0; i < Updates; i++)
        {
            // a message without a kind cannot be stored: that update fails
            string kind = i == refused ? null! : "kind";
            saves[i] = store.SaveMessagesAsync("player-" + i, [new(kind, [(byte)i])]);
        }
        await Task.WhenAny(Task.WhenAll(saves), Task.Delay(TimeSpan.FromSeconds(30)));

        Assert.All(saves, s => Assert.True(s.IsCompleted));
        Assert.True(saves[refused].IsFaulted);
        for (var i = 0; i < Updates; i++)
        {
            var stored = await store.LoadMessagesAsync("player-" + i);
            if (i == refused)
            {
                Assert.Empty(stored);
                continue;
            }
            Assert.True(saves[i].IsCompletedSuccessfully);
            Assert.Equal(new[] { (byte)i }, stored["kind"]);
        }
    }

    /// <summary>Saved bytes come back as they went in, whatever their size, in a batch with others or alone.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(1000)]
    [InlineData(GameStore.LargeWriteBytes + 1)]
    public async Task Saved_bytes_come_back_unchanged_beside_other_saves(int size)
    {
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        // a player id and a kind outside plain ASCII, and the same kind saved again with other bytes before them
        const string player = "spieler-\u00fc-\u4e16";
        await store.SaveMessagesAsync(player, [new("kind-\u00e9", [1, 2, 3])]);
        var saves = new[]
        {
            store.SaveMessagesAsync(player, [new("kind-\u00e9", bytes), new("other", [9])]),
            store.SaveMessagesAsync("someone-else", [new("kind-\u00e9", [7, 7])]),
        };
        await Task.WhenAll(saves).WaitAsync(TimeSpan.FromSeconds(30));

        var stored = await store.LoadMessagesAsync(player);
        Assert.Equal(bytes, stored["kind-\u00e9"]);
        Assert.Equal(new byte[] { 9 }, stored["other"]);
        Assert.Equal(new byte[] { 7, 7 }, (await store.LoadMessagesAsync("someone-else"))["kind-\u00e9"]);
    }
}
