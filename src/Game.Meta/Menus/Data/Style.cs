/*
 * Holds the menus' palette and fonts in one shared asset, and the components that apply them to
 * images, texts and buttons. A component stores only a palette entry or font choice; on start the
 * base class calls UpdateStyle, and the override looks the choice up through GetColor or GetFont
 * and writes the result to its target. The components keep no link back from the asset, so a
 * palette edited after they start shows only once UpdateStyle is called again.
 */
using Engine;
using Engine.UI;

namespace Game.UI.Data;

/// <summary>The palette and the two fonts of the menus. Components store palette entries, never colours.</summary>
public class StyleUIData : DataAsset
{
    /// <summary>
    /// A new entry needs its own colour field and a case in GetColor, otherwise it comes out white.
    /// A field of this type that is never set holds 0, which is GreenDark and not white.
    /// </summary>
    public enum Colors
    {
        GreenDark = 0, Green = 1, GreenLight = 2, Beige = 3, BeigeDark = 4, BrownLight = 5, BrownMedium = 6, BrownDark = 7,
        PopupOverlay = 8, Red = 9, White = 10, Level = 11, CallToAction = 12, Positive = 13, Negative = 14, Stablizer = 15,
        SoftCurrency = 16, HardCurrency = 17, PlayerLevel = 18, Common = 19, Rare = 20, Epic = 21, Tesla = 22, TeslaBacking = 23,
        TeslaAlt = 24, Slime = 25, SlimeBacking = 26, SlimeAlt = 27, Airflow = 28, AirflowBacking = 29, AirflowAlt = 30, DarkBackground = 31,
    }

    public enum Fonts
    {
        Title = 0,
        Body = 1,
    }

    public Font? m_TitleFont;
    public Font? m_BodyFont;
    /// <summary>
    /// Each colour starts white, the same as GetColor's fallback, so a colour left unset here and
    /// an entry without a case look alike on screen.
    /// </summary>
    public Color m_GreenDark = Color.White, m_PopupOverlay = Color.White, m_Green = Color.White, m_GreenLight = Color.White, m_Beige = Color.White,
        m_BrownDark = Color.White, m_BeigeDark = Color.White, m_BrownLight = Color.White, m_BrownMedium = Color.White, m_Red = Color.White,
        m_White = Color.White, m_Level = Color.White, m_CallToAction = Color.White, m_Positive = Color.White, m_Negative = Color.White,
        m_PlayerLevel = Color.White, m_Stablizer = Color.White, m_SoftCurrency = Color.White, m_HardCurrency = Color.White, m_Common = Color.White,
        m_Rare = Color.White, m_Epic = Color.White, m_Tesla = Color.White, m_TeslaBacking = Color.White, m_TeslaAlt = Color.White,
        m_Slime = Color.White, m_SlimeBacking = Color.White, m_SlimeAlt = Color.White, m_Airflow = Color.White, m_AirflowBacking = Color.White,
        m_AirflowAlt = Color.White, m_DarkBackground = Color.White;

    /// <summary>
    /// A number outside the enum, such as 32, falls to the last case and gives white instead of
    /// throwing.
    /// </summary>
    public Color GetColor(Colors color) => color switch
    {
        Colors.GreenDark => m_GreenDark,
        Colors.Green => m_Green,
        Colors.GreenLight => m_GreenLight,
        Colors.Beige => m_Beige,
        Colors.BeigeDark => m_BeigeDark,
        Colors.BrownLight => m_BrownLight,
        Colors.BrownMedium => m_BrownMedium,
        Colors.BrownDark => m_BrownDark,
        Colors.PopupOverlay => m_PopupOverlay,
        Colors.Red => m_Red,
        Colors.White => m_White,
        Colors.Level => m_Level,
        Colors.CallToAction => m_CallToAction,
        Colors.Positive => m_Positive,
        Colors.Negative => m_Negative,
        Colors.Stablizer => m_Stablizer,
        Colors.SoftCurrency => m_SoftCurrency,
        Colors.HardCurrency => m_HardCurrency,
        Colors.PlayerLevel => m_PlayerLevel,
        Colors.Common => m_Common,
        Colors.Rare => m_Rare,
        Colors.Epic => m_Epic,
        Colors.Tesla => m_Tesla,
        Colors.TeslaBacking => m_TeslaBacking,
        Colors.TeslaAlt => m_TeslaAlt,
        Colors.Slime => m_Slime,
        Colors.SlimeBacking => m_SlimeBacking,
        Colors.SlimeAlt => m_SlimeAlt,
        Colors.Airflow => m_Airflow,
        Colors.AirflowBacking => m_AirflowBacking,
        Colors.AirflowAlt => m_AirflowAlt,
        Colors.DarkBackground => m_DarkBackground,
        _ => Color.White,
    };

    /// <summary>
    /// Only Body selects the body font; Title and any undefined number give the title font. The
    /// result is null when that font is not set, and the callers then leave the text's font alone.
    /// </summary>
    public Font? GetFont(Fonts font) => font == Fonts.Body ? m_BodyFont : m_TitleFont;
}

/// <summary>The base of the components that apply the palette once when they start.</summary>
public abstract class StyleBaseOverride : Component
{
    /// <summary>
    /// The call is virtual, so the subclass's version runs. A subclass that overrides Start must
    /// call this one or its style is not applied.
    /// </summary>
    protected override void Start() => UpdateStyle();

    public virtual void UpdateStyle() { }
}

/// <summary>Colours an image from the palette.</summary>
public class StyleColorOverride : StyleBaseOverride
{
    [Required] public StyleUIData m_StyleUIData = null!;
    public StyleUIData.Colors m_Color;
    [Required] public Image m_Image = null!;

    public override void UpdateStyle()
    {
        m_Image.Color = m_StyleUIData.GetColor(m_Color);
    }
}

/// <summary>Gives a text the palette's font and, unless told not to, its colour.</summary>
public class StyleFontOverride : StyleBaseOverride
{
    [Required] public StyleUIData m_StyleUIData = null!;
    public StyleUIData.Fonts m_Font;
    public StyleUIData.Colors m_Color;
    [Optional] public TextBase? m_Text;
    /// <summary>
    /// When false, m_Color is ignored and the text keeps its own colour; the font is still applied.
    /// </summary>
    public bool m_ChangeColor = true;

    public override void UpdateStyle()
    {
        if (m_Text is null) return;
        // A missing font skips only this step, so the colour below is still set.
        if (m_StyleUIData.GetFont(m_Font) is { } font) m_Text.Font = font;
        if (m_ChangeColor) m_Text.Color = m_StyleUIData.GetColor(m_Color);
    }
}

/// <summary>Gives a button its palette backing colour and its label the palette's font and text colour.</summary>
public class StyleButtonOverride : StyleBaseOverride
{
    [Required] public StyleUIData m_StyleUIData = null!;
    public StyleUIData.Colors m_BackingColor;
    public StyleUIData.Colors m_TextColor;
    public StyleUIData.Fonts m_Font;
    [Optional] public Image? m_Image;
    [Optional] public TextBase? m_Text;

    public override void UpdateStyle()
    {
        if (m_Image is not null) m_Image.Color = m_StyleUIData.GetColor(m_BackingColor);
        // The image is handled before this exit, so a button without a label still gets its
        // backing colour.
        if (m_Text is null) return;
        if (m_StyleUIData.GetFont(m_Font) is { } font) m_Text.Font = font;
        m_Text.Color = m_StyleUIData.GetColor(m_TextColor);
    }
}
