using System.Numerics;
using Engine;
using Game.AI.Blackboards;
using Game.Foundation.Debugging;
using Game.Player;

namespace Game.AI.Core;

/// <summary>
/// A monster's perception: sensor and module templates that each monster copies when its behaviour is enabled.
/// Sensors write what they sense into the blackboard; modules hold state several sensors share.
/// </summary>
public class SensorFramework : DataAsset
{
    [Required] public DebugManager? m_DebugManager;
    [Required] public PlayerHandleSet m_PlayerHandleSet = null!;
    public List<Sensor?> m_Sensors = new();
    public List<SensorModule?> m_SensorModules = new();

    private Blackboard m_Blackboard = null!;
    private Context m_Context = null!;
    private readonly List<Sensor> m_InstantiatedSensors = new();
    private readonly List<SensorModule> m_InstantiatedSensorModules = new();
    // the copies made from templates: this framework's own, destroyed with it
    private readonly List<DataAsset> m_Copies = new();
    private PlayerHandle? m_Player;
    private Action<PlayerHandle>? m_SetPlayer;

    public Blackboard Blackboard => m_Blackboard;

    public Context Context => m_Context;

    public IReadOnlyList<Sensor> Sensors => m_InstantiatedSensors;

    public IReadOnlyList<SensorModule> SensorModules => m_InstantiatedSensorModules;

    public PlayerHandle? Player => m_Player;

    public DebugManager? DebugManager => m_DebugManager;

    /// <summary>Builds the monster's own sensors and modules (all copies exist before any starts), then follows the player set.</summary>
    public void Init(Context context, Blackboard blackboard)
    {
        m_Context = context;
        m_Blackboard = blackboard;
        foreach (var template in m_Sensors) AddSensorFromTemplate(template);
        foreach (var template in m_SensorModules) AddSensorModuleFromTemplate(template);
        foreach (var sensor in m_InstantiatedSensors) InitSensor(sensor);
        foreach (var module in m_InstantiatedSensorModules) InitSensorModule(module);
        m_PlayerHandleSet.ForEach(SetPlayer);
        m_SetPlayer ??= SetPlayer;
        m_PlayerHandleSet.ItemAdded += m_SetPlayer;
    }

    /// <summary>One perception step: every sensor (enabled or not; each decides), then every module.</summary>
    public void Update()
    {
        for (var i = 0; i < m_InstantiatedSensors.Count; i++) m_InstantiatedSensors[i].Update();
        for (var i = 0; i < m_InstantiatedSensorModules.Count; i++) m_InstantiatedSensorModules[i].Update();
    }

    public void EnableSensors()
    {
        foreach (var sensor in m_InstantiatedSensors)
        {
            if (sensor.IsSensorEnabled) continue;
            sensor.IsSensorEnabled = true;
            sensor.OnSensorEnable();
        }
    }

    /// <summary>Disables every enabled sensor and lists those it disabled, so that the caller can restore just them.</summary>
    public void DisableSensors(List<Sensor> disabled)
    {
        foreach (var sensor in m_InstantiatedSensors)
        {
            if (!sensor.IsSensorEnabled) continue;
            sensor.SensorEnabled = false;
            disabled.Add(sensor);
        }
    }

    public void DisableSensors()
    {
        foreach (var sensor in m_InstantiatedSensors)
        {
            if (!sensor.IsSensorEnabled) continue;
            sensor.IsSensorEnabled = false;
            sensor.OnSensorDisable();
        }
    }

    /// <summary>Runs every sensor's disable hook, leaving the flags as they are.</summary>
    public void ClearSensors()
    {
        foreach (var sensor in m_InstantiatedSensors) sensor.OnSensorDisable();
    }

    public T? GetSensor<T>() where T : Sensor
    {
        foreach (var sensor in m_InstantiatedSensors)
            if (sensor.GetType() == typeof(T)) return (T)sensor;
        return null;
    }

    public T? GetSensorModule<T>() where T : SensorModule
    {
        foreach (var module in m_InstantiatedSensorModules)
            if (module.GetType() == typeof(T)) return (T)module;
        return null;
    }

    public void AddSensorFromTemplate(Sensor? template)
    {
        if (template is null) return;
        var copy = CopyAsset(template);
        m_InstantiatedSensors.Add(copy);
        m_Copies.Add(copy);
    }

    public void AddSensorModuleFromTemplate(SensorModule? template)
    {
        if (template is null) return;
        var copy = CopyAsset(template);
        m_InstantiatedSensorModules.Add(copy);
        m_Copies.Add(copy);
    }

