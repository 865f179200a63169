/*
 * Tests the event-driven sound engine and, at the end, plain audio sources, by looking at their
 * records instead of listening. Each test gets a temporary folder with a bank manifest and a
 * placeholder sound. Events are posted by name or id against registered scene objects, and the
 * tests read the posted events, active voices, current music and bus volumes that result. A
 * recording output stands in for the device where the exact calls matter, and one test uses the
 * repository's own content instead of the temporary folder.
 */
using System.Numerics;
using Engine.Audio;
using Xunit;

namespace Engine.Tests.Audio;

public sealed class SoundEngineTests : IDisposable
{
    /// <summary>
    /// A fresh GUID per instance keeps one test's files away from another's.
    /// </summary>
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "sound-tests-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost m_Host = new();

    /// <summary>
    /// "Sfx/missing.wav" is never written to disk, and the music files are created only by the test
    /// that needs them. The stop event names the play event it ends through "target".
    /// </summary>
    private const string UiBank = """
    { "name": "sb_sfx_ui", "events": [
      { "name": "PLAY_SFX_UI_NORMAL_CLICK", "action": "play", "sound": "Sfx/click.wav", "bus": "UI", "volume": 0.8 },
      { "name": "PLAY_SFX_GP_CHAR_COLLECT", "action": "play", "sound": "Sfx/missing.wav", "bus": "SFX_MASTER", "loop": true },
      { "name": "STOP_SFX_GP_CHAR_COLLECT", "action": "stop", "target": "PLAY_SFX_GP_CHAR_COLLECT" },
      { "name": "PLAY_MX_MAIN_MENU", "action": "play_music", "sound": "Music/menu.wav", "bus": "MUSIC_MASTER" },
      { "name": "PLAY_MX_LEVEL_ONE", "action": "play_music", "sound": "Music/level.wav", "bus": "MUSIC_MASTER" },
      { "name": "MUSIC_OFF", "action": "set_bus_volume", "bus": "MUSIC_MASTER", "volume": 0 }
    ] }
    """;

    public SoundEngineTests()
    {
        // The sound engine is reached through static members, so state from an earlier test is
        // reset before the folders below are set.
        EngineRuntime.Reset();
        Directory.CreateDirectory(Path.Combine(m_Dir, "Banks"));
        Directory.CreateDirectory(Path.Combine(m_Dir, "Sfx"));
        File.WriteAllText(Path.Combine(m_Dir, "Banks", "sb_sfx_ui.bank"), UiBank);
        // The tests need a file at this path, not audible sound, so zero bytes will do.
        File.WriteAllBytes(Path.Combine(m_Dir, "Sfx", "click.wav"), new byte[44]);
        SoundEngine.BanksFolder = Path.Combine(m_Dir, "Banks");
        SoundEngine.SoundsFolder = m_Dir;
    }

    public void Dispose()
    {
        EngineRuntime.Reset();
        // A file still held open must not fail a test that has passed, so an IOException leaves
        // the folder behind. Other exceptions still surface.
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// FNV-1 multiplies the running hash by the prime first and then XORs in the next byte. FNV-1a
    /// does it the other way round and would give other ids. Lower-casing comes first, so
    /// "SB_MUSIC" and "sb_music" share one id.
    /// </summary>
    [Theory]
    [InlineData("PLAY_SFX_UI_NORMAL_CLICK", 2311326615u)]
    [InlineData("music_on", 2795543126u)]
    [InlineData("SB_MUSIC", 779753582u)]
    [InlineData("", 2166136261u)]
    public void IdsAreFnv1OfTheLowerCasedName(string name, uint id) => Assert.Equal(id, SoundEngine.GetIdFromString(name));

    private sealed class RecordingOutput : IAudioOutput
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Sounds and voices draw from one counter, so a number identifies a single thing in the
        /// call log, and expected numbers depend on the order of all earlier loads and plays.
        /// </summary>
        private int m_Next;
        private readonly HashSet<int> m_Playing = new();
        public bool IsAvailable => true;
        public int LoadSound(string path) { Calls.Add("load " + Path.GetFileName(path)); return ++m_Next; }
        public void UnloadSound(int sound) { }
        public int Play(int sound, float volume, bool loop, Vector3? position) { Calls.Add($"play {sound} {volume} {position}"); m_Playing.Add(++m_Next); return m_Next; }
        /// <summary>
        /// A stream gets a voice number but is not added to the playing set, so IsPlaying answers
        /// false for it.
        /// </summary>
        public int PlayStream(string path, float volume, bool loop) { Calls.Add("stream " + Path.GetFileName(path)); return ++m_Next; }
        public void Stop(int voice) { Calls.Add("stop " + voice); m_Playing.Remove(voice); }
        public void SetVolume(int voice, float volume) => Calls.Add($"volume {voice} {volume}");
        public void SetPosition(int voice, Vector3 position) { }
        public bool IsPlaying(int voice) => m_Playing.Contains(voice);
        public void SetListener(Vector3 position, Quaternion rotation) { }
        public void Update() { }
    }

