/*
 * Checks how settings are written, read back and protected against damaged files, failed writes
 * and unusable folders. The first class covers the file store itself, the second its dealings with
 * the operating system such as folder locks, file size and I/O errors, and the third the
 * range-checked reads on top of a backend held in memory. All three replace the process-wide log
 * sink in their constructor and put it back in Dispose, and tests of the first and third also
 * replace the backend. The first two share a test collection, so they do not run in parallel with
 * each other.
 */
using System.Buffers.Binary;
using System.Text;

namespace Platform.Tests;

// Tests here set HOME and XDG_DATA_HOME, which the whole process shares.
[Collection("Process environment")]
public sealed class PrefsStoreTests : IDisposable
{
    private static readonly DateTime FixedNow = new(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc);
    /// <summary>
    /// FixedNow as year, month, day, hour, minute and second without separators, the suffix
    /// expected on a file kept aside. The two constants must change together.
    /// </summary>
    private const string FixedStamp = "20240102030405";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "prefs-tests-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the sink that was in place
    /// before the test put in its own.
    /// </summary>
    private readonly ILogSink _previousSink = Log.Sink;
    private readonly IPrefsBackend _previousBackend = PrefsStore.Backend;
    private readonly MemoryLogSink _log = new();

    public PrefsStoreTests()
    {
        Directory.CreateDirectory(_dir);
        Log.Sink = _log;
    }

    /// <summary>
    /// Puts the shared statics back before deleting the folder, so a delete that throws still
    /// leaves them restored for later tests.
    /// </summary>
    public void Dispose()
    {
        Log.Sink = _previousSink;
        PrefsStore.Backend = _previousBackend;
        Directory.Delete(_dir, recursive: true);
    }

    private string PrefsPath => Path.Combine(_dir, "prefs.bin");

    /// <summary>
    /// Values that are easily lost in storage: -0 and NaN payloads vanish in comparisons by value,
    /// a lone surrogate does not survive UTF-8, 70,000 characters overflow a 16-bit length, and
    /// separators or an empty text in a key break line-based formats.
    /// </summary>
    private static readonly (string Key, PrefsValue Value)[] EveryKind =
    [
        ("int zero", PrefsValue.Of(0)),
        ("int minus one", PrefsValue.Of(-1)),
        ("int min", PrefsValue.Of(int.MinValue)),
        ("int max", PrefsValue.Of(int.MaxValue)),
        ("float tenth", PrefsValue.Of(0.1f)),
        ("float negative zero", PrefsValue.Of(-0f)),
        ("float smallest subnormal", PrefsValue.Of(float.Epsilon)),
        ("float max", PrefsValue.Of(float.MaxValue)),
        ("float minus infinity", PrefsValue.Of(float.NegativeInfinity)),
        ("float nan with payload", PrefsValue.Of(BitConverter.Int32BitsToSingle(0x7FC0_1234))),
        ("string empty", PrefsValue.Of("")),
        ("string comma and newlines", PrefsValue.Of("a,b\nc\r\nd,")),
        ("string japanese", PrefsValue.Of("進捗は保存されました")),
        ("string emoji and nul", PrefsValue.Of("🎲\0end")),
        ("string lone surrogate", PrefsValue.Of("\uD800x")),
        ("string longer than 64k", PrefsValue.Of(new string('x', 70_000))),
        ("", PrefsValue.Of(7)),
        ("キー,\n=", PrefsValue.Of("key with comma, newline and Japanese")),
    ];

    private static void Put(IPrefsBackend prefs, string key, PrefsValue value)
    {
        switch (value.Type)
        {
            case PrefsType.Int: prefs.SetInt(key, value.Int); break;
            case PrefsType.Float: prefs.SetFloat(key, value.Float); break;
            default: prefs.SetString(key, value.String!); break;
        }
    }

