using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using System.Text.Json;

namespace Flaglings.App.Tests;

/// <summary>
/// The built game run as a child process with the automation bridge on (--agent --headless --fast --auto-answer),
/// its data in a folder of the test's. Commands go in as JSON lines; each reply is read back as JSON. The tail of
/// its log (standard error) goes into every failure message.
/// </summary>
internal sealed class AgentProcess : IDisposable
{
    public static readonly TimeSpan ReplyTimeout = TimeSpan.FromSeconds(120);

    private readonly Process _process;
    private readonly BlockingCollection<string> _replies = [];
    private readonly ConcurrentQueue<string> _log = new();

    private AgentProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) _replies.CompleteAdding();
            else _replies.Add(e.Data);
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            _log.Enqueue(e.Data);
            while (_log.Count > 60) _log.TryDequeue(out string? _);
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The game's dll beside its content folder, as the build put it.</summary>
    public static string AppAssembly =>
        typeof(AgentProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "AppAssembly").Value!;

    /// <summary>The game on a data folder; <paramref name="extra"/> adds options such as --backend-url or --offline.</summary>
    public static AgentProcess Start(string dataDir, params string[] extra)
    {
        var app = Path.GetFullPath(AppAssembly);
        if (!File.Exists(app)) throw new FileNotFoundException("The game is not built where the test project expects it.", app);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(app)!,
        };
        foreach (var arg in new[] { app, "--agent", "--headless", "--fast", "--auto-answer", "--data-dir", dataDir }.Concat(extra)) start.ArgumentList.Add(arg);
        return new AgentProcess(Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start."));
    }

    public string LogTail => string.Join("\n", _log);

    /// <summary>Sends one raw line and reads the reply line.</summary>
    public JsonElement SendLine(string line)
    {
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
        if (!_replies.TryTake(out var reply, ReplyTimeout))
            throw new TimeoutException($"No reply to {line} within {ReplyTimeout.TotalSeconds} s.\nLog:\n{LogTail}");
        try
        {
            return JsonDocument.Parse(reply).RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException($"Standard output held a line that is not a reply: {reply}\nLog:\n{LogTail}", e);
        }
    }

    /// <summary>The whole reply to a command.</summary>
    public JsonElement Send(string command, object? args = null) =>
        SendLine(JsonSerializer.Serialize(new Dictionary<string, object?> { ["command"] = command, ["args"] = args ?? new { } }));

    /// <summary>The "result" of a command the bridge ran; fails the test on an error reply.</summary>
    public JsonElement Result(string command, object? args = null)
    {
        var reply = Send(command, args);
        if (!reply.GetProperty("ok").GetBoolean()) Assert.Fail($"{command} {JsonSerializer.Serialize(args)} failed: {reply}\nLog:\n{LogTail}");
        return reply.GetProperty("result");
    }

    /// <summary>A game command that must succeed; its "data".</summary>
    public JsonElement Ok(string command, object? args = null)
    {
        var result = Result(command, args);
        if (result.GetProperty("code").GetString() != "ok") Assert.Fail($"{command} {JsonSerializer.Serialize(args)} was refused: {result}\nLog:\n{LogTail}");
        return result.TryGetProperty("data", out var data) ? data : default;
    }

    /// <summary>Waits until nothing loads and no turn is changing hands, then checks the phase.</summary>
    public JsonElement Idle(string phase)
    {
        var idle = Result("wait_until_idle", new { settle_frames = 5 });
        var status = Result("game_agent_status");
        if (!idle.GetProperty("idle").GetBoolean() || status.GetProperty("phase").GetString() != phase)
            Assert.Fail($"Expected an idle {phase}, got {idle} with status {status}\nLog:\n{LogTail}");
        return status;
    }

    /// <summary>
    /// Steps the game <paramref name="frames"/> frames at a time until <paramref name="done"/> holds of what <paramref name="read"/> answers;
    /// that answer. The game runs its frames back to back while its server answers in real time, which a loaded
    /// machine stretches: the wait is bounded by real time (the bridge's own patience for a reply), not frames.
    /// </summary>
    public T StepUntil<T>(Func<T> read, Func<T, bool> done, string failure, int frames = 30)
    {
        for (var waited = Stopwatch.StartNew(); ; )
        {
            var state = read();
            if (done(state)) return state;
            if (waited.Elapsed > ReplyTimeout) Assert.Fail($"{failure}: {state}\nLog:\n{LogTail}");
            Result("step_frames", new { frames });
        }
    }

    /// <summary>Closes standard input, which quits the game; its exit code.</summary>
    public int Quit()
    {
        _process.StandardInput.Close();
        if (!_process.WaitForExit(TimeSpan.FromSeconds(60))) throw new TimeoutException($"The game did not quit after its input closed.\nLog:\n{LogTail}");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            try { _process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
        }

        _process.Dispose();
        _replies.Dispose();
    }
}
