using System.Globalization;
using Engine;
using Engine.UI;
using Game.Foundation.Scenes;
using Game.Foundation.Utilities;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.Application;

/// <summary>A slider's value as a read-out: the whole percent of a value from 0 to 1. It shows the value and nothing more.</summary>
public class VolumeControlViewModel : Component
{
    [Required] public Slider m_Slider = null!;
    [Required] public TextBase m_Value = null!;

    /// <summary>The read-out of a value: the integer part of value × 100.</summary>
    public static string Percent(float value) => ((int)(value * 100f)).ToString(CultureInfo.InvariantCulture);

    protected override void OnEnable()
    {
        m_Slider.OnValueChanged.AddListener(OnValueChanged);
        OnValueChanged(m_Slider.Value);
    }

    protected override void OnDisable() => m_Slider.OnValueChanged.RemoveListener(OnValueChanged);

    public void OnValueChanged(float value) => UIText.Show(m_Value, Percent(value));
}

/// <summary>The version texts: the application version and build, and on request the pipeline's details.</summary>
public class GameVersionViewModel : Component
{
    public const string DateFormat = "dd MMM yyyy h:mm tt";

    [Required] public TextBase? m_AppVersionText;
    [Required] public TextBase? m_BuildVersionText;
    [Required] public TextBase? m_GitHashText;
    [Required] public TextBase? m_BranchName;
    [Required] public TextBase? m_PipelineID;
    [Required] public TextBase? m_PipelineDatetime;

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
