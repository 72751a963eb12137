using System.Runtime.InteropServices;

namespace Flaglings.Engine.RaylibHost;

/// <summary>
/// glFlush, which rlgl does not expose: it hands the commands given so far to the driver without waiting for them.
/// A software driver starts rasterising what it was handed on its own threads, so a flush between the frame's
/// parts lets the picture of one part be filled while the next is built, instead of all of it at the swap.
/// Nothing where the GL library cannot be found.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged[Cdecl]<void> Flush = Resolve();

    public static void Now()
    {
        if (Flush != null) Flush();
    }

    private static delegate* unmanaged[Cdecl]<void> Resolve()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glFlush", out var export))
                return (delegate* unmanaged[Cdecl]<void>)export;
        return null;
    }
}