    // Float bits instead of float equality, so -0 and NaN payloads count.
    private static List<(string, PrefsType, int, int, string?)> Exact(IEnumerable<(string Key, PrefsValue Value)> values) =>
        values.Select(e => (e.Key, e.Value.Type, e.Value.Int, BitConverter.SingleToInt32Bits(e.Value.Float), e.Value.String))
            .OrderBy(e => e.Key, StringComparer.Ordinal)
            .ToList();

    /// <summary>
    /// Both overloads end up sorted by key in ordinal order, so two sets compare equal whatever
    /// order a store lists its entries in.
    /// </summary>
    private static List<(string, PrefsType, int, int, string?)> Exact(IReadOnlyDictionary<string, PrefsValue> values) =>
        Exact(values.Select(kv => (kv.Key, kv.Value)));

    [Fact]
    public void Values_of_every_kind_survive_a_save_and_a_fresh_load()
    {
        // None of the folders in between exist, so Save has to create them.
        string path = Path.Combine(_dir, "not", "yet", "there", "prefs.bin");
        var prefs = new FilePrefs(path);
        foreach (var (key, value) in EveryKind) Put(prefs, key, value);

        prefs.Save();
        var reloaded = new FilePrefs(path);

        Assert.Equal(Exact(EveryKind), Exact(reloaded.Snapshot));
        // Loading must not count as a change, or the next flush would write the file again for
        // nothing.
        Assert.False(reloaded.IsDirty);
        Assert.Equal(1, prefs.SaveCount);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_value_read_as_another_type_gives_the_default()
    {
        var prefs = new FilePrefs(PrefsPath);
        prefs.SetInt("i", 5);
        prefs.SetFloat("f", 2.5f);
        prefs.SetString("s", "7");
        prefs.Save();
        // A new store on the same file, so the types checked below come from disk and not from the
        // memory of the first store.
        PrefsStore.Backend = new FilePrefs(PrefsPath);

        Assert.Equal((5, 2.5f, "7"), (PrefsStore.GetInt("i", -1), PrefsStore.GetFloat("f", -1f), PrefsStore.GetString("s", "d")));
        // Nothing is converted between types: the int 5 read as a float gives -1, and further down
        // the text "7" read as an int gives -1 too.
        Assert.Equal((-1f, "d"), (PrefsStore.GetFloat("i", -1f), PrefsStore.GetString("i", "d")));
        Assert.Equal((-1, "d"), (PrefsStore.GetInt("f", -1), PrefsStore.GetString("f", "d")));
        Assert.Equal((-1, -1f), (PrefsStore.GetInt("s", -1), PrefsStore.GetFloat("s", -1f)));
    }

    [Fact]
    public void A_crash_between_writing_the_temp_file_and_the_rename_leaves_the_old_file_whole()
    {
        var prefs = new FilePrefs(PrefsPath);
        prefs.SetInt("level", 3);
        prefs.SetString("name", "old");
        prefs.Save();
        byte[] oldBytes = File.ReadAllBytes(PrefsPath);
        prefs.SetInt("level", 4);
        prefs.SetString("name", "new");

        // Does only the first half of a save. The rename never follows, which is the state a crash
        // at that point leaves behind.
        string tmp = prefs.WriteTempFile();
        // An earlier crash in the middle of writing its temp file.
        File.WriteAllBytes(Path.Combine(_dir, $".prefs.bin.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp"), oldBytes[..5]);
        var reloaded = new FilePrefs(PrefsPath);

        Assert.Equal((3, "old"), (reloaded.GetInt("level", -1), reloaded.GetString("name", "")));
        Assert.Equal(oldBytes, File.ReadAllBytes(PrefsPath));
        // The temp file must lie in the folder of its target, because a rename replaces a file in
        // one step only within one file system.
        Assert.Equal(_dir, Path.GetDirectoryName(tmp));
        Assert.True(File.Exists(tmp), "a fresh temp file may belong to a save still running elsewhere");
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Only_stale_temp_files_of_the_same_store_are_removed()
    {
        string stale = Path.Combine(_dir, $".prefs.bin.4242.{Guid.NewGuid():N}.tmp");
        string fresh = Path.Combine(_dir, $".prefs.bin.4242.{Guid.NewGuid():N}.tmp");
        // Belongs to a store whose file is named "prefs.bin.old". Its name starts like those of
        // "prefs.bin", so a cleanup that looked only at the beginning of the name would delete it.
        string otherStore = Path.Combine(_dir, $".prefs.bin.old.4242.{Guid.NewGuid():N}.tmp");
        foreach (string file in new[] { stale, fresh, otherStore }) File.WriteAllText(file, "partial");
        // An age of one hour counts as stale, while the file just written does not.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));
        File.SetLastWriteTimeUtc(otherStore, DateTime.UtcNow.AddHours(-1));

        // Opening a store does the cleanup; no save is needed.
        _ = new FilePrefs(PrefsPath);

        Assert.Equal([fresh, otherStore], Directory.GetFiles(_dir).Order(StringComparer.Ordinal));
    }

    private static byte[] Damage(byte[] good, string damage)
    {
        // Works on a copy, so the caller's good bytes stay as they are.
        byte[] bad = (byte[])good.Clone();
        switch (damage)
        {
            case "truncated": return good[..(good.Length / 2)];
            case "extra bytes": return [.. good, 0, 0, 0, 0];
            case "empty": return [];
            // The fixed seed gives the same bytes on every run, so the diagnosis cannot vary.
            case "garbage": new Random(1).NextBytes(bad); return bad;
            case "text": return Encoding.UTF8.GetBytes("level=9\nname=x\nsound=0.5\n");
            case "flipped bit": bad[bad.Length / 2] ^= 0x10; return bad;
            // The checksum is left as it was and no longer fits either, yet the expected diagnosis
            // is about the file type, so the magic has to be checked before the checksum.
            case "wrong magic": bad[1] ^= 0x20; return bad;
            case "newer version":
                // Sealed with a valid checksum, as a later build of the game would write it.
                bad[8]++;
                // The last four bytes hold the CRC-32 of everything before them, in little-endian
                // order. Computing it again after raising the version byte gets the file past the
                // checksum, so the version alone is the reason for refusing it.
                BinaryPrimitives.WriteUInt32LittleEndian(bad.AsSpan(^4), Crc32.Compute(bad.AsSpan(..^4)));
                return bad;
            default: throw new ArgumentOutOfRangeException(nameof(damage));
        }
    }

    [Theory]
    [InlineData("truncated", "truncated")]
    [InlineData("extra bytes", "damaged")]
    [InlineData("empty", "too short")]
    [InlineData("garbage", "not a settings file")]
    [InlineData("text", "not a settings file")]
    [InlineData("flipped bit", "checksum")]
    [InlineData("wrong magic", "not a settings file")]
    [InlineData("newer version", "version 2")]
    public void An_unreadable_file_is_kept_aside_reported_once_and_play_starts_from_defaults(string damage, string diagnosis)
    {
        var prefs = new FilePrefs(PrefsPath);
        prefs.SetInt("level", 9);
        prefs.SetString("name", "とても長い名前, with text");
        prefs.Save();
        byte[] bad = Damage(File.ReadAllBytes(PrefsPath), damage);
        File.WriteAllBytes(PrefsPath, bad);
        string aside = $"{PrefsPath}.corrupt-{FixedStamp}";

        // The constructor reads the file, finds it unreadable and moves it aside. The passed clock
        // makes the new name predictable.
        var loaded = new FilePrefs(PrefsPath, () => FixedNow);

        Assert.Empty(loaded.Snapshot);
        Assert.Equal(-1, loaded.GetInt("level", -1));
        string error = Assert.Single(_log.Errors);
        Assert.Contains($"'{PrefsPath}' could not be read", error);
        Assert.Contains(diagnosis, error);
        Assert.Contains($"'{aside}'", error);
        Assert.Contains("defaults", error);
        // The report has to stay on one line, even though the file's content may hold line breaks.
        Assert.DoesNotContain('\n', error);
        Assert.Equal(bad, File.ReadAllBytes(aside));
        Assert.False(File.Exists(PrefsPath));

        // Saving again must work and must leave the copy kept aside untouched.
        loaded.SetInt("level", 1);
        loaded.Save();

        Assert.Equal(1, new FilePrefs(PrefsPath).GetInt("level", -1));
        Assert.Equal(bad, File.ReadAllBytes(aside));
        // Still only one report: neither the save nor the second load adds another.
        Assert.Single(_log.Errors);
    }

    [Fact]
    public void A_second_unreadable_file_in_the_same_second_does_not_replace_the_first_copy()
    {
        string first = $"{PrefsPath}.corrupt-{FixedStamp}";
        File.WriteAllText(PrefsPath, "first");
        _ = new FilePrefs(PrefsPath, () => FixedNow);
        File.WriteAllText(PrefsPath, "second");
        // The clock gives the same second again, so the name is already taken and the second copy
        // gets "-1" appended.
        _ = new FilePrefs(PrefsPath, () => FixedNow);

        Assert.Equal("first", File.ReadAllText(first));
        Assert.Equal("second", File.ReadAllText(first + "-1"));
        Assert.Equal(2, _log.Errors.Count());
        Assert.Contains($"'{first}-1'", _log.Errors.Last());
    }

    [Theory]
    [InlineData("parent is a file")]
    [InlineData("target is a directory")]
    public void A_save_that_cannot_write_logs_one_error_keeps_the_values_and_does_not_throw(string obstacle)
    {
        bool parentIsFile = obstacle == "parent is a file";
        // The obstacle is either a plain file where the parent folder should be, or a folder in
        // the place of the settings file itself.
        string blocker = parentIsFile ? Path.Combine(_dir, "blocker") : PrefsPath;
        string path = parentIsFile ? Path.Combine(blocker, "prefs.bin") : PrefsPath;
        void Block()
        {
            if (parentIsFile) File.WriteAllText(blocker, "x");
            else Directory.CreateDirectory(blocker);
        }
        void Unblock()
        {
            if (parentIsFile) File.Delete(blocker);
            else Directory.Delete(blocker);
        }
        Block();
        var prefs = new FilePrefs(path);
        prefs.SetInt("level", 5);

        Assert.Null(Record.Exception(prefs.Save));
        // A second failed attempt in a row. Together with the save before it, it may add only one
        // line to the log.
        Assert.Null(Record.Exception(prefs.FlushIfDirty));

        string error = Assert.Single(_log.Errors);
        Assert.Contains($"'{path}'", error);
        // The failed save leaves the store dirty with its value, so a later save can still write
        // it.
        Assert.Equal((true, 0, 5), (prefs.IsDirty, prefs.SaveCount, prefs.GetInt("level", -1)));
        // Only the obstacle is in the folder, so the failed attempts left no temp files behind.
        Assert.Equal([blocker], Directory.GetFileSystemEntries(_dir));

        Unblock();
        prefs.Save();

        Assert.Equal((false, 1), (prefs.IsDirty, prefs.SaveCount));
        Assert.Equal(5, new FilePrefs(path).GetInt("level", -1));
        Assert.Single(_log.Errors);

        // A new failure after a good save is news again.
        if (parentIsFile) Directory.Delete(blocker, recursive: true);
        else File.Delete(path);
        // The good save had put a real folder or file in the obstacle's place, which is why that
        // is removed before the obstacle can be set up again.
        Block();
        prefs.SetInt("level", 6);
        prefs.Save();
        Assert.Equal(2, _log.Errors.Count());
    }

    [Fact]
    public async Task Two_stores_saving_the_same_file_in_parallel_always_leave_one_whole_value_set()
    {
        const int SavesEach = 200;
        // Makes 30 entries that differ between the tags under every key, through the tag's length
        // or text: key0 is 1000 for "A" and 2000 for "Bb", key1 is 1.25 and 1.5. A file mixed from
        // both sets would therefore match neither.
        Dictionary<string, PrefsValue> ValueSet(string tag) => Enumerable.Range(0, 30).ToDictionary(
            i => $"key{i}",
            i => (i % 3) switch
            {
                0 => PrefsValue.Of(tag.Length * 1000 + i),
                1 => PrefsValue.Of(i + tag.Length * 0.25f),
                _ => PrefsValue.Of($"{tag} value {i}"),
            });
        Dictionary<string, PrefsValue>[] sets = [ValueSet("A"), ValueSet("Bb")];
        bool IsOneWholeSet(IReadOnlyDictionary<string, PrefsValue> values) =>
            sets.Any(set => set.Count == values.Count && set.All(kv => values.TryGetValue(kv.Key, out var v) && v == kv.Value));
        // Both stores are opened and filled before anything is saved, so each holds only its own
        // set.
        var stores = sets.Select(set =>
        {
            var store = new FilePrefs(PrefsPath);
            foreach (var (key, value) in set) Put(store, key, value);
            return store;
        }).ToArray();
        // Holds both writers back until they are released together, which makes their saves
        // overlap as much as possible.
        using var start = new ManualResetEventSlim();

        var writers = stores.Select(store => Task.Run(() =>
        {
            start.Wait();
            for (int i = 0; i < SavesEach; i++)
            {
                store.Save();
                // The other writer may have replaced the file since this save, so either set is
                // accepted, but never a partial or mixed file.
                Assert.True(FilePrefs.TryDecode(File.ReadAllBytes(PrefsPath), out var onDisk, out string reason), reason);
                Assert.True(IsOneWholeSet(onDisk));
            }
        })).ToArray();
        start.Set();
        // An assertion that failed inside a writer is thrown again here and fails the test.
        await Task.WhenAll(writers);

        Assert.True(IsOneWholeSet(new FilePrefs(PrefsPath).Snapshot));
        Assert.All(stores, store => Assert.Equal(SavesEach, store.SaveCount));
        // After 400 saves only the settings file remains, with no temp file left over.
        Assert.Equal([PrefsPath], Directory.GetFiles(_dir));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void FlushIfDirty_writes_only_after_a_real_change()
    {
        var prefs = new FilePrefs(PrefsPath);
        prefs.FlushIfDirty();
        Assert.False(File.Exists(PrefsPath));

        prefs.SetInt("level", 2);
        prefs.FlushIfDirty();
        Assert.Equal(2, new FilePrefs(PrefsPath).GetInt("level", -1));

        // With the file gone, any write shows up as the file coming back.
        File.Delete(PrefsPath);
        // Setting the value it already has does not make the store dirty.
        prefs.SetInt("level", 2);
        prefs.FlushIfDirty();
        Assert.False(File.Exists(PrefsPath));

        prefs.SetInt("level", 3);
        prefs.FlushIfDirty();
        var reloaded = new FilePrefs(PrefsPath);
        File.Delete(PrefsPath);
        // A store that was only loaded has nothing to flush.
        reloaded.FlushIfDirty();
        Assert.False(File.Exists(PrefsPath));
        // Just the changes to 2 and to 3 were written.
        Assert.Equal(2, prefs.SaveCount);
    }

    [Theory]
    [InlineData("/srv/games-data", "/srv/games-data/FragilePile")]
    [InlineData("relative/data", null)]
    [InlineData(null, null)]
    public void The_default_data_directory_follows_XDG_DATA_HOME_then_the_home_folder(string? xdgDataHome, string? expected)
    {
        string? saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdgDataHome);
            // Windows ignores the variable and uses the local application data folder. Elsewhere a
            // null expectation stands for the fallback below the home folder, which applies when
            // the variable is missing or holds a relative path.
            expected = OperatingSystem.IsWindows()
                ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "FragilePile")
                : expected ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "FragilePile");

            Assert.Equal(expected, FilePrefs.DefaultDataDirectory("FragilePile"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }

    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void Crc32_matches_the_published_check_values(string text, uint expected) =>
        Assert.Equal(expected, Crc32.Compute(Encoding.ASCII.GetBytes(text)));
}

[Collection("Process environment")]
public sealed class PrefsStoreMachineTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "prefs-machine-" + Guid.NewGuid().ToString("N"));
    private readonly ILogSink _previousSink = Log.Sink;
    private readonly MemoryLogSink _log = new();

