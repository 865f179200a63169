using System.Text.Json.Nodes;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// A throw-away copy of the shipped content for a window run: the boot can be given a connection status (the game has
/// no server to log in to here) or a connection error, and the build's first language can be chosen.
/// </summary>
internal sealed class GameContent : IDisposable
{
    public GameContent(string? status = null, string? error = null, string language = "en")
    {
        Folder = Path.Combine(Path.GetTempPath(), $"raidmerge-content-{Guid.NewGuid():N}");
        Copy(FindShippedContent(), Folder);
        var scenePath = Path.Combine(Folder, "Scenes", "PersistentManagers.json");
        var scene = JsonNode.Parse(File.ReadAllText(scenePath))!;
        var simulator = new JsonObject
        {
            ["$type"] = "ConnectionSimulator",
            ["m_MetagameClientStatus"] = new JsonObject { ["$ref"] = "Data/Channels/MetagameClientStatus.json" },
            ["m_ConnectionErrorEvent"] = new JsonObject { ["$ref"] = "Data/Channels/ConnectionError.json" },
            ["m_StatusDelay"] = 0.5,
            ["m_ErrorDelay"] = 1.0,
        };
        if (status is not null)
        {
            simulator["m_SetStatus"] = true;
            simulator["m_Status"] = status;
        }
        if (error is not null)
        {
            simulator["m_RaiseError"] = true;
            simulator["m_ErrorType"] = error;
            simulator["m_ErrorCode"] = "ZRT-504";
        }
        scene["objects"]!.AsArray().Add(new JsonObject { ["name"] = "ConnectionSimulator", ["components"] = new JsonArray(simulator) });
        File.WriteAllText(scenePath, scene.ToJsonString());
        DataFolder = Folder + "-data";
        Directory.CreateDirectory(DataFolder);
        // the player's chosen language, as the language menu stores it
        var preferences = new JsonObject { ["Localization.SelectedLanguage"] = new JsonObject { ["string"] = language } };
        File.WriteAllText(Path.Combine(DataFolder, "preferences.json"), preferences.ToJsonString());
    }

    public string Folder { get; }

    /// <summary>The App's data folder for the run (its preferences name the language).</summary>
    public string DataFolder { get; }

    private static string FindShippedContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "Scenes", "Boot.json"))) return c;
        }
        throw new DirectoryNotFoundException("the shipped content folder was not found above " + AppContext.BaseDirectory);
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public void Dispose()
    {
        foreach (var d in new[] { Folder, DataFolder })
        {
            try { Directory.Delete(d, true); }
            catch (IOException) { }
        }
    }
}
