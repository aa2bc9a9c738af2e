/*
 * Exercises a SQLite-backed store of preferences and queue items through its own API and, by way
 * of the sqlite3 command-line tool, from a second process. Each test case works on prefs.db in its
 * own folder. Durability is shown either by disposing the store and opening another on the same
 * path, or by querying the file with Sqlite3 while the store is still open. Direct writes must be
 * on disk when the call returns; queue items and deferred strings must first go through
 * FlushWrites or Dispose. The later tests cover how those two kinds of write interact, and the
 * failure paths keep the store usable.
 */
using System.Diagnostics;

namespace Engine.Tests.Platform;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so no rows carry over between cases.
    /// Stores declared with using close when the test body ends, before Dispose releases the
    /// folder.
    /// </summary>
    private readonly TempFolder _folder = new();

    private string DbPath => _folder.File("prefs.db");

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("HighScore", 0)]
    [InlineData("Level", 12)]
    [InlineData("negative", -7)]
    [InlineData("max", int.MaxValue)]
    [InlineData("min", int.MinValue)]
    public void Int_SurvivesReopeningTheFile(string key, int value)
    {
        // The block closes the first store before the second opens, so the value read below can
        // only have come from the file.
        using (var store = new PreferenceStore(DbPath))
        {
            store.SetInt(key, value);
        }

        using var reopened = new PreferenceStore(DbPath);
        // The default of 99 matches none of the inline values, so a lost row fails here. With the
        // usual default of 0, the HighScore case would pass even if nothing had been stored.
        Assert.Equal(value, reopened.GetInt(key, defaultValue: 99));
        Assert.True(reopened.HasKey(key));
    }

    [Theory]
    [InlineData("PlayerName", "Ada")]
    [InlineData("empty", "")]
    [InlineData("it's \"quoted\"", "línea\nnueva ✓ 🎈")]
    public void String_SurvivesReopeningTheFile(string key, string value)
    {
        using (var store = new PreferenceStore(DbPath))
        {
            // The quoted key and the multi-line, non-ASCII value must come back unchanged, which
            // rules out building SQL by joining text or losing characters in an encoding.
            store.SetString(key, value);
        }

        using var reopened = new PreferenceStore(DbPath);
        // A non-empty default separates a stored empty string from a missing key: the "empty" case
        // must return "" and not "default".
        Assert.Equal(value, reopened.GetString(key, "default"));
    }

    [Fact]
    public void AcknowledgedWrite_IsOnDiskForAnotherProcess_WhileTheStoreIsStillOpen()
    {
        using var store = new PreferenceStore(DbPath);
        store.SetInt("HighScore", 4242);
        store.SetString("PlayerName", "Ada");

        // The tool prints columns separated by | and one row per line, and ORDER BY fixes the row
        // order, so the whole output can be compared as one string.
        string output = Sqlite3("SELECT key, kind, value FROM prefs ORDER BY key;");

        Assert.Equal("HighScore|int|4242\nPlayerName|string|Ada", output);
        // WAL mode is recorded in the database file, so a separate process reports it too. It lets
        // that process read while the store keeps its connection open.
        Assert.Equal("wal", Sqlite3("PRAGMA journal_mode;"));
    }

    [Fact]
    public void WriteFromAnotherProcess_IsSeenByTheOpenStore()
    {
        using var store = new PreferenceStore(DbPath);
        store.SetInt("Coins", 1);

        // Only the value changes; the row's kind stays int, so GetInt still accepts it.
        Sqlite3("UPDATE prefs SET value = 500 WHERE key = 'Coins';");

        // Getting 500 and not 1 shows that the store doesn't answer from a value remembered at
        // SetInt.
        Assert.Equal(500, store.GetInt("Coins"));
    }

    [Fact]
    public void ReadingTheOtherKind_ReturnsTheDefault()
    {
        using var store = new PreferenceStore(DbPath);
        store.SetString("Level", "5");
        store.SetInt("Name", 5);

        // "5" could be parsed as a number, yet the default 7 is expected: the stored kind decides,
        // and no conversion is tried.
        Assert.Equal(7, store.GetInt("Level", 7));
        Assert.Equal("none", store.GetString("Name", "none"));
        Assert.Equal("5", store.GetString("Level"));

        // Writing the other kind replaces the entry.
        store.SetInt("Level", 6);
        Assert.Equal(6, store.GetInt("Level"));
        // A key has one entry whatever its kind, so the string "5" is gone once the int 6 is
        // written.
        Assert.Equal("x", store.GetString("Level", "x"));
    }

    [Fact]
    public void MissingKeys_ReturnDefaults()
    {
        using var store = new PreferenceStore(DbPath);

        Assert.Equal(0, store.GetInt("nothing"));
        Assert.Equal(3, store.GetInt("nothing", 3));
        // The implicit default for strings is empty, not null, so callers can use the result
        // directly.
        Assert.Equal("", store.GetString("nothing"));
        Assert.False(store.HasKey("nothing"));
    }

    [Fact]
    public void DeleteKey_AndDeleteAll_RemoveEntriesDurably()
    {
        using (var store = new PreferenceStore(DbPath))
        {
            store.SetInt("a", 1);
            store.SetString("b", "two");
            store.SetInt("c", 3);

            store.DeleteKey("a");
            // Deleting a key that was never stored must pass quietly and leave the others alone.
            store.DeleteKey("never-there");
            Assert.False(store.HasKey("a"));
            Assert.True(store.HasKey("b"));
        }

        using (var store = new PreferenceStore(DbPath))
        {
            Assert.False(store.HasKey("a"));
            Assert.Equal("two", store.GetString("b"));
            store.DeleteAll();
        }

        using var reopened = new PreferenceStore(DbPath);
        Assert.False(reopened.HasKey("b"));
        Assert.False(reopened.HasKey("c"));
        // DeleteAll must clear the entries without leaving the file unusable for later writes.
        reopened.SetInt("after", 1);
        Assert.Equal(1, reopened.GetInt("after"));
    }

    [Fact]
    public void CorruptFile_IsMovedAside_LoggedAndTheStoreStartsEmpty()
    {
        byte[] garbage = new byte[8192];
        // The fixed seed yields the same bytes on each run, so the outcome can't vary between
        // runs.
        new Random(1234).NextBytes(garbage);
        File.WriteAllBytes(DbPath, garbage);
        using LogCapture capture = Log.Capture();

        using (var store = new PreferenceStore(DbPath))
        {
            // Recovery happens without the caller noticing: the first read gives the default and
            // the write after it works.
            Assert.Equal(-1, store.GetInt("HighScore", -1));
            store.SetInt("HighScore", 10);
        }

        // Exactly one file may be set aside, with its full content kept so that the player's data
        // isn't destroyed by the recovery.
        string aside = Assert.Single(Directory.GetFiles(_folder.Path, "prefs.db.corrupt-*"));
        Assert.Matches(@"prefs\.db\.corrupt-\d{13}$", aside);
        Assert.Equal(garbage, File.ReadAllBytes(aside));
        LogEntry error = Assert.Single(capture.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("is corrupt", error.Message);
        Assert.Contains(aside, error.Message);

        // Reading 10 from a new store proves that the replacement is a real file at the original
        // path and not an in-memory fallback.
        using var reopened = new PreferenceStore(DbPath);
        Assert.Equal(10, reopened.GetInt("HighScore"));
    }

    [Fact]
    public void UnopenableFile_KeepsTheGameGoingInMemory_AndLeavesThePathAlone()
    {
        // A directory at the database path can't be opened as a file. Unlike corrupt content, it
        // must stay where it is, which keep.txt checks at the end.
        Directory.CreateDirectory(DbPath);
        File.WriteAllText(Path.Combine(DbPath, "keep.txt"), "mine");
        using LogCapture capture = Log.Capture();

        using var store = new PreferenceStore(DbPath);
        store.SetInt("HighScore", 3);

        Assert.Equal(3, store.GetInt("HighScore"));
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("in memory", StringComparison.Ordinal));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(DbPath, "keep.txt")));
    }

    [Fact]
    public async Task ConcurrentWriters_DoNotLoseWrites()
    {
        using var store = new PreferenceStore(DbPath);

        // Four tasks write 25 distinct keys each, 100 in all, so a single lost write lowers the
        // final count. Each task also reads back its own key straight after writing it.
        await Task.WhenAll(Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            for (int i = 0; i < 25; i++)
            {
                store.SetInt($"t{t}-{i}", i);
                Assert.Equal(i, store.GetInt($"t{t}-{i}", -1));
            }
        })));

        Assert.Equal("100", Sqlite3("SELECT count(*) FROM prefs;"));
    }

    // Appends and removals go through the background writer in order; a flush puts them on disk for another process.
    [Fact]
    public void QueueItems_AreStoredOneRowEach_InOrder_AndRemovedOnTheirOwn()
    {
        using var store = new PreferenceStore(DbPath);
        for (int i = 0; i < 5; i++)
        {
            store.AppendQueueItem("q", new QueueItem(i, "k" + i, "{\"n\":" + i + "}"));
        }
        store.AppendQueueItem("other", new QueueItem(0, "x", "{}"));
        // Removal goes by queue name and sequence number: 1 and 3 leave "q", so 0, 2 and 4 remain.
        store.RemoveQueueItems("q", [1, 3]);
        // Without the flush, the separate process could query the file before the background
        // writer has committed.
        store.FlushWrites();

        Assert.Equal("0|k0\n2|k2\n4|k4", Sqlite3("SELECT seq, key FROM queue_items WHERE queue = 'q' ORDER BY seq;"));
        Assert.Equal(["k0", "k2", "k4"], store.ReadQueue("q").Select(item => item.Key));
        Assert.Equal("{\"n\":4}", store.ReadQueue("q")[^1].Value);
        // Queue items live in their own table and must not show up as preferences.
        Assert.Equal("0", Sqlite3("SELECT count(*) FROM prefs;"));
    }

    [Fact]
    public void QueueItems_WaitingOnTheWriter_AreOnDiskAfterDispose()
    {
        using (var store = new PreferenceStore(DbPath))
        {
            // No flush follows these 2000 appends, so Dispose itself has to write whatever is
            // still waiting before it closes the file.
            for (int i = 0; i < 2000; i++)
            {
                store.AppendQueueItem("q", new QueueItem(i, "k" + i, "v"));
            }
        }

        using var reopened = new PreferenceStore(DbPath);
        // Comparing the whole sequence catches missing, repeated and reordered items alike.
        Assert.Equal(Enumerable.Range(0, 2000).Select(i => (long)i), reopened.ReadQueue("q").Select(item => item.Seq));
        Assert.Throws<ObjectDisposedException>(() =>
        {
            var gone = new PreferenceStore(DbPath);
            gone.Dispose();
            // The append must fail at the caller, since an item accepted after Dispose would never
            // be written.
            gone.AppendQueueItem("q", new QueueItem(0, "k", "v"));
        });
    }

    // The key and the rows change in one transaction: another reader sees the key or the rows, never both or neither.
    [Fact]
    public void MoveKeyToQueue_DeletesTheKeyAndAddsTheRowsTogether()
    {
        using var store = new PreferenceStore(DbPath);
        store.SetString("old", "whole queue");
        store.AppendQueueItem("q", new QueueItem(0, "a", "1"));

        // The queue already holds sequence 0, so the moved rows continue at 1 and 2 and are read
        // back after it as a, b, c.
        store.MoveKeyToQueue("old", "q", [new QueueItem(1, "b", "2"), new QueueItem(2, "c", "3")]);

        Assert.False(store.HasKey("old"));
        Assert.Equal(["a", "b", "c"], store.ReadQueue("q").Select(item => item.Key));
        Assert.Equal("0|3", Sqlite3("SELECT (SELECT count(*) FROM prefs), (SELECT count(*) FROM queue_items);"));
    }

    [Fact]
    public void DeferredString_IsReadAtOnce_OnDiskAfterFlush_AndADirectWriteAfterItWins()
    {
        using var store = new PreferenceStore(DbPath);
        store.SetStringDeferred("counters", "{\"a\":1}");
        // Deferring the same key twice keeps the last value, and reads must see it before any
        // flush.
        store.SetStringDeferred("counters", "{\"a\":2}");
        Assert.Equal("{\"a\":2}", store.GetString("counters"));
        Assert.True(store.HasKey("counters"));
        store.FlushWrites();
        Assert.Equal("counters|string|{\"a\":2}", Sqlite3("SELECT key, kind, value FROM prefs;"));

        store.SetStringDeferred("counters", "{\"a\":3}");
        // The deferred value 3 may still be waiting here. The later direct write has to win, so
        // the flush must not put 3 back over "direct".
        store.SetString("counters", "direct");
        store.SetStringDeferred("other", "later");
        // The same rule for deletion: a waiting value must not bring the key back when the flush
        // runs.
        store.DeleteKey("other");
        store.FlushWrites();

        Assert.Equal("counters|direct", Sqlite3("SELECT key, value FROM prefs;"));
        Assert.Equal("direct", store.GetString("counters"));
        Assert.False(store.HasKey("other"));
    }

    // Items asked a few milliseconds apart share a commit: the log grows by a few pages, not by a page or more per item.
    [Fact]
    public void QueueItems_AskedMomentsApart_ShareOneCommit()
    {
        const int items = 10;
        using var store = new PreferenceStore(DbPath);
        // A direct write first makes sure the -wal file exists, so its length can be taken as the
        // starting point.
        store.SetString("open", "1");
        // Each page in a WAL file is preceded by a 24-byte frame header, so growth divided by this
        // size gives the number of pages logged.
        long frame = long.Parse(Sqlite3("PRAGMA page_size;"), System.Globalization.CultureInfo.InvariantCulture) + 24;
        long before = new FileInfo(DbPath + "-wal").Length;
        for (int i = 0; i < items; i++)
        {
            store.AppendQueueItem("q", new QueueItem(i, "k" + i, "{}"));
            store.SetStringDeferred("count", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Thread.Sleep(5);
        }
        store.FlushWrites();

        long frames = (new FileInfo(DbPath + "-wal").Length - before) / frame;
        // A commit per item would log at least one page each, 10 or more in total; fewer than 10
        // is only possible when items share commits.
        Assert.True(frames < items, $"{items} items asked 5 ms apart wrote {frames} log pages");
        Assert.Equal(items, store.ReadQueue("q").Count);
        Assert.Equal("9", store.GetString("count"));
    }

    [Fact]
    public void BadArguments_AndUseAfterDispose_AreClearErrors()
    {
        Assert.Throws<ArgumentException>(() => new PreferenceStore(" "));
        var store = new PreferenceStore(DbPath);
        // The null! only silences the compiler; the runtime check is what is tested.
        Assert.Throws<ArgumentNullException>(() => store.SetString("k", null!));
        Assert.Throws<ArgumentNullException>(() => store.GetInt(null!));
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("k"));
    }

    // A separate process reading the file, to show a write is on disk and not just in our connection.
    private string Sqlite3(string sql)
    {
        var start = new ProcessStartInfo("sqlite3")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // ArgumentList passes each entry as one argument, so spaces and quotes in the SQL need no
        // escaping.
        start.ArgumentList.Add(DbPath);
        start.ArgumentList.Add(sql);
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("sqlite3 did not start (apt-get install sqlite3)");
        // Output is read before waiting for exit, because a child process blocks once its pipe is
        // full and would then never end.
        string output = process.StandardOutput.ReadToEnd();
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        // A failed query stops the test with the tool's own message instead of a puzzling mismatch
        // on empty output.
        Assert.True(process.ExitCode == 0, $"sqlite3 failed: {error}");
        return output.TrimEnd('\n');
    }
}
