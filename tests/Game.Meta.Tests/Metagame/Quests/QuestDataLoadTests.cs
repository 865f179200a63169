/*
 * Writes quests, one list and a quest system as JSON, loads the system and expects the load to
 * throw. QuestFile makes the quest files, Refused supplies the waiting patterns, and the single
 * test turns each row into a content folder. The error has to point at the system file and the
 * quest's place in its lists, not at the quest's own file.
 */
using Engine;
using Game.Metagame.Quests;

namespace Game.Tests.Metagame.Quests;

/// <summary>Quest lists the login could not decide are refused when the data loads, naming the quests.</summary>
public sealed class QuestDataLoadTests
{
    /// <summary>
    /// Each id in waitsFor becomes a condition that refers to another quest by path, so a file of
    /// that name must exist under Data/Q. Without ids the condition array is empty.
    /// </summary>
    private static string QuestFile(string id, params string[] waitsFor) =>
        $$"""{ "$type": "QuestData", "m_Id": "{{id}}", "m_Objective": "RaidStarted", "m_ObjectiveTargetAmount": 1, "m_UnlockConditions": [ {{string.Join(", ", waitsFor.Select(w => $$"""{ "m_UnlockCondition": "QuestsCompleted", "m_CompletedQuest": { "$ref": "Data/Q/{{w}}.json" } }"""))}} ] }""";

    /// <summary>
    /// The field names the listed quest from which the loop is reported: in the second row 'a'
    /// waits for nothing, so index 1, 'b', is refused.
    /// </summary>
    public static TheoryData<string, string[][], string, string> Refused => new()
    {
        // quests (name, then the quests it waits for), the field refused, words of the problem
        { "two quests waiting for each other", new[] { new[] { "a", "b" }, new[] { "b", "a" } }, "m_QuestLists[0].m_Quests[0]", "'a' -> 'b' -> 'a'" },
        { "a quest waiting for itself", new[] { new[] { "a" }, new[] { "b", "b" } }, "m_QuestLists[0].m_Quests[1]", "'b' -> 'b'" },
        { "a longer loop", new[] { new[] { "a", "b" }, new[] { "b", "c" }, new[] { "c", "a" } }, "m_QuestLists[0].m_Quests[0]", "'a' -> 'b' -> 'c' -> 'a'" },
        { "a quest waiting for one no list holds", new[] { new[] { "a", "x" } }, "m_QuestLists[0].m_Quests[0]", "'x', which no quest list holds" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Quests_whose_conditions_can_never_be_decided_are_refused_at_load(string why, string[][] quests, string field, string problem)
    {
        EngineRuntime.Reset();
        using var content = new Engine.Tests.Content.ContentFolder();
        // Written for all rows but never put in the list, so the row that waits for 'x' fails on
        // list membership and not on a missing file.
        content.Write("Data/Q/x.json", QuestFile("x"));
        foreach (var q in quests) content.Write($"Data/Q/{q[0]}.json", QuestFile(q[0], q[1..]));
        content.Write("Data/List.json", $$"""{ "$type": "QuestList", "m_Id": "list", "m_RestartPeriod": "Daily", "m_Quests": [ {{string.Join(", ", quests.Select(q => $$"""{ "$ref": "Data/Q/{{q[0]}}.json" }"""))}} ] }""");
        content.Write("Data/System.json", """{ "$type": "QuestSystem", "m_QuestLists": [ { "$ref": "Data/List.json" } ] }""");

        var e = Assert.Throws<ContentException>(() => AssetDatabase.Load<QuestSystem>("Data/System.json"));
        Assert.Equal("Data/System.json", e.File);
        Assert.Equal(field, e.FieldPath);
        Assert.True(e.Problem.Contains(problem, StringComparison.Ordinal), $"{why}: {e.Problem}");
    }
}
