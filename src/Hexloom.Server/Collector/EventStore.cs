/*
 * Keeps analytics events in a SQLite file and counts or lists them again. The constructor opens
 * the one connection and creates the table if needed; Store, Stats and Events then share that
 * connection and take the same lock around it, since requests may arrive on several threads. Times
 * are normalised to UTC text on the way in, and the day grouping and time order of the queries
 * rest on that format. Dispose ends the store's use.
 */
using Microsoft.Data.Sqlite;

namespace Hexloom.Server.Collector;

/// <summary>One event as the collector keeps it.</summary>
public readonly record struct StoredEvent(string Id, DateTimeOffset Time, string Sdk, string Name, string PropsJson, string Install, string Run);

/// <summary>
/// The collector's store: one SQLite table keyed by event id, so a batch sent again after a lost answer
/// changes nothing. One connection, one writer at a time; each batch is one transaction.
/// </summary>
public sealed class EventStore : IDisposable
{
    private readonly SqliteConnection _connection;
    /// <summary>
    /// Guards _connection, which is not made for concurrent use; a reader has to be read to its end
    /// inside the lock too.
    /// </summary>
    private readonly Lock _gate = new();

    public EventStore(string path)
    {
        // Without pooling, disposing the connection really closes the file; a pooled one would
        // keep it open for reuse.
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
        _connection = new SqliteConnection(builder.ToString());
        _connection.Open();
        Execute("PRAGMA journal_mode=WAL;");
        // WAL with NORMAL survives a crash of the process; only a power cut can lose the last commits.
        Execute("PRAGMA synchronous=NORMAL;");
        // IF NOT EXISTS lets an existing database open unchanged, which also means that a column
        // added here does not reach a table already created. The index holds both columns that
        // Stats groups by.
        Execute("""
            CREATE TABLE IF NOT EXISTS events (
                id TEXT NOT NULL PRIMARY KEY,
                time TEXT NOT NULL,
                day TEXT NOT NULL,
                sdk TEXT NOT NULL,
                name TEXT NOT NULL,
                props TEXT NOT NULL,
                install TEXT NOT NULL,
                run TEXT NOT NULL,
                received TEXT NOT NULL
            ) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS events_name_day ON events (name, day);
            """);
    }

    /// <summary>Stores the batch in one transaction; returns how many were new (the rest were already held).</summary>
    public int Store(IReadOnlyList<StoredEvent> batch)
    {
        // Taken once, so all rows of a batch carry the same receipt time.
        string received = DateTimeOffset.UtcNow.ToString("O");
        lock (_gate)
        {
            // Disposing the transaction without a Commit rolls it back, so an exception at any row
            // leaves nothing of the batch stored.
            using var tx = _connection.BeginTransaction();
            using var insert = _connection.CreateCommand();
            insert.Transaction = tx;
            // OR IGNORE skips a row whose id is already held, and the first version stays even if
            // the new one differs. The primary key also catches an id repeated within the batch,
            // because earlier rows of the transaction count.
            insert.CommandText = "INSERT OR IGNORE INTO events (id, time, day, sdk, name, props, install, run, received) VALUES ($id, $time, $day, $sdk, $name, $props, $install, $run, $received)";
            var id = insert.Parameters.Add("$id", SqliteType.Text);
            var time = insert.Parameters.Add("$time", SqliteType.Text);
            var day = insert.Parameters.Add("$day", SqliteType.Text);
            var sdk = insert.Parameters.Add("$sdk", SqliteType.Text);
            var name = insert.Parameters.Add("$name", SqliteType.Text);
            var props = insert.Parameters.Add("$props", SqliteType.Text);
            var install = insert.Parameters.Add("$install", SqliteType.Text);
            var run = insert.Parameters.Add("$run", SqliteType.Text);
            insert.Parameters.AddWithValue("$received", received);
            // Prepared once; the loop only changes the parameter values, and $received stays the
            // same for every row.
            insert.Prepare();
            int added = 0;
            foreach (var e in batch)
            {
                id.Value = e.Id;
                // The day is the UTC day, not the sender's: 01:30 at +03:00 is 22:30 UTC and
                // counts for the day before.
                var utc = e.Time.ToUniversalTime();
                // "O" on a UTC value has a fixed width and a fixed offset, so sorting the text
                // sorts by time, as Events does.
                time.Value = utc.ToString("O");
                day.Value = utc.ToString("yyyy-MM-dd");
                sdk.Value = e.Sdk;
                name.Value = e.Name;
                props.Value = e.PropsJson;
                install.Value = e.Install;
                run.Value = e.Run;
                // ExecuteNonQuery returns 1 for an inserted row and 0 for an ignored one, so the
                // sum is the number of new events.
                added += insert.ExecuteNonQuery();
            }
            tx.Commit();
            return added;
        }
    }

    /// <summary>Counts per event name, and per day and name.</summary>
    public (long Total, SortedDictionary<string, long> ByName, SortedDictionary<string, SortedDictionary<string, long>> ByDay) Stats()
    {
        var byName = new SortedDictionary<string, long>(StringComparer.Ordinal);
        var byDay = new SortedDictionary<string, SortedDictionary<string, long>>(StringComparer.Ordinal);
        long total = 0;
        lock (_gate)
        {
            using var cmd = _connection.CreateCommand();
            cmd.CommandText = "SELECT day, name, COUNT(*) FROM events GROUP BY day, name";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                string day = reader.GetString(0), name = reader.GetString(1);
                long count = reader.GetInt64(2);
                total += count;
                // The query gives one row per day and name, so a name's total has to be summed
                // over days while the per-day count is simply set. Three "start" events on one day
                // and two on the next give 5 here, and 3 and 2 in byDay.
                byName[name] = byName.GetValueOrDefault(name) + count;
                if (!byDay.TryGetValue(day, out var names)) byDay[day] = names = new SortedDictionary<string, long>(StringComparer.Ordinal);
                names[name] = count;
            }
        }
        return (total, byName, byDay);
    }

    /// <summary>Every stored event, or those of one name, in time order (tests and inspection).</summary>
    public List<StoredEvent> Events(string? name = null)
    {
        var list = new List<StoredEvent>();
        lock (_gate)
        {
            using var cmd = _connection.CreateCommand();
            // A null name arrives as SQL NULL and makes the first condition true for every row.
            // The id breaks ties between equal times, which keeps the order stable.
            cmd.CommandText = "SELECT id, time, sdk, name, props, install, run FROM events WHERE $name IS NULL OR name = $name ORDER BY time, id";
            cmd.Parameters.AddWithValue("$name", (object?)name ?? DBNull.Value);
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
                list.Add(new StoredEvent(reader.GetString(0), DateTimeOffset.Parse(reader.GetString(1), System.Globalization.CultureInfo.InvariantCulture),
                    reader.GetString(2), reader.GetString(3), reader.GetString(4), reader.GetString(5), reader.GetString(6)));
        }
        return list;
    }

    private void Execute(string sql)
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        // Waits for a running batch or query to leave the lock before the connection closes.
        lock (_gate) _connection.Dispose();
    }
}
