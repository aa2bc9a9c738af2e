/*
 * Puts a folder or a named pipe where the save file belongs, lets the game autoplay three levels,
 * and checks that it moved the obstacle aside and saved normally.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace App.Tests;

/// <summary>The real executable with things at the save path that are not a save file.</summary>
public class SaveFaultRunTests
{
    [Theory]
    [InlineData("folder")]
    [InlineData("pipe")]
    public void Something_else_at_the_save_path_is_set_aside_and_autoplay_wins_its_levels(string kind)
    {
        // There is no mkfifo on Windows, so the pipe case returns early and counts as passed
        // there.
        if (kind == "pipe" && OperatingSystem.IsWindows())
        {
            return;
        }

        var dir = AppProcess.TempDir();
        var savePath = Path.Combine(dir, "save.bin");
        if (kind == "folder")
        {
            Directory.CreateDirectory(savePath);
        }
        else
        {
            using var mkfifo = Process.Start("mkfifo", [savePath])!;
            mkfifo.WaitForExit();
        }

        var result = AppProcess.Run(["--headless", "--autoplay", "--levels", "3", "--data-dir", dir], TimeSpan.FromSeconds(120));

        Assert.True(result.ExitCode == 0, result.StdErr);
        var summary = JsonNode.Parse(result.StdOut.Trim())!.AsObject();
        Assert.Equal(3, summary["levelsWon"]!.GetValue<int>());
        Assert.Equal(4u, summary["currentLevel"]!.GetValue<uint>());
        // File.Exists is false for a folder, and the length check rules out a pipe, which has no
        // size.
        Assert.True(File.Exists(savePath) && new FileInfo(savePath).Length > 0);
        // Lists folders as well as files, since the entry set aside may be either.
        Assert.Single(Directory.GetFileSystemEntries(dir, "save.bin.corrupt-*"));
        Assert.DoesNotContain("Could not save progress", result.StdErr);
    }
}
