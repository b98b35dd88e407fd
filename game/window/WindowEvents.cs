using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Core;
using Raylib_cs;

namespace Game.Window;

/// <summary>
/// Sees every mouse button, key and character event of the window, in order, by putting our own
/// callbacks in front of the window library's on its GLFW window; each one records the event and
/// then calls the library's own, so its polled state stays as it was. The library looks at button
/// states once per frame, so a press and a release between two frames (a touchpad tap) cancel out
/// there; here they stay two events.
/// The library's GLFW is linked into it and not exported, so the setters are found through the
/// library file's symbol table (Linux builds keep it). Where that fails (Windows, macOS, a stripped
/// library) <see cref="TryInstall"/> returns false and the window samples the polled states.
/// </summary>
internal static unsafe class WindowEvents
{
    private static InputQueue? _queue;
    private static Func<Vector2, Vector2>? _toDesign;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _nextMouse;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _nextKey;
    private static delegate* unmanaged[Cdecl]<nint, uint, void> _nextChar;
    private static delegate* unmanaged[Cdecl]<nint, double*, double*, void> _cursorPos;

    public static bool Installed { get; private set; }

    private const int GlfwRelease = 0, GlfwPress = 1, GlfwRepeat = 2;
    private const int KeyEscape = 256, KeyEnter = 257, KeyBackspace = 259, KeyKpEnter = 335;

    public static bool TryInstall(InputQueue queue, Func<Vector2, Vector2> toDesign)
    {
        if (Installed) { _queue = queue; _toDesign = toDesign; return true; }
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var lib = LoadedLibraryPath("libraylib");
            if (lib == null) return false;
            var symbols = ElfSymbols.Read(lib, ["InitWindow", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback", "glfwGetCursorPos"]);
            if (symbols.Count < 5) return false;
            var handle = NativeLibrary.Load(lib);
            var anchor = NativeLibrary.GetExport(handle, "InitWindow");
            var bias = anchor - (nint)symbols["InitWindow"];
            var window = (nint)Raylib.GetWindowHandle();
            if (window == 0) return false;
            _queue = queue;
            _toDesign = toDesign;
            _cursorPos = (delegate* unmanaged[Cdecl]<nint, double*, double*, void>)(bias + (nint)symbols["glfwGetCursorPos"]);
            var setMouse = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(bias + (nint)symbols["glfwSetMouseButtonCallback"]);
            var setKey = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(bias + (nint)symbols["glfwSetKeyCallback"]);
            var setChar = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(bias + (nint)symbols["glfwSetCharCallback"]);
            _nextMouse = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setMouse(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouse);
            _nextKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)setKey(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
            _nextChar = (delegate* unmanaged[Cdecl]<nint, uint, void>)setChar(window, (nint)(delegate* unmanaged[Cdecl]<nint, uint, void>)&OnChar);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException or UnauthorizedAccessException)
        {
            EngineLog.Warn($"window events: {e.Message}");
            return false;
        }
    }

    /// <summary>Forgets the queue when the window closes; the callbacks die with the window.</summary>
    public static void Uninstall()
    {
        Installed = false;
        _queue = null;
        _nextMouse = null; _nextKey = null; _nextChar = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouse(nint window, int button, int action, int mods)
    {
        try
        {
            if (_queue != null && _toDesign != null && button is >= 0 and <= 2)
            {
                // The event's own place: the pointer may not have moved before it (a first click).
                double x = 0, y = 0;
                _cursorPos(window, &x, &y);
                var at = _toDesign(new Vector2((float)x, (float)y));
                var id = button switch { 0 => -1, 1 => -2, _ => -3 };
                _queue.Add(new InputEvent(action == GlfwPress ? InputEventKind.Press : InputEventKind.Release, id, at));
            }
        }
        catch (Exception e) { EngineLog.Error($"mouse event failed: {e}"); }
        if (_nextMouse != null) _nextMouse(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        try
        {
            var kind = (key, action) switch
            {
                (KeyEscape, GlfwPress) => InputEventKind.BackDown,
                (KeyEscape, GlfwRelease) => InputEventKind.BackUp,
                (KeyEnter or KeyKpEnter, GlfwPress) => InputEventKind.Return,
                (KeyBackspace, GlfwPress or GlfwRepeat) => InputEventKind.Backspace,
                _ => (InputEventKind?)null,
            };
            if (kind is { } k) _queue?.Add(new InputEvent(k));
        }
        catch (Exception e) { EngineLog.Error($"key event failed: {e}"); }
        if (_nextKey != null) _nextKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(nint window, uint codepoint)
    {
        try
        {
            if (codepoint is >= 32 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
                _queue?.Add(new InputEvent(InputEventKind.Text, Text: char.ConvertFromUtf32((int)codepoint)));
        }
        catch (Exception e) { EngineLog.Error($"character event failed: {e}"); }
        if (_nextChar != null) _nextChar(window, codepoint);
    }

    /// <summary>The file of a loaded native library whose name starts so, from the process's map.</summary>
    private static string? LoadedLibraryPath(string prefix)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..];
            if (Path.GetFileName(path).StartsWith(prefix, StringComparison.Ordinal)) return path;
        }
        return null;
    }
}

/// <summary>Reads the values of named symbols from a 64-bit little-endian ELF file's symbol table.</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var data = File.ReadAllBytes(path);
        if (data.Length < 64 || data[0] != 0x7F || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F' || data[4] != 2 || data[5] != 1)
            throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file");
        var shoff = (long)BitConverter.ToUInt64(data, 0x28);
        int shentsize = BitConverter.ToUInt16(data, 0x3A), shnum = BitConverter.ToUInt16(data, 0x3C);
        if (shoff <= 0 || shentsize < 64 || shoff + (long)shnum * shentsize > data.Length)
            throw new InvalidDataException($"{path}: section table out of the file");
        for (var i = 0; i < shnum; i++)
        {
            var sh = (int)(shoff + i * shentsize);
            if (BitConverter.ToUInt32(data, sh + 4) != 2) continue; // SHT_SYMTAB
            var off = (long)BitConverter.ToUInt64(data, sh + 0x18);
            var size = (long)BitConverter.ToUInt64(data, sh + 0x20);
            var link = (int)BitConverter.ToUInt32(data, sh + 0x28);
            var entsize = (long)BitConverter.ToUInt64(data, sh + 0x38);
            var strSh = (int)(shoff + link * shentsize);
            var strOff = (long)BitConverter.ToUInt64(data, strSh + 0x18);
            var strSize = (long)BitConverter.ToUInt64(data, strSh + 0x20);
            if (entsize < 24 || off + size > data.Length || strOff + strSize > data.Length) throw new InvalidDataException($"{path}: symbol table out of the file");
            for (var e = off; e + 24 <= off + size; e += entsize)
            {
                var nameAt = strOff + BitConverter.ToUInt32(data, (int)e);
                var value = BitConverter.ToUInt64(data, (int)e + 8);
                if (value == 0 || nameAt >= strOff + strSize) continue;
                var end = (int)nameAt;
                while (end < data.Length && data[end] != 0) end++;
                var name = Encoding.ASCII.GetString(data, (int)nameAt, end - (int)nameAt);
                if (names.Contains(name)) found[name] = value;
            }
        }
        return found;
    }
}
