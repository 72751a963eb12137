using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Flaglings.App;
using Flaglings.Engine;
using Flaglings.Engine.Platform;
using Flaglings.Engine.RaylibHost;
using Flaglings.Engine.Storage;

using static Flaglings.Bench.Timing;

namespace Flaglings.Bench;

/// <summary>
/// The meta screens' frames in the window at 1600 x 900: the app started as a player starts it (the embedded
/// backend, a fresh data folder), each screen opened through the automation bridge's commands, which call what the
/// screens' own buttons call, and timed with its own animation running. For each: the frame's median and 95th
/// percentile unthrottled, and at the game's 60 frames a second the frames drawn and the processor time a second;
/// the processor time a frame split into the main thread's drawing, the main thread's other work and the other
/// threads (the software driver's rasteriser); and how many drawn frames were drawn only where they changed, and how much of the
/// window that redrew. Options: --frames N (unthrottled frames a screen), --screenshots DIR, --no-picture-cache
/// (every frame drawn whole, to compare), --compare (each screen's state drawn through the kept picture and whole,
/// and the pixels that differ counted), --only TEXT (only the screens whose name holds it are measured; all are opened).
/// </summary>
public static class MenuFrameBench
{
    private const int Width = 1600;
    private const int Height = 900;
    private const int SettleFrames = 30;
    // A screen's opening (panels sliding, fading in) runs by time: frames that cost a millisecond would measure it.
    private static readonly TimeSpan SettleTime = TimeSpan.FromSeconds(1);
    private const int Rate = 60;

    private sealed class Replies : TextWriter
    {
        private readonly StringBuilder _line = new();
        public readonly List<string> Lines = [];
        public override Encoding Encoding => Encoding.UTF8;

        public override void Write(char value)
        {
            if (value == '\n')
            {
                lock (Lines) Lines.Add(_line.ToString());
                _line.Clear();
            }
            else if (value != '\r') _line.Append(value);
        }
    }

    // Each screen: its name and the bridge commands that open it, in order (command, args as JSON); a command
    // marked with "?" may find nothing to do (the daily box a first sign-in opens over the hub).
    private static readonly (string Screen, (string Command, string Args)[] Open)[] Screens =
    [
        ("hub", [("game_agent_boot_main_menu", "{}"), ("?daily_login_screen", """{"action":"close"}""")]),
        ("shop: featured", [("shop", """{"action":"open","tab":"featured"}""")]),
        ("shop: units", [("shop", """{"action":"open","tab":"units"}""")]),
        ("shop: cosmetics", [("shop", """{"action":"open","tab":"cosmetics"}""")]),
        ("shop: countries", [("shop", """{"action":"open","tab":"countries"}""")]),
        ("inventory: chests", [("shop", """{"action":"close"}"""), ("inventory", """{"action":"show","tab":"chests"}""")]),
        ("inventory: hats", [("inventory", """{"action":"show","tab":"hats"}""")]),
        ("inventory: coats", [("inventory", """{"action":"show","tab":"coats"}""")]),
        ("inventory: icons", [("inventory", """{"action":"show","tab":"icons"}""")]),
        ("calendar", [("game_agent_open_screen", """{"screen":"main_menu"}"""), ("daily_login_screen", """{"action":"sample","day":2,"claimed":"0,1"}""")]),
        ("profile", [("daily_login_screen", """{"action":"close"}"""), ("profile", """{"action":"show"}""")]),
        ("army: tree", [("profile", """{"action":"hide"}"""), ("army", """{"action":"open"}""")]),
        ("army: units", [("army", """{"action":"tab","tab":"units"}""")]),
        ("editor hub", [("army", """{"action":"close"}"""), ("editor", """{"action":"hub"}""")]),
        ("editor map", [("editor", """{"action":"create"}""")]),
        ("base", [("base_scene", """{"action":"open"}""")]),
        ("military camp",
        [
            ("base", """{"action":"build","building":"GovernmentHouse"}"""), ("advance_clock", """{"hours":48}"""), ("base", """{"action":"status"}"""),
            ("base", """{"action":"build","building":"MilitaryCamp"}"""), ("advance_clock", """{"hours":48}"""), ("base", """{"action":"status"}"""),
            ("military_camp", """{"action":"open"}"""),
        ]),
        ("expedition map", [("military_camp", """{"action":"close"}"""), ("expedition_map", """{"action":"open"}""")]),
        ("expedition node panel", [("expedition_map", """{"action":"tap","node_id":1}""")]),
    ];

