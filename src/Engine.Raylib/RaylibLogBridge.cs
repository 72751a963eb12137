using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Flaglings.Engine.Logging;
using Raylib_cs;

namespace Flaglings.Engine.RaylibHost;

/// <summary>
/// Sends Raylib's own trace messages to our log instead of standard output (which belongs to the
/// automation bridge). Only warnings and errors get through: Raylib's information lines would flood the log.
/// </summary>
internal static unsafe class RaylibLogBridge
{
    /// <summary>The least severe of Raylib's messages that reach the log.</summary>
    public const TraceLogLevel Level = TraceLogLevel.Warning;

    private const int MessageCapacity = 1024;
    private static bool _installed;
    private static bool _formatterBroken;

    public static void Install()
    {
        if (_installed) return;
        Raylib.SetTraceLogLevel(Level);
        Raylib.SetTraceLogCallback(&OnTraceLog);
        _installed = true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTraceLog(int level, sbyte* format, sbyte* args)
    {
        // An exception escaping into native code would end the process.
        try
        {
            var text = Format(format, args);
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Error or TraceLogLevel.Fatal:
                    Log.Error($"[Raylib] {text}");
                    break;
                case TraceLogLevel.Warning:
                    Log.Warning($"[Raylib] {text}");
                    break;
                default:
                    Log.Info($"[Raylib] {text}");
                    break;
            }
        }
        catch
        {
            // Nothing sensible to do: logging must never take the window down.
        }
    }

    /// <summary>Expands the printf-style message. The argument list can be read only once, so there is a single attempt.</summary>
    private static string Format(sbyte* format, sbyte* args)
    {
        var raw = Marshal.PtrToStringUTF8((nint)format) ?? "";
        if (_formatterBroken) return raw;
        var buffer = stackalloc byte[MessageCapacity];
        try
        {
            var written = OperatingSystem.IsWindows()
                ? WindowsFormat(buffer, MessageCapacity - 1, format, args)
                : OperatingSystem.IsMacOS() ? MacFormat(buffer, MessageCapacity, format, args) : LinuxFormat(buffer, MessageCapacity, format, args);
            if (written < 0) return raw;
            buffer[MessageCapacity - 1] = 0;
            return Marshal.PtrToStringUTF8((nint)buffer) ?? raw;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _formatterBroken = true;
            return raw;
        }
    }

    [DllImport("libc", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int LinuxFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("libSystem.dylib", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int MacFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("msvcrt", EntryPoint = "_vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int WindowsFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
