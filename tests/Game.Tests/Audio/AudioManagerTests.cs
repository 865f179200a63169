/*
 * Checks the generated id tables, the sound banks on disk and the runtime behaviour of
 * AudioManager against each other. The first two tests only read data: they hash names, parse the
 * bank files and walk the content's JSON for event ids. The others build a live manager through
 * CreateManager, act on it and then read what SoundEngine recorded, such as posted events, loaded
 * banks and registered objects. That record is static state, so the constructor resets the engine
 * before each test, and a test that needs sound must create its manager first.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Audio;
using Game.Audio;

namespace Game.Tests.Audio;

public sealed class AudioManagerTests
{
    private readonly HeadlessHost m_Host = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before every one and keeps banks,
    /// posts and objects from carrying over. The tests later hand ContentPath to Path.Combine,
    /// which throws on null, so they rely on the property yielding a folder again after this
    /// assignment.
    /// </summary>
    public AudioManagerTests()
    {
        Application.ContentPath = null!;
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
    }

    /// <summary>
    /// Multiplies before the xor, which is FNV-1 and not FNV-1a; swapping the two steps changes
    /// every id. The name is lower-cased first, so case does not matter, and the product wraps at
    /// 32 bits. For "a", the start value times the prime wraps to 84696351, and the xor with 97
    /// gives 84696446. An empty name returns the start value.
    /// </summary>
    private static uint Fnv1(string name)
    {
        var hash = 2166136261u;
        foreach (var b in System.Text.Encoding.UTF8.GetBytes(name.ToLowerInvariant())) hash = (hash * 16777619u) ^ b;
        return hash;
    }

    /// <summary>
    /// Computed on each read, so it follows whatever ContentPath yields after the constructor has
    /// run.
    /// </summary>
    private static string BanksFolder => Path.Combine(Application.ContentPath, "Audio", "Banks");

    /// <summary>
    /// Runs lazily: the file is opened when the caller enumerates, and the document is disposed
    /// when the enumeration ends. The names are strings of their own, so they outlive it. A file
    /// without an "events" array, or an event without a "name", throws and fails the test.
    /// </summary>
    private static IEnumerable<string> BankEventNames(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        foreach (var e in doc.RootElement.GetProperty("events").EnumerateArray()) yield return e.GetProperty("name").GetString()!;
    }

    [Fact]
    public void The_id_tables_match_the_sound_banks()
    {
        var tables = new[] { AudioIds.EVENTS.All, AudioIds.BANKS.All, AudioIds.BUSSES.All, AudioIds.AUX_BUSSES.All, AudioIds.AUDIO_DEVICES.All, AudioIds.SWITCHES.CHAR_FS.SWITCH.All };
        foreach (var (name, id) in tables.SelectMany(t => t)) Assert.Equal(Fnv1(name), id);
        // A literal id, so the check does not rest on the local hash alone.
        Assert.Equal(2311326615u, AudioIds.EVENTS.PLAY_SFX_UI_NORMAL_CLICK);
        // The count is pinned, so adding or removing an event means changing this number along
        // with the table and the banks.
        Assert.Equal(71, AudioIds.EVENTS.All.Count);

        // the events of the five bank files are exactly the event table
        var bankFiles = AudioManager.Banks.Select(b => Path.Combine(BanksFolder, b + SoundEngine.BankExtension)).ToList();
        Assert.All(bankFiles, f => Assert.True(File.Exists(f), f));
        var inBanks = bankFiles.SelectMany(BankEventNames).ToList();
        // No event may sit in two banks. The sorted comparison below would also fail on a
        // duplicate, but this check shows the cause.
        Assert.Equal(inBanks.Count, inBanks.Distinct().Count());
        Assert.Equal(AudioIds.EVENTS.All.Select(e => e.Name).Order(), inBanks.Order());
        // Catches a bank file that lies in the folder but is missing from AudioManager.Banks.
        Assert.Equal(bankFiles.Count, Directory.GetFiles(BanksFolder, "*" + SoundEngine.BankExtension).Length);

        // every loaded bank is in the table; the initialisation and cut-scene banks are names only
        Assert.All(AudioManager.Banks, b => Assert.Contains(AudioIds.BANKS.All, t => t.Name == b.ToUpperInvariant()));
        Assert.All(new[] { "INIT", "SB_CUTSCENES" }, b => Assert.False(File.Exists(Path.Combine(BanksFolder, b.ToLowerInvariant() + SoundEngine.BankExtension))));
    }

    [Fact]
    public void Every_event_the_content_names_is_in_a_bank()
    {
        var known = AudioIds.EVENTS.All.Select(e => e.Id).ToHashSet();
        // the names of every event-reference field of the game's types
        var eventFields = typeof(AudioManager).Assembly.GetTypes()
            .SelectMany(t => t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
            .Where(f => f.FieldType == typeof(EventRef)).Select(f => f.Name).ToHashSet();
        // Each entry keeps the file and field name beside the id, so a failure message says where
        // the bad reference is.
        var ids = new List<(string file, uint id)>();
        foreach (var file in Directory.GetFiles(Application.ContentPath, "*.json", SearchOption.AllDirectories))
        {
            var text = File.ReadAllText(file);
            // Skips parsing a file that cannot hold a reference, since Collect accepts only
            // objects with an "m_Value" property.
            if (!text.Contains("m_Value", StringComparison.Ordinal)) continue;
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            Collect(doc.RootElement, file, eventFields, ids);
        }
        // Assert.All passes on an empty list, so without this line a search that found nothing
        // would look like success.
        Assert.NotEmpty(ids);
        // An id of 0 is accepted as a reference with no event set; any other id must be in the
        // event table.
        Assert.All(ids, e => Assert.True(e.id == 0 || known.Contains(e.id), $"{e.file}: {e.id}"));

        // Walks the tree depth first and matches on the property name alone, whatever type the
        // enclosing object stands for. Plain values end the recursion. A matched "m_Value" that is
        // not an unsigned 32-bit number throws.
        static void Collect(JsonElement e, string file, HashSet<string> fields, List<(string, uint)> into)
        {
            if (e.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in e.EnumerateObject())
                {
                    // event references: the sound-effect fields and the music events' play and stop events
                    if (fields.Contains(p.Name) && p.Value.ValueKind == JsonValueKind.Object && p.Value.TryGetProperty("m_Value", out var v))
                        into.Add((file + ":" + p.Name, v.GetUInt32()));
                    Collect(p.Value, file, fields, into);
                }
            }
            else if (e.ValueKind == JsonValueKind.Array)
                foreach (var i in e.EnumerateArray()) Collect(i, file, fields, into);
        }
    }

    /// <summary>
    /// The order matters: the bank listener is attached first so that it hears the loads, and the
    /// object stays inactive until its music channel is set, so activation finds the channel in
    /// place. The returned list is live and keeps growing as banks change.
    /// </summary>
    private (AudioManager manager, AudioCueEvent channel, List<(string bank, bool loaded)> banks) CreateManager()
    {
        var banks = new List<(string, bool)>();
        SoundBankWrapper.BankChanged += (b, l) => banks.Add((b, l));
        var channel = DataAsset.Create<AudioCueEvent>();
        var o = new SceneObject("Audio", null, false);
        var manager = o.AddComponent<AudioManager>();
        manager.m_MusicEventChannel = channel;
        o.SetActive(true);
        return (manager, channel, banks);
    }

    /// <summary>
    /// Derives both ids from one suffix: "MX_MAIN_MENU" gives PLAY_MX_MAIN_MENU and
    /// STOP_MX_MAIN_MENU.
    /// </summary>
    private static MusicEvent Music(string name)
    {
        var m = DataAsset.Create<MusicEvent>();
        m.m_AudioEvent.m_PlayEvent = new EventRef(SoundEngine.GetIdFromString("PLAY_" + name));
        m.m_AudioEvent.m_StopEvent = new EventRef(SoundEngine.GetIdFromString("STOP_" + name));
        return m;
    }

    [Fact]
    public void The_manager_loads_the_five_banks_in_order_and_unloads_them_in_the_same_order()
    {
        var (manager, _, banks) = CreateManager();
        Assert.Equal(AudioManager.Banks.Select(b => (b, true)), banks);
        Assert.All(AudioManager.Banks, b => Assert.True(SoundEngine.IsBankLoaded(b)));
        Assert.True(SoundEngine.IsRegistered(manager.SceneObject));

        // Drops the load entries so that the comparison below sees only the unloads.
        banks.Clear();
        EngineObject.Destroy(manager.SceneObject);
        // The effects of Destroy are checked only after the host has run a step.
        m_Host.Step();
        Assert.Equal(AudioManager.Banks.Select(b => (b, false)), banks);
        Assert.Empty(SoundEngine.LoadedBanks);
        Assert.False(AudioManager.IsValid);
    }

    [Fact]
    public void The_music_channel_starts_the_new_music_before_stopping_the_old()
    {
        var (manager, channel, _) = CreateManager();
        var menu = Music("MX_MAIN_MENU");
        var level = Music("MX_LEVEL_ONE");

        // Null means silence; with no music playing there is nothing to stop, so nothing is
        // posted.
        channel.RaiseEvent(null);
        Assert.Empty(SoundEngine.PostedEvents);

        channel.RaiseEvent(menu);
        // Raising the music that is already current must not restart it, so one play event is
        // expected for two raises.
        channel.RaiseEvent(menu);
        Assert.Equal(["PLAY_MX_MAIN_MENU"], SoundEngine.PostedEventNames);

        channel.RaiseEvent(level);
        Assert.Equal(["PLAY_MX_MAIN_MENU", "PLAY_MX_LEVEL_ONE", "STOP_MX_MAIN_MENU"], SoundEngine.PostedEventNames);
        Assert.Equal("PLAY_MX_LEVEL_ONE", SoundEngine.CurrentMusic?.EventName);
        Assert.Same(level, manager.CurrentMusicEvent);

        channel.RaiseEvent(null);
        Assert.Equal("STOP_MX_LEVEL_ONE", SoundEngine.PostedEventNames.Last());
        Assert.Null(SoundEngine.CurrentMusic);
        Assert.Null(manager.CurrentMusicEvent);
        Assert.All(SoundEngine.PostedEvents, p => Assert.Equal("Audio", p.ObjectName));
    }

    [Fact]
    public void A_post_on_a_fresh_object_registers_it_at_its_position_and_posts_without_a_manager_are_dropped()
    {
        var door = new SceneObject("Door");
        door.Transform.Position = new Vector3(4, 0, -2);
        AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_GP_DOOR_OPEN, door);
        AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_UI_NORMAL_CLICK);
        Assert.Empty(SoundEngine.PostedEvents);
        // A dropped post must leave no trace, so the door is not registered either.
        Assert.False(SoundEngine.IsRegistered(door));

        CreateManager();
        // Id 0 is ignored even with a manager present, which lets callers pass an unset reference.
        AudioManager.PostEvent(0, door);
        Assert.Empty(SoundEngine.PostedEvents);
        AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_GP_DOOR_OPEN, door);
        var post = Assert.Single(SoundEngine.PostedEvents);
        Assert.True(SoundEngine.IsRegistered(door));
        Assert.Equal(("PLAY_SFX_GP_DOOR_OPEN", "Door", new Vector3(4, 0, -2)), (post.EventName, post.ObjectName, post.Position));
        Assert.NotEqual(0u, post.PlayingId);

        // every post places the emitter where the object is now
        door.Transform.Position = new Vector3(-1, 0, 7);
        AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_GP_DOOR_OPEN, door);
        Assert.Equal(new Vector3(-1, 0, 7), SoundEngine.PostedEvents[^1].Position);

        // With no object given, the post falls to the manager's own object, named "Audio".
        AudioManager.PostEvent(AudioIds.EVENTS.PLAY_SFX_UI_NORMAL_CLICK);
        Assert.Equal("Audio", SoundEngine.PostedEvents[^1].ObjectName);
    }

    [Fact]
    public void The_camera_wrapper_makes_its_object_the_listener()
    {
        var camera = new SceneObject("Camera", null, false);
        camera.AddComponent<AudioCameraWrapper>();
        camera.SetActive(true);
        // The test adds only the wrapper, so the emitter and the listener must come with it.
        Assert.NotNull(camera.GetComponent<AudioEmitter>());
        Assert.Same(camera.GetComponent<AudioListener>(), AudioListener.Active);
    }
}