    public PrefsStoreMachineTests()
    {
        Directory.CreateDirectory(_dir);
        Log.Sink = _log;
    }

    public void Dispose()
    {
        Log.Sink = _previousSink;
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_second_lock_on_a_folder_in_use_is_refused_and_the_folder_is_free_again_once_the_first_lets_go()
    {
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(_dir, out var first, out _));
        // Leaving the block disposes the first lock, which is what frees the folder for the third
        // attempt.
        using (first)
        {
            // The second attempt comes from the same process and is refused as well, so the lock
            // does not merely keep other processes out.
            Assert.Equal(DataFolderLock.Outcome.InUse, DataFolderLock.TryAcquire(_dir, out var second, out string problem));
            Assert.Null(second);
            Assert.Contains($"'{_dir}'", problem);
        }
        // The lock file stays behind, as after a crash; it blocks nothing by itself.
        Assert.True(File.Exists(Path.Combine(_dir, DataFolderLock.FileName)));
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(_dir, out var third, out _));
        third!.Dispose();
    }

    [Fact]
    public void A_folder_that_cannot_be_made_cannot_be_locked_and_says_why()
    {
        // A plain file in the place of the parent, so the data folder below it cannot be created.
        // This has to come back as Failed, a different outcome from a folder in use.
        string blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "x");

        Assert.Equal(DataFolderLock.Outcome.Failed, DataFolderLock.TryAcquire(Path.Combine(blocker, "data"), out var held, out string problem));
        Assert.Null(held);
        Assert.Contains("cannot be locked", problem);
    }

    [Fact]
    public void The_folder_of_a_save_can_be_flushed_and_a_missing_one_says_why()
    {
        Assert.True(DirectorySync.TryFlush(_dir, out string problem), problem);
        // On Windows the call reports success even for a missing folder; on other systems it fails
        // and the message carries the errno.
        Assert.Equal(OperatingSystem.IsWindows(), DirectorySync.TryFlush(Path.Combine(_dir, "missing"), out problem));
        if (!OperatingSystem.IsWindows()) Assert.Contains("errno", problem);
    }

    [Fact]
    public void An_oversized_file_is_judged_by_its_size_before_it_is_read_and_kept_aside()
    {
        string path = Path.Combine(_dir, "prefs.bin");
        // Sparse: 500 MB on paper, next to nothing on disk.
        using (var stream = new FileStream(path, FileMode.CreateNew)) stream.SetLength(500L * 1024 * 1024);
        // Counts only what this thread allocates. Reading the file whole would cost 524,288,000
        // bytes, far more than the difference allowed below.
        long before = GC.GetAllocatedBytesForCurrentThread();

        var prefs = new FilePrefs(path);

        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < FilePrefs.MaxFileBytes);
        // An oversized file counts as bad content: it is moved aside and the store stays usable.
        // ReadProblem is set only when the file could not be read at all.
        Assert.Null(prefs.ReadProblem);
        Assert.Empty(prefs.Snapshot);
        Assert.False(File.Exists(path));
        string error = Assert.Single(_log.Errors);
        Assert.Contains("524288000 bytes", error);
        Assert.Equal(500L * 1024 * 1024, new FileInfo(Assert.Single(Directory.GetFiles(_dir, "prefs.bin.corrupt-*"))).Length);
    }

    [Fact]
    public void A_file_at_the_size_limit_is_still_read()
    {
        string path = Path.Combine(_dir, "prefs.bin");
        var prefs = new FilePrefs(path);
        // Half the limit in characters, less 64. At two bytes a character this stays 128 bytes
        // under the limit, which leaves room for the key and the rest of the format.
        prefs.SetString("big", new string('x', (int)(FilePrefs.MaxFileBytes / 2) - 64));
        prefs.Save();

        Assert.True(new FileInfo(path).Length <= FilePrefs.MaxFileBytes);
        Assert.Equal(prefs.GetString("big", ""), new FilePrefs(path).GetString("big", ""));
        Assert.Empty(_log.Errors);
    }

    // /proc/self/mem opens but its first page cannot be read: a real I/O error that is not the content's fault.
    [Fact]
    public void A_file_that_fails_with_an_io_error_is_left_alone_and_never_saved_over()
    {
        // The path exists only on Linux, so on other systems the test passes without checking
        // anything.
        if (!OperatingSystem.IsLinux()) return;
        const string path = "/proc/self/mem";

        var prefs = new FilePrefs(path);
        prefs.SetInt("level", 5);
        prefs.Save();

        Assert.NotNull(prefs.ReadProblem);
        // After a failed read Save does nothing: no save is counted and the change stays pending,
        // because the content on disk is unknown and might still be good.
        Assert.Equal((0, true), (prefs.SaveCount, prefs.IsDirty));
        string error = Assert.Single(_log.Errors);
        Assert.Contains("left exactly as it is", error);
        Assert.DoesNotContain("corrupt", error);
        // Unlike a file with bad content, this one is not moved aside either.
        Assert.Empty(Directory.GetFiles("/proc/self", "mem.corrupt-*"));
    }

    [Fact]
    public void The_caller_can_say_an_unreadable_file_in_its_own_words()
    {
        if (!OperatingSystem.IsLinux()) return;

        // Turning the log line off does not hide the failure: ReadProblem still tells the caller
        // about it.
        Assert.NotNull(new FilePrefs("/proc/self/mem", logReadProblem: false).ReadProblem);
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData("relative-home", null, "not an absolute path")]
    [InlineData("/no/such/home/folder", null, "does not exist")]
    [InlineData("relative-home", "/srv/games-data", null)]
    [InlineData("relative-home", "also-relative", "not an absolute path")]
    public void Without_a_usable_home_folder_there_is_no_default_data_folder_rather_than_a_relative_one(string home, string? xdg, string? problemPart)
    {
        if (OperatingSystem.IsWindows()) return;
        string? savedHome = Environment.GetEnvironmentVariable("HOME"), savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("HOME", home);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);

            bool ok = FilePrefs.TryDefaultDataDirectory("FragilePile", out string dir, out string problem);

            // A null problemPart marks the row where an absolute XDG_DATA_HOME is enough despite
            // the unusable home. In the other rows the Try method returns false with an empty path
            // and a reason, and the plain method throws.
            if (problemPart == null)
            {
                Assert.True(ok);
                Assert.Equal(Path.Combine(xdg!, "FragilePile"), dir);
            }
            else
            {
                Assert.False(ok);
                Assert.Equal("", dir);
                Assert.Contains(problemPart, problem);
                Assert.Throws<InvalidOperationException>(() => FilePrefs.DefaultDataDirectory("FragilePile"));
            }
        }
        finally
        {
            // Both variables belong to the whole process, so they are put back even when an
            // assertion fails.
            Environment.SetEnvironmentVariable("HOME", savedHome);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedXdg);
        }
    }
}

