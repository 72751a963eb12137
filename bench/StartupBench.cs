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
/// warm launches in the window too, to the main menu up and a frame of it drawn.
/// Options: --runs N (default 7), --app PATH (the app's Flaglings.dll; else the newest Release or Debug build).
/// </summary>
public static class StartupBench
{
    private const string CompletedLine = "[Bootstrapper] Game initialization completed in ";
    private const string FailedLine = "[Bootstrapper] Initialization failed";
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
            var window = new List<double>();
            var failed = 0;
            for (var i = 0; i <= runs; i++)
            {
                try
                {
                    var seconds = LaunchWindow(app, windowFolder);
                    if (i > 0) window.Add(seconds);
                }
                catch (Exception e) when (e is InvalidOperationException or TimeoutException or AggregateException)
                {
                    failed++;
                    Console.WriteLine($"  a launch in the window failed: {e.GetBaseException().Message}");
                }
            }

            window.Sort();
            if (window.Count > 0)
                Console.WriteLine($"  warm, in the window: process start to the main menu's first full frame shown median {Percentile(window, 0.5):F2} s, " +
                                  $"p95 {Percentile(window, 0.95):F2} s over {window.Count} launches{(failed > 0 ? $" ({failed} failed)" : "")}");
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
    /// Launches the app in its window under the automation bridge; gives the seconds until the main menu is up and a
    /// frame of it was drawn and read back (the bridge's screenshot, taken after the frame it waits for).
    /// </summary>
    private static double LaunchWindow(string app, string dataFolder)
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
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) done.TrySetException(new InvalidOperationException("The app ended before its main menu showed."));
            else if (e.Data.Contains("\"id\":2", StringComparison.Ordinal)) done.TrySetResult(e.Data.Contains("\"ok\":true", StringComparison.Ordinal));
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
        process.StandardInput.WriteLine($"{{\"id\":2,\"command\":\"screenshot\",\"args\":{{\"path\":{System.Text.Json.JsonSerializer.Serialize(shot)}}}}}");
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
                throw new InvalidOperationException($"{e.GetBaseException().Message} Its log ended: {tail}");
            }

            if (!done.Task.Result) throw new InvalidOperationException("The main menu's screenshot failed.");
            return clock.Elapsed.TotalSeconds;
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
}
