/*
 * Checks RollingFile, which appends whole lines to a file and, when the next one would pass the
 * size limit, renames the file to .1, shifts older ones up and drops those beyond the keep count.
 * The tests use tiny limits so that the roll points can be worked out by hand, then read the files
 * from the highest number down to the live one. Others cover a file left by an earlier run,
 * several owners of one path, and a path that cannot be written at first.
 */
using System.Text;

namespace Engine.Tests.Platform;

public sealed class RollingFileTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Rolls_at_the_size_keeping_the_newest_files_and_dropping_the_oldest(int keep)
    {
        string path = _folder.File("x.jsonl");
        // The two-digit number keeps the lines equally long, which makes the roll points
        // predictable.
        string[] written = Enumerable.Range(0, 23).Select(i => $"{{\"n\":{i:D2},\"pad\":\"xx\"}}").ToArray();
        Assert.All(written, l => Assert.Equal(19, l.Length)); // 20 bytes with the line feed: five fill 100 bytes

        using (var file = new RollingFile(path, maxBytes: 100, keep))
        {
            foreach (string line in written)
            {
                Assert.True(file.TryAppendLine(line, out _));
            }
        }

        // Oldest first: x.keep ... x.1, x.
        string[] files = Enumerable.Range(1, keep).Reverse().Select(i => $"{path}.{i}").Append(path).ToArray();
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 100));
        Assert.All(files, f => Assert.EndsWith("\n", File.ReadAllText(f)));
        Assert.False(File.Exists($"{path}.{keep + 1}"));
        Assert.Equal(written[20..], File.ReadAllLines(path));
        string[] kept = files.SelectMany(File.ReadAllLines).ToArray();
        Assert.Equal(written[^kept.Length..], kept);
        // Three live lines plus five for each kept file: keep 0 leaves 3, keep 1 leaves 8 and keep
        // 3 leaves 18, so even then the oldest five are gone.
        Assert.Equal(3 + 5 * keep, kept.Length);
    }

    [Fact]
    public void A_line_is_never_split_even_one_longer_than_the_size()
    {
        string path = _folder.File("x.log");
        string big = "multi\n  line " + new string('b', 100_000);

        using (var file = new RollingFile(path, maxBytes: 100, keep: 3))
        {
            Assert.True(file.TryAppendLine("first", out _));
            // The big entry does not fit behind "first", so it rolls the file and goes whole into
            // an empty one, although it is far above the limit. "last" then rolls it again,
            // leaving each entry alone in its file.
            Assert.True(file.TryAppendLine(big, out _));
            Assert.True(file.TryAppendLine("last", out _));
        }

        Assert.Equal("first\n", File.ReadAllText(path + ".2"));
        Assert.Equal(big + "\n", File.ReadAllText(path + ".1"));
        Assert.Equal("last\n", File.ReadAllText(path));
    }

    [Fact]
    public void Appends_to_an_existing_file_counting_its_size_and_ending_a_partial_last_line()
    {
        string path = _folder.File("x.jsonl");
        // 14 bytes for the complete line and 7 for the cut one make 21. Ending the cut line gives
        // 22 and the first append 30, within 32. The second append would reach 38, so it rolls.
        File.WriteAllText(path, "{\"earlier\":1}\n{\"cut\":");

        using (var file = new RollingFile(path, maxBytes: 32, keep: 1))
        {
            Assert.True(file.TryAppendLine("{\"n\":1}", out _));
            Assert.True(file.TryAppendLine("{\"n\":2}", out _));
        }

        Assert.Equal("{\"earlier\":1}\n{\"cut\":\n{\"n\":1}\n", File.ReadAllText(path + ".1"));
        Assert.Equal("{\"n\":2}\n", File.ReadAllText(path));
    }

    [Fact]
    public async Task Owners_of_one_path_share_it_under_concurrent_writers()
    {
        string path = _folder.File("x.jsonl");
        // Four owners of one path must share one size count and one lock on writing. Keeping 100
        // files means that nothing is dropped, so all lines can be counted.
        var owners = Enumerable.Range(0, 4).Select(_ => new RollingFile(path, maxBytes: 4096, keep: 100)).ToArray();

        await Task.WhenAll(owners.Select((owner, t) => Task.Run(() =>
        {
            for (int i = 0; i < 500; i++)
            {
                // Each é takes two bytes in UTF-8, so a line is 60 bytes but only 40 characters
                // with its line feed. Counting characters would overshoot 4096.
                Assert.True(owner.TryAppendLine($"writer {t} entry {i:D3} " + new string('é', 20), out _));
            }
        })));
        foreach (var owner in owners)
        {
            owner.Dispose();
        }

        string[] files = Directory.GetFiles(_folder.Path);
        // 68 lines of 60 bytes fit in a file, so 2000 lines need about 30 files.
        Assert.True(files.Length > 10, "the writers should have rolled the file several times");
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 4096));
        string[] lines = files.SelectMany(f => File.ReadAllLines(f, Encoding.UTF8)).ToArray();
        Assert.Equal(2000, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^writer \d entry \d{3} é{20}$", l));
        Assert.Equal(2000, lines.Distinct().Count());
    }

    [Theory]
    [InlineData("file-as-folder")]
    [InlineData("folder-at-path")]
    public void A_write_to_an_unwritable_place_fails_without_throwing_and_a_later_one_retries(string blocker)
    {
        string path;
        string blocking;
        if (blocker == "file-as-folder")
        {
            blocking = _folder.File("data");
            File.WriteAllText(blocking, "");
            path = Path.Combine(blocking, "x.jsonl");
        }
        else
        {
            path = _folder.File("x.jsonl");
            blocking = path;
            Directory.CreateDirectory(path);
        }
        // The constructor does not throw on an unusable path; failure shows only when the file is
        // opened or written.
        using var file = new RollingFile(path);

        Assert.False(file.TryOpen(out Exception? openError));
        Assert.False(file.TryAppendLine("lost", out Exception? writeError));
        Assert.True(openError is IOException or UnauthorizedAccessException, openError.ToString());
        Assert.True(writeError is IOException or UnauthorizedAccessException, writeError.ToString());

        // File.Exists is false for a folder, so this tells the two kinds of blocker apart.
        if (File.Exists(blocking))
        {
            File.Delete(blocking);
        }
        else
        {
            Directory.Delete(blocking);
        }
        // The same object recovers without being recreated. In the first case it must also create
        // the missing parent folder.
        Assert.True(file.TryAppendLine("kept", out _));
        // The failed line is not queued: only the later one reaches the file.
        Assert.Equal(["kept"], File.ReadAllLines(path));
    }
}
