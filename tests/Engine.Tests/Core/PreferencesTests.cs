/*
 * Checks that the static Preferences store keeps its values in one file of the current data
 * folder, sets damaged files aside, and saves both on the calling thread and on a pool thread. The
 * store is shared by the whole process, so the constructor points it at a fresh temporary folder
 * and Dispose makes it forget its values before that folder goes. Most tests set, save, reload and
 * read back, so the last assertions see what reached the file. A test that switches the data
 * folder must switch it back before it ends.
 */
namespace Engine.Tests.Core;

public sealed class PreferencesTests : IDisposable
{
    private readonly TempDir m_Dir = new();
    private readonly LogCapture m_Log = new();

    /// <summary>
    /// The path is set before the reload, so values left in memory by an earlier test are dropped
    /// and the next read comes from the empty folder.
    /// </summary>
    public PreferencesTests()
    {
        EngineRuntime.Reset();
        Application.PersistentDataPath = m_Dir.Path;
        Preferences.Reload();
    }

    /// <summary>
    /// The reload comes first because it finishes a pending background save; once the folder is
    /// deleted, such a write could make it again.
    /// </summary>
    public void Dispose()
    {
        Preferences.Reload();
        m_Log.Dispose();
        m_Dir.Dispose();
    }

    [Fact]
    public void Values_survive_a_save_and_a_reload()
    {
        Preferences.SetInt("metagame_stack_type", 6);
        Preferences.SetFloat("volume", 0.35f);
        Preferences.SetString("Localization.SelectedLanguage", "fr \"quoted\" ü");
        Preferences.SetInt("gone", 1);
        // Set and deleted before the same save, so the key must be absent from the file as well as
        // from memory.
        Preferences.DeleteKey("gone");
        Preferences.Save();
        Preferences.Reload();

        Assert.Equal(6, Preferences.GetInt("metagame_stack_type"));
        Assert.Equal(0.35f, Preferences.GetFloat("volume"));
        Assert.Equal("fr \"quoted\" ü", Preferences.GetString("Localization.SelectedLanguage"));
        Assert.False(Preferences.HasKey("gone"));
        Assert.Equal(4, Preferences.GetInt("missing", 4));
        Assert.Equal(1.5f, Preferences.GetFloat("metagame_stack_type", 1.5f)); // another kind reads as missing
        Assert.Single(Directory.GetFiles(m_Dir.Path)); // no temporary file left behind
    }

    [Fact]
    public void Each_data_folder_has_its_own_preferences_when_the_folder_changes()
    {
        Preferences.SetInt("volume", 3);
        Preferences.Save();
        using var other = new TempDir();
        Application.PersistentDataPath = other.Path;
        // No reload is called after the path changes: the read itself has to notice the new
        // folder. The other folder has no such key, hence the default 0.
        Assert.Equal(0, Preferences.GetInt("volume"));
        Preferences.SetInt("volume", 5);
        Preferences.Save();
        Application.PersistentDataPath = m_Dir.Path;
        Assert.Equal(3, Preferences.GetInt("volume"));
        Application.PersistentDataPath = other.Path;
        Assert.Equal(5, Preferences.GetInt("volume"));
        // Switched back while the other folder still exists, since it is deleted as the method
        // returns.
        Application.PersistentDataPath = m_Dir.Path;
    }

    [Fact]
    public void Unsaved_changes_are_lost_on_reload()
    {
        Preferences.SetInt("a", 1);
        Preferences.Save();
        Preferences.SetInt("a", 2);
        Preferences.Reload();
        Assert.Equal(1, Preferences.GetInt("a"));
    }

