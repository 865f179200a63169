/*
 * Covers the tutorial dialog look-up and the check made while its data loads. The look-up test
 * builds assets in memory, the refusal test writes JSON made by Data into a temporary content
 * folder, and the last test turns to the shipped content. TutorialDialogKeys.All is the shared
 * list of state and step pairs that the data has to hold. The content path and console logging are
 * process-wide, so Dispose restores both.
 */
using System.Text.Json;
using Engine;
using Engine.Tests.Content;
using Game.Metagame.Caches;
using Game.Tutorial;
using Game.UIFramework;

namespace Game.Tests.Tutorial;

/// <summary>The tutorial's dialog data: the look-up by state and step, and the load refusing data a step would wait on for good.</summary>
public sealed class TutorialDialogDataTests : IDisposable
{
    private readonly ContentFolder m_Content = new();

    public TutorialDialogDataTests()
    {
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
        // A minimal character and a dialog that refers to it; every entry written by Data points
        // at this one D.json, so the pairs are the one thing that varies.
        m_Content.Write("C.json", """{ "$type": "DialogUICharacterData" }""");
        m_Content.Write("D.json", """{ "$type": "DialogUIData", "m_CharacterData": { "$ref": "C.json" } }""");
    }

    public void Dispose()
    {
        Log.WriteToConsole = true;
        m_Content.Dispose();
        Application.ContentPath = null!;
    }

    /// <summary>
    /// Groups the pairs by state, giving one entry per state with its steps inside, the shape the
    /// loader reads. Leaving a pair out of the input leaves exactly that step out of the file.
    /// </summary>
    private static string Data(IEnumerable<(TutorialState state, TutorialStepDialogs step)> pairs) => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["$type"] = "TutorialDialogUIData",
        ["m_TutorialDialogs"] = pairs.GroupBy(p => p.state).Select(g => new Dictionary<string, object>
        {
            ["TutorialState"] = g.Key.ToString(),
            ["DialogSteps"] = g.Select(p => new Dictionary<string, object> { ["TutorialStep"] = p.step.ToString(), ["Dialog"] = new Dictionary<string, string> { ["$ref"] = "D.json" } }).ToList(),
        }).ToList(),
    });

    [Fact]
    public void The_first_entry_of_a_state_holding_the_step_wins_and_a_missing_pair_finds_nothing()
    {
        // Three separate instances, because the checks below compare by reference.
        var first = DataAsset.Create<DialogUIData>();
        var second = DataAsset.Create<DialogUIData>();
        var other = DataAsset.Create<DialogUIData>();
        var data = DataAsset.Create<TutorialDialogUIData>();
        // Each entry traps a different mistake: this one has the right step under another state,
        // the next has the right state without the step so the search must go on, the third should
        // win, and the fourth is a later duplicate.
        data.m_TutorialDialogs.Add(new TutorialDialog { TutorialState = TutorialState.MapIntro, DialogSteps = { new TutorialStepDialog { TutorialStep = TutorialStepDialogs.Level2MapIntro, Dialog = other } } });
        data.m_TutorialDialogs.Add(new TutorialDialog { TutorialState = TutorialState.FTUELevel2, DialogSteps = { new TutorialStepDialog { TutorialStep = TutorialStepDialogs.Level2MapRepeat, Dialog = other } } });
        data.m_TutorialDialogs.Add(new TutorialDialog { TutorialState = TutorialState.FTUELevel2, DialogSteps = { new TutorialStepDialog { TutorialStep = TutorialStepDialogs.Level2MapIntro, Dialog = first } } });
        data.m_TutorialDialogs.Add(new TutorialDialog { TutorialState = TutorialState.FTUELevel2, DialogSteps = { new TutorialStepDialog { TutorialStep = TutorialStepDialogs.Level2MapIntro, Dialog = second } } });
        Assert.Same(first, data.GetDialog(TutorialState.FTUELevel2, TutorialStepDialogs.Level2MapIntro));
        Assert.Same(other, data.GetDialog(TutorialState.MapIntro, TutorialStepDialogs.Level2MapIntro));
        // The step exists under FTUELevel2, but a match needs both halves of the pair, so the
        // answer is null.
        Assert.Null(data.GetDialog(TutorialState.MapIntro, TutorialStepDialogs.Level2MapRepeat));
    }

    [Theory]
    [InlineData(TutorialState.NewPlayer, TutorialStepDialogs.Level1DestroyMoss)]
    [InlineData(TutorialState.FTUELevel3DoorOpened, TutorialStepDialogs.Level3MapDoorOpenedIntro)]
    [InlineData(TutorialState.OrderBoard, TutorialStepDialogs.OrderBoardNeedItem)]
    public void Data_without_a_dialog_a_director_opens_is_refused_naming_its_state_and_step(TutorialState state, TutorialStepDialogs step)
    {
        // The complete file loads first, which shows that the refusal below comes from the one
        // missing pair and not from the way the JSON is built.
        m_Content.Write("Full.json", Data(TutorialDialogKeys.All));
        Assert.NotNull(AssetDatabase.Load<TutorialDialogUIData>("Full.json").GetDialog(state, step));
        // The tuple comparison drops a single pair. Were it not in the key list, both files would
        // be equal and the expected exception would not come.
        m_Content.Write("Short.json", Data(TutorialDialogKeys.All.Where(p => p != (state, step))));
        var e = Assert.Throws<ContentException>(() => AssetDatabase.Load<TutorialDialogUIData>("Short.json"));
        Assert.Contains("Short.json", e.Message);
        Assert.Contains($"{step} in state {state}", e.Message);
    }

    [Fact]
    public void The_shipped_dialogs_hold_every_pair_with_lines_whose_keys_every_language_has()
    {
        // Leaves the temporary folder for the default content folder, where the shipped dialogs
        // and language tables are.
        Application.ContentPath = null!;
        var data = AssetDatabase.Load<TutorialDialogUIData>("UI/Data/TutorialDialogs.json");
        var tables = new[] { "en", "fr", "ar" }.Select(l => JsonDocument.Parse(File.ReadAllText(Path.Combine(Application.ContentPath, "Localization", l + ".json"))).RootElement).ToList();
        foreach (var (state, step) in TutorialDialogKeys.All)
        {
            var dialog = data.GetDialog(state, step)!;
            // Without this, a dialog with no lines would pass, as the loop below would have
            // nothing to check.
            Assert.NotEmpty(dialog.Dialogs);
            // The text of a line is a localization key, looked up as a top-level property in all
            // three language tables.
            foreach (var line in dialog.Dialogs)
                Assert.All(tables, t => Assert.True(t.TryGetProperty(line.Text, out _), $"{state}/{step}: {line.Text}"));
        }
    }
}
