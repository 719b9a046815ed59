using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace Tharvel.Engine.Cloud;

/// <summary>
/// The cloud store kept locally in one SQLite database file. Records live in two fixed tables
/// (records, and their fields as name-value rows), so no SQL is ever built from a name or a
/// value: every one is bound as a parameter. A database that is locked, read-only or damaged
/// fails the operation with a message naming the file; the file itself is never replaced.
/// </summary>
public sealed class SqliteCloudStore : ICloudStore
{
    private const int IdLength = 10;
    private const string IdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    // The value column has no declared type, so texts stay texts and numbers stay numbers.
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS records (
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            object_id TEXT NOT NULL UNIQUE,
            class TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS fields (
            object_id TEXT NOT NULL REFERENCES records(object_id),
            name TEXT NOT NULL,
            value,
            PRIMARY KEY (object_id, name));
        """;

    // One statement serves every query: absent conditions are null parameters. Ties keep creation order.
    private const string FindSql = """
        SELECT r.object_id FROM records r
        LEFT JOIN fields o ON o.object_id = r.object_id AND o.name = $orderField
        WHERE r.class = $class
          AND ($equalField IS NULL OR EXISTS (SELECT 1 FROM fields e
               WHERE e.object_id = r.object_id AND e.name = $equalField AND e.value = $equalValue))
        ORDER BY CASE WHEN $descending THEN o.value END DESC,
                 CASE WHEN $descending THEN NULL ELSE o.value END ASC,
                 r.seq
        LIMIT $limit
        """;

    private const string UpsertSql =
        "INSERT INTO fields (object_id, name, value) VALUES ($id, $name, $value) ON CONFLICT (object_id, name) DO UPDATE SET value = excluded.value";

    private readonly string _connectionString;
    private readonly string _path;
    private readonly BackgroundWork<CloudOperation> _work;

    /// <summary>Uses one database file of the data folder.</summary>
    /// <param name="databasePath">The database file; it and its folder are created on the first operation if absent.</param>
    /// <param name="busyTimeoutSeconds">How long an operation waits for a database locked by another process before failing.</param>
    /// <param name="lockstep">Each frame waits for the operations asked before it (headless runs), so they finish on a known frame.</param>
    public SqliteCloudStore(string databasePath, int busyTimeoutSeconds = 5, bool lockstep = false)
    {
        _work = new BackgroundWork<CloudOperation>(lockstep, inOrder: true);
        _path = Path.GetFullPath(databasePath);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = busyTimeoutSeconds,
        }.ToString();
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

    public void Pump() => _work.PublishFinished();

    private T Enqueue<T>(T operation, Action work) where T : CloudOperation => _work.Enqueue(operation, () => Run(operation, work));

    private void Run(CloudOperation operation, Action work)
    {
        try
        {
            work();
        }
        catch (SqliteException e)
        {
            operation.Fail($"The ranking store '{_path}' could not be used: {e.Message}");
        }
        catch (IOException e)
        {
            operation.Fail($"The ranking store '{_path}' could not be opened: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            operation.Fail($"The ranking store '{_path}' could not be opened: {e.Message}");
        }
    }

    private SqliteConnection Open()
    {
        var folder = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var connection = new SqliteConnection(_connectionString);
        try
        {
            connection.Open();
            using var schema = connection.CreateCommand();
            schema.CommandText = Schema;
            schema.ExecuteNonQuery();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private void RunSave(CloudSave save)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        var className = save.Record.ClassName;
        var objectId = save.ObjectId;
        if (objectId is null)
        {
            objectId = NewObjectId(connection);
            Execute(connection, "INSERT INTO records (object_id, class) VALUES ($id, $class)", ("$id", objectId), ("$class", className));
        }
        else if (!RecordExists(connection, objectId, className))
        {
            save.Fail($"There is no record '{objectId}' of '{className}' to update.");
            return;
        }

        // The id is kept as a field too, so that queries can test and order by it like any other.
        Execute(connection, UpsertSql, ("$id", objectId), ("$name", CloudObject.ObjectIdKey), ("$value", objectId));
        foreach (var (name, value) in save.FieldsToWrite)
            Execute(connection, UpsertSql, ("$id", objectId), ("$name", name), ("$value", value));
        transaction.Commit();
        if (save.ObjectId is null) save.Created(objectId);
    }

    private void RunFind(CloudFind find)
    {
        var query = find.Query;
        using var connection = Open();
        var ids = new List<string>();
        if (query.EqualField is null || query.EqualValue is not null)
        {
            using var command = connection.CreateCommand();
            command.CommandText = FindSql;
            command.Parameters.AddWithValue("$class", query.ClassName);
            command.Parameters.AddWithValue("$orderField", (object?)query.OrderField ?? DBNull.Value);
            command.Parameters.AddWithValue("$descending", query.Descending);
            command.Parameters.AddWithValue("$equalField", (object?)query.EqualField ?? DBNull.Value);
            command.Parameters.AddWithValue("$equalValue", query.EqualValue ?? DBNull.Value);
            command.Parameters.AddWithValue("$limit", query.MaxResults ?? -1);
            using var reader = command.ExecuteReader();
            while (reader.Read()) ids.Add(reader.GetString(0));
        }

        var records = new List<CloudObject>(ids.Count);
        foreach (var id in ids) records.Add(ReadRecord(connection, id, query));
        find.Found(records);
    }

    private static CloudObject ReadRecord(SqliteConnection connection, string objectId, CloudQuery query)
    {
        var record = new CloudObject(query.ClassName) { ObjectId = objectId };
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name, value FROM fields WHERE object_id = $id AND name <> $idKey";
        command.Parameters.AddWithValue("$id", objectId);
        command.Parameters.AddWithValue("$idKey", CloudObject.ObjectIdKey);
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (query.SelectedFields is { } selected && !selected.Contains(reader.GetString(0))) continue;
            // Only texts and numbers are ever written; anything else (a hand-edited file) is left out.
            switch (reader.GetValue(1))
            {
                case string text: record.Load(reader.GetString(0), text); break;
                case double number: record.Load(reader.GetString(0), number); break;
                case long whole: record.Load(reader.GetString(0), (double)whole); break;
            }
        }
        return record;
    }

    private static bool RecordExists(SqliteConnection connection, string objectId, string className)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT 1 FROM records WHERE object_id = $id AND class = $class";
        command.Parameters.AddWithValue("$id", objectId);
        command.Parameters.AddWithValue("$class", className);
        return command.ExecuteScalar() is not null;
    }

    private static string NewObjectId(SqliteConnection connection)
    {
        while (true)
        {
            var id = RandomNumberGenerator.GetString(IdAlphabet, IdLength);
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT 1 FROM records WHERE object_id = $id";
            command.Parameters.AddWithValue("$id", id);
            if (command.ExecuteScalar() is null) return id;
        }
    }

    private static void Execute(SqliteConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        command.ExecuteNonQuery();
    }
}
