/*
 * Runs complete logins against the harness's server and checks the account file, the cached
 * configurations, the hooks and the errors a login ends with. harness.Login returns a session that
 * exposes the result, the payload hooks and the configuration hooks. Repeated logins on one
 * harness share its data folder, so what the first start stores decides what the second one does.
 * Tests of bad starts prepare the account file, a server switch or a throwing hook before the
 * login concerned. The last test uses the account store alone, without harness or server.
 */
using System.Text;
using System.Text.Json;
using Corvane.Authentication;
using Corvane.Configuration;
using Corvane.Logging;
using Corvane.MetagameBase;
using Google.Protobuf;
using MetagameClient.Tests.Server;

namespace MetagameClient.Tests.Client;

[Collection(EngineCollection.Name)]
public class LoginTests
{
    [Fact]
    public void The_first_start_creates_an_account_and_the_second_authenticates_it()
    {
        using var harness = new ClientHarness();

        var first = harness.Login();
        var player = first.LoggedIn;
        // 36 characters is the length of a GUID written with hyphens. The short id is its first
        // eight characters, the part before the first hyphen.
        Assert.Equal(36, player.Id!.Length);
        Assert.Equal(player.Id[..8], player.ShortId);

        using (var file = JsonDocument.Parse(File.ReadAllBytes(harness.AccountPath)))
        {
            var root = file.RootElement;
            Assert.Equal(player.Id, root.GetProperty("Id").GetString());
            Assert.Equal(player.SecurityToken, root.GetProperty("SecurityToken").GetString());
            Assert.Equal(player.ShortId, root.GetProperty("ShortId").GetString());
        }
        // The file holds the security token, so only its owner may read or write it. Windows has
        // no such mode bits, and File.GetUnixFileMode is not supported there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(harness.AccountPath));
        // No temporary file may be left beside the account once it has been written.
        Assert.Empty(Directory.GetFiles(harness.DataFolder, "*.tmp"));
        first.Stop();

        // This start finds the account file of the first one in the same data folder, so it must
        // end with an equal player and not a new one.
        var second = harness.Login();
        Assert.Equal(player, second.LoggedIn);
        // the stored player authenticated: the create-account hooks of this start never ran
        Assert.Equal(PayloadHooks.Methods.Length, second.Payload.Received.Count);
        second.Stop();
    }

    /// <summary>
    /// Each row has a label for failure messages, then the id and the token the server will answer
    /// with. The last id has the right length but ends in "zz", which are not hexadecimal digits,
    /// so a check of length alone would let it through.
    /// </summary>
    public static TheoryData<string, string, string> MalformedCreations => new()
    {
        { "an empty answer", "", "" },
        { "no token", "3f2b8c1e-7d4a-4e2b-9c1f-2a6b8d0e4f11", "" },
        { "no id", "", "token" },
        { "an id that is not an account id", "player-1", "token" },
        { "an id of 36 characters that is not an account id", "3f2b8c1e-7d4a-4e2b-9c1f-2a6b8d0e4fzz", "token" },
    };

    [Theory]
    [MemberData(nameof(MalformedCreations))]
    public void An_account_creation_answer_without_a_usable_account_is_not_stored_and_the_next_start_creates_one(string answer, string id, string token)
    {
        using var harness = new ClientHarness();
        // The global prefix is needed because Server alone would mean the
        // MetagameClient.Tests.Server namespace here. The switch is not cleared before the second
        // login, so the test relies on the replacement being used up by the first answer.
        harness.Server.Server.Switches.AnswerInstead = new global::Server.AnswerInstead(LoginFlow.CreateAccount,
            new Protos.CreateAccountResponse { Id = id, SecurityToken = token }.ToByteArray());

        var first = harness.Login();
        var error = Assert.Single(first.Result.Errors);
        // Assert.True is used with a text so that a failure names the row it came from.
        Assert.True(error.Code == MetagameAuthenticationClient.BadAccountAnswerCode, answer + ": " + error);
        Assert.Contains("no usable account", error.Msg);
        // A stored bad answer would be taken for the account at the next start, which would then
        // fail as well and not ask for a new one.
        Assert.False(File.Exists(harness.AccountPath), answer + ": the answer was stored as the account");
        first.Stop();

        // the next start asks again and gets an account
        var second = harness.Login();
        Assert.True(MetagameAuthenticationClient.IsAccountId(second.LoggedIn.Id));
        Assert.Equal(second.LoggedIn.Id, JsonDocument.Parse(File.ReadAllBytes(harness.AccountPath)).RootElement.GetProperty("Id").GetString());
        second.Stop();
    }

