using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Flaglings.Engine;
using Flaglings.Engine.Input;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.Storage;
using Flaglings.Engine.Text;
using Flaglings.Engine.UI;
using Flaglings.Engine.UI.Canvas;
using Button = Flaglings.Engine.UI.Canvas.Button;
using Flaglings.Engine.UI.Shared;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Frameworks;
using Quorv.GameAgent;
using Quorv.Managers;
using Quorv.Movement;
using Quorv.Scenes;
using Quorv.Utils;
using Quorv.Territories;
using Quorv.Tutorials;
using Quorv.UI;
using Quorv.UIToolkit.Modal;

namespace Flaglings.App;

/// <summary>
/// The automation bridge (--agent): one JSON command per line on standard input, one JSON reply per line on
/// standard output, nothing else on that stream. Commands run one at a time on the main thread, in the main-thread
/// phase of a frame; one that waits (for frames, the start-up, a click) lets the frames run meanwhile. A line
/// that is not a command, names none the bridge knows or carries bad arguments gets an error reply, and the bridge
/// goes on. When standard input closes, the pending commands finish and the app quits.
/// </summary>
public sealed partial class AgentBridge : IDisposable
{
    /// <summary>The longest any waiting command waits, in frames, unless it is given its own bound.</summary>
    public const int DefaultMaxWaitFrames = 36000;

    /// <summary>
    /// The longest a command waits on the server's answer in real time unless it is given its own bound in frames:
    /// the server answers in real time while the frames may run back to back (--fast). Below a script's usual
    /// patience for a reply, so the reply comes first.
    /// </summary>
    public static readonly TimeSpan ServerWait = TimeSpan.FromSeconds(90);

    /// <summary>A wait on the server: <paramref name="maxFrames"/> frames when given, else <see cref="ServerWait"/> of real time.</summary>
    private sealed class ServerBound(int? maxFrames)
    {
        private readonly System.Diagnostics.Stopwatch _waited = System.Diagnostics.Stopwatch.StartNew();

        public int Frames { get; private set; }

        /// <summary>Lets one more frame run; false once the bound is reached.</summary>
        public async Task<bool> NextFrame()
        {
            if (maxFrames is { } max ? Frames >= max : _waited.Elapsed >= ServerWait) return false;
            await Async.NextFrame();
            Frames++;
            return true;
        }

        public string Described => maxFrames is { } max ? $"{max} frames" : $"{ServerWait.TotalSeconds:0} s";
    }

    /// <summary>The longest line read as a command; a longer one is refused unread.</summary>
    public const int MaxLineChars = 1 << 20;

    /// <summary>Stands in the queue for a line longer than <see cref="MaxLineChars"/>, whose text was never kept.</summary>
    private static readonly string TooLongLine = new('\0', 1);

    /// <summary>Frames a click takes: press, release, and one for what the click set off.</summary>
    private const int ClickFrames = 3;
    private const int DefaultDragSteps = 8;

