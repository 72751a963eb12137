using System.Diagnostics;

namespace Flaglings.App.Tests;

/// <summary>
/// An X server of the test's own (Xvfb, which picks a free display number), for starts that need a display
/// with particular gaps. Without Xvfb the calling test skips, unless FLAGLINGS_REQUIRE_DISPLAY=1 (set by CI).
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The value for DISPLAY.</summary>
    public string Name { get; }

    /// <param name="extraArguments">Server options, e.g. "-extension GLX" for a display without OpenGL.</param>
    public static VirtualDisplay Start(params string[] extraArguments)
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "-displayfd", "1", "-nolisten", "tcp", "-screen", "0", "640x480x24" }.Concat(extraArguments))
            start.ArgumentList.Add(arg);
        Process server;
        try
        {
            server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            if (Environment.GetEnvironmentVariable("FLAGLINGS_REQUIRE_DISPLAY") == "1")
                throw new InvalidOperationException("Xvfb is required but cannot be run.", e);
            throw new SkipException($"Xvfb is not installed ({e.Message}).");
        }

        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        // With -displayfd the server writes the display number it took once it accepts connections.
        var read = server.StandardOutput.ReadLineAsync();
        if (!read.Wait(TimeSpan.FromSeconds(30)) || read.Result is not { Length: > 0 } number)
        {
            try { server.Kill(); }
            catch (InvalidOperationException) { }
            server.Dispose();
            throw new InvalidOperationException("Xvfb did not report a display number.");
        }

        return new VirtualDisplay(server, ":" + number.Trim());
    }

    public void Dispose()
    {
        try
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }

        _server.Dispose();
    }
}