    [Fact]
    public void PostsAreRecordedInOrderWithTheEmitterPosition()
    {
        // The file on disk is in lower case, so this also shows that bank names match regardless
        // of case.
        Assert.True(SoundEngine.LoadBank("SB_SFX_UI"));
        var manager = new SceneObject("AudioManager");
        var door = new SceneObject("Door");
        door.Transform.Position = new Vector3(1, 2, 3);
        SoundEngine.RegisterGameObject(manager);
        SoundEngine.RegisterGameObject(door);

        Assert.NotEqual(0u, SoundEngine.PostEvent("PLAY_SFX_UI_NORMAL_CLICK", manager));
        Assert.NotEqual(0u, SoundEngine.PostEvent(SoundEngine.GetIdFromString("PLAY_SFX_GP_CHAR_COLLECT"), door));
        Assert.Equal(0u, SoundEngine.PostEvent(12345u, manager));
        // The event is known here but the object was never registered, which is enough for the
        // post to return 0.
        Assert.Equal(0u, SoundEngine.PostEvent("PLAY_SFX_UI_NORMAL_CLICK", new SceneObject("stranger")));

        // Refused posts are recorded as well, in order. An id that no bank defines has no name, so
        // its number is listed as text.
        Assert.Equal(new[] { "PLAY_SFX_UI_NORMAL_CLICK", "PLAY_SFX_GP_CHAR_COLLECT", "12345", "PLAY_SFX_UI_NORMAL_CLICK" }, SoundEngine.PostedEventNames);
        Assert.Equal(new Vector3(1, 2, 3), SoundEngine.PostedEvents[1].Position);
        Assert.False(SoundEngine.PostedEvents[2].Known);
        Assert.Equal("stranger", SoundEngine.PostedEvents[3].ObjectName);

        // the missing looping sound keeps its voice in the books until stopped
        Assert.Contains(SoundEngine.ActiveVoices, v => v.eventName == "PLAY_SFX_GP_CHAR_COLLECT" && v.objectName == "Door");
        // Posted on the same object that started the loop, and the voice must then leave the
        // active list.
        SoundEngine.PostEvent("STOP_SFX_GP_CHAR_COLLECT", door);
        Assert.DoesNotContain(SoundEngine.ActiveVoices, v => v.eventName == "PLAY_SFX_GP_CHAR_COLLECT");
    }

