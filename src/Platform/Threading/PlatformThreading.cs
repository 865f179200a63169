/*
 * Runs delegates on the main thread or on a pool thread and returns tasks for their results. Every
 * public overload ends in the generic Dispatch, which wraps the function for native attachment if
 * asked, then picks the thread from the options. Main-thread work, the return from background work
 * and the delays all go through ThreadDispatcher, with a TaskCompletionSource turning its
 * callbacks into awaitable tasks. Cancellation prevents work that has not begun but does not
 * interrupt a function already running.
 */
using System.Runtime.CompilerServices;
using Brask.Modules;
using Corvane.Platform.Logging;

namespace Corvane.Platform
{
    public enum ThreadType
    {
        /// <summary>
        /// Zero makes this the value of a default DispatchOptions, in line with what Dispatch
        /// chooses for null options.
        /// </summary>
        Main = 0,
        Background = 1,
    }

    public readonly struct DispatchOptions
    {
        public DispatchOptions(ThreadType threadType, bool shouldUseNativeThread)
        {
            ThreadType = threadType;
            ShouldUseNativeThread = shouldUseNativeThread;
        }

        public ThreadType ThreadType { get; }

        /// <summary>Attach the running thread to the native runtime while the work runs.</summary>
        public bool ShouldUseNativeThread { get; }
    }

    public interface IPlatformThreading
    {
        Task<T> Dispatch<T>(Func<T> function, DispatchOptions? options = null, CancellationToken cancellationToken = default);
        Task<T> DispatchAfter<T>(int milliseconds, Func<T> function, DispatchOptions? options = null, CancellationToken cancellationToken = default);
        Task Dispatch(Action action, DispatchOptions? options = null, CancellationToken cancellationToken = default);
        Task DispatchAfter(int milliseconds, Action action, DispatchOptions? options = null, CancellationToken cancellationToken = default);
    }
}

namespace Corvane.Platform.Threading
{
    /// <summary>Attaches a worker thread to the platform's native runtime; the desktop has none to attach to.</summary>
    public interface INativeThreadBinding
    {
        /// <summary>
        /// Attach and detach act on the calling thread, so the pair must be called from the same
        /// one.
        /// </summary>
        void AttachCurrentThread();
        void DetachCurrentThread();
    }

    public sealed class DesktopNativeThreadBinding : INativeThreadBinding
    {
        public void AttachCurrentThread() { }
        public void DetachCurrentThread() { }
    }

    /// <summary>
    /// Runs work on the main thread (through the main-thread dispatcher, so always after the
    /// current call returns) or on a pool thread, now or after a delay in game time.
    /// </summary>
    public class PlatformThreading : IPlatformThreading
    {
        public const string MainThreadNativeWarning =
            "A function dispatched to the main thread was flagged to attach to native. Function will not attach to native but will continue to run on main thread.";

        private readonly INativeThreadBinding nativeBinding;

        public PlatformThreading() : this(null) { }

        /// <summary>
        /// A null binding falls back to the desktop one, whose methods do nothing, so the field is
        /// never null.
        /// </summary>
        public PlatformThreading(INativeThreadBinding? nativeBinding) => this.nativeBinding = nativeBinding ?? new DesktopNativeThreadBinding();

        /// <summary>
        /// Optional; without a logger the warning about native attachment on the main thread is
        /// dropped and the work still runs.
        /// </summary>
        public IPlatformLogger? logger { get; set; }

        public async Task<T> Dispatch<T>(Func<T> function, DispatchOptions? options = null, CancellationToken cancellationToken = default)
        {
            var chosen = options ?? new DispatchOptions(ThreadType.Main, false);
            var run = chosen.ShouldUseNativeThread ? AttachFunctionInNativeThreadIfNeeded(function, chosen) : function;
            switch (chosen.ThreadType)
            {
                case ThreadType.Main:
                    return await RunOnMainThread(run, cancellationToken);
                case ThreadType.Background:
                    // The token only keeps the function from starting; once it runs, the function
                    // itself has to watch for cancellation.
                    var work = Task.Run(run, cancellationToken);
                    // This first await only waits for the end of the work. Its exception is
                    // swallowed here so that a failure, too, reaches the switch to the main
                    // thread.
                    try { await work.ConfigureAwait(false); }
                    catch (Exception) { /* observed below, back on the main thread */ }
                    await SwitchToMainThread();
                    // The task has finished by now, so this await returns its result at once or
                    // rethrows its exception or cancellation.
                    return await work;
                default:
                    // The method is async, so this reaches the caller through the returned task
                    // and not at the call itself.
                    throw new ArgumentOutOfRangeException("ThreadType", chosen.ThreadType, "Invalid thread type.");
            }
        }

