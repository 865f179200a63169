using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Engine.Audio;

public enum SoundActionKind
{
    /// <summary>Plays a sound on the object the event is posted on.</summary>
    Play,
    /// <summary>Stops the voices that another event (<see cref="SoundAction.Target"/>) started on the object.</summary>
    Stop,
    /// <summary>Switches the one music stream to this file (the previous one stops).</summary>
    PlayMusic,
    /// <summary>Stops the music stream.</summary>
    StopMusic,
    /// <summary>Sets a bus volume.</summary>
    SetBusVolume,
    /// <summary>Stops every voice.</summary>
    StopAll,
}

/// <summary>What one event does, as its bank's manifest says.</summary>
public sealed record SoundAction(string EventName, uint EventId, SoundActionKind Kind, string? Sound, string? Target, string Bus, float Volume, bool Loop, string Bank);

/// <summary>One posted event, in order (tests and tools read these).</summary>
public readonly record struct PostedEvent(uint EventId, string? EventName, string ObjectName, Vector3 Position, int Frame, bool Known, uint PlayingId);

/// <summary>
/// The sound event engine: banks are JSON manifests under content/Audio/Banks named "&lt;bank&gt;.bank",
/// <c>{"name": "sb_sfx_ui", "events": [{"name": "PLAY_X", "action": "play", "sound": "Sfx/x.wav", "bus": "UI",
/// "volume": 1.0, "loop": false}, {"name": "STOP_X", "action": "stop", "target": "PLAY_X"},
/// {"name": "PLAY_MX_MENU", "action": "play_music", "sound": "Music/menu.ogg", "bus": "MUSIC_MASTER"},
/// {"name": "MUSIC_OFF", "action": "set_bus_volume", "bus": "MUSIC_MASTER", "volume": 0}]}</c>
/// (actions: play, stop, play_music, stop_music, set_bus_volume, stop_all; sound paths relative to content/Audio).
/// Event ids are the 32-bit FNV-1 hash of the lower-cased name. Emitters are registered scene objects;
/// posting positions the sound at the emitter. Everything posted is recorded, with or without a device.
/// </summary>
public static class SoundEngine
{
    private static readonly Dictionary<string, List<SoundAction>> s_Banks = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<uint, SoundAction> s_Events = new();
    private static readonly HashSet<SceneObject> s_Emitters = new();
    private static readonly Dictionary<SceneObject, Vector3> s_EmitterPositions = new();
    private static readonly List<PostedEvent> s_Posted = new();
    private static readonly Dictionary<string, float> s_BusVolumes = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, string> s_BusParents = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, int> s_SoundHandles = new(StringComparer.OrdinalIgnoreCase);
    private static readonly HashSet<string> s_MissingWarned = new(StringComparer.OrdinalIgnoreCase);
    private static readonly List<Voice> s_Voices = new();
    private static readonly List<SceneObject> s_EmitterWalk = new();
    private static uint s_NextPlayingId;
    private static bool s_Installed;
    private static IAudioOutput s_Output = SilentAudioOutput.Instance;

    private sealed class Voice
    {
        public uint PlayingId;
        public int OutputVoice = -1;
        public SceneObject? Emitter;
        public SoundAction Action = null!;
        public bool IsMusic;
    }

    static SoundEngine()
    {
        EngineRuntime.ResetHandlers += OnReset;
        Install();
    }

    /// <summary>The device (silent by default). The host sets it after <see cref="EngineRuntime.Reset"/>.</summary>
    public static IAudioOutput Output
    {
        get => s_Output;
        set => s_Output = value ?? SilentAudioOutput.Instance;
    }

    /// <summary>Extension of bank manifests (JSON text; not ".json", so content validation leaves them alone).</summary>
    public const string BankExtension = ".bank";

    /// <summary>Folder of the bank manifests (content/Audio/Banks unless set).</summary>
    public static string BanksFolder { get; set; } = "";

    /// <summary>Folder that sound paths are relative to (content/Audio unless set).</summary>
    public static string SoundsFolder { get; set; } = "";

    public static IReadOnlyCollection<string> LoadedBanks => s_Banks.Keys;

    /// <summary>The posted events kept (the oldest are dropped beyond twice this many).</summary>
    public static IReadOnlyList<PostedEvent> PostedEvents => s_Posted;

    public static int PostedEventCapacity { get; set; } = 4096;

    /// <summary>The event that started the music now playing, or null.</summary>
    public static SoundAction? CurrentMusic { get; private set; }

