/*
 * Turns a base quality and a context into an engine quality level, and tells subscribers when any
 * of the three values changes. A subclass supplies the mapping in SelectRuntimeQuality and may
 * adjust or veto a switch through the virtual hooks. InitializeContextAndQuality has to run before
 * SetQuality or SetContext, which otherwise log an error and do nothing; all three funnel into
 * SetQualityAndContext, which builds a QualitySwitch, checks its range, sets the engine level and
 * then publishes. Persistence and the device classifier are optional sources of a starting base
 * quality, and the lookups return false when neither is installed.
 */
using Engine;

namespace Brask.Modules;

/// <summary>Stores a chosen base quality between runs (the game installs none).</summary>
public interface IQualityPersistence<TBaseQuality> where TBaseQuality : struct, Enum
{
    /// <summary>
    /// A false return makes TryGetPersistedOrDeviceQuality go on to the device classifier.
    /// </summary>
    bool TryGetPersistedQuality(out TBaseQuality quality);

    void SetPersistedQuality(TBaseQuality? quality, bool autoSave);

    void Save();

    string GetPersistQualityKey();
}

/// <summary>One change of quality: what was in force, what is now, and how it was made.</summary>
public sealed class QualitySwitch<TBaseQuality, TContext, TRuntimeQuality>
    where TBaseQuality : struct, Enum where TContext : struct, Enum where TRuntimeQuality : struct, Enum
{
    public QualitySwitch(TRuntimeQuality? previousRuntimeQuality, TContext? previousContext, TBaseQuality? previousBaseQuality,
        TRuntimeQuality newRuntimeQuality, TContext newContext, TBaseQuality newBaseQuality, bool applyExpensiveChanges, bool isInitializing)
    {
        PreviousRuntimeQuality = previousRuntimeQuality;
        PreviousContext = previousContext;
        PreviousBaseQuality = previousBaseQuality;
        NewRuntimeQuality = newRuntimeQuality;
        NewContext = newContext;
        NewBaseQuality = newBaseQuality;
        ApplyExpensiveChanges = applyExpensiveChanges;
        IsInitializing = isInitializing;
    }

    /// <summary>
    /// Copies all eight values into a separate object. The properties have no setters, so a changed
    /// switch has to be built as a new instance.
    /// </summary>
    public QualitySwitch(QualitySwitch<TBaseQuality, TContext, TRuntimeQuality> other)
        : this(other.PreviousRuntimeQuality, other.PreviousContext, other.PreviousBaseQuality, other.NewRuntimeQuality,
            other.NewContext, other.NewBaseQuality, other.ApplyExpensiveChanges, other.IsInitializing)
    { }

    public TRuntimeQuality? PreviousRuntimeQuality { get; }
    public TContext? PreviousContext { get; }
    public TBaseQuality? PreviousBaseQuality { get; }
    public TRuntimeQuality NewRuntimeQuality { get; }
    public TContext NewContext { get; }
    public TBaseQuality NewBaseQuality { get; }
    public bool ApplyExpensiveChanges { get; }
    public bool IsInitializing { get; }
}

