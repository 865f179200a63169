/*
 * Builds single widgets and data assets in code and checks what they show, when they take input
 * and how they animate, without booting the game. The text tests load the English tables first,
 * because their expected strings are English. The widget and progress bar tests each hold a
 * MenuWorld and step its Host, at 0.05 s a frame, to let animations run. Their objects are built
 * inactive, given their references and then activated, so that components start with their fields
 * filled. The data look-ups at the end need no frames.
 */
using Engine;
using Engine.UI;
using Game.DataAssets.Gadgets;
using Game.MergeGame;
using Game.Metagame.Cache.Data;
using Game.Navigation;
using Game.UI.Data;
using Game.UIFramework;
using Game.World.Loot;

namespace Game.Tests.UIFramework;

/// <summary>The shipped English table, loaded once for the text tests.</summary>
internal static class EnglishTexts
{
    /// <summary>
    /// Resets the static engine state, then loads the tables and selects English. TextUtilsTests
    /// calls it from its constructor, and xUnit constructs that class anew for each case, so it has
    /// to work when run repeatedly.
    /// </summary>
    public static void Load()
    {
        Application.ContentPath = null!;
        EngineRuntime.Reset();
        var host = new HeadlessHost(0.05);
        // The load runs on the thread pool while this thread keeps stepping frames; waiting on the
        // task directly would stop the frame loop for anything that depends on it.
        var task = Task.Run(async () =>
        {
            await Corvane.Localization.Localization.LoadMetaDataAsync(null);
            await Corvane.Localization.Localization.SetPreferredLanguageAsync("en", null);
        });
        Assert.True(host.StepUntil(() => task.IsCompleted, TimeSpan.FromSeconds(30)), "the localisation tables did not load");
        // A task that failed also counts as completed, so the result is fetched to rethrow its
        // exception here.
        task.GetAwaiter().GetResult();
    }
}

public sealed class TextUtilsTests
{
    public TextUtilsTests() => EnglishTexts.Load();

    /// <summary>
    /// 90061 s is 1 day, 1 hour, 1 minute and 1 second, and stops after the hours. 2 * 86400 + 120
    /// has zero hours, so "2d" stands alone and its two minutes are not shown in place of the
    /// hours. 3725 s is 1 h 2 min 5 s and becomes "1h 02m".
    /// </summary>
    [Theory]
    [InlineData(90061, "1d 01h")]
    [InlineData(2 * 86400 + 120, "2d")]
    [InlineData(3600, "1h")]
    [InlineData(3725, "1h 02m")]
    [InlineData(65, "1m 05s")]
    [InlineData(59, "59s")]
    [InlineData(0, "0s")]
    [InlineData(-5, "-5s")]
    public void Times_show_the_two_largest_units_the_second_padded(int seconds, string expected) =>
        Assert.Equal(expected, TextUtils.CreateTimeFromSecs(seconds));

    /// <summary>
    /// Covers the fall-backs: level 0 reads as the word for new, the undefined size 7 reads as
    /// small, and a backpack's name leaves its level out. Padding brings hours to two digits and
    /// does not shorten 123.
    /// </summary>
    [Fact]
    public void Levels_materials_and_missing_keys()
    {
        Assert.Equal("05h", TextUtils.Hours(5, true));
        Assert.Equal("5h", TextUtils.Hours(5, false));
        Assert.Equal("123h", TextUtils.Hours(123, true));
        Assert.Equal(TextUtils.GetLocalized("new"), TextUtils.GetLevel(0));
        Assert.Equal(TextUtils.GetLocalized("new"), TextUtils.GetLevelFull(0));
        Assert.Equal("Lv. 4", TextUtils.GetLevel(4));
        Assert.Equal("Level 4", TextUtils.GetLevelFull(4));
        Assert.Equal("Large Decoy", TextUtils.GetMaterialWithSize("gadget_decoy", TypedSupplyData.SupplySize.Large));
        Assert.Equal("Small Decoy", TextUtils.GetMaterialWithSize("gadget_decoy", (TypedSupplyData.SupplySize)7));
        Assert.Equal("Decoy", TextUtils.GetMaterialWithLevel("gadget_decoy", 3, MaterialChainType.TypeBackpack));
        Assert.Equal("Decoy Lv. 3", TextUtils.GetMaterialWithLevel("gadget_decoy", 3, (MaterialChainType)1));
        // The wording for an unknown key is left open; the test requires just that something
        // visible comes back.
        var missing = TextUtils.GetLocalized("no_such_key_anywhere");
        Assert.False(string.IsNullOrEmpty(missing));
    }
}

public sealed class WidgetTests
{
    private readonly MenuWorld m_World = new();

