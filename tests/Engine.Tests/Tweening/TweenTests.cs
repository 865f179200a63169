/*
 * Checks the tween engine: easing curves, delays, sequences, loops, pausing, killing, and tweens
 * tied to the life of an object. Tweens are created through Tweens or the Transform extensions,
 * register themselves with the engine, and move only when the headless host steps, 0.1 s per
 * frame. Most tests therefore create a tween, step a counted number of frames and compare the
 * value with one worked out by hand. Linear easing is used where the timing is the point, so that
 * value and elapsed time stay proportional. The constructor resets the engine for every test case,
 * because the list of active tweens is shared static state.
 */
using System.Numerics;
using Engine.Tweening;
using Xunit;

namespace Engine.Tests.Tweening;

public sealed class TweenTests
{
    private readonly HeadlessHost m_Host = new(0.1);

    public TweenTests() => EngineRuntime.Reset();

    /// <summary>
    /// Runs a tween from 0 to 1 over 1 s, so the frame count is progress in tenths and the returned
    /// value is the ease function itself: 5 frames give the curve at 0.5.
    /// </summary>
    private static float Run(Ease ease, float overshoot, float period, int frames, HeadlessHost host)
    {
        var v = 0f;
        var t = Tweens.To(() => v, x => v = x, 1f, 1f);
        // An overshoot of 0 means the case wants the ease's default parameters; period is passed
        // on only together with an overshoot.
        if (overshoot != 0f) t.SetEase(ease, overshoot, period); else t.SetEase(ease);
        host.StepFrames(frames);
        return v;
    }

    /// <summary>
    /// The expected values follow from the usual formulas. OutBack at 0.5 with overshoot 5 is 1 - 6
    /// x 0.125 + 5 x 0.25 = 1.5, and InSine is 1 - cos 45° = 0.2929. The cases with 10 frames check
    /// the end point, where OutFlash with 2 is back at 0 and the others reach 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0f, 0f, 5, 0.5f)]
    [InlineData(Ease.InSine, 0f, 0f, 5, 0.29289322f)]
    [InlineData(Ease.OutSine, 0f, 0f, 5, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0f, 0f, 5, 0.5f)]
    [InlineData(Ease.InOutSine, 0f, 0f, 2, 0.0954915f)]
    [InlineData(Ease.OutBack, 1.70158f, 0f, 5, 1.0876975f)]
    [InlineData(Ease.OutBack, 5f, 0f, 5, 1.5f)]
    [InlineData(Ease.OutElastic, 1f, 0.3f, 5, 1.015625f)]
    [InlineData(Ease.InElastic, 1f, 0.3f, 5, -0.015625f)]
    [InlineData(Ease.OutCirc, 0f, 0f, 5, 0.8660254f)]
    [InlineData(Ease.OutFlash, 2f, 0f, 5, 0.5f)]
    [InlineData(Ease.OutFlash, 2f, 0f, 10, 0f)]
    [InlineData(Ease.OutQuad, 0f, 0f, 10, 1f)]
    [InlineData(Ease.OutElastic, 1f, 0.3f, 10, 1f)]
    public void EasesGiveKnownValues(Ease ease, float overshoot, float period, int frames, float expected) =>
        Assert.Equal(expected, Run(ease, overshoot, period, frames, m_Host), 4);

    [Fact]
    public void CustomCurveAndDefaultEase()
    {
        var v = 0f;
        Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(t => t * t);
        var w = 0f;
        Tweens.To(() => w, x => w = x, 1f, 1f); // default: out-quad
        m_Host.StepFrames(5);
        Assert.Equal(0.25f, v, 4);
        // Out-quad at half time is 1 - 0.5 x 0.5 = 0.75, against 0.25 for the custom square curve.
        Assert.Equal(0.75f, w, 4);
    }

    [Fact]
    public void StartValueIsReadWhenTheTweenStartsAfterItsDelay()
    {
        var v = 0f;
        Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        m_Host.StepFrames(3);
        Assert.Equal(0f, v);
        v = 5f; // moved by someone else before the delay ends
        m_Host.StepFrames(7); // 0.5 s into the tween
        // Halfway from 5 to 10. A start value read at creation, when v was 0, would have given 5.
        Assert.Equal(7.5f, v, 3);
    }

