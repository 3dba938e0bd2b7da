using System.Buffers.Binary;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Platform;

/// <summary>
/// The settings store on disk: values live in memory and each save replaces one file whole
/// (temporary file, flush, rename), so a crash leaves either the old or the new file.
/// </summary>
/// <remarks>
/// File layout, little-endian: magic (8 bytes), version (u16), entry count (i32), body length (i32),
/// body, CRC-32 of everything before it (u32). An entry is type (u8), key, then an i32, the f32 bits
/// or a string. A string is its UTF-16 code-unit count (i32) and the code units, so any .NET string
/// (even a lone surrogate) comes back unchanged.
/// </remarks>
public class FilePrefs : MemoryPrefs
{
    private static ReadOnlySpan<byte> Magic => [0x89, (byte)'P', (byte)'R', (byte)'E', (byte)'F', (byte)'S', (byte)'\r', (byte)'\n'];
    private const ushort FormatVersion = 1;
    private const int HeaderSize = 8 + 2 + 4 + 4;
    private const int ChecksumSize = 4;
    private static readonly TimeSpan StaleTempAge = TimeSpan.FromMinutes(1);

    private readonly Func<DateTime> _utcNow;
    private bool _unreadableFileInPlace;
    private bool _saveFailureReported;
    private readonly bool _logReadProblem;

    public FilePrefs(string filePath) : this(filePath, () => DateTime.UtcNow) { }

    /// <summary>
    /// With <paramref name="logReadProblem"/> false, a file that cannot be read is only told through
    /// <see cref="ReadProblem"/>, for a caller that stops and says so in its own words.
    /// </summary>
    public FilePrefs(string filePath, bool logReadProblem) : this(filePath, () => DateTime.UtcNow, logReadProblem) { }

    /// <summary>Tests pass a fixed clock to control the names of kept-aside files.</summary>
    internal FilePrefs(string filePath, Func<DateTime> utcNow, bool logReadProblem = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        _utcNow = utcNow;
        _logReadProblem = logReadProblem;
        RemoveStaleTempFiles();
        Load();
    }

    public string FilePath { get; }

    /// <summary>Where the game keeps its data unless told otherwise.</summary>
    /// <exception cref="InvalidOperationException">There is no usable home folder; the message says so.</exception>
    public static string DefaultDataDirectory(string appFolderName) =>
        TryDefaultDataDirectory(appFolderName, out string dir, out string problem) ? dir : throw new InvalidOperationException(problem);

