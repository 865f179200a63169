using Engine;
using Game.Metagame.Requestors;

namespace Game.UIFramework;

/// <summary>The quit question: shows the build, goes back, or saves and quits.</summary>
public class QuitMenuViewModel : BackOrQuitMenuViewModel
{
    [Required] public MetagameCloudSaveRequestor? m_MetagameCloudSaveRequestor;

    /// <summary>Runs when the quit is confirmed (the application quits; tests watch it).</summary>
    public static event Action? Quitting;

    public override void HideEnd()
    {
        base.HideEnd();
        if (m_QuitGame) _ = QuitAsync();
    }

    private async Task QuitAsync()
    {
        try
        {
            if (m_MetagameCloudSaveRequestor is not null) await m_MetagameCloudSaveRequestor.SaveAsync();
        }
        catch (Exception e)
        {
            Log.Warning($"The save before quitting failed: {e.Message}");
        }
        Quitting?.Invoke();
        Application.Quit();
    }
}
