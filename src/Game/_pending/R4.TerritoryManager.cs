using Quorv.States;

namespace Quorv.Managers;

// Least form of the registration with a click handler, as the campaign start-up calls it.
public partial class TerritoryManager
{
    /// <summary>The click handler given to the last <see cref="Initialize(TerritoryClickHandler, bool)"/>.</summary>
    public TerritoryClickHandler? ClickHandler { get; private set; }

    /// <summary>Indexes the territories, keeps the click handler and, with fog, makes the fog painter.</summary>
    public void Initialize(TerritoryClickHandler clickHandler, bool enableFog)
    {
        Initialize(enableFog);
        ClickHandler = clickHandler;
    }
}