    /// <summary>
    /// The default data folder, always an absolute path. Without a usable home folder (none, a relative
    /// one, or one that does not exist) there is no default: a path relative to the start folder would
    /// make progress depend on where the game was started.
    /// </summary>
    public static bool TryDefaultDataDirectory(string appFolderName, out string directory, out string problem)
    {
        ArgumentException.ThrowIfNullOrEmpty(appFolderName);
        directory = "";
        problem = "";
        string root;
        if (OperatingSystem.IsWindows())
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (!Path.IsPathFullyQualified(root))
            {
                problem = "no local application data folder is known";
                return false;
            }
        }
        else
        {
            // The XDG rules say an empty or relative value is to be ignored.
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            {
                root = xdg;
            }
            else
            {
                if (!TryHomeFolder(out string home, out problem)) return false;
                root = Path.Combine(home, ".local", "share");
            }
        }
        directory = Path.GetFullPath(Path.Combine(root, appFolderName));
        return true;
    }

    // HOME first, as every Unix program does; without it the account's entry. A file-system root as the home
    // (what .NET gives for a user without an account entry) is no home: the data would land at "/.local".
    private static bool TryHomeFolder(out string home, out string problem)
    {
        problem = "";
        string? variable = Environment.GetEnvironmentVariable("HOME");
        home = string.IsNullOrEmpty(variable) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : variable;
        string source = string.IsNullOrEmpty(variable) ? "the user's home folder" : "HOME";
        if (string.IsNullOrEmpty(home) || (string.IsNullOrEmpty(variable) && Path.GetPathRoot(home) == home))
            problem = "HOME is not set and the user has no home folder";
        else if (!Path.IsPathFullyQualified(home))
            problem = $"{source} '{home}' is not an absolute path";
        else if (!Directory.Exists(home))
            problem = $"{source} '{home}' does not exist";
        return problem.Length == 0;
    }

    /// <summary>
    /// Set when the file is there but could not be read for a reason other than its content (permissions,
    /// an I/O error). The file is then left exactly as it is and no save writes over it.
    /// </summary>
    public string? ReadProblem { get; private set; }

    /// <summary>Larger than any real settings file by far (one is about 3 KB); a larger file is not read.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    public override void Save()
    {
        // The load already said that nothing is saved; the values stay in memory for this run.
        if (ReadProblem != null) return;
        try
        {
            if (_unreadableFileInPlace) KeepUnreadableFileAsideBeforeSave();
            string tmp = WriteTempFile();
            try
            {
                File.Move(tmp, FilePath, overwrite: true);
            }
            catch
            {
                TryDelete(tmp);
                throw;
            }
            // The rename is only durable once the folder's entry is on disk too. The new file is in place
            // either way, so a folder that cannot be flushed is not a failed save.
            if (!DirectorySync.TryFlush(Path.GetDirectoryName(FilePath)!, out string syncProblem))
                Log.Debug($"Settings saved, but the folder of '{FilePath}' was not flushed: {syncProblem}.");
        }
        catch (Exception ex)
        {
            // The engine retries every frame while dirty; one line per failure streak keeps the log readable.
            if (!_saveFailureReported)
                Log.Error($"Could not save settings to '{FilePath}' ({OneLine(ex.Message)}); the values stay in memory and the next save tries again.");
            _saveFailureReported = true;
            return;
        }
        _saveFailureReported = false;
        base.Save();
    }

    /// <summary>The first half of a save; tests stop here to stand for a crash before the rename.</summary>
    internal string WriteTempFile()
    {
        string dir = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(dir);
        string tmp = Path.Combine(dir, $".{Path.GetFileName(FilePath)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        byte[] bytes = Encode(Values);
        try
        {
            using var stream = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
        return tmp;
    }

    private void Load()
    {
        string reason;
        try
        {
            if (TryReadFile(out byte[] bytes, out reason) && TryDecode(bytes, out var loaded, out reason))
            {
                foreach (var (key, value) in loaded) Values[key] = value;
                return;
            }
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (EndOfStreamException)
        {
            reason = "the file shrank while it was read";
        }
        catch (UnauthorizedAccessException) when (Directory.Exists(FilePath))
        {
            // A directory in the file's place is left to Save to report.
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Not the content's fault: the file may be whole, so it is neither moved nor replaced.
            ReadProblem = OneLine(ex.Message);
            if (_logReadProblem)
                Log.Error($"Settings file '{FilePath}' exists but cannot be read ({ReadProblem}); it is left exactly as it is and nothing will be saved over it.");
            return;
        }
        KeepDamagedFileAside(reason);
    }

    private void KeepDamagedFileAside(string reason)
    {
        try
        {
            string aside = MoveAside();
            Log.Error($"Settings file '{FilePath}' could not be read ({reason}); the unreadable copy was kept as '{aside}' and progress starts from defaults.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _unreadableFileInPlace = true;
            Log.Error($"Settings file '{FilePath}' could not be read ({reason}) and could not be moved aside ({OneLine(ex.Message)}); it is left untouched, progress starts from defaults and no save replaces it.");
        }
    }

    // FileShare.Delete lets another process rename its save over the file while this one reads it.
    // The size is checked before anything is read, so an oversized file costs no memory.
    private bool TryReadFile(out byte[] bytes, out string reason)
    {
        bytes = [];
        reason = "";
        using var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        long length = stream.Length;
        if (length > MaxFileBytes)
        {
            reason = $"{length} bytes, more than the {MaxFileBytes} a settings file may have";
            return false;
        }
        bytes = new byte[length];
        stream.ReadExactly(bytes);
        if (stream.ReadByte() >= 0)
        {
            reason = "the file grew while it was read";
            return false;
        }
        return true;
    }

    private void KeepUnreadableFileAsideBeforeSave()
    {
        if (File.Exists(FilePath))
        {
            string aside = MoveAside();
            Log.Debug($"Unreadable settings file kept as '{aside}'.");
        }
        _unreadableFileInPlace = false;
    }

    private string MoveAside()
    {
        string baseName = $"{FilePath}.corrupt-{_utcNow().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture)}";
        for (int n = 0; ; n++)
        {
            string candidate = n == 0 ? baseName : $"{baseName}-{n}";
            if (Path.Exists(candidate)) continue;
            try
            {
                File.Move(FilePath, candidate, overwrite: false);
                return candidate;
            }
            catch (IOException) when (Path.Exists(candidate))
            {
                // Another process took this name between the check and the move.
            }
        }
    }

    private void RemoveStaleTempFiles()
    {
        string? dir = Path.GetDirectoryName(FilePath);
        if (dir is null || !Directory.Exists(dir)) return;
        // Only this store's own temp names, so a neighbour's files are never touched. The pattern is made
        // only when a candidate is there (rarely): the regular expression engine is a megabyte of code.
        Regex? ours = null;
        DateTime cutoff = _utcNow() - StaleTempAge;
        try
        {
            foreach (string file in Directory.EnumerateFiles(dir, $".{Path.GetFileName(FilePath)}.*.tmp"))
            {
                ours ??= new Regex($@"^\.{Regex.Escape(Path.GetFileName(FilePath))}\.\d+\.[0-9a-f]{{32}}\.tmp$", RegexOptions.CultureInvariant);
                if (!ours.IsMatch(Path.GetFileName(file))) continue;
                try
                {
                    if (File.GetLastWriteTimeUtc(file) < cutoff) File.Delete(file);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    private static string OneLine(string text) => text.Replace("\r", " ", StringComparison.Ordinal).Replace("\n", " ", StringComparison.Ordinal);

    internal static byte[] Encode(IReadOnlyDictionary<string, PrefsValue> values)
    {
        using var body = new MemoryStream();
        // Sorted so equal contents give equal bytes.
        foreach (var (key, value) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            body.WriteByte((byte)value.Type);
            WriteString(body, key);
            switch (value.Type)
            {
                case PrefsType.Int: WriteInt32(body, value.Int); break;
                case PrefsType.Float: WriteInt32(body, BitConverter.SingleToInt32Bits(value.Float)); break;
                case PrefsType.String: WriteString(body, value.String ?? ""); break;
                default: throw new InvalidOperationException($"Unknown value type {value.Type} for key '{key}'.");
            }
        }

        int bodyLength = checked((int)body.Length);
        var file = new byte[HeaderSize + bodyLength + ChecksumSize];
        Span<byte> span = file;
        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[8..], FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(span[10..], values.Count);
        BinaryPrimitives.WriteInt32LittleEndian(span[14..], bodyLength);
        body.GetBuffer().AsSpan(0, bodyLength).CopyTo(span[HeaderSize..]);
        int end = HeaderSize + bodyLength;
        BinaryPrimitives.WriteUInt32LittleEndian(span[end..], Crc32.Compute(span[..end]));
        return file;
    }

    internal static bool TryDecode(ReadOnlySpan<byte> file, out Dictionary<string, PrefsValue> values, out string reason)
    {
        values = new Dictionary<string, PrefsValue>(StringComparer.Ordinal);
        if (file.Length < HeaderSize + ChecksumSize)
        {
            reason = $"too short to be a settings file: {file.Length} bytes";
            return false;
        }
        if (!file[..Magic.Length].SequenceEqual(Magic))
        {
            reason = "not a settings file: unknown header";
            return false;
        }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(file[8..]);
        if (version != FormatVersion)
        {
            reason = $"format version {version}, this build reads version {FormatVersion}";
            return false;
        }
        int count = BinaryPrimitives.ReadInt32LittleEndian(file[10..]);
        int bodyLength = BinaryPrimitives.ReadInt32LittleEndian(file[14..]);
        long expectedLength = (long)HeaderSize + bodyLength + ChecksumSize;
        if (count < 0 || bodyLength < 0 || expectedLength != file.Length)
        {
            reason = $"truncated or damaged: header announces {expectedLength} bytes, file has {file.Length}";
            return false;
        }
        int end = HeaderSize + bodyLength;
        if (Crc32.Compute(file[..end]) != BinaryPrimitives.ReadUInt32LittleEndian(file[end..]))
        {
            reason = "checksum mismatch";
            return false;
        }

        var reader = new Reader(file[HeaderSize..end]);
        for (int i = 0; i < count; i++)
        {
            if (!reader.TryByte(out byte type) || !reader.TryString(out string key) || values.ContainsKey(key))
            {
                reason = $"entry {i} is damaged";
                return false;
            }
            PrefsValue value;
            bool ok;
            switch ((PrefsType)type)
            {
                case PrefsType.Int:
                    ok = reader.TryInt32(out int n);
                    value = PrefsValue.Of(n);
                    break;
                case PrefsType.Float:
                    ok = reader.TryInt32(out int bits);
                    value = PrefsValue.Of(BitConverter.Int32BitsToSingle(bits));
                    break;
                case PrefsType.String:
                    ok = reader.TryString(out string s);
                    value = PrefsValue.Of(s);
                    break;
                default:
                    ok = false;
                    value = default;
                    break;
            }
            if (!ok)
            {
                reason = $"entry {i} is damaged";
                return false;
            }
            values.Add(key, value);
        }
        if (!reader.AtEnd)
        {
            reason = "unexpected bytes after the last entry";
            return false;
        }
        reason = "";
        return true;
    }

    private static void WriteInt32(Stream stream, int value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        stream.Write(bytes);
    }

    private static void WriteString(Stream stream, string value)
    {
        WriteInt32(stream, value.Length);
        var bytes = new byte[checked(value.Length * 2)];
        for (int i = 0; i < value.Length; i++)
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 2), value[i]);
        stream.Write(bytes);
    }

    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> _data;
        private int _position;

        public Reader(ReadOnlySpan<byte> data) => _data = data;

        public readonly bool AtEnd => _position == _data.Length;

        public bool TryByte(out byte value)
        {
            value = 0;
            if (_data.Length - _position < 1) return false;
            value = _data[_position++];
            return true;
        }

        public bool TryInt32(out int value)
        {
            value = 0;
            if (_data.Length - _position < 4) return false;
            value = BinaryPrimitives.ReadInt32LittleEndian(_data[_position..]);
            _position += 4;
            return true;
        }

        public bool TryString(out string value)
        {
            value = "";
            if (!TryInt32(out int length) || length < 0 || (long)length * 2 > _data.Length - _position) return false;
            var chars = new char[length];
            for (int i = 0; i < length; i++)
                chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(_data[(_position + i * 2)..]);
            _position += length * 2;
            value = new string(chars);
            return true;
        }
    }
}