/// <summary>
/// Keeps three values apart: the base quality (how good the device is), the context (where the player is)
/// and the runtime quality (the engine quality level in use, chosen from the two).
/// </summary>
public abstract class QualitySettings<TBaseQuality, TContext, TRuntimeQuality> : DataAsset
    where TBaseQuality : struct, Enum where TContext : struct, Enum where TRuntimeQuality : struct, Enum
{
    public const string LogPrefix = "<QualitySettings> ";

    public TRuntimeQuality CurrentRuntimeQuality { get; private set; }
    public TContext CurrentContext { get; private set; }
    public TBaseQuality CurrentBaseQuality { get; private set; }

    public event Action<QualitySwitch<TBaseQuality, TContext, TRuntimeQuality>>? OnApplyQuality;

    public QualitySwitch<TBaseQuality, TContext, TRuntimeQuality>? LatestQualitySwitch { get; private set; }
    public bool Initialized { get; private set; }
    public int NumEngineQualityLevels { get; private set; }
    public TBaseQuality[] AllBaseQualities { get; private set; } = Array.Empty<TBaseQuality>();
    public IQualityPersistence<TBaseQuality>? Persistence { get; private set; }
    /// <summary>
    /// Starts true because nothing is pending; TrySetPersistedQuality turns it false and
    /// TrySavePersistence turns it true again.
    /// </summary>
    public bool WasPersistenceSaved { get; private set; } = true;
    public IDeviceClassifier? DeviceClassifier { get; private set; }
    /// <summary>
    /// One-shot request: the next quality or context change consumes it and asks the classifier for
    /// the base quality. Setting it does not start a switch by itself.
    /// </summary>
    public bool ForceDeviceReclassification { get; set; }

    public virtual void InitializePersistenceAndDeviceClassifier(IQualityPersistence<TBaseQuality>? persistence, IDeviceClassifier? deviceClassifier)
    {
        Persistence = persistence;
        DeviceClassifier = deviceClassifier;
    }

    /// <summary>
    /// The level count must be read before the first switch, because the range check there compares
    /// against it. Initialized is raised only afterwards, so that first switch carries
    /// IsInitializing and is applied even if its values equal the current ones.
    /// </summary>
    public virtual void InitializeContextAndQuality(TContext initialContext, TBaseQuality initialQuality)
    {
        // Sorting by signed value fixes the order that stepping up and down relies on;
        // Enum.GetValues orders by unsigned magnitude, which would put negative members last.
        AllBaseQualities = Enum.GetValues<TBaseQuality>().OrderBy(v => Convert.ToInt64(v)).ToArray();
        NumEngineQualityLevels = Engine.QualitySettings.Count;
        SetQualityAndContext(initialQuality, initialContext, true);
        Initialized = true;
    }

    /// <summary>
    /// Drops subscribers as well, so they must subscribe again before the next initialization to
    /// hear of it. The three current values are kept, and the next initializing switch reports them
    /// as its previous values.
    /// </summary>
    public virtual void Reset()
    {
        Initialized = false;
        Persistence = null;
        DeviceClassifier = null;
        AllBaseQualities = Array.Empty<TBaseQuality>();
        NumEngineQualityLevels = 0;
        OnApplyQuality = null;
        LatestQualitySwitch = null;
        ForceDeviceReclassification = false;
    }

    public abstract TRuntimeQuality SelectRuntimeQuality(TBaseQuality baseQuality, TContext context);

    /// <summary>
    /// Runs before the range check and before anything is applied, so whatever switch is returned
    /// here supplies the engine level, the stored values and the event argument.
    /// </summary>
    public virtual QualitySwitch<TBaseQuality, TContext, TRuntimeQuality> ModifyQualitySwitch(QualitySwitch<TBaseQuality, TContext, TRuntimeQuality> qualitySwitch) => qualitySwitch;

    public virtual bool ShouldApplyQualitySwitch(QualitySwitch<TBaseQuality, TContext, TRuntimeQuality> s)
    {
        if (s.IsInitializing) return true;
        // SetQualityAndContext fills the previous values from non-nullable properties, so a null
        // can only come from a switch built elsewhere, such as in a ModifyQualitySwitch override.
        // It is logged and still applied, since there is nothing to compare with.
        if (s.PreviousRuntimeQuality is null || s.PreviousContext is null || s.PreviousBaseQuality is null)
        {
            Log.Error(LogPrefix + "Previous quality setting has a null value, review initialization code\n"
                + $"(runtime quality = {s.PreviousRuntimeQuality}, " + $"context = {s.PreviousContext}, " + $"base quality = {s.PreviousBaseQuality})");
            return true;
        }
        return !EqualityComparer<TRuntimeQuality>.Default.Equals(s.PreviousRuntimeQuality.Value, s.NewRuntimeQuality)
            || !EqualityComparer<TContext>.Default.Equals(s.PreviousContext.Value, s.NewContext)
            || !EqualityComparer<TBaseQuality>.Default.Equals(s.PreviousBaseQuality.Value, s.NewBaseQuality);
    }

    /// <summary>
    /// By the time subscribers run, the current values are already the new ones, while
    /// LatestQualitySwitch still holds the switch before this one.
    /// </summary>
    public virtual void ApplyQuality(QualitySwitch<TBaseQuality, TContext, TRuntimeQuality> qualitySwitch) => OnApplyQuality?.Invoke(qualitySwitch);

    public virtual DeviceClassifierConfig DeviceClassifierConfig => QualitySettingsData.deviceClassifierConfig;

    /// <summary>
    /// Only records the request, which takes effect at the next switch. A config without the flag
    /// also cancels a request still waiting.
    /// </summary>
    public virtual void OnRemoteConfigChanged(DeviceClassifierConfig config) => ForceDeviceReclassification = config.ignorePersistedQuality;

    public void SetQuality(TBaseQuality newBaseQuality, bool applyExpensiveChanges)
    {
        if (!Initialized)
        {
            Log.Error(LogPrefix + "Trying to call SetQuality before calling InitializeContextAndQuality");
            return;
        }
        SetQualityAndContext(newBaseQuality, CurrentContext, applyExpensiveChanges);
    }

    public void SetContext(TContext newContext, bool applyExpensiveChanges)
    {
        if (!Initialized)
        {
            Log.Error(LogPrefix + "Trying to call SetContext before calling InitializeContextAndQuality");
            return;
        }
        SetQualityAndContext(CurrentBaseQuality, newContext, applyExpensiveChanges);
    }

    private void SetQualityAndContext(TBaseQuality newBaseQuality, TContext newContext, bool applyExpensiveChanges)
    {
        // A classifier answer replaces the base quality passed in, so even a plain SetContext call
        // can change it while this flag is up.
        if (ForceDeviceReclassification)
        {
            TryGetDeviceQuality(out newBaseQuality);
            ForceDeviceReclassification = false;
        }
        var newRuntime = SelectRuntimeQuality(newBaseQuality, newContext);
        var qualitySwitch = ModifyQualitySwitch(new QualitySwitch<TBaseQuality, TContext, TRuntimeQuality>(
            CurrentRuntimeQuality, CurrentContext, CurrentBaseQuality, newRuntime, newContext, newBaseQuality, applyExpensiveChanges, !Initialized));
        // The runtime enum's integer value is used directly as the engine level index. With 3
        // levels, 0 to 2 pass; 3 or -1 is logged and the current values stay untouched.
        var index = Convert.ToInt32(qualitySwitch.NewRuntimeQuality);
        if (index < 0 || index >= NumEngineQualityLevels)
        {
            Log.Error(LogPrefix + $"New runtime quality integer value ({qualitySwitch.NewRuntimeQuality} = {index})" + $" is out of range [0; {NumEngineQualityLevels})");
            return;
        }
        Engine.QualitySettings.SetQualityLevel(index, applyExpensiveChanges);
        // The engine level has been set by now; a veto here only skips the stored values and the
        // event, as when the same quality and context are requested twice.
        if (!ShouldApplyQualitySwitch(qualitySwitch)) return;
        CurrentRuntimeQuality = qualitySwitch.NewRuntimeQuality;
        CurrentContext = qualitySwitch.NewContext;
        CurrentBaseQuality = qualitySwitch.NewBaseQuality;
        ApplyQuality(qualitySwitch);
        LatestQualitySwitch = qualitySwitch;
    }

    public bool TryGetIncreasedQuality(out TBaseQuality newQuality) => TryGetIncreasedQuality(CurrentBaseQuality, out newQuality);

    public bool TryGetIncreasedQuality(TBaseQuality baseQuality, out TBaseQuality newQuality) => Step(baseQuality, +1, out newQuality);

    public bool TryGetDecreasedQuality(out TBaseQuality newQuality) => TryGetDecreasedQuality(CurrentBaseQuality, out newQuality);

    public bool TryGetDecreasedQuality(TBaseQuality baseQuality, out TBaseQuality newQuality) => Step(baseQuality, -1, out newQuality);

    /// <summary>
    /// Moves by position in the sorted array, not by number: with members 0, 10 and 20, one step up
    /// from 10 gives 20, and one step up from 20 returns false. A value that is not a member, or
    /// any call before initialization while the array is empty, also returns false.
    /// </summary>
    private bool Step(TBaseQuality quality, int delta, out TBaseQuality result)
    {
        result = default;
        var i = Array.IndexOf(AllBaseQualities, quality);
        if (i < 0 || i + delta < 0 || i + delta >= AllBaseQualities.Length) return false;
        result = AllBaseQualities[i + delta];
        return true;
    }

    /// <summary>
    /// The persisted choice wins, and the classifier is not asked when there is one. If both fail,
    /// the result is the enum's default, so check the return value before using it.
    /// </summary>
    public bool TryGetPersistedOrDeviceQuality(out TBaseQuality foundQuality) =>
        TryGetPersistedQuality(out foundQuality) || TryGetDeviceQuality(out foundQuality);

    public bool TryGetPersistedQuality(out TBaseQuality quality)
    {
        quality = default;
        return Persistence is not null && Persistence.TryGetPersistedQuality(out quality);
    }

    public bool TrySetPersistedQuality(TBaseQuality? quality, bool autoSave)
    {
        if (Persistence is null) return false;
        Persistence.SetPersistedQuality(quality, true);
        WasPersistenceSaved = false;
        if (autoSave) TrySavePersistence();
        return true;
    }

    public bool TrySavePersistence()
    {
        if (Persistence is null) return false;
        Persistence.Save();
        WasPersistenceSaved = true;
        return true;
    }

    public bool TryGetDeviceQuality(out TBaseQuality quality)
    {
        quality = default;
        if (DeviceClassifier is null) return false;
        var result = DeviceClassifier.Classify(DeviceSpecs.GetCurrentDeviceSpecs(), DeviceClassifierConfig);
        // Null means the classifier has no answer for this device.
        if (result is not { } value) return false;
        // Enum.ToObject does not check that the number is a defined member, so the classifier's
        // values must match the base quality enum; an undefined one cannot be stepped up or down
        // later.
        quality = (TBaseQuality)Enum.ToObject(typeof(TBaseQuality), value);
        return true;
    }
}