/// <summary>
/// Each test stores at most one value under the key "k" in a backend held in memory and reads it
/// back through StoredValue, which finds that backend through the static PrefsStore.
/// </summary>
public sealed class StoredValueTests : IDisposable
{
    private readonly ILogSink _previousSink = Log.Sink;
    private readonly IPrefsBackend _previousBackend = PrefsStore.Backend;
    private readonly MemoryLogSink _log = new();
    private readonly MemoryPrefs _prefs = new();

    public StoredValueTests()
    {
        Log.Sink = _log;
        PrefsStore.Backend = _prefs;
    }

    public void Dispose()
    {
        Log.Sink = _previousSink;
        PrefsStore.Backend = _previousBackend;
    }

    /// <summary>
    /// The first character picks the type and the rest is the value: "i-1" stores the int -1, and
    /// "s" alone stores an empty text. "-" matches no case, so the key stays absent. The text must
    /// not be empty, as its first character is read unchecked.
    /// </summary>
    private void Put(string stored)
    {
        switch (stored[0])
        {
            case 'i': _prefs.SetInt("k", int.Parse(stored[1..], System.Globalization.CultureInfo.InvariantCulture)); break;
            // The invariant culture makes "0.5" parse the same on machines that write decimals
            // with a comma.
            case 'f': _prefs.SetFloat("k", float.Parse(stored[1..], System.Globalization.CultureInfo.InvariantCulture)); break;
            case 's': _prefs.SetString("k", stored[1..]); break;
        }
    }

