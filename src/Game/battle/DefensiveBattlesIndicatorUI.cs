using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Quorv.Countries;

namespace Quorv.UI;

/// <summary>The map overlay that lists the battles in which the player defends, one button per battle.</summary>
public partial class DefensiveBattlesIndicatorUI : Component
{
    public GameObject? overlay;
    public BattleIndicatorMapUI[] battleButtons = [];

    private int _battleCount;
    private bool _shouldEnableCanvas;
    private List<Battle?> _battles = [];

    public Country? Country { get; private set; }

    /// <summary>
    /// Rebuilds when the set of battles changed since the last call, not only their number: one battle ending as
    /// another starts keeps the count and must still show the new one.
    /// </summary>
    public void Setup(Country player)
    {
        Country = player;
        var all = Battle.All ?? [];
        if (_battleCount == all.Count && _battles.SequenceEqual(all))
        {
            overlay?.SetActive(_shouldEnableCanvas);
            return;
        }

        overlay?.SetActive(false);
        foreach (var button in battleButtons) button?.GameObject.SetActive(false);
        var used = 0;
        foreach (var battle in all)
        {
            if (used >= battleButtons.Length) break;
            if (battle is null)
            {
                Log.Error("Null battle found!");
                continue;
            }

            if (!battle.IsDefender(player) || battleButtons[used] is not { } button) continue;
            button.SetBattle(battle);
            button.GameObject.SetActive(true);
            used++;
        }

        _shouldEnableCanvas = used > 0;
        overlay?.SetActive(_shouldEnableCanvas);
        _battleCount = all.Count;
        _battles = [.. all];
    }
}
