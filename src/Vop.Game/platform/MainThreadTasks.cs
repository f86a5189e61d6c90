using Vop.Engine;

namespace Vop.Game.Platform;

/// <summary>
/// Continuations that run on the main thread: the work of a task goes on wherever the platform does it, and what the
/// game does with the outcome is handed to the runtime's main-thread queue, drained once a frame. The task returned
/// completes on the main thread once the continuation has run, and fails with what the continuation threw.
/// </summary>
public static class MainThreadTasks
{
    public static Task ContinueWithOnMainThread(this Task task, Action<Task> continuation) =>
        Continue(task, t => { continuation(t); return true; });

    public static Task<TResult> ContinueWithOnMainThread<TResult>(this Task task, Func<Task, TResult> continuation) =>
        Continue(task, continuation);

    public static Task ContinueWithOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation) =>
        Continue(task, t => { continuation((Task<T>)t); return true; });

    public static Task<TResult> ContinueWithOnMainThread<T, TResult>(this Task<T> task, Func<Task<T>, TResult> continuation) =>
        Continue(task, t => continuation((Task<T>)t));

    /// <summary>A task that completes on the main thread in the first frame the request is done.</summary>
    public static Task WhenDone(IPending pending)
    {
        var queue = Queue();
        var done = new TaskCompletionSource();
        void Poll()
        {
            if (pending.IsDone) done.TrySetResult();
            else queue.Post(Poll); // again next frame: the queue runs only what was there when it began
        }
        queue.Post(Poll);
        return done.Task;
    }

    private static Task<TResult> Continue<TResult>(Task task, Func<Task, TResult> continuation)
    {
        var queue = Queue();
        var result = new TaskCompletionSource<TResult>();
        task.ContinueWith(t => queue.Post(() =>
        {
            try { result.TrySetResult(continuation(t)); }
            catch (Exception e) { result.TrySetException(e); }
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return result.Task;
    }

    private static MainThreadQueue Queue() =>
        Runtime.Current?.MainThread ?? throw new InvalidOperationException("No game runtime is running to take the result on its main thread");
}