    /// <summary>
    /// Makes a button whose sole currency store holds 50 soft, the balance that the prices in the
    /// tests are measured against. The three sprites differ by name, which is how a test tells the
    /// colours apart.
    /// </summary>
    private (CommonCurrencyButtonViewModel price, Currency soft, CurrencyType type) PriceButton()
    {
        var type = DataAsset.Create<CurrencyType>();
        type.m_ID = "soft";
        var soft = DataAsset.Create<Currency>();
        soft.CurrencyType = type;
        soft.Balance = 50;
        var stores = DataAsset.Create<CurrencyUIData>();
        stores.m_AvailableCurrencyStores.Add(soft);
        var o = new SceneObject("Price");
        // Kept inactive until button, image, label and sprites are assigned, so the component does
        // not become active with empty references.
        o.SetActive(false);
        var price = o.AddComponent<CommonCurrencyButtonViewModel>();
        price.m_CurrencyUIData = stores;
        price.m_Button = o.AddComponent<Button>();
        price.m_ButtonImage = o.AddComponent<Image>();
        var label = new SceneObject("Label");
        label.Transform.SetParent(o.Transform, false);
        price.m_Label = label.AddComponent<Text>();
        price.m_GreenButtonSprite = new Sprite(new Texture2D(1, 1), new Rect(0, 0, 1, 1), default) { Name = "green" };
        price.m_RedButtonSprite = new Sprite(new Texture2D(1, 1), new Rect(0, 0, 1, 1), default) { Name = "red" };
        price.m_GreyButtonSprite = new Sprite(new Texture2D(1, 1), new Rect(0, 0, 1, 1), default) { Name = "grey" };
        o.SetActive(true);
        return (price, soft, type);
    }

    /// <summary>
    /// Against the balance of 50, a price of 10 is green and 80 is red, yet the red button still
    /// takes input. Unmet requirements turn it grey and block it, while SellAllowed = false blocks
    /// it without changing the green.
    /// </summary>
    [Theory]
    [InlineData(true, true, 10, "green", true)]
    [InlineData(true, true, 80, "red", true)]
    [InlineData(false, true, 10, "grey", false)]
    [InlineData(true, false, 10, "green", false)]
    public void A_price_button_is_green_red_or_grey_and_takes_input_only_when_allowed(bool requirementsMet, bool sellAllowed, int price, string sprite, bool takesInput)
    {
        var (button, soft, type) = PriceButton();
        button.SellAllowed = sellAllowed;
        button.SetValue(new CurrencyValue(type, price), soft.Balance);
        button.SetActive(true, requirementsMet, "");
        Assert.Equal(sprite, button.m_ButtonImage!.Sprite!.Name);
        Assert.Equal(takesInput, button.m_Button!.Interactable);
        // Affordability depends on price and balance alone: in the grey case 10 of 50 is still
        // enough, although the button takes no input.
        Assert.Equal(price <= soft.Balance, button.CheckEnoughCurrency(new CurrencyValue(type, price)));
    }

    [Fact]
    public void Selling_a_currency_hidden_leaves_it_unaffordable_and_an_empty_label_keeps_the_caption()
    {
        var (button, _, type) = PriceButton();
        button.SetLabel("Buy");
        // The empty label passed here must not wipe the caption set on the line before.
        button.SetActive(true, true, "");
        Assert.Equal("Buy", button.m_Label!.Text);
        // The price of 5 is within the balance of 50, so CanAfford is false because the button is
        // hidden, not for lack of money; showing it again turns the answer to true.
        button.SetActiveToSellCurrency(false, "Sell", new CurrencyValue(type, 5));
        Assert.False(button.SceneObject.ActiveSelf);
        Assert.False(button.CanAfford);
        button.SetActiveToSellCurrency(true, "Sell", new CurrencyValue(type, 5));
        Assert.True(button.CanAfford);
        Assert.Equal("green", button.m_ButtonImage!.Sprite!.Name);
        // No store is registered for this type, so SetValue has to throw, and the message must
        // name the missing currency's ID.
        var other = DataAsset.Create<CurrencyType>();
        other.m_ID = "gems";
        var e = Assert.Throws<InvalidOperationException>(() => button.SetValue(new CurrencyValue(other, 1), 0));
        Assert.Equal("Cannot find a currency store for the CurrencyType gems", e.Message);
    }