    [Fact]
    public void SequenceRunsAppendJoinIntervalAndCallbacksInOrder()
    {
        var log = new List<string>();
        float a = 0, b = 0, c = 0;
        var seq = Tweens.Sequence();
        seq.Append(Tweens.To(() => a, x => a = x, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("a")));
        // Join starts together with the tween appended before it. The timetable is a from 0 to 1
        // s, b from 0 to 0.5 s, the callback at 1 s, a pause until 1.5 s, then c until 2.5 s; b,
        // being shorter, does not move what follows.
        seq.Join(Tweens.To(() => b, x => b = x, 1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("b")));
        seq.AppendCallback(() => log.Add("callback"));
        seq.AppendInterval(0.5f);
        seq.Append(Tweens.To(() => c, x => c = x, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("c")));
        seq.OnComplete(() => log.Add("sequence"));
        Assert.Equal(2.5f, seq.Duration, 4);

        m_Host.StepFrames(5);
        Assert.Equal((0.5f, 1f, 0f), (a, b, c));
        Assert.Equal(new[] { "b" }, log);
        // 1.5 s in: the callback has run and the interval has just ended, so c is still at its
        // start.
        m_Host.StepFrames(10);
        Assert.Equal(0f, c, 3);
        Assert.Equal(new[] { "b", "a", "callback" }, log);
        m_Host.StepFrames(5);
        Assert.Equal(0.5f, c, 3);
        m_Host.StepFrames(5);
        Assert.Equal(1f, c);
        // The last nested tween reports completion before the sequence does.
        Assert.Equal(new[] { "b", "a", "callback", "c", "sequence" }, log);
        Assert.False(seq.IsActive);
        // Nested tweens must not stay behind as active ones after their sequence ends.
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void ANestedTweenStartsFromWhereTheEarlierOnesLeftTheValue()
    {
        var item = new SceneObject("item").Transform;
        var seq = Tweens.Sequence();
        // A tween of zero length acts as a jump. The next one must read its start after that jump,
        // so halfway to 0 it stands at -50; a start read at creation would leave it at 0.
        seq.Append(item.TweenLocalMove(new Vector3(-100, 0, 0), 0f));
        seq.Append(item.TweenLocalMove(new Vector3(0, 0, 0), 1f).SetEase(Ease.Linear));
        m_Host.StepFrames(5);
        Assert.Equal(-50f, item.LocalPosition.X, 3);
    }

    [Fact]
    public void YoyoAndRestartLoops()
    {
        float y = 0, r = 0;
        var steps = 0;
        Tweens.To(() => y, x => y = x, 1f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        var restart = Tweens.To(() => r, x => r = x, 1f, 1f).SetEase(Ease.Linear).SetLoops(3).OnStepComplete(() => steps++);
        // After 1.5 s the yoyo is halfway back and the restarting tween halfway through its second
        // run, so both read 0.5, and one step has completed.
        m_Host.StepFrames(15);
        Assert.Equal(0.5f, y, 3);
        Assert.Equal(0.5f, r, 3);
        Assert.Equal(1, steps);
        m_Host.StepFrames(15);
        // Two yoyo loops end at the start value. The step count of 3 below shows that the final
        // loop is counted too.
        Assert.Equal(0f, y, 3);
        Assert.Equal(1f, r);
        Assert.Equal(3, steps);
        Assert.False(restart.IsActive);
    }

    [Fact]
    public void InfiniteLoopsKeepGoingUntilKilled()
    {
        var v = 0f;
        var t = Tweens.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        m_Host.StepFrames(53);
        Assert.True(t.IsPlaying);
        // 5.3 s holds ten full loops of 0.5 s. The eleventh runs forward and is 0.3 s in, so 0.3 /
        // 0.5 = 0.6.
        Assert.Equal(0.6f, v, 3);
        t.Kill();
        m_Host.StepFrames(2);
        Assert.Equal(0.6f, v, 3);
    }

    [Fact]
    public void KillWithAndWithoutComplete()
    {
        float a = 0, b = 0;
        var log = new List<string>();
        var ta = Tweens.To(() => a, x => a = x, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("a")).OnKill(() => log.Add("a killed"));
        var tb = Tweens.To(() => b, x => b = x, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("b"));
        m_Host.StepFrames(3);
        // A plain kill leaves the value where it is and calls OnKill but not OnComplete. With
        // complete: true the value first jumps to the end and OnComplete runs.
        ta.Kill();
        tb.Kill(complete: true);
        Assert.Equal(0.3f, a, 3);
        Assert.Equal(1f, b);
        Assert.Equal(new[] { "a killed", "b" }, log);
        Assert.False(ta.IsActive);
        Assert.False(tb.IsActive);
    }

    [Fact]
    public void PauseAndKillAllTweensOfATarget()
    {
        var target = new SceneObject("target").Transform;
        var other = new SceneObject("other").Transform;
        target.TweenLocalMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        target.TweenScale(2f, 1f).SetEase(Ease.Linear);
        other.TweenLocalMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        m_Host.StepFrames(2);
        // Tweens made by the Transform extensions are found by that transform. The result is the
        // number affected, here the move and the scale.
        Assert.Equal(2, Tweens.Pause(target));
        m_Host.StepFrames(2);
        // The paused target stays at its 0.2 s position while the other object goes on to 0.4 s.
        Assert.Equal(2f, target.LocalPosition.X, 3);
        Assert.Equal(4f, other.LocalPosition.X, 3);
        Tweens.Play(target);
        m_Host.Step();
        Assert.Equal(3f, target.LocalPosition.X, 3);
        Assert.Equal(2, Tweens.Kill(target, complete: true));
        Assert.Equal(new Vector3(10, 0, 0), target.LocalPosition);
        Assert.Equal(new Vector3(2), target.LocalScale);
    }

    [Fact]
    public void ChangeEndValueRestartsFromTheCurrentValue()
    {
        var v = 0f;
        var t = Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear);
        m_Host.StepFrames(5);
        Assert.Equal(5f, v, 3);
        // The new run starts from the current 5 with its own duration of 0.5 s, so 0.2 s later it
        // has covered two fifths of the way to 0 and stands at 3.
        t.ChangeEndValue(0f, 0.5f);
        m_Host.StepFrames(2);
        Assert.Equal(3f, v, 3);
        m_Host.StepFrames(3);
        Assert.Equal(0f, v);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void UnscaledTweensRunWhileTimeScaleIsZero()
    {
        float s = 0, u = 0;
        Tweens.To(() => s, x => s = x, 1f, 1f).SetEase(Ease.Linear);
        // True puts the tween on unscaled time; the other one follows TimeScale and must not move
        // at all.
        Tweens.To(() => u, x => u = x, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Time.TimeScale = 0;
        m_Host.StepFrames(5);
        Assert.Equal(0f, s);
        Assert.Equal(0.5f, u, 3);
    }

    /// <summary>
    /// Needed only for a component whose DestroyCancellationToken can be bound to.
    /// </summary>
    private sealed class Owner : Component { }

    [Fact]
    public void BoundTweenDiesWithItsOwnerAndAwaitersResume()
    {
        var owner = new SceneObject("menu").AddComponent<Owner>();
        var v = 0f;
        var t = Tweens.To(() => v, x => v = x, 1f, 1f).BindTo(owner.DestroyCancellationToken);
        var done = t.AsyncWaitForCompletion();
        m_Host.StepFrames(2);
        // The destruction and the kill that follows from it are checked after one more frame.
        EngineObject.Destroy(owner.SceneObject);
        m_Host.Step();
        Assert.False(t.IsActive);
        // The waiting task finishes although the tween was killed and never reached its end;
        // otherwise code awaiting it would hang.
        Assert.True(done.IsCompleted);
    }

    [Fact]
    public void ASequenceBoundToAGoneOwnerIsKilledAtOnceAndRefusesChangesWithoutTakingTheTween()
    {
        // a menu asked to animate after it was destroyed: its sequence is bound to a token already cancelled
        var owner = new SceneObject("menu").AddComponent<Owner>();
        EngineRuntime.DestroyImmediate(owner.SceneObject);
        var warnings = new List<string>();
        void OnLog(LogType t, string m) { if (t == LogType.Warning) warnings.Add(m); }
        // The event is static, so the handler is removed in the finally block; left attached, it
        // would go on collecting warnings from later tests.
        Log.MessageLogged += OnLog;
        try
        {
            var killed = 0;
            var seq = Tweens.Sequence().OnKill(() => killed++);
            // Binding to a cancelled token kills the sequence inside this call. OnKill was
            // attached beforehand, which is why it is counted.
            seq.BindTo(owner.DestroyCancellationToken);
            var v = 0f;
            var fade = Tweens.To(() => v, x => v = x, 1f, 0.3f).SetEase(Ease.Linear);
            seq.Append(fade);
            Assert.False(seq.IsActive);
            Assert.Equal(1, killed);
            Assert.Equal(new[] { "A sequence cannot change once it has been killed." }, warnings);
            // the refused tween still runs on its own
            m_Host.StepFrames(4);
            // 0.4 s is enough for the 0.3 s fade, which the refused Append left running as an
            // ordinary tween.
            Assert.Equal(1f, v);
        }
        finally
        {
            Log.MessageLogged -= OnLog;
        }
    }

    [Fact]
    public void AnEmptySequenceCompletesOnTheNextStepAndAStartedOneRefusesChanges()
    {
        var completed = 0;
        var seq = Tweens.Sequence().OnComplete(() => completed++);
        // With a length of zero it still waits for a step, which leaves the caller time to add
        // content or callbacks after creating it.
        m_Host.Step();
        Assert.Equal(1, completed);
        Assert.False(seq.IsActive);

        var running = Tweens.Sequence().AppendInterval(1f);
        // One 0.1 s frame starts the sequence without finishing its 1 s, so the refusal below
        // comes from having started and not from having ended.
        m_Host.Step();
        var warnings = new List<string>();
        void OnLog(LogType t, string m) { if (t == LogType.Warning) warnings.Add(m); }
        Log.MessageLogged += OnLog;
        try { running.AppendInterval(1f); }
        finally { Log.MessageLogged -= OnLog; }
        Assert.Equal(1f, running.Duration);
        Assert.Equal(new[] { "A sequence cannot change once it has started." }, warnings);
    }

    [Fact]
    public void TweenOfADestroyedTargetIsKilled()
    {
        var obj = new SceneObject("gone");
        var t = obj.Transform.TweenLocalMove(Vector3.One, 1f);
        m_Host.Step();
        EngineRuntime.DestroyImmediate(obj);
        // No token is bound here; the tween is ended because its target transform is gone, as seen
        // after the next frame.
        m_Host.Step();
        Assert.False(t.IsActive);
    }

    [Fact]
    public void ShakeEndsWhereItStartedAndStaysWithinStrength()
    {
        var obj = new SceneObject("cam").Transform;
        obj.LocalPosition = new Vector3(1, 2, 3);
        obj.TweenShakePosition(1f, 0.5f, vibrato: 10);
        var max = 0f;
        // Nine frames stay within the 1 s shake. The final position is checked separately, after
        // two more frames.
        for (var i = 0; i < 9; i++)
        {
            m_Host.Step();
            max = Math.Max(max, Vector3.Distance(obj.LocalPosition, new Vector3(1, 2, 3)));
        }
        Assert.True(max > 0f);
        // Strength limits each axis on its own, so the farthest offset is the diagonal of a cube
        // with half-side 0.5, about 0.866.
        Assert.True(max <= 0.5f * MathF.Sqrt(3) + 1e-4f);
        m_Host.StepFrames(2);
        Assert.Equal(new Vector3(1, 2, 3), obj.LocalPosition);
    }

    [Fact]
    public void CapacitySettingsAreKept()
    {
        Tweens.Init(recycleAllByDefault: false, useSafeMode: true, LogBehaviour.ErrorsOnly);
        Tweens.SetTweensCapacity(200, 50);
        Assert.Equal(200, Tweens.MaxTweeners);
        Assert.Equal(50, Tweens.MaxSequences);
        // 300 tweens go past the capacity of 200 and all stay active, so the capacity is no upper
        // limit on running tweens.
        for (var i = 0; i < 300; i++) Tweens.Float(0, 1, 1, _ => { });
        Assert.Equal(300, Tweens.ActiveCount);
    }
}
