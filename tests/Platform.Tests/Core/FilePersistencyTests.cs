/*
 * Runs FilePersistency with the JSON serializer against a real temporary folder. The path given to
 * the constructor is used as a file by the calls without a sub path, and as a folder by those with
 * one. xUnit creates a new instance of the class for each test, so each gets its own folder, which
 * Dispose cleans up.
 */
using System.Text;
using Corvane.Persistency;
using Corvane.Persistency.Json;

namespace Platform.Tests.Core;

public class FilePersistencyTests : IDisposable
{
    private readonly TempFolder folder = new();

    public record Account(string Id, string SecurityToken, byte[] Data);

    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("bad\0path", true)]
    [InlineData("/tmp/ok", false)]
    public void Bad_construction_arguments_raise_the_parameters_exception(string? path, bool withoutSerializer)
    {
        // The flag works against its name: true passes a serializer. The first three rows thus
        // fail on their path alone, while "/tmp/ok" has a good path and fails on the null
        // serializer.
        var error = Assert.Throws<InvalidFilePersistencyParametersException>(() =>
            new FilePersistency(path, withoutSerializer && path != "/tmp/ok" ? new JsonSerializer() : null));

        Assert.StartsWith("Error trying to create new FilePersistency with parameters: filepath: `", error.Message);
    }

    [Fact]
    public void Missing_files_read_as_absent_and_delete_quietly()
    {
        var persistency = new FilePersistency(folder.File("account.json"), new JsonSerializer());

        Assert.Null(persistency.Read<Account>());
        Assert.Null(persistency.Read(typeof(Account)));
        // A value type has no null to return, so absence reads as its default.
        Assert.Equal(0, persistency.Read<int>());
        persistency.Delete();
        persistency.Delete("nothing.json");
    }

    [Fact]
    public void An_object_round_trips_as_utf8_json_without_bom_and_leaves_no_temporary_file()
    {
        var path = folder.File("account.json");
        var persistency = new FilePersistency(path, new JsonSerializer());
        var account = new Account("id-1", "token", [1, 2, 3]);

        persistency.Write(account);
        // The second write has to replace an existing file, not just create one.
        persistency.Write(account);

        var bytes = File.ReadAllBytes(path);
        // 0xEF is the first byte of a UTF-8 byte order mark.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal("{\"Id\":\"id-1\",\"SecurityToken\":\"token\",\"Data\":\"AQID\"}", Encoding.UTF8.GetString(bytes));
        var read = persistency.Read<Account>()!;
        Assert.Equal(("id-1", "token"), (read.Id, read.SecurityToken));
        // Compared apart from the rest because record equality compares arrays by reference.
        Assert.Equal(new byte[] { 1, 2, 3 }, read.Data);
        Assert.Equal(new[] { "account.json" }, Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Sub_paths_join_the_folder_with_a_slash_and_need_the_folder_to_exist()
    {
        var persistency = new FilePersistency(folder.Path, new JsonSerializer());

        persistency.Write("configs.json", new Account("a", "b", []));
        Assert.True(File.Exists(folder.File("configs.json")));
        Assert.Equal("a", persistency.Read<Account>("configs.json")!.Id);
        persistency.Delete("configs.json");
        Assert.False(File.Exists(folder.File("configs.json")));

        // Write doesn't create the missing folder; it throws.
        var elsewhere = new FilePersistency(folder.File("missing-folder"), new JsonSerializer());
        Assert.Throws<DirectoryNotFoundException>(() => elsewhere.Write("x.json", 1));
    }

    /// <summary>
    /// In the second row "a/.." cancels out and the next ".." climbs above the folder; the third is
    /// an absolute path. Reading and deleting are refused just like writing.
    /// </summary>
    [Theory]
    [InlineData("../outside.json")]
    [InlineData("a/../../outside.json")]
    [InlineData("/etc/passwd")]
    public void A_sub_path_that_leaves_the_folder_is_refused(string subPath)
    {
        var persistency = new FilePersistency(folder.Path, new JsonSerializer());

        Assert.Throws<ArgumentException>(() => persistency.Write(subPath, 1));
        Assert.Throws<ArgumentException>(() => persistency.Read<int>(subPath));
        Assert.Throws<ArgumentException>(() => persistency.Delete(subPath));
    }

    [Fact]
    public void Content_the_serializer_cannot_parse_raises_to_the_caller()
    {
        var path = folder.File("account.json");
        File.WriteAllText(path, "{ not json");

        // ThrowsAny accepts subclasses of JsonException, where Throws would demand the exact type.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => new FilePersistency(path, new JsonSerializer()).Read<Account>());
    }

    public void Dispose() => folder.Dispose();
}
