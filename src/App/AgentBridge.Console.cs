using Quorv.Console;

namespace Flaglings.App;

// The developer console opened, closed and typed into for scripts, as the backquote key and the prompt do; only
// in a game started with --dev-console, as for a player.
public sealed partial class AgentBridge
{
    public const string ConsoleCommand = "console";

    private static readonly string[] ConsoleActions = ["open", "close", "run"];

    private sealed record ConsoleReply(string Action, bool Success, string Message, bool Open, IReadOnlyList<string> Output);

    private static ConsoleReply DevConsole(Args a)
    {
        var action = a.String("action") ?? "open";
        if (!ConsoleActions.Contains(action))
            throw new ArgsException($"\"action\" must be one of {string.Join(", ", ConsoleActions)}.");
        if (DevConsoleView.Instance is not { } view)
            return new ConsoleReply(action, false, "The developer console is there only when the game starts with --dev-console.", false, []);
        IReadOnlyList<string> output = [];
        switch (action)
        {
            case "open":
                view.Console.Open();
                break;
            case "close":
                view.Console.Close();
                break;
            default:
                var line = a.String("line");
                if (string.IsNullOrWhiteSpace(line)) throw new ArgsException("\"line\" must hold the command line to run.");
                view.Console.Open();
                output = view.Run(line);
                break;
        }
        // A run that the console refused or that threw is no success, whatever the bridge itself managed.
        var failure = output.FirstOrDefault(DevConsoleView.IsFailure);
        return new ConsoleReply(action, failure is null, failure ?? DevConsoleView.DoneLine, view.IsOpen, output);
    }
}
