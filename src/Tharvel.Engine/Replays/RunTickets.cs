namespace Tharvel.Engine.Replays;

/// <summary>A one-time ticket of the ranking server for one run: its id, and the seed the run must play on.</summary>
public readonly record struct RunTicket(string Id, int Seed);

/// <summary>
/// Where ranked runs get their tickets: a service that fetches them ahead of play. A run of a mode
/// that has a ticket at hand plays on the ticket's seed, and its replay names the ticket; a run
/// without one is seeded as any other and can be watched, not ranked.
/// </summary>
public interface IRunTickets
{
    /// <summary>Asks for a ticket for the next run of <paramref name="mode"/>, which the player has just picked (unless one at hand is fresh).</summary>
    void Prepare(string mode);

    /// <summary>Takes the ticket for a run of <paramref name="mode"/> starting now, if one is at hand; at once, without waiting.</summary>
    bool TryTake(string mode, out RunTicket ticket);
}
