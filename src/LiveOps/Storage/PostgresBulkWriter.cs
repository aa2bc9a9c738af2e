using Npgsql;
using NpgsqlTypes;

namespace LiveOps.Storage;

/// <summary>
/// Rows that need no conflict handling nor anything back go in through binary COPY: no SQL text to parse and no
/// parameter arrays to build, the rows stream straight into the table inside the group's transaction.
/// </summary>
internal static class PostgresBulkWriter
{
    /// <summary>Below this many rows one INSERT over arrays costs less than starting a COPY.</summary>
    public const int MIN_ROWS = 16;

    public static void Copy(NpgsqlConnection connection, string table, string[] columns, Type[] types, IReadOnlyList<object?[]> rows)
    {
        var kinds = types.Select(t => t == typeof(long) ? NpgsqlDbType.Bigint : NpgsqlDbType.Text).ToArray();
        using NpgsqlBinaryImporter importer = connection.BeginBinaryImport($"COPY {table} ({string.Join(", ", columns)}) FROM STDIN (FORMAT BINARY)");
        foreach (object?[] row in rows)
        {
            importer.StartRow();
            for (int c = 0; c < columns.Length; c++)
            {
                if (row[c] is null)
                {
                    importer.WriteNull();
                }
                else if (kinds[c] == NpgsqlDbType.Bigint)
                {
                    importer.Write((long)row[c]!, NpgsqlDbType.Bigint);
                }
                else
                {
                    importer.Write((string)row[c]!, NpgsqlDbType.Text);
                }
            }
        }
        importer.Complete();
    }
}