    public static void Run(string[] args)
    {
        var frames = 240;
        var cache = true;
        var compare = false;
        string? screenshots = null;
        string? only = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) frames = Math.Max(20, int.Parse(args[++i], CultureInfo.InvariantCulture));
            else if (args[i] == "--screenshots" && i + 1 < args.Length) screenshots = args[++i];
            else if (args[i] == "--no-picture-cache") cache = false;
            else if (args[i] == "--compare") compare = true;
            else if (args[i] == "--only" && i + 1 < args.Length) only = args[++i];
        }

        if (RaylibWindowHost.WhyNoDisplay() is { } why)
        {
            Console.WriteLine($"No window ({why}); run under xvfb-run -a.");
            return;
        }

        if (screenshots is not null) Directory.CreateDirectory(screenshots);
        var dataFolder = Path.Combine(Path.GetTempPath(), "flaglings-menu-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataFolder);
        try
        {
            PlatformPaths.UseUserDataFolder(dataFolder);
            PlatformPaths.UseContentFolder(Path.Combine(CampaignRun.RepositoryRoot(), "content"));
            AppLifecycle.IsHeadless = false;
            Preferences.UseMemory();
            var options = AppOptions.Parse(["--agent", "--auto-answer", "--data-dir", dataFolder]);
            EngineClock.Utc = new AgentClock();
            using var backend = EmbeddedBackend.Open(options, dataFolder);
            var clock = Stopwatch.StartNew();
            using var loop = new EngineLoop(() => clock.Elapsed.TotalSeconds);
            backend.Connect(loop);
            using var host = new RaylibWindowHost(loop, new RaylibWindowSettings
            {
                Title = "Flaglings menu frame bench",
                Width = Width,
                Height = Height,
                Resizable = false,
                TargetFps = 0,
                CachePicture = cache,
            });
            var replies = new Replies();
            using var bridge = new AgentBridge(loop, replies);
            bridge.CaptureScreen = path => host.CaptureScreen().SavePng(path);
            GameApp.StartGame(loop, options);
            Console.WriteLine($"Meta screens at {Width}x{Height}{(cache ? "" : ", every frame drawn whole")}, {frames} frames unthrottled and {2 * Rate} at {Rate} a second each; load {LoadAverage()}.");
            var id = 0;
            foreach (var (screen, open) in Screens)
            {
                var opened = true;
                foreach (var (name, commandArgs) in open)
                {
                    var optional = name.StartsWith('?');
                    var command = name.TrimStart('?');
                    var reply = Send(host, bridge, replies, ++id, command, commandArgs);
                    if (reply is null || (!optional && !Succeeded(reply.Value)))
                    {
                        opened = false;
                        Console.WriteLine($"  {screen}: not opened ({command}: {Describe(reply)})");
                        break;
                    }
                }

                if (!opened) continue;
                if (only is not null && !screen.Contains(only, StringComparison.OrdinalIgnoreCase)) continue;
                var settling = Stopwatch.StartNew();
                for (var i = 0; i < SettleFrames || settling.Elapsed < SettleTime; i++) Step(host, bridge);
                Measure(host, bridge, screen, frames);
                if (compare) Compare(host, screen);
                if (screenshots is not null)
                    host.CaptureScreen().SavePng(Path.Combine(screenshots, screen.Replace(": ", "-").Replace(' ', '-') + ".png"));
            }
        }
        finally
        {
            PlatformPaths.UseContentFolder(null);
            PlatformPaths.UseUserDataFolder(null);
            try { Directory.Delete(dataFolder, recursive: true); }
            catch (IOException) { }
        }
    }

    // The same state drawn through the kept picture (again where it changed since the last frame) and drawn whole: the
    // loop does not run between the two, so nothing moves and every pixel must agree.
    private static void Compare(RaylibWindowHost host, string screen)
    {
        var kept = host.CachesPicture;
        host.CachesPicture = true;
        var inPart = host.FramesDrawnInPart;
        var cached = host.CaptureScreen();
        var drawnInPart = host.FramesDrawnInPart > inPart;
        host.CachesPicture = false;
        var whole = host.CaptureScreen();
        host.CachesPicture = kept;
        var differing = 0;
        var beyondOne = 0;
        var first = "";
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (var y = 0; y < whole.Height; y++)
        for (var x = 0; x < whole.Width; x++)
        {
            Color32 a = whole.GetPixel(x, y), b = cached.GetPixel(x, y);
            if (a == b) continue;
            if (Math.Abs(a.r - b.r) > 1 || Math.Abs(a.g - b.g) > 1 || Math.Abs(a.b - b.b) > 1 || Math.Abs(a.a - b.a) > 1) beyondOne++;
            if (differing++ < 2) first += $" ({x}, {y}) {whole.GetPixel(x, y)} whole, {cached.GetPixel(x, y)} kept;";
            (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
        }
        if (differing > 0) first += $" within ({x0}, {y0})-({x1}, {y1})";
        Console.WriteLine($"  {screen}: kept picture{(drawnInPart ? " drawn in part" : "")} against drawn whole: {differing} of {whole.Width * whole.Height} pixels differ, {beyondOne} by more than one level;{first}");
    }

    private static void Step(RaylibWindowHost host, AgentBridge bridge)
    {
        host.StepFrame();
        bridge.AfterFrame();
    }

    private static JsonElement? Send(RaylibWindowHost host, AgentBridge bridge, Replies replies, int id, string command, string args)
    {
        bridge.Enqueue($$"""{"id":{{id}},"command":"{{command}}","args":{{args}}}""");
        for (var frame = 0; frame < 40_000; frame++)
        {
            Step(host, bridge);
            lock (replies.Lines)
            {
                for (var i = 0; i < replies.Lines.Count; i++)
                {
                    using var document = JsonDocument.Parse(replies.Lines[i]);
                    if (!document.RootElement.TryGetProperty("id", out var got) || got.ValueKind != JsonValueKind.Number || got.GetInt32() != id) continue;
                    replies.Lines.RemoveAt(i);
                    return document.RootElement.Clone();
                }
            }
        }

        return null;
    }

    // The bridge's own success and, where the command says, the action's.
    private static bool Succeeded(JsonElement reply)
    {
        if (!reply.TryGetProperty("ok", out var ok) || !ok.GetBoolean()) return false;
        if (!reply.TryGetProperty("result", out var data) || data.ValueKind != JsonValueKind.Object) return true;
        return !data.TryGetProperty("success", out var success) || success.ValueKind != JsonValueKind.False;
    }

    private static string Describe(JsonElement? reply) => reply is { } r ? (r.ToString() is { Length: > 300 } s ? s[..300] + "..." : r.ToString()) : "no reply";

    private static void Measure(RaylibWindowHost host, AgentBridge bridge, string screen, int frames)
    {
        var loop = host.Loop;
        // Unthrottled: each frame's wall time, and the processor time split by thread and by part of the frame.
        var draw = loop.Drawer!;
        double drawCpu = 0;
        loop.Drawer = () =>
        {
            var started = ThreadCpuMilliseconds();
            draw();
            drawCpu += ThreadCpuMilliseconds() - started;
        };
        var times = new List<double>(frames);
        // The frames that drew: where nothing moved, a frame costs only the loop's own work.
        var drawnTimes = new List<double>(frames);
        var drawnBefore = host.FramesDrawn;
        var inPartBefore = host.FramesDrawnInPart;
        var pixelsBefore = host.PixelsRedrawn;
        var processor = Process.GetCurrentProcess().TotalProcessorTime;
        var mainBefore = ThreadCpuMilliseconds();
        for (var i = 0; i < frames; i++)
        {
            var started = Stopwatch.GetTimestamp();
            var drawnSoFar = host.FramesDrawn;
            Step(host, bridge);
            times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            if (host.FramesDrawn > drawnSoFar) drawnTimes.Add(times[^1]);
        }

        var all = (Process.GetCurrentProcess().TotalProcessorTime - processor).TotalMilliseconds / frames;
        var main = (ThreadCpuMilliseconds() - mainBefore) / frames;
        var drawnUnthrottled = host.FramesDrawn - drawnBefore;
        var inPart = host.FramesDrawnInPart - inPartBefore;
        var redrawn = drawnUnthrottled == 0 ? 0 : (host.PixelsRedrawn - pixelsBefore) * 100.0 / drawnUnthrottled / (Width * Height);
        loop.Drawer = draw;
        times.Sort();
        drawnTimes.Sort();
        var drawnFrames = drawnTimes.Count == 0 ? "" : $"; drawn frames: median {Percentile(drawnTimes, 0.5):F2} ms, p95 {Percentile(drawnTimes, 0.95):F2} ms";

        // At the game's rate: what a player's screen costs the machine a second.
        var before = loop.TargetFrameRate;
        loop.TargetFrameRate = Rate;
        int drawn;
        double perSecond, seconds;
        try
        {
            for (var i = 0; i < 10; i++) Step(host, bridge);
            drawnBefore = host.FramesDrawn;
            var clock = Stopwatch.StartNew();
            processor = Process.GetCurrentProcess().TotalProcessorTime;
            for (var i = 0; i < 2 * Rate; i++) Step(host, bridge);
            seconds = clock.Elapsed.TotalSeconds;
            perSecond = (Process.GetCurrentProcess().TotalProcessorTime - processor).TotalMilliseconds / seconds;
            drawn = host.FramesDrawn - drawnBefore;
        }
        finally
        {
            loop.TargetFrameRate = before;
        }

        Console.WriteLine($"  {screen}: median {Percentile(times, 0.5):F2} ms, p95 {Percentile(times, 0.95):F2} ms ({drawnUnthrottled} of {frames} drawn, {inPart} of them in part, {redrawn:F0} % of the window redrawn a frame drawn{drawnFrames}); " +
                          $"at {Rate}/s {drawn / seconds:F1} frames drawn a second, processor {perSecond:F0} ms a second; " +
                          $"unthrottled processor {all:F1} ms a frame: main thread drawing {drawCpu / frames:F1}, main thread other {main - drawCpu / frames:F1}, other threads {all - main:F1}");
    }
}
