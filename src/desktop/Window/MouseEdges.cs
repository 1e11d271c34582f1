using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace SirenCity.Desktop.Window;

/// <summary>
/// Counts every press and release of the mouse buttons as the window system reports them. raylib keeps only the
/// state a button is in when it polls, once a frame, so a click whose press and release both come within one
/// poll (a touchpad tap, a quick click) leaves no trace there. GLFW, which raylib carries inside its library,
/// tells a mouse-button callback of each edge; ours counts them and hands each one on to raylib's own.
/// </summary>
/// <remarks>
/// raylib's library does not export its GLFW functions, so <c>glfwSetMouseButtonCallback</c> is found through the
/// library's symbol table, and trusted only when the table's address of the exported <c>GetWindowHandle</c>
/// matches the one the loader gives. Where that fails (another platform, a stripped library) the window reads
/// raylib's polled state alone, as before.
/// </remarks>
internal static unsafe class MouseEdges
{
    private const int Buttons = 3;
    private const int GlfwPress = 1, GlfwRelease = 0;

    private static readonly int[] Presses = new int[Buttons];
    private static readonly int[] Releases = new int[Buttons];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;

    /// <summary>Whether the edges are being counted (the callback is in place).</summary>
    public static bool Active { get; private set; }

    private static Task<(string? Path, nint Base, ulong[] Symbols)>? _lookup;

    /// <summary>
    /// Starts reading raylib's symbol table on a worker: call it once raylib is loaded, before the window opens,
    /// so that reading a few megabytes of library is done by the time <see cref="Install"/> needs it.
    /// </summary>
    public static void Prepare()
    {
        if (OperatingSystem.IsLinux()) _lookup ??= Task.Run(Lookup);
    }

    private static (string? Path, nint Base, ulong[] Symbols) Lookup()
    {
        var (path, loadBase) = FindLoadedRaylib();
        return path is null ? (null, 0, []) : (path, loadBase, ReadSymbols(path, "glfwSetMouseButtonCallback", "GetWindowHandle"));
    }

    /// <summary>Puts the callback in, once the window is open. Returns why not, or null when it is in place.</summary>
    public static string? Install()
    {
        if (Active) return null;
        if (!OperatingSystem.IsLinux()) return "GLFW's functions are only looked up in the Linux library";
        try
        {
            var (path, loadBase, symbols) = (_lookup ?? Task.Run(Lookup)).GetAwaiter().GetResult();
            if (path is null) return "libraylib.so is not among the loaded libraries";
            if (symbols[0] == 0 || symbols[1] == 0) return "raylib's symbol table does not name glfwSetMouseButtonCallback";
            var lib = NativeLibrary.Load(path);
            nint exported = NativeLibrary.GetExport(lib, "GetWindowHandle");
            if (loadBase + (nint)symbols[1] != exported) return "raylib's symbol table does not match the loaded library";

            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(loadBase + (nint)symbols[0]);
            nint window = (nint)Raylib.GetWindowHandle();
            if (window == 0) return "the window is not open";
            _previous = set(window, &OnMouseButton);
            Active = true;
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or ArgumentOutOfRangeException)
        {
            return ex.Message;
        }
    }

    /// <summary>The presses and releases of <paramref name="button"/> (0 left, 1 right, 2 middle) since the last call.</summary>
    public static (int Presses, int Releases) Take(int button)
    {
        var taken = (Presses[button], Releases[button]);
        Presses[button] = 0;
        Releases[button] = 0;
        return taken;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if ((uint)button < Buttons)
        {
            if (action == GlfwPress) Presses[button]++;
            else if (action == GlfwRelease) Releases[button]++;
        }
        if (_previous != null) _previous(window, button, action, mods);
    }

    /// <summary>The file raylib was loaded from and the address its first mapping starts at, from the process's memory map.</summary>
    private static (string? Path, nint Base) FindLoadedRaylib()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/', StringComparison.Ordinal);
            if (slash < 0 || !line.EndsWith("libraylib.so", StringComparison.Ordinal) && !line.Contains("libraylib.so.", StringComparison.Ordinal)) continue;
            // The first mapping of the file is the one at file offset 0: the library's load base.
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 6 || fields[2] != "00000000") continue;
            var start = long.Parse(fields[0].AsSpan(0, fields[0].IndexOf('-', StringComparison.Ordinal)), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            return (line[slash..], (nint)start);
        }
        return (null, 0);
    }

    /// <summary>The values of the named symbols in an ELF64 file's symbol table (0 for a name not found).</summary>
    private static ulong[] ReadSymbols(string path, params string[] names)
    {
        var found = new ulong[names.Length];
        var wanted = Array.ConvertAll(names, n => System.Text.Encoding.ASCII.GetBytes(n));
        var elf = File.ReadAllBytes(path);
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2) return found;
        var span = elf.AsSpan();
        long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        for (int i = 0; i < shnum; i++)
        {
            var sh = span.Slice((int)(shoff + i * shentsize), shentsize);
            const uint SymbolTable = 2;
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymbolTable) continue;
            long off = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            long entsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            var strtab = span.Slice((int)(shoff + link * shentsize), shentsize);
            long stroff = (long)BinaryPrimitives.ReadUInt64LittleEndian(strtab[0x18..]);
            for (long at = off; at + entsize <= off + size; at += entsize)
            {
                var sym = span.Slice((int)at, (int)entsize);
                int nameAt = (int)(stroff + BinaryPrimitives.ReadUInt32LittleEndian(sym));
                int end = span[nameAt..].IndexOf((byte)0);
                var name = span.Slice(nameAt, end < 0 ? 0 : end);
                for (int n = 0; n < names.Length; n++)
                    if (found[n] == 0 && name.SequenceEqual(wanted[n]))
                        found[n] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
        }
        return found;
    }
}