    public static bool IsRegistered(SceneObject obj) => s_Emitters.Contains(obj);

    public static int ActiveVoiceCount => s_Voices.Count;

    public static void EnsureInstalled()
    {
        if (!s_Installed) Install();
    }

    private static void Install()
    {
        s_Installed = true;
        EngineRuntime.AddHook(FramePhase.AfterLateUpdate, Update, 200);
    }

    private static void OnReset()
    {
        foreach (var h in s_SoundHandles.Values) if (h >= 0) s_Output.UnloadSound(h);
        s_Banks.Clear();
        s_Events.Clear();
        s_Emitters.Clear();
        s_EmitterPositions.Clear();
        s_Posted.Clear();
        s_BusVolumes.Clear();
        s_BusParents.Clear();
        s_SoundHandles.Clear();
        s_MissingWarned.Clear();
        s_Voices.Clear();
        s_NextPlayingId = 0;
        CurrentMusic = null;
        s_Output = SilentAudioOutput.Instance;
        BanksFolder = "";
        SoundsFolder = "";
        AudioSources.Reset();
        Install();
    }

    private static string Banks => string.IsNullOrEmpty(BanksFolder) ? Path.Combine(Application.ContentPath, "Audio", "Banks") : BanksFolder;

    private static string Sounds => string.IsNullOrEmpty(SoundsFolder) ? Path.Combine(Application.ContentPath, "Audio") : SoundsFolder;

    // ---- ids ----

