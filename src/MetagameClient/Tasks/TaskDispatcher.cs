/*
 * Runs asynchronous work on the thread pool and hands its outcome to a thread dispatcher, so
 * callbacks run where that dispatcher runs its actions. Two core forms, one for Task<T> and one
 * for plain Task, catch what the work throws and pass on an already finished task; the other
 * overloads only translate that task into typed callbacks. ToCallbacks sends an existing task
 * through a new dispatcher, and WithTimeout races one against a timer. The observer types at the
 * end stand apart from all this.
 */
using Brask.Modules.Interface;

namespace Corvane.MetagameBase.Tasks
{
    /// <summary>Awaits work on a worker task and delivers its outcome through the thread dispatcher.</summary>
    public interface ITaskDispatcher
    {
        void Dispatch<TResult, TError>(Func<Task<(TResult, TError)>> work, Action<TResult>? success, Action<TError>? failure);
        void Dispatch<TError>(Func<Task<TError>> work, Action? success, Action<TError>? failure);
        void Dispatch<T>(Func<Task<T>> work, Action<T>? completion);
        void Dispatch(Func<Task> work, Action<Task>? completion);
        void Dispatch(Func<Task> work, Action? success, Action? failure);
    }

    public class TaskDispatcher : ITaskDispatcher
    {
        private readonly IThreadDispatcher dispatcher;

        public TaskDispatcher() : this(Brask.Modules.ThreadDispatcher.defaultDispatcher) { }

        public TaskDispatcher(IThreadDispatcher dispatcher)
        {
            this.dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        }

        /// <summary>The form the typed ones rest on: the completion gets the finished task (faulted when the work threw).</summary>
        public void Dispatch<T>(Func<Task<T>> work, Action<Task<T>>? completion)
        {
            // Nobody awaits this task, so an exception from the work has to be caught inside and
            // carried in the finished task, or it would go unnoticed.
            _ = Task.Run(async () =>
            {
                Task<T> finished;
                try
                {
                    // The work is called inside the try, so a throw before it even returns a task
                    // is caught as well.
                    finished = Task.FromResult(await work().ConfigureAwait(false));
                }
                catch (OperationCanceledException)
                {
                    // FromCanceled accepts only a token that is already cancelled, hence the fresh
                    // one; the caught exception and its token are not kept.
                    finished = Task.FromCanceled<T>(new CancellationToken(true));
                }
                catch (Exception e)
                {
                    finished = Task.FromException<T>(e);
                }
                dispatcher.Dispatch(() => completion?.Invoke(finished));
            });
        }

        /// <summary>
        /// The task has finished by now, so Result does not block. After a fault or a cancellation
        /// it throws an AggregateException inside the dispatched action, and the completion is not
        /// called. The cast selects the overload that takes the finished task.
        /// </summary>
        public void Dispatch<T>(Func<Task<T>> work, Action<T>? completion) =>
            Dispatch(work, (Action<Task<T>>)(finished => completion?.Invoke(finished.Result)));

        public void Dispatch<TResult, TError>(Func<Task<(TResult, TError)>> work, Action<TResult>? success, Action<TError>? failure) =>
            Dispatch(work, (Action<(TResult, TError)>)(pair =>
            {
                // Only a null error counts as success. A non-nullable value type never equals
                // null, so with an int as TError even 0 goes to failure.
                if (pair.Item2 != null) failure?.Invoke(pair.Item2);
                else success?.Invoke(pair.Item1);
            }));

        public void Dispatch<TError>(Func<Task<TError>> work, Action? success, Action<TError>? failure) =>
            Dispatch(work, (Action<TError>)(error =>
            {
                if (error != null) failure?.Invoke(error);
                else success?.Invoke();
            }));

        public void Dispatch(Func<Task> work, Action<Task>? completion)
        {
            _ = Task.Run(async () =>
            {
                Task finished;
                try
                {
                    await work().ConfigureAwait(false);
                    finished = Task.CompletedTask;
                }
                catch (OperationCanceledException)
                {
                    finished = Task.FromCanceled(new CancellationToken(true));
                }
                catch (Exception e)
                {
                    finished = Task.FromException(e);
                }
                dispatcher.Dispatch(() => completion?.Invoke(finished));
            });
        }

        /// <summary>Success when the work completed; failure when it was cancelled; a fault is thrown where the dispatcher logs it.</summary>
        public void Dispatch(Func<Task> work, Action? success, Action? failure) =>
            Dispatch(work, (Action<Task>)(finished =>
            {
                if (finished.IsCanceled)
                {
                    failure?.Invoke();
                    return;
                }
                if (finished.IsFaulted)
                {
                    // FromException wraps the error in an AggregateException. Throwing the inner
                    // one through ExceptionDispatchInfo keeps the stack trace of the first throw;
                    // neither callback runs in this case.
                    var inner = finished.Exception!.InnerException;
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(inner ?? finished.Exception);
                    return;
                }
                success?.Invoke();
            }));
    }

