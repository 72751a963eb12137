using Quorv.States;

namespace Quorv.Managers;

// The campaign start-up hands the territory manager its click handler with the fog option.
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