    // Stored values are written as type letter and text: i int, f float, s string, "-" absent.
    [Theory]
    [InlineData("-", 7, false)]
    [InlineData("i3", 3, false)]
    [InlineData("i0", 0, false)]
    [InlineData("i10", 10, false)]
    [InlineData("i11", 7, true)]
    [InlineData("i-1", 7, true)]
    [InlineData("i-2147483648", 7, true)]
    [InlineData("s3", 7, true)]
    [InlineData("s", 7, true)]
    [InlineData("f3", 7, true)]
    public void Int_takes_a_whole_number_in_range_and_otherwise_the_fresh_value_with_one_line(string stored, int read, bool reported)
    {
        Put(stored);

        // The fresh value is 7 and the range is 0 to 10 with both ends allowed. A value outside is
        // replaced and not clamped: 11 reads as 7, not 10.
        Assert.Equal(read, StoredValue.Int("k", 7, 0, 10));
        // An absent key is normal and reports nothing; only a stored value that cannot be used
        // does.
        Assert.Equal(reported ? 1 : 0, _log.Errors.Count());
        Assert.All(_log.Errors, e => Assert.Contains("'k'", e));
    }

    [Theory]
    [InlineData("-", -1f, false)]
    [InlineData("f0.5", 0.5f, false)]
    [InlineData("f-1", -1f, false)]
    [InlineData("f1", 1f, false)]
    [InlineData("f1e30", -1f, true)]
    [InlineData("f-1.01", -1f, true)]
    [InlineData("fNaN", -1f, true)]
    [InlineData("fInfinity", -1f, true)]
    [InlineData("f-Infinity", -1f, true)]
    [InlineData("i1", -1f, true)]
    [InlineData("s0.5", -1f, true)]
    public void Float_takes_a_finite_number_in_range_and_otherwise_the_fresh_value_with_one_line(string stored, float read, bool reported)
    {
        Put(stored);

        // The fresh value equals the lower bound, so -1 and -1.01 both read as -1 and only the
        // number of log lines tells the accepted value from the refused one.
        Assert.Equal(read, StoredValue.Float("k", -1f, -1f, 1f));
        Assert.Equal(reported ? 1 : 0, _log.Errors.Count());
    }

    [Theory]
    [InlineData("-", "fresh", false)]
    [InlineData("sItemObj3", "ItemObj3", false)]
    [InlineData("s", "", false)]
    [InlineData("i3", "fresh", true)]
    [InlineData("f3", "fresh", true)]
    [InlineData("s0123456789", "fresh", true)]
    public void String_takes_a_text_up_to_its_length_and_otherwise_the_fresh_value_with_one_line(string stored, string read, bool reported)
    {
        Put(stored);

        // The limit is nine characters, so the ten digits are refused whole and not cut short. A
        // stored empty text is a valid value and does not give way to the fresh one.
        Assert.Equal(read, StoredValue.String("k", "fresh", maxLength: 9));
        Assert.Equal(reported ? 1 : 0, _log.Errors.Count());
    }

    [Fact]
    public void Reading_never_writes()
    {
        _prefs.SetString("k", "text");
        // Clears the dirty flag, so that any write during the read below would show.
        _prefs.Save();

        // The stored text cannot be read as an int, which is the case where a reader might be
        // tempted to overwrite it with the default.
        StoredValue.Int("k", 1);

        Assert.False(_prefs.IsDirty);
        Assert.Equal("text", _prefs.GetString("k", ""));
    }
}
