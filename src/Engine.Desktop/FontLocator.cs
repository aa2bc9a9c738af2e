using System.Diagnostics;

namespace Engine.Desktop;

/// <summary>Finds a bold sans-serif TrueType font on this machine.</summary>
public static class FontLocator
{
    private static readonly string[] _knownPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    };

    /// <summary>
    /// fontconfig's match for a bold sans, then well-known paths per OS, then <paramref name="configuredPath"/>;
    /// null when none exists, and the caller falls back to the built-in font.
    /// </summary>
    public static string? Find(string? configuredPath)
    {
        var matched = AskFontconfig();
        if (IsUsable(matched))
        {
            return matched;
        }

        foreach (var path in _knownPaths)
        {
            if (IsUsable(path))
            {
                return path;
            }
        }

        return IsUsable(configuredPath) ? configuredPath : null;
    }

    private static bool IsUsable(string? path)
    {
        if (string.IsNullOrWhiteSpace(path) || !File.Exists(path))
        {
            return false;
        }

        // The loader reads TrueType and OpenType outlines only; collections and bitmap fonts fail there.
        var extension = Path.GetExtension(path).ToLowerInvariant();
        return extension is ".ttf" or ".otf";
    }

    private static string? AskFontconfig()
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }

        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add("sans:bold");
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(2000))
            {
                process.Kill(entireProcessTree: true);
                return null;
            }

            return output.Wait(500) ? output.Result.Trim() : null;
        }
        catch (Exception)
        {
            // No fontconfig on this machine: the known paths decide.
            return null;
        }
    }
}
