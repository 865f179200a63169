/*
 * Checks on a real temporary folder that moving a damaged account file aside still succeeds when
 * the timestamped name is already taken.
 */
using System.Globalization;
using Corvane.Authentication;

namespace MetagameClient.Tests.Client;

public sealed class AccountFileTests : IDisposable
{
    /// <summary>
    /// The folder name holds ~1 as well, so the marker also appears in the path before the file
    /// name.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "acc~1 " + Guid.NewGuid().ToString("N"));

    public AccountFileTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, true);

    [Fact]
    public void A_damaged_file_moved_aside_twice_in_one_second_stays_beside_the_original()
    {
        var path = Path.Combine(folder, AccountFilePersistency.FileName);
        var store = new AccountFilePersistency(path);
        var now = DateTime.UtcNow;
        // Occupies the names for this second and the next two, so MoveAside meets a taken name
        // even if the clock ticks over before the call.
        for (int s = 0; s < 3; s++)
            File.WriteAllText(path + ".damaged-" + now.AddSeconds(s).ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture), "older");
        File.WriteAllText(path, "{broken");

        var aside = store.MoveAside();

        Assert.NotNull(aside);
        Assert.Equal(folder, Path.GetDirectoryName(aside));
        Assert.StartsWith(path + ".damaged-", aside);
        Assert.EndsWith("~1", aside);
        Assert.Equal("{broken", File.ReadAllText(aside!));
        Assert.False(File.Exists(path));
    }
}
