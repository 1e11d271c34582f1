using System.Runtime.InteropServices;
using Raylib_cs;

namespace SirenCity.Desktop.Window;

/// <summary>
/// glFlush, which rlgl does not wrap: hands the GL what it has been given so far to start on, without waiting
/// for it. Taken from raylib's own GL loader where raylib shares the pointer it loaded, otherwise from the
/// system's GL library; with neither, a flush does nothing (the frame is the same, only later to start).
/// </summary>
internal static unsafe class GlFlush
{
    // raylib keeps the pointer its loader found in a variable of its own, filled once the window's context is
    // made, so it is read at each call rather than once.
    private static readonly delegate* unmanaged<void>* Loaded = FindLoaded();
    private static readonly delegate* unmanaged<void> FromSystem = Loaded == null ? FindSystem() : null;

    public static void Now()
    {
        var flush = Loaded != null ? *Loaded : FromSystem;
        if (flush != null) flush();
    }

    private static delegate* unmanaged<void>* FindLoaded() =>
        NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var raylib)
        && NativeLibrary.TryGetExport(raylib, "glad_glFlush", out var slot)
            ? (delegate* unmanaged<void>*)slot
            : null;

    private static delegate* unmanaged<void> FindSystem()
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        return NativeLibrary.TryLoad(library, out var gl) && NativeLibrary.TryGetExport(gl, "glFlush", out var flush)
            ? (delegate* unmanaged<void>)flush
            : null;
    }
}
