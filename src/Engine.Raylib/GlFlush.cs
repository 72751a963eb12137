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
    private const uint GlTexture2D = 0x0DE1;
    private const int GlRgba = 0x1908;
    private const uint GlBgra = 0x80E1;
    private const uint GlUnsignedByte = 0x1401;

    private static readonly delegate* unmanaged[Cdecl]<void> Flush = (delegate* unmanaged[Cdecl]<void>)GlLibrary.Resolve("glFlush");
    private static readonly delegate* unmanaged[Cdecl]<uint, uint, void> BindTexture = (delegate* unmanaged[Cdecl]<uint, uint, void>)GlLibrary.Resolve("glBindTexture");
    private static readonly delegate* unmanaged[Cdecl]<uint, int, int, int, int, int, uint, uint, void*, void> TexImage2D =
        (delegate* unmanaged[Cdecl]<uint, int, int, int, int, int, uint, uint, void*, void>)GlLibrary.Resolve("glTexImage2D");

    private const uint GlLowerLeft = 0x8CA1;
    private const uint GlUpperLeft = 0x8CA2;
    private const uint GlNegativeOneToOne = 0x935E;

    private static readonly delegate* unmanaged[Cdecl]<uint, uint, void> ClipControl = (delegate* unmanaged[Cdecl]<uint, uint, void>)ResolveExtension("glClipControl");

    /// <summary>True where the driver can put clip space's top at a target's first row (glClipControl).</summary>
    public static bool CanClipFromTop => ClipControl != null;

    /// <summary>
    /// Puts clip space's top at the target's first row (or back at its last): a picture drawn so holds its rows top
    /// down, as a window does, with the window's own rules for which pixels an edge through their centres covers.
    /// </summary>
    public static void ClipFromTop(bool fromTop)
    {
        if (ClipControl != null) ClipControl(fromTop ? GlUpperLeft : GlLowerLeft, GlNegativeOneToOne);
    }

    public static void Now()
    {
        if (Flush != null) Flush();
    }

    /// <summary>
    /// Gives a texture new, undefined pixels kept in blue-green-red-alpha order, the order a window's picture keeps on
    /// the common desktops: a copy between the two is then a copy of memory to a software driver, not a shader's pass.
    /// False where the GL library's calls cannot be found.
    /// </summary>
    public static bool StoreInWindowOrder(uint texture, int width, int height)
    {
        if (BindTexture == null || TexImage2D == null) return false;
        BindTexture(GlTexture2D, texture);
        // Unsized: a driver picks the layout of the pixels given for it, where for a sized RGBA8 it keeps its own.
        TexImage2D(GlTexture2D, 0, GlRgba, width, height, 0, GlBgra, GlUnsignedByte, null);
        BindTexture(GlTexture2D, 0);
        return true;
    }

    // An extension's entry point: through the window system's lookup, or exported as a core call.
    private static nint ResolveExtension(string function)
    {
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && GlLibrary.Resolve("glXGetProcAddressARB") is var lookup and not 0)
        {
            var name = Marshal.StringToHGlobalAnsi(function);
            try
            {
                var found = ((delegate* unmanaged[Cdecl]<nint, nint>)lookup)(name);
                if (found != 0) return found;
            }
            finally
            {
                Marshal.FreeHGlobal(name);
            }
        }

        return GlLibrary.Resolve(function);
    }
}
