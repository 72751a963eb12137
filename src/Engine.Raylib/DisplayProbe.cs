using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Flaglings.Engine.RaylibHost;

/// <summary>
/// Checks that a window can be opened before Raylib tries: when its windowing layer fails to create the window
/// (no display, no GLX on it, no OpenGL driver), Raylib goes on with the missing window and crashes the process.
/// The probe asks the display the same questions, and makes a throw-away OpenGL context, as that layer will.
/// </summary>
internal static unsafe class DisplayProbe
{
    private const string X11Library = "libX11.so.6";

    /// <summary>The OpenGL libraries the windowing layer loads for GLX, in the order it tries them.</summary>
    private static readonly string[] GlxLibraries = ["libGLX.so.0", "libGL.so.1", "libGL.so"];

    // GLX tokens for an on-screen, double-buffered RGBA frame buffer configuration.
    private const int GlxDoubleBuffer = 5;
    private const int GlxDrawableType = 0x8010;
    private const int GlxRenderType = 0x8011;
    private const int GlxXRenderable = 0x8012;
    private const int GlxRgbaType = 0x8014;
    private const int GlxWindowBit = 1;
    private const int GlxRgbaBit = 1;

    private static int _xErrors;

    // The test context loads the OpenGL driver, a tenth of a second or more for a software one, and a start asks
    // twice (the app before it opens its window, the window as it opens): a display found usable is not probed again.
    private static volatile string? _usableDisplay;

    // An X server resets when its last client leaves and refuses connections while it does. Test processes side
    // by side on one virtual display, each probing and opening its window, meet that moment: the first display that
    // passes keeps its connection for the life of the process, so the server cannot reset between this probe and
    // the window opened after it, and an open refused while the server's socket stands is asked again.
    private static nint _kept;
    private static readonly TimeSpan ResetWait = TimeSpan.FromSeconds(5);

