/*
 * Runs whole task groups through DoAiTask as the behaviour tree and checks what the task manager
 * does with them. Most tests place journal tasks that write their name into one shared list when
 * started, build a group, step the host until a condition holds, then compare the journal, the
 * stack depth and the tasks' own state. Order() drops the stop entries and merges immediate
 * repeats, so tests that care about either read the raw journal. Other tests take a patrol's
 * vertices directly, collect a group's chests, or load scene content with faulty groups.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Content;
using Game.AI;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.Monster.AiTasks;
using Game.Paths.InstructionPoints;
using static Game.AI.MonsterTaskManager.TaskRepeatStyle;

namespace Game.Tests.AI;

/// <summary>The task runner on a monster walking a real navigation mesh: step orders, passes, nested groups, patrols.</summary>
public sealed class TaskRunnerTests : IDisposable
{
    /// <summary>
    /// Tests that expect a clean run check at their end that this log holds no errors.
    /// </summary>
    private readonly ErrorLog m_Log = new();

    public void Dispose() => m_Log.Dispose();

    /// <summary>
    /// A repeat of -1 goes on without end; 1 means one more pass after the first, so loop gives A B
    /// A B. For pingpong the way back is that further pass, A B C B A, and the step at the turn is
    /// not run twice.
    /// </summary>
    public static TheoryData<MonsterTaskManager.TaskRepeatStyle, int, string, string> Orders => new()
    {
        { loop, -1, "A B C", "A B C A B C A B" },
        { loop, 1, "A B", "A B A B" },
        { pingpong, -1, "A B C", "A B C B A B C B" },
        { pingpong, 1, "A B C", "A B C B A" },
        { pingpong, -1, "A B C D", "A B C D C B A B" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void A_group_walks_its_steps_in_its_order_for_its_passes_then_the_bottom_group_keeps_its_last_step(
        MonsterTaskManager.TaskRepeatStyle style, int repeat, string steps, string expected)
    {
        var w = new TaskWorld();
        var names = steps.Split(' ');
        // The places are 1.5 apart, so the monster has to walk between steps, and the walk counts
        // towards each step's 0.3 seconds.
        var tasks = names.Select((n, i) => w.Place<JournalTask>(n, new Vector3(i * 1.5f, 0, 0))).ToArray();
        w.Monster(Vector3.Zero, TaskWorld.Group(style, repeat, tasks.Select(t => TaskWorld.Step(t, 0.3f)).ToArray()), new Game.DoAiTask());
        var want = expected.Split(' ');
        // The wait ends once enough distinct entries are there, and the order so far becomes the
        // failure message if it runs out.
        Assert.True(w.Host.StepUntil(() => w.Order().Count >= want.Length, 400), string.Join(" ", w.Order()));
        Assert.Equal(want, w.Order().Take(want.Length));

        // An endless group never runs out of passes, so the check on its last step applies only to
        // the finite cases.
        if (repeat < 0) return;
        // out of passes: the last step starts over and over
        var last = want[^1];
        // The raw journal is counted here because Order() merges a step that follows itself, which
        // is exactly the case to be measured.
        var starts = w.Journal.Count(e => e == last);
        w.Host.StepSeconds(1.5);
        Assert.Equal(want, w.Order());
        // In 1.5 seconds a 0.3 second step can start about five times; asking for three more
        // leaves room for frame timing.
        Assert.True(w.Journal.Count(e => e == last) >= starts + 3);
        Assert.Empty(m_Log.Errors);
    }

    [Fact]
    public void A_sub_group_step_pushes_its_group_which_runs_its_steps_and_is_pushed_again_when_it_ends()
    {
        var w = new TaskWorld();
        var a = w.Place<JournalTask>("A", new Vector3(0, 0, 0));
        var x = w.Place<JournalTask>("X", new Vector3(2, 0, 0));
        var y = w.Place<JournalTask>("Y", new Vector3(2, 0, 2));
        var b = w.Place<JournalTask>("B", new Vector3(0, 0, 2));
        // A repeat of 0 runs the inner steps once, X then Y, after which the pushed group ends and
        // the outer group carries on.
        var sub = w.Place<JournalSubGroup>("Sub", new Vector3(1, 0, 1), setup: s => s.m_TaskGroup = TaskWorld.Group(loop, 0, TaskWorld.Step(x, 0.3f), TaskWorld.Step(y, 0.3f)));
        var monster = w.Monster(Vector3.Zero, TaskWorld.Group(loop, -1, TaskWorld.Step(a, 0.3f), TaskWorld.Step(sub, 0.3f), TaskWorld.Step(b, 0.3f)), new Game.DoAiTask());
        Assert.True(w.Host.StepUntil(() => w.Order().Count >= 8, 400));
        // When the inner group ends, the outer one takes up Sub again instead of moving on, so B
        // does not appear among these eight entries.
        Assert.Equal(["A", "Sub", "X", "Y", "Sub", "X", "Y", "Sub"], w.Order().Take(8));
        // the pushed group sits on the bottom one; the task left behind was stopped and let go
        var tasks = monster.BehaviorManager!.MonsterTaskManager!;
        // Both depths are valid: the eighth entry is Sub, which writes its name before its base
        // class pushes the group, so the wait may end on either side of the push.
        Assert.InRange(tasks.StackDepth, 1, 2);
        Assert.False(a.IsOccupied);
        Assert.Empty(m_Log.Errors);
    }

    [Fact]
    public void Moving_on_stops_and_frees_the_task_left_before_the_next_is_given_and_started()
    {
        var w = new TaskWorld();
        var seen = new List<string>();
        var a = w.Place<JournalTask>("A", new Vector3(0, 0, 0));
        var b = w.Place<JournalTask>("B", new Vector3(2, 0, 0));
        // B lasts 5 seconds so that it is still the current step when its state is checked.
        var monster = w.Monster(Vector3.Zero, TaskWorld.Group(loop, -1, TaskWorld.Step(a, 0.5f), TaskWorld.Step(b, 5f)), new Game.DoAiTask());
        Assert.True(w.Host.StepUntil(() => b.TaskStarted, 200));
        var i = w.Journal.IndexOf("B");
        // The entry right before B's start must be A's stop. JournalTask writes after the base
        // call, so A had finished stopping before B had finished starting.
        Assert.Equal("stop A", w.Journal[i - 1]);
        Assert.False(a.IsOccupied);
        Assert.False(a.TaskStarted);
        Assert.Same(monster, b.AssignedMonster);
    }

    /// <summary>
    /// The walk to Far takes longer than the step's 1 second. Counting the walk, the step ends on
    /// the way; not counting it, the second begins only once the monster is there.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_step_counts_only_the_time_at_its_task_when_told_not_to_count_the_walk(bool dontCountWalking)
    {
        var w = new TaskWorld();
        var far = w.Place<JournalTask>("Far", new Vector3(8, 0, 0), yaw: 90f);
        var next = w.Place<JournalTask>("Next", new Vector3(0, 0, 0));
        var monster = w.Monster(Vector3.Zero, TaskWorld.Group(loop, -1, TaskWorld.Step(far, 1f, dontCountWalking), TaskWorld.Step(next, 10f)), new Game.DoAiTask());
        // NaN stands for not yet arrived. It also lets the wait below record only the first moment
        // of arrival.
        var arrived = float.NaN;
        Assert.True(w.Host.StepUntil(() =>
        {
            if (float.IsNaN(arrived) && far.MonsterIsAtDestination) arrived = Time.TimeSinceStart;
            return next.TaskStarted;
        }, 600));
        var ended = Time.TimeSinceStart;
        if (dontCountWalking)
        {
            // arrived and faced, then a second there
            Assert.InRange(ended - arrived, 0.95f, 1.2f);
            Assert.True(Vector3.Distance(monster.Transform.Position, far.Transform.Position) < 0.5f);
        }
        else
        {
            Assert.True(float.IsNaN(arrived));
            // The clock is compared directly with the step's length, because the step begins with
            // the first frames of the run.
            Assert.InRange(ended, 0.95f, 1.2f);
            // Far is at x = 8, so a position below 6 shows that the monster was cut off while
            // walking.
            Assert.True(monster.Transform.Position.X < 6f);
        }
    }

    [Fact]
    public void A_step_that_never_ends_keeps_its_task()
    {
        var w = new TaskWorld();
        var a = w.Place<JournalTask>("A", new Vector3(1, 0, 0));
        var b = w.Place<JournalTask>("B", new Vector3(2, 0, 0));
        // A duration of -1 has no end. B is given only 0.1 seconds and the run lasts 3, so any
        // move past A would leave B in the journal.
        w.Monster(Vector3.Zero, TaskWorld.Group(loop, -1, TaskWorld.Step(a, -1f), TaskWorld.Step(b, 0.1f)), new Game.DoAiTask());
        w.Host.StepSeconds(3);
        Assert.Equal(["A"], w.Order());
    }

    [Fact]
    public void A_group_without_steps_is_not_pushed()
    {
        var w = new TaskWorld();
        var a = w.Place<JournalTask>("A", new Vector3(1, 0, 0));
        var monster = w.Monster(Vector3.Zero, TaskWorld.Group(loop, -1, TaskWorld.Step(a, -1f)), new Game.DoAiTask());
        w.Host.StepFrames(3);
        var tasks = monster.BehaviorManager!.MonsterTaskManager!;
        var warnings = new List<string>();
        // Only warnings are kept, as the refusal is reported as a warning and not as an error.
        void Heard(LogType type, string text)
        {
            if (type == LogType.Warning) warnings.Add(text);
        }
        Log.MessageLogged += Heard;
        try
        {
            tasks.SetTaskGroup(new MonsterTaskManager.TaskGroup());
            w.Host.StepFrames(3);
        }
        finally
        {
            // The event is static and outlives the test, so the handler is taken off even when a
            // step above throws.
            Log.MessageLogged -= Heard;
        }
        // The bottom group stays alone on the stack and A stays active: the empty group is turned
        // away without disturbing what runs.
        Assert.Equal(1, tasks.StackDepth);
        Assert.Same(a, tasks.ActiveTask);
        // Three frames pass after the call, so a single match also shows that the warning is not
        // repeated each frame.
        Assert.Single(warnings, e => e.Contains("without steps"));
    }

    /// <summary>
    /// Handing out starts at vertex 1, not 0. The closed path wraps from 3 to 0, while the open one
    /// turns round and gives its end vertex twice at each turn: 3 3, then 0 0.
    /// </summary>
    public static TheoryData<bool, string> PatrolOrders => new()
    {
        { false, "1 2 3 3 2 1 0 0 1" },
        { true, "1 2 3 0 1" },
    };

    [Theory]
    [MemberData(nameof(PatrolOrders))]
    public void A_patrol_hands_out_its_vertices_round_a_closed_path_and_to_and_fro_along_an_open_one(bool closed, string expected)
    {
        var w = new TaskWorld();
        var path = TaskWorld.Path("Round", closed, new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(4, 0, 4), new Vector3(0, 0, 4));
        var patrol = path.SceneObject.AddComponent<Game.GuardItemPatrol>();
        var monster = w.Monster(new Vector3(-3, 0, -3), null);
        w.Host.StepFrames(2);
        patrol.AssignMonster(monster.BehaviorManager);
        var vertices = path.Path.Vertices;
        var order = new List<int>();
        // The words are used only as a count. Each GetDestination call moves the patrol on by one,
        // so it must be called exactly once per round.
        foreach (var _ in expected.Split(' '))
        {
            var destination = patrol.GetDestination();
            // The lookup needs an exact match, which works because the patrol hands out the
            // vertices unchanged and the four are all different.
            order.Add(vertices.IndexOf(destination));
            // the vertex handed out is the monster's home, facing along the leg that leads to it
            Assert.True(monster.Behavior!.Blackboard.TryGet<Vector3>(BlackboardItems.HomePosition, out var home));
            Assert.Equal(destination, home);
            // The patrol stores its facing as a direction vector, so it is read as Vector3 here,
            // whereas the going-back node stores a Quaternion under the same key.
            Assert.True(monster.Behavior.Blackboard.TryGet<Vector3>(BlackboardItems.HomeOrientation, out var facing));
            var i = vertices.IndexOf(destination);
            // The leg runs from the vertex one index lower, and vertex 0 takes the last one. For
            // index 2 that is (4, 0, 4) - (4, 0, 0) = (0, 0, 4); for index 0 it is (0, 0, -4).
            Assert.Equal(destination - vertices[i == 0 ? vertices.Count - 1 : i - 1], facing);
        }
        Assert.Equal(expected, string.Join(" ", order));
        Assert.False(patrol.DoAutoBraking);
    }

    [Fact]
    public void A_patrols_instruction_point_sends_the_monster_through_its_sub_group_once_then_back_to_the_round()
    {
        var w = new TaskWorld();
        var path = TaskWorld.Path("Round", true, new Vector3(0, 0, 0), new Vector3(3, 0, 0), new Vector3(6, 0, 0), new Vector3(6, 0, 3), new Vector3(0, 0, 3));
        var patrol = path.SceneObject.AddComponent<JournalPatrol>();
        // The patrol is added straight to the path's object and not through TaskWorld.Place, so
        // its journal has to be set by hand.
        patrol.Journal = w.Journal;
        var look = w.Place<JournalTask>("Look", new Vector3(3, 0, -2), yaw: 180f);
        var point = new SceneObject("Look Out", EngineRuntime.ActiveScene, false);
        point.Transform.SetParent(path.Transform, false);
        // The point sits on the path's second vertex, so the monster comes within the tolerance of
        // 0.6 on each round.
        point.Transform.Position = new Vector3(3, 0, 0);
        var sub = point.AddComponent<SubTaskInstructionPoint>();
        sub.m_ClosenessTolerance = 0.6f;
        // One pass of a single step: the monster walks to Look, spends a second there without the
        // walk being counted, and the group is then popped.
        sub.m_TaskGroup = TaskWorld.Group(loop, 0, TaskWorld.Step(look, 1f, dontCountWalking: true));
        point.SetActive(true);
        // The patrol step never ends by time, so only the instruction point can interrupt it.
        var monster = w.Monster(Vector3.Zero, TaskWorld.Group(loop, -1, TaskWorld.Step(patrol, -1f)), new Game.DoAiTask());
        var tasks = monster.BehaviorManager!.MonsterTaskManager!;

        Assert.True(w.Host.StepUntil(() => look.TaskStarted, 600), string.Join(" ", w.Journal));
        Assert.Equal(2, tasks.StackDepth);
        Assert.True(w.Host.StepUntil(() => look.MonsterIsAtDestination, 300));
        Assert.True(w.Host.StepUntil(() => tasks.StackDepth == 1, 200));
        // back on the round, and round again past the point: it sends the monster once per visit
        Assert.Same(patrol, tasks.ActiveTask);
        // A second Look entry needs another full round, so the limit is much larger than for the
        // first.
        Assert.True(w.Host.StepUntil(() => w.Journal.Count(e => e == "Look") == 2, 1500), string.Join(" ", w.Journal));
        Assert.Empty(m_Log.Errors);
    }

    [Fact]
    public void The_chests_of_a_group_are_every_guard_tasks_chests_in_step_order()
    {
        var w = new TaskWorld();
        var chests = Enumerable.Range(0, 4).Select(i =>
        {
            var o = new SceneObject("Chest " + i);
            o.Transform.Position = new Vector3(i, 0, 5);
            return o.AddComponent<Chest>();
        }).ToArray();
        var first = w.Place<GuardItemGroupTask>("First", new Vector3(0, 0, 3), setup: t => t.m_ItemsToGuard = [chests[0].Transform, chests[1].Transform]);
        var stand = w.Place<SimpleGuardTask>("Stand", new Vector3(0, 0, 0));
        var second = w.Place<GuardItemGroupTask>("Second", new Vector3(3, 0, 3), setup: t => t.m_ItemsToGuard = [chests[2].Transform, chests[3].Transform]);
        var monster = w.Monster(Vector3.Zero, TaskWorld.Group(loop, -1, TaskWorld.Step(first, 1f), TaskWorld.Step(stand, 1f), TaskWorld.Step(second, 1f)));
        // The result joins the first task's chests 0 and 1 with the second's 2 and 3; the plain
        // guard step in between adds nothing and does not end the search.
        Assert.Equal(chests, monster.BehaviorManager!.MonsterTaskManager!.GetAllWatchedChests());
        // each chest that needs guarding weighs on its task
        Assert.Equal(3f, first.GetTaskPriority());
    }

    /// <summary>
    /// Two faults are covered: a pingpong group with a single step, and a loop whose first step has
    /// no task. The field column is the path within the group that the error must point to.
    /// </summary>
    [Theory]
    [InlineData("pingpong", 1, "TaskList", MonsterTaskManager.TaskGroup.PingPongNeedsTwoSteps)]
    [InlineData("loop", 2, "TaskList[0].AiTask", MonsterTaskManager.TaskGroup.FirstStepNeedsTask)]
    public void A_group_that_cannot_run_is_refused_when_its_scene_loads(string style, int steps, string field, string problem)
    {
        using var content = new ContentFolder();
        // Only the first step of the loop case is written without a task. Every other step refers
        // to the post, so each scene holds just the one fault.
        var list = string.Join(", ", Enumerable.Range(0, steps).Select(i => i == 0 && style == "loop" ? """{ "Duration": 2 }""" : """{ "AiTask": {"$ref": "#post"} }"""));
        content.Write("Scenes/Posts.json", $$"""
            { "$type": "Scene", "objects": [
              { "name": "Post", "components": [ { "$type": "SimpleGuardTask", "$id": "post" } ] },
              { "name": "Round", "components": [ { "$type": "SubTaskInstructionPoint",
                  "m_TaskGroup": { "RepeatStyle": "{{style}}", "TaskList": [ {{list}} ] } } ] } ] }
            """);
        var error = ContentValidator.Validate("Scenes/Posts.json");
        Assert.NotNull(error);
        Assert.Contains("Scenes/Posts.json", error!.Message);
        Assert.Contains("m_TaskGroup." + field, error.Message);
        Assert.Contains(problem, error.Message);

        // a sound group loads
        content.Write("Scenes/Fine.json", """
            { "$type": "Scene", "objects": [
              { "name": "Post", "components": [ { "$type": "SimpleGuardTask", "$id": "post" } ] },
              { "name": "Round", "components": [ { "$type": "SubTaskInstructionPoint",
                  "m_TaskGroup": { "RepeatStyle": "pingpong", "TaskList": [ { "AiTask": {"$ref": "#post"} }, { "Duration": 1 } ] } } ] } ] }
            """);
        Assert.Null(ContentValidator.Validate("Scenes/Fine.json"));
    }
}

/// <summary>A patrol that writes down when it is taken up.</summary>
internal sealed class JournalPatrol : Game.GuardItemPatrol
{
    /// <summary>
    /// Left null, nothing is written and the patrol behaves as its base class does.
    /// </summary>
    public List<string>? Journal;

    public override void StartTask()
    {
        // The base start runs first, so the entry means that the patrol has been taken up; coming
        // back from a pushed group can add another.
        base.StartTask();
        Journal?.Add("Patrol");
    }
}
