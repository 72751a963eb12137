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

/// <summary>The defensive-battle overlay made in code: a column of flag buttons, one per battle it can show.</summary>
public static class DefensiveBattlesIndicatorScreen
{
    public const int DefaultButtonCount = 6;

    /// <summary>Under <paramref name="parent"/> (the map interface), anchored at its left edge, hidden until a battle needs it.</summary>
    public static DefensiveBattlesIndicatorUI Build(Transform parent, int buttons = DefaultButtonCount)
    {
        var holder = UIKit.Box("DefensiveBattlesIndicator", parent, new System.Numerics.Vector2(0, 0.5f), new System.Numerics.Vector2(84, 84 * buttons));
        var indicator = holder.GameObject.AddComponent<DefensiveBattlesIndicatorUI>();
        var overlay = UIKit.Box("Overlay", holder.Transform, UIKit.Center, new System.Numerics.Vector2(84, 84 * buttons));
        var layout = overlay.GameObject.AddComponent<Flaglings.Engine.UI.Canvas.VerticalLayoutGroup>();
        layout.Spacing = 6;
        layout.ChildControlHeight = false;
        layout.ChildControlWidth = false;
        layout.ChildForceExpandHeight = false;
        indicator.overlay = overlay.GameObject;
        indicator.battleButtons = Enumerable.Range(0, buttons).Select(i =>
        {
            var button = UIKit.Button("BattleIndicator" + i, overlay.Transform, UIKit.Top, new System.Numerics.Vector2(76, 76), System.Numerics.Vector2.Zero, "",
                UIKit.Palette.Danger);
            var marker = button.GameObject.AddComponent<BattleIndicatorMapUI>();
            marker.button = button;
            marker.enemyCountryIconImage = UIKit.Icon("EnemyIcon", button.Transform, UIKit.Center, new System.Numerics.Vector2(60, 60));
            button.GameObject.SetActive(false);
            return marker;
        }).ToArray();
        UIKit.PinPivots(holder.Transform);
        overlay.GameObject.SetActive(false);
        return indicator;
    }
}
