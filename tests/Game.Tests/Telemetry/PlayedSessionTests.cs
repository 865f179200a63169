/*
 * Runs whole raids headless through ManorRun and checks what they leave behind: the names of the
 * sounds posted to SoundEngine, in order and with their source, and the analytics file on disk.
 * SoundEngine keeps its posts in one shared list, so a test clears that list after the start when
 * it wants to see later sounds alone.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Audio;
using Game.Metagame.Core;
using Game.Tests.Player.Rooms;
using Game.World.Interactables;

namespace Game.Tests.Telemetry;

public sealed class PlayedSessionTests
{
    [Fact]
    public void A_played_session_has_music_ambience_and_lands_its_telemetry_in_the_local_sinks()
    {
        using var run = new ManorRun(1.0 / 30);
        run.Start();
        // The ambience starts two seconds into the level, so three are played before the list is
        // read.
        run.Host.StepSeconds(3);
        Assert.Equal("", run.Errors);

        // the menu's music, then the level's music started before the menu's stops, and the ambience after two seconds
        var names = SoundEngine.PostedEventNames.ToList();
        var menu = names.IndexOf("PLAY_MX_MAIN_MENU");
        var level = names.IndexOf("PLAY_MX_LEVEL_ONE");
        // IndexOf gives -1 for a sound that was not posted, so these two comparisons prove both
        // presence and order.
        Assert.True(menu >= 0 && level > menu, string.Join(", ", names));
        Assert.Equal("STOP_MX_MAIN_MENU", names[level + 1]);
        Assert.Contains("PLAY_SFX_AMB_FOREST_01", names);
        Assert.Equal("PLAY_MX_LEVEL_ONE", SoundEngine.CurrentMusic?.EventName);

        // the player's status once the log-in completed, in the analytics file of the environment's data folder
        var file = Path.Combine(Application.PersistentDataPath, $"{Defines.EnvironmentType}-Data", "analytics_events.jsonl");
        // The file holds one JSON object per line, and each is parsed by itself for its event
        // name.
        var events = File.ReadLines(file).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).ToList();
        Assert.Contains("PlayerStatus", events);
    }

    [Theory]
    [InlineData("Data/Scenes/Manor/ManorHall.json", "PLAY_MX_LEVEL_ONE")]
    [InlineData("Data/Scenes/Manor/ManorTutorialHall.json", "PLAY_MX_LEVEL_TUTORIAL")]
    public void A_raid_plays_its_levels_music_and_the_end_game_its_own_once_the_clock_has_run_out(string level, string music)
    {
        using var run = new ManorRun(1.0 / 30);
        // The callback handed to Start cuts the match to 2 seconds, so the end phase comes within
        // the steps allowed below.
        run.Start(() => AssetDatabase.Load<Game.Foundation.Match.GameSettings>("Data/Settings/GameSettings.json").m_GameDuration = 2f, level);
        Assert.Equal(music, SoundEngine.CurrentMusic?.EventName);
        // Drops the music posts of the menu and of the level's start, so that the exact list at
        // the end holds the change of music alone.
        SoundEngine.ClearPostedEvents();
        var match = EngineObject.FindFirstOfType<Game.Foundation.Match.MatchStatus>()!;
        Assert.True(run.Host.StepUntil(() => match.ActiveState is Game.Foundation.Match.MatchStatusGameStatePhase2, 200), run.Errors);
        run.Host.StepFrames(2);
        Assert.Equal("PLAY_MX_ENDGAME", SoundEngine.CurrentMusic?.EventName);
        // Cutting the first four characters takes off "PLAY": PLAY_MX_LEVEL_ONE gives
        // STOP_MX_LEVEL_ONE. The new music starts before the old one stops, as on entering the
        // level.
        Assert.Equal(["PLAY_MX_ENDGAME", "STOP" + music[4..]], SoundEngine.PostedEventNames.Where(n => n.Contains("_MX_", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_raid_sounds_its_clock_the_players_interaction_and_the_door_where_they_are()
    {
        using var run = new ManorRun(1.0 / 30);
        run.Start();
        Assert.Contains("PLAY_SFX_GP_TIMER_START", SoundEngine.PostedEventNames);
        SoundEngine.ClearPostedEvents();

        var door = ManorRun.Named<InteractableDoor>("Gallery Door");
        // The player has to stand within reach of the gallery door before the interaction is held.
        run.StandAt(new Vector3(0, 0, 6.5f));
        run.Hold(3.0);
        Assert.True(door.IsOpen, run.Errors);
        var posts = SoundEngine.PostedEvents.Where(p => p.EventName is "PLAY_SFX_GP_CHAR_COLLECT" or "STOP_SFX_GP_CHAR_COLLECT" or "PLAY_SFX_GP_DOOR_OPEN").ToList();
        // The interaction sound runs for as long as the hold lasts, so its stop comes after the
        // door's own sound. Other sounds of the raid are filtered out above.
        Assert.Equal(["PLAY_SFX_GP_CHAR_COLLECT", "PLAY_SFX_GP_DOOR_OPEN", "STOP_SFX_GP_CHAR_COLLECT"], posts.Select(p => p.EventName));
        Assert.Equal(run.Player.SceneObject.Name, posts[0].ObjectName);
        // The door's sound belongs to the door and is placed there, while the interaction sound
        // above is posted on the player.
        Assert.Equal(("Gallery Door", door.Transform.Position), (posts[1].ObjectName, posts[1].Position));
    }
}
