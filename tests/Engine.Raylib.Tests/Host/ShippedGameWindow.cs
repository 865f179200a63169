using System.Numerics;
using Engine.Input;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// Boots the shipped game in a real window with the embedded server, lets a script play it frame by frame until the
/// script asks to quit, and hands back the last frame. A machine without a display skips the test; a window that does not open on a display fails it.
/// </summary>
internal static class ShippedGameWindow
{
    private static bool s_RaidRequested;

    /// <summary>The window of the game being played (none between plays): a script may ask it for screenshots.</summary>
    public static RaylibHost? Host { get; private set; }

    /// <summary>
    /// The player once the raid's first phase runs; none before. Once logged in, with the map on screen, it asks for a
    /// raid in the Manor's hall or the given level scene (the map's own raid start is the game window test's).
    /// </summary>
    public static Game.Player.PlayerHandle? RaidPlayer(string level = "Data/Scenes/Manor/ManorHall.json")
    {
        if (!s_RaidRequested && AssetDatabase.Load<Game.Metagame.MetagameClientStatus>("Data/Channels/MetagameClientStatus.json").Status == Game.Metagame.ConnectionStatus.Completed
            && EngineObject.FindFirstOfType<Game.UI.Data.Map.MapMenuViewModel>() is not null)
        {
            s_RaidRequested = true;
            AssetDatabase.Load<Game.Foundation.Scenes.LoadEvent>("Data/Channels/LoadLevel.json").RaiseEvent(AssetDatabase.Load<Game.Foundation.Scenes.GameScene>(level), true);
        }
        return AssetDatabase.Load<Game.Player.PlayerHandleSet>("Data/Sets/PlayerHandleSet.json").FirstPlayerHandle is { } p
            && EngineObject.FindFirstOfType<Game.Foundation.Match.MatchStatus>()?.ActiveState is Game.Foundation.Match.MatchStatusGameStatePhase1 ? p : null;
    }

    /// <summary>Ends the running raid as an escape with what a player carries out of the hall: two gears, coins, a gem and a vial.</summary>
    public static void EscapeWithHallFinds()
    {
        var haul = AssetDatabase.Load<Game.World.Loot.Haul>("Data/Loot/Haul.json");
        foreach (var m in new[] { "Gear", "Gear", "Coins", "Gem", "Vial" })
            haul.AddMaterial(AssetDatabase.Load<Game.Metagame.Cache.Data.MaterialData>($"Data/Loot/Materials/{m}.json"));
        AssetDatabase.Load<Game.Foundation.Events.BoolEvent>("Data/Channels/PlayerEscaped.json").RaiseEvent(true);
    }

    /// <summary>The window's size: 1280x720, or RAIDMERGE_SHOT_SIZE (WIDTHxHEIGHT) to look at the screens at another one.</summary>
    private static (int Width, int Height) ShotSize()
    {
        var parts = (Environment.GetEnvironmentVariable("RAIDMERGE_SHOT_SIZE") ?? "").Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) ? (w, h) : (1280, 720);
    }

    /// <summary>
    /// Plays until the script quits (at most the frames), in the language when one is named (as the player's kept
    /// choice, else RAIDMERGE_SHOT_LANGUAGE's), in a window of the size when one is given; the screenshot is kept
    /// under the name when RAIDMERGE_KEEP_SHOTS names a folder.
    /// </summary>
    public static Png Play(Action frame, string name, int frames = 3000, Game.Metagame.Caches.TutorialState tutorial = Game.Metagame.Caches.TutorialState.Completed,
        string? language = null, (int Width, int Height)? size = null)
    {
        WindowTest.RequireDisplay();
        s_RaidRequested = false;
        var window = size ?? ShotSize();
        var shot = Path.Combine(Path.GetTempPath(), $"raidmerge-{name}-{System.Guid.NewGuid():N}.png");
        var data = Path.Combine(Path.GetTempPath(), $"raidmerge-{name}-data-{System.Guid.NewGuid():N}");
        Server.GameServer? server = null;
        Log.WriteToConsole = false;
        try
        {
            Application.ContentPath = null!;
            Application.PersistentDataPath = data;
            EngineRuntime.Reset();
            language ??= Environment.GetEnvironmentVariable("RAIDMERGE_SHOT_LANGUAGE") is { Length: > 0 } l ? l : null;
            if (language is not null) Preferences.SetString(Corvane.Localization.Internal.SelectedLanguageCache.KeyLocalizationSelectedLanguage, language);
            // levels without anti-aliasing: a multisampled window would leave its hint to every later window of the process
            QualitySettings.SetLevels(QualitySettings.DefaultNames);
            using var host = new RaylibHost(new WindowOptions { Width = window.Width, Height = window.Height, Frames = frames, ScreenshotPath = shot, FixedFrameDelta = 1.0 / 30, ShowOverlay = false });
            WindowTest.Open(host);
            Host = host;
            server = ShippedGame.Boot(frame, tutorial);
            host.Run();
            if (Environment.GetEnvironmentVariable("RAIDMERGE_KEEP_SHOTS") is { Length: > 0 } keep) File.Copy(shot, Path.Combine(keep, $"{name}.png"), true);
            return Png.Read(shot);
        }
        finally
        {
            Host = null;
            // the window's quit steps have ended the game's connection
            App.EmbeddedServer.Stop(server);
            Game.Metagame.Core.MetagameServerSettings.Current = new Game.Metagame.Core.MetagameServerSettings();
            InputSystem.VirtualGamepad.SetStick(GamepadStick.LeftStick, Vector2.Zero);
            Log.WriteToConsole = true;
            Application.PersistentDataPath = null!;
            File.Delete(shot);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}

/// <summary>
/// A window script played in steps: each frame hands the menu on screen to the current step, until the time set by
/// <see cref="QuitAfter"/> has passed and the window is asked to quit.
/// </summary>
internal abstract class StepScript
{
    protected int m_Step;
    private float m_QuitAt = float.MaxValue;

    /// <summary>Quits the window this many seconds from now.</summary>
    protected void QuitAfter(float seconds) => m_QuitAt = Time.TimeSinceStart + seconds;

    public void Frame()
    {
        if (Time.TimeSinceStart >= m_QuitAt)
        {
            EngineRuntime.RequestQuit();
            return;
        }
        Step(EngineObject.FindFirstOfType<Game.UIFramework.MenuManager>()?.CurrentEnabledMenu);
    }

    protected abstract void Step(Game.UIFramework.BaseMenuViewModel? current);
}
