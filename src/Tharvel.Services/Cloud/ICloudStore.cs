using Tharvel.Engine.Core;

namespace Tharvel.Services.Cloud;

/// <summary>
/// The cloud data store: saves and queries of named record classes, run off the frame loop.
/// Operations run one after another in the order they were asked for, so a query asked for
/// after a save sees that save.
/// </summary>
public interface ICloudStore : IFramePump
{
    /// <summary>
    /// Saves <paramref name="record"/>: a record without object id is created and, once done, its
    /// handle carries the new id; a record with one is updated, and fails when that id no longer exists.
    /// </summary>
    CloudSave SaveAsync(CloudObject record);

    CloudFind FindAsync(CloudQuery query);

    /// <summary>Records may carry fields of the game's own choosing (a server's schema takes only its own).</summary>
    bool TakesAnyField => false;
}