    /// <summary>
    /// The cases are broken syntax, control characters, a missing closing brace, a key given twice,
    /// and valid JSON whose root is an array. A repeated key counts as damage; neither of its
    /// values wins.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("{\"a\": {\"int\": 1}")]
    [InlineData("{\"a\": {\"int\": 1}, \"a\": {\"int\": 2}}")]
    [InlineData("[1, 2]")]
    public void A_damaged_file_is_moved_aside_with_an_error_and_the_store_starts_empty(string damaged)
    {
        // Written after the constructor's reload and still seen by HasKey below, so the store
        // loads on first access and not in Reload.
        File.WriteAllText(Preferences.FilePath, damaged);
        Assert.False(Preferences.HasKey("a"));
        Assert.True(m_Log.Has(LogType.Error, "damaged"));
        Assert.Equal(damaged, File.ReadAllText(Preferences.FilePath + ".corrupt"));
        Preferences.SetInt("a", 3);
        Preferences.Save();
        Preferences.Reload();
        Assert.Equal(3, Preferences.GetInt("a"));
    }

    [Fact]
    public void Entries_of_the_wrong_shape_are_skipped_and_the_good_ones_kept()
    {
        // One entry is a bare number and one has the right kind but a text value; neither may cost
        // the good entry or mark the whole file as damaged.
        File.WriteAllText(Preferences.FilePath, "{\"good\": {\"int\": 7}, \"bad\": 5, \"odd\": {\"int\": \"x\"}}");
        Assert.Equal(7, Preferences.GetInt("good"));
        Assert.False(Preferences.HasKey("bad"));
        Assert.False(Preferences.HasKey("odd"));
    }

    // the play time is saved every minute of a raid: its count goes to the file as text, written by a pool thread,
    // without a new text or anything else made on the main thread
    [Fact]
    public void A_count_kept_as_text_saves_as_its_text_in_the_background_without_garbage_on_the_calling_thread()
    {
        Preferences.SetString("total_play_time", "60");
        // Replaces the text entry under the same key, and GetString must then give the number as
        // text.
        Preferences.SetNumberString("total_play_time", 120);
        Assert.Equal("120", Preferences.GetString("total_play_time"));
        Preferences.Save();
        Preferences.Reload();
        Assert.Equal("120", Preferences.GetString("total_play_time"));
        Assert.Contains("\"string\": \"120\"", File.ReadAllText(Preferences.FilePath));
        // Below the int minimum of -2147483648, so the number must be carried as a long all the
        // way to the file.
        Preferences.SetNumberString("total_play_time", -9_000_000_000);
        Preferences.Save();
        Preferences.Reload();
        Assert.Equal("-9000000000", Preferences.GetString("total_play_time"));

        // An unmeasured first round, so that one-time allocations of the first background save do
        // not count against the zero below.
        Preferences.SetNumberString("total_play_time", 0);
        Preferences.SaveInBackground();
        WaitForTheBackgroundSave();
        long made = 0;
        for (var minute = 1; minute <= 5; minute++)
        {
            // The counter covers the calling thread only, so what the pool thread allocates while
            // writing is left out. The file read and the built strings of the assertion come after
            // the sum and are not counted either.
            var before = GC.GetAllocatedBytesForCurrentThread();
            Preferences.SetNumberString("total_play_time", minute * 60);
            Preferences.SaveInBackground();
            WaitForTheBackgroundSave();
            made += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Contains($"\"string\": \"{minute * 60}\"", File.ReadAllText(Preferences.FilePath));
        }
        Assert.Equal(0, made);
        Assert.Single(Directory.GetFiles(m_Dir.Path));
        // written as plain text afterwards, it is plain text again
        Preferences.SetString("total_play_time", "five minutes");
        Assert.Equal("five minutes", Preferences.GetString("total_play_time"));
    }

    /// <summary>
    /// Polls with sleeps of at least 1 ms, so 10,000 rounds last ten seconds or more. It runs
    /// inside the measured stretch, which is why its message is a constant and not an interpolated
    /// string.
    /// </summary>
    private static void WaitForTheBackgroundSave()
    {
        for (var waited = 0; Preferences.BackgroundSavePending; waited++)
        {
            Assert.True(waited < 10_000, "the background save did not finish in ten seconds");
            Thread.Sleep(1);
        }
    }

