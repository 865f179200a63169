/*
 * Checks coroutine scheduling: when each kind of wait resumes, how routines nest or wait for one
 * another, and what stops them. The iterator methods write to a trace list, often with the frame
 * number, while a HeadlessHost steps frames of known length. A routine runs up to its first yield
 * inside the start call, so the first trace entry appears before the next step. Routines started
 * through a component belong to it and stop with it; those started through Routines have no owner.
 */
using System.Collections;

namespace Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly LogCapture m_Log = new();
    private readonly List<string> m_Trace = new();

    public RoutineTests() => EngineRuntime.Reset();

    public void Dispose() => m_Log.Dispose();

    private sealed class Owner : Component
    {
        public readonly List<string> Updates = new();
        protected internal override void Update() => Updates.Add($"update@{Time.FrameCount}");
    }

    private IEnumerator Waits(object? wait)
    {
        m_Trace.Add($"before@{Time.FrameCount}");
        yield return wait;
        // The suffix records that the routine resumed within a fixed step, which tells a fixed
        // wait apart from one that merely ended in the same frame.
        m_Trace.Add($"after@{Time.FrameCount}{(Time.InFixedStep ? " fixed" : "")}");
    }

    /// <summary>
    /// The number is how many frames after its start the routine resumes. The frame numbers in the
    /// names are relative in the same way: the start is frame 1, so "until frame 4" tests for a
    /// count of 5 and "while frame &lt; 2" for a count below 3.
    /// </summary>
    public static TheoryData<string, int> WaitCases() => new()
    {
        { "null", 1 },
        { "seconds 0.25", 3 },       // 0.1 s frames: 0.1, 0.2, 0.3
        { "seconds 0", 1 },           // a zero wait ends on the next frame
        { "seconds -1", 1 },
        { "realtime 0.25", 3 },
        { "endofframe", 0 },          // the frame the routine started in
        { "fixed", 1 },
        { "until frame 4", 4 },
        { "while frame < 2", 2 },
        { "task", 2 },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void Each_wait_kind_resumes_on_the_expected_frame(string kind, int resumeFrame)
    {
        var host = new HeadlessHost(0.1);
        host.Step(); // inside the loop from here: frame 1
        var tcs = new TaskCompletionSource();
        object? wait = kind switch
        {
            "null" => null,
            "seconds 0.25" => new WaitForSeconds(0.25f),
            "seconds 0" => new WaitForSeconds(0),
            "seconds -1" => new WaitForSeconds(-1),
            "realtime 0.25" => new WaitForSecondsRealtime(0.25f),
            "endofframe" => WaitForEndOfFrame.Instance,
            "fixed" => WaitForFixedUpdate.Instance,
            "until frame 4" => new WaitUntil(() => Time.FrameCount >= 5),
            "while frame < 2" => new WaitWhile(() => Time.FrameCount < 3),
            "task" => tcs.Task,
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        var start = Time.FrameCount;
        Routine? r = null;
        // This wait can end in the frame it began in, so the routine has to start from a hook in
        // mid-frame. The hook may run again in later frames, and "??=" keeps it from starting a
        // second routine. The start frame is read after the step, because that step is the frame
        // in question.
        if (kind == "endofframe")
        {
            // started inside a frame, before its render step
            EngineRuntime.AddHook(FramePhase.AfterUpdate, () => r ??= Routines.Start(Waits(wait)));
            host.Step();
            start = Time.FrameCount;
        }
        else r = Routines.Start(Waits(wait));
        Assert.Equal($"before@{start}", m_Trace[0]); // the first step runs at once
        // Six steps go beyond the longest wait of four frames, so a routine that resumed twice or
        // too late would spoil the exact trace.
        for (var i = 0; i < 6; i++)
        {
            // Completes the task between frames, one frame after the start, so the next step is
            // the first that can see it: start + 2.
            if (kind == "task" && Time.FrameCount == start + 1) tcs.SetResult();
            host.Step();
        }
        var expected = $"after@{start + resumeFrame}{(kind == "fixed" ? " fixed" : "")}";
        Assert.Equal(new[] { $"before@{start}", expected }, m_Trace);
        Assert.False(r!.IsRunning);
    }

    [Fact]
    public void Scaled_waits_stop_at_time_scale_zero_and_real_waits_go_on()
    {
        var host = new HeadlessHost(0.1);
        Time.TimeScale = 0;
        var scaled = Routines.Start(Waits(new WaitForSeconds(0.2f)));
        var real = Routines.Start(Waits(new WaitForSecondsRealtime(0.2f)));
        // At 0.1 s a frame the real wait of 0.2 s is over after two of these five steps, while
        // scaled time has not moved. Once the scale is 1 again, two more steps cover the scaled
        // wait.
        host.StepFrames(5);
        Assert.True(scaled.IsRunning);
        Assert.False(real.IsRunning);
        Time.TimeScale = 1;
        host.StepFrames(2);
        Assert.False(scaled.IsRunning);
    }

    /// <summary>
    /// Has no end of its own, so in these tests a Counter that is no longer running must have been
    /// stopped from outside.
    /// </summary>
    private IEnumerator Counter(string name)
    {
        for (var i = 0; ; i++)
        {
            m_Trace.Add($"{name}{i}");
            yield return null;
        }
    }

    private IEnumerator Outer()
    {
        m_Trace.Add("outer start");
        yield return Inner();
        m_Trace.Add($"outer end@{Time.FrameCount}");
    }

    private IEnumerator Inner()
    {
        m_Trace.Add("inner");
        yield return null;
        m_Trace.Add($"inner end@{Time.FrameCount}");
    }

    [Fact]
    public void A_nested_routine_runs_inside_its_parent_and_the_parent_resumes_when_it_ends()
    {
        var host = new HeadlessHost(0.1);
        Routines.Start(Outer());
        host.StepFrames(3);
        // The inner routine's first part runs already in the start call. Its end and the parent's
        // continuation both fall in frame 1, so nesting costs no extra frame.
        Assert.Equal(new[] { "outer start", "inner", "inner end@1", "outer end@1" }, m_Trace);
    }

    [Fact]
    public void A_routine_stops_by_handle_and_raises_finished_once()
    {
        var host = new HeadlessHost();
        var owner = new SceneObject("o").AddComponent<Owner>();
        var finished = 0;
        var r = owner.StartRoutine(Counter("c"));
        r.Finished += () => finished++;
        host.StepFrames(2);
        owner.StopRoutine(r);
        // A second stop on a routine that has already ended must not raise Finished again.
        r.Stop();
        host.StepFrames(2);
        // c0 comes from the start call, c1 and c2 from the two steps; the steps after the stop add
        // nothing.
        Assert.Equal(new[] { "c0", "c1", "c2" }, m_Trace);
        Assert.Equal(1, finished);
        Assert.False(r.IsRunning);
    }

    [Theory]
    [InlineData("disable component")]
    [InlineData("deactivate object")]
    [InlineData("destroy")]
    [InlineData("stop all")]
    public void Routines_stop_with_their_owner(string how)
    {
        var host = new HeadlessHost();
        var owner = new SceneObject("o").AddComponent<Owner>();
        var a = owner.StartRoutine(Counter("a"));
        var b = owner.StartRoutine(Counter("b"));
        var free = Routines.Start(Counter("free"));
        host.Step();
        switch (how)
        {
            case "disable component": owner.Enabled = false; break;
            case "deactivate object": owner.SceneObject.SetActive(false); break;
            case "destroy": EngineObject.Destroy(owner.SceneObject); break;
            case "stop all": owner.StopAllRoutines(); break;
        }
        // Destroy takes effect only at the end of a frame, so that case needs steps before its
        // routines are gone. The routine without an owner must outlive all four cases.
        host.StepFrames(3);
        Assert.False(a.IsRunning);
        Assert.False(b.IsRunning);
        Assert.True(free.IsRunning);
        // re-enabling does not bring them back
        if (how == "disable component") owner.Enabled = true;
        if (how == "deactivate object") owner.SceneObject.SetActive(true);
        host.Step();
        Assert.False(a.IsRunning);
    }

    [Fact]
    public void Stop_all_ends_the_owner_s_routines_only_and_keeps_one_started_as_another_ended()
    {
        var host = new HeadlessHost();
        var a = new SceneObject("a").AddComponent<Owner>();
        var b = new SceneObject("b").AddComponent<Owner>();
        Routine? late = null;
        var first = a.StartRoutine(Counter("first"));
        // The handler runs while StopAllRoutines is still at work and starts a new routine on the
        // same owner. The call must leave that newcomer running, although a later StopAllRoutines
        // does end it.
        first.Finished += () => late = a.StartRoutine(Counter("late"));
        a.StopAllRoutines();
        Assert.False(first.IsRunning);
        Assert.True(late!.IsRunning);
        // another owner's routines are not the first owner's, however the bookkeeping is reused
        var other = b.StartRoutine(Counter("other"));
        host.Step();
        a.StopAllRoutines();
        Assert.False(late.IsRunning);
        Assert.True(other.IsRunning);
        var again = a.StartRoutine(Counter("again"));
        b.StopAllRoutines();
        Assert.False(other.IsRunning);
        Assert.True(again.IsRunning);
    }

    [Fact]
    public void A_routine_cannot_start_on_a_disabled_component()
    {
        var owner = new SceneObject("o").AddComponent<Owner>();
        owner.Enabled = false;
        Assert.Throws<InvalidOperationException>(() => owner.StartRoutine(Counter("x")));
    }

    private IEnumerator Throws()
    {
        // Yields once so that the exception is thrown during a frame step and not inside the start
        // call.
        yield return null;
        throw new InvalidOperationException("routine broke");
    }

    [Fact]
    public void An_exception_in_a_routine_is_logged_ends_that_routine_only()
    {
        var host = new HeadlessHost();
        var bad = Routines.Start(Throws());
        var good = Routines.Start(Counter("g"));
        host.StepFrames(2);
        Assert.False(bad.IsRunning);
        Assert.True(good.IsRunning);
        Assert.True(m_Log.Has(LogType.Exception, "routine broke"));
    }

    private IEnumerator WaitOther(Routine other)
    {
        // Yields a handle to a routine that runs on its own, unlike Outer, which yields an
        // iterator and runs it as part of itself.
        yield return other;
        m_Trace.Add($"other done@{Time.FrameCount}");
    }

    [Fact]
    public void A_routine_can_wait_for_another_routine()
    {
        var host = new HeadlessHost(0.1);
        var other = Routines.Start(Waits(new WaitForSeconds(0.2f)));
        Routines.Start(WaitOther(other));
        host.StepFrames(4);
        Assert.Contains("after@2", m_Trace);
        // The 0.2 s wait ends in frame 2, and the waiting routine resumes in that same frame.
        Assert.Contains("other done@2", m_Trace);
    }
}