    public static class TaskExtensions
    {
        public static Task<T> WithTimeout<T>(this Task<T> task, int milliseconds)
        {
            // The timer and the task race to finish this source, so both use the Try setters and
            // the later one has no effect. Running out of time does not stop the task itself.
            var source = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously).WithTimeout(milliseconds);
            task.ContinueWith(t =>
            {
                // Handing over the inner exceptions avoids one AggregateException nested in
                // another.
                if (t.IsFaulted) source.TrySetException(t.Exception!.InnerExceptions);
                else if (t.IsCompletedSuccessfully) source.TrySetResult(t.Result);
            }, TaskScheduler.Default);
            return source.Task;
        }

        /// <summary>True when the task completed, false when it was cancelled; cancelled when the time ran out first.</summary>
        public static Task<bool> WithTimeout(this Task task, int milliseconds)
        {
            var source = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously).WithTimeout(milliseconds);
            task.ContinueWith(t =>
            {
                // With 500 ms allowed, a task cancelled after 100 ms gives false, while one still
                // running at 500 ms leaves the returned task cancelled.
                if (t.IsFaulted) source.TrySetException(t.Exception!.InnerExceptions);
                else source.TrySetResult(!t.IsCanceled);
            }, TaskScheduler.Default);
            return source.Task;
        }

        /// <summary>
        /// The task exists already, so the lambda only returns it to be awaited. Even for a
        /// finished task the callbacks go through the default dispatcher and do not run inside this
        /// call.
        /// </summary>
        public static void ToCallbacks<TResult, TError>(this Task<(TResult, TError)> task, Action<TResult>? success, Action<TError>? failure) =>
            new TaskDispatcher().Dispatch(() => task, success, failure);

        public static void ToCallbacks<TError>(this Task<TError> task, Action? success, Action<TError>? failure) =>
            new TaskDispatcher().Dispatch(() => task, success, failure);

        public static void ToCallbacks<T>(this Task<T> task, Action<T>? completion) =>
            new TaskDispatcher().Dispatch(() => task, completion);

        public static void ToCallbacks(this Task task, Action<Task>? completion) =>
            new TaskDispatcher().Dispatch(() => task, completion);

        public static void ToCallbacks(this Task task, Action? success, Action? failure) =>
            new TaskDispatcher().Dispatch(() => task, success, failure);
    }

    public static class TaskCompletionSourceExtensions
    {
        /// <summary>Cancels the source when the time runs out, unless it has finished by then.</summary>
        public static TaskCompletionSource<T> WithTimeout<T>(this TaskCompletionSource<T> source, int milliseconds)
        {
            // Zero cancels at once, -1 never runs out, and anything below -1 throws
            // ArgumentOutOfRangeException.
            var timer = new CancellationTokenSource(milliseconds);
            timer.Token.Register(() => source.TrySetCanceled());
            // Releases the timer as soon as the source finishes, so a long limit does not keep it
            // alive after an early result.
            source.Task.ContinueWith(_ => timer.Dispose(), TaskScheduler.Default);
            return source;
        }
    }
}

namespace Corvane.MetagameBase.Patterns.Observer
{
    public interface IObserver<T>
    {
        void Update(IObservable<T> subject);
    }

    public interface IObservable<T>
    {
        void Attach(IObserver<T> observer);
        void Detach(IObserver<T> observer);
        void DetachAll();
        void Notify();
    }

    /// <summary>A minimal subject: observers are notified in attachment order on the calling thread.</summary>
    public abstract class Observable<T> : IObservable<T>
    {
        /// <summary>
        /// Not synchronised: attaching, detaching and notifying must not overlap. An observer
        /// attached twice is listed twice and updated twice.
        /// </summary>
        protected List<IObserver<T>> Observers = new();

        public void Attach(IObserver<T> observer) => Observers.Add(observer);

        /// <summary>
        /// Removes the first matching entry only, and does nothing when the observer is not
        /// attached.
        /// </summary>
        public void Detach(IObserver<T> observer) => Observers.Remove(observer);

        public void DetachAll() => Observers.Clear();

        /// <summary>
        /// Observers must not attach or detach from within Update, because changing the list during
        /// the loop makes it throw InvalidOperationException. An exception from one observer also
        /// keeps the later ones from being updated.
        /// </summary>
        public void Notify()
        {
            foreach (var observer in Observers) observer.Update(this);
        }
    }
}