    /// <summary>
    /// The pointer goes up after one frame of 0.05 s, halfway through the 0.1 s press. The press
    /// must still finish before the release plays, and the scale must end at its default.
    /// </summary>
    [Fact]
    public void A_quick_tap_completes_the_press_then_springs_back_and_a_disabled_button_comes_back_unpressed()
    {
        var o = new SceneObject("Pressable");
        var anim = o.AddComponent<CommonButtonAnimation>();
        anim.OnPointerDown(new PointerEventData());
        m_World.Host.Step();
        anim.OnPointerUp(new PointerEventData());
        Assert.True(anim.IsAnimating);
        m_World.Host.StepFrames(3); // 0.15 s: the press (0.1 s) ends, then the release starts
        Assert.True(anim.IsAnimating);
        Assert.False(anim.m_IsDownAnimating);
        m_World.Host.StepFrames(4);
        Assert.False(anim.IsAnimating);
        Assert.Equal(CommonButtonAnimation.s_DefaultScale, o.Transform.LocalScale, new Vector3Comparer());

        // Switches the object off in the middle of a press. On return it must be at the default
        // scale with m_IsDown cleared, as no pointer-up arrived to do it; the scale is compared
        // exactly, without the tolerance used above.
        anim.OnPointerDown(new PointerEventData());
        m_World.Host.Step();
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(CommonButtonAnimation.s_DefaultScale, o.Transform.LocalScale);
        Assert.False(anim.m_IsDown);
    }

    /// <summary>
    /// Allows a distance below 0.001, since an animated scale may miss its target by a rounding
    /// error. Equality with a tolerance yields no usable hash, so the constant keeps the rule that
    /// equal values share one.
    /// </summary>
    private sealed class Vector3Comparer : IEqualityComparer<System.Numerics.Vector3>
    {
        public bool Equals(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b) < 1e-3f;
        public int GetHashCode(System.Numerics.Vector3 v) => 0;
    }

    /// <summary>
    /// A single sprite leaves nothing to cycle through, so m_Loop stays false on activation. Three
    /// sprites at 0.1 s each go from a to b at 0.1 s and to c at 0.2 s, so c is showing at 0.25 s.
    /// </summary>
    [Fact]
    public void A_sprite_cycle_with_one_sprite_does_not_start_and_a_stopped_cycle_keeps_its_sprite()
    {
        Sprite S(string n) => new(new Texture2D(1, 1), new Rect(0, 0, 1, 1), default) { Name = n };
        var o = new SceneObject("Cycle");
        o.SetActive(false);
        var cycle = o.AddComponent<CommonSpriteAnimation>();
        cycle.Image = o.AddComponent<Image>();
        cycle.m_Sprites = new List<Sprite> { S("only") };
        o.SetActive(true);
        Assert.False(cycle.m_Loop);

        cycle.SetUpSpriteAnimation(new List<Sprite> { S("a"), S("b"), S("c") }, 0.1f);
        m_World.Host.StepFrames(5); // 0.25 s: two steps
        Assert.Equal("c", cycle.Image.Sprite!.Name);
        // Without the stop, the further 0.25 s would carry the cycle past c.
        cycle.StopUIAnim();
        m_World.Host.StepFrames(5);
        Assert.Equal("c", cycle.Image.Sprite!.Name);
    }

    [Fact]
    public void A_tutorial_pointer_on_a_tab_makes_it_take_input_while_the_bar_is_switching()
    {
        var o = new SceneObject("Tab");
        o.SetActive(false);
        var tab = o.AddComponent<MainTabButtonViewModel>();
        tab.m_Button = o.AddComponent<Button>();
        o.SetActive(true);
        // Puts the tab in the state it has during a switch; the tutorial pointer must override it
        // on both the tab and its button, or the player could not follow the hint.
        tab.Active = false;
        tab.SetTutorialPointer(true);
        Assert.True(tab.Active);
        Assert.True(tab.m_Button.Interactable);
    }
}

public sealed class ProgressBarTests
{
    private readonly MenuWorld m_World = new();

    /// <summary>
    /// Sets range and rounding before the value, because the value is fitted to them. Gliding stays
    /// off meanwhile, so the start value is in place at once, and the requested mode is applied
    /// last.
    /// </summary>
    private ProgressBar Bar(float min, float max, bool whole, bool lerp, float value)
    {
        var o = new SceneObject("Bar");
        o.SetActive(false);
        var bar = o.AddComponent<ProgressBar>();
        bar.m_ForegroundBar = o.AddComponent<Image>();
        var t = new SceneObject("Text");
        t.Transform.SetParent(o.Transform, false);
        bar.m_ProgressText = t.AddComponent<Text>();
        bar.LerpValue = false;
        bar.MaxValue = max;
        bar.MinValue = min;
        bar.WholeNumbers = whole;
        bar.Value = value;
        bar.LerpValue = lerp;
        o.SetActive(true);
        return bar;
    }

