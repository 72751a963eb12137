using Flaglings.Engine;
using Flaglings.Engine.Input;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.UI;
using Quorv.Countries;
using Quorv.UI;

namespace Quorv.Console;

/// <summary>
/// The developer console on screen: a band across the top with the log of what was run and a prompt line, drawn
/// over every other layer and kept across scene loads. The backquote key opens and closes it; while it is open
/// its prompt has the keyboard (Enter runs the line, Tab completes, Up and Down recall earlier lines, Escape
/// closes). While closed its document is switched off, so it takes neither keys nor the pointer.
/// </summary>
public sealed class DevConsoleView : SoleDocumentPanelView<DevConsoleView>
{
    public const string LayoutPath = "UI/DevConsole.layout";
    public const float DocumentSortingOrder = 30000f;
    public const int MaxLines = 300;

    // Commands that finish later (a chest opened on the server, a sync) log under these; their lines join the log.
    private static readonly string[] LaterOutputTags = [MetaCommands.Tag, ChestPromoCommands.Tag, RelicCommands.Tag];

    private Element? _root;
    private ScrollView? _output;
    private TextField? _input;
    private Label? _hint;
    private int _historyIndex = -1;
    private bool _executing;
    private int _mainThread;

    public DevConsole Console { get; private set; } = null!;

    /// <summary>The lines shown in the log, oldest first.</summary>
    public IEnumerable<string> Lines => _output?.Children().OfType<Label>().Select(l => l.Text) ?? [];

    public TextField? Input => _input;

    public bool IsOpen => Console.IsOpen;

    /// <summary>The console of the run, made on first use.</summary>
    public static DevConsoleView Install()
    {
        if (Instance is { } live) return live;
        var host = new GameObject("DevConsole");
        host.SetActive(false);
        var document = host.AddComponent<UIDocument>();
        document.LoadLayout(LayoutPath);
        document.SortingOrder = DocumentSortingOrder;
        var view = host.AddComponent<DevConsoleView>();
        view.uiDocument = document;
        host.SetActive(true);
        return view;
    }

    public static void ResetStatics() => ForgetInstance();

    /// <summary>The console with every command of the game, the battle-name argument and the two name suggestors.</summary>
    public static DevConsole CreateConsole()
    {
        var console = new DevConsole(ConsoleCommandRegistry.FromAssemblies(typeof(DevConsoleView).Assembly));
        console.AddConverter(ConsoleLookup.BattleNamed);
        console.AddSuggestor(new CountryNameSuggestor());
        console.AddSuggestor(new UnitNameSuggestor());
        return console;
    }

    /// <summary>Runs a line as if typed at the prompt; its output joins the log.</summary>
    public IReadOnlyList<string> Run(string line)
    {
        Append("> " + line.Trim(), "dev-console__line--echo");
        _executing = true;
        IReadOnlyList<string> output;
        try
        {
            output = Console.Execute(line);
        }
        finally
        {
            _executing = false;
        }
        // A command that succeeds quietly still says so, so a typed line never seems to go nowhere.
        if (output.Count == 0)
        {
            Append(DoneLine, "dev-console__line--done");
            output = [DoneLine];
        }
        else
        {
            foreach (var text in output) Append(text, IsFailure(text) ? "dev-console__line--failure" : null);
        }
        _historyIndex = -1;
        return output;
    }

    public const string DoneLine = "Done.";

    /// <summary>Whether a line of a run's output tells that the command did not run or threw.</summary>
    public static bool IsFailure(string line) =>
        line.Contains("' failed: ", StringComparison.Ordinal) || line.StartsWith("Unknown command", StringComparison.Ordinal)
        || line.StartsWith("Argument '", StringComparison.Ordinal) || (line.StartsWith('\'') && line.Contains("' takes ", StringComparison.Ordinal));

    protected override void Awake()
    {
        if (!ClaimSoleInstance()) return;
        GameObject.KeepAcrossLoads();
        _mainThread = Environment.CurrentManagedThreadId;
        uiDocument ??= GetComponent<UIDocument>();
        Console = CreateConsole();
        Console.OpenChanged += Show;
        if (uiDocument is null)
        {
            Log.Error("[DevConsole] No document to draw the console in.");
            return;
        }

        _root = uiDocument.Root.Q("dev-console-root");
        _output = uiDocument.Root.Q<ScrollView>("dev-console-output");
        _input = uiDocument.Root.Q<TextField>("dev-console-input");
        _hint = uiDocument.Root.Q<Label>("dev-console-hint");
        if (_root is null || _output is null || _input is null) Log.Error("[DevConsole] The console layout lacks its root, log or prompt.");
        // Ahead of the prompt's own handling, so that the console's keys never type into it.
        uiDocument.Root.RegisterCallback<KeyDownEvent>(OnKeyDown, TrickleDown.TrickleDown);
        Subscriptions.Add(() => Log.LineLogged += OnLineLogged, () => Log.LineLogged -= OnLineLogged);
        uiDocument.Enabled = false;
    }

