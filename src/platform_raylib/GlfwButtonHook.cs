using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace PlatformRaylib;

/// <summary>
/// Hears every mouse button change from GLFW as it happens, in front of raylib's own handler, which
/// still gets every call. raylib only keeps the state at each poll, so a press and release between two
/// frames would be lost. The shipped library links GLFW in without exporting it; on Linux its symbol
/// table still names the functions, so they are found there and checked against an exported neighbour.
/// Where that is not possible the game reads raylib's polled state as before.
/// </summary>
internal static unsafe class GlfwButtonHook
{
    private const int LeftButton = 0;

    private static delegate* unmanaged<nint, int, int, int, void> _raylibHandler;
    private static Action<bool>? _listener;

    /// <summary>Installs the hook on raylib's window; false (and nothing changed) where it cannot be done.</summary>
    public static bool Install(Action<bool> listener, out string why)
    {
        why = "";
        if (_listener != null) { _listener = listener; return true; }
        if (!OperatingSystem.IsLinux()) { why = "only found on Linux"; return false; }
        try
        {
            if (!TryFindInternal("glfwSetMouseButtonCallback", out nint setCallback, out why)) return false;
            nint window = (nint)Raylib.GetWindowHandle();
            if (window == 0) { why = "no window"; return false; }
            var set = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)setCallback;
            _listener = listener;
            _raylibHandler = set(window, &OnButton);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or EntryPointNotFoundException or DllNotFoundException)
        {
            why = e.Message;
            return false;
        }
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // Ours first, so the position read is the one raylib had when the button changed.
        try
        {
            if (button == LeftButton && action is 0 or 1) _listener?.Invoke(action == 1);
        }
        catch
        {
            // Nothing may unwind into native code; a lost event is the old behaviour.
        }
        if (_raylibHandler != null) _raylibHandler(window, button, action, mods);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int DlAddr(nint address, out DlInfo info);

    private static bool TryFindInternal(string name, out nint address, out string why)
    {
        address = 0;
        why = "";
        const string anchor = "GetWindowHandle";
        var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        nint exported = NativeLibrary.GetExport(lib, anchor);
        if (DlAddr(exported, out var info) == 0 || info.FileName == 0) { why = "dladdr failed"; return false; }
        string path = Marshal.PtrToStringUTF8(info.FileName) ?? "";
        var symbols = ElfSymbols.Read(path, anchor, name);
        if (!symbols.TryGetValue(anchor, out ulong anchorValue) || !symbols.TryGetValue(name, out ulong value))
        {
            why = $"{name} is not named in {Path.GetFileName(path)}";
            return false;
        }
        // The library's own symbol table must place the exported function where the loader put it.
        if (info.FileBase + (nint)anchorValue != exported) { why = "symbol table does not match the loaded library"; return false; }
        address = info.FileBase + (nint)value;
        return true;
    }
}

/// <summary>Reads named function symbols from an ELF64 little-endian shared object's symbol table.</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        byte[] f = File.ReadAllBytes(path);
        if (f.Length < 64 || f[0] != 0x7f || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
            return found;
        ulong shoff = U64(f, 0x28);
        int shentsize = U16(f, 0x3A), shnum = U16(f, 0x3C);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int i = 0; i < shnum; i++)
        {
            long sh = checked((long)shoff + (long)i * shentsize);
            if (sh + 64 > f.Length) break;
            uint type = U32(f, sh + 4);
            if (type != 2) continue; // SHT_SYMTAB
            long off = (long)U64(f, sh + 0x18), size = (long)U64(f, sh + 0x20), entsize = (long)U64(f, sh + 0x38);
            int link = (int)U32(f, sh + 0x28);
            long strSh = checked((long)shoff + (long)link * shentsize);
            long strOff = (long)U64(f, strSh + 0x18), strSize = (long)U64(f, strSh + 0x20);
            if (entsize < 24 || off + size > f.Length || strOff + strSize > f.Length) break;
            for (long s = off; s + 24 <= off + size; s += entsize)
            {
                uint nameOff = U32(f, s);
                if ((f[s + 4] & 0xf) != 2 || nameOff >= strSize) continue; // STT_FUNC
                long n0 = strOff + nameOff, n1 = n0;
                while (n1 < strOff + strSize && f[n1] != 0) n1++;
                string sym = System.Text.Encoding.ASCII.GetString(f, (int)n0, (int)(n1 - n0));
                if (wanted.Contains(sym)) found[sym] = U64(f, s + 8);
            }
        }
        return found;
    }

    private static ushort U16(byte[] f, long o) => BitConverter.ToUInt16(f, (int)o);
    private static uint U32(byte[] f, long o) => BitConverter.ToUInt32(f, (int)o);
    private static ulong U64(byte[] f, long o) => BitConverter.ToUInt64(f, (int)o);
}