        public async Task<T> DispatchAfter<T>(int milliseconds, Func<T> function, DispatchOptions? options = null, CancellationToken cancellationToken = default)
        {
            // Cancelling during the delay makes this await throw, so the function is never
            // dispatched; the same token then covers the dispatch as well.
            await WaitGameTime(milliseconds, cancellationToken);
            return await Dispatch(function, options, cancellationToken);
        }

        /// <summary>
        /// The dummy result turns the action into a function, so both forms share one path for
        /// threads, errors and cancellation.
        /// </summary>
        public Task Dispatch(Action action, DispatchOptions? options = null, CancellationToken cancellationToken = default) =>
            Dispatch(() => { action(); return true; }, options, cancellationToken);

        public Task DispatchAfter(int milliseconds, Action action, DispatchOptions? options = null, CancellationToken cancellationToken = default) =>
            DispatchAfter(milliseconds, () => { action(); return true; }, options, cancellationToken);

        internal Func<T> AttachFunctionInNativeThreadIfNeeded<T>(Func<T> function, DispatchOptions options,
            [CallerMemberName] string? caller = null, [CallerLineNumber] int line = 0)
        {
            if (!options.ShouldUseNativeThread) return function;
            if (options.ThreadType == ThreadType.Background)
            {
                // Attach, function and detach run inside one delegate and so on one pool thread;
                // the finally block detaches even when the function throws, so the pool does not
                // get back an attached thread.
                return () =>
                {
                    nativeBinding.AttachCurrentThread();
                    try { return function(); }
                    finally { nativeBinding.DetachCurrentThread(); }
                };
            }
            logger?.LogWarning(MainThreadNativeWarning, caller, line);
            return function;
        }

        private static Task<T> RunOnMainThread<T>(Func<T> function, CancellationToken cancellationToken)
        {
            // Carries the outcome of the dispatched callback; the TrySet calls let cancellation
            // and completion compete without throwing when the other came first.
            var source = new TaskCompletionSource<T>();
            var registration = cancellationToken.Register(() => source.TrySetCanceled(cancellationToken));
            ThreadDispatcher.Dispatch(() =>
            {
                // Disposing waits for a cancellation callback running on another thread. After it
                // the token can no longer change the task, so the check below is final and the
                // function's result cannot be lost to a late cancel.
                registration.Dispose();
                // Completed already means cancelled before its turn, so the function is skipped.
                if (source.Task.IsCompleted) return;
                try { source.TrySetResult(function()); }
                catch (Exception e) { source.TrySetException(e); }
            });
            return source.Task;
        }

        private static Task SwitchToMainThread()
        {
            // Continuations may run inline in the dispatched callback, which is what carries the
            // awaiting code over to the main thread; forcing them to run asynchronously would undo
            // that.
            var source = new TaskCompletionSource();
            ThreadDispatcher.Dispatch(() => source.TrySetResult());
            return source.Task;
        }

        private static Task WaitGameTime(int milliseconds, CancellationToken cancellationToken)
        {
            var source = new TaskCompletionSource();
            var registration = cancellationToken.Register(() => source.TrySetCanceled(cancellationToken));
            // The float divisor keeps fractions of a second: 250 ms becomes 0.25, where integer
            // division would give 0. After a cancel this callback still comes, and its
            // TrySetResult then has no effect.
            ThreadDispatcher.DispatchAfter(milliseconds / 1000f, () =>
            {
                registration.Dispose();
                source.TrySetResult();
            });
            return source.Task;
        }
    }
}