    protected override void Update()
    {
        if (Flaglings.Engine.Input.Input.GetKeyDown(Key.BackQuote)) Console.Toggle();
        // Open, the prompt keeps the keyboard even after a click on the game below.
        if (Console.IsOpen && _input is { IsFocused: false }) _input.Focus();
    }

    private void Show(bool open)
    {
        if (uiDocument is null) return;
        uiDocument.Enabled = open;
        _root?.EnableClass(HiddenClass, !open);
        if (open) _input?.Focus();
        else _input?.Blur();
    }

    private void OnKeyDown(KeyDownEvent evt)
    {
        if (_input is null) return;
        switch (evt.Key)
        {
            case UIKey.Enter:
                var line = _input.Value;
                _input.Value = "";
                SetHint(null);
                if (!string.IsNullOrWhiteSpace(line)) Run(line);
                break;
            case UIKey.Escape:
                Console.Close();
                break;
            case UIKey.Tab:
                Complete();
                break;
            case UIKey.Up:
                Recall(+1);
                break;
            case UIKey.Down:
                Recall(-1);
                break;
            default:
                // The toggle key closes the console (in Update); it never types itself.
                if (evt.Character != '`') return;
                break;
        }
        evt.StopPropagation();
    }

    private void Complete()
    {
        var typed = _input!.Value;
        var candidates = Console.Complete(typed);
        if (candidates.Count == 0)
        {
            SetHint(null);
            return;
        }
        var words = ConsoleArguments.Split(typed, out var endsWithSeparator);
        var head = endsWithSeparator || words.Count == 0 ? typed : typed[..LastWordStart(typed)];
        if (candidates.Count == 1)
        {
            _input.Value = head + candidates[0] + " ";
            SetHint(null);
            return;
        }
        var common = CommonPrefix(candidates);
        var partial = endsWithSeparator || words.Count == 0 ? "" : words[^1];
        if (common.Length > partial.Length) _input.Value = head + common;
        const int shown = 40;
        SetHint(string.Join("  ", candidates.Take(shown)) + (candidates.Count > shown ? $"  … ({candidates.Count - shown} more)" : ""));
    }

    // Where the word being typed begins; a quoted word begins at its quote.
    private static int LastWordStart(string typed)
    {
        var inQuotes = false;
        var start = 0;
        for (var i = 0; i < typed.Length; i++)
        {
            var c = typed[i];
            if (c == '"') inQuotes = !inQuotes;
            if (!inQuotes && char.IsWhiteSpace(c)) start = i + 1;
        }
        return start;
    }

    private static string CommonPrefix(IReadOnlyList<string> items)
    {
        var prefix = items[0];
        foreach (var item in items)
        {
            var n = 0;
            while (n < prefix.Length && n < item.Length && char.ToLowerInvariant(prefix[n]) == char.ToLowerInvariant(item[n])) n++;
            prefix = prefix[..n];
        }
        return prefix;
    }

    // Up goes back through the entered lines, Down forward to an empty prompt.
    private void Recall(int step)
    {
        var history = Console.History;
        if (history.Count == 0) return;
        _historyIndex = Math.Clamp(_historyIndex + step, -1, history.Count - 1);
        _input!.Value = _historyIndex < 0 ? "" : history[history.Count - 1 - _historyIndex];
    }

    private void SetHint(string? text)
    {
        if (_hint is null) return;
        _hint.Text = text ?? "";
        _hint.EnableClass(HiddenClass, string.IsNullOrEmpty(text));
    }

    private void OnLineLogged(LogLine line)
    {
        if (_executing || Environment.CurrentManagedThreadId != _mainThread) return;
        foreach (var tag in LaterOutputTags)
        {
            if (!line.Text.StartsWith(tag, StringComparison.Ordinal)) continue;
            Append(line.Text, line.Level >= LogLevel.Warning ? "dev-console__line--failure" : null);
            return;
        }
    }

    private void Append(string text, string? kind)
    {
        if (_output is null) return;
        var label = new Label(text) { EnableRichText = false };
        label.AddClass("dev-console__line");
        if (kind is not null) label.AddClass(kind);
        _output.Add(label);
        while (_output.ChildCount > MaxLines) _output.RemoveAt(0);
        _output.ScrollTo(label);
    }
}
