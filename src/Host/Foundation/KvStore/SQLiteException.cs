namespace SQLiteExtension;

/// <summary>
/// A failure reported by SQLite itself: the database file could not be opened, a statement could not be
/// prepared, or a step ended in an error. The message carries SQLite's own text, the statement and the file.
/// </summary>
public sealed class SQLiteException : Exception
{
    /// <summary>Creates an exception without SQLite details.</summary>
    public SQLiteException()
    {
    }

    /// <summary>Creates an exception with a message.</summary>
    public SQLiteException(string message)
        : base(message)
    {
    }

    /// <summary>Creates an exception with a message and the failure that caused it.</summary>
    public SQLiteException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>Creates an exception for a SQLite result code.</summary>
    public SQLiteException(string message, int resultCode, string? sqliteMessage)
        : base(message)
    {
        ResultCode = resultCode;
        SQLiteMessage = sqliteMessage;
    }

    /// <summary>SQLite's extended result code (5 is "database is locked", 26 "file is not a database").</summary>
    public int ResultCode { get; }

    /// <summary>SQLite's own description of the failure.</summary>
    public string? SQLiteMessage { get; }
}
