using Engine.UI;
using Game.Metagame.Core;
using Game.Navigation;
using Game.UI.Data.Grids;
using Game.UI.Data.Map;
using Game.UI.Data.Materials;
using Game.UI.Data.Merge;
using Game.UIFramework;
using Protos;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// The shipped game in the window, on the merge board, telling the player of a raid result the server refused again
/// (as the login's settlement keeps one aside): the frame is taken while the top bar's message stands open.
/// </summary>
public sealed class RefusedSaveMessageWindowTests
{
    private sealed class Script : StepScript
    {
        public string Shown { get; private set; } = "";

        protected override void Step(BaseMenuViewModel? current)
        {
            switch (m_Step)
            {
                case 0:
                    if (current is not MapMenuViewModel map || !map.CanvasGroup!.Interactable) return;
                    EngineObject.FindFirstOfType<MainTabButtonsViewModel>()!.OpenMenu(Menus.Merge, false);
                    m_Step++;
                    break;
                case 1:
                    if (current is not MergeMenuViewModel merge || !merge.CanvasGroup!.Interactable) return;
                    // what the settlement does with an entry refused again
                    MetagameOutbox.KeepAside(MetagameOutbox.Entry(Endpoints.EndOfRaidSave, new PlayerEndOfRaidRequest { RaidCount = 5 }), "ZRT-500: Refused by test switch");
                    m_Step++;
                    break;
                case 2:
                    var bubble = EngineObject.FindFirstOfType<MergeMessageViewModel>();
                    if (bubble is not { IsShowing: true } || bubble.Transform.LocalScale.X < 0.999f) return;
                    Shown = bubble.m_MessageText!.Text;
                    QuitAfter(0.3f);
                    m_Step++;
                    break;
            }
        }
    }

    [SkippableFact]
    public void The_top_bar_tells_the_refused_raid_result_over_the_merge_board()
    {
        var script = new Script();
        var png = ShippedGameWindow.Play(script.Frame, "refused-save-message", 2000);
        Assert.Contains("ZRT-500: Refused by test switch", script.Shown);
        Assert.True(png.Width > 0);
    }
}
