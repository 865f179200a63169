using Game.Metagame;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.Navigation;
using Game.Shell;
using Game.UI.Data;
using Game.UI.Data.Blueprints;
using Game.UI.Data.Map;
using Game.UI.Data.Materials;
using Game.UI.Data.Merge;
using Game.UI.Data.Screens;
using Game.UIFramework;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// The shipped game in the window: once the map shows, the merge screen's blueprints open and the decoy's gear card is used as a
/// player would (its first step, its second step, its info button); the frame is taken while the screen that
/// follows plays its sequence.
/// </summary>
public sealed class ScreensWindowTests
{
    private sealed class Script(string step) : StepScript
    {
        public string Shown { get; private set; } = "";

        private static T Asset<T>(string path) where T : DataAsset => AssetDatabase.Load<T>(path);

        // a lock that takes three items of the board
        private static LockUIData Lock(GadgetUIData look)
        {
            var l = DataAsset.Create<LockUIData>();
            l.m_ID = "window_test_lock";
            l.m_LocalizationID = "screen_lock_opened";
            l.m_Sprite = look.Sprite;
            l.m_TimeToOpenMins = 5;
            var items = Asset<MaterialUIDataCollection>("UI/Merge/Data/MaterialCollection.json").Materials.Where(m => m?.Sprite is not null).Take(3);
            var row = new BlueprintCraftingData();
            row.CraftingRequirement.AddRange(items);
            l.m_Crafting.Add(row);
            return l;
        }

        protected override void Step(BaseMenuViewModel? current)
        {
            switch (m_Step)
            {
                case 0:
                    if (current is not MapMenuViewModel { CanvasGroup.Interactable: true }) return;
                    var decoy = Asset<GadgetUIData>("UI/Gadgets/Decoy.json");
                    var blueprints = Asset<MetagameBlueprintsRequestor>("Data/Metagame/BlueprintsRequestor.json");
                    blueprints.SetBlueprintState(decoy.ID, BlueprintState.Craftable);
                    if (step != "unlock") blueprints.CheatSetBlueprintLevel(decoy.ID, 1);
                    // the new player owns the decoy: the unlock is a gadget not found yet
                    else blueprints.SetBlueprintState("vacuum", BlueprintState.Craftable);
                    Asset<MetagameResourcesCache>("Data/Metagame/ResourcesCache.json").AddQuantityToResource("battery", 3);
                    Asset<MetagameResourcesCache>("Data/Metagame/ResourcesCache.json").AddQuantityToResource("dna_air", 3);
                    Asset<Game.MergeGame.Currency>("Data/Metagame/Currencies/SoftCurrency.json").Balance = 500;
                    Asset<Game.MergeGame.Currency>("Data/Metagame/Currencies/Experience.json").Balance = 400;
                    var open = Asset<MenuTypeParamEvent>("UI/Channels/ShowMenuTypeParam.json");
                    open.RaiseEvent(Menus.Merge, null);
                    m_Step++;
                    // the screens no shipped card reaches yet are asked for by id, as their callers do
                    if (step == "character") open.RaiseEvent(Menus.ProgressUnlockCharacter, Asset<CharacterUIData>("UI/Characters/Acrobat.json"));
                    else if (step == "levelup") open.RaiseEvent(Menus.LevelUp, null);
                    else if (step == "completed") open.RaiseEvent(Menus.BlueprintCompleted, Lock(decoy));
                    else if (step == "found") open.RaiseEvent(Menus.UnlockableFound, new List<Game.Foundation.Events.BlueprintData> { Lock(decoy), Lock(decoy) });
                    // as the delivery after a raid shows a character's token carried out
                    else if (step == "token") open.RaiseEvent(Menus.ProgressDiscover, new List<BlueprintUIData> { Asset<CharacterUIData>("UI/Characters/Tamer.json") });
                    else break;
                    m_Step++;
                    break;
                case 1:
                    if (current is not MergeMenuViewModel { CanvasGroup.Interactable: true } merge) return;
                    // the blueprints open at a press; their cards are looked for from the next frame on
                    if (!merge.BlueprintPanelOpen)
                    {
                        merge.m_BlueprintsButton!.Press();
                        return;
                    }
                    var card = merge.m_BlueprintPanel!.SceneObject.GetComponentsInChildren<MergeGearCardViewModel>().FirstOrDefault(c => c.IsAlive() && c.BlueprintUIData?.ID == (step == "unlock" ? "vacuum" : "decoy"));
                    if (card is null) return;
                    if (step == "info") card.m_InfoButton!.Press();
                    else card.m_ActivateButton!.Button!.Press();
                    m_Step++;
                    break;
                case 2:
                    if (current is not (ProgressUnlockMenuViewModel or UpgradeGadgetMenuViewModel or ProgressGadgetMenuViewModel or ProgressUnlockCharacterMenuViewModel or ProgressLevelUpMenuViewModel or BlueprintCompletedMenuViewModel or UnlockableFoundMenuViewModel or ProgressDiscoverMenuViewModel)
                        || !current.CanvasGroup!.Interactable) return;
                    Shown = current.GetType().Name;
                    // the picture has grown in and the particles fly
                    QuitAfter((step is "info" or "character" ? 0.15f : step == "completed" ? 1.1f : 0.9f));
                    m_Step++;
                    break;
            }
        }
    }

    [SkippableTheory]
    [InlineData("unlock", nameof(ProgressUnlockMenuViewModel))]
    [InlineData("upgrade", nameof(UpgradeGadgetMenuViewModel))]
    [InlineData("info", nameof(ProgressGadgetMenuViewModel))]
    [InlineData("character", nameof(ProgressUnlockCharacterMenuViewModel))]
    [InlineData("levelup", nameof(ProgressLevelUpMenuViewModel))]
    [InlineData("completed", nameof(BlueprintCompletedMenuViewModel))]
    [InlineData("found", nameof(UnlockableFoundMenuViewModel))]
    [InlineData("token", nameof(ProgressDiscoverMenuViewModel))]
    public void A_gear_card_step_on_the_merge_screen_plays_its_screen(string step, string screen)
    {
        var script = new Script(step);
        var png = ShippedGameWindow.Play(script.Frame, "screen-" + step, 2000);
        Assert.Equal(screen, script.Shown);
        Assert.True(png.Width > 0);
    }
}
