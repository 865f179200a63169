/*
 * Checks the static list of quality levels and the selection within it: the default levels,
 * selecting by index, change notifications, and replacing the list. The constructor resets the
 * engine, so each test starts from the five defaults with index 0 selected. The refusal tests
 * first select something other than the default, then confirm that the failed call left it in
 * place.
 */
namespace Engine.Tests.Core;

public sealed class QualitySettingsTests
{
    public QualitySettingsTests() => EngineRuntime.Reset();

    [Fact]
    public void The_default_list_holds_the_games_five_levels_in_order()
    {
        Assert.Equal(5, QualitySettings.Count);
        Assert.Equal(new[] { "MenuLow", "MenuHigh", "GameplayLow", "GameplayMedium", "GameplayHigh" }, QualitySettings.Names);
        Assert.Equal(0, QualitySettings.CurrentLevel);
    }

    [Fact]
    public void Setting_a_level_selects_it_with_its_flag_and_tells_listeners_also_when_unchanged()
    {
        var seen = new List<(int, bool)>();
        QualitySettings.LevelChanged += (i, e) => seen.Add((i, e));
        // The second call picks the same index with another flag. Listeners hear of both, and the
        // stored flag is the one from the last call.
        QualitySettings.SetQualityLevel(3, false);
        QualitySettings.SetQualityLevel(3, true);
        Assert.Equal(3, QualitySettings.GetQualityLevel());
        Assert.Equal("GameplayMedium", QualitySettings.CurrentName);
        Assert.True(QualitySettings.LastChangeAppliedExpensiveChanges);
        Assert.Equal(new[] { (3, false), (3, true) }, seen);
    }

    /// <summary>
    /// These are the nearest indexes outside the valid range of 0 to 4.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void A_level_outside_the_list_is_refused_and_nothing_changes(int index)
    {
        // Level 2 is neither the default nor an end of the list, so a fall back to 0 or a clamp to
        // 0 or 4 would be noticed.
        QualitySettings.SetQualityLevel(2);
        Assert.Throws<ArgumentOutOfRangeException>(() => QualitySettings.SetQualityLevel(index));
        Assert.Equal(2, QualitySettings.CurrentLevel);
    }

    [Fact]
    public void Levels_carry_their_anti_aliasing_and_a_level_asking_for_an_unknown_sample_count_is_refused()
    {
        Assert.Equal(new[] { 0, 4, 0, 2, 4 }, QualitySettings.Levels.Select(l => l.AntiAliasing));
        QualitySettings.SetQualityLevel(4);
        Assert.Equal(4, QualitySettings.Current.AntiAliasing);
        // The second argument is the index to select in the new list, here "Pretty".
        QualitySettings.SetLevels(new[] { new QualityLevel("Fast"), new QualityLevel("Pretty") { AntiAliasing = 8 } }, 1);
        Assert.Equal(8, QualitySettings.Current.AntiAliasing);
        Assert.Equal("Pretty", QualitySettings.CurrentName);
        // A sample count of 3 is refused while 8 was accepted, and the refused list does not
        // replace the current one.
        Assert.Throws<ArgumentException>(() => QualitySettings.SetLevels(new[] { new QualityLevel("Odd") { AntiAliasing = 3 } }));
        Assert.Equal("Pretty", QualitySettings.CurrentName);
    }

    [Fact]
    public void Designer_levels_replace_the_list_and_a_reset_brings_the_default_back()
    {
        QualitySettings.SetLevels(new[] { "Low", "High" }, 1);
        Assert.Equal(2, QualitySettings.Count);
        Assert.Equal("High", QualitySettings.CurrentName);
        Assert.Equal(0, QualitySettings.IndexOf("Low"));
        Assert.Throws<ArgumentException>(() => QualitySettings.SetLevels(Array.Empty<string>()));
        EngineRuntime.Reset();
        Assert.Equal(5, QualitySettings.Count);
    }
}
