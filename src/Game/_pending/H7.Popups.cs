using Flaglings.Engine;

namespace Quorv.UI;

// Least form of the top text: without a popup manager there is no line to show it on.
public static partial class Popups
{
    public static TopText? GetText() => null;
}

/// <summary>A one-line message at the top of the screen.</summary>
public partial class TopText : Component
{
    public virtual void Show(string text)
    {
    }
}
