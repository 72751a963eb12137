using System.Runtime.InteropServices;

namespace Flaglings.Engine.RaylibHost;

/// <summary>Finds functions of the system's OpenGL library that rlgl does not expose.</summary>
internal static class GlLibrary
{
    /// <summary>The function's address, or 0 where the library or the function cannot be found.</summary>
    public static nint Resolve(string function)
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, function, out var export))
                return export;
        return 0;
    }
}
