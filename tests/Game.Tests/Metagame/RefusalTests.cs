/*
 * Drives logins into refusals and lost connections, then checks the exact events the player gets.
 * A theory row picks a Case, and its cause is set up before Start through the options callback, an
 * account file or a cache handler. The rig is then stepped until the awaited entries are in
 * rig.Events. Two tests run without the rig's server: one provokes a database conflict, the other
 * hands errors straight to the manager.
 */
using Game.Metagame;
using Game.Metagame.Caches;
using Protos;

namespace Game.Tests.Metagame;

/// <summary>Logins the server refuses or breaks off: each ends disconnected, with the error the player must see.</summary>
public sealed class RefusalTests
{
    /// <summary>
    /// A member does nothing by itself: the tests compare against it to pick a setup, so a new one
    /// needs a branch there or the login runs undisturbed.
    /// </summary>
    public enum Case
    {
        Maintenance,
        UpdateRequired,
        UnknownAccount,
        DamagedAccountFile,
        KickedDuringLogin,
        KickedAtStorageFetch,
        ServerStoppedDuringFill,
    }

    [Theory]
    [InlineData(Case.Maintenance, "error:Maintenance:", "status:Disconnected")]
    [InlineData(Case.UpdateRequired, "error:UpdateRequired:", "status:Disconnected")]
    [InlineData(Case.UnknownAccount, "status:Disconnected", "error:GenericError:401")]
    [InlineData(Case.DamagedAccountFile, "status:Disconnected", "error:GenericError:ACCOUNT_FILE_DAMAGED")]
    [InlineData(Case.KickedDuringLogin, "status:Disconnected", "error:GenericError:")]
    public void A_refused_login_ends_with_its_error_in_the_order_the_player_sees_it(Case refusal, string first, string second)
    {
        using var rig = new MetagameRig(configure: options =>
        {
            if (refusal == Case.Maintenance) options.Switches.Maintenance = true;
            if (refusal == Case.UpdateRequired) options.Switches.ForceUpdate = true;
            if (refusal == Case.KickedDuringLogin) options.Switches.KickOnRoute = "metagame.configurationHandler.getConfigs";
        });
        // This file is well-formed but names an account the server does not know, which ends in
        // 401. The damaged one below cannot be parsed and ends in ACCOUNT_FILE_DAMAGED.
        if (refusal == Case.UnknownAccount)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(rig.AccountFile)!);
            File.WriteAllText(rig.AccountFile, "{\"Id\":\"no-such-account\",\"SecurityToken\":\"not-the-token\"}");
        }
        if (refusal == Case.DamagedAccountFile)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(rig.AccountFile)!);
            File.WriteAllText(rig.AccountFile, "{ this is not an account");
        }
        rig.Start();
        // Waiting for both events leaves their order open; the exact list below decides it.
        // Maintenance shows its error before Disconnected, UnknownAccount after it.
        Assert.True(rig.StepUntil(() => rig.Events.Contains(second) && rig.Events.Contains(first)), string.Join(", ", rig.Events));
        // Stepping on after the pair has arrived lets a late or repeated event show up and break
        // the exact comparison.
        rig.Settle(30);

        Assert.Equal(new[] { "status:Connecting", "status:LoadingProfile", first, second }, rig.Events);
        // maintenance and a required update leave the connection up; the other refusals end it
        Assert.Equal(refusal is Case.Maintenance or Case.UpdateRequired, rig.Manager!.MetagameClient!.IsConnected());
        // The unreadable text must still be there, so the refused login has not replaced the
        // player's file.
        if (refusal == Case.DamagedAccountFile) Assert.Equal("{ this is not an account", File.ReadAllText(rig.AccountFile));
    }

    [Theory]
    [InlineData(Case.KickedAtStorageFetch)]
    [InlineData(Case.ServerStoppedDuringFill)]
    public void A_connection_lost_after_the_payload_came_ends_disconnected_with_an_error(Case refusal)
    {
        using var rig = new MetagameRig(configure: options =>
        {
            if (refusal == Case.KickedAtStorageFetch) options.Switches.KickOnRoute = Endpoints.StorageBoardGet;
            if (refusal == Case.ServerStoppedDuringFill) options.Switches.ReplyDelayMilliseconds = 400;
        });
        var boards = rig.Asset<MetagameMergeGameCache>("MergeGameCache");
        var filled = false;
        // Subscribed before Start so that the first fill is not missed. The flag makes the first
        // change stop the server and later changes do nothing.
        boards.CacheChanged += _ =>
        {
            // the fill is done and the storage board fetch is on its way (its answer is 400 ms off)
            if (filled || refusal != Case.ServerStoppedDuringFill) return;
            filled = true;
            rig.StopServer();
        };
        rig.Start();
        Assert.True(rig.StepUntil(() => rig.Events.Any(e => e.StartsWith("error:GenericError"))), string.Join(", ", rig.Events));
        rig.Settle(30);

        Assert.Equal("status:Disconnected", rig.Events.Last(e => e.StartsWith("status:")));
        Assert.DoesNotContain("status:Completed", rig.Events);
        // One lost connection must give one error, even though several requests may notice it.
        Assert.Single(rig.Events, e => e.StartsWith("error:"));
        Assert.Equal(ConnectionStatus.Disconnected, rig.Status.Status);
    }

    [Fact]
    public void A_game_whose_own_server_finds_its_database_held_by_another_shows_that_cause_not_a_lost_connection()
    {
        using var rig = new MetagameRig(withServer: false);
        Directory.CreateDirectory(Path.GetDirectoryName(App.EmbeddedServer.DatabasePath)!);
        // Keeping this store open on the same path is what makes the embedded server's Start throw
        // below.
        var other = new Server.Store.GameStore(App.EmbeddedServer.DatabasePath);
        try
        {
            var refused = Assert.Throws<Server.Store.StoreInUseException>(() => App.EmbeddedServer.Start());
            Assert.Equal(App.EmbeddedServer.DatabasePath, refused.FilePath);

            rig.Start();
            Assert.True(rig.StepUntil(() => rig.Events.Any(e => e.StartsWith("error:", StringComparison.Ordinal))), string.Join(", ", rig.Events));
            // The cause carries a message key and the database path as its argument, so the player
            // sees which file is held.
            Assert.Equal(Game.Metagame.Core.ServerNotices.DatabaseInUseKey, rig.ConnectionError.Cause?.Key);
            Assert.Equal(App.EmbeddedServer.DatabasePath, rig.ConnectionError.Cause?.Argument);
        }
        finally
        {
            // Disposal runs on a pool thread, so blocking here cannot deadlock on the test's
            // synchronization context.
            Task.Run(() => other.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            // StartCondition is static and would otherwise carry this conflict into later tests.
            Game.Metagame.Core.ServerNotices.StartCondition = null;
        }
    }

    /// <summary>
    /// A known code beats the message: ZRT-503 gives Maintenance though its text speaks of an
    /// update. With code 500 the lower-case words "maintenance" and "update" decide, so "Update the
    /// game" matches neither. The value "disconnect" means that no event is raised.
    /// </summary>
    [Theory]
    [InlineData("ZRT-503", "a new update is out", "Maintenance")]
    [InlineData("ZRT-426", "down for maintenance", "UpdateRequired")]
    [InlineData("500", "the server is down for maintenance", "Maintenance")]
    [InlineData("500", "please update the game", "UpdateRequired")]
    [InlineData("500", "Maintenance window (no lower-case word)", "disconnect")]
    [InlineData("500", "Update the game", "disconnect")]
    [InlineData("401", "", "disconnect")]
    public void The_refusal_rule_reads_the_first_error_only_and_its_words_case_sensitively(string code, string message, string expected)
    {
        using var rig = new MetagameRig(withServer: false);
        var manager = rig.Start();
        var raised = new List<string>();
        rig.ConnectionError.OnEventRaised += (type, _) => raised.Add(type.ToString());

        // The second error would raise Maintenance if it were read, so the rows expecting
        // UpdateRequired or nothing prove that it is ignored.
        manager.OnLoginError(new[]
        {
            new Corvane.MetagameBase.MetagameError(code, message, null),
            new Corvane.MetagameBase.MetagameError("ZRT-503", "maintenance", null),
        });

        Assert.Equal(expected == "disconnect" ? Array.Empty<string>() : new[] { expected }, raised);
        Assert.DoesNotContain("status:Maintenance", rig.Events);
    }
}
