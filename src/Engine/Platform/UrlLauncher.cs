using System.Diagnostics;
using Flaglings.Engine.Logging;

namespace Flaglings.Engine.Platform;

/// <summary>Hands an address to the system browser or mail client.</summary>
public interface IUrlLauncher
{
    /// <returns>False when the opener could not be started.</returns>
    bool Launch(string address);
}

/// <summary>
/// Starts the desktop's opener with the address as one argument; no shell sees the address, so its
/// characters cannot be read as commands.
/// </summary>
public sealed class SystemUrlLauncher : IUrlLauncher
{
    public bool Launch(string address)
    {
        try
        {
            var start = CreateStartInfo(address);
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e)
        {
            Log.Warning($"[Platform] OpenUrl could not start the opener: {e.Message}");
            return false;
        }
    }

    public static ProcessStartInfo CreateStartInfo(string address)
    {
        if (OperatingSystem.IsWindows())
            return new ProcessStartInfo(address) { UseShellExecute = true };

        var start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(address);
        return start;
    }
}

/// <summary>Keeps the addresses instead of opening them, for tests.</summary>
public sealed class RecordingUrlLauncher : IUrlLauncher
{
    private readonly List<string> _addresses = [];

    public IReadOnlyList<string> Addresses => _addresses;

    public bool Result { get; set; } = true;

    public bool Launch(string address)
    {
        _addresses.Add(address);
        return Result;
    }
}
