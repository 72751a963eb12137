using Quorv.Countries;
using Quorv.Managers;
using Quorv.Map;
using Quorv.Utils;

namespace Quorv.Territories;

/// <summary>
/// The fog of war: territories friendly to the player are clear, those on the player's outer border lightly
/// darkened, all others dark. Draws once when the campaign is ready, then on request.
/// </summary>
public class TerritoryFogHandler
{
    private readonly TerritoryManager _territoryManager;
    private Country? _player;

    public TerritoryFogHandler(TerritoryManager territoryManager)
    {
        _territoryManager = territoryManager ?? throw new ArgumentNullException(nameof(territoryManager));
        _territoryManager.FogRepaint = Draw;
        CampaignInitializer.OnInitializeComplete += OnInitializeComplete;
    }

    /// <summary>The player's country at the last draw.</summary>
    public Country? Player => _player;

    /// <summary>Sets every territory's fog level and repaints its owner colour, then uploads once.</summary>
    public void Draw()
    {
        _player = CampaignManager.PlayerCountry;
        var border = _player is null ? [] : new HashSet<Territory>(_player.GetBordersOutside());
        foreach (var territory in TerritoryManager.GetAll())
        {
            var level = territory.IsFriendly() ? 0 : border.Contains(territory) ? 1 : 2;
            if (territory.Graphics is not { } graphics) continue;
            graphics.SetFogColor(level);
            graphics.SetOwnerColorWithoutApply();
        }

        MapRenderer.ApplyTexture();
    }

    private void OnInitializeComplete(object? sender, EventArgs e)
    {
        CampaignInitializer.OnInitializeComplete -= OnInitializeComplete;
        Draw();
    }
}
