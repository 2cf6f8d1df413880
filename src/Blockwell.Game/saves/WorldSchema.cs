using Microsoft.Data.Sqlite;

namespace Blockwell.Game;

/// The layout of a world's database file: a mark that tells our files from others, the layout's version,
/// a table of named values (the world's values, the player, the name) and a table of chunk grids.
internal static class WorldSchema
{
    /// Stored in the file header (application id); "Bkwl".
    public const int ApplicationId = 0x426B776C;

    /// The layout version this build writes and reads (the file's user version).
    public const int Version = 1;

    // The chunks table keeps its row ids: grids of a kilobyte or so then share pages, where a table keyed
    // by its coordinates alone would give most of a page to each.
    const string Create = """
        CREATE TABLE IF NOT EXISTS world (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS chunks (
            x INTEGER NOT NULL, y INTEGER NOT NULL, z INTEGER NOT NULL,
            sx INTEGER NOT NULL, sy INTEGER NOT NULL, sz INTEGER NOT NULL,
            format INTEGER NOT NULL, data BLOB NOT NULL,
            PRIMARY KEY (x, y, z));
        """;

    /// A connection with the settings every use of the file shares.
    public static SqliteConnection Connect(string path, SqliteOpenMode mode)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false }.ToString();
        var c = new SqliteConnection(cs);
        c.Open();
        Exec(c, "PRAGMA busy_timeout = 2000;");
        return c;
    }

    /// Makes a new, empty file into a world file, all in one transaction.
    public static void Initialise(SqliteConnection c)
    {
        Exec(c, "PRAGMA journal_mode = WAL;");
        using var tx = c.BeginTransaction();
        Exec(c, Create, tx);
        Exec(c, $"PRAGMA application_id = {ApplicationId};", tx);
        Exec(c, $"PRAGMA user_version = {Version};", tx);
        tx.Commit();
    }

    /// Settings of a writing connection: write-ahead log, synced at checkpoints (a killed program loses nothing committed).
    public static void PrepareWriter(SqliteConnection c)
    {
        Exec(c, "PRAGMA journal_mode = WAL;");
        Exec(c, "PRAGMA synchronous = NORMAL;");
    }

    public static long Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar() ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
    }

    public static string? Text(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar() as string;
    }

    public static void Exec(SqliteConnection c, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }
}
