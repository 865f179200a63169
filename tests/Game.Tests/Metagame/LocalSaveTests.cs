/*
 * Exercises the local save requestor through load, save, overlap and failure, with real files in
 * the rig's data folder. A load has to come before a save, or the save is refused. Most tests
 * drive the tasks through the rig, which steps them to their end. The overlap test swaps in a
 * subclass whose first write waits on a gate, so that a second save surely meets a running one.
 */
using Engine;
using Game.Metagame.Requestors;

namespace Game.Tests.Metagame;

/// <summary>The local save of this application version: named by version, loaded once, saved atomically one at a time.</summary>
public sealed class LocalSaveTests : IDisposable
{
    private readonly MetagameRig m_Rig = new(withServer: false);
    private readonly MetagameCloudSaveRequestor m_Save = DataAsset.Create<MetagameCloudSaveRequestor>();

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// A missing third part counts as 0, so "1.4" gives 1_4_0, and text that is no version falls
    /// back to 0_0_0.
    /// </summary>
    [Theory]
    [InlineData("1.4.2", "game_1_4_2.save")]
    [InlineData("1.4", "game_1_4_0.save")]
    [InlineData("not a version", "game_0_0_0.save")]
    [InlineData("", "game_0_0_0.save")]
    public void The_file_is_named_by_the_application_version(string version, string name) =>
        Assert.Equal(name, MetagameCloudSaveRequestor.SaveFileName(version));

    [Fact]
    public void The_save_file_lives_in_the_data_folder() =>
        Assert.Equal(Path.Combine(m_Rig.Data, "game_1_0_3.save"), m_Save.SaveFilePath);

    [Fact]
    public void A_save_before_the_load_is_refused_and_writes_nothing()
    {
        Assert.False(m_Rig.Run(m_Save.SaveAsync()));
        Assert.False(File.Exists(m_Save.SaveFilePath));
    }

    [Fact]
    public void A_missing_or_broken_file_still_loads_and_later_saves_write_an_empty_record()
    {
        // The load answers true in spite of the unreadable text, and the next save replaces that
        // text with an empty record. No temporary file may stay behind.
        File.WriteAllText(m_Save.SaveFilePath, "{ not json");
        Assert.True(m_Rig.Run(m_Save.LoadAsync()));
        Assert.True(m_Save.HasLoaded);
        Assert.True(m_Rig.Run(m_Save.SaveAsync()));
        Assert.Equal("{}", File.ReadAllText(m_Save.SaveFilePath));
        Assert.Empty(Directory.GetFiles(m_Rig.Data, "*.tmp"));
    }

    [Fact]
    public void A_second_save_while_one_runs_is_refused()
    {
        var held = DataAsset.Create<HeldSaveRequestor>();
        m_Rig.Run(held.LoadAsync());
        // Not awaited on purpose: the call returns once the write is parked at the gate, with
        // IsSaving already set.
        var first = held.SaveAsync();
        Assert.True(held.IsSaving);

        var second = held.SaveAsync();
        // The refusal is there at once without a frame being stepped, so reading Result cannot
        // block. The write count of 1 shows that it never reached the file step.
        Assert.True(second.IsCompleted);
        Assert.False(second.Result);
        Assert.Equal(1, held.Writes);

        held.Release();
        Assert.True(m_Rig.Run(first));
        Assert.False(held.IsSaving);
        Assert.Equal("{}", File.ReadAllText(held.SaveFilePath));
        Assert.True(m_Rig.Run(held.SaveAsync()));
    }

    [Fact]
    public void A_save_that_fails_ends_with_its_error_and_lets_the_next_save_run()
    {
        m_Rig.Run(m_Save.LoadAsync());
        var folder = Path.Combine(m_Rig.Data, "gone");
        // The folder does not exist yet, which makes the write fail. Creating it below is all the
        // next save needs to succeed.
        m_Save.SaveFilePath = Path.Combine(folder, "game_1_0_3.save");

        var failed = m_Save.SaveAsync();
        // Stepped until completed, so that the failed task can be inspected: its Exception is an
        // aggregate, with the real error inside.
        Assert.True(m_Rig.StepUntil(() => failed.IsCompleted));
        Assert.IsType<DirectoryNotFoundException>(failed.Exception!.InnerException);
        Assert.False(m_Save.IsSaving);

        Directory.CreateDirectory(folder);
        Assert.True(m_Rig.Run(m_Save.SaveAsync()));
    }

    /// <summary>The save whose file write waits until the test lets it go, so a save is surely running.</summary>
    public sealed class HeldSaveRequestor : MetagameCloudSaveRequestor
    {
        /// <summary>
        /// Continuations run asynchronously, so Release returns without running the rest of the
        /// save inside its own call.
        /// </summary>
        private readonly TaskCompletionSource m_Gate = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public int Writes { get; private set; }

        public void Release() => m_Gate.TrySetResult();

        public override async Task<bool> SaveFileAsync(MetagameCloudSave save)
        {
            Writes++;
            // Only the first write waits. Later saves pass straight through to the real one.
            if (Writes == 1) await m_Gate.Task;
            return await base.SaveFileAsync(save);
        }
    }
}
