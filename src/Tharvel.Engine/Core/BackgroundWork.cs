using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Tharvel.Engine.Core;

/// <summary>
/// Work run off the frame loop for a service, whose finished items the service hands to the frame
/// loop at its pump: <see cref="WaitForAsked"/> once, then <see cref="TryTakeFinished"/> until it
/// gives none. Work runs one item after another in the order asked (<c>inOrder</c>, a store's
/// operations) or side by side (downloads). In lockstep (headless runs and tests) the pump first waits
/// for everything asked before it, so an item is done on the frame after it was asked and a run with
/// the same seed and input is the same run.
/// </summary>
public sealed class BackgroundWork<T>(bool lockstep, bool inOrder) where T : class
{
    private readonly ConcurrentQueue<T> _finished = new();
    private readonly Lock _lock = new();
    private readonly List<Task> _inFlight = [];
    private Task _tail = Task.CompletedTask;

    /// <summary>
    /// Runs <paramref name="work"/> for <paramref name="item"/>; the item is finished when the work has
    /// ended, whether or not it threw (<paramref name="fail"/> hears of an exception that got out).
    /// </summary>
    /// <returns>The background task, which ends once the item is queued for the frame loop.</returns>
    public Task Start(T item, Func<Task> work, Action<T, Exception> fail)
    {
        async Task Run()
        {
            try { await work(); }
            catch (Exception e) { fail(item, e); }
            _finished.Enqueue(item);
        }

        Task task;
        lock (_lock)
        {
            task = inOrder ? _tail = _tail.ContinueWith(_ => Run(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap() : Task.Run(Run);
            if (lockstep) _inFlight.Add(task);
        }
        return task;
    }

    /// <summary>In lockstep, waits for the work asked so far; otherwise returns at once.</summary>
    public void WaitForAsked()
    {
        if (!lockstep) return;
        Task[] waiting;
        lock (_lock)
        {
            if (_inFlight.Count == 0) return;
            waiting = [.. _inFlight];
            _inFlight.Clear();
        }
        Task.WaitAll(waiting);
    }

    public bool TryTakeFinished([NotNullWhen(true)] out T? item) => _finished.TryDequeue(out item);
}
