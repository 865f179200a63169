/*
 * Turns three signals into one call, SaveAsync on the cloud-save requestor: the save event, a
 * level-load request and the loss of application focus. The last two first check that the save has
 * loaded and that no save is running; the save event goes straight through.
 */
using Engine;
using Game.Foundation.Events;
using Game.Metagame;
using Game.Metagame.Requestors;

namespace Game.Foundation.Scenes;

/// <summary>Starts a local save when asked, before every level load and when the application loses focus.</summary>
public class SaveHandler : Component
{
    [Required] public MetagameCloudSaveRequestor m_MetagameCloudSaveRequestor = null!;
    [Required] public VoidEvent m_SaveGameEvent = null!;
    [Required] public LoadEvent? m_LoadLevel;

    public bool HasSaveGameLoaded => m_MetagameCloudSaveRequestor.HasLoaded;

    public bool IsSaving => m_MetagameCloudSaveRequestor.IsSaving;

    protected override void OnEnable()
    {
        m_SaveGameEvent.OnEventRaised += SaveGameAsync;
        if (m_LoadLevel is not null) m_LoadLevel.OnLoadingRequested += OnLoadLevelRequested;
    }

    protected override void OnDisable()
    {
        m_SaveGameEvent.OnEventRaised -= SaveGameAsync;
        if (m_LoadLevel is not null) m_LoadLevel.OnLoadingRequested -= OnLoadLevelRequested;
    }

    public void SaveGameAsync()
    {
        // The task is discarded: callers go on at once, a level load does not wait for the save,
        // and a failure inside the task does not reach them.
        _ = m_MetagameCloudSaveRequestor.SaveAsync();
    }

    public void OnLoadLevelRequested(GameScene scene, bool showLoadingScreen)
    {
        if (HasSaveGameLoaded && !IsSaving) SaveGameAsync();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus && HasSaveGameLoaded && !IsSaving) SaveGameAsync();
    }
}
