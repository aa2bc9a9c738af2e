using System.Data.Common;

namespace LiveOps.Storage;

/// <summary>
/// Every read and small write is written once, over a flag: asynchronous for requests (a request waiting on a slow
/// database holds no thread), synchronous for the start-up work and tests that need an answer in line. Npgsql is
/// truly asynchronous; Microsoft.Data.Sqlite's async methods complete synchronously, which suits a local file (and
/// SQLite's ingest writes stay on the group committer's own threads).
/// </summary>
internal abstract partial class SqlStore
{
    /// <summary>The result of a core call made with async = false: it has completed, there is nothing to wait for.</summary>
    protected static T Done<T>(ValueTask<T> task) =>
        task.IsCompleted ? task.GetAwaiter().GetResult() : throw new InvalidOperationException("A synchronous store call did not complete synchronously.");

    protected static void Done(ValueTask task)
    {
        if (!task.IsCompleted)
        {
            throw new InvalidOperationException("A synchronous store call did not complete synchronously.");
        }
        task.GetAwaiter().GetResult();
    }

    protected async ValueTask<DbConnection> OpenCore(bool async, CancellationToken cancel)
    {
        DbConnection connection = CreateConnection();
        try
        {
            if (async)
            {
                await connection.OpenAsync(cancel).ConfigureAwait(false);
            }
            else
            {
                connection.Open();
            }
            OnOpened(connection);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    protected async ValueTask<List<T>> QueryCore<T>(bool async, CancellationToken cancel, string sql, Func<DbDataReader, T> read,
        params (string Name, object? Value)[] parameters)
    {
        using DbConnection connection = await OpenCore(async, cancel).ConfigureAwait(false);
        using DbCommand command = Command(connection, null, sql, parameters);
        using DbDataReader reader = async ? await command.ExecuteReaderAsync(cancel).ConfigureAwait(false) : command.ExecuteReader();
        var rows = new List<T>();
        while (async ? await reader.ReadAsync(cancel).ConfigureAwait(false) : reader.Read())
        {
            rows.Add(read(reader));
        }
        return rows;
    }

    protected static async ValueTask<int> ExecuteCore(bool async, DbConnection connection, DbTransaction? transaction, CancellationToken cancel, string sql,
        params (string Name, object? Value)[] parameters)
    {
        using DbCommand command = Command(connection, transaction, sql, parameters);
        return async ? await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) : command.ExecuteNonQuery();
    }

    protected static async ValueTask<T> ScalarCore<T>(bool async, DbConnection connection, DbTransaction? transaction, CancellationToken cancel, string sql,
        params (string Name, object? Value)[] parameters)
    {
        using DbCommand command = Command(connection, transaction, sql, parameters);
        object? value = async ? await command.ExecuteScalarAsync(cancel).ConfigureAwait(false) : command.ExecuteScalar();
        return Converted<T>(value);
    }

    private static T Converted<T>(object? value)
    {
        if (value is null or DBNull)
        {
            return default!;
        }
        Type target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
    }
}
