/*
 * Plays the shipped game with a script that presses its way from the map to the loadout and on to
 * one collection, then checks what the script recorded. Each step returns without advancing until
 * the menu it needs is current and interactable, so a press is not sent to a menu still opening.
 * The results are written only in the last step; a run that stalls earlier leaves them at their
 * defaults, and the assertions after Play fail.
 */
using System.Numerics;
using Engine.UI;
using Game.Loadout;
using Game.Navigation;
using Game.Shell;
using Game.UI.Data.Characters;
using Game.UI.Data.Grids;
using Game.UI.Data.Map;
using Game.UIFramework;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// The shipped game in the window: the map's loadout opens, and its gadget and character collections open over it,
/// drawn on top and taking the clicks, with the loadout waiting underneath.
/// </summary>
public sealed class LoadoutWindowTests
{
    private sealed class Script(string collection) : StepScript
    {
        public string Shown { get; private set; } = "";

        public bool BackButtonOnTop { get; private set; }

        public bool LoadoutUnderneath { get; private set; }

        private static SceneObject? HitAt(SceneObject target)
        {
            var corners = RectTransform.Of(target).GetWorldCorners();
            // Corners 0 and 2 are opposite, so half their sum is the centre: (100, 20) and (180,
            // 60) give (140, 40).
            var at = RectTransformUtility.WorldToScreenPoint(null, (corners[0] + corners[2]) / 2f);
            return EventSystem.Raycast(at).SceneObject;
        }

        protected override void Step(BaseMenuViewModel? current)
        {
            switch (m_Step)
            {
                case 0:
                    if (current is not MapMenuViewModel { CanvasGroup.Interactable: true } map) return;
                    map.SceneObject.GetComponentInChildren<LoadoutEntryViewModel>()!.m_Button!.Press();
                    m_Step++;
                    break;
                case 1:
                    if (current is not LoadoutMenuViewModel { CanvasGroup.Interactable: true } loadout) return;
                    // Any value other than "gadgets" takes the character branch, so a new
                    // collection needs its own case here.
                    CollectionEntryViewModel entry = collection == "gadgets" ? loadout.SceneObject.GetComponentInChildren<GadgetsViewModel>()! : loadout.SceneObject.GetComponentInChildren<CharacterViewModel>()!;
                    entry.m_Button!.Press();
                    m_Step++;
                    break;
                case 2:
                    if (current is not CollectionMenuViewModel { CanvasGroup.Interactable: true } shown) return;
                    Shown = shown.GetType().Name;
                    var hit = HitAt(shown.m_BackButton.SceneObject);
                    // The ray may strike a graphic nested in the button, so a descendant counts as
                    // the button too; hitting nothing leaves this false.
                    BackButtonOnTop = hit is not null && (hit == shown.m_BackButton.SceneObject || hit.Transform.IsChildOf(shown.m_BackButton.Transform));
                    LoadoutUnderneath = EngineObject.FindFirstOfType<LoadoutMenuViewModel>() is { } under && under.SceneObject.ActiveInHierarchy;
                    QuitAfter(0.5f);
                    // Step 3 matches no case, so the results stay as recorded while the game runs
                    // on until it quits.
                    m_Step++;
                    break;
            }
        }
    }

    [SkippableTheory]
    [InlineData("gadgets", nameof(GadgetMenuViewModel))]
    [InlineData("characters", nameof(CharacterMenuViewModel))]
    public void A_collection_opens_over_the_loadout_on_top_and_the_loadout_waits_underneath(string collection, string menu)
    {
        var script = new Script(collection);
        var png = ShippedGameWindow.Play(script.Frame, "loadout-" + collection, 1500);
        Assert.Equal(menu, script.Shown);
        Assert.True(script.BackButtonOnTop, "a click on the collection's back button lands elsewhere");
        Assert.True(script.LoadoutUnderneath, "the loadout closed under the collection");
        Assert.True(png.Width > 0);
    }
}
