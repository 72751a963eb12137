/*
 * Starts the game's assembly through dotnet as a child process and judges it from outside, by its
 * exit code, its printed text and the files it leaves in its data directory. Each test chooses
 * environment variables, in nearly every case with an Xvfb display of its own, and hands them to
 * RunGame, which launches the game, sends any commands and waits for the end. The display has to
 * stay alive until RunGame returns, so the tests dispose it afterwards. On anything but Linux the
 * tests skip.
 */
using System.Diagnostics;

namespace Flaglings.App.Tests;

/// <summary>The built game started for a window on machines that lack what a window or sound needs.</summary>
public sealed class WindowStartTests : IDisposable
{
    /// <summary>
    /// Limit for one run of the game; a run that passes it is killed and fails its test instead of
    /// hanging the suite.
    /// </summary>
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(120);

    /// <summary>
    /// xunit builds a new instance for each test case, so the GUID gives each case a directory of
    /// its own. Nothing here creates it: the game receives the path through --data-dir.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "flaglings-window-start-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after skipped tests too, where the game was not started and the directory does not
    /// exist; that is no failure.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    /// <summary>Where no window can be opened the game says why and exits with 1 instead of crashing in the window library.</summary>
    [SkippableTheory]
    [InlineData("unset", "DISPLAY is not set")]
    [InlineData("nowhere", "cannot be opened")]
    [InlineData("no GLX", "GLX extension is missing")]
    [InlineData("no OpenGL driver", "no OpenGL context can be made")]
    public void WithoutAUsableDisplayTheGameExitsWithOneAndSaysWhy(string machine, string reason)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Displays are found through DISPLAY on Linux only.");
        VirtualDisplay? server = null;
        // RunGame reads a null value as "remove this variable", which differs from leaving it out:
        // a variable left out is inherited from the test run.
        var environment = new Dictionary<string, string?>();
        switch (machine)
        {
            case "unset":
                environment["DISPLAY"] = null;
                break;
            case "nowhere":
                // DISPLAY is set here, so the game gets past the first case's check; the case
                // relies on no server answering under this number.
                environment["DISPLAY"] = ":9876";
                break;
            case "no GLX":
                server = VirtualDisplay.Start("-extension", "GLX");
                environment["DISPLAY"] = server.Name;
                break;
            default:
                server = VirtualDisplay.Start();
                environment["DISPLAY"] = server.Name;
                // The test never creates this directory, so the GL loader finds no driver in it:
                // the display still offers GLX, but making a context fails.
                environment["LIBGL_DRIVERS_PATH"] = Path.Combine(_dataDir, "no-drivers");
                break;
        }

        // A using statement accepts null and then disposes nothing, which covers the two cases
        // that start no server.
        using (server)
        {
            var run = RunGame(environment);
            Assert.True(run.ExitCode == 1, $"Exit code {run.ExitCode}, expected 1.\n{run.Error}");
            Assert.Contains("Cannot open a window", run.Error);
            Assert.Contains(reason, run.Error);
        }
    }

    /// <summary>A machine without a sound card gets one line about it, not the sound library's search for a device.</summary>
    [SkippableFact]
    public void WithoutASoundCardTheStartSaysSoInOneLine()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The sound library's messages are those of Linux.");
        using var server = VirtualDisplay.Start();
        // The null removes FLAGLINGS_NO_AUDIO, so a value set for the test run does not reach the
        // game.
        var run = RunGame(new Dictionary<string, string?> { ["DISPLAY"] = server.Name, ["FLAGLINGS_NO_AUDIO"] = null });

        Assert.True(run.ExitCode == 0, $"Exit code {run.ExitCode}.\n{run.Error}");
        var lines = run.Error.Split('\n');
        // The ALSA library starts its own error lines with this prefix.
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
        // None where a card exists; one where none does.
        Assert.InRange(lines.Count(l => l.Contains("AUDIO", StringComparison.Ordinal) || l.Contains("sound device", StringComparison.Ordinal)), 0, 1);
    }

    /// <summary>In the window the compile record is kept once the main menu's first frames are drawn, written off the main thread.</summary>
    [SkippableFact]
    public void ALaunchInTheWindowKeepsItsCompileRecordOnceItsMenuIsUp()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Displays are found through DISPLAY on Linux only.");
        using var server = VirtualDisplay.Start();
        // Sent in this order, one JSON object per line. RunGame leaves standard input open while
        // it waits, so the run relies on quit to end.
        string[] commands =
        [
            "{\"id\":1,\"command\":\"game_agent_boot_main_menu\"}",
            "{\"id\":2,\"command\":\"step_frames\",\"args\":{\"frames\":3}}",
            "{\"id\":3,\"command\":\"quit\"}",
        ];
        var run = RunGame(new Dictionary<string, string?> { ["DISPLAY"] = server.Name }, ["--agent"], commands);

        Assert.True(run.ExitCode == 0, $"Exit code {run.ExitCode}.\n{run.Error}");
        var record = new FileInfo(Path.Combine(_dataDir, "cache", "startup.jitprofile"));
        Assert.True(record is { Exists: true, Length: > 0 }, run.Error);
        // GetFiles throws on a missing directory; the assert above has already shown that the
        // record, and so its directory, exists.
        Assert.Empty(Directory.GetFiles(record.DirectoryName!, "startup.jitprofile.run", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Runs the game to its end and returns standard output followed by standard error as one
    /// string, so a message counts whichever stream carried it. Passing args replaces the default
    /// of --frames 3 rather than adding to it.
    /// </summary>
    private (int ExitCode, string Error) RunGame(Dictionary<string, string?> environment, string[]? args = null, string[]? commands = null)
    {
        // Made absolute because the child gets another working directory, against which a relative
        // path would be resolved.
        var app = Path.GetFullPath(AgentProcess.AppAssembly);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(app)!,
        };
        foreach (var arg in new[] { app, "--data-dir", _dataDir }.Concat(args ?? ["--frames", "3"])) start.ArgumentList.Add(arg);
        start.RedirectStandardInput = commands is not null;
        foreach (var (name, value) in environment)
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start.");
        if (commands is not null)
        {
            foreach (var command in commands) process.StandardInput.WriteLine(command);
            process.StandardInput.Flush();
        }

        // Both streams are drained while the game runs; a child that fills an unread pipe blocks
        // on its next write and would never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(RunTimeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not end within {RunTimeout.TotalSeconds} s.");
        }

        process.WaitForExit();
        // Each Result waits for the end of its stream, so the text is complete.
        return (process.ExitCode, output.Result + error.Result);
    }
}
