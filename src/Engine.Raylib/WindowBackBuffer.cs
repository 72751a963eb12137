using System.Runtime.InteropServices;

namespace Flaglings.Engine.RaylibHost;

/// <summary>
/// What the window's back buffer holds when a frame begins: the picture of a frame presented some frames before
/// (its age), so that a frame can be drawn over it only where it changed and no picture of the window need be
/// copied onto it. Asked of the window system where it says (the buffer-age query); Mesa's software rasteriser
/// on X keeps one back buffer of its own and copies it onto the window at a swap, so there the buffer holds the
/// last frame presented though the query says nothing. Everywhere else nothing is known (0).
/// </summary>
internal static unsafe class WindowBackBuffer
{
    private const int GlxBackBufferAgeExt = 0x20F4;
    private const uint GlRenderer = 0x1F01;
    private const uint GlVersion = 0x1F02;

    private static readonly nint GetCurrentDisplay = GlxResolve("glXGetCurrentDisplay");
    private static readonly nint GetCurrentDrawable = GlxResolve("glXGetCurrentDrawable");
    private static readonly nint QueryDrawable = GlxResolve("glXQueryDrawable");
    private static readonly nint GetString = GlLibrary.Resolve("glGetString");
    private static bool? _copiesOnSwap;

    /// <summary>
    /// How many frames ago the back buffer's picture was presented (1: the last frame's), or 0 when it is not known
    /// to hold any. Asked each frame, after the last swap and before anything is drawn.
    /// </summary>
    public static int Age()
    {
        if (GetCurrentDisplay == 0 || GetCurrentDrawable == 0 || QueryDrawable == 0) return 0;
        var display = ((delegate* unmanaged[Cdecl]<nint>)GetCurrentDisplay)();
        var drawable = ((delegate* unmanaged[Cdecl]<nuint>)GetCurrentDrawable)();
        if (display == 0 || drawable == 0) return 0;
        _copiesOnSwap ??= SoftwareRasteriser();
        if (_copiesOnSwap == true) return 1;
        uint age = 0;
        ((delegate* unmanaged[Cdecl]<nint, nuint, int, uint*, void>)QueryDrawable)(display, drawable, GlxBackBufferAgeExt, &age);
        return age is > 0 and < 16 ? (int)age : 0;
    }

    // Mesa's llvmpipe and softpipe under GLX draw into a back buffer in the process's memory and put it on the window
    // at a swap; the buffer stays as drawn.
    private static bool SoftwareRasteriser()
    {
        if (GetString == 0) return false;
        var get = (delegate* unmanaged[Cdecl]<uint, byte*>)GetString;
        var renderer = Marshal.PtrToStringUTF8((nint)get(GlRenderer)) ?? "";
        var version = Marshal.PtrToStringUTF8((nint)get(GlVersion)) ?? "";
        return version.Contains("Mesa", StringComparison.Ordinal) &&
               (renderer.StartsWith("llvmpipe", StringComparison.Ordinal) || renderer.StartsWith("softpipe", StringComparison.Ordinal));
    }

    // The window system's queries exist only under X.
    private static nint GlxResolve(string function) =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? GlLibrary.Resolve(function) : 0;
}
