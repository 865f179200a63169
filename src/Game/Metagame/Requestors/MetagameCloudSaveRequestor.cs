using Engine;

namespace Game.Metagame;

/// <summary>The local save: a JSON record in the data folder, written when the game asks for a save.</summary>
public class MetagameCloudSaveRequestor : DataAsset
{
    [RunTime] public string SaveFilePath = "";

    public bool HasLoaded { get; protected set; }

    public bool IsSaving { get; private set; }

    /// <summary>Writes the (empty) save record when the save was loaded and no save is running.</summary>
    public async Task<bool> SaveAsync()
    {
        if (!HasLoaded || IsSaving || string.IsNullOrEmpty(SaveFilePath)) return false;
        IsSaving = true;
        try
        {
            var text = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object>());
            await File.WriteAllTextAsync(SaveFilePath, text, new System.Text.UTF8Encoding(false));
            return true;
        }
        finally
        {
            IsSaving = false;
        }
    }

    /// <summary>Marks the save as loaded after login (the login sequence calls it).</summary>
    public void MarkLoaded(string saveFilePath)
    {
        SaveFilePath = saveFilePath;
        HasLoaded = true;
    }
}
