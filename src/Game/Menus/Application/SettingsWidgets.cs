using System.Globalization;
using Engine;
using Engine.Audio;
using Engine.UI;
using Game.Foundation;
using Game.UIFramework;

namespace Game.UI.Data;

/// <summary>A slider's value as a read-out: the whole percent of a value from 0 to 1.</summary>
public class VolumeControlViewModel : Component
{
    [Required] public Slider? m_Slider;
    [Required] public TextBase? m_Value;

    /// <summary>The read-out of a value: the integer part of value × 100.</summary>
    public static string Percent(float value) => ((int)(value * 100f)).ToString(CultureInfo.InvariantCulture);

    protected override void OnEnable()
    {
        if (m_Slider is null) return;
        m_Slider.OnValueChanged.AddListener(OnValueChanged);
        OnValueChanged(m_Slider.Value);
    }

    protected override void OnDisable() => m_Slider?.OnValueChanged.RemoveListener(OnValueChanged);

    public void OnValueChanged(float value) => UIText.Show(m_Value, Percent(value));
}

/// <summary>
/// The player's volume of one sound bus: kept in the preference store as "Audio.Volume." and the bus name, from 0 to 1,
/// 1 when never set.
/// </summary>
public static class SoundVolumes
{
    public const string KeyPrefix = "Audio.Volume.";

    public static string Key(string bus) => KeyPrefix + bus;

    public static float Stored(string bus) => Math.Clamp(Preferences.GetFloat(Key(bus), 1f), 0f, 1f);

    /// <summary>Sets the bus's volume and keeps it (written to disk with the next save of the preferences).</summary>
    public static void Set(string bus, float volume)
    {
        volume = Math.Clamp(volume, 0f, 1f);
        SoundEngine.SetBusVolume(bus, volume);
        Preferences.SetFloat(Key(bus), volume);
    }

    /// <summary>Gives the bus its kept volume.</summary>
    public static void Apply(string bus) => SoundEngine.SetBusVolume(bus, Stored(bus));
}

/// <summary>At start-up, gives each listed sound bus the volume the player chose last time.</summary>
public class StoredSoundVolumes : Component
{
    public List<string> m_Buses = new();

    protected override void Awake()
    {
        foreach (var bus in m_Buses)
            if (!string.IsNullOrEmpty(bus)) SoundVolumes.Apply(bus);
    }
}

/// <summary>A slider that sets the volume of one sound bus as it moves; the choice is saved when the slider goes away.</summary>
public class SoundVolumeSlider : Component
{
    [Required] public Slider? m_Slider;
    public string m_Bus = "";

    [RunTime] public bool m_Changed;

    private bool m_Showing;

    protected override void OnEnable()
    {
        if (m_Slider is null) return;
        Corvane.Localization.Localization.LanguageChanged += FollowReadingDirection;
        FollowReadingDirection();
        m_Slider.OnValueChanged.AddListener(OnValueChanged);
        // the kept volume, told to whatever read-out already listens to the slider
        m_Showing = true;
        try { if (!string.IsNullOrEmpty(m_Bus)) m_Slider.Value = SoundVolumes.Stored(m_Bus); }
        finally { m_Showing = false; }
    }

    protected override void OnDisable()
    {
        Corvane.Localization.Localization.LanguageChanged -= FollowReadingDirection;
        m_Slider?.OnValueChanged.RemoveListener(OnValueChanged);
        if (!m_Changed) return;
        m_Changed = false;
        Preferences.Save();
    }

    /// <summary>The slider fills from the side a line of text starts on.</summary>
    public void FollowReadingDirection()
    {
        if (m_Slider is null || m_Slider.IsDestroyed) return;
        m_Slider.Direction = RightToLeftMirror.RightToLeft ? SliderDirection.RightToLeft : SliderDirection.LeftToRight;
        m_Slider.UpdateVisuals();
    }

    public void OnValueChanged(float value)
    {
        if (m_Showing || string.IsNullOrEmpty(m_Bus)) return;
        SoundVolumes.Set(m_Bus, value);
        m_Changed = true;
    }
}

/// <summary>The version texts: the application version and build, and on request the pipeline's details.</summary>
public class GameVersionViewModel : Component
{
    public const string DateFormat = "dd MMM yyyy h:mm tt";

    public TextBase? m_AppVersionText;
    public TextBase? m_BuildVersionText;
    public TextBase? m_GitHashText;
    public TextBase? m_BranchName;
    public TextBase? m_PipelineID;
    public TextBase? m_PipelineDatetime;

    protected override void Start()
    {
        foreach (var t in new[] { m_GitHashText, m_BranchName, m_PipelineID, m_PipelineDatetime }) UIText.Show(t, "");
        UIText.Show(m_AppVersionText, "App Version: " + GameVersion.AppVersion);
        UIText.Show(m_BuildVersionText, string.Format(CultureInfo.InvariantCulture, "Build Version: {0}", GameVersion.BuildVersion));
    }

    /// <summary>Fills the pipeline texts of a development build.</summary>
    public void AddDebugDevBuildInfo() =>
        AddDebugDevBuildInfo(GameVersion.GitHash, GameVersion.BranchName, GameVersion.PipelineID, GameVersion.PipelineDatetimeUTC);

    public void AddDebugDevBuildInfo(string gitHash, string branch, string pipelineId, string pipelineDateTime)
    {
        UIText.Show(m_GitHashText, "Git Hash: " + gitHash);
        UIText.Show(m_BranchName, "Git Branch: " + branch);
        UIText.Show(m_PipelineID, "Pipeline ID: " + pipelineId);
        UIText.Show(m_PipelineDatetime, "Build Date/Time: " + (string.IsNullOrEmpty(pipelineDateTime) ? "" : DateUtils.ISO8601ToStringFormat(pipelineDateTime, DateFormat)));
    }
}