    public static readonly JsonSerializerOptions WireOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        // Replies are read by programs, never put into a web page, so quotes and accents stay as they are.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        // A power that is not a number is still reported ("NaN") instead of failing the whole reply.
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Converters = { new Vector3Converter() },
    };

    private readonly EngineLoop _loop;
    private readonly TextWriter _replies;
    private readonly ConcurrentQueue<string?> _lines = new();
    private readonly ScriptedInput _script = new();
    private readonly IDisposable _frameCallback;
    private bool _running;
    private bool _inputClosed;

    /// <summary>Window only: saves the screen to the path between frames; set by the window's run.</summary>
    public Func<string, bool>? CaptureScreen { get; set; }

    private (string Path, TaskCompletionSource<bool> Done)? _screenshotRequest;

    /// <param name="replies">The real standard output; the app points Console.Out elsewhere while the bridge runs.</param>
    public AgentBridge(EngineLoop loop, TextWriter replies)
    {
        _loop = loop ?? throw new ArgumentNullException(nameof(loop));
        _replies = replies ?? throw new ArgumentNullException(nameof(replies));

        // Clicks go through the same input the frame polls: scripted frames take the place of the device while
        // there are any, so a window still answers the mouse between them.
        var state = Input.StateOf(loop);
        var device = loop.InputPoller;
        loop.InputPoller = () =>
        {
            if (device is null || _script.PendingFrames > 0) state.Apply(_script.Poll());
            else device();
        };
        loop.Invoke(() => UIEventSystem.For(loop));
        _frameCallback = loop.AddFrameCallback(Pump);
    }

    /// <summary>Reads lines on a background thread until the reader ends; the main thread takes them from there.</summary>
    public void StartReading(TextReader input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var reader = new Thread(() =>
        {
            try
            {
                // Bounded: a line past the cap is dropped as it is read and answered as too long.
                var lines = new BoundedLineReader(input, MaxLineChars);
                while (lines.Read() is { } line) _lines.Enqueue(line.Text ?? TooLongLine);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                Log.Warning($"[AgentBridge] Standard input failed: {e.Message}");
            }

            _lines.Enqueue(null);
        })
        { IsBackground = true, Name = "AgentBridge stdin" };
        reader.Start();
    }

    /// <summary>Feeds one line as if read (for tests and tools that run the bridge in-process).</summary>
    public void Enqueue(string? line) => _lines.Enqueue(line);

    /// <summary>Window only: run between frames, where the screen can be read back.</summary>
    public void AfterFrame()
    {
        if (_screenshotRequest is not { } request || CaptureScreen is null) return;
        _screenshotRequest = null;
        bool saved;
        try { saved = CaptureScreen(request.Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { saved = false; }
        request.Done.TrySetResult(saved);
    }

    public void Dispose() => _frameCallback.Dispose();

    private void Pump()
    {
        if (_running || _inputClosed || !_lines.TryDequeue(out var line)) return;
        if (line is null)
        {
            _inputClosed = true;
            Log.Info("[AgentBridge] Standard input closed; quitting.");
            _loop.RequestQuit();
            return;
        }

        if (string.IsNullOrWhiteSpace(line)) return;
        _running = true;
        // Through the main-thread queue, which this frame pumps next.
        _loop.Context.Post(_ => Run(line).Forget("[AgentBridge] A command failed"), null);
    }

    private async Task Run(string line)
    {
        try
        {
            string text;
            try
            {
                text = JsonSerializer.Serialize(await Handle(line), WireOptions);
            }
            catch (Exception e)
            {
                // Every line gets its one reply, even one whose own reply could not be made.
                Log.Exception(e, "[AgentBridge] A reply could not be made");
                text = JsonSerializer.Serialize(Reply.Fail(null, null, "command_failed", $"The reply could not be made: {e.GetType().Name}."), WireOptions);
            }

            _replies.WriteLine(text);
            _replies.Flush();
        }
        finally
        {
            _running = false;
        }
    }

    /// <summary>The reply to one line; never throws for a bad line or a failing command.</summary>
    private async Task<Reply> Handle(string line)
    {
        if (ReferenceEquals(line, TooLongLine) || line.Length > MaxLineChars)
            return Reply.Fail(null, null, "bad_request", $"A command line may hold at most {MaxLineChars} characters; the line was not read.");

        JsonDocument document;
        try { document = JsonDocument.Parse(line); }
        catch (JsonException e) { return Reply.Fail(null, null, "bad_json", "The line is not JSON: " + e.Message); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return Reply.Fail(null, null, "bad_json", "The line is not valid text: " + e.Message); }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return Reply.Fail(null, null, "bad_request", "A command is a JSON object: {\"command\": \"...\", \"args\": {...}}.");
            // Text with a lone surrogate ("\ud800") parses but is no string; every string is checked before use.
            if (!IsWellFormed(root))
                return Reply.Fail(null, null, "bad_json", "The line holds a string that is not valid Unicode (a lone surrogate).");
            var id = root.TryGetProperty("id", out var idElement) ? idElement.Clone() : (JsonElement?)null;
            if (!root.TryGetProperty("command", out var commandElement) || commandElement.ValueKind != JsonValueKind.String
                || commandElement.GetString() is not { Length: > 0 } command)
                return Reply.Fail(id, null, "bad_request", "\"command\" must be a non-empty string.");

            var args = new Args(root.TryGetProperty("args", out var argsElement) ? argsElement : default);
            try
            {
                if (!args.IsValid) throw new ArgsException("\"args\" must be a JSON object.");
                var result = await Execute(command, args);
                return result is UnknownCommand
                    ? Reply.Fail(id, command, "unknown_command", $"Unknown command '{command}'. Commands: {string.Join(", ", CommandNames)}.")
                    : Reply.Done(id, command, result);
            }
            catch (ArgsException e)
            {
                return Reply.Fail(id, command, "bad_args", e.Message);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"[AgentBridge] '{command}' failed");
                return Reply.Fail(id, command, "command_failed", $"{e.GetType().Name}: {e.Message}");
            }
        }
    }

    /// <summary>Whether every string and property name in the value decodes to well-formed Unicode.</summary>
    private static bool IsWellFormed(JsonElement element)
    {
        try
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.String:
                    _ = element.GetString();
                    return true;
                case JsonValueKind.Object:
                    foreach (var property in element.EnumerateObject())
                        if (property.Name is null || !IsWellFormed(property.Value)) return false;
                    return true;
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray())
                        if (!IsWellFormed(item)) return false;
                    return true;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    public static readonly IReadOnlyList<string> CommandNames =
    [
        GameAgentService.StatusCommand, GameAgentService.BootMainMenuCommand, GameAgentService.OpenScreenCommand,
        GameAgentService.StartNewCampaignCommand, GameAgentService.StartChallengeCommand, GameAgentService.LoadCampaignSlotCommand, GameAgentService.ListBattlesCommand,
        GameAgentService.EnterBattleCommand, GameAgentService.AssignBattleUnitsCommand, GameAgentService.TryEndTurnCommand,
        GameAgentService.DeployAllCombatUnitsCommand, GameAgentService.StartCombatCommand, GameAgentService.SetCombatCommandCommand,
        GameAgentService.GeneratePatchNotesVideoBriefCommand,
        "auto_resolve_battle", "step_frames", "wait_until_idle", "ui_click", "ui_drag", "ui_buttons", "ui_overlaps", "show_popup", "show_tutorial", "hide_popups", "auto_answer", "tap_territory", "attack_neighbour", "screenshot", "quit", AccountCommand, ChestCommand, InventoryCommand, ProfileCommand,
        QuestsCommand, QuestClaimCommand, QuestDoubleCommand, QuestReportCommand, AdvanceClockCommand, ShopCommand, UnitsCommand, ChallengesCommand,
        DailyLoginScreenCommand, WeeklyChallengeCommand,
        ConsoleCommand,
        DailyLoginCommand,
        EditorCommand,
        ArmyCommand,
        FirstTimeCommand,
        BaseCommand,
        BuildPanelCommand, MilitaryCampCommand, OtherGamesCommand,
        BaseSceneCommand,
        ExpeditionPlayCommand,
        ExpeditionCommand,
        FireWorldEventCommand,
    ];

    private sealed class UnknownCommand;

    private async Task<object?> Execute(string command, Args a)
    {
        switch (command)
        {
            case GameAgentService.StatusCommand:
                return GameAgentService.GetStatusPayload();
            case GameAgentService.BootMainMenuCommand:
                return await BootMainMenu(a.Int("max_frames", DefaultMaxWaitFrames));
            case GameAgentService.OpenScreenCommand:
                return GameAgentService.OpenScreen(a.String("screen"));
            case GameAgentService.StartNewCampaignCommand:
                return GameAgentService.StartNewCampaign(a.OptionalInt("campaign_id"), a.String("campaign_name"), a.OptionalInt("player_country_id"),
                    a.String("player_country_name"), a.String("difficulty"), a.String("gamemode"), a.Bool("randomized_ai"),
                    a.Bool("starting_diplomacy"), a.Bool("fog_of_war"), a.Bool("use_custom_unit_tree"), a.Bool("save_to_slot"));
            case GameAgentService.StartChallengeCommand:
                return await StartChallenge(a);
            case GameAgentService.LoadCampaignSlotCommand:
                return GameAgentService.LoadCampaignSlot(a.RequiredInt("slot_index"));
            case GameAgentService.ListBattlesCommand:
                return GameAgentService.ListBattlesPayload();
            case GameAgentService.EnterBattleCommand:
                return GameAgentService.EnterBattle(a.RequiredInt("battle_reference_id"), a.String("side"), a.String("unit_policy"),
                    a.Int("unit_count", 0), a.Bool("auto_deploy"), a.Bool("start_combat"));
            case GameAgentService.AssignBattleUnitsCommand:
                return GameAgentService.AssignBattleUnits(a.RequiredInt("battle_reference_id"), a.String("unit_policy"), a.Int("unit_count", 0));
            case GameAgentService.TryEndTurnCommand:
                return GameAgentService.TryEndTurn(a.Bool("force_defensive_battles"));
            case GameAgentService.DeployAllCombatUnitsCommand:
                return GameAgentService.DeployAllCombatUnits();
            case GameAgentService.StartCombatCommand:
                return GameAgentService.StartCombat();
            case GameAgentService.SetCombatCommandCommand:
                return GameAgentService.SetCombatCommand(a.String("move_command"), a.String("attack_command"));
            case GameAgentService.GeneratePatchNotesVideoBriefCommand:
                return new BriefReply(GameAgentPatchNotesBriefBuilder.BuildContent(a.String("video_creation_notes") ?? "", a.String("update_notes") ?? "",
                    a.OptionalUtc("generated_at_utc") ?? DateTime.UtcNow));
            case "auto_resolve_battle":
                return AutoResolve(a.RequiredInt("battle_reference_id"));
            case "step_frames":
                return await StepFrames(a.Int("frames", 1));
            case "wait_until_idle":
                return await WaitUntilIdle(a.Int("max_frames", DefaultMaxWaitFrames), a.Int("settle_frames", 2));
            case "ui_click":
                return a.String("name") is { } clickName ? await Click(clickName)
                    : ScreenPoint(a, "x", "y") is { } clickPoint ? await ClickAt("", clickPoint)
                    : throw new ArgsException("ui_click needs \"name\" (an object's name or the end of its path, \"Panel/OkButton\") or \"x\" and \"y\" (screen pixels).");
            case "ui_drag":
                return await Drag(a);
            case "ui_buttons":
                return new ButtonsReply(ActiveButtons().Select(PathOf).ToList(), ElementButtons().Select(b => b.Name).Distinct().ToList());
            case "ui_overlaps":
                return new OverlapsReply(Overlaps());
            case "show_popup":
                return ShowPopup(a.String("kind") ?? throw new ArgsException($"show_popup needs \"kind\": {string.Join(", ", PopupKinds)}."));
            case "show_tutorial":
                return ShowTutorial(a.String("kind") ?? throw new ArgsException($"show_tutorial needs \"kind\": {string.Join(", ", TutorialKinds)}."));
            case "hide_popups":
                return HidePopups();
            case "auto_answer":
                return SetAutoAnswer(a.Bool("on"));
            case "tap_territory":
                return TapTerritory(a.String("owner") ?? "own");
            case "attack_neighbour":
                return AttackNeighbour(a.Bool("enter"), a.Bool("planned"), a.Bool("weakest"));
            case AccountCommand:
                return await Account(a);
            case ChestCommand:
                return await Chests(a);
            case InventoryCommand:
                return Inventory(a);
            case ProfileCommand:
                return Profile(a);
            case WeeklyChallengeCommand:
                return await WeeklyChallenge(a);
            case DailyLoginScreenCommand:
                return DailyLoginScreen(a);
            case ConsoleCommand:
                return DevConsole(a);
            case EditorCommand:
                return await Editor(a);
            case ArmyCommand:
                return Army(a);
            case BuildPanelCommand:
                return BuildPanel(a);
            case MilitaryCampCommand:
                return MilitaryCamp(a);
            case OtherGamesCommand:
                return OtherGames(a);
            case BaseSceneCommand:
                return await BaseSceneAgent(a);
            case ExpeditionPlayCommand:
                return await ExpeditionPlay(a);
            case ExpeditionCommand:
                return await ExpeditionAgent(a);
            case FireWorldEventCommand:
                return FireWorldEvent(a);
            case QuestsCommand or QuestClaimCommand or QuestDoubleCommand or QuestReportCommand:
                return await Quests(command, a);
            case AdvanceClockCommand:
                return AdvanceClock(a);
            case DailyLoginCommand:
                return await DailyLogin(a);
            case BaseCommand:
                return await Base(a);
            case ChallengesCommand:
                return Challenges();
            case ShopCommand:
                return await Shop(a);
            case UnitsCommand:
                return await Units(a);
            case FirstTimeCommand:
                return await FirstTime(a);
            case OpenToolCommand:
                return await OpenTool(a);
            case "screenshot":
                return await Screenshot(a.String("path") ?? throw new ArgsException("screenshot needs \"path\": the PNG file to write."));
            case "quit":
                _loop.RequestQuit();
                return new FramesReply(Time.FrameCount);
            default:
                return new UnknownCommand();
        }
    }

    // ---- Bridge commands ----------------------------------------------------------------------------------------

    /// <summary>
    /// Into the main menu: waits for the start-up sequence when it is still running (its router opens the main
    /// menu), loads the main menu when the game has started but shows something else, then waits until it is up.
    /// </summary>
    private async Task<BootReply> BootMainMenu(int maxFrames)
    {
        // A scripted boot goes straight to the menu: the first-time flow is taken as done for this data folder.
        Quorv.FTUE.FirstTimeUserCombatFlow.SkipForDevelopment();
        var frames = 0;
        while (!GameManager.initialized && frames < maxFrames)
        {
            await Async.NextFrame();
            frames++;
        }

        if (!GameManager.initialized)
            return new BootReply(false, "The start-up sequence has not finished.", GameAgentService.GetPhase().ToString().ToLowerInvariant(), frames);

        // The router may still be about to open the menu: give it a frame before deciding to load it here.
        await Async.NextFrame();
        frames++;
        if (GameAgentService.GetPhase() != GameAgentPhase.MainMenu && !SceneProgress.IsActive) MainMenuLoader.LoadMainMenuCollection();

        while ((GameAgentService.IsBusy || GameAgentService.GetPhase() != GameAgentPhase.MainMenu) && frames < maxFrames)
        {
            await Async.NextFrame();
            frames++;
        }

        var phase = GameAgentService.GetPhase();
        return phase == GameAgentPhase.MainMenu
            ? new BootReply(true, "Main menu is ready.", "mainmenu", frames)
            : new BootReply(false, $"The main menu did not open within {maxFrames} frames.", phase.ToString().ToLowerInvariant(), frames);
    }

    /// <summary>The join screen's automatic resolution: the battle is settled without the battle scene, the result panel opens over the map.</summary>
    private static GameAgentActionResult AutoResolve(int battleReferenceId)
    {
        if (GameAgentService.FindBattle(battleReferenceId) is not { } battle)
            return GameAgentActionResult.Blocked("battle_not_found", $"Battle {battleReferenceId} was not found.");
        if (PlayerController.Instance?.MyCountry is not { } player)
            return GameAgentActionResult.Blocked("player_not_found", "Player country is not available.");
        if (battle.GetParticipant(player) is null)
            return GameAgentActionResult.Blocked("player_not_in_battle", "Player is not in this battle.");
        CombatPlayerAutoResolver.CreateAndResolve(battle);
        return GameAgentActionResult.Ok("Battle was auto-resolved.", new Dictionary<string, object?> { ["battle_reference_id"] = battleReferenceId });
    }

    private static async Task<FramesReply> StepFrames(int frames)
    {
        if (frames is < 0 or > DefaultMaxWaitFrames) throw new ArgsException($"\"frames\" must be 0 to {DefaultMaxWaitFrames}.");
        for (var i = 0; i < frames; i++) await Async.NextFrame();
        return new FramesReply(Time.FrameCount);
    }

    /// <summary>Until nothing loads and no turn is changing hands for <paramref name="settleFrames"/> frames in a row.</summary>
    private static async Task<IdleReply> WaitUntilIdle(int maxFrames, int settleFrames)
    {
        if (maxFrames < 0) throw new ArgsException("\"max_frames\" must be 0 or more.");
        var frames = 0;
        var quiet = 0;
        while (frames < maxFrames)
        {
            // A computer's turn held up by a box waits for an answer that only the agent can give: say so at once.
            if (GameAgentService.TurnWaitsOnPopup() is { } popup)
                return new IdleReply(false, GameAgentService.GetPhase().ToString().ToLowerInvariant(), frames, WaitingOnPopupCode, popup);
            quiet = GameAgentService.IsBusy ? 0 : quiet + 1;
            if (quiet > settleFrames) break;
            await Async.NextFrame();
            frames++;
        }

        var idle = !GameAgentService.IsBusy;
        return new IdleReply(idle, GameAgentService.GetPhase().ToString().ToLowerInvariant(), frames);
    }

    private async Task<ClickReply> Click(string name)
    {
        var (path, point) = PointOf(name);
        return await ClickAt(path, point);
    }

    private async Task<ClickReply> ClickAt(string path, Vector2 point)
    {
        _script.Click(point.X, point.Y);
        for (var i = 0; i < ClickFrames; i++) await Async.NextFrame();
        return new ClickReply(path, point.X, point.Y);
    }

    /// <summary>
    /// Presses at the start, moves there in steps and releases at the end, one step a frame, through the game's
    /// input: the way a player drags a unit card onto the field. Each end is a name (as for a click), screen
    /// pixels, or for the end a world point that the main camera shows.
    /// </summary>
    private async Task<DragReply> Drag(Args a)
    {
        var steps = a.Int("steps", DefaultDragSteps);
        if (steps is < 1 or > 600) throw new ArgsException("\"steps\" must be 1 to 600.");
        var from = a.String("from") is { } fromName ? PointOf(fromName).Point : ScreenPoint(a, "from_x", "from_y")
            ?? throw new ArgsException("ui_drag needs \"from\" (a name) or \"from_x\" and \"from_y\" (screen pixels).");
        var to = a.String("to") is { } toName ? PointOf(toName).Point : ScreenPoint(a, "to_x", "to_y") ?? WorldPoint(a)
            ?? throw new ArgsException("ui_drag needs \"to\" (a name), \"to_x\" and \"to_y\" (screen pixels) or \"to_world_x\" and \"to_world_y\".");
        _script.Drag(from, to, steps);
        while (_script.PendingFrames > 0) await Async.NextFrame();
        for (var i = 0; i < ClickFrames; i++) await Async.NextFrame();
        return new DragReply(from.X, from.Y, to.X, to.Y);
    }

    private static Vector2? ScreenPoint(Args a, string x, string y) =>
        a.OptionalFloat(x) is { } px && a.OptionalFloat(y) is { } py ? new Vector2(px, py) : null;

    private static Vector2? WorldPoint(Args a)
    {
        if (a.OptionalFloat("to_world_x") is not { } x || a.OptionalFloat("to_world_y") is not { } y) return null;
        var camera = Camera.Main ?? throw new ArgsException("A world point needs the main camera, and none is active.");
        var screen = camera.WorldToScreenPoint(new Vector3(x, y, 0f));
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>The middle of an active canvas object, else of a named element of the open documents (front-most first).</summary>
    private static (string Path, Vector2 Point) PointOf(string name)
    {
        if (FindTarget(name) is { } target) return (PathOf(target), target.GetComponent<RectTransform>()!.ScreenRect.center);
        if (FindElement(name) is { } element) return (element.Name, UITestDriver.ScreenPointOf(element));
        throw new ArgsException($"No active object '{name}' on screen. Active buttons: {string.Join(", ", ActiveButtons().Select(PathOf).Concat(ElementButtons().Select(b => b.Name)))}.");
    }

    private static IEnumerable<UIDocument> Documents()
    {
        var layers = UILayer.InDrawOrder();
        for (var i = layers.Count - 1; i >= 0; i--)
            if (layers[i].Document is { } document) yield return document;
    }

    // Only a shown element counts: a click on a hidden one would land on whatever is under it.
    private static bool Shows(Element element) =>
        element.Panel is not null && element.EnabledInHierarchy && element.WorldBound is { Width: > 0, Height: > 0 }
        && element.ResolvedStyle.Display != DisplayStyle.None && element.ResolvedStyle.Visibility == Visibility.Visible;

    private static Element? FindElement(string name)
    {
        var last = name.Split('/', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
        if (string.IsNullOrEmpty(last)) return null;
        var matches = Documents().SelectMany(d => d.Root.Query(last)).Where(Shows).ToList();
        return matches.FirstOrDefault(e => e is Flaglings.Engine.UI.Button && OnTop(e)) ?? matches.FirstOrDefault(OnTop) ?? matches.FirstOrDefault();
    }

    // A box behind another (a tutorial under its skip question) keeps its buttons shown but out of reach.
    private static bool OnTop(Element element)
    {
        var panel = element.Panel!;
        for (var hit = panel.Pick(element.WorldBound.Center); hit is not null; hit = hit.Parent)
            if (hit == element) return true;
        return false;
    }

    private static IEnumerable<Element> ElementButtons() =>
        Documents().SelectMany(d => d.Root.Query<Flaglings.Engine.UI.Button>()).Where(b => b.Name.Length > 0 && Shows(b) && OnTop(b));

    /// <summary>An active canvas object whose path ends with the given segments; a button among them comes first.</summary>
    private static GameObject? FindTarget(string name)
    {
        var segments = name.Split('/', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (segments.Length == 0) return null;
        var matches = GameObject.FindAllOfType<RectTransform>()
            .Select(r => r.GameObject)
            .Where(o => o.ActiveInHierarchy && PathEndsWith(o, segments))
            .ToList();
        return matches.FirstOrDefault(o => o.GetComponent<Button>() is { Interactable: true }) ?? matches.FirstOrDefault();
    }

    private static bool PathEndsWith(GameObject obj, string[] segments)
    {
        Transform? at = obj.Transform;
        for (var i = segments.Length - 1; i >= 0; i--)
        {
            if (at is null || at.GameObject.Name != segments[i]) return false;
            at = at.Parent;
        }

        return true;
    }

    /// <summary>
    /// Pairs of interactable buttons a player can reach (the front-most thing at the button's middle is the button or
    /// a part of it) whose boxes overlap by more than a pixel each way, neither inside the other's tree.
    /// </summary>
    private static List<Overlap> Overlaps()
    {
        bool Within(GameObject part, GameObject whole)
        {
            for (Transform? at = part.Transform; at is not null; at = at.Parent)
                if (at.GameObject == whole) return true;
            return false;
        }

        var events = UIEventSystem.Current;
        var reachable = ActiveButtons()
            .Select(b => (Obj: b, Rect: b.GetComponent<RectTransform>()!.ScreenRect))
            .Where(b => b.Rect.width > 0 && b.Rect.height > 0 && events?.Pick(b.Rect.center)?.GameObject is { } hit && Within(hit, b.Obj))
            .ToList();
        var found = new List<Overlap>();
        for (var i = 0; i < reachable.Count; i++)
            for (var j = i + 1; j < reachable.Count; j++)
            {
                var (a, b) = (reachable[i], reachable[j]);
                if (Within(a.Obj, b.Obj) || Within(b.Obj, a.Obj)) continue;
                var w = Math.Min(a.Rect.xMax, b.Rect.xMax) - Math.Max(a.Rect.xMin, b.Rect.xMin);
                var h = Math.Min(a.Rect.yMax, b.Rect.yMax) - Math.Max(a.Rect.yMin, b.Rect.yMin);
                if (w > 1 && h > 1) found.Add(new Overlap(PathOf(a.Obj), PathOf(b.Obj), MathF.Round(w), MathF.Round(h)));
            }
        found.AddRange(DocumentOverlaps());
        return found;
    }

    /// <summary>The same for the documents' named buttons a click reaches, each document on its own, in screen pixels.</summary>
    private static IEnumerable<Overlap> DocumentOverlaps()
    {
        foreach (var document in Documents())
        {
            var buttons = document.Root.Query<Flaglings.Engine.UI.Button>().Where(b => b.Name.Length > 0 && Shows(b) && OnTop(b)).ToList();
            var scale = document.Panel.Scale;
            for (var i = 0; i < buttons.Count; i++)
                for (var j = i + 1; j < buttons.Count; j++)
                {
                    var (a, b) = (buttons[i], buttons[j]);
                    if (a.Contains(b) || b.Contains(a)) continue;
                    var (ra, rb) = (a.WorldBound, b.WorldBound);
                    var w = (MathF.Min(ra.XMax, rb.XMax) - MathF.Max(ra.X, rb.X)) * scale;
                    var h = (MathF.Min(ra.YMax, rb.YMax) - MathF.Max(ra.Y, rb.Y)) * scale;
                    if (w > 1 && h > 1) yield return new Overlap(a.Name, b.Name, MathF.Round(w), MathF.Round(h));
                }
        }
    }

    private static IEnumerable<GameObject> ActiveButtons() =>
        GameObject.FindAllOfType<Button>().Where(b => b.Interactable && b.GameObject.ActiveInHierarchy).Select(b => b.GameObject);

    private static string PathOf(GameObject obj)
    {
        var names = new List<string>();
        for (Transform? at = obj.Transform; at is not null; at = at.Parent) names.Add(at.GameObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>The kinds <c>show_popup</c> knows: the campaign's three general boxes, then every sample of the popup layer.</summary>
    private static IEnumerable<string> PopupKinds => new[] { "message", "error", "confirm" }.Concat(PopupSamples.Kinds.Select(k => k.Name));

    /// <summary>
    /// One of the campaign's general boxes with the texts it shows in play, or any other box kind of the popup layer
    /// with sample figures, left open for the player (or a screenshot) even with automatic answers on: those answer
    /// a box as it opens, so they are held off meanwhile.
    /// </summary>
    private static PopupShownReply ShowPopup(string kind)
    {
        if (Popups.Instance is null) throw new ArgsException("There is no popup layer to show a box on.");
        var player = CampaignManager.PlayerCountry;
        var other = CampaignManager.Instance?.GetCountriesThatHaveTerritories().FirstOrDefault(c => c != player);
        var names = new Dictionary<string, object> { ["countryA"] = player?.Data.NameLocal ?? "", ["countryB"] = other?.Data.NameLocal ?? "" };
        Action show = kind switch
        {
            "message" => () => Popups.Get<InfoPopupBox>()?.WithTitle(Texts.Get("peace_ends_label", "infos")).WithDesc(Texts.Get("peace_ends_desc", "infos", names)).Show(),
            "error" => () => Popups.Get<ErrorPopupBox>()?.WithTitle(Texts.Get("not_enough_money_title", "errors")).WithDesc(Texts.Get("not_enough_money_desc", "errors")).Show(),
            "confirm" => () => Popups.Get<PromptBox>()?.WithYesNo().WithTitle(Texts.Get("create_battle_title", "territory")).WithDesc(Texts.Get("create_battle_desc", "territory")).Show(),
            _ when PopupSamples.Kinds.Any(k => k.Name == kind) => () => PopupSamples.Show(kind),
            _ => throw new ArgsException($"Unknown popup kind '{kind}': {string.Join(", ", PopupKinds)}."),
        };
        var answering = Popups.AutoAnswer;
        Popups.AutoAnswer = false;
        try
        {
            show();
        }
        finally
        {
            Popups.AutoAnswer = answering;
        }
        var open = Popups.Instance.Open.LastOrDefault();
        return new PopupShownReply(open?.GetType().Name ?? "", open is not null);
    }

    /// <summary>The one-time tutorial dialogs the campaign and its screens show, by id.</summary>
    private static readonly (string Id, Action Show)[] TutorialDialogs =
    [
        ("CampaignWelcome", TutorialModalHelper.TryShowCampaignWelcome), ("AttackMode", TutorialModalHelper.TryShowAttackMode),
        ("DiplomacyMode", TutorialModalHelper.TryShowDiplomacyMode), ("ResourceMode", TutorialModalHelper.TryShowResourceMode),
        ("Happiness", TutorialModalHelper.TryShowHappiness), ("DifficultySelection", TutorialModalHelper.TryShowDifficultySelection),
        ("RanksPanel", TutorialModalHelper.TryShowRanksPanel), ("ArmyPanel", TutorialModalHelper.TryShowArmyPanel),
    ];

    private static IEnumerable<string> TutorialKinds =>
        Enum.GetNames<TutorialManager.TutType>().Where(n => n != nameof(TutorialManager.TutType.Combat)).Concat(TutorialDialogs.Select(d => "dialog_" + d.Id));

    /// <summary>Automatic answers as they were before <c>show_tutorial</c> held them off; given back by <c>hide_popups</c>.</summary>
    private static bool? _heldAutoAnswer;

    /// <summary>
    /// A tutorial as it shows on a first visit: a paged one by its kind (<c>Hq</c>, <c>ArmyTab</c>, ...) or a
    /// one-time dialog (<c>dialog_CampaignWelcome</c>, ...), whether or not it was seen. Automatic answers would
    /// send it away as it opens, a few frames on, so they stay off until <c>hide_popups</c>.
    /// </summary>
    private static TutorialShownReply ShowTutorial(string kind)
    {
        static string Key(string name) => name.Replace("_", "", StringComparison.Ordinal).ToLowerInvariant();
        if (TutorialDialogs.FirstOrDefault(d => Key("dialog_" + d.Id) == Key(kind)) is { Show: { } dialog } found)
        {
            if (ModalService.Instance is null) throw new ArgsException("There is no dialog layer to show a tutorial on.");
            Preferences.DeleteKey(TutorialModalHelper.KeyPrefix + found.Id);
            HoldAutoAnswer();
            dialog();
            return new TutorialShownReply("dialog_" + found.Id);
        }

        var type = Enum.GetValues<TutorialManager.TutType>().Where(t => t != TutorialManager.TutType.Combat).Cast<TutorialManager.TutType?>()
            .FirstOrDefault(t => Key(t.ToString()!) == Key(kind))
            ?? throw new ArgsException($"Unknown tutorial '{kind}': {string.Join(", ", TutorialKinds)}.");
        if (TutorialManager.Instance is not { } tutorials) throw new ArgsException("Tutorials show in the campaign and the headquarters; neither is open.");
        if (tutorials.GetTutorialPrefs(type) is { Length: > 0 } seen) Preferences.DeleteKey(seen);
        HoldAutoAnswer();
        tutorials.Activate(type);
        return new TutorialShownReply(type.ToString());
    }

    private static void HoldAutoAnswer()
    {
        _heldAutoAnswer ??= Popups.AutoAnswer;
        Popups.AutoAnswer = false;
    }

    /// <summary>Automatic answers on or off, for a script that answers a question itself; <c>hide_popups</c> leaves this choice.</summary>
    private static AutoAnswerReply SetAutoAnswer(bool on)
    {
        _heldAutoAnswer = null;
        Popups.AutoAnswer = on;
        return new AutoAnswerReply(on);
    }

    /// <summary>Closes every box on screen and those waiting their turn without answering them, and the tutorials.</summary>
    private static PopupsHiddenReply HidePopups()
    {
        var boxes = Popups.Instance is { } layer ? layer.Open.Concat(layer.Waiting).Distinct().ToList() : [];
        foreach (var box in boxes) box.Hide();
        var hidden = boxes.Count;
        if (SceneGetter.Scenes?.tutorialsUI is { ScenePath.Length: > 0 } tutorials && SceneLoader.GetScene(tutorials) is not null)
        {
            SceneLoader.Remove(tutorials);
            hidden++;
        }

        if (_heldAutoAnswer is { } answering)
        {
            Popups.AutoAnswer = answering;
            _heldAutoAnswer = null;
        }

        if (ModalService.Instance is { IsShowing: true } dialogs)
        {
            dialogs.Hide(ModalDismissReason.Programmatic);
            hidden++;
        }
        return new PopupsHiddenReply(hidden);
    }

    /// <summary>
    /// A tap on a territory of the map as the pointer's release hands it on: the player's own (its first),
    /// a bordering one of another country, over land first (<c>foreign</c>) or a bordering one nobody owns (<c>unowned</c>).
    /// </summary>
    private static TapReply TapTerritory(string owner)
    {
        if (PlayerController.Instance?.MyCountry is not { } player) throw new ArgsException("tap_territory needs a campaign on the map.");
        if (ClickManager.Instance is not { } clicks) throw new ArgsException("The map takes no taps: no click manager.");
        var borders = player.GetBordersOutside();
        var territory = owner switch
        {
            "own" => player.Territories.FirstOrDefault(),
            // Over land first, where the attack mode offers it, then over the sea.
            "foreign" => player.GetBordersOutsideNoSeaports().Concat(borders).FirstOrDefault(t => t.Owner is { } o && o != player),
            "unowned" => borders.FirstOrDefault(t => !t.HasOwner),
            _ => throw new ArgsException($"Unknown owner '{owner}': \"own\", \"foreign\" or \"unowned\"."),
        } ?? throw new ArgsException($"No {owner} territory to tap.");
        clicks.Tap(territory);
        return new TapReply(territory.GameObject.Name, territory.Owner?.Data.NameLocal ?? "");
    }

    /// <summary>
    /// The player's attack on the first bordering territory of another country that is no friend of the player's,
    /// one whose owner has an army first, as a computer country makes it: the owner commits its defenders. The
    /// reply's id is the battle's, for <c>game_agent_enter_battle</c>. With <paramref name="enter"/> the player's
    /// strongest units join and the battle scene opens at its set-up, nothing deployed, for the player to place them.
    /// With <paramref name="planned"/> the battle is left as the attack panel leaves the player's own, to be set up
    /// on its marker's set-up screen. With <paramref name="weakest"/> the target is one whose owner's army is smallest,
    /// as a script that must win its battles picks.
    /// </summary>
    private static GameAgentActionResult AttackNeighbour(bool enter, bool planned, bool weakest)
    {
        if (PlayerController.Instance?.MyCountry is not { } player)
            return GameAgentActionResult.Blocked("player_not_found", "Player country is not available.");
        bool Foreign(Territory t) => t.Owner is { } owner && owner != player && !t.HasBattle
            && !player.Diplomacy.GetAllies().Contains(owner) && !player.Diplomacy.GetPuppets().Contains(owner);
        // Over the sea as well: the player's land borders may all be with wasteland.
        var borders = player.GetBordersOutside().Where(Foreign).ToList();
        var ordered = weakest ? borders.OrderBy(t => t.Owner!.Army.UnitCount) : borders.OrderByDescending(t => t.Owner!.Army.UnitCount);
        if (ordered.FirstOrDefault() is not { } target)
            return GameAgentActionResult.Blocked("no_target", "No territory of another country borders the player's.");
        // Planned: as the attack panel leaves the player's own attack, nobody's units in yet, for its set-up screen.
        var battle = planned
            ? BattleUtils.Create([new BattleParticipant(player)], [new BattleParticipant(target.Owner!)], [target], new Battle.MetaData { isConstructed = false })
            : BattleCreationAIStatic.Attack(player, target.Owner!, [target]);
        if (battle is null) return GameAgentActionResult.Blocked("player_has_no_units", "The player has no unit to attack with.");
        player.AddBattle(battle);
        // The map looks at the new battle, as after an attack the player makes, so its marker is in view.
        if (!enter) CameraSwipe.Instance?.FlyTo(battle.Transform.Position);
        if (enter)
        {
            var assigned = GameAgentService.AssignBattleUnits(battle.ReferenceId, GameAgentUnitSelectionPolicy.Strongest, 0);
            if (!assigned.Success) return assigned;
            var entered = GameAgentService.StartBattle(battle, autoDeploy: false, startCombatAfterInitialize: false);
            if (!entered.Success) return entered;
        }
        return GameAgentActionResult.Ok("Attack created.", new Dictionary<string, object?> { ["battle_reference_id"] = battle.ReferenceId });
    }

    private async Task<ScreenshotReply> Screenshot(string path)
    {
        if (CaptureScreen is null) throw new ArgsException("screenshot needs the window: the app runs with --headless.");
        var full = Path.GetFullPath(path);
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new ArgsException("screenshot writes a PNG: the path must end in .png.");
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _screenshotRequest = (full, done);
        var saved = await done.Task;
        return new ScreenshotReply(saved, full);
    }

    // ---- Wire records -------------------------------------------------------------------------------------------

    private sealed record Reply(JsonElement? Id, string? Command, bool Ok, object? Result, ReplyError? Error)
    {
        public static Reply Done(JsonElement? id, string command, object? result) => new(id, command, true, result, null);

        public static Reply Fail(JsonElement? id, string? command, string code, string message) => new(id, command, false, null, new ReplyError(code, message));
    }

    private sealed record ReplyError(string Code, string Message);

    private sealed record BriefReply(string Markdown);

    private sealed record BootReply(bool Success, string Message, string Phase, int Frames);

    private sealed record FramesReply(long Frame);

    /// <summary>The reply's code while a computer's turn waits on a box; <c>popup</c> names the box.</summary>
    public const string WaitingOnPopupCode = "waiting_on_popup";

    private sealed record IdleReply(bool Idle, string Phase, int Frames, string? Code = null, string? Popup = null);

    private sealed record ClickReply(string Clicked, float X, float Y);

    private sealed record DragReply(float FromX, float FromY, float ToX, float ToY);

    private sealed record ButtonsReply(List<string> Buttons, List<string> ElementButtons);
    private sealed record Overlap(string First, string Second, float Width, float Height);
    private sealed record OverlapsReply(List<Overlap> Overlaps);

    private sealed record ScreenshotReply(bool Saved, string Path);

    private sealed record PopupShownReply(string Popup, bool Open);

    private sealed record PopupsHiddenReply(int Hidden);

    private sealed record AutoAnswerReply(bool AutoAnswer);

    private sealed record TutorialShownReply(string Tutorial);

    private sealed record TapReply(string Territory, string Owner);

    /// <summary>A vector as {"x":..,"y":..,"z":..}.</summary>
    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            throw new NotSupportedException("Vectors are only written.");

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("x", value.X);
            writer.WriteNumber("y", value.Y);
            writer.WriteNumber("z", value.Z);
            writer.WriteEndObject();
        }
    }

    private sealed class ArgsException(string message) : Exception(message);

    /// <summary>The snake_case arguments of one command; a wrong type is an error, a missing one its default.</summary>
    private readonly struct Args(JsonElement element)
    {
        public bool IsValid => element.ValueKind is JsonValueKind.Object or JsonValueKind.Undefined or JsonValueKind.Null;

        private bool TryGet(string name, out JsonElement value)
        {
            value = default;
            return element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null;
        }

        public string? String(string name)
        {
            if (!TryGet(name, out var value)) return null;
            return value.ValueKind == JsonValueKind.String ? value.GetString() : throw new ArgsException($"\"{name}\" must be a string.");
        }

        public bool Bool(string name)
        {
            if (!TryGet(name, out var value)) return false;
            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new ArgsException($"\"{name}\" must be true or false."),
            };
        }

        public int? OptionalInt(string name)
        {
            if (!TryGet(name, out var value)) return null;
            return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) ? number : throw new ArgsException($"\"{name}\" must be a whole number.");
        }

        public int Int(string name, int fallback) => OptionalInt(name) ?? fallback;

        public float? OptionalFloat(string name)
        {
            if (!TryGet(name, out var value)) return null;
            return value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var number) && float.IsFinite(number)
                ? number
                : throw new ArgsException($"\"{name}\" must be a finite number.");
        }

        public int RequiredInt(string name) => OptionalInt(name) ?? throw new ArgsException($"\"{name}\" is required (a whole number).");

        public DateTime? OptionalUtc(string name)
        {
            if (String(name) is not { } text) return null;
            return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var when)
                ? when
                : throw new ArgsException($"\"{name}\" must be an ISO 8601 date and time.");
        }
    }
}
