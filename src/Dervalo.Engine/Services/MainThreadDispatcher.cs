using System.Collections.Concurrent;

namespace Dervalo.Engine.Services;

/// <summary>
/// Where service callbacks meet the game: any thread may post, and the posts run on the main thread
/// at one point of the frame (see <see cref="World"/>), in the order they were posted. Each post is
/// game code on its own: one that throws is reported as a fault with what it was doing, and the
/// rest still run. A post made while the posts are running waits for the next frame, so a callback
/// that posts again cannot hold a frame forever.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<(Action Action, string What)> _queue = new();
    private readonly Action<object?, string, Exception> _onFault;

    internal MainThreadDispatcher(Action<object?, string, Exception> onFault) => _onFault = onFault;

    /// <summary>Posts waiting for the next frame.</summary>
    public int Pending => _queue.Count;

    /// <param name="what">What the call is, for the log line should it fail ("remote config fetch completed").</param>
    public void Post(Action action, string what)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue((action, what));
    }

    internal void RunPending()
    {
        // Only what was there when the frame reached this point; later posts wait for the next frame.
        for (int n = _queue.Count; n > 0 && _queue.TryDequeue(out var post); n--)
        {
            try { post.Action(); }
            catch (Exception e) { _onFault(post.Action.Target as Component, $"service callback '{post.What}'", e); }
        }
    }
}

public static class MainThreadTasks
{
    /// <summary>
    /// Runs <paramref name="then"/> on the world's main thread once <paramref name="task"/> has
    /// finished, however it finished (the callback reads the task's state).
    /// </summary>
    public static void ContinueOnMainThread(this Task task, World world, Action<Task> then, string what) =>
        task.ContinueWith(t => world.Dispatcher.Post(() => then(t), what), TaskScheduler.Default);

    public static void ContinueOnMainThread<T>(this Task<T> task, World world, Action<Task<T>> then, string what) =>
        task.ContinueWith(t => world.Dispatcher.Post(() => then(t), what), TaskScheduler.Default);
}
