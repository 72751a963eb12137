using Quorv.Countries;
using Quorv.UI;

namespace Quorv.Diplomacy;

/// <summary>
/// An act one country does to another. It takes effect when triggered and may collect popup boxes on the way,
/// which the caller shows afterwards.
/// </summary>
public abstract class DiplomaticAction
{
    protected DiplomaticAction(Country source, Country target)
    {
        this.source = source;
        this.target = target;
    }

    public Country source;
    public Country target;
    public readonly List<PopupBox> popupBoxes = [];

    public abstract void OnTrigger();

    public void Trigger() => OnTrigger();

    /// <summary>Hands the collected boxes to the source's controller, in order, and forgets them.</summary>
    public void ExecutePopups()
    {
        var boxes = popupBoxes.ToList();
        popupBoxes.Clear();
        foreach (var box in boxes) source.Controller?.AddPopupToShow(box);
    }
}