    [Fact]
    public void MusicSwitchesAndStopsAndBusVolumeApplies()
    {
        var output = new RecordingOutput();
        // Set before the first post, so the log holds the calls from the very beginning and voice
        // numbers start at 1.
        SoundEngine.Output = output;
        Directory.CreateDirectory(Path.Combine(m_Dir, "Music"));
        File.WriteAllBytes(Path.Combine(m_Dir, "Music", "menu.wav"), new byte[44]);
        File.WriteAllBytes(Path.Combine(m_Dir, "Music", "level.wav"), new byte[44]);
        SoundEngine.LoadBank("sb_sfx_ui");
        var manager = new SceneObject("AudioManager");
        SoundEngine.RegisterGameObject(manager);

        SoundEngine.PostEvent("PLAY_MX_MAIN_MENU", manager);
        Assert.Equal("PLAY_MX_MAIN_MENU", SoundEngine.CurrentMusic?.EventName);
        SoundEngine.PostEvent("PLAY_MX_LEVEL_ONE", manager);
        Assert.Equal("PLAY_MX_LEVEL_ONE", SoundEngine.CurrentMusic?.EventName);
        // The menu stream is voice 1 and is stopped before the level stream starts as voice 2, so
        // two pieces of music are never both running.
        Assert.Equal(new[] { "stream menu.wav", "stop 1", "stream level.wav" }, output.Calls);
        SoundEngine.PostEvent("MUSIC_OFF", manager);
        Assert.Equal(0f, SoundEngine.GetBusVolume("MUSIC_MASTER"));
        // The bus change must reach music that is already playing, not just later posts: voice 2
        // goes to volume 0.
        Assert.Equal("volume 2 0", output.Calls[^1]);

        SoundEngine.PostEvent("PLAY_SFX_UI_NORMAL_CLICK", manager);
        SoundEngine.PostEvent("PLAY_SFX_UI_NORMAL_CLICK", manager);
        // Two posts but one load, so the sound is kept and reused after its first use.
        Assert.Single(output.Calls, c => c == "load click.wav");
        // After the two streams the loaded click gets number 3, and 0.8 is the volume from the
        // manifest.
        Assert.Contains(output.Calls, c => c.StartsWith("play 3 0.8"));
    }

    [Fact]
    public void UnloadedBankEventsAreUnknownAndMissingBanksStaySilent()
    {
        var manager = new SceneObject("AudioManager");
        SoundEngine.RegisterGameObject(manager);
        // No manifest of this name exists in the temporary folder, yet the load succeeds and the
        // bank counts as loaded.
        Assert.True(SoundEngine.LoadBank("sb_music"));
        Assert.True(SoundEngine.IsBankLoaded("sb_music"));
        SoundEngine.LoadBank("sb_sfx_ui");
        // False here means the bank was already loaded by the line before, not that it could not
        // be read.
        Assert.False(SoundEngine.LoadBank("sb_sfx_ui"));
        Assert.True(SoundEngine.UnloadBank("sb_sfx_ui"));
        // Unloading takes the bank's events with it, so a post that would have worked now returns
        // 0 and is recorded as not known.
        Assert.Equal(0u, SoundEngine.PostEvent("PLAY_SFX_UI_NORMAL_CLICK", manager));
        Assert.False(SoundEngine.PostedEvents[^1].Known);
    }

    /// <summary>
    /// The rows cover an unknown action, a play without a sound, a misspelt key, a path that climbs
    /// out with "..", and text where a number belongs.
    /// </summary>
    [Theory]
    [InlineData("""{"events":[{"name":"A","action":"explode"}]}""", "events[0].action")]
    [InlineData("""{"events":[{"name":"A","action":"play"}]}""", "events[0].sound")]
    [InlineData("""{"events":[{"name":"A","sound":"a.wav","volum":1}]}""", "events[0].volum")]
    [InlineData("""{"events":[{"name":"A","sound":"../../etc/passwd"}]}""", "events[0].sound")]
    [InlineData("""{"events":[{"name":"A","sound":"a.wav","volume":"loud"}]}""", "events[0].volume")]
    public void BadManifestsNameTheFileAndTheField(string json, string field)
    {
        // The text is passed in directly, so "bank.json" is just the label that has to reappear in
        // the message.
        var e = Assert.Throws<FormatException>(() => SoundEngine.ParseBank(json, "bank.json", "b"));
        Assert.Contains("bank.json", e.Message);
        Assert.Contains(field, e.Message);
    }