    /// <summary>
    /// With whole numbers 7.6 becomes 8, so the glide from 2 covers 6 of the 10 units. It must
    /// still run at 0.5 s and be over by 0.6 s, with no event on the way and a single one carrying
    /// 8 at the end.
    /// </summary>
    [Fact]
    public void A_glide_takes_its_share_of_the_full_duration_shows_whole_numbers_and_ends_with_one_event()
    {
        Time.FixedDeltaTime = 0.02f;
        var bar = Bar(0, 10, true, true, 2);
        var events = new List<float>();
        bar.OnValueChanged.AddListener(events.Add);
        bar.Value = 7.6f;
        m_World.Host.StepSeconds(0.5);
        Assert.True(bar.IsLerping);
        Assert.Empty(events);
        // Intermediate values are fractions, so a decimal point in the text would mean that they
        // are shown unrounded.
        Assert.DoesNotContain(".", bar.m_ProgressText!.Text);
        m_World.Host.StepSeconds(0.1);
        Assert.False(bar.IsLerping);
        Assert.Equal(new[] { 8f }, events);
        Assert.Equal("8/10", bar.m_ProgressText.Text);
        Assert.Equal(0.8f, bar.m_ForegroundBar!.FillAmount, 3);
    }

    /// <summary>
    /// Beyond the two ends, the third case has an empty range from 5 to 5: any input is stored as
    /// 5, and NormalizedValue must be 0, not the outcome of dividing by a zero width.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 15, 10)]
    [InlineData(0, 10, -3, 0)]
    [InlineData(5, 5, 7, 5)]
    public void Values_are_clamped_to_the_range(float min, float max, float input, float stored)
    {
        var bar = Bar(min, max, false, false, min);
        bar.Value = input;
        Assert.Equal(stored, bar.Value);
        if (min == max) Assert.Equal(0f, bar.NormalizedValue);
    }

    /// <summary>
    /// Without gliding, setting 0.5 over 0.5 is no change and raises nothing. With gliding on, the
    /// same assignment starts a glide of no length, whose end still raises its one event.
    /// </summary>
    [Fact]
    public void The_same_value_raises_nothing_a_zero_glide_still_raises_once_and_percentages_show()
    {
        var bar = Bar(0, 1, false, false, 0.5f);
        var events = 0;
        bar.OnValueChanged.AddListener(_ => events++);
        bar.Value = 0.5f;
        Assert.Equal(0, events);
        bar.LerpValue = true;
        bar.Value = 0.5f;
        m_World.Host.StepFrames(2);
        Assert.Equal(1, events);
        // The text is read with no frame in between, so changing this setting has to refresh it at
        // once: 0.5 in a range of 0 to 1 gives 50%.
        bar.ShowPercentage = true;
        Assert.Equal("50%", bar.m_ProgressText!.Text);
    }
}

public sealed class UIDataTests
{
    /// <summary>
    /// Duplicate characters resolve to the entry added first, and a character without an entry
    /// gives null.
    /// </summary>
    [Fact]
    public void Look_ups_take_the_first_match_gadgets_by_id_and_fragments_by_asset()
    {
        var chars = DataAsset.Create<DialogUICharacterData>();
        chars.m_DialogCharacters.Add(new DialogUICharacterData.DialogCharacterData { Character = DialogCharacter.ChigorSad, Name = "first" });
        chars.m_DialogCharacters.Add(new DialogUICharacterData.DialogCharacterData { Character = DialogCharacter.ChigorSad, Name = "second" });
        Assert.Equal("first", chars.GetCharacterData(DialogCharacter.ChigorSad)!.Name);
        Assert.Null(chars.GetCharacterData(DialogCharacter.VospekAngry));

        var a = DataAsset.Create<StunGadget>();
        a.m_Id = "arc";
        // A separate asset with the same id, to show that a gadget is found by m_Id and not by
        // being the same object.
        var twin = DataAsset.Create<StunGadget>();
        twin.m_Id = "arc";
        var fragment = DataAsset.Create<Resource>();
        var collection = DataAsset.Create<GadgetUIDataCollection>();
        var ui = DataAsset.Create<GadgetUIData>();
        ui.m_Gadget = a;
        ui.Fragment = fragment;
        collection.m_Gadgets.Add(ui);
        Assert.True(collection.TryGetDataForGadget(twin, out var found));
        Assert.Same(ui, found);
        Assert.True(collection.TryFindGadgetForFragment(fragment, out _));
        // A new Resource that no gadget refers to must not match. The look-up then returns false
        // and sets its out value to null, so callers test the result before using it.
        Assert.False(collection.TryFindGadgetForFragment(DataAsset.Create<Resource>(), out var none));
        Assert.Null(none);
    }
}