    /// <summary>Why no window can be opened here, or null when one can.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no X display: DISPLAY is not set (on a machine without a desktop, run under xvfb-run -a)";
        if (display == _usableDisplay) return null;
        // The probe's context loads the driver first, and a software one starts its threads then.
        SoftwareRasteriserThreads.Limit();
        var why = Probe(display);
        if (why is null) _usableDisplay = display;
        return why;
    }

    private static string? Probe(string display)
    {
        if (!NativeLibrary.TryLoad(X11Library, out var x11Handle))
            return $"the X11 client library ({X11Library}) is not installed";
        var keep = false;
        try
        {
            if (X11.Bind(x11Handle) is not { } x11) return $"{X11Library} lacks the calls to open a display";
            var connection = Open(x11, display);
            if (connection == 0) return $"the X display '{display}' cannot be opened";
            try
            {
                var reason = Check(x11, connection, display);
                keep = reason is null && Interlocked.CompareExchange(ref _kept, connection, 0) == 0;
                return reason;
            }
            finally
            {
                if (!keep) x11.Close(connection);
            }
        }
        finally
        {
            // The OpenGL library stays loaded: the window opens it next, and its driver does not expect to be
            // unloaded. The X11 library stays while the kept connection uses it.
            if (!keep) NativeLibrary.Free(x11Handle);
        }
    }

    private static string? Check(X11 x11, nint connection, string display)
    {
        if (!x11.HasExtension(connection, "GLX"))
            return $"the X display '{display}' has no OpenGL support (its GLX extension is missing)";
        var glHandle = GlxLibraries.Select(Load).FirstOrDefault(h => h != 0);
        if (glHandle == 0) return "no OpenGL library (libGL.so.1) is installed";
        if (Glx.Bind(glHandle) is not { } glx) return "the OpenGL library lacks the GLX calls";
        return CanCreateContext(x11, glx, connection)
            ? null
            : $"no OpenGL context can be made on the X display '{display}' (is an OpenGL driver such as Mesa's installed?)";
    }

    /// <summary>A connection to the display, or 0; a local server whose socket stands is asked until it answers or <see cref="ResetWait"/> has passed.</summary>
    private static nint Open(X11 x11, string display)
    {
        var connection = x11.Open(display);
        if (connection != 0 || LocalSocket(display) is not { } socket) return connection;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (connection == 0 && File.Exists(socket) && waited.Elapsed < ResetWait)
        {
            Thread.Sleep(20);
            connection = x11.Open(display);
        }

        return connection;
    }

    /// <summary>The socket of a display on this machine (":1", ":1.0", "unix:1"), else null.</summary>
    private static string? LocalSocket(string display)
    {
        var colon = display.LastIndexOf(':');
        if (colon < 0 || (colon > 0 && display[..colon] != "unix")) return null;
        var number = display[(colon + 1)..].Split('.')[0];
        return number.Length > 0 && number.All(char.IsAsciiDigit) ? $"/tmp/.X11-unix/X{number}" : null;
    }

    private static nint Load(string library) => NativeLibrary.TryLoad(library, out var handle) ? handle : 0;

    private static bool CanCreateContext(X11 x11, Glx glx, nint connection)
    {
        int errorBase, eventBase, major, minor;
        if (glx.QueryExtension(connection, &errorBase, &eventBase) == 0) return false;
        if (glx.QueryVersion(connection, &major, &minor) == 0 || major < 1 || (major == 1 && minor < 3)) return false;

        // A failed context creation is reported as an X error, whose default handler would end the process.
        _xErrors = 0;
        var previous = x11.SetErrorHandler(&OnXError);
        try
        {
            int* attributes = stackalloc int[]
            {
                GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1, 0,
            };
            int count;
            var configs = glx.ChooseFbConfig(connection, x11.DefaultScreen(connection), attributes, &count);
            if (configs == 0) return false;
            try
            {
                if (count <= 0) return false;
                var context = glx.CreateNewContext(connection, *(nint*)configs, GlxRgbaType, 0, 1);
                x11.Sync(connection, 0);
                if (context != 0) glx.DestroyContext(connection, context);
                x11.Sync(connection, 0);
                return context != 0 && _xErrors == 0;
            }
            finally
            {
                x11.Free(configs);
            }
        }
        finally
        {
            x11.SetErrorHandler(previous);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnXError(nint display, nint error)
    {
        _xErrors++;
        return 0;
    }

    private sealed class X11
    {
        private delegate* unmanaged[Cdecl]<byte*, nint> _open;
        private delegate* unmanaged[Cdecl]<nint, int> _close;
        private delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int> _queryExtension;
        private delegate* unmanaged[Cdecl]<nint, int> _defaultScreen;
        private delegate* unmanaged[Cdecl]<nint, int, int> _sync;
        private delegate* unmanaged[Cdecl]<nint, int> _free;
        private delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, delegate* unmanaged[Cdecl]<nint, nint, int>> _setErrorHandler;

        public static X11? Bind(nint library)
        {
            if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open)
                || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out var close)
                || !NativeLibrary.TryGetExport(library, "XQueryExtension", out var query)
                || !NativeLibrary.TryGetExport(library, "XDefaultScreen", out var screen)
                || !NativeLibrary.TryGetExport(library, "XSync", out var sync)
                || !NativeLibrary.TryGetExport(library, "XFree", out var free)
                || !NativeLibrary.TryGetExport(library, "XSetErrorHandler", out var handler))
                return null;
            return new X11
            {
                _open = (delegate* unmanaged[Cdecl]<byte*, nint>)open,
                _close = (delegate* unmanaged[Cdecl]<nint, int>)close,
                _queryExtension = (delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)query,
                _defaultScreen = (delegate* unmanaged[Cdecl]<nint, int>)screen,
                _sync = (delegate* unmanaged[Cdecl]<nint, int, int>)sync,
                _free = (delegate* unmanaged[Cdecl]<nint, int>)free,
                _setErrorHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, delegate* unmanaged[Cdecl]<nint, nint, int>>)handler,
            };
        }

        public nint Open(string display)
        {
            var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
            fixed (byte* text = name) return _open(text);
        }

        public void Close(nint connection) => _close(connection);

        public bool HasExtension(nint connection, string extension)
        {
            var name = System.Text.Encoding.ASCII.GetBytes(extension + "\0");
            int opcode, firstEvent, firstError;
            fixed (byte* text = name) return _queryExtension(connection, text, &opcode, &firstEvent, &firstError) != 0;
        }

        public int DefaultScreen(nint connection) => _defaultScreen(connection);
        public void Sync(nint connection, int discard) => _sync(connection, discard);
        public void Free(nint data) => _free(data);

        public delegate* unmanaged[Cdecl]<nint, nint, int> SetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler) =>
            _setErrorHandler(handler);
    }

    private sealed class Glx
    {
        public delegate* unmanaged[Cdecl]<nint, int*, int*, int> QueryExtension;
        public delegate* unmanaged[Cdecl]<nint, int*, int*, int> QueryVersion;
        public delegate* unmanaged[Cdecl]<nint, int, int*, int*, nint> ChooseFbConfig;
        public delegate* unmanaged[Cdecl]<nint, nint, int, nint, int, nint> CreateNewContext;
        public delegate* unmanaged[Cdecl]<nint, nint, void> DestroyContext;

        public static Glx? Bind(nint library)
        {
            if (!NativeLibrary.TryGetExport(library, "glXQueryExtension", out var extension)
                || !NativeLibrary.TryGetExport(library, "glXQueryVersion", out var version)
                || !NativeLibrary.TryGetExport(library, "glXChooseFBConfig", out var choose)
                || !NativeLibrary.TryGetExport(library, "glXCreateNewContext", out var create)
                || !NativeLibrary.TryGetExport(library, "glXDestroyContext", out var destroy))
                return null;
            return new Glx
            {
                QueryExtension = (delegate* unmanaged[Cdecl]<nint, int*, int*, int>)extension,
                QueryVersion = (delegate* unmanaged[Cdecl]<nint, int*, int*, int>)version,
                ChooseFbConfig = (delegate* unmanaged[Cdecl]<nint, int, int*, int*, nint>)choose,
                CreateNewContext = (delegate* unmanaged[Cdecl]<nint, nint, int, nint, int, nint>)create,
                DestroyContext = (delegate* unmanaged[Cdecl]<nint, nint, void>)destroy,
            };
        }
    }
}
