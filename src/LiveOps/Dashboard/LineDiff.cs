/*
 * Compares two texts line by line: a table of longest-common-subsequence lengths is filled from
 * the end, then walked from the start so that the result comes out in reading order. Compute
 * returns null, not an empty list, when the table would be too large, and callers must handle
 * that.
 */
namespace LiveOps.Dashboard;

/// <summary>A line diff of two texts (longest common subsequence), for showing what a revision changed.</summary>
internal static class LineDiff
{
    public enum Kind
    {
        Same,
        Added,
        Removed,
    }

    // Past this the table would not fit in memory comfortably; the page then shows both texts whole.
    private const long MAX_CELLS = 25_000_000;

    public static IReadOnlyList<(Kind Kind, string Line)>? Compute(string before, string after)
    {
        string[] a = before.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        string[] b = after.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        // Widened to long first, because the product of two int lengths can overflow.
        if ((long)a.Length * b.Length > MAX_CELLS)
        {
            return null;
        }
        var lengths = new int[a.Length + 1, b.Length + 1];
        for (int i = a.Length - 1; i >= 0; i--)
        {
            for (int j = b.Length - 1; j >= 0; j--)
            {
                // Holds the longest match between a from i on and b from j on; the extra last row
                // and column stay zero as the base case.
                lengths[i, j] = a[i] == b[j] ? lengths[i + 1, j + 1] + 1 : Math.Max(lengths[i + 1, j], lengths[i, j + 1]);
            }
        }
        var lines = new List<(Kind, string)>();
        int x = 0, y = 0;
        while (x < a.Length && y < b.Length)
        {
            if (a[x] == b[y])
            {
                lines.Add((Kind.Same, a[x++]));
                y++;
            }
            else if (lengths[x + 1, y] >= lengths[x, y + 1])
            {
                // Ties remove first, so changing "x" to "y" lists x as removed, then y as added.
                lines.Add((Kind.Removed, a[x++]));
            }
            else
            {
                lines.Add((Kind.Added, b[y++]));
            }
        }
        while (x < a.Length)
        {
            lines.Add((Kind.Removed, a[x++]));
        }
        while (y < b.Length)
        {
            lines.Add((Kind.Added, b[y++]));
        }
        return lines;
    }
}
