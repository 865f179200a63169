using System.Numerics;
using Engine;
using Game.HUD;
using Game.Metagame.Caches;
using Game.Shell;
using Game.Tests.Player.Rooms;
using Game.UI.Data.Screens;
using Game.UIFramework;
using Game.World.Interactables;

namespace Game.Tests.Tutorial;

/// <summary>
/// The raid's found-blueprint screen on the shipped levels, against the App's server: while the tutorial runs it opens
/// its dialog over itself once it is fully up, the raid stays stopped under both, and reading the dialog takes the
/// screen away; once the tutorial is over the screen opens no dialog and its own button closes it. Played through the
/// pointer.
/// </summary>
public sealed class FoundScreenDialogTests : IDisposable
{
    private readonly ManorRun m_Manor = new(0.05);

    public void Dispose()
    {
        m_Manor.Dispose();
        Time.TimeScale = 1f;
    }

    private HeadlessHost Host => m_Manor.Host;

    private static BaseMenuViewModel? Enabled => TutorialRun.Enabled;

    public static TheoryData<TutorialState, string, string, Vector3, float> Cases() => new()
    {
        { TutorialState.FTUELevel3, "Data/Scenes/Manor/ManorHall.json", "Study Door", new Vector3(7.2f, 0, 15), 90 },
        { TutorialState.SecondDoorDiscovery, "Data/Scenes/Marsh/Boathouse.json", "Net Store Door", new Vector3(-1, 0, 5.2f), 0 },
        { TutorialState.Completed, "Data/Scenes/Marsh/Boathouse.json", "Net Store Door", new Vector3(-1, 0, 5.2f), 0 },
        { TutorialState.Completed, "Data/Scenes/Manor/ManorHall.json", "Study Door", new Vector3(7.2f, 0, 15), 90 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_found_screen_brings_its_dialog_only_while_the_tutorial_runs_and_goes_with_it(TutorialState state, string level, string doorName, Vector3 stand, float yaw)
    {
        m_Manor.ServerRun.TutorialState = state;
        var closed = new List<Menus>();
        var opened = new List<string>();
        UnlockableGameFoundMenuViewModel? found = null;
        m_Manor.Start(() =>
        {
            AssetDatabase.Load<MenuTypeEvent>("UI/Channels/MenuClosed.json").OnEventRaised += closed.Add;
            // what the raid asks to open, and how far the found screen is up at that moment
            AssetDatabase.Load<MenuTypeParamEvent>("UI/Channels/RaidShowMenuTypeParam.json").OnEventRaised += (menu, _) =>
            {
                found ??= EngineObject.FindAllOfType<UnlockableGameFoundMenuViewModel>().SingleOrDefault();
                opened.Add($"{menu} over {(found is null ? "nothing" : $"the found screen at {found.CanvasGroup!.Alpha:F1}")}");
            };
        }, level);
        var pointer = new Foundation.Pointer(Host, m_Manor.Input.Mouse);
        var door = ManorRun.Named<InteractableDoor>(doorName);
        m_Manor.StandAt(stand, yaw);
        m_Manor.Hold(door.GetDuration(m_Manor.Player) + 0.5);

        Assert.True(Host.StepUntil(() => Enabled is UnlockableGameFoundMenuViewModel or DialogMenuViewModel { CanvasGroup.Interactable: true }, 300), $"{Enabled?.Name} shown{m_Manor.Errors}");
        // a few frames more: a dialog that comes late would show here
        Host.StepFrames(30);
        found = EngineObject.FindAllOfType<UnlockableGameFoundMenuViewModel>().Single();
        Assert.Equal(0f, Time.TimeScale);
        if (state == TutorialState.Completed)
        {
            Assert.Equal(new[] { "UnlockableFound over nothing" }, opened);
            Assert.Same(found, Enabled);
            Assert.True(found.CanvasGroup!.Interactable);
            pointer.Click(found.m_CloseButton!);
        }
        else
        {
            Assert.Equal(new[] { "UnlockableFound over nothing", "Dialog over the found screen at 1.0" }, opened);
            var dialog = Assert.IsType<DialogMenuViewModel>(Enabled);
            Assert.Same(AssetDatabase.Load<DialogUIData>("UI/Dialogs/RaidUnlockableFound.json"), dialog.m_TempData);
            // the screen stays in view under its dialog but takes no click: the dialog's button is what a click hits
            Assert.True(found.SceneObject.ActiveInHierarchy && found.CanvasGroup!.Alpha == 1f);
            Assert.False(found.CanvasGroup.Interactable);
            Assert.False(Foundation.Pointer.Hits(found.m_CloseButton!));
            Assert.True(Foundation.Pointer.Hits(dialog.m_SkipButton));
            pointer.Click(dialog.m_SkipButton);
        }

        Assert.True(Host.StepUntil(() => found.IsDestroyed && Enabled is HUDMenuViewModel, 300), $"{Enabled?.Name} shown{m_Manor.Errors}");
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(new[] { Menus.UnlockableFound }, closed.Where(m => m == Menus.UnlockableFound));
        Assert.Empty(EngineObject.FindAllOfType<DialogMenuViewModel>());
        Assert.Empty(m_Manor.ErrorLines);
    }
}
