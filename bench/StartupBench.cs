using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

using static Flaglings.Bench.Timing;

namespace Flaglings.Bench;

/// <summary>
/// Time from process start to the game-initialised event: the built app is launched headless with the shipped
/// content, and the clock stops when its log reports the start-up as complete; the process is then ended.
/// Cold runs launch on a fresh data folder each (a first launch); warm runs relaunch on the folder an earlier
/// launch left behind. The app's own figure (from the start of the sequence) is shown beside the total. With a display,
/// warm launches in the window too, to the main menu up and its first frame shown (and to a screenshot of it saved).
/// Options: --runs N (default 7), --app PATH (the app's Flaglings.dll; else the newest Release or Debug build).
/// </summary>
public static class StartupBench
{
    private const string CompletedLine = "[Bootstrapper] Game initialization completed in ";
    private const string FailedLine = "[Bootstrapper] Initialization failed";
    // The window library's own line when it could not connect to the display (builds that end on it with a line of
    // their own, and builds that crash right after it, alike).
    private const string WindowRefusedLine = Flaglings.App.GameApp.GlfwStartFailed;
    private const int MaxDisplayAttempts = 3;
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(60);
    private static readonly Regex AppSeconds = new(@"completed in (\d+\.\d+) seconds", RegexOptions.CultureInvariant);

