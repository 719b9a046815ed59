using Tharvel.Engine.Diagnostics;
using Tharvel.Engine.Settings;

namespace Tharvel.Services.Cloud;

/// <summary>Picks the ranking store of a run: the online server when the settings name one, else the database in the data folder.</summary>
public static class CloudStores
{
    /// <summary>The local store's database file in the data folder.</summary>
    public const string LocalDatabaseFileName = "ranking.db";

    /// <summary>
    /// The store for <paramref name="dataDir"/>; with <paramref name="lockstep"/> each frame waits for
    /// the operations asked before it (headless runs), so they finish on a known frame.
    /// </summary>
    public static ICloudStore FromSettings(GameSettings settings, string dataDir, Log log, bool lockstep = false)
    {
        if (ParseSettings.From(settings, log) is not { } online)
            return new SqliteCloudStore(Path.Combine(dataDir, LocalDatabaseFileName), lockstep: lockstep, log: log);
        log.Info($"Ranking board: the server {online.ServerUrl}");
        return new ParseCloudStore(online, dataDir, log, lockstep);
    }
}
