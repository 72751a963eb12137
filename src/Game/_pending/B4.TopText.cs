namespace Quorv.UI;

public partial class TopText
{
    /// <summary>The banner shows as an error.</summary>
    public bool IsError { get; private set; }

    public TopText WithError()
    {
        IsError = true;
        return this;
    }
}
