using Quorv.States;

namespace Quorv.Managers;

// Least form of the registration with a click handler, as the campaign start-up calls it.
public partial class TerritoryManager
{
    /// <summary>The click handler given to the last <see cref="Initialize(TerritoryClickHandler, bool)"/>.</summary>
    public TerritoryClickHandler? ClickHandler { get; private set; }

    /// <summary>Indexes the territories and keeps the click handler. The fog of war comes with the map renderer.</summary>
    public void Initialize(TerritoryClickHandler clickHandler, bool enableFog)
    {
        Initialize();
        ClickHandler = clickHandler;
    }
}
