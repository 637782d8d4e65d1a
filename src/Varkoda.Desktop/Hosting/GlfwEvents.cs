using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Varkoda.Desktop.Hosting;

/// <summary>
/// Mouse-button and key events straight from the window. Raylib only keeps each button's state, compared
/// once a frame, so a press and a release between two frames vanish, and so do the modifiers of a quick
/// Shift+Tab. Its library builds GLFW in without exporting it, but the Linux build keeps its symbol table:
/// we find GLFW's callback setters there, put our callbacks in front of raylib's (which still run first)
/// and queue every event. Where the setters cannot be found (another system, a stripped library) the host
/// polls as before.
/// </summary>
internal static unsafe class GlfwEvents
{
    private const int Press = 1, Repeat = 2, ShiftMod = 1, ControlMod = 2;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _raylibButton;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> _raylibKey;
    private static delegate* unmanaged[Cdecl]<IntPtr, uint, void> _raylibChar;
    private static WindowInput? _target;

    /// <summary>GLFW's functions inside raylib's library, found before there is a window.</summary>
    internal readonly record struct Setters(nint CurrentContext, nint SetButton, nint SetKey, nint SetChar);

    /// <summary>
    /// Finds GLFW's callback setters in raylib's symbol table (a read of the library's file, so it runs
    /// beside the window's opening); null, with a note in the log, when they cannot be found.
    /// </summary>
    public static Setters? Find(TextWriter log)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return null;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return null;
            if (!NativeLibrary.TryGetExport(lib, "InitWindow", out var initWindow)) return null;
            var path = MappedPath(initWindow);
            if (path is null) return null;
            var symbols = ElfSymbols.Read(path, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback");
            if (symbols.Count != 5) return null;
            var bias = initWindow - (nint)symbols["InitWindow"];
            return new Setters(bias + (nint)symbols["glfwGetCurrentContext"], bias + (nint)symbols["glfwSetMouseButtonCallback"],
                bias + (nint)symbols["glfwSetKeyCallback"], bias + (nint)symbols["glfwSetCharCallback"]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or DllNotFoundException or EntryPointNotFoundException)
        {
            log.WriteLine($"varkoda: mouse buttons are polled once a frame ({e.Message}).");
            return null;
        }
    }

    /// <summary>Installs the callbacks on the window of the current thread's context; false when it cannot.</summary>
    public static bool TryInstall(WindowInput target, Setters? found)
    {
        if (found is not { } f) return false;
        var current = (delegate* unmanaged[Cdecl]<IntPtr>)f.CurrentContext;
        var setButton = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)f.SetButton;
        var setKey = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)f.SetKey;
        var setChar = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)f.SetChar;
        var window = current();
        if (window == IntPtr.Zero) return false;
        _target = target;
        delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> button = &OnButton;
        _raylibButton = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)setButton(window, (IntPtr)button);
        delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> key = &OnKey;
        _raylibKey = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)setKey(window, (IntPtr)key);
        delegate* unmanaged[Cdecl]<IntPtr, uint, void> chars = &OnChar;
        _raylibChar = (delegate* unmanaged[Cdecl]<IntPtr, uint, void>)setChar(window, (IntPtr)chars);
        target.ButtonEvents = target.KeyEvents = true;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (_raylibButton != null) _raylibButton(window, button, action, mods);
        // Only the left button is the finger; an exception must not cross into native code.
        if (button != 0 || _target is null) return;
        try { _target.Button(action == Press, Raylib.GetMousePosition()); }
        catch (Exception) { }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        if (_raylibKey != null) _raylibKey(window, key, scancode, action, mods);
        if (_target is null || key < 0 || action is not (Press or Repeat)) return;
        // Raylib's key numbers are GLFW's.
        try { _target.Key((KeyboardKey)key, action == Repeat, (mods & ControlMod) != 0, (mods & ShiftMod) != 0); }
        catch (Exception) { }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnChar(IntPtr window, uint codepoint)
    {
        if (_raylibChar != null) _raylibChar(window, codepoint);
        try { _target?.Char(codepoint); }
        catch (Exception) { }
    }

    /// <summary>The file the address lies in, from the process's memory map.</summary>
    private static string? MappedPath(IntPtr address)
    {
        var a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var dash = line.IndexOf('-');
            var space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            var from = Convert.ToUInt64(line[..dash], 16);
            var to = Convert.ToUInt64(line[(dash + 1)..space], 16);
            if (a < from || a >= to) continue;
            var slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }
}

/// <summary>Reads named symbols from a 64-bit little-endian ELF file's symbol table.</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>(names.Length);
        var elf = File.ReadAllBytes(path);
        var s = elf.AsSpan();
        if (s.Length < 64 || s[0] != 0x7F || s[1] != (byte)'E' || s[2] != (byte)'L' || s[3] != (byte)'F' || s[4] != 2 || s[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        var shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(s[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(s[0x3C..]);
        var wanted = new HashSet<string>(names);
        for (var i = 0; i < shnum; i++)
        {
            var sh = Slice(s, shoff + (long)i * shentsize, 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // SHT_SYMTAB
            var off = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            var strHeader = Slice(s, shoff + (long)link * shentsize, 64);
            var strOff = (long)BinaryPrimitives.ReadUInt64LittleEndian(strHeader[0x18..]);
            var strSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strHeader[0x20..]);
            var strings = Slice(s, strOff, strSize);
            for (long at = 0; at + 24 <= size; at += 24)
            {
                var sym = Slice(s, off + at, 24);
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value == 0 || nameAt >= strings.Length) continue;
                var rest = strings[nameAt..];
                var end = rest.IndexOf((byte)0);
                var name = System.Text.Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                if (wanted.Contains(name)) found[name] = value;
            }
        }
        return found;
    }

    private static Span<byte> Slice(Span<byte> s, long at, long length)
    {
        if (at < 0 || length < 0 || at + length > s.Length) throw new InvalidDataException("truncated ELF file");
        return s.Slice((int)at, (int)length);
    }
}
