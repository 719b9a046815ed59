using System.Diagnostics;
using Tharvel.Engine.Replays;

namespace Tharvel.Services.Cloud;

/// <summary>
/// Run tickets of the ranking server for the runs of one mode, one at a time (the server voids a
/// player's last ticket when it issues the next): one asked for as the game starts and whenever the
/// player picks the mode, taken at the run's start on the frame loop without waiting. A run that
/// starts while none is at hand (the server is slow or down), or after the ticket's time to start
/// a run is over, goes without, and is not ranked.
/// </summary>
internal sealed class ParseRunTickets : IRunTickets
{
    private readonly ParseCloudStore _store;
    private readonly string _mode;
    private CloudTicketFetch? _fetch;

    public ParseRunTickets(ParseCloudStore store, string mode)
    {
        _store = store;
        _mode = mode;
        _fetch = store.FetchTicketAsync();
    }

    public void Prepare(string mode)
    {
        if (mode != _mode) return;
        // The ticket at hand serves if it is fresh: one asked for again would void it for nothing.
        if (_fetch is { IsDone: false } || (_fetch is { Ticket: not null } held && Age(held) < held.ExpiresIn / 2)) return;
        _fetch = _store.FetchTicketAsync();
    }

    public bool TryTake(string mode, out RunTicket ticket)
    {
        ticket = default;
        if (mode != _mode || _fetch is not { IsDone: true } fetch) return false;
        _fetch = null;
        if (fetch.Ticket is not { } held || Age(fetch) >= fetch.ExpiresIn) return false;
        ticket = held;
        return true;
    }

    private static TimeSpan Age(CloudTicketFetch fetch) => Stopwatch.GetElapsedTime(fetch.AskedAt);
}
