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
}
