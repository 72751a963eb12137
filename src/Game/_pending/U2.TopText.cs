namespace Quorv.UI;

/// <summary>The one-line message at the top of the screen.</summary>
public partial class TopText
{
    public static TopText Instance { get; private set; } = new();

    public string Text { get; private set; } = "";

    public void Show(string text) => Text = text ?? "";

    public static void ResetStatics() => Instance = new();
}

public static partial class Popups
{
    public static TopText GetText() => TopText.Instance;
}