    [Fact]
    public void All_fourteen_hooks_receive_their_values_on_the_main_thread()
    {
        using var harness = new ClientHarness();
        // Taken before the login, so it can be compared with the thread on which the hooks ran.
        int mainThread = Environment.CurrentManagedThreadId;

        var session = harness.Login();
        // The text is thrown away. The call fails the test at once if the login ended without a
        // player.
        session.LoggedIn.ToString();

        // Both sides are sorted, so the comparison covers which hooks ran and not their order.
        Assert.Equal(PayloadHooks.Methods.OrderBy(m => m), session.Payload.Received.Keys.OrderBy(k => k));
        Assert.All(session.Payload.Received, pair => Assert.NotNull(pair.Value));
        Assert.Equal(mainThread, session.Payload.MainThreadId);
        // One call delivers both configurations, so the hook must not run once per configuration.
        Assert.Equal(1, session.Configs.Calls);
        Assert.NotNull(session.Configs.Player);
        Assert.NotNull(session.Configs.Characters?.Characters);
        session.Stop();
    }

    [Fact]
    public void Configurations_are_cached_by_sha1_and_not_sent_again()
    {
        using var harness = new ClientHarness();

        // Nothing is cached yet, so this login has to fetch both configurations and log a line for
        // each.
        harness.Login().Stop();
        var received = harness.Logger.At(LogLevel.Debug).Where(l => l.StartsWith("Received new version for config: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, received.Count);
        foreach (var name in new[] { "player", "characters" })
        {
            // the cache file is a JSON string with the base64 of the document
            var cached = Convert.FromBase64String(JsonSerializer.Deserialize<string>(File.ReadAllText(Path.Combine(harness.ConfigsPath, name)))!);
            // The hash is taken over the decoded document, not over the base64 text in the file,
            // and must equal the one logged on arrival.
            var hash = new Hasher().GenerateHash(cached);
            Assert.Contains($"Received new version for config: {name}, hash: {hash}", received);
        }

        var second = harness.Login();
        second.LoggedIn.ToString();
        // The logger keeps the lines of both logins, so a total still at 2 means that the second
        // login received no new version.
        Assert.Equal(2, harness.Logger.At(LogLevel.Debug).Count(l => l.StartsWith("Received new version for config: ", StringComparison.Ordinal)));
        // The hook runs on this start too, with values that come from the cache.
        Assert.Equal(1, second.Configs.Calls);
        Assert.NotNull(second.Configs.Characters?.Characters);
        second.Stop();
    }

    [Fact]
    public void Neither_the_security_token_nor_the_private_id_reaches_a_log()
    {
        using var harness = new ClientHarness();
        var first = harness.Login();
        var token = first.LoggedIn.SecurityToken!;
        first.Stop();
        // The first login covers account creation and this one covers authentication with the
        // stored token, so both paths write to the log being searched.
        harness.Login().Stop();

        // Guards the two searches below, which would pass on an empty log without proving
        // anything.
        Assert.NotEmpty(harness.Logger.Lines);
        Assert.DoesNotContain(harness.Logger.Lines, l => l.Text.Contains(token, StringComparison.Ordinal));
        Assert.DoesNotContain(harness.Logger.Lines, l => l.Text.Contains(ClientHarness.PrivateId, StringComparison.Ordinal));
    }

    /// <summary>
    /// Two kinds of damage have two reasons: text that is cut off or is an array cannot be read as
    /// a record, while a valid object without id or token is readable but incomplete.
    /// </summary>
    [Theory]
    [InlineData("{\"Id\": \"abc\", ", "it is not a readable account record")]
    [InlineData("{\"Id\": \"0a1b2c3d-0000-0000-0000-000000000000\"}", "the id or the security token is missing")]
    [InlineData("{}", "the id or the security token is missing")]
    [InlineData("[1, 2, 3]", "it is not a readable account record")]
    public void A_damaged_account_file_stays_in_place_and_every_start_fails_naming_it(string content, string reason)
    {
        using var harness = new ClientHarness();
        File.WriteAllText(harness.AccountPath, content);

        // The second start shows that the first failure neither repaired nor replaced the file.
        for (int start = 0; start < 2; start++)
        {
            var session = harness.Login();

            var error = Assert.Single(session.Result.Errors);
            Assert.Equal(MetagameError.DamagedAccountFileCode, error.Code);
            Assert.Contains(harness.AccountPath, error.Msg);
            Assert.Contains(reason, error.Msg);
            Assert.Contains("restore the file", error.Msg);
            Assert.Null(session.Result.Player);
            session.Stop();
        }

        // never a silent new account: the file is as it was, and nothing else was written beside it
        Assert.Equal(content, File.ReadAllText(harness.AccountPath));
        // The pattern also matches names that continue after the account file's name, so a backup
        // or temporary copy would raise the count above one.
        Assert.Single(Directory.GetFiles(harness.DataFolder, AccountFilePersistency.FileName + "*"));
    }

    [Fact]
    public void A_stored_account_the_server_does_not_know_fails_naming_the_file_and_the_cause()
    {
        using var harness = new ClientHarness();
        // The record is complete and well formed, so it passes the checks on the file and is
        // turned down by the server, with code 401.
        File.WriteAllText(harness.AccountPath, "{\"Id\": \"0a1b2c3d-0000-0000-0000-000000000000\", \"SecurityToken\": \"not-known-here\", \"ShortId\": \"0a1b2c3d\"}");

        var session = harness.Login();

        var error = Assert.Single(session.Result.Errors);
        Assert.Equal("401", error.Code);
        Assert.Contains(harness.AccountPath, error.Msg);
        Assert.Contains("does not know the account", error.Msg);
        Assert.Equal(harness.AccountPath, error.Metadata!["file"]);
        // The message points to the file but must not repeat the token stored in it.
        Assert.DoesNotContain("not-known-here", error.Msg);
        session.Stop();
    }

    [Fact]
    public void A_throwing_response_hook_ends_the_login_with_an_error()
    {
        using var harness = new ClientHarness();

        // The delegate arms the session's hook with an exception, whose text must turn up in the
        // login error.
        var session = harness.Login(s => s.Payload.ThrowThis = new InvalidOperationException("hook broke"));

        var error = Assert.Single(session.Result.Errors);
        Assert.Equal(MetagameError.ClientExceptionCode, error.Code);
        Assert.Contains("hook broke", error.Msg);
        Assert.Null(session.Result.Player);
        // The login stops at the failing response hook, so the configuration hook is not reached.
        Assert.Equal(0, session.Configs.Calls);
        session.Stop();
    }

    [Fact]
    public void A_throwing_configuration_hook_ends_the_login_with_an_error()
    {
        using var harness = new ClientHarness();

        // This hook runs later in the login than the response hooks, but its exception is reported
        // under the same client code.
        var session = harness.Login(s => s.Configs.ThrowThis = new FormatException("bad config"));

        var error = Assert.Single(session.Result.Errors);
        Assert.Equal(MetagameError.ClientExceptionCode, error.Code);
        Assert.Contains("bad config", error.Msg);
        // the account was created and stays stored
        Assert.True(File.Exists(harness.AccountPath));
        session.Stop();
    }

    [Theory]
    [InlineData(true, "ZRT-503")]
    [InlineData(false, "ZRT-426")]
    public void A_server_switched_to_maintenance_or_update_fails_the_login_with_its_code(bool maintenance, string code)
    {
        using var harness = new ClientHarness();
        // Leaves a stored account behind, so the switched server is met by a returning player and
        // not during account creation.
        harness.Login().Stop();
        if (maintenance) harness.Server.Server.Switches.Maintenance = true;
        else harness.Server.Server.Switches.ForceUpdate = true;

        var session = harness.Login();

        Assert.Equal(code, Assert.Single(session.Result.Errors).Code);
        // The refusal comes before any payload is handed out, so neither kind of hook has run in
        // this session.
        Assert.Empty(session.Payload.Received);
        Assert.Equal(0, session.Configs.Calls);
        session.Stop();
    }

    [Fact]
    public void A_refused_token_is_the_login_error_and_no_account_is_created()
    {
        using var harness = new ClientHarness();
        var first = harness.Login();
        var player = first.LoggedIn;
        first.Stop();
        // Keeps the real id and replaces just the token, so the server is asked about an account
        // it knows.
        File.WriteAllText(harness.AccountPath, JsonSerializer.Serialize(new { Id = player.Id, SecurityToken = "not-the-token" }));

        var session = harness.Login();

        var error = Assert.Single(session.Result.Errors);
        Assert.False(string.IsNullOrEmpty(error.Code));
        // An unchanged id shows that the refusal did not lead to a new account being written over
        // the old one.
        Assert.Equal(player.Id, JsonDocument.Parse(File.ReadAllText(harness.AccountPath)).RootElement.GetProperty("Id").GetString());
        session.Stop();
    }

    [Fact]
    public void The_account_file_is_json_of_the_player_with_the_declared_member_names()
    {
        // Works in a temporary folder of its own, which the finally block deletes even when an
        // assertion fails.
        var folder = Directory.CreateTempSubdirectory("account-file");
        try
        {
            var path = Path.Combine(folder.FullName, AccountFilePersistency.FileName);
            var store = new AccountFilePersistency(path);
            store.Write(new Player { Id = "1234", SecurityToken = "t" });
            // The short id is written although only id and token were set. An id of fewer than
            // eight characters is used whole, so "1234" gives "1234". The exact text fixes the
            // member names and their order.
            Assert.Equal("{\"Id\":\"1234\",\"SecurityToken\":\"t\",\"ShortId\":\"1234\"}", Encoding.UTF8.GetString(File.ReadAllBytes(path)));
            // Read returns another object than the one written, so this equality rests on the
            // values of the player.
            Assert.Equal(new Player { Id = "1234", SecurityToken = "t" }, store.Read<Player>());
        }
        finally
        {
            folder.Delete(true);
        }
    }
}
