namespace Quorv.UI;

// Least form of the banner's sticky and error styles, until the banner itself lands.
public partial class TopText
{
    public bool IsSticky { get; private set; }

    public bool IsError { get; private set; }

    public TopText WithError()
    {
        IsError = true;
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
