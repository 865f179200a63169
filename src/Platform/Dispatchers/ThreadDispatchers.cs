using Brask.Modules.Interface;

namespace Brask.Modules.Interface
{
    /// <summary>Runs work on the thread a dispatcher serves (for the main-thread dispatcher: the game's main thread).</summary>
    public interface IThreadDispatcher
    {
        void Dispatch(Action? action);

        Task<T>? Dispatch<T>(Func<T>? function);

        void DispatchAfter(float seconds, Action? action);
    }

    /// <summary>
    /// Keeps dispatched work until the real dispatcher is installed, then forwards it in call order
    /// and forwards everything after directly.
    /// </summary>
    public class LazyDispatcher : IThreadDispatcher
    {
        // Held while queueing and while installing, so an action dispatched on another thread
        // during SetDispatcher is either forwarded by it or sees the new dispatcher; never lost.
        private readonly object gate = new();
        private IThreadDispatcher? dispatcher;
        private readonly List<Action?> actions = new();
        private readonly List<(float Seconds, Action? Action)> delayedActions = new();

        public IThreadDispatcher? Dispatcher => Volatile.Read(ref dispatcher);

        public void Dispatch(Action? action)
        {
            var real = Volatile.Read(ref dispatcher);
            if (real == null)
            {
                lock (gate)
                {
                    real = dispatcher;
                    if (real == null)
                    {
                        actions.Add(action);
                        return;
                    }
                }
            }
            real.Dispatch(action);
        }

        public Task<T>? Dispatch<T>(Func<T>? function)
        {
            var real = Volatile.Read(ref dispatcher);
            if (real == null)
            {
                lock (gate)
                {
                    real = dispatcher;
                    if (real == null)
                    {
                        var source = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
                        actions.Add(() => FunctionRunner.RunInto(function, source));
                        return source.Task;
                    }
                }
            }
            return real.Dispatch(function);
        }

        public void DispatchAfter(float seconds, Action? action)
        {
            var real = Volatile.Read(ref dispatcher);
            if (real == null)
            {
                lock (gate)
                {
                    real = dispatcher;
                    if (real == null)
                    {
                        delayedActions.Add((seconds, action));
                        return;
                    }
                }
            }
            real.DispatchAfter(seconds, action);
        }

        public void SetDispatcher(IThreadDispatcher realDispatcher)
        {
            ArgumentNullException.ThrowIfNull(realDispatcher);
            lock (gate)
            {
                foreach (var action in actions) realDispatcher.Dispatch(action);
                foreach (var (seconds, action) in delayedActions) realDispatcher.DispatchAfter(seconds, action);
                actions.Clear();
                delayedActions.Clear();
                Volatile.Write(ref dispatcher, realDispatcher);
            }
        }
    }

    public static class FunctionRunner
    {
        /// <summary>
        /// Runs the function and completes the task with its result, or with its exception, which
        /// is rethrown so the dispatcher that runs it logs it as for any action.
        /// </summary>
        public static void RunInto<T>(Func<T>? function, TaskCompletionSource<T> source)
        {
            if (function == null)
            {
                source.TrySetException(new ArgumentNullException(nameof(function)));
                return;
            }
            T value;
            try
            {
                value = function();
            }
            catch (Exception e)
            {
                source.TrySetException(e);
                throw;
            }
            source.TrySetResult(value);
        }
    }
}

namespace Brask.Modules
{
    /// <summary>The process-wide default dispatcher: a lazy dispatcher that the engine dispatcher is installed behind.</summary>
    public static class ThreadDispatcher
    {
#pragma warning disable IDE1006
        public static readonly IThreadDispatcher defaultDispatcher = new LazyDispatcher();
#pragma warning restore IDE1006

        public static void Dispatch(Action? action) => defaultDispatcher.Dispatch(action);

        public static Task<T>? Dispatch<T>(Func<T>? function) => defaultDispatcher.Dispatch(function);

        public static void DispatchAfter(float seconds, Action? action) => defaultDispatcher.DispatchAfter(seconds, action);
    }

    /// <summary>Runs work at once on the calling thread; delays run on a pool thread after real time.</summary>
    public class SimpleThreadDispatcher : IThreadDispatcher
    {
        public void Dispatch(Action? action) => action?.Invoke();

        public Task<T>? Dispatch<T>(Func<T>? function)
        {
            ArgumentNullException.ThrowIfNull(function);
            return Task.FromResult(function());
        }

        public void DispatchAfter(float seconds, Action? action)
        {
            var milliseconds = Math.Max(0, (int)(seconds * 1000));
            _ = Task.Run(async () =>
            {
                await Task.Delay(milliseconds).ConfigureAwait(false);
                action?.Invoke();
            });
        }
    }
}
