using Tharvel.Engine.Replays;

namespace Tharvel.Engine.Cloud;

/// <summary>
/// Run tickets of the ranking server for the runs of one mode, one kept at hand: taken at a run's
/// start on the frame loop, without waiting, and the next fetched at once. A run that starts
/// while none is at hand (the server is slow or down) goes without, and is not ranked.
/// </summary>
internal sealed class ParseRunTickets : IRunTickets
{
    private readonly ParseCloudStore _store;
    private readonly string _mode;
    private CloudTicketFetch _fetch;

    public ParseRunTickets(ParseCloudStore store, string mode)
    {
        _store = store;
        _mode = mode;
        _fetch = store.FetchTicketAsync();
    }

    public bool TryTake(string mode, out RunTicket ticket)
    {
        ticket = default;
        if (mode != _mode || !_fetch.IsDone) return false;
        var fetched = _fetch.Ticket;
        _fetch = _store.FetchTicketAsync();
        if (fetched is not { } held) return false;
        ticket = held;
        return true;
    }
}
