using Game.Metagame;
using Game.Metagame.Caches;
using Game.Navigation;
using Game.Tutorial;
using Game.Tutorial.Widgets;
using Game.UIFramework;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// The menu-side tutorial in the window: an account resumed in a tutorial state gets that state's dialog over its tab,
/// and once the dialog is read, the pointer the step lights.
/// </summary>
public sealed class TutorialWindowTests
{
    private sealed class Script(int dialogsToRead)
    {
        private float m_QuitAt = float.MaxValue;
        private int m_Read;

        public readonly List<TutorialPointer> Pointers = new();

        public string? Dialog { get; private set; }

        public void Frame()
        {
            if (Time.TimeSinceStart >= m_QuitAt)
            {
                EngineRuntime.RequestQuit();
                return;
            }
            if (m_Read == 0 && m_QuitAt == float.MaxValue)
                AssetDatabase.Load<TutorialPointerEvent>("UI/Channels/TutorialPointer.json").OnEventRaised += (p, on) => { if (on) Pointers.Add(p); };
            if (EngineObject.FindFirstOfType<MenuManager>()?.CurrentEnabledMenu is not DialogMenuViewModel { CanvasGroup.Interactable: true } dialog)
                return;
            if (m_Read < dialogsToRead)
            {
                for (var i = 0; i < dialog.m_TempData!.GetDialogCount(); i++) dialog.m_SkipButton!.Press();
                m_Read++;
                if (m_Read == dialogsToRead) m_QuitAt = Time.TimeSinceStart + 1.5f;
                return;
            }
            Dialog ??= dialog.m_DialogViewModel!.m_DialogText!.Text;
            if (m_QuitAt == float.MaxValue) m_QuitAt = Time.TimeSinceStart + 0.5f;
        }
    }

    [SkippableTheory]
    // the second level is still locked: the map says to play it again
    [InlineData(TutorialState.MapIntro, 0, TutorialPointer.Default, "tutorial-map-intro")]
    // the order board's introduction over the merge board
    [InlineData(TutorialState.OrderBoard, 0, TutorialPointer.Default, "tutorial-order-board")]
    // read, it lights the pointer on the order button
    [InlineData(TutorialState.OrderBoard, 1, TutorialPointer.OrderButton, "tutorial-order-pointer")]
    // the second door's map dialog read, the map tab's pointer
    [InlineData(TutorialState.SecondDoorDiscovery, 1, TutorialPointer.MapButton, "tutorial-map-pointer")]
    public void A_resumed_tutorial_state_shows_its_step_over_its_tab(TutorialState state, int read, TutorialPointer pointer, string name)
    {
        var script = new Script(read);
        var png = ShippedGameWindow.Play(script.Frame, name, 2000, state);
        if (read == 0) Assert.False(string.IsNullOrEmpty(script.Dialog));
        else Assert.Contains(pointer, script.Pointers);
        Assert.True(png.Width > 0);
    }
}
