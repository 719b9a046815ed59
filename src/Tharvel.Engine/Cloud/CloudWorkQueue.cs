using System.Collections.Concurrent;

namespace Tharvel.Engine.Cloud;

/// <summary>
/// Runs a store's operations one after another off the frame loop, in the order they were asked
/// for, and hands each finished one to the frame loop at <see cref="Pump"/>. In lockstep (headless
/// runs and tests) a pump first waits for everything asked so far, so an operation is done on the
/// frame after it was asked and a run with the same seed and input is the same run.
/// </summary>
internal sealed class CloudWorkQueue(bool lockstep)
{
    private readonly ConcurrentQueue<CloudOperation> _finished = new();
    private readonly Lock _chainLock = new();
    private Task _tail = Task.CompletedTask;

    /// <summary>Queues <paramref name="work"/> for <paramref name="operation"/>; work that throws fails the operation with the exception's message.</summary>
    public T Enqueue<T>(T operation, Action work) where T : CloudOperation
    {
        lock (_chainLock)
        {
            _tail = operation.Background = _tail.ContinueWith(_ => Run(operation, work), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default);
        }
        return operation;
    }

    public void Pump()
    {
        if (lockstep)
        {
            Task tail;
            lock (_chainLock) tail = _tail;
            tail.Wait();
        }
        while (_finished.TryDequeue(out var operation)) operation.Publish();
    }

    private void Run(CloudOperation operation, Action work)
    {
        try
        {
            work();
        }
        catch (Exception e)
        {
            // The store's own failures are described by its work; this keeps anything else from
            // ending the chain silently.
            operation.Fail($"The ranking store failed unexpectedly: {e.Message}");
        }
        _finished.Enqueue(operation);
    }
}
