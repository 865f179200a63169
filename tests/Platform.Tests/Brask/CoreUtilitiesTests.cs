/*
 * Checks typed coroutines, the build information file and the stored player id on top of the
 * engine that EngineFixture sets up. Coroutine tests attach a routine to a component and move it
 * on with Host.StepFrames or StepUntil. The others work on process-wide statics such as
 * Application.ContentPath and PlayerProfile, so they clear or restore what they touch.
 */
using System.Collections;
using Brask;
using Brask.Core;
using Engine;
using Platform.Tests.Core;
using Platform.Tests.Platform;

namespace Platform.Tests.CoreLibrary;

public class CoreUtilitiesTests : EngineFixture
{
    private sealed class Host2 : Component { }

    private readonly List<string> ran = new();

    /// <summary>
    /// The list shows how far the routine got: "after value" appears only if someone resumes it
    /// once the value has been yielded.
    /// </summary>
    private IEnumerator Yields(object? first, object? second, object value)
    {
        ran.Add("start");
        yield return first;
        yield return second;
        yield return value;
        ran.Add("after value");
    }

    private static IEnumerator Throws()
    {
        yield return null;
        throw new InvalidDataException("broken");
    }

    [Fact]
    public void A_wrapped_routine_ends_with_its_first_value_and_runs_no_further()
    {
        var owner = new SceneObject("Owner").AddComponent<Host2>();
        var finished = 0;
        // The null and the wait are treated as pauses; 42 is the first yield that is an int, so it
        // becomes the result.
        var routine = owner.StartCoroutine<int>(Yields(null, new WaitForSecondsRealtime(0.05f), 42));
        routine.Finished += () => finished++;
        Assert.True(StepUntil(() => routine.HasValue));
        // Extra frames give a wrongly resumed routine the chance to add "after value" or to raise
        // Finished again.
        Host.StepFrames(3);
        Assert.Equal((42, 1), (routine.Value, finished));
        Assert.Equal(["start"], ran);
    }

    [Fact]
    public void An_error_or_a_cancel_ends_the_routine_once()
    {
        var owner = new SceneObject("Owner").AddComponent<Host2>();
        var failing = owner.StartCoroutine<string>(Throws());
        var finished = 0;
        failing.Finished += () => finished++;
        Host.StepFrames(3);
        // The exception is kept and thrown when Value is read, not out of the frame step.
        Assert.Throws<InvalidDataException>(() => failing.Value);
        Assert.Equal((false, 1), (failing.IsCancelled, finished));

        var waiting = owner.StartCoroutine<string>(Yields(null, null, "late"));
        waiting.Cancel();
        Assert.True(waiting.IsCancelled);
        Assert.Throws<OperationCanceledException>(() => waiting.Value);
        // No frame is stepped, so Value is read while the routine is still before its value.
        Assert.Throws<InvalidOperationException>(() => owner.StartCoroutine<int>(Yields(null, null, "text")).Value);
    }

    [Fact]
    public void A_build_file_is_read_by_key_and_written_back_in_field_order()
    {
        // Covers padding around a value, a line without a colon, which is skipped, and keys out of
        // order. On writing, AppVersion moves to the front and the missing BuildDate becomes an
        // empty entry.
        var data = new BuildInfoData("[BuildInfo]\nBuildNumber:  42 \nno colon here\nIsRetail:  true\nAppVersion: 1.2.3\n");
        Assert.Equal(("42", "1.2.3", true), (data.BuildNumber, data.AppVersion, data.IsRetail));
        Assert.StartsWith("[BuildInfo]\nAppVersion: 1.2.3\nBuildNumber: 42\nBuildDate: \nIsRetail: True\n", data.ToString());
        Assert.Equal("Not a BuildInfo", Assert.Throws<FormatException>(() => new BuildInfoData("BuildNumber: 1")).Message);
        Assert.Throws<FormatException>(() => new BuildInfoData("[BuildInfo]\nIsRetail: yes"));
    }

    [Fact]
    public void The_build_number_counts_as_changed_on_the_first_run_only()
    {
        using var content = new TempFolder();
        Directory.CreateDirectory(Path.Combine(content.Path, "Resources"));
        File.WriteAllText(Path.Combine(content.Path, "Resources", "BuildInfo.txt"), "[BuildInfo]\nBuildNumber: 42\n");
        var saved = Application.ContentPath;
        try
        {
            Application.ContentPath = content.Path;
            Assert.Equal("42", BuildInfo.BuildNumber);
            Assert.Equal("", BuildInfo.LastRunBuildNumber);
            Assert.True(BuildInfo.HasBuildNumberChanged);

            // Reset stands for a restart. Both paths are set again after it, and keeping the same
            // data folder lets the second run find the "42" saved by the first.
            EngineRuntime.Reset();
            Application.ContentPath = content.Path;
            Application.PersistentDataPath = Data.Path;
            Assert.Equal("42", BuildInfo.LastRunBuildNumber);
            Assert.False(BuildInfo.HasBuildNumberChanged);
        }
        finally
        {
            Application.ContentPath = saved;
        }
    }

    [Fact]
    public void The_stored_player_id_raises_its_change_once_and_ignores_empty_text()
    {
        // Clears any earlier id; otherwise the first assignment might not count as a change.
        PlayerProfile.playerId.Forget();
        var changes = 0;
        PlayerProfile.PlayerIdChanged += () => changes++;
        PlayerProfile.PlayerId = "player-1";
        PlayerProfile.PlayerId = "player-1";
        PlayerProfile.PlayerId = "";
        Assert.Equal(("player-1", 1), (PlayerProfile.PlayerId, changes));
        Assert.Equal("player-1", Preferences.GetString(PlayerProfile.PlayerIdKey));
    }
}
