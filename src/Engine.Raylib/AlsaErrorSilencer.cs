using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Flaglings.Engine.RaylibHost;

/// <summary>
/// Keeps the Linux sound library quiet while the sound device is looked for: on a machine without a sound card
/// it writes dozens of configuration errors to standard error as it tries each device name, and the caller says
/// in one line that audio is silent instead. Its own handler is put back when this is disposed.
/// </summary>
internal static unsafe class AlsaErrorSilencer
{
    private const string AlsaLibrary = "libasound.so.2";

    /// <summary>Silences the sound library's error messages until the result is disposed; nothing where it is not installed.</summary>
    public static IDisposable Silence()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(AlsaLibrary, out var library)) return Restore.None;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export))
        {
            NativeLibrary.Free(library);
            return Restore.None;
        }

        var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)export;
        setHandler(&Ignore);
        // The library stays loaded: the sound device is opened through it next.
        return new Restore(() => setHandler(null));
    }

    // The handler is variadic in C; the arguments after the format are never read, so fixed ones are enough.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }

    private sealed class Restore(Action? undo) : IDisposable
    {
        public static readonly Restore None = new(null);

        private Action? _undo = undo;

        public void Dispose()
        {
            _undo?.Invoke();
            _undo = null;
        }
    }
}
