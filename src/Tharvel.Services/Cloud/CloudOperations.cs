using Tharvel.Engine.Core;
using Tharvel.Engine.Diagnostics;
using Tharvel.Engine.Replays;

namespace Tharvel.Services.Cloud;

/// <summary>
/// A store operation running off the frame loop. Its outcome is worked out in the background and
/// published by the store's <see cref="IFramePump.Pump"/> on the frame loop: until then
/// <see cref="IsDone"/> is false and nothing else has changed, so game code never sees a
/// half-finished result.
/// </summary>
public abstract class CloudOperation : IAsyncOperation
{
    private string? _pendingError;
    private bool _pendingNotFound;
    private bool _pendingRefused;

    public bool IsDone { get; private set; }

    /// <summary>Why the operation failed, or null when it succeeded (or is not done yet).</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// Whether it failed because the record it names does not exist in the store (deleted, or never
    /// this player's): the one failure after which a save as a new record is right. A store that is
    /// down, slow or failing says nothing about the record, and this stays false.
    /// </summary>
    public bool NotFound { get; private set; }

    /// <summary>
    /// Whether the store refused the operation for what it holds (a record its rules do not take):
    /// the same operation sent again would be refused again.
    /// </summary>
    public bool Refused { get; private set; }

    /// <summary>The background work; it ends once the outcome is queued for the frame loop.</summary>
    internal Task Background { get; set; } = Task.CompletedTask;

    internal void Fail(string error) => _pendingError = error;

    internal void FailNotFound(string error)
    {
        _pendingError = error;
        _pendingNotFound = true;
    }

    internal void Refuse() => _pendingRefused = true;

    internal void Publish()
    {
        Error = _pendingError;
        NotFound = _pendingNotFound;
        Refused = _pendingRefused && _pendingError is not null;
        if (Error is null) PublishSuccess();
        IsDone = true;
    }

    private protected abstract void PublishSuccess();
}

/// <summary>A save of one record; on success a newly created record's handle carries its new object id.</summary>
public sealed class CloudSave : CloudOperation
{
    private string? _createdId;

    internal CloudSave(CloudObject record, string? objectId, Dictionary<string, object> fields)
    {
        Record = record;
        ObjectId = objectId;
        FieldsToWrite = fields;
    }

    public CloudObject Record { get; }

    // A copy taken when the save was asked for: the handle may change on the frame loop meanwhile.
    internal string? ObjectId { get; }

    internal Dictionary<string, object> FieldsToWrite { get; }

    internal void Created(string objectId) => _createdId = objectId;

    private protected override void PublishSuccess()
    {
        if (_createdId is not null) Record.ObjectId = _createdId;
    }
}

/// <summary>A run of a query: its records in the requested order, or an error and no records.</summary>
public sealed class CloudFind : CloudOperation
{
    private List<CloudObject> _found = [];

    internal CloudFind(CloudQuery query)
    {
        Query = query;
    }

    internal CloudQuery Query { get; }

    /// <summary>The matching records; empty until done and when the query failed.</summary>
    public IReadOnlyList<CloudObject> Results { get; private set; } = [];

    /// <summary>The number of <see cref="Results"/>; 0 when the query failed.</summary>
    public int Count => Results.Count;

    internal void Found(List<CloudObject> records) => _found = records;

    private protected override void PublishSuccess() => Results = _found;
}

/// <summary>A fetch of one run ticket from the ranking server.</summary>
internal sealed class CloudTicketFetch : CloudOperation
{
    /// <summary>How soon a run must start on a ticket when the server does not say.</summary>
    public static readonly TimeSpan DefaultExpiry = TimeSpan.FromSeconds(120);

    private RunTicket _fetched;
    private TimeSpan _expiresIn;

    /// <summary>When it was asked for: a ticket's time to start its run counts from about then.</summary>
    public long AskedAt { get; } = System.Diagnostics.Stopwatch.GetTimestamp();

    /// <summary>The ticket, once done; null until then and when the fetch failed.</summary>
    public RunTicket? Ticket { get; private set; }

    /// <summary>How soon after it was asked for a run must start on the ticket.</summary>
    public TimeSpan ExpiresIn { get; private set; }

    internal void Fetched(RunTicket ticket, TimeSpan expiresIn) => (_fetched, _expiresIn) = (ticket, expiresIn);

    private protected override void PublishSuccess() => (Ticket, ExpiresIn) = (_fetched, _expiresIn);
}

/// <summary>A store's operations on its background work: run in the order asked, published on the frame loop.</summary>
internal static class CloudWork
{
    public static T Enqueue<T>(this BackgroundWork<CloudOperation> work, T operation, Action run) where T : CloudOperation
    {
        operation.Background = work.Start(operation, () =>
        {
            run();
            return Task.CompletedTask;
        }, static (failed, e) => failed.Fail($"The ranking store failed unexpectedly: {e.Message}"));
        return operation;
    }

    /// <summary>The store's pump: publishes the operations finished since the last one; each failure is a warning in <paramref name="log"/>.</summary>
    public static void PublishFinished(this BackgroundWork<CloudOperation> work, Log? log)
    {
        work.WaitForAsked();
        while (work.TryTakeFinished(out var operation))
        {
            operation.Publish();
            if (operation.Error is { } error) log?.Warning(error);
        }
    }
}