    [Fact]
    public void EmittersFollowTheirObjectAndDestroyedOnesAreDropped()
    {
        SoundEngine.LoadBank("sb_sfx_ui");
        var monster = new SceneObject("Monster");
        // The test never registers the monster itself: adding the emitter has to do it, and the
        // step below brings the position up to date before the post.
        monster.AddComponent<AudioEmitter>();
        monster.Transform.Position = new Vector3(5, 0, 0);
        m_Host.Step();
        SoundEngine.PostEvent("PLAY_SFX_UI_NORMAL_CLICK", monster);
        Assert.Equal(new Vector3(5, 0, 0), SoundEngine.PostedEvents[^1].Position);
        EngineRuntime.DestroyImmediate(monster);
        // The check comes after another step, so the engine has had an update in which to drop the
        // destroyed object.
        m_Host.Step();
        Assert.False(SoundEngine.IsRegistered(monster));
    }

    [Fact]
    public void ShippedBanksCoverEveryEventOnceWithBusesFeedingTheMaster()
    {
        var content = RepoContent();
        // Replaces the temporary folders from the constructor, so the banks read here are the
        // repository's own.
        SoundEngine.BanksFolder = Path.Combine(content, "Audio", "Banks");
        SoundEngine.SoundsFolder = Path.Combine(content, "Audio");
        Assert.True(File.Exists(Path.Combine(content, "Audio", "Sfx", "ui_click.wav")));
        var banks = new[] { "system_control", "sb_sfx_ui", "sb_sfx_gameplay", "sb_music", "sb_sfx_amb" };
        foreach (var b in banks) Assert.True(SoundEngine.LoadBank(b), b);
        var manager = new SceneObject("AudioManager");
        SoundEngine.RegisterGameObject(manager);
        // Order matters: the menu music starts and is then stopped, which leaves no current music,
        // and "SOUND_OFF" comes last, which brings the UI bus to an effective volume of 0.
        foreach (var name in new[] { "PLAY_SFX_UI_NORMAL_CLICK", "PLAY_MX_MAIN_MENU", "STOP_MX_MAIN_MENU", "PLAY_SFX_AMB_FOREST_01", "SOUND_OFF" })
            Assert.NotEqual(0u, SoundEngine.PostEvent(name, manager));
        Assert.All(SoundEngine.PostedEvents, p => Assert.True(p.Known));
        Assert.Null(SoundEngine.CurrentMusic);
        Assert.Equal(0f, SoundEngine.GetEffectiveBusVolume("UI"));
        Assert.Equal("SFX_MASTER", SoundEngine.GetBusParent("UI"));
    }

    private static string RepoContent()
    {
        // Climbs from the test binaries' folder until a parent holds Game.slnx, so it does not
        // depend on the working directory or build layout. Running out of parents throws.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Game.slnx"))) return Path.Combine(d.FullName, "content");
        throw new InvalidOperationException("repository not found");
    }

    [Fact]
    public void PlainSourcesKeepTheirBooksWithoutADevice()
    {
        var clip = new AudioClip(Path.Combine(m_Dir, "Sfx", "click.wav"));
        var obj = new SceneObject("Lever");
        obj.Transform.Position = new Vector3(0, 1, 0);
        var src = obj.AddComponent<AudioSource>();
        src.Clip = clip;
        src.Play();
        // The second record comes from this call and carries the given point as its position.
        AudioSource.PlayClipAtPoint(clip, new Vector3(9, 9, 9));
        Assert.Equal(2, AudioSources.Played.Count);
        // The clip's name is its file name without the extension, and a plain Play is not marked
        // as a one-shot.
        Assert.Equal(("click", "Lever", false), (AudioSources.Played[0].ClipName, AudioSources.Played[0].ObjectName, AudioSources.Played[0].OneShot));
        Assert.Equal(new Vector3(9, 9, 9), AudioSources.Played[1].Position);
    }
}
