/*
 * Queues actions, runs them one at a time through the executor of their type, and builds and
 * starts the modules around that queue. LiveOpsBuilder checks its inputs in the constructor; Build
 * then creates the queue first, because the triggering and wheel modules are given it.
 * LiveOps.Initialize starts the modules and waits for a report from each before it sets
 * Initialized. After that the application drives: EnqueueAction adds, ProcessActionQueue starts
 * one action, and the executor's success or error callback moves the shared Stage to Executed,
 * which lets the next call go ahead.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Corvane.Platform.Analytics;
using Corvane.Platform.LiveOps.Monitoring;
using Corvane.Platform.LiveOps.Triggering;
using Corvane.Platform.LiveOps.Wheel;
using Corvane.Platform.Logging;
using Corvane.Platform.Metagame;

namespace Corvane.Platform.LiveOps;

/// <summary>
/// A new queue starts at 0, so SentToExecution proves a running action only together with a
/// non-null CurrentAction, the pair that ProcessQueue tests. Failure has no stage of its own: an
/// error report also ends in Executed.
/// </summary>
public enum ActionStage
{
    SentToExecution = 0,
    Executed = 1,
}

/// <summary>An action pushed by the triggering service; equal to another by payload, type and content (the trace is ignored).</summary>
public class HandleAction : AActionBase
{
    public HandleAction(string? payload, ActionType type, string? liveOpsTraceId, string? contentId) : base(payload, type, liveOpsTraceId, contentId) { }

    /// <summary>
    /// The queue uses this to refuse a duplicate that is still waiting and to match a report to the
    /// current action. The same payload, type and content pushed under two trace ids therefore
    /// count as one action.
    /// </summary>
    public override bool Equals(AActionBase? other) =>
        other != null && Payload == other.Payload && Type == other.Type && ContentId == other.ContentId;

    public override int GetHashCode()
    {
        // The sum and the product may leave the int range; unchecked lets them wrap even in a
        // build that checks overflow. Null texts count as 0. The fields are the three that Equals
        // compares, so a field added to one method must be added to the other.
        unchecked
        {
            return ((Payload?.GetHashCode(StringComparison.Ordinal) ?? 0) + Type.GetHashCode()) * 17 + (ContentId?.GetHashCode(StringComparison.Ordinal) ?? 0);
        }
    }
}

/// <summary>An executor's report that its action ran.</summary>
public class ExecutionSuccess
{
    public ExecutionSuccess(AActionBase? action) => Action = action;

    /// <summary>
    /// Compared with the queue's CurrentAction; a null or different action makes the queue log the
    /// report and leave its stage alone.
    /// </summary>
    public AActionBase? Action { get; }
}

/// <summary>An executor's report that its action failed, with why.</summary>
public class ExecutionError
{
    public ExecutionError(AActionBase? action, string? message)
    {
        Action = action;
        Message = message;
    }

    public AActionBase? Action { get; }
    /// <summary>
    /// Goes out as error_message with the failure event, where null becomes an empty text.
    /// </summary>
    public string? Message { get; }
}

/// <summary>Runs queued actions of one type.</summary>
public interface IActionExecutor : IDisposable
{
    /// <summary>
    /// ProcessQueue calls this first and keeps the result as CurrentAction, so the returned action
    /// must equal the one the executor later puts in its report.
    /// </summary>
    AActionBase Convert(AActionBase action);
    /// <summary>
    /// A run ends when one of the callbacks is called with the action. Until then ProcessQueue
    /// refuses to start another, so an executor that reports nothing holds up the queue. The report
    /// may come before Execute returns or long after.
    /// </summary>
    void Execute(AActionBase action, Action<ExecutionSuccess?> success, Action<ExecutionError?> error);
}

public interface IQueueModule : ILiveOpsModule
{
    bool IsActionExecuting { get; }
    bool AddQueueExecutionCallback(QueueExecutionCallback? callback);
    void AddExecutor(ActionType type, IActionExecutor executor);
    void Enqueue(AActionBase? action);
    void Enqueue(IList<AActionBase?>? actions);
    void ProcessQueue();
}

/// <summary>
/// Actions wait here, first in first out, until the application asks for the next one; one runs
/// at a time, through the executor of its type, when every execution gate allows it.
/// </summary>
public class QueueModule : IQueueModule
{
    public const string Name = "Queue";
    private const string Prefix = "Queue Manager - ";

    private readonly IPlatformLogger logger;
    private readonly IAnalyticsWrapper analytics;
    private readonly IFeatureFlagsModule featureFlags;
    /// <summary>
    /// Asked in the order they were added, and the first refusal ends the round. With no entries
    /// nothing is refused.
    /// </summary>
    private readonly List<QueueExecutionCallback> executionCallbacks = new();
    /// <summary>
    /// Enqueue takes only types found here, and entries are not removed, so the lookup in
    /// ProcessQueue finds an executor for an action that came in that way.
    /// </summary>
    private readonly Dictionary<ActionType, IActionExecutor> executors = new();
    private readonly Queue<AActionBase> actions = new();

    public QueueModule(IPlatformLogger logger, IAnalyticsWrapper analytics, IFeatureFlagsModule featureFlags, QueueExecutionCallback? mayExecuteAction)
    {
        this.logger = logger;
        this.analytics = analytics;
        this.featureFlags = featureFlags;
        // A null gate is logged and left out, not thrown. The queue then starts without a gate and
        // runs its actions unasked.
        AddQueueExecutionCallback(mayExecuteAction);
    }

    public string ModuleName => Name;

    public event EventHandler<LiveOpsModuleInitializedEventArgs>? OnInitialize;

    /// <summary>
    /// Holds the converted action, not the queued one, and keeps it after it has finished. It is
    /// null until the first action is sent.
    /// </summary>
    public AActionBase? CurrentAction { get; private set; }

    public ActionStage Stage { get; private set; }

    public int Count => actions.Count;

    /// <summary>True while the stage is "sent to execution", which is also the stage before the first action ever ran.</summary>
    public bool IsActionExecuting => Stage == ActionStage.SentToExecution;

    public IFeatureFlagsModule FeatureFlags => featureFlags;

    /// <summary>
    /// There is nothing to load, so the report is raised inside this call. A handler has to be
    /// attached beforehand, as LiveOps.Initialize does.
    /// </summary>
    public void Initialize() => OnInitialize?.Invoke(this, new LiveOpsModuleInitializedEventArgs(Name, ModuleStage.Initialized));

    public bool AddQueueExecutionCallback(QueueExecutionCallback? callback)
    {
        // Covers a null gate as well as a gate without a function. ProcessQueue later uses
        // Callback and Source with null-forgiving operators and relies on this check and the next.
        if (callback?.Callback == null)
        {
            logger.LogError(Prefix + "The queue execution callback cannot be null");
            return false;
        }
        if (string.IsNullOrEmpty(callback.Source))
        {
            logger.LogError(Prefix + "The queue execution source cannot be null or empty");
            return false;
        }
        executionCallbacks.Add(callback);
        return true;
    }

    public void AddExecutor(ActionType type, IActionExecutor executor)
    {
        var parameters = new Dictionary<string, string> { ["action_type"] = type.ToString() };
        // The first executor of a type stays. A second one is refused and is not disposed here, so
        // it remains with the caller.
        if (executors.ContainsKey(type))
        {
            logger.LogError(string.Format(Prefix + "The type:{0} already registered", type));
            analytics.SendEvent("liveops_sdk:already_has_action_executor", parameters);
            return;
        }
        executors[type] = executor;
        analytics.SendEvent("liveops_sdk:executor_added_with_success", parameters);
    }

    /// <summary>
    /// Makes a new dictionary at each call, so a caller may add to it, as OnExecutionError does
    /// with error_message.
    /// </summary>
    private static Dictionary<string, string> Describe(AActionBase action) => new()
    {
        ["action_type"] = action.Type.ToString(),
        ["liveops_trace_id"] = action.LiveOpsTraceId ?? "",
        ["content_id"] = action.ContentId ?? "",
    };

    public void Enqueue(AActionBase? action)
    {
        if (action == null)
        {
            logger.LogInfo(Prefix + "Action is null");
            analytics.SendEvent("liveops_sdk:action_null");
            return;
        }
        // An action without an executor is refused, not kept for later, so executors must be
        // registered before their actions arrive.
        if (!executors.ContainsKey(action.Type))
        {
            logger.LogInfo(string.Format(Prefix + "Action type: {0} not available", action.Type));
            analytics.SendEvent("liveops_sdk:action_executor_null", Describe(action));
            return;
        }
        AddUnlessWaiting(action);
    }

    /// <summary>
    /// Shared by Enqueue and by the retry after an error, so a failed action is not put beside an
    /// equal one that arrived while it ran.
    /// </summary>
    private void AddUnlessWaiting(AActionBase action)
    {
        // Looks through the waiting actions only. The running action has already left the queue,
        // so an equal one can be queued again while it runs.
        if (actions.Any(waiting => waiting.Equals(action)))
        {
            logger.LogInfo(string.Format(Prefix + "Action type: {0} already on action queue", action.Type));
            analytics.SendEvent("liveops_sdk:action_already_on_execution_queue", Describe(action));
            return;
        }
        actions.Enqueue(action);
        analytics.SendEvent("liveops_sdk:action_enqued_with_success", Describe(action));
    }

    public void Enqueue(IList<AActionBase?>? list)
    {
        if (list == null)
        {
            logger.LogError(Prefix + "List of actions cannot be null");
            analytics.SendEvent("liveops_sdk:list_actions_null");
            return;
        }
        if (list.Count == 0)
        {
            logger.LogInfo(Prefix + "List of actions is empty");
            analytics.SendEvent("liveops_sdk:list_actions_empty");
            return;
        }
        foreach (var action in list)
        {
            // Each entry goes through the single Enqueue with its executor and duplicate checks:
            // the list A, null, A adds one A when A has an executor. Nulls are skipped here
            // without the action_null event.
            if (action != null) Enqueue(action);
        }
    }

    /// <summary>
    /// Starts at most one action and does not loop. With three waiting, the application has to call
    /// three times, each time after the previous action has reported.
    /// </summary>
    public void ProcessQueue()
    {
        if (actions.Count == 0)
        {
            logger.LogInfo(Prefix + "Queue of actions is empty");
            analytics.SendEvent("liveops_sdk:queue_actions_empty");
            return;
        }
        // Both parts are needed: a new queue already has the stage SentToExecution, so without the
        // null test the first action could not start.
        if (CurrentAction != null && Stage == ActionStage.SentToExecution)
        {
            logger.LogInfo(Prefix + "The current action has not finished yet!");
            analytics.SendEvent("liveops_sdk:try_process_queue_without_finish_previous_action");
            return;
        }
        var action = actions.Dequeue();
        foreach (var gate in executionCallbacks)
        {
            // A gate sees only the type of the action. The first false ends the call with
            // CurrentAction and Stage unchanged, and the event names the gate's Source.
            if (gate.Callback!(action.Type)) continue;
            analytics.SendEvent("liveops_sdk:execute_action_blocked", new Dictionary<string, string>
            {
                ["source"] = gate.Source!,
                ["liveops_trace_id"] = action.LiveOpsTraceId ?? "",
                ["content_id"] = action.ContentId ?? "",
            });
            logger.LogInfo(Prefix + "Cannot execute an action now");
            return;
        }
        analytics.SendEvent("liveops_sdk:send_action_to_execution", Describe(action));
        var executor = executors[action.Type];
        // CurrentAction and Stage are set before Execute, because an executor may report inside
        // that call. A stage set afterwards would overwrite Executed, and later calls would be
        // refused as if the action were still running.
        CurrentAction = executor.Convert(action);
        Stage = ActionStage.SentToExecution;
        executor.Execute(CurrentAction, OnExecutionSuccess, OnExecutionError);
        // Logs Executed when the executor has already reported, SentToExecution when the report is
        // still to come.
        logger.LogInfo(string.Format("{0} Action stage: {1}", "Queue Manager -", Stage));
    }

    private void OnExecutionSuccess(ExecutionSuccess? success)
    {
        if (success == null)
        {
            logger.LogError(Prefix + "the success cannot be null");
            analytics.SendEvent("liveops_sdk:success_called_with_null");
            return;
        }
        if (success.Action == null)
        {
            logger.LogError(Prefix + "the action cannot be null");
            analytics.SendEvent("liveops_sdk:success_with_null_action");
            return;
        }
        // Only a report on the current action may change the stage; a late one for an earlier,
        // different action ends here. The test is Equals, not identity, so an executor may report
        // an equal copy.
        if (!success.Action.Equals(CurrentAction))
        {
            logger.LogInfo(Prefix + "the action is different then current action");
            analytics.SendEvent("liveops_sdk:success_with_different_action", Trace(success.Action));
            return;
        }
        // Lets the next ProcessQueue call go ahead; the next action is not started from here.
        Stage = ActionStage.Executed;
        logger.LogInfo(Prefix + "Action confirmed with success");
        analytics.SendEvent("liveops_sdk:action_confirmed_with_success", Describe(success.Action));
    }

    private void OnExecutionError(ExecutionError? error)
    {
        if (error == null)
        {
            logger.LogError(Prefix + "the error cannot be null");
            analytics.SendEvent("liveops_sdk:error_called_with_null");
            return;
        }
        if (error.Action == null)
        {
            logger.LogError(Prefix + "the action cannot be null");
            analytics.SendEvent("liveops_sdk:error_with_null_action");
            return;
        }
        if (!error.Action.Equals(CurrentAction))
        {
            logger.LogInfo(Prefix + "the action is different then current action");
            analytics.SendEvent("liveops_sdk:error_with_different_action", Trace(error.Action));
            return;
        }
        // A failure also ends the run. If the stage stayed at SentToExecution, the failed action
        // would block the ones behind it. It must be set whether or not the action is queued again
        // below.
        Stage = ActionStage.Executed;
        var parameters = Describe(error.Action);
        parameters["error_message"] = error.Message ?? "";
        analytics.SendEvent("liveops_sdk:error_to_execute_action", parameters);
        // back at the end of the queue, to be tried when the application next processes it
        AddUnlessWaiting(error.Action);
    }

    private static Dictionary<string, string> Trace(AActionBase action) => new()
    {
        ["liveops_trace_id"] = action.LiveOpsTraceId ?? "",
        ["content_id"] = action.ContentId ?? "",
    };

    public void Dispose()
    {
        analytics.SendEvent("liveops_sdk:disposing_action_executors");
        // The queue disposes of the executors registered with it, whoever created them. Waiting
        // actions are neither run nor reported.
        foreach (var executor in executors.Values) executor.Dispose();
    }
}

/// <summary>Wires the live-ops modules together from the options; <see cref="Build"/> gives nothing when the options are not valid.</summary>
public class LiveOpsBuilder
{
    private readonly LiveOpsOptions? options;
    private readonly IMetagameClient? metagameClient;
    private readonly IPlatformIdentification? identification;
    private readonly LiveOpsLogger logger;
    private readonly AnalyticsWrapper? analytics;
    private readonly FeatureFlagsModule? featureFlags;
    /// <summary>
    /// Set once the last check has passed. While it is true, options, metagameClient, analytics and
    /// featureFlags are not null, which Build relies on with its null-forgiving operators.
    /// </summary>
    private readonly bool valid;
    private readonly string platform = "";
    private readonly List<ILiveOpsModule> modules = new();
    private WheelOptions? wheelOptions;
    /// <summary>
    /// Kept between calls to Build, as is the triggering module, so a repeated call finds and
    /// reuses them.
    /// </summary>
    private QueueModule? queue;
    private TriggeringModule? triggering;

    public LiveOpsBuilder(LiveOpsOptions? options, IAnalytics? analytics, IMetagameClient? metagameClient, IPlatformLogger logger, IPlatformIdentification? identification)
    {
        // Wrapped first, so that the failures below carry the live-ops prefix too. A null logger
        // throws here, while missing analytics, configuration or metagame client are logged and
        // leave the builder invalid.
        this.logger = new LiveOpsLogger(logger);
        if (analytics == null)
        {
            this.logger.LogError("You need to pass an IAnalytics valid reference.");
            return;
        }
        if (options?.RemoteConfig == null)
        {
            this.logger.LogError("You need to pass a LiveOps Config.");
            return;
        }
        // Created before the remaining checks, so that they can send an event as well as log. The
        // configuration's list decides which events go out.
        this.analytics = new AnalyticsWrapper(analytics, options.RemoteConfig.analyticsWhiteList, identification);
        if (!options.RemoteConfig.enable)
        {
            this.logger.LogError("The liveops SDK disabled by config");
            this.analytics.SendEvent("liveops_sdk:sdk_disabled_by_config");
            return;
        }
        if (metagameClient == null)
        {
            this.logger.LogError("The liveops sdk needs an IMetagameClient implementation");
            this.analytics.SendEvent("liveops_sdk:metagame_client_not_received_on_liveops_options");
            return;
        }
        this.options = options;
        this.metagameClient = metagameClient;
        this.identification = identification;
        featureFlags = new FeatureFlagsModule(options.RemoteConfig.featureFlags, this.logger);
        valid = true;
        platform = Engine.Application.Platform.ToString();
        this.analytics.SendEvent("liveops_sdk:builder_created_with_success");
    }

    /// <summary>The main-thread dispatcher the wheel shows through; the platform's threading unless set.</summary>
    public IPlatformThreading? Threading { get; set; }

    /// <summary>
    /// Only stores the options; the module is made in Build, so this call must come first. Refused
    /// options are logged and leave earlier ones in place, and the chain can go on. A second valid
    /// call replaces the first.
    /// </summary>
    public LiveOpsBuilder WithWheel(WheelOptions? wheelOptions)
    {
        if (wheelOptions == null)
        {
            logger.LogError("Wheel module not initialized! You need to pass a LiveOpsWheelOptions Config.");
            analytics?.SendEvent("liveops_sdk:wheel_options_null");
            return this;
        }
        if (wheelOptions.WheelController == null)
        {
            logger.LogError("Wheel module not initialized! You need to pass a ILiveOpsWheelController instance in LiveOpsWheelOptions.");
            analytics?.SendEvent("liveops_sdk:wheel_controller_null");
            return this;
        }
        this.wheelOptions = wheelOptions;
        analytics?.SendEvent("liveops_sdk:wheel_module_created_with_success");
        return this;
    }

    /// <summary>
    /// A second call logs that the queue and the triggering module exist, reuses both, and returns
    /// a new LiveOps around them, with a new wheel module when wheel options are set.
    /// </summary>
    public LiveOps? Build()
    {
        if (!valid)
        {
            logger.LogError("The liveops options are not valid");
            analytics?.SendEvent("liveops_sdk:try_build_without_valid_options");
            return null;
        }
        var config = options!.RemoteConfig!;
        if (queue != null)
        {
            logger.LogError("The queue manager is already initialized");
            analytics!.SendEvent("liveops_sdk:queue_manager_already_initialized");
        }
        else
        {
            queue = new QueueModule(logger, analytics!, featureFlags!, options.MayExecuteAction);
            modules.Add(queue);
            analytics!.SendEvent("liveops_sdk:queue_manager_initialized_with_success");
        }
        // Without an identification or a player the id is empty, and both service clients are
        // given that.
        var playerId = identification?.Player?.PrivatePlayerId ?? "";
        if (triggering != null)
        {
            logger.LogError("The triggering system is already initialized");
            analytics.SendEvent("liveops_sdk:triggering_system_already_initialized");
        }
        else
        {
            var api = new TriggeringApi(config.triggeringOptions?.apiToken, config.triggeringOptions?.url, logger, playerId, config.gameId, platform);
            triggering = new TriggeringModule(analytics, logger, api, metagameClient!, queue);
            modules.Add(triggering);
            analytics.SendEvent("liveops_sdk:triggering_system_initialized_with_success");
        }
        // The wheel is optional. Without options it stays null, and LiveOps passes over null
        // modules.
        WheelModule? wheel = null;
        if (wheelOptions != null)
        {
            // The settings are read at this moment, so a change to LiveOpsSettings.Current must
            // come before Build to reach the wheel module.
            var api = new WheelAPI(wheelOptions.ApiUrl ?? LiveOpsSettings.Current.WheelApiUrl, config.gameId, playerId, wheelOptions.ApiToken, logger);
            wheel = new WheelModule(Threading ?? new Corvane.Platform.Threading.PlatformThreading(), logger, analytics, wheelOptions.WheelController!, queue, triggering, api);
            modules.Add(wheel);
        }
        var liveOps = new LiveOps(analytics, logger, queue, triggering, wheel);
        analytics.SendEvent("liveops_sdk:sdk_created_with_success");
        return liveOps;
    }
}

/// <summary>The live-ops object the application holds: it starts the modules and forwards to the action queue.</summary>
public class LiveOps : ILiveOps
{
    private readonly IAnalyticsWrapper analytics;
    private readonly IPlatformLogger logger;
    private readonly IQueueModule? queue;
    private readonly ITriggeringModule? triggering;
    private readonly IWheelModule? wheel;
    /// <summary>
    /// The modules that have not reported yet, by name, each with its running stopwatch. When a
    /// removal leaves it empty, the start is complete.
    /// </summary>
    private readonly ConcurrentDictionary<string, Stopwatch> initializing = new();
    private readonly Stopwatch whole = new();

    public LiveOps(IAnalyticsWrapper analytics, IPlatformLogger logger, IQueueModule? queue, ITriggeringModule? triggering, IWheelModule? wheel)
    {
        this.analytics = analytics;
        this.logger = logger;
        this.queue = queue;
        this.triggering = triggering;
        this.wheel = wheel;
    }

    /// <summary>
    /// Turns true when the last started module has reported, whatever stage it reported: a wheel
    /// module whose download failed counts as well.
    /// </summary>
    public bool Initialized { get; private set; }

    public IWheelModule? Wheel => wheel;

    public IQueueModule? Queue => queue;

    public ITriggeringModule? Triggering => triggering;

    public bool IsActionExecuting => queue?.IsActionExecuting ?? false;

    public void Initialize()
    {
        logger.LogInfo("Initializing sdk");
        analytics.SendEvent("liveops_sdk:sdk_start_initialization");
        whole.Start();
        // OfType leaves out the modules that are null, so nobody waits for a report that cannot
        // come.
        var started = new ILiveOpsModule?[] { queue, triggering, wheel }.OfType<ILiveOpsModule>().ToList();
        // every module is on the list before the first one starts: a module may report at once,
        // and the service is initialised only when all of them have reported
        foreach (var module in started) initializing.TryAdd(module.ModuleName, Stopwatch.StartNew());
        foreach (var module in started)
        {
            // The handler is attached before Initialize because the queue raises its event inside
            // that call. The stopwatches were started together above, so a later module's time
            // includes the starting of those before it.
            module.OnInitialize += OnModuleInitialized;
            module.Initialize();
        }
    }

    private void OnModuleInitialized(object? sender, LiveOpsModuleInitializedEventArgs e)
    {
        // Reports may come from different threads. The lock joins the removal and the empty test;
        // without it the last two reports could both find the list empty and finish the start
        // twice.
        lock (initializing)
        {
            // A module's second report ends here, since the first one removed its entry.
            if (!initializing.TryGetValue(e.Name, out var watch))
            {
                logger.LogInfo("module: " + e.Name + " not found on initialization time dictionary");
                analytics.SendEvent("liveops_sdk:module_not_found_on_initialization_list", new Dictionary<string, string> { ["module"] = e.Name });
                return;
            }
            watch.Stop();
            analytics.SendEvent("liveops_sdk:time_to_initialize_liveops_module", new Dictionary<string, string>
            {
                ["module"] = e.Name,
                ["time"] = MillisecondPart(watch.Elapsed),
            });
            initializing.TryRemove(e.Name, out _);
            if (!initializing.IsEmpty) return;
            whole.Stop();
            // A start that took 2,345 milliseconds is sent as "345".
            analytics.SendEvent("liveops_sdk:time_to_initialize_liveops_sdk", new Dictionary<string, string> { ["time"] = MillisecondPart(whole.Elapsed) });
            Initialized = true;
        }
    }

    /// <summary>The millisecond component (0 to 999) of the elapsed time, as the service has always reported it.</summary>
    internal static string MillisecondPart(TimeSpan elapsed) => elapsed.Milliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void EnqueueAction(AActionBase action) => queue?.Enqueue(action);

    public void ProcessActionQueue() => queue?.ProcessQueue();

    public void Dispose()
    {
        // Disposing of the queue also disposes of its executors, so the wheel's executor goes
        // before the wheel module it works with.
        queue?.Dispose();
        triggering?.Dispose();
        wheel?.Dispose();
    }
}

/// <summary>Deployment settings of the live-ops services: addresses and credentials, never literals in the code.</summary>
public sealed class LiveOpsSettings
{
    /// <summary>
    /// One instance for the whole process, with plain settable values: a reader gets whatever
    /// stands there when it reads.
    /// </summary>
    public static LiveOpsSettings Current { get; set; } = new();

    /// <summary>The remote-configuration server's base address.</summary>
    public string RemoteConfigEndpoint { get; set; } = "https://remote-config.corvane.invalid/";

    public string RemoteConfigUser { get; set; } = "rcuser";

    /// <summary>No default: without one the download carries no credentials.</summary>
    public string? RemoteConfigPassword { get; set; }

    /// <summary>The experiments service's base address.</summary>
    public string ExperimentsUrl { get; set; } = "https://experiments.corvane.invalid/";

    /// <summary>The wheel service's base address, when the wheel options name none.</summary>
    public string WheelApiUrl { get; set; } = "https://wheels.corvane.invalid/";
}