    public static void Run(string[] args)
    {
        var runs = 7;
        string? app = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture));
            else if (args[i] == "--app" && i + 1 < args.Length) app = Path.GetFullPath(args[++i]);
        }

        app ??= FindBuiltApp();
        if (app is null || !File.Exists(app))
        {
            Console.WriteLine("No built app found: run `dotnet build src/App -c Release` first, or pass --app PATH to Flaglings.dll.");
            return;
        }

        Console.WriteLine($"Start-up of {app}, headless, {runs} runs each");
        var root = Path.Combine(Path.GetTempPath(), "flaglings-startup-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var cold = new List<(double Total, double App)>();
            string? lastFolder = null;
            for (var i = 0; i < runs; i++)
            {
                lastFolder = Path.Combine(root, "cold" + i);
                cold.Add(Launch(app, lastFolder));
            }

            var warm = new List<(double Total, double App)>();
            for (var i = 0; i < runs; i++) warm.Add(Launch(app, lastFolder!));

            Report("cold (first launch)", cold);
            Report("warm (relaunch)", warm);
            if (Flaglings.Engine.RaylibHost.RaylibWindowHost.WhyNoDisplay() is { } why)
            {
                Console.WriteLine($"  in the window: not measured ({why}); run under xvfb-run -a.");
                return;
            }

            // The window: a first launch to get past the first-time flow, then relaunches on its folder.
            var windowFolder = Path.Combine(root, "window");
            var shown = new List<double>();
            var saved = new List<double>();
            var failed = 0;
            var refused = 0;
            for (var i = 0; i <= runs; i++)
            {
                for (var attempt = 1; ; attempt++)
                {
                    try
                    {
                        var (toShown, toSaved) = LaunchWindow(app, windowFolder);
                        if (i > 0)
                        {
                            shown.Add(toShown);
                            saved.Add(toSaved);
                        }

                        break;
                    }
                    catch (DisplayRefusedException e) when (attempt < MaxDisplayAttempts)
                    {
                        // The virtual display, starved of processor time on a busy machine, now and then turns a
                        // connection away (a plain X client fails there alike): the game said so and ended; launch again.
                        refused++;
                        Console.WriteLine($"  a launch in the window could not reach the display, launched again: {e.Message}");
                    }
                    catch (Exception e) when (e is InvalidOperationException or TimeoutException or AggregateException)
                    {
                        failed++;
                        Console.WriteLine($"  a launch in the window failed: {e.GetBaseException().Message}");
                        break;
                    }
                }
            }

            shown.Sort();
            saved.Sort();
            if (shown.Count > 0)
                Console.WriteLine($"  warm, in the window: process start to the main menu's first full frame shown median {Percentile(shown, 0.5):F2} s, " +
                                  $"p95 {Percentile(shown, 0.95):F2} s; to a screenshot of it saved median {Percentile(saved, 0.5):F2} s; over {shown.Count} launches" +
                                  (failed > 0 ? $" ({failed} failed)" : "") + (refused > 0 ? $" ({refused} launched again: the display refused the window)" : ""));
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>Launches the app on the data folder; gives the seconds until the start-up completed, measured here and by the app.</summary>
    private static (double Total, double App) Launch(string app, string dataFolder)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { app, "--headless", "--data-dir", dataFolder }) start.ArgumentList.Add(arg);

        var done = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = start };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) done.TrySetException(new InvalidOperationException("The app ended before its start-up completed."));
            else if (e.Data.Contains(CompletedLine, StringComparison.Ordinal)) done.TrySetResult(e.Data);
            else if (e.Data.Contains(FailedLine, StringComparison.Ordinal)) done.TrySetException(new InvalidOperationException(e.Data));
        };
        process.OutputDataReceived += (_, _) => { };
        process.Start();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        try
        {
            if (!done.Task.Wait(RunTimeout)) throw new TimeoutException($"The start-up did not complete within {RunTimeout.TotalSeconds} s.");
            var total = clock.Elapsed.TotalSeconds;
            var match = AppSeconds.Match(done.Task.Result);
            return (total, match.Success ? double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN);
        }
        finally
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
        }
    }

    /// <summary>
    /// Launches the app in its window under the automation bridge; gives the seconds until the main menu was up and
    /// its first frame drawn and shown (the bridge's boot, then one frame stepped: its reply comes once the frame
    /// after the boot has been presented), and until a screenshot of the menu taken after that was saved, which
    /// shows the frame whole and adds the read-back and the PNG's encoding.
    /// </summary>
    /// <exception cref="DisplayRefusedException">The game could not open its window on the display, which answered its probe.</exception>
    private static (double Shown, double Saved) LaunchWindow(string app, string dataFolder)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { app, "--agent", "--data-dir", dataFolder }) start.ArgumentList.Add(arg);
        var shot = Path.Combine(dataFolder, "menu.png");
        var shownAt = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                shownAt.TrySetException(new InvalidOperationException("The app ended before its main menu showed."));
                done.TrySetException(new InvalidOperationException("The app ended before its main menu showed."));
            }
            else if (e.Data.Contains("\"id\":2", StringComparison.Ordinal))
            {
                if (e.Data.Contains("\"ok\":true", StringComparison.Ordinal)) shownAt.TrySetResult(clock.Elapsed.TotalSeconds);
                else shownAt.TrySetException(new InvalidOperationException($"Stepping the menu's frame failed: {e.Data}"));
            }
            else if (e.Data.Contains("\"id\":3", StringComparison.Ordinal)) done.TrySetResult(e.Data.Contains("\"ok\":true", StringComparison.Ordinal));
        };
        // The log's last lines, to say why a launch ended early.
        var lastLines = new Queue<string>();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not { Length: > 0 } line) return;
            lock (lastLines)
            {
                lastLines.Enqueue(line.Length > 200 ? line[..200] : line);
                if (lastLines.Count > 3) lastLines.Dequeue();
            }
        };
        process.Start();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        process.StandardInput.WriteLine("{\"id\":1,\"command\":\"game_agent_boot_main_menu\"}");
        process.StandardInput.WriteLine("{\"id\":2,\"command\":\"step_frames\",\"args\":{\"frames\":1}}");
        process.StandardInput.WriteLine($"{{\"id\":3,\"command\":\"screenshot\",\"args\":{{\"path\":{System.Text.Json.JsonSerializer.Serialize(shot)}}}}}");
        process.StandardInput.Flush();
        try
        {
            try
            {
                if (!done.Task.Wait(RunTimeout)) throw new TimeoutException($"The main menu did not show within {RunTimeout.TotalSeconds} s.");
            }
            catch (AggregateException e)
            {
                string tail;
                lock (lastLines) tail = string.Join(" | ", lastLines);
                if (tail.Contains(WindowRefusedLine, StringComparison.Ordinal)) throw new DisplayRefusedException(tail);
                throw new InvalidOperationException($"{e.GetBaseException().Message} Its log ended: {tail}");
            }

            if (!done.Task.Result) throw new InvalidOperationException("The main menu's screenshot failed.");
            return (shownAt.Task.Result, clock.Elapsed.TotalSeconds);
        }
        finally
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
        }
    }

    private static void Report(string what, List<(double Total, double App)> runs)
    {
        var totals = runs.Select(r => r.Total).Order().ToList();
        var apps = runs.Select(r => r.App).Order().ToList();
        Console.WriteLine($"  {what}: process start to initialised median {Percentile(totals, 0.5):F2} s, p95 {Percentile(totals, 0.95):F2} s; " +
                          $"the sequence itself median {Percentile(apps, 0.5):F2} s");
    }


    /// <summary>The newest build of the app in the repository above this program's folder.</summary>
    private static string? FindBuiltApp()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Flaglings.slnx"))) folder = folder.Parent;
        if (folder is null) return null;
        return new[] { "Release", "Debug" }
            .Select(c => new FileInfo(Path.Combine(folder.FullName, "src", "App", "bin", c, "net10.0", "Flaglings.dll")))
            .Where(f => f.Exists)
            .OrderByDescending(f => f.LastWriteTimeUtc)
            .FirstOrDefault()?.FullName;
    }

    private sealed class DisplayRefusedException(string message) : Exception(message);
}