    // a save asked for in the background and not yet written when the store is forgotten is written first, to the
    // file its values came from, and a foreground save covers one asked for before it
    [Fact]
    public void A_reload_or_a_save_writes_a_background_save_asked_for_before_it()
    {
        // Not a using declaration: the finally block must move the store back to the first folder
        // before this one is deleted.
        var elsewhere = new TempDir();
        try
        {
            // the pool is kept busy so the background save cannot begin before the reload
            using var hold = new ManualResetEventSlim();
            var busy = Enumerable.Range(0, Environment.ProcessorCount * 2).Select(_ => Task.Run(() => hold.Wait())).ToArray();
            Preferences.SetInt("level", 3);
            Preferences.SaveInBackground();
            // The path changes while the save is still pending, so a save that looked up the path
            // only when writing would put level 3 in the wrong folder.
            Application.PersistentDataPath = elsewhere.Path;
            Preferences.Reload();
            // The pool is still blocked here, so the reload must have done the write itself.
            Assert.False(Preferences.BackgroundSavePending);
            Assert.Equal(0, Preferences.GetInt("level"));
            Assert.Empty(Directory.GetFiles(elsewhere.Path));

            Preferences.SetInt("level", 4);
            Preferences.SaveInBackground();
            Preferences.Save();
            Assert.False(Preferences.BackgroundSavePending);
            // Lets queued pool work run at last; the 4 saved in the foreground must still be in
            // the file afterwards.
            hold.Set();
            Task.WaitAll(busy);
            Preferences.Reload();
            Assert.Equal(4, Preferences.GetInt("level"));
            Application.PersistentDataPath = m_Dir.Path;
            Preferences.Reload();
            // The first folder holds the 3 that the reload wrote on behalf of the background save.
            Assert.Equal(3, Preferences.GetInt("level"));
        }
        finally
        {
            Application.PersistentDataPath = m_Dir.Path;
            Preferences.Reload();
            elsewhere.Dispose();
        }
    }

    [Fact]
    public void Saves_over_and_over_replace_the_file_whole_and_a_failed_write_keeps_the_old_one()
    {
        for (var minute = 1; minute <= 3; minute++)
        {
            Preferences.SetString("total_play_time", (minute * 60).ToString(System.Globalization.CultureInfo.InvariantCulture));
            Preferences.Save();
        }
        Preferences.Reload();
        Assert.Equal("180", Preferences.GetString("total_play_time"));
        Assert.Single(Directory.GetFiles(m_Dir.Path));

        // the data folder removed under a running game is made again on the next save
        Directory.Delete(m_Dir.Path, true);
        // Nothing was set since the last load, yet this save must write: with the folder gone,
        // memory holds the only copy of 180.
        Preferences.Save();
        Preferences.Reload();
        Assert.Equal("180", Preferences.GetString("total_play_time"));

        // a write that cannot land leaves the file it would have replaced, and no temporary file
        var blocked = Path.Combine(m_Dir.Path, "blocked.json");
        // A directory standing at the target path makes the final replacement fail.
        Directory.CreateDirectory(blocked);
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(blocked, "{}"));
        Assert.True(Directory.Exists(blocked));
        // GetFiles does not list directories, so the blocked one is left out and a leftover
        // temporary file would show.
        Assert.Equal([Preferences.FilePath], Directory.GetFiles(m_Dir.Path));
        // This write goes round the store, so the reload below is needed before 9 can be read.
        AtomicFile.WriteAllText(Preferences.FilePath, "{\"a\": {\"int\": 9}}");
        Preferences.Reload();
        Assert.Equal(9, Preferences.GetInt("a"));
        Assert.Single(Directory.GetFiles(m_Dir.Path));

        // a save that failed does not stand in the way of the next one
        File.Delete(Preferences.FilePath);
        Directory.CreateDirectory(Preferences.FilePath);
        Assert.ThrowsAny<IOException>(Preferences.Save);
        Directory.Delete(Preferences.FilePath);
        Preferences.SetInt("a", 10);
        Preferences.Save();
        Preferences.Reload();
        Assert.Equal(10, Preferences.GetInt("a"));
        Assert.Single(Directory.GetFiles(m_Dir.Path));
    }
}
