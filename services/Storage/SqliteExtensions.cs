/*
 * Turns SQL text and name/value pairs into SQLite commands and runs them on the given connection.
 * Command builds the statement; Execute, Scalar and Query each go through it and dispose it before
 * returning. The two reader helpers suit the row callback passed to Query, turning SQL NULL into a
 * C# null.
 */
using Microsoft.Data.Sqlite;

namespace LocalServices.Storage;

/// <summary>Short forms for parameterised commands; values always travel as parameters, never inside the SQL.</summary>
internal static class SqliteExtensions
{
    public static SqliteCommand Command(this SqliteConnection connection, string sql, params (string Name, object? Value)[] args)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        // A null value must become DBNull.Value: a parameter whose value is a plain null counts as
        // unset and fails on execution.
        foreach (var (name, value) in args)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    public static int Execute(this SqliteConnection connection, string sql, params (string Name, object? Value)[] args)
    {
        using var command = connection.Command(sql, args);
        return command.ExecuteNonQuery();
    }

    public static object? Scalar(this SqliteConnection connection, string sql, params (string Name, object? Value)[] args)
    {
        using var command = connection.Command(sql, args);
        var value = command.ExecuteScalar();
        // No row (null) and an SQL NULL (DBNull) both come back as null.
        return value is DBNull ? null : value;
    }

    public static List<T> Query<T>(this SqliteConnection connection, string sql, Func<SqliteDataReader, T> row,
        params (string Name, object? Value)[] args)
    {
        using var command = connection.Command(sql, args);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
            rows.Add(row(reader));
        return rows;
    }

    public static string? TextOrNull(this SqliteDataReader reader, int ordinal) =>
        reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);

    public static byte[]? BytesOrNull(this SqliteDataReader reader, int ordinal) =>
        reader.IsDBNull(ordinal) ? null : (byte[])reader.GetValue(ordinal);
}
