/*
 * Turns a JSON binding description into action maps, and derives each action's value, pressed
 * state, phase and callbacks from the controls bound to it. FromJson builds the asset map by map,
 * adding actions before the bindings that name them, and ends by having each action resolve its
 * binding paths into controls. Enabling an action enters it in InputSystem.s_EnabledActions;
 * UpdateState then evaluates its bindings, compares the result with the previous update and raises
 * Started, Performed or Canceled. The binding mask and device filter live on the asset and are
 * consulted at each evaluation, so changing them needs no new resolve. Polling methods compare
 * stored frame stamps with InputSystem.UpdateFrame.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Input;

public enum InputActionType
{
    /// <summary>A continuous value: started and performed when it leaves zero, performed on each change, canceled back at zero.</summary>
    Value,
    /// <summary>A button: performed when pressed past the press point, canceled on release.</summary>
    Button,
    /// <summary>Performed on every change of any bound control.</summary>
    PassThrough,
}

/// <summary>
/// An enabled action rests in Waiting. Canceled is passed through: UpdateState sets it for the
/// length of the callbacks and then returns to Waiting. A button press goes through Started and
/// Performed in one update, while a Hold can stay in Started for many.
/// </summary>
public enum InputActionPhase
{
    Disabled,
    Waiting,
    Started,
    Performed,
    Canceled,
}

/// <summary>What a started, performed or canceled callback receives.</summary>
public readonly struct CallbackContext
{
    internal CallbackContext(InputAction action, InputActionPhase phase, double time, double startTime, string? interaction)
    {
        Action = action;
        Phase = phase;
        Time = time;
        StartTime = startTime;
        Interaction = interaction;
    }

    public InputAction Action { get; }

    public InputActionPhase Phase { get; }

    public bool Started => Phase == InputActionPhase.Started;

    public bool Performed => Phase == InputActionPhase.Performed;

    public bool Canceled => Phase == InputActionPhase.Canceled;

    /// <summary>Unscaled seconds at which this happened.</summary>
    public double Time { get; }

    /// <summary>
    /// Taken from the action's m_StartTime, which is set just before Started is raised, so
    /// Performed and Canceled of the same press carry the time the press began.
    /// </summary>
    public double StartTime { get; }

    /// <summary>
    /// For a Hold(duration=0.5) that started at 10.0 and performed at 10.5 this is 0.5 in the
    /// Performed callback, and 0 in the Started one apart from any clock movement between the two
    /// reads.
    /// </summary>
    public double Duration => Time - StartTime;

    /// <summary>The interaction that drove the change ("Hold"), or null.</summary>
    public string? Interaction { get; }

    /// <summary>
    /// Reads the action's live value, not a copy taken when the callback was raised. A context kept
    /// for later therefore returns whatever the action holds then.
    /// </summary>
    public T ReadValue<T>() where T : struct => Action.ReadValue<T>();

    public override string ToString() => $"{Action.Name} {Phase}";
}

/// <summary>One binding of an action: a control path, or a composite and its parts.</summary>
public sealed record InputBinding
{
    public string? Name { get; init; }
    public string? Id { get; init; }
    public string? Path { get; init; }
    public string? Interactions { get; init; }
    public string? Processors { get; init; }
    /// <summary>Binding groups separated by ';' (control scheme binding groups).</summary>
    public string? Groups { get; init; }
    /// <summary>
    /// Name or id of an action in the same map; FromJson looks it up with FindAction and rejects
    /// the description if there is no such action.
    /// </summary>
    public string? Action { get; init; }
    /// <summary>
    /// When true, Path holds a composite kind with optional parameters, such as "2DVector(mode=2)",
    /// and not a control path.
    /// </summary>
    public bool IsComposite { get; init; }
    /// <summary>
    /// A part belongs to the closest composite before it among the action's bindings, so the order
    /// of the bindings matters.
    /// </summary>
    public bool IsPartOfComposite { get; init; }

    /// <summary>A mask that keeps bindings of one group.</summary>
    public static InputBinding MaskByGroup(string group) => new() { Groups = group };

    /// <summary>True when every field set on the mask matches this binding (groups: the binding carries the mask's group).</summary>
    public bool Matches(InputBinding mask)
    {
        // Null fields of the mask are skipped, so an empty mask matches everything. Interactions,
        // Processors and the two composite flags are not compared.
        if (mask.Name is not null && !string.Equals(mask.Name, Name, StringComparison.OrdinalIgnoreCase)) return false;
        if (mask.Id is not null && !string.Equals(mask.Id, Id, StringComparison.OrdinalIgnoreCase)) return false;
        if (mask.Path is not null && !string.Equals(mask.Path, Path, StringComparison.OrdinalIgnoreCase)) return false;
        if (mask.Action is not null && !string.Equals(mask.Action, Action, StringComparison.OrdinalIgnoreCase)) return false;
        if (mask.Groups is not null)
        {
            var mine = (Groups ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var wanted = mask.Groups.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // One shared group is enough: a binding in "Keyboard;Touch" matches a mask of
            // "touch;Gamepad". A binding without groups fails a mask that sets them.
            if (!wanted.Any(w => mine.Contains(w, StringComparer.OrdinalIgnoreCase))) return false;
        }
        return true;
    }
}

/// <summary>
/// Describes a scheme but filters nothing by itself: to apply one, pass its BindingGroup to
/// InputBinding.MaskByGroup and set the asset's BindingMask. Devices holds the device paths as
/// written in the description.
/// </summary>
public sealed record InputControlScheme(string Name, string BindingGroup, IReadOnlyList<string> Devices);

/// <summary>A named and parametrised interaction ("Hold(duration=0.8)").</summary>
internal sealed record InteractionSetting(string Name, IReadOnlyDictionary<string, float> Parameters)
{
    /// <summary>
    /// Splits the text at top-level separators, then splits each piece into a name and its
    /// parameters. "Hold(duration=0.8,pressPoint=0.4);Tap" gives Hold with two parameters and Tap
    /// with none. ResolveBindings also uses this to read a composite's kind and mode from its path.
    /// </summary>
    public static List<InteractionSetting> ParseList(string? text)
    {
        var list = new List<InteractionSetting>();
        if (string.IsNullOrWhiteSpace(text)) return list;
        foreach (var raw in SplitTop(text))
        {
            var s = raw.Trim();
            if (s.Length == 0) continue;
            var paren = s.IndexOf('(');
            var name = paren < 0 ? s : s[..paren].Trim();
            var pars = new Dictionary<string, float>(StringComparer.OrdinalIgnoreCase);
            if (paren >= 0)
            {
                // Trimming the end instead of requiring a closing bracket means
                // "Hold(duration=0.8" parses like the closed form.
                var inner = s[(paren + 1)..].TrimEnd(')');
                foreach (var kv in inner.Split(',', StringSplitOptions.RemoveEmptyEntries))
                {
                    var eq = kv.Split('=', 2);
                    // The invariant culture keeps "0.8" readable on systems with a decimal comma.
                    // A parameter that is not name=number is dropped without a message, so the
                    // reader of the setting falls back to its default; a repeated name keeps the
                    // last number.
                    if (eq.Length == 2 && float.TryParse(eq[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
                        pars[eq[0].Trim()] = f;
                }
            }
            list.Add(new InteractionSetting(name, pars));
        }
        return list;
    }

    /// <summary>
    /// Tracks bracket depth because the comma separates both interactions and parameters: in
    /// "Hold(a=1,b=2),Tap" the first comma is at depth 1 and stays, the second is at depth 0 and
    /// splits. Empty pieces are possible and ParseList skips them.
    /// </summary>
    private static IEnumerable<string> SplitTop(string text)
    {
        var depth = 0;
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '(') depth++;
            else if (text[i] == ')') depth--;
            else if ((text[i] == ';' || text[i] == ',') && depth == 0)
            {
                yield return text[start..i];
                start = i + 1;
            }
        }
        yield return text[start..];
    }
}

/// <summary>
/// A set of action maps read from a JSON binding description:
/// <c>{"name": ..., "maps": [{"name", "id", "actions": [{"name", "type", "id", "expectedControlType", "processors",
/// "interactions", "initialStateCheck"}], "bindings": [{"name", "id", "path", "interactions", "processors", "groups",
/// "action", "isComposite", "isPartOfComposite"}]}], "controlSchemes": [{"name", "bindingGroup", "devices": [{"devicePath"}]}]}</c>.
/// A composite binding ("2DVector") is followed by its part bindings ("up", "down", "left", "right").
/// </summary>
public sealed class InputActionAsset : IEnumerable<InputAction>, IDisposable
{
    private readonly List<InputActionMap> m_Maps = new();
    private readonly List<InputControlScheme> m_Schemes = new();
    private InputBinding? m_BindingMask;
    private IReadOnlyList<InputDeviceKind>? m_Devices;

    private InputActionAsset(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<InputActionMap> ActionMaps => m_Maps;

    public IReadOnlyList<InputControlScheme> ControlSchemes => m_Schemes;

    public bool IsDisposed { get; private set; }

    /// <summary>Only bindings matching the mask take part (null: all).</summary>
    public InputBinding? BindingMask
    {
        get => m_BindingMask;
        // Takes effect at the next evaluation. An enabled action whose active binding is now
        // masked out then sees its value fall to zero or to another binding, as if the control had
        // moved.
        set => m_BindingMask = value;
    }

    /// <summary>Only controls of these devices take part (null: every device).</summary>
    public IReadOnlyList<InputDeviceKind>? Devices
    {
        get => m_Devices;
        // Keeps the caller's list itself. An empty list is not the same as null: it shuts out the
        // controls of all devices.
        set => m_Devices = value;
    }

    public IEnumerable<InputBinding> Bindings => m_Maps.SelectMany(m => m.Bindings);

    public bool Enabled => m_Maps.Any(m => m.Enabled);

    /// <summary>
    /// The private Json classes mirror the description's layout and live only while FromJson runs.
    /// Their properties are nullable because keys may be missing; FromJson supplies the defaults or
    /// throws.
    /// </summary>
    private sealed class JsonAsset
    {
        public string? Name { get; set; }
        public List<JsonMap>? Maps { get; set; }
        public List<JsonScheme>? ControlSchemes { get; set; }
    }

    private sealed class JsonMap
    {
        public string? Name { get; set; }
        public string? Id { get; set; }
        public List<JsonAction>? Actions { get; set; }
        /// <summary>
        /// Bindings are read straight into the public record, so renaming a property of
        /// InputBinding changes the JSON key it is read from.
        /// </summary>
        public List<InputBinding>? Bindings { get; set; }
    }

    private sealed class JsonAction
    {
        public string? Name { get; set; }
        public string? Type { get; set; }
        public string? Id { get; set; }
        public string? ExpectedControlType { get; set; }
        public string? Processors { get; set; }
        public string? Interactions { get; set; }
        public bool InitialStateCheck { get; set; }
    }

    private sealed class JsonScheme
    {
        public string? Name { get; set; }
        public string? BindingGroup { get; set; }
        public List<JsonDevice>? Devices { get; set; }
    }

    private sealed class JsonDevice
    {
        public string? DevicePath { get; set; }
    }

    /// <summary>
    /// Case-insensitive names are what let camelCase keys such as "bindingGroup" fill properties
    /// such as BindingGroup.
    /// </summary>
    private static readonly JsonSerializerOptions s_Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>Parses a binding description. Bad JSON, an unknown action type or a binding to an unknown action throws <see cref="FormatException"/>.</summary>
    public static InputActionAsset FromJson(string json)
    {
        JsonAsset? doc;
        try { doc = JsonSerializer.Deserialize<JsonAsset>(json, s_Json); }
        catch (JsonException e) { throw new FormatException($"Input action description is not valid JSON: {e.Message}", e); }
        // Reached when the text is the JSON literal null; text with no JSON in it has already
        // failed as a JsonException above.
        if (doc is null) throw new FormatException("Input action description is empty.");
        var asset = new InputActionAsset(doc.Name ?? "");
        foreach (var jm in doc.Maps ?? new())
        {
            if (string.IsNullOrEmpty(jm.Name)) throw new FormatException("An action map has no name.");
            // A generated id differs from one load to the next, so code that stores ids needs them
            // written in the description.
            var map = new InputActionMap(asset, jm.Name, jm.Id ?? Guid.NewGuid().ToString());
            foreach (var ja in jm.Actions ?? new())
            {
                if (string.IsNullOrEmpty(ja.Name)) throw new FormatException($"An action of map '{jm.Name}' has no name.");
                // A missing type means Button, and case is ignored.
                if (!Enum.TryParse<InputActionType>(ja.Type ?? "Button", true, out var type))
                    throw new FormatException($"Action '{jm.Name}/{ja.Name}' has unknown type '{ja.Type}'.");
                map.AddAction(new InputAction(map, ja.Name, ja.Id ?? Guid.NewGuid().ToString(), type, ja.ExpectedControlType, ja.Interactions, ja.Processors, ja.InitialStateCheck));
            }
            foreach (var b in jm.Bindings ?? new())
            {
                // The map's actions must already be in place here, which is why the loop over
                // actions comes first. Composite parts go through the same check, so they have to
                // name the action as well.
                var action = map.FindAction(b.Action ?? "");
                if (action is null) throw new FormatException($"A binding of map '{jm.Name}' names unknown action '{b.Action}'.");
                map.AddBinding(b, action);
            }
            asset.m_Maps.Add(map);
        }
        foreach (var s in doc.ControlSchemes ?? new())
            asset.m_Schemes.Add(new InputControlScheme(s.Name ?? "", s.BindingGroup ?? s.Name ?? "", (s.Devices ?? new()).Select(d => d.DevicePath ?? "").ToList()));
        // Composites take their parts from the bindings that follow them, so resolving waits until
        // the binding lists are complete.
        foreach (var m in asset.m_Maps)
            foreach (var a in m.Actions) a.ResolveBindings();
        return asset;
    }

    /// <summary>
    /// Matches name or id without regard to case. FromJson does not reject maps with equal names,
    /// and the first one wins.
    /// </summary>
    public InputActionMap? FindActionMap(string nameOrId, bool throwIfNotFound = false)
    {
        foreach (var m in m_Maps)
            if (string.Equals(m.Name, nameOrId, StringComparison.OrdinalIgnoreCase) || string.Equals(m.Id, nameOrId, StringComparison.OrdinalIgnoreCase))
                return m;
        if (throwIfNotFound) throw new ArgumentException($"Cannot find action map '{nameOrId}' in '{Name}'.", nameof(nameOrId));
        return null;
    }

    /// <summary>Finds an action by "Map/Action", by name (first map first) or by id.</summary>
    public InputAction? FindAction(string nameOrId, bool throwIfNotFound = false)
    {
        // Splits at the first slash: "Player/Move" looks for Move in the map Player. Once a map
        // part is given there is no fallback to searching the other maps. A text without a slash,
        // or starting with one, is tried whole against each map in order.
        var slash = nameOrId.IndexOf('/');
        if (slash > 0)
        {
            var map = FindActionMap(nameOrId[..slash]);
            var a = map?.FindAction(nameOrId[(slash + 1)..]);
            if (a is not null) return a;
        }
        else
        {
            foreach (var m in m_Maps)
            {
                var a = m.FindAction(nameOrId);
                if (a is not null) return a;
            }
        }
        if (throwIfNotFound) throw new ArgumentException($"Cannot find action '{nameOrId}' in '{Name}'.", nameof(nameOrId));
        return null;
    }

    /// <summary>Index (over all maps, in order) of the first binding matching the mask, or -1.</summary>
    public int FindBinding(InputBinding mask, out InputAction? action)
    {
        var i = 0;
        foreach (var m in m_Maps)
            for (var j = 0; j < m.Bindings.Count; j++, i++)
                if (m.Bindings[j].Matches(mask))
                {
                    action = m.BindingActions[j];
                    return i;
                }
        action = null;
        return -1;
    }

    public int FindControlSchemeIndex(string name)
    {
        for (var i = 0; i < m_Schemes.Count; i++)
            if (string.Equals(m_Schemes[i].Name, name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    public bool Contains(InputAction action) => action.ActionMap.Asset == this;

    public void Enable()
    {
        foreach (var m in m_Maps) m.Enable();
    }

    public void Disable()
    {
        foreach (var m in m_Maps) m.Disable();
    }

    /// <summary>
    /// Disabling comes first, so actions in progress raise Canceled while the asset still counts as
    /// live. Afterwards InputAction.Enable does nothing for its actions, and a second Dispose
    /// returns at once.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        Disable();
        IsDisposed = true;
    }

    public IEnumerator<InputAction> GetEnumerator() => m_Maps.SelectMany(m => m.Actions).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Evaluate calls this with a null control for a composite as a whole, which skips the device
    /// test, and then once per part with the part's control. The mask is judged on the composite's
    /// own binding in both calls.
    /// </summary>
    internal bool Allows(InputBinding b, ControlPath? control)
    {
        if (m_BindingMask is not null && !b.IsPartOfComposite && !b.Matches(m_BindingMask)) return false;
        if (m_Devices is not null && control is { } c && !m_Devices.Contains(c.Device)) return false;
        return true;
    }
}

/// <summary>A named group of actions enabled and disabled together.</summary>
public sealed class InputActionMap : IEnumerable<InputAction>
{
    private readonly List<InputAction> m_Actions = new();
    private readonly List<InputBinding> m_Bindings = new();
    /// <summary>
    /// Runs parallel to m_Bindings: entry j is the action of binding j. AddBinding appends to both,
    /// and FindBinding relies on the two staying aligned.
    /// </summary>
    internal readonly List<InputAction> BindingActions = new();

    internal InputActionMap(InputActionAsset asset, string name, string id)
    {
        Asset = asset;
        Name = name;
        Id = id;
    }

    public InputActionAsset Asset { get; }

    public string Name { get; }

    public string Id { get; }

    public IReadOnlyList<InputAction> Actions => m_Actions;

    public IReadOnlyList<InputBinding> Bindings => m_Bindings;

    /// <summary>True while any action of the map is enabled.</summary>
    public bool Enabled => m_Actions.Any(a => a.Enabled);

    internal void AddAction(InputAction a)
    {
        // FindAction also compares ids, so a name equal to an earlier action's id is refused too.
        // Unique names keep the lookup of a binding's action unambiguous.
        if (FindAction(a.Name) is not null) throw new FormatException($"Map '{Name}' has two actions named '{a.Name}'.");
        m_Actions.Add(a);
    }

    internal void AddBinding(InputBinding b, InputAction a)
    {
        m_Bindings.Add(b);
        BindingActions.Add(a);
        a.m_Bindings.Add(b);
    }

    public InputAction? FindAction(string nameOrId, bool throwIfNotFound = false)
    {
        foreach (var a in m_Actions)
            if (string.Equals(a.Name, nameOrId, StringComparison.OrdinalIgnoreCase) || string.Equals(a.Id, nameOrId, StringComparison.OrdinalIgnoreCase))
                return a;
        if (throwIfNotFound) throw new ArgumentException($"Cannot find action '{nameOrId}' in map '{Name}'.", nameof(nameOrId));
        return null;
    }

    public void Enable()
    {
        foreach (var a in m_Actions) a.Enable();
    }

    public void Disable()
    {
        foreach (var a in m_Actions) a.Disable();
    }

    public IEnumerator<InputAction> GetEnumerator() => m_Actions.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>
/// A named input action. Poll it (<see cref="ReadValue{T}"/>, <see cref="WasPressedThisFrame"/>,
/// <see cref="WasReleasedThisFrame"/>, <see cref="WasPerformedThisFrame"/>) or listen to
/// <see cref="Started"/>, <see cref="Performed"/> and <see cref="Canceled"/>. Actions update at the start of each frame.
/// </summary>
public sealed class InputAction
{
    /// <summary>
    /// The map's AddBinding fills this in description order, which ResolveBindings depends on to
    /// pair parts with composites.
    /// </summary>
    internal readonly List<InputBinding> m_Bindings = new();
    private readonly List<ResolvedBinding> m_Resolved = new();
    private readonly List<InteractionSetting> m_ActionInteractions;
    /// <summary>
    /// One-axis controls use X alone. UpdateState stores value, magnitude and pressed state before
    /// it raises events, so callbacks read the new state.
    /// </summary>
    private Vector2 m_Value;
    private float m_Magnitude;
    private bool m_Pressed;
    private bool m_Enabled;
    private bool m_FirstUpdate;
    /// <summary>
    /// Set when a button was already down as the action was enabled. Until it is let go,
    /// UpdateState raises no events for it.
    /// </summary>
    private bool m_HeldAtEnable;
    /// <summary>
    /// Frame stamps of the last press, release and performance. Comparing them with
    /// InputSystem.UpdateFrame makes the "this frame" answers expire by themselves, with nothing to
    /// clear between frames.
    /// </summary>
    private int m_PressedFrame = -1;
    private int m_ReleasedFrame = -1;
    private int m_PerformedFrame = -1;
    private double m_StartTime;
    private InputActionPhase m_Phase = InputActionPhase.Disabled;

    /// <summary>
    /// A binding in the form Evaluate reads. Either CompositeKind is set and Parts holds the
    /// controls, or Control is set; Evaluate unwraps Control without a check on that ground.
    /// </summary>
    private sealed class ResolvedBinding
    {
        public InputBinding Binding = null!;
        public ControlPath? Control;
        public string? CompositeKind;
        public int CompositeMode;
        public readonly List<(string part, InputBinding binding, ControlPath control)> Parts = new();
        public List<InteractionSetting> Interactions = new();
    }

    internal InputAction(InputActionMap map, string name, string id, InputActionType type, string? expectedControlType, string? interactions, string? processors, bool initialStateCheck)
    {
        ActionMap = map;
        Name = name;
        Id = id;
        Type = type;
        ExpectedControlType = expectedControlType;
        Interactions = interactions ?? "";
        Processors = processors ?? "";
        InitialStateCheck = initialStateCheck;
        m_ActionInteractions = InteractionSetting.ParseList(interactions);
    }

    public InputActionMap ActionMap { get; }

    public string Name { get; }

    public string Id { get; }

    public InputActionType Type { get; }

    public string? ExpectedControlType { get; }

    public string Interactions { get; }

    public string Processors { get; }

    public bool InitialStateCheck { get; }

    public IReadOnlyList<InputBinding> Bindings => m_Bindings;

    public bool Enabled => m_Enabled;

    public InputActionPhase Phase => m_Phase;

    public event Action<CallbackContext>? Started;

    public event Action<CallbackContext>? Performed;

    public event Action<CallbackContext>? Canceled;

    public override string ToString() => $"{ActionMap.Name}/{Name}";

    /// <summary>
    /// Walks the bindings in order while remembering the open composite; a non-part binding closes
    /// it. Clearing first makes the method repeatable. Unusable bindings are logged and left out,
    /// so the remaining ones still work.
    /// </summary>
    internal void ResolveBindings()
    {
        m_Resolved.Clear();
        ResolvedBinding? composite = null;
        foreach (var b in m_Bindings)
        {
            if (b.IsPartOfComposite)
            {
                if (composite is null) { Log.Warning($"Action '{this}': composite part '{b.Name}' without a composite."); continue; }
                // Part names are lowered here because Evaluate switches on lower-case "up",
                // "down", "left" and "right". Several parts may share a name, for instance two
                // keys for "up".
                if (ControlPath.TryParse(b.Path, out var pc)) composite.Parts.Add(((b.Name ?? "").ToLowerInvariant(), b, pc));
                else if (!string.IsNullOrEmpty(b.Path)) Log.Warning($"Action '{this}': unknown control path '{b.Path}'.");
                continue;
            }
            composite = null;
            var r = new ResolvedBinding { Binding = b, Interactions = InteractionSetting.ParseList(b.Interactions) };
            if (b.IsComposite)
            {
                var compositeKind = InteractionSetting.ParseList(b.Path).FirstOrDefault();
                var kind = compositeKind?.Name ?? "";
                if (!string.Equals(kind, "2DVector", StringComparison.OrdinalIgnoreCase) && !string.Equals(kind, "Dpad", StringComparison.OrdinalIgnoreCase))
                {
                    Log.Warning($"Action '{this}': composite kind '{kind}' is not supported.");
                    // The composite stays null here, so the parts that follow are logged as having
                    // no composite and skipped, and do not attach to an earlier one.
                    continue;
                }
                r.CompositeKind = "2DVector";
                // "2DVector(mode=2)" gives mode 2, and a path without a mode gives 0. Evaluate
                // explains itself by these numbers: 0 normalizes the vector and 2 keeps analog
                // part values.
                r.CompositeMode = compositeKind!.Parameters.TryGetValue("mode", out var mode) ? (int)mode : 0;
                composite = r;
            }
            else if (string.IsNullOrEmpty(b.Path)) continue;
            else if (ControlPath.TryParse(b.Path, out var c)) r.Control = c;
            else { Log.Warning($"Action '{this}': unknown control path '{b.Path}'."); continue; }
            m_Resolved.Add(r);
        }
    }

    /// <summary>
    /// Does nothing if already enabled, which keeps the action from being entered twice in the
    /// enabled list, or if the asset is disposed. No callback is raised here; events begin with the
    /// next UpdateState.
    /// </summary>
    public void Enable()
    {
        if (m_Enabled || ActionMap.Asset.IsDisposed) return;
        InputSystem.EnsureInstalled();
        m_Enabled = true;
        m_FirstUpdate = true;
        m_Phase = InputActionPhase.Waiting;
        m_Value = Vector2.Zero;
        m_Magnitude = 0;
        m_Pressed = false;
        if (Type == InputActionType.Button && !InitialStateCheck)
        {
            // a control already held when the action is enabled does not count as a press
            var (_, mag, _) = Evaluate();
            // Storing the held state as already pressed keeps the next update from seeing a new
            // press. With InitialStateCheck this block is skipped, so a held control counts as
            // pressed in the first update.
            m_Pressed = mag >= InputSettings.DefaultButtonPressPoint && mag > 0;
            m_HeldAtEnable = m_Pressed;
        }
        InputSystem.s_EnabledActions.Add(this);
    }

    /// <summary>
    /// Raises Canceled if the action was in Started or Performed. The value is cleared beforehand,
    /// so those callbacks read zero, and the action has already left the enabled list.
    /// </summary>
    public void Disable()
    {
        if (!m_Enabled) return;
        InputSystem.s_EnabledActions.Remove(this);
        var wasActive = m_Phase is InputActionPhase.Started or InputActionPhase.Performed;
        m_Value = Vector2.Zero;
        m_Magnitude = 0;
        m_Pressed = false;
        if (wasActive) Raise(Canceled, InputActionPhase.Canceled, null);
        m_Enabled = false;
        m_Phase = InputActionPhase.Disabled;
    }

    /// <summary>
    /// Drops the enabled state without raising Canceled and without touching
    /// InputSystem.s_EnabledActions, so the caller has to take care of that list.
    /// </summary>
    internal void ForgetEnabled()
    {
        m_Enabled = false;
        m_Phase = InputActionPhase.Disabled;
        m_Value = Vector2.Zero;
        m_Magnitude = 0;
        m_Pressed = false;
    }

    /// <summary>The current value: float for buttons and one-axis controls, Vector2 for sticks and composites.</summary>
    public T ReadValue<T>() where T : struct
    {
        if (typeof(T) == typeof(Vector2)) return (T)(object)m_Value;
        // A vector action read as a number gives its length, which has no sign; a one-axis action
        // gives X with its sign, so an axis at -0.5 reads as -0.5. The cast through object is how
        // a generic method returns a concrete struct.
        if (typeof(T) == typeof(float)) return (T)(object)(IsVectorValued ? m_Magnitude : m_Value.X);
        if (typeof(T) == typeof(bool)) return (T)(object)m_Pressed;
        if (typeof(T) == typeof(double)) return (T)(object)(double)(IsVectorValued ? m_Magnitude : m_Value.X);
        throw new InvalidOperationException($"Action '{this}' cannot be read as {typeof(T).Name}.");
    }

    /// <summary>
    /// Boxes a Vector2 or a float. Unlike ReadValue&lt;float&gt;, a vector action yields the whole
    /// vector and not its length.
    /// </summary>
    public object ReadValueAsObject() => IsVectorValued ? m_Value : m_Value.X;

    /// <summary>True while the action's control is actuated past the press point.</summary>
    public bool IsPressed() => m_Pressed;

    /// <summary>
    /// The enabled test hides a stamp left from earlier in the same frame once the action is
    /// disabled; the two methods below do the same.
    /// </summary>
    public bool WasPressedThisFrame() => m_Enabled && m_PressedFrame == InputSystem.UpdateFrame;

    public bool WasReleasedThisFrame() => m_Enabled && m_ReleasedFrame == InputSystem.UpdateFrame;

    public bool WasPerformedThisFrame() => m_Enabled && m_PerformedFrame == InputSystem.UpdateFrame;

    /// <summary>Same as <see cref="WasPerformedThisFrame"/>.</summary>
    public bool Triggered => WasPerformedThisFrame();

    /// <summary>
    /// One vector control or composite among the resolved bindings makes the whole action a vector,
    /// even while a one-axis binding drives it. The expected control type covers actions whose
    /// bindings do not show it.
    /// </summary>
    private bool IsVectorValued =>
        m_Resolved.Any(r => r.CompositeKind is not null || (r.Control?.IsVector ?? false))
        || string.Equals(ExpectedControlType, "Vector2", StringComparison.OrdinalIgnoreCase)
        || string.Equals(ExpectedControlType, "Stick", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// A binding's own interactions replace those of the action, and only the first in the list is
    /// used. A null source, meaning nothing is actuated, falls back to the action's list.
    /// </summary>
    private InteractionSetting? ActiveInteraction(ResolvedBinding? r)
    {
        if (r is not null && r.Interactions.Count > 0) return r.Interactions[0];
        return m_ActionInteractions.Count > 0 ? m_ActionInteractions[0] : null;
    }

    /// <summary>
    /// Reads the permitted bindings and returns the one with the largest magnitude; values are not
    /// added up. On a tie the earlier binding wins, and with nothing actuated the source is null.
    /// </summary>
    private (Vector2 value, float magnitude, ResolvedBinding? source) Evaluate()
    {
        var asset = ActionMap.Asset;
        var best = Vector2.Zero;
        var bestMag = 0f;
        ResolvedBinding? source = null;
        foreach (var r in m_Resolved)
        {
            if (!asset.Allows(r.Binding, r.Control)) continue;
            Vector2 v;
            if (r.CompositeKind is not null)
            {
                float up = 0, down = 0, left = 0, right = 0;
                foreach (var (part, _, control) in r.Parts)
                {
                    if (!asset.Allows(r.Binding, control)) continue;
                    var a = control.Read().X;
                    // Except in mode 2, a part counts as fully on or off at the default press
                    // point.
                    if (r.CompositeMode != 2) a = a >= InputSettings.DefaultButtonPressPoint ? 1f : 0f;
                    switch (part)
                    {
                        case "up": up = Math.Max(up, a); break;
                        case "down": down = Math.Max(down, a); break;
                        case "left": left = Math.Max(left, a); break;
                        case "right": right = Math.Max(right, a); break;
                    }
                }
                // Opposite parts cancel out: left and right both at 1 give 0.
                v = new Vector2(right - left, up - down);
                // Keeps diagonals from being longer than straight directions: up and right give
                // (1, 1), which becomes about (0.71, 0.71) with length 1. In mode 1 it stays (1,
                // 1) with length about 1.41. The length test avoids dividing by zero.
                if (r.CompositeMode == 0 && v.LengthSquared() > 0) v = Vector2.Normalize(v);
            }
            else v = r.Control!.Value.Read();
            var mag = r.CompositeKind is not null || r.Control!.Value.IsVector ? v.Length() : Math.Abs(v.X);
            if (mag > bestMag)
            {
                bestMag = mag;
                best = v;
                source = r;
            }
        }
        return (best, bestMag, source);
    }

    /// <summary>
    /// Runs one step of the action: evaluates, stores the new state and the frame stamps, then
    /// raises events from the difference to the previous step. A Hold is handled apart from the
    /// action's type.
    /// </summary>
    internal void UpdateState()
    {
        if (!m_Enabled) return;
        var (value, mag, source) = Evaluate();
        var now = Time.UnscaledTimeAsDouble;
        var frame = InputSystem.UpdateFrame;
        var pressPoint = InputSettings.DefaultButtonPressPoint;
        var interaction = ActiveInteraction(source);
        // A pressPoint parameter overrides the default whatever the interaction is called.
        if (interaction?.Parameters.TryGetValue("pressPoint", out var pp) == true) pressPoint = pp;
        // The second test matters when the press point is 0: a control at rest would otherwise
        // count as pressed.
        var pressed = mag >= pressPoint && mag > 0;
        var first = m_FirstUpdate;
        m_FirstUpdate = false;
        var wasPressed = m_Pressed;
        // Copied before it is cleared, so the update that sees the release still knows the press
        // came from before enabling.
        var heldAtEnable = m_HeldAtEnable;
        if (!pressed) m_HeldAtEnable = false;
        var oldValue = m_Value;
        var oldMag = m_Magnitude;
        // The first update compares with zero, so a stick already tilted when a Value action is
        // enabled raises Started and Performed.
        if (first) { oldValue = Vector2.Zero; oldMag = 0; }
        m_Value = value;
        m_Magnitude = mag;
        m_Pressed = pressed;
        if (pressed && !wasPressed) m_PressedFrame = frame;
        if (!pressed && wasPressed) m_ReleasedFrame = frame;

        // Neither the held control nor its release raises events, and the phase stays Waiting. The
        // release was stamped above, so WasReleasedThisFrame still reports it.
        if (heldAtEnable && pressed) return;
        if (heldAtEnable && !pressed) return;

        var hold = interaction is not null && string.Equals(interaction.Name, "Hold", StringComparison.OrdinalIgnoreCase);
        if (hold)
        {
            var duration = interaction!.Parameters.TryGetValue("duration", out var d) ? d : InputSettings.DefaultHoldTime;
            if (pressed && !wasPressed && m_Phase == InputActionPhase.Waiting)
            {
                m_StartTime = now;
                m_Phase = InputActionPhase.Started;
                Raise(Started, InputActionPhase.Started, "Hold");
            }
            // The tolerance absorbs rounding: 0.8 stored as a float is about 0.80000001, so
            // exactly 0.8 elapsed seconds would otherwise miss by one update. A separate test, not
            // an else, lets a duration of 0 perform in the update that started it. The phase then
            // leaves Started, so one press performs once.
            if (pressed && m_Phase == InputActionPhase.Started && now - m_StartTime >= duration - 1e-6)
            {
                m_Phase = InputActionPhase.Performed;
                m_PerformedFrame = frame;
                Raise(Performed, InputActionPhase.Performed, "Hold");
            }
            // Covers a release before the time is up as well as after it, so a hold let go early
            // raises Started and Canceled without Performed.
            if (!pressed && m_Phase is InputActionPhase.Started or InputActionPhase.Performed)
            {
                m_Phase = InputActionPhase.Canceled;
                Raise(Canceled, InputActionPhase.Canceled, "Hold");
                m_Phase = InputActionPhase.Waiting;
            }
            return;
        }

        switch (Type)
        {
            case InputActionType.Button:
                if (pressed && !wasPressed)
                {
                    m_StartTime = now;
                    m_Phase = InputActionPhase.Started;
                    Raise(Started, InputActionPhase.Started, null);
                    m_Phase = InputActionPhase.Performed;
                    m_PerformedFrame = frame;
                    Raise(Performed, InputActionPhase.Performed, null);
                }
                else if (!pressed && wasPressed && m_Phase != InputActionPhase.Waiting)
                {
                    m_Phase = InputActionPhase.Canceled;
                    Raise(Canceled, InputActionPhase.Canceled, null);
                    m_Phase = InputActionPhase.Waiting;
                }
                break;
            case InputActionType.Value:
                // Goes by leaving zero, not by the press point. A stick read as 0, 0.3, 0.5, 0.5,
                // 0 raises Started and Performed at 0.3, Performed at the first 0.5, nothing at
                // the second, and Canceled at the last 0.
                if (mag > 0 && oldMag == 0)
                {
                    m_StartTime = now;
                    m_Phase = InputActionPhase.Started;
                    Raise(Started, InputActionPhase.Started, null);
                    m_Phase = InputActionPhase.Performed;
                    m_PerformedFrame = frame;
                    Raise(Performed, InputActionPhase.Performed, null);
                }
                else if (mag > 0 && value != oldValue)
                {
                    m_PerformedFrame = frame;
                    Raise(Performed, InputActionPhase.Performed, null);
                }
                else if (mag == 0 && oldMag > 0)
                {
                    m_Phase = InputActionPhase.Canceled;
                    Raise(Canceled, InputActionPhase.Canceled, null);
                    m_Phase = InputActionPhase.Waiting;
                }
                break;
            // PassThrough: a return to zero is a change like the others and raises Performed, so
            // the phase stays Performed until the action is disabled, which raises Canceled.
            default:
                if (value != oldValue)
                {
                    m_Phase = InputActionPhase.Performed;
                    m_PerformedFrame = frame;
                    Raise(Performed, InputActionPhase.Performed, null);
                }
                break;
        }
    }

    private void Raise(Action<CallbackContext>? handlers, InputActionPhase phase, string? interaction)
    {
        if (handlers is null) return;
        var ctx = new CallbackContext(this, phase, Time.UnscaledTimeAsDouble, m_StartTime, interaction);
        // Calling the handlers one by one lets the rest run when one throws; the exception is
        // logged and does not reach UpdateState. The list is fixed at this point, so a handler
        // removed during the loop is still called this time.
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<CallbackContext>)h)(ctx); }
            catch (Exception e) { Log.Exception(e, $"input action '{this}' {phase} callback"); }
        }
    }
}
