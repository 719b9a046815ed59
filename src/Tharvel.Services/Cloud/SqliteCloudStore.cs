using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Tharvel.Engine.Core;
using Tharvel.Engine.Diagnostics;
using Tharvel.Engine.Storage;

namespace Tharvel.Services.Cloud;

/// <summary>
/// The cloud store kept locally in one SQLite database file. Records live in two fixed tables
/// (records, and their fields as name-value rows), so no SQL is ever built from a name or a
/// value: every one is bound as a parameter. The fields are indexed by class, name and value, so an
/// ordered or filtered query reads only the rows it returns, whatever the size of the board. One
/// connection is kept open (the operations run one after another) with its statements prepared.
/// A database that is locked or read-only fails the operation with a message naming the file and
/// is left as it is; one that is damaged (not a database, cut short, a folder) is moved aside with
/// a warning naming both files, and the operation runs on a fresh one.
/// </summary>
public sealed class SqliteCloudStore : ICloudStore, IDisposable
{
    public bool TakesAnyField => true;

    private const int IdLength = 10;
    private const string IdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    private const int SchemaVersion = 2;

    // The value column has no declared type, so texts stay texts and numbers stay numbers. The
    // class and creation number are repeated in each field row so that one index orders the rows of
    // a class by a field's value, ties by creation, in either direction.
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS record (
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            object_id TEXT NOT NULL UNIQUE,
            class TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS field (
            seq INTEGER NOT NULL REFERENCES record(seq),
            class TEXT NOT NULL,
            name TEXT NOT NULL,
            value,
            PRIMARY KEY (seq, name)) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS field_ascending ON field (class, name, value, seq);
        CREATE INDEX IF NOT EXISTS field_descending ON field (class, name, value DESC, seq);
        """;

    // The first form of the file: fields keyed by object id, no index on values.
    private const string MigrateFromFirstForm = """
        INSERT INTO record (seq, object_id, class) SELECT seq, object_id, class FROM records;
        INSERT INTO field (seq, class, name, value)
            SELECT r.seq, r.class, f.name, f.value FROM fields f JOIN records r ON r.object_id = f.object_id;
        DROP TABLE fields;
        DROP TABLE records;
        """;

    // One statement per kind of query, each served by an index. Every record has its id as a field,
    // so "all records" is the rows of that field.
    private const string FindAll = """
        SELECT seq FROM field WHERE class = $class AND name = 'objectId' ORDER BY seq LIMIT $limit
        """;

    private const string FindEqual = """
        SELECT seq FROM field WHERE class = $class AND name = $field AND value = $value ORDER BY seq LIMIT $limit
        """;

    private const string FindAscending = """
        SELECT seq FROM field WHERE class = $class AND name = $field ORDER BY value, seq LIMIT $limit
        """;

    private const string FindDescending = """
        SELECT seq FROM field WHERE class = $class AND name = $field ORDER BY value DESC, seq LIMIT $limit
        """;

    // A condition and an order: the matching records, then ordered (the board needs neither together).
    private const string FindEqualOrdered = """
        SELECT e.seq FROM field e JOIN field o ON o.seq = e.seq AND o.name = $order
        WHERE e.class = $class AND e.name = $field AND e.value = $value
        ORDER BY CASE WHEN $descending THEN o.value END DESC, CASE WHEN $descending THEN NULL ELSE o.value END, e.seq
        LIMIT $limit
        """;

    private const string ReadFields = """
        SELECT f.seq, r.object_id, f.name, f.value FROM field f JOIN record r ON r.seq = f.seq
        WHERE f.seq IN (SELECT value FROM json_each($seqs))
        """;

    private const string UpsertField = """
        INSERT INTO field (seq, class, name, value) VALUES ($seq, $class, $name, $value)
        ON CONFLICT (seq, name) DO UPDATE SET value = excluded.value
        """;

    private readonly string _path;
    private readonly int _busyTimeoutSeconds;
    private readonly Log? _log;
    private readonly BackgroundWork<CloudOperation> _work;
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _warnings = new();
    private SqliteConnection? _connection;

    /// <summary>Uses one database file of the data folder.</summary>
    /// <param name="databasePath">The database file; it and its folder are created on the first operation if absent.</param>
    /// <param name="busyTimeoutSeconds">How long an operation waits for a database locked by another process before failing.</param>
    /// <param name="lockstep">Each frame waits for the operations asked before it (headless runs), so they finish on a known frame.</param>
    /// <param name="log">Gets every failure and the note of a damaged file moved aside, on the frame loop.</param>
    public SqliteCloudStore(string databasePath, int busyTimeoutSeconds = 5, bool lockstep = false, Log? log = null)
    {
        _work = new BackgroundWork<CloudOperation>(lockstep, inOrder: true);
        _path = Path.GetFullPath(databasePath);
        _busyTimeoutSeconds = busyTimeoutSeconds;
        _log = log;
    }

    public CloudSave SaveAsync(CloudObject record)
    {
        var save = new CloudSave(record, record.ObjectId, new Dictionary<string, object>(record.Fields, StringComparer.Ordinal));
        return Enqueue(save, () => RunSave(save));
    }

    public CloudFind FindAsync(CloudQuery query)
    {
        var find = new CloudFind(query);
        return Enqueue(find, () => RunFind(find));
    }

    public void Pump()
    {
        while (_warnings.TryDequeue(out var warning)) _log?.Warning(warning);
        _work.PublishFinished(_log);
    }

    /// <summary>Waits for the operations asked so far, then closes the database.</summary>
    public void Dispose() => _work.Enqueue(new Closing(), Close).Background.Wait();

    private T Enqueue<T>(T operation, Action work) where T : CloudOperation => _work.Enqueue(operation, () => Run(operation, work));

    private void Run(CloudOperation operation, Action work)
    {
        try
        {
            try
            {
                work();
            }
            catch (Exception e) when (IsDamage(e))
            {
                // The operation runs once more, on a fresh file.
                MoveAside(e.Message);
                work();
            }
        }
        catch (Exception e) when (e is SqliteException { SqliteErrorCode: SQLitePCL.raw.SQLITE_FULL } || DiskErrors.IsFull(e))
        {
            // The database rolls the operation back: the board stays as it was.
            Close();
            _log?.MarkDiskFull(_path);
            operation.Fail($"The ranking store '{_path}' could not be written: the disk is full ({e.Message})");
        }
        catch (SqliteException e)
        {
            Close();
            operation.Fail($"The ranking store '{_path}' could not be used: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Close();
            operation.Fail($"The ranking store '{_path}' could not be opened: {e.Message}");
        }
    }

    /// <summary>A file that is not a database, or a damaged one; not one that is locked, read-only or out of space.</summary>
    private bool IsDamage(Exception e) =>
        Directory.Exists(_path)
        || e is SqliteException { SqliteErrorCode: SQLitePCL.raw.SQLITE_NOTADB or SQLitePCL.raw.SQLITE_CORRUPT };

    private void MoveAside(string reason)
    {
        Close();
        if (Directory.Exists(_path)) reason = "it is a folder";
        var aside = AtomicFile.MoveAside(_path, DateTime.UtcNow);
        foreach (var companion in new[] { "-wal", "-shm", "-journal" })
            if (File.Exists(_path + companion)) File.Move(_path + companion, aside + companion);
        _warnings.Enqueue($"The ranking store '{_path}' was damaged ({reason}); it was moved to '{aside}' and a fresh one was made.");
    }

    /// <summary>The kept connection, opened (and the schema set up) by the first operation.</summary>
    private SqliteConnection Connection()
    {
        if (_connection is not null) return _connection;
        var folder = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // Made here, not when the store is: the database's assemblies load when a scene first asks for a record.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = _busyTimeoutSeconds,
        }.ToString());
        try
        {
            connection.Open();
            // SQLite's own wait for a lock held by another process: the driver's retries do not cover every statement.
            Execute(connection, string.Create(CultureInfo.InvariantCulture, $"PRAGMA busy_timeout = {_busyTimeoutSeconds * 1000}"));
            // A write-ahead log: a save costs an append, not a rewrite of pages and a wait for the disk twice.
            Execute(connection, "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL");
            if (Scalar(connection, "PRAGMA user_version") is not long version || version != SchemaVersion) SetUp(connection);
            _connection = connection;
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static void SetUp(SqliteConnection connection)
    {
        using var transaction = connection.BeginTransaction();
        Execute(connection, Schema);
        if (Scalar(connection, "SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = 'records'") is not null)
            Execute(connection, MigrateFromFirstForm);
        Execute(connection, $"PRAGMA user_version = {SchemaVersion}");
        transaction.Commit();
    }

    private void Close()
    {
        _connection?.Dispose();
        _connection = null;
    }

    private void RunSave(CloudSave save)
    {
        var connection = Connection();
        using var transaction = connection.BeginTransaction();
        var className = save.Record.ClassName;
        var objectId = save.ObjectId;
        long seq;
        if (objectId is null)
        {
            objectId = NewObjectId(connection);
            seq = (long)Scalar(connection, "INSERT INTO record (object_id, class) VALUES ($id, $class) RETURNING seq", ("$id", objectId), ("$class", className))!;
            // The id is kept as a field too, so that queries can test and order by it like any other.
            Execute(connection, UpsertField, ("$seq", seq), ("$class", className), ("$name", CloudObject.ObjectIdKey), ("$value", objectId));
        }
        else if (Scalar(connection, "SELECT seq FROM record WHERE object_id = $id AND class = $class", ("$id", objectId), ("$class", className)) is long existing)
        {
            seq = existing;
        }
        else
        {
            save.FailNotFound($"There is no record '{objectId}' of '{className}' to update.");
            return;
        }

        foreach (var (name, value) in save.FieldsToWrite)
            Execute(connection, UpsertField, ("$seq", seq), ("$class", className), ("$name", name), ("$value", value));
        transaction.Commit();
        if (save.ObjectId is null) save.Created(objectId);
    }

    private void RunFind(CloudFind find)
    {
        var query = find.Query;
        if (query.EqualField is not null && query.EqualValue is null)
        {
            find.Found([]); // nothing equals a missing value
            return;
        }
        var connection = Connection();
        var seqs = new List<long>();
        var sql = (query.EqualField, query.OrderField) switch
        {
            (null, null) => FindAll,
            (not null, null) => FindEqual,
            (null, not null) => query.Descending ? FindDescending : FindAscending,
            _ => FindEqualOrdered,
        };
        using (var command = Command(connection, sql,
            ("$class", query.ClassName),
            ("$field", (object?)query.EqualField ?? query.OrderField),
            ("$value", query.EqualValue),
            ("$order", query.OrderField),
            ("$descending", query.Descending),
            ("$limit", query.MaxResults ?? -1)))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read()) seqs.Add(reader.GetInt64(0));
        }
        find.Found(ReadRecords(connection, seqs, query));
    }

    /// <summary>The records of <paramref name="seqs"/> in that order, read with one query.</summary>
    private static List<CloudObject> ReadRecords(SqliteConnection connection, List<long> seqs, CloudQuery query)
    {
        var records = new Dictionary<long, CloudObject>(seqs.Count);
        if (seqs.Count == 0) return [];
        using var command = Command(connection, ReadFields, ("$seqs", "[" + string.Join(',', seqs) + "]"));
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var seq = reader.GetInt64(0);
            if (!records.TryGetValue(seq, out var record))
                records[seq] = record = new CloudObject(query.ClassName) { ObjectId = reader.GetString(1) };
            var name = reader.GetString(2);
            if (name == CloudObject.ObjectIdKey) continue;
            if (query.SelectedFields is { } selected && !selected.Contains(name)) continue;
            // Only texts and numbers are ever written; anything else (a hand-edited file) is left out.
            switch (reader.GetValue(3))
            {
                case string text: record.Load(name, text); break;
                case double number: record.Load(name, number); break;
                case long whole: record.Load(name, (double)whole); break;
            }
        }
        var ordered = new List<CloudObject>(seqs.Count);
        foreach (var seq in seqs)
            if (records.TryGetValue(seq, out var record)) ordered.Add(record);
        return ordered;
    }

    private static string NewObjectId(SqliteConnection connection)
    {
        while (true)
        {
            var id = RandomNumberGenerator.GetString(IdAlphabet, IdLength);
            if (Scalar(connection, "SELECT 1 FROM record WHERE object_id = $id", ("$id", id)) is null) return id;
        }
    }

    // Parameters that the statement does not name are left out, so one list serves every form of a query.
    private static SqliteCommand Command(SqliteConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
            if (sql.Contains(name, StringComparison.Ordinal)) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    private static void Execute(SqliteConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, sql, parameters);
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, sql, parameters);
        return command.ExecuteScalar();
    }

    /// <summary>The last operation of a store: it closes the connection and publishes nothing.</summary>
    private sealed class Closing : CloudOperation
    {
        private protected override void PublishSuccess()
        {
        }
    }
}