    /// <summary>32-bit FNV-1 (multiply, then xor, per byte) of the lower-cased name's UTF-8 bytes.</summary>
    public static uint GetIdFromString(string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name.ToLowerInvariant());
        var hash = 2166136261u;
        foreach (var b in bytes)
        {
            hash *= 16777619u;
            hash ^= b;
        }
        return hash;
    }

    // ---- banks ----

    /// <summary>Loads a bank by name (case-insensitive). False when it is missing or invalid (logged), or already loaded.</summary>
    public static bool LoadBank(string name)
    {
        EnsureInstalled();
        if (s_Banks.ContainsKey(name)) return false;
        var path = Path.Combine(Banks, name.ToLowerInvariant() + BankExtension);
        if (!File.Exists(path))
        {
            var alt = Directory.Exists(Banks) ? Directory.EnumerateFiles(Banks, "*" + BankExtension).FirstOrDefault(f => string.Equals(Path.GetFileNameWithoutExtension(f), name, StringComparison.OrdinalIgnoreCase)) : null;
            if (alt is null)
            {
                Log.Warning($"Sound bank '{name}' not found at {path}; its events stay silent.");
                s_Banks[name] = new List<SoundAction>();
                return true;
            }
            path = alt;
        }
        List<SoundAction> actions;
        try
        {
            var text = File.ReadAllText(path);
            actions = ParseBank(text, path, name.ToLowerInvariant());
            foreach (var (bus, parent) in ParseBuses(text, path)) s_BusParents[bus] = parent;
        }
        catch (FormatException e)
        {
            Log.Error(e.Message);
            return false;
        }
        foreach (var a in actions)
        {
            if (s_Events.TryGetValue(a.EventId, out var existing) && existing.EventName != a.EventName)
                Log.Warning($"Sound event '{a.EventName}' in bank '{name}' has the id of '{existing.EventName}'.");
            s_Events[a.EventId] = a;
        }
        s_Banks[name] = actions;
        return true;
    }

    public static bool UnloadBank(string name)
    {
        if (!s_Banks.Remove(name, out var actions)) return false;
        foreach (var a in actions)
            if (s_Events.TryGetValue(a.EventId, out var cur) && ReferenceEquals(cur, a)) s_Events.Remove(a.EventId);
        return true;
    }

    public static bool IsBankLoaded(string name) => s_Banks.ContainsKey(name);

    /// <summary>The optional "buses" table of a manifest: bus name to the bus it feeds into.</summary>
    public static List<(string bus, string parent)> ParseBuses(string json, string file)
    {
        var list = new List<(string, string)>();
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (!doc.RootElement.TryGetProperty("buses", out var buses)) return list;
        if (buses.ValueKind != JsonValueKind.Object) throw new FormatException($"{file}: 'buses' must map bus names to their parent bus.");
        foreach (var p in buses.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String) throw new FormatException($"{file}: buses.{p.Name} must be text.");
            list.Add((p.Name, p.Value.GetString()!));
        }
        return list;
    }

    /// <summary>Reads a manifest; a wrong field is a <see cref="FormatException"/> naming the file and the field.</summary>
    public static List<SoundAction> ParseBank(string json, string file, string bank)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new FormatException($"{file}: not valid JSON ({e.Message})."); }
        using (doc)
        {
            var list = new List<SoundAction>();
            if (!doc.RootElement.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array)
                throw new FormatException($"{file}: 'events' must be a list.");
            var i = 0;
            foreach (var e in events.EnumerateArray())
            {
                var at = $"{file}: events[{i}]";
                string? Str(string field)
                {
                    if (!e.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) return null;
                    if (v.ValueKind != JsonValueKind.String) throw new FormatException($"{at}.{field} must be text.");
                    return v.GetString();
                }
                foreach (var p in e.EnumerateObject())
                    if (p.Name is not ("name" or "action" or "sound" or "target" or "bus" or "volume" or "loop"))
                        throw new FormatException($"{at}.{p.Name} is not a known field.");
                var name = Str("name");
                if (string.IsNullOrWhiteSpace(name)) throw new FormatException($"{at}.name is missing.");
                var kind = (Str("action") ?? "play") switch
                {
                    "play" => SoundActionKind.Play,
                    "stop" => SoundActionKind.Stop,
                    "play_music" => SoundActionKind.PlayMusic,
                    "stop_music" => SoundActionKind.StopMusic,
                    "set_bus_volume" => SoundActionKind.SetBusVolume,
                    "stop_all" => SoundActionKind.StopAll,
                    var other => throw new FormatException($"{at}.action '{other}' is not one of play, stop, play_music, stop_music, set_bus_volume, stop_all."),
                };
                var volume = 1f;
                if (e.TryGetProperty("volume", out var vol))
                {
                    if (vol.ValueKind != JsonValueKind.Number) throw new FormatException($"{at}.volume must be a number.");
                    volume = vol.GetSingle();
                }
                var loop = false;
                if (e.TryGetProperty("loop", out var lp))
                {
                    if (lp.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new FormatException($"{at}.loop must be true or false.");
                    loop = lp.GetBoolean();
                }
                var sound = Str("sound");
                if (kind is SoundActionKind.Play or SoundActionKind.PlayMusic && string.IsNullOrEmpty(sound))
                    throw new FormatException($"{at}.sound is missing.");
                var target = Str("target");
                if (kind == SoundActionKind.Stop && string.IsNullOrEmpty(target)) throw new FormatException($"{at}.target is missing.");
                if (sound is not null && (Path.IsPathRooted(sound) || sound.Split('/', '\\').Contains("..")))
                    throw new FormatException($"{at}.sound must be a path inside the audio folder.");
                list.Add(new SoundAction(name, GetIdFromString(name), kind, sound, target, Str("bus") ?? "MASTER_AUDIO_BUS", volume, loop || kind == SoundActionKind.PlayMusic, bank));
                i++;
            }
            return list;
        }
    }

    // ---- emitters ----

    public static void RegisterGameObject(SceneObject obj)
    {
        EnsureInstalled();
        s_Emitters.Add(obj);
        s_EmitterPositions[obj] = obj.IsAlive() ? obj.Transform.Position : Vector3.Zero;
    }

    public static void UnregisterGameObject(SceneObject obj)
    {
        s_Emitters.Remove(obj);
        s_EmitterPositions.Remove(obj);
        foreach (var v in s_Voices.ToArray())
            if (v.Emitter == obj) StopVoice(v);
    }

    /// <summary>Places an emitter (from its transform).</summary>
    public static void SetObjectPosition(SceneObject obj, Transform transform) => SetObjectPosition(obj, transform.Position);

    public static void SetObjectPosition(SceneObject obj, Vector3 position)
    {
        if (!s_Emitters.Contains(obj)) return;
        s_EmitterPositions[obj] = position;
        foreach (var v in s_Voices)
            if (v.Emitter == obj && v.OutputVoice >= 0) s_Output.SetPosition(v.OutputVoice, position);
    }

    public static Vector3 GetObjectPosition(SceneObject obj) => s_EmitterPositions.GetValueOrDefault(obj);

    public static void SetListener(Vector3 position, Quaternion rotation) => s_Output.SetListener(position, rotation);

    public static void SetBusVolume(string bus, float volume)
    {
        s_BusVolumes[bus] = Math.Clamp(volume, 0f, 1f);
        foreach (var v in s_Voices)
            if (FeedsInto(v.Action.Bus, bus) && v.OutputVoice >= 0)
                s_Output.SetVolume(v.OutputVoice, EffectiveVolume(v.Action));
    }

    public static float GetBusVolume(string bus) => s_BusVolumes.GetValueOrDefault(bus, 1f);

    /// <summary>The bus a bus feeds into (from the banks' "buses" tables), or null.</summary>
    public static string? GetBusParent(string bus) => s_BusParents.GetValueOrDefault(bus);

    /// <summary>A bus's volume times the volumes of the buses it feeds into.</summary>
    public static float GetEffectiveBusVolume(string bus)
    {
        var v = 1f;
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (var b = bus; b is not null && seen.Add(b); b = GetBusParent(b)) v *= GetBusVolume(b);
        return v;
    }

    private static bool FeedsInto(string bus, string ancestor)
    {
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (var b = bus; b is not null && seen.Add(b); b = GetBusParent(b))
            if (string.Equals(b, ancestor, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static float EffectiveVolume(SoundAction a) => a.Volume * GetEffectiveBusVolume(a.Bus);

    // ---- posting ----

    public static uint PostEvent(string eventName, SceneObject obj) => PostEvent(GetIdFromString(eventName), obj);

    /// <summary>
    /// Posts an event on a registered object: runs its action and returns a playing id (0 when the id is unknown,
    /// the object is not registered, or nothing could start). The post is recorded in <see cref="PostedEvents"/> either way.
    /// </summary>
    public static uint PostEvent(uint eventId, SceneObject obj)
    {
        EnsureInstalled();
        var known = s_Events.TryGetValue(eventId, out var action);
        var registered = s_Emitters.Contains(obj);
        var pos = s_EmitterPositions.GetValueOrDefault(obj);
        uint playingId = 0;
        if (known && registered && eventId != 0) playingId = Run(action!, obj, pos);
        if (known && !registered) Log.Warning($"Sound event '{action!.EventName}' posted on '{obj.Name}', which is not a registered emitter.");
        // the log's whole room is taken at the first post, so posting never grows it
        if (s_Posted.Capacity < 2 * PostedEventCapacity) s_Posted.Capacity = 2 * PostedEventCapacity;
        s_Posted.Add(new PostedEvent(eventId, action?.EventName, obj.IsAlive() ? obj.Name : "(destroyed)", pos, Time.FrameCount, known, playingId));
        if (s_Posted.Count >= 2 * PostedEventCapacity) s_Posted.RemoveRange(0, s_Posted.Count - PostedEventCapacity);
        return playingId;
    }

    /// <summary>The names of the events posted so far, in order (unknown ids as their number).</summary>
    public static IEnumerable<string> PostedEventNames => s_Posted.Select(p => p.EventName ?? p.EventId.ToString());

    public static void ClearPostedEvents() => s_Posted.Clear();

    private static uint Run(SoundAction a, SceneObject obj, Vector3 pos)
    {
        switch (a.Kind)
        {
            case SoundActionKind.Play:
                {
                    var id = ++s_NextPlayingId;
                    var voice = TakeVoice(id, obj, a, false);
                    var h = SoundHandle(a.Sound!);
                    if (h >= 0) voice.OutputVoice = s_Output.Play(h, EffectiveVolume(a), a.Loop, pos);
                    s_Voices.Add(voice);
                    return id;
                }
            case SoundActionKind.Stop:
                {
                    var targetId = GetIdFromString(a.Target!);
                    var stopped = false;
                    foreach (var v in s_Voices.ToArray())
                        if (v.Action.EventId == targetId && (v.Emitter == obj || v.IsMusic))
                        {
                            StopVoice(v);
                            stopped = true;
                        }
                    if (CurrentMusic is { } m && m.EventId == targetId) CurrentMusic = null;
                    return stopped ? ++s_NextPlayingId : ++s_NextPlayingId;
                }
            case SoundActionKind.PlayMusic:
                {
                    foreach (var v in s_Voices.Where(v => v.IsMusic).ToArray()) StopVoice(v);
                    var id = ++s_NextPlayingId;
                    var voice = TakeVoice(id, obj, a, true);
                    var path = Path.Combine(Sounds, a.Sound!);
                    if (File.Exists(path)) voice.OutputVoice = s_Output.PlayStream(path, EffectiveVolume(a), true);
                    else WarnMissing(path);
                    s_Voices.Add(voice);
                    CurrentMusic = a;
                    return id;
                }
            case SoundActionKind.StopMusic:
                foreach (var v in s_Voices.Where(v => v.IsMusic).ToArray()) StopVoice(v);
                CurrentMusic = null;
                return ++s_NextPlayingId;
            case SoundActionKind.SetBusVolume:
                SetBusVolume(a.Bus, a.Volume);
                return ++s_NextPlayingId;
            default:
                foreach (var v in s_Voices.ToArray()) StopVoice(v);
                CurrentMusic = null;
                return ++s_NextPlayingId;
        }
    }

    private static int SoundHandle(string relative)
    {
        if (s_SoundHandles.TryGetValue(relative, out var h)) return h;
        var path = Path.Combine(Sounds, relative);
        if (!File.Exists(path))
        {
            WarnMissing(path);
            h = -1;
        }
        else h = s_Output.LoadSound(path);
        s_SoundHandles[relative] = h;
        return h;
    }

    private static void WarnMissing(string path)
    {
        if (s_MissingWarned.Add(path)) Log.Warning($"Sound file '{path}' not found; it stays silent.");
    }

    private static void StopVoice(Voice v)
    {
        if (v.OutputVoice >= 0) s_Output.Stop(v.OutputVoice);
        if (s_Voices.Remove(v)) FreeVoice(v);
    }

    // voices that ended, for the next sounds (monsters and the player post sounds all the time)
    private static readonly Stack<Voice> s_FreeVoices = new();

    private static Voice TakeVoice(uint playingId, SceneObject emitter, SoundAction action, bool music)
    {
        var v = s_FreeVoices.Count > 0 ? s_FreeVoices.Pop() : new Voice();
        v.PlayingId = playingId;
        v.OutputVoice = -1;
        v.Emitter = emitter;
        v.Action = action;
        v.IsMusic = music;
        return v;
    }

    private static void FreeVoice(Voice v)
    {
        v.Emitter = null;
        v.Action = null!;
        if (s_FreeVoices.Count < 1024) s_FreeVoices.Push(v);
    }

    /// <summary>Stops everything started by a playing id.</summary>
    public static void StopPlayingId(uint playingId)
    {
        foreach (var v in s_Voices.ToArray())
            if (v.PlayingId == playingId) StopVoice(v);
    }

    /// <summary>Playing ids of voices still running, with their event names (bookkeeping).</summary>
    public static IEnumerable<(uint playingId, string eventName, string objectName)> ActiveVoices =>
        s_Voices.Select(v => (v.PlayingId, v.Action.EventName, v.Emitter?.IsAlive() == true ? v.Emitter.Name : "(destroyed)"));

    /// <summary>Frame work: follows emitters that carry an <see cref="AudioEmitter"/>, drops finished voices, updates the device.</summary>
    public static void Update()
    {
        // a copy to walk (a gone emitter is unregistered on the way), kept from frame to frame
        var emitters = s_EmitterWalk;
        emitters.Clear();
        emitters.AddRange(s_Emitters);
        foreach (var obj in emitters)
        {
            if (!obj.IsAlive()) { UnregisterGameObject(obj); continue; }
            if (obj.GetComponent<AudioEmitter>() is { IsActiveAndEnabled: true }) SetObjectPosition(obj, obj.Transform);
        }
        emitters.Clear();
        // one-shot voices end when the device says so; silent ones (no device, missing file) end at once
        for (var i = s_Voices.Count - 1; i >= 0; i--)
        {
            var v = s_Voices[i];
            if (v.Action.Loop || (v.OutputVoice >= 0 && s_Output.IsAvailable && s_Output.IsPlaying(v.OutputVoice))) continue;
            s_Voices.RemoveAt(i);
            FreeVoice(v);
        }
        if (AudioListener.Active is { } l && l.IsActiveAndEnabled) s_Output.SetListener(l.Transform.Position, l.Transform.Rotation);
        try { s_Output.Update(); }
        catch (Exception e) { Log.Exception(e, "audio output update"); }
    }
}

/// <summary>Keeps its object's emitter position up to date every frame (and registers it while enabled).</summary>
public sealed class AudioEmitter : Component
{
    protected internal override void OnEnable() => SoundEngine.RegisterGameObject(SceneObject);
}

/// <summary>Where the ears are: the last enabled listener is the one the device hears from.</summary>
public sealed class AudioListener : Component
{
    public static AudioListener? Active { get; private set; }

    protected internal override void OnEnable() => Active = this;

    protected internal override void OnDisable()
    {
        if (Active == this) Active = null;
    }

    internal static void ClearActive() => Active = null;
}
