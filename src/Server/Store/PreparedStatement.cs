using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Server.Store;

/// <summary>
/// A statement prepared once on the store's connection and run through SQLite's own calls: its values are bound by
/// position from spans (text as UTF-8 in a buffer kept for it), with no per-run objects, name lookups or conversions.
/// For the writer's hot path only; failures are thrown as the store's other statements throw them.
/// </summary>
internal sealed class PreparedStatement : IDisposable
{
    private readonly sqlite3 db;
    private readonly sqlite3_stmt statement;
    private byte[] text = new byte[256];

    public PreparedStatement(SqliteConnection connection, string sql)
    {
        db = connection.Handle!;
        int rc = raw.sqlite3_prepare_v2(db, sql, out statement);
        if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, db);
    }

    /// <summary>Binds text to the parameter at <paramref name="index"/> (from 1); null binds SQL NULL.</summary>
    public void BindText(int index, string? value)
    {
        int rc;
        if (value == null)
        {
            rc = raw.sqlite3_bind_null(statement, index);
        }
        else
        {
            int most = Encoding.UTF8.GetMaxByteCount(value.Length);
            if (most > text.Length) text = new byte[Math.Max(most, text.Length * 2)];
            int length = Encoding.UTF8.GetBytes(value, text);
            rc = raw.sqlite3_bind_text(statement, index, text.AsSpan(0, length));
        }
        if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, db);
    }

    /// <summary>Binds bytes to the parameter at <paramref name="index"/> (from 1); null binds SQL NULL.</summary>
    public void BindBlob(int index, byte[]? value)
    {
        int rc = value == null ? raw.sqlite3_bind_null(statement, index) : raw.sqlite3_bind_blob(statement, index, value);
        if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, db);
    }

    /// <summary>Runs the statement to its end and makes it ready to run again (its values stay bound).</summary>
    public void Run()
    {
        int rc = raw.sqlite3_step(statement);
        while (rc == raw.SQLITE_ROW) rc = raw.sqlite3_step(statement);
        if (rc == raw.SQLITE_DONE)
        {
            raw.sqlite3_reset(statement);
            return;
        }
        // the reset reports the same failure; the error message is read before it
        try
        {
            SqliteException.ThrowExceptionForRC(rc, db);
        }
        finally
        {
            raw.sqlite3_reset(statement);
        }
    }

    /// <summary>Lets go of the values bound (a large blob's copy with them).</summary>
    public void ClearBindings() => raw.sqlite3_clear_bindings(statement);

    public void Dispose() => statement.Dispose();
}
