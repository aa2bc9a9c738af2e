namespace LiveOps.Hosting;

/// <summary>
/// Secrets read from a file named in the settings, so that they need not show on a command line that every user of
/// the machine can list: one secret a line, blank lines and lines starting with '#' skipped.
/// </summary>
internal static class SecretFile
{
    public static string[] Lines(string? path, string setting)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return [];
        }
        try
        {
            return File.ReadAllLines(path.Trim()).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"{setting}: cannot read {path.Trim()}: {e.Message}", e);
        }
    }
}
