/*
 * Plants a damaged outbox file between two logins and checks that the game recovers from it. The
 * first login creates the account whose id the planted entries carry, and the game is quit before
 * the file is written. The second login has to settle the file: send the good entry, set aside
 * what cannot be sent, and leave a notice for the player. A third login then proves that nothing
 * is sent or told again.
 */
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Metagame.Core;
using Game.UI.Data.Materials;
using Google.Protobuf;
using Protos;

namespace Game.Tests.Metagame;

/// <summary>
/// The outbox found damaged at a start (an entry that cannot be sent, the same entry twice, a file that is not JSON):
/// the login completes, what cannot be sent is kept aside and the player told where, the good entries are sent once,
/// and the next start is clean.
/// </summary>
public sealed class OutboxDamageTests : IDisposable
{
    private readonly MetagameRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    private MetagameMergeGameCache Board => m_Rig.Asset<MetagameMergeGameCache>("MergeGameCache");

    public enum Damage
    {
        EmptyEntry,
        BodyNotBase64,
        BodyNotProtobuf,
        UnknownRoute,
        RouteTheOutboxDoesNotCarry,
        SameEntryTwice,
        FileNotJson,
    }

    /// <summary>
    /// With two dollar signs only doubled braces are filled in, so the single ones stay as JSON.
    /// The body is a real launcher request in base64, and its item can be looked for on the board
    /// afterwards. Two calls with the same account give identical entries, id included.
    /// </summary>
    private static string Good(string account, string id = "good") =>
        $$"""{ "Id": "{{id}}", "Account": "{{account}}", "Route": "{{Endpoints.LauncherAdd}}", "Body": "{{Convert.ToBase64String(new PlayerAddToLauncherRequest { ItemID = "good-item" }.ToByteArray())}}" }""";

    /// <summary>
    /// The fixed id "bad" is how the test recognises this entry among the refused ones.
    /// </summary>
    private static string Bad(string account, string route, string body) =>
        $$"""{ "Id": "bad", "Account": "{{account}}", "Route": "{{route}}", "Body": "{{body}}" }""";

    /// <summary>
    /// The damaged entry stands before the good one, so the good one is sent only if the outbox
    /// gets past the damage. The 0xff bytes are valid base64 but no valid message, which separates
    /// that case from the one before it. The method's name hides the framework's File class here,
    /// hence the full name where the file is written.
    /// </summary>
    private static string File(Damage damage, string account) => damage switch
    {
        Damage.EmptyEntry => $"[ null, {Good(account)} ]",
        Damage.BodyNotBase64 => $"[ {Bad(account, Endpoints.EndOfRaidSave, "@@not base 64@@")}, {Good(account)} ]",
        Damage.BodyNotProtobuf => $"[ {Bad(account, Endpoints.EndOfRaidSave, Convert.ToBase64String([0xff, 0xff, 0xff, 0xff]))}, {Good(account)} ]",
        Damage.UnknownRoute => $"[ {Bad(account, "metagame.nowhereHandler.doSomething", "")}, {Good(account)} ]",
        Damage.RouteTheOutboxDoesNotCarry => $"[ {Bad(account, Endpoints.WishlistUpdate, "")}, {Good(account)} ]",
        Damage.SameEntryTwice => $"[ {Good(account)}, {Good(account)} ]",
        Damage.FileNotJson => "[ { \"Id\": \"half",
        _ => throw new ArgumentOutOfRangeException(nameof(damage)),
    };

    /// <summary>
    /// Events are cleared first, so the checks for errors see only the login that follows.
    /// </summary>
    private void Start()
    {
        m_Rig.Events.Clear();
        m_Rig.Start();
        m_Rig.WaitFor(ConnectionStatus.Completed);
    }

    /// <summary>
    /// The flag says whether the player must get a notice. An empty entry and a repeated one lose
    /// nothing, so they are dropped without a word, while the other five cases lose something that
    /// was to be sent.
    /// </summary>
    [Theory]
    [InlineData(Damage.EmptyEntry, false)]
    [InlineData(Damage.BodyNotBase64, true)]
    [InlineData(Damage.BodyNotProtobuf, true)]
    [InlineData(Damage.UnknownRoute, true)]
    [InlineData(Damage.RouteTheOutboxDoesNotCarry, true)]
    [InlineData(Damage.SameEntryTwice, false)]
    [InlineData(Damage.FileNotJson, true)]
    public void A_damaged_outbox_never_stops_the_login_and_what_cannot_be_sent_is_kept_and_told(Damage damage, bool told)
    {
        Start();
        var account = m_Rig.StoredAccountId!;
        m_Rig.Quit();
        // Written while the game is down, so that the next start is the first to read it.
        System.IO.File.WriteAllText(MetagameOutbox.FilePath, File(damage, account));

        Start();

        Assert.DoesNotContain(m_Rig.Events, e => e.StartsWith("error:", StringComparison.Ordinal));
        Assert.Empty(MetagameOutbox.Pending());
        // the good entry went out, once
        Assert.Equal(damage == Damage.FileNotJson ? 0 : 1, Board.LauncherGridItems.Count(i => i.MaterialID == "good-item"));
        if (told)
        {
            // Taking the notice also uses it up, which is why the same call must answer false
            // further down.
            Assert.True(MetagameOutbox.TryTakeUntold(out var notice), "the player was not told");
            var text = PlayerInfoMessageManager.RefusedSaveText(notice);
            if (damage == Damage.FileNotJson)
            {
                // An unreadable file is kept whole under a new name beside the outbox, and the
                // player's text must contain that very path.
                var kept = Assert.Single(Directory.GetFiles(m_Rig.Data, MetagameOutbox.FileName + ".damaged-*"));
                Assert.Equal(MetagameOutbox.DamagedFileKey, notice.CauseKey);
                Assert.Contains(kept, text);
            }
            else
            {
                // Only the damaged entry is set aside. The good one next to it must not appear
                // here.
                var aside = Assert.Single(MetagameOutbox.Refused());
                Assert.Equal("bad", aside.Id);
                Assert.Equal(MetagameOutbox.UnsendableKey, notice.CauseKey);
                Assert.Contains(MetagameOutbox.KeptAsideFilePath, text);
            }
        }
        // Holds for every case: a told notice was taken above, and an untold case must not have
        // left one.
        Assert.False(MetagameOutbox.TryTakeUntold(out _));

        // the next start has nothing left to settle or tell
        m_Rig.Quit();
        Start();
        Assert.DoesNotContain(m_Rig.Events, e => e.StartsWith("error:", StringComparison.Ordinal));
        Assert.Empty(MetagameOutbox.Pending());
        Assert.False(MetagameOutbox.TryTakeUntold(out _));
        // The count is still 1 after another login, so the good entry was neither lost nor sent a
        // second time.
        Assert.Equal(damage == Damage.FileNotJson ? 0 : 1, Board.LauncherGridItems.Count(i => i.MaterialID == "good-item"));
    }
}
