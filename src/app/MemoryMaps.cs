using System.Globalization;
using System.Text;

namespace App;

/// <summary>Where a process's resident memory is, for the memory benchmark's breakdown.</summary>
public static class MemoryMaps
{
    /// <summary>
    /// Resident kB of /proc/self/smaps summed by kind: the C heap, other anonymous mappings (split by size:
    /// thread stacks, malloc's 64 MB arenas, the rest, which holds the collector's regions), the JIT's
    /// double-mapped code, shared memory (the X image), and file mappings by library.
    /// </summary>
    public static string Line(string milestone)
    {
        var anon = new List<(string Range, long Kb)>();
        var kinds = Kinds(anon);
        if (kinds == null) return $"maps: {milestone} unreadable";
        var sb = new StringBuilder($"maps: {milestone} hwm={StatusKb("VmHWM:") / 1024.0:0.0} rss={StatusKb("VmRSS:") / 1024.0:0.0}");
        sb.Append(CultureInfo.InvariantCulture, $" gc_committed={GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0.0}");
        foreach (var (k, kb) in kinds.OrderByDescending(kv => kv.Value))
            if (kb >= 256) sb.Append(CultureInfo.InvariantCulture, $" {k}={kb / 1024.0:0.0}");
        // The largest anonymous mappings, each as its size in MB and its resident MB.
        sb.Append("\nmaps: " + milestone + " largest anonymous:");
        foreach (var (r, kb) in anon.OrderByDescending(a => a.Kb).Take(10))
        {
            int dash = r.IndexOf('-');
            long size = long.Parse(r.AsSpan(dash + 1), NumberStyles.HexNumber) - long.Parse(r.AsSpan(0, dash), NumberStyles.HexNumber);
            sb.Append(CultureInfo.InvariantCulture, $" {size / 1048576.0:0.0}/{kb / 1024.0:0.0}");
        }
        return sb.ToString();
    }

    /// <summary>Resident kB by kind of mapping (see <see cref="Line"/>); null when smaps cannot be read.</summary>
    public static Dictionary<string, long>? Kinds(List<(string Range, long Kb)>? anon = null)
    {
        var kinds = new Dictionary<string, long>();
        string kind = "", range = "";
        int length;
        try
        {
            length = ReadSmaps();
        }
        catch (IOException)
        {
            return null;
        }
        var text = s_buffer.AsSpan(0, length);
        while (text.Length > 0)
        {
            int nl = text.IndexOf((byte)'\n');
            var line = nl < 0 ? text : text[..nl];
            text = nl < 0 ? default : text[(nl + 1)..];
            int dash = line.IndexOf((byte)'-');
            if (line.Length > 0 && char.IsAsciiHexDigit((char)line[0]) && dash is > 0 and < 17)
            {
                string header = Encoding.ASCII.GetString(line);
                kind = KindOf(header, dash);
                range = header[..header.IndexOf(' ')];
                continue;
            }
            if (!line.StartsWith("Rss:"u8)) continue;
            var digits = line[4..].Trim((byte)' ');
            int sp = digits.IndexOf((byte)' ');
            long kb = long.Parse(sp < 0 ? digits : digits[..sp], CultureInfo.InvariantCulture);
            if (kb == 0) continue;
            kinds[kind] = kinds.GetValueOrDefault(kind) + kb;
            if (anon != null && kind.StartsWith("anon", StringComparison.Ordinal)) anon.Add((range, kb));
        }
        return kinds;
    }

    // The file read into one buffer kept for the next time: reading it line by line as strings allocated
    // about a megabyte each time, which in a process with a large young generation showed up as its memory.
    private static byte[] s_buffer = new byte[1 << 20];

    private static int ReadSmaps()
    {
        using var f = new FileStream("/proc/self/smaps", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
        int n = 0;
        while (true)
        {
            if (n == s_buffer.Length) Array.Resize(ref s_buffer, s_buffer.Length * 2);
            int r = f.Read(s_buffer, n, s_buffer.Length - n);
            if (r == 0) return n;
            n += r;
        }
    }

    /// <summary>A figure of /proc/self/status in kB (this class stays clear of the probe's own start-up work).</summary>
    private static long StatusKb(string key)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(key, StringComparison.Ordinal))
                return long.Parse(line[key.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        return -1;
    }

    private static string KindOf(string header, int dash)
    {
        // "start-end perms offset dev inode   path"
        var parts = header.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        string path = parts.Length >= 6 ? parts[5].Trim() : "";
        if (path == "")
        {
            long start = long.Parse(header.AsSpan(0, dash), NumberStyles.HexNumber);
            int sp = header.IndexOf(' ');
            long end = long.Parse(header.AsSpan(dash + 1, sp - dash - 1), NumberStyles.HexNumber);
            long mb = (end - start) >> 20;
            return parts[1].Contains('x') ? "anon_exec" : mb is >= 8 and <= 9 ? "anon_8mb" : mb is >= 60 and <= 64 ? "anon_arena" : "anon";
        }
        if (path == "[heap]") return "heap";
        if (path.StartsWith("[stack", StringComparison.Ordinal)) return "stack";
        if (path.StartsWith('[')) return "other";
        if (path.Contains("doublemapper", StringComparison.Ordinal)) return "jit_code";
        if (path.StartsWith("/SYSV", StringComparison.Ordinal) || path.StartsWith("/dev/shm", StringComparison.Ordinal) || path.StartsWith("/memfd:", StringComparison.Ordinal)) return "shm";
        string file = Path.GetFileName(path.Replace(" (deleted)", ""));
        if (file.StartsWith("libLLVM", StringComparison.Ordinal)) return "libLLVM";
        if (file.EndsWith("_dri.so", StringComparison.Ordinal)) return "mesa_dri";
        if (file.StartsWith("libcoreclr", StringComparison.Ordinal) || file.StartsWith("libclrjit", StringComparison.Ordinal)) return "runtime_native";
        if (file == "System.Private.CoreLib.dll") return "corelib";
        if (file.EndsWith(".dll", StringComparison.Ordinal)) return "assemblies";
        if (file.StartsWith("libraylib", StringComparison.Ordinal)) return "libraylib";
        if (file.Contains(".so", StringComparison.Ordinal)) return "other_libs";
        return "files";
    }
}
