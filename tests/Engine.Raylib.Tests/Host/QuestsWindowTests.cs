using Engine.UI;
using Game.Navigation;
using Game.Shell;
using Game.UI.Data;
using Game.UI.Data.Map;
using Game.UI.Data.Quests;
using Game.UIFramework;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// The shipped game in the window: once the map stands open, a merge completes the new player's first quests, the
/// main screen's quests button is pressed, a tab is chosen, and the frame is taken with the quest rows on screen.
/// </summary>
public sealed class QuestsWindowTests
{
    private sealed class Script(int tab) : StepScript
    {
        public int Rows { get; private set; }

        public int Boxes { get; private set; }

        public int Badge { get; private set; }

        protected override void Step(BaseMenuViewModel? current)
        {
            switch (m_Step)
            {
                case 0:
                    if (current is not MapMenuViewModel map || !map.CanvasGroup!.Interactable) return;
                    // ten merges on the board, as the merge rules report them
                    var quests = AssetDatabase.Load<Game.Metagame.Quests.QuestSystem>("Data/Metagame/QuestSystem.json");
                    for (var i = 0; i < 10; i++) quests.ProgressMergeItemObjectives();
                    m_Step++;
                    break;
                case 1:
                    var button = EngineObject.FindFirstOfType<QuestsViewModel>()!;
                    Badge = button.m_QuestCount!.ActiveSelf ? int.Parse(button.m_QuestCountText!.Text) : 0;
                    if (tab < 0)
                    {
                        // the main screen itself, with the button and its badge
                        QuitAfter(0.4f);
                        m_Step = 4;
                        return;
                    }
                    button.m_Button!.Press();
                    m_Step++;
                    break;
                case 2:
                    if (current is not QuestsMenuViewModel { CanvasGroup.Interactable: true } menu) return;
                    menu.m_QuestsPanel!.Tabs[tab].Button!.Press();
                    m_Step++;
                    break;
                case 3:
                    var shown = EngineObject.FindFirstOfType<QuestsMenuViewModel>()!.m_QuestsPanel!.ShownList!;
                    Rows = shown.QuestViews.Count;
                    Boxes = shown.QuestRewardsViews.Count;
                    QuitAfter(0.4f);
                    m_Step++;
                    break;
            }
        }
    }

    [SkippableTheory]
    // tab (none: the main screen), kept as, rows and reward boxes shown
    [InlineData(-1, "quests-button", 0, 0)]
    [InlineData(0, "quests-daily", 6, 3)]
    [InlineData(2, "quests-milestones", 7, 0)]
    public void The_quests_button_opens_the_lists_with_the_new_players_quests(int tab, string keepAs, int rows, int boxes)
    {
        var script = new Script(tab);
        var png = ShippedGameWindow.Play(script.Frame, keepAs, 2000);
        Assert.Equal(2, script.Badge);
        Assert.Equal(rows, script.Rows);
        Assert.Equal(boxes, script.Boxes);
        Assert.True(png.Width > 0);
    }
}