    public void AddSensor(Sensor? sensor)
    {
        if (sensor is not null) m_InstantiatedSensors.Add(sensor);
    }

    public void AddSensorModule(SensorModule? module)
    {
        if (module is not null) m_InstantiatedSensorModules.Add(module);
    }

    public void InitSensor(Sensor sensor) => sensor.Init(this, m_DebugManager);

    public void InitSensorModule(SensorModule module) => module.Init(this, m_DebugManager);

    public void SetPlayer(PlayerHandle playerHandle) => m_Player = playerHandle;

    /// <summary>
    /// Stops following the player set (a copy does so when it is done with) and unloads the copies of the sensors and
    /// modules it made from templates, which let go of what they follow and of what they built (the drawn cone).
    /// </summary>
    public void Release()
    {
        if (m_SetPlayer is not null) m_PlayerHandleSet.ItemAdded -= m_SetPlayer;
        m_SetPlayer = null;
        // data assets are never destroyed: unloading the copies runs their leave-taking
        foreach (var copy in m_Copies) copy.NotifyUnloaded();
        m_Copies.Clear();
    }

    protected override void OnDisable() => Release();
}

/// <summary>What sensors and sensor modules share: the framework that owns them and the monster it senses for.</summary>
public abstract class SensorFrameworkMember : DataAsset
{
    public SensorFramework SensorFramework { get; private protected set; } = null!;

    public DebugManager? DebugManager { get; private protected set; }

    public Blackboard Blackboard => SensorFramework.Blackboard;

    public Context Context => SensorFramework.Context;

    public SceneObject SceneObject => Context.SceneObject;

    public Transform Transform => Context.Transform;

    public Vector3 Position => Transform.Position;

    public Vector3 Forward => Transform.Forward;

    public Quaternion Rotation => Transform.Rotation;
}

/// <summary>One perception rule of a monster. A sensor leaves initialisation disabled; the tree enables it.</summary>
public abstract class Sensor : SensorFrameworkMember
{
    private BehaviorManager? m_BehaviorManager;

    public bool IsSensorEnabled { get; set; }

    public string SensorName { get; private set; } = "";

    public void Init(SensorFramework framework, DebugManager? debugManager)
    {
        IsSensorEnabled = false;
        DebugManager = debugManager;
        SensorFramework = framework;
        OnStart();
        IsSensorEnabled = false;
        SensorName = Name;
    }

    public void Update() => OnUpdate();

    public bool SensorEnabled
    {
        get => IsSensorEnabled;
        set
        {
            if (value == IsSensorEnabled) return;
            IsSensorEnabled = value;
            if (value) OnSensorEnable();
            else OnSensorDisable();
        }
    }

    /// <summary>Runs the disable hook without changing the flag.</summary>
    public void Disable() => OnSensorDisable();

    public virtual Color GetSensorColor() => new(1, 1, 1, 1);

    public virtual void OnStart() { }

    public virtual void OnSensorEnable() { }

    public virtual void OnSensorDisable() { }

    public virtual void OnUpdate() { }

    public BehaviorManager? BehaviorManager => m_BehaviorManager ??= SceneObject.GetComponent<BehaviorManager>();

    public bool LogAgent => BehaviorManager?.LogAgent ?? false;

    public bool IsInCombat => BlackboardUtils.IsInCombat(Blackboard);

    public bool IsInDark => Blackboard.Exists(BlackboardItems.InDark);

    public void DebugLogData(string text) { }
}

/// <summary>Per-monster state shared by several sensors. A module leaves initialisation enabled.</summary>
public abstract class SensorModule : SensorFrameworkMember
{
    public new bool IsEnabled { get; set; }

    public void Init(SensorFramework framework, DebugManager? debugManager)
    {
        IsEnabled = false;
        SensorFramework = framework;
        DebugManager = debugManager;
        OnStart();
        if (!IsEnabled)
        {
            IsEnabled = true;
            OnModuleEnable();
        }
    }

    public void Update() => OnUpdate();

    public bool Enabled
    {
        get => IsEnabled;
        set
        {
            if (value == IsEnabled) return;
            IsEnabled = value;
            if (value) OnModuleEnable();
            else OnModuleDisable();
        }
    }

    public virtual void OnStart() { }

    public virtual void OnModuleEnable() { }

    public virtual void OnModuleDisable() { }

    public virtual void OnUpdate() { }
}
