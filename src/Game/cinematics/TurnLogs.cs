using System.Text;

namespace Quorv.Cinematics;

/// <summary>Stand-in: the text the campaign collects over a turn, shown by the campaign panel's logs page.</summary>
public sealed class TurnLogs
{
    private static TurnLogs? _instance;
    private readonly StringBuilder _text = new();

    public static TurnLogs Instance => _instance ??= new TurnLogs();

    public static void ResetStatics() => _instance = null;

    /// <summary>Appends the text, a line break and a tab.</summary>
    public void Add(string text) => _text.Append(text).Append('\n').Append('\t');

    public void Flush() => _text.Clear();

    public string GetString() => _text.ToString();
}
