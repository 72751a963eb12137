using Flaglings.Engine;

namespace Quorv.UI;

// Least form of the banner's sticky and error styles, until the banner itself lands.
public partial class TopText
{
    public static readonly Color ErrorColor = new(1f, 0f, 0f, 1f);
    public static readonly Color NeutralColor = new(1f, 1f, 1f, 1f);

    public bool IsSticky { get; private set; }

    public Color TextColor { get; private set; } = NeutralColor;

    public TopText WithError()
    {
        TextColor = ErrorColor;
        return this;
    }

    public void ShowSticky(string text)
    {
        Show(text);
        IsSticky = true;
    }

    public void HideSticky()
    {
        if (!IsSticky) return;
        IsSticky = false;
        Show("");
    }
}
