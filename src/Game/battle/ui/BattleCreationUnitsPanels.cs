/*
 * Rebuilds the unit list of one side of a battle each time its tab is pressed. InjectBattle must
 * run first, because OnTabPressed does nothing until a battle is held. OnTabPressed then records
 * the tab, picks the matching participants and hands them to Fill, which clears that side's list
 * and clones its template once per unit. Refresh replays the recorded tab, so the lists follow the
 * battle only when one of these calls is made.
 */
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.UI.Units;

namespace Quorv.UI;

/// <summary>The tabs of the battle creation screen listing the units of each side: the player's, allies', puppets', enemies'.</summary>
public partial class BattleCreationUnitsPanels : Component
{
    public const int MyUnitsTab = 1;
    public const int AllyUnitsTab = 2;
    public const int PuppetUnitsTab = 3;
    public const int EnemyUnitsTab = 5;

    public GameObject? myUnitTemplate;
    public Transform? myUnitSpawnParent;
    public GameObject? allyUnitTemplate;
    public Transform? allyUnitSpawnParent;
    public GameObject? puppetUnitTemplate;
    public Transform? puppetUnitSpawnParent;
    public GameObject? enemyUnitTemplate;
    public Transform? enemyUnitSpawnParent;

    private Country? _player;
    private Battle? _battle;
    /// <summary>
    /// Stays 0 until a known tab is pressed with a battle set; Refresh then passes 0, which matches
    /// no case and rebuilds nothing.
    /// </summary>
    private int _shownTab;

    protected override void Awake()
    {
        foreach (var template in new[] { myUnitTemplate, allyUnitTemplate, puppetUnitTemplate, enemyUnitTemplate }) template?.SetActive(false);
    }

    public void InjectBattle(Battle battle)
    {
        _battle = battle;
        _player = PlayerController.Instance?.MyCountry;
    }

    /// <summary>1 my units, 2 ally units, 3 puppet units, 5 enemy units; any other index leaves the lists as they are.</summary>
    public void OnTabPressed(int index)
    {
        // A press without a battle is dropped before the tab is recorded, so a later Refresh will
        // not replay it.
        if (_battle is not { } battle) return;
        if (index is MyUnitsTab or AllyUnitsTab or PuppetUnitsTab or EnemyUnitsTab) _shownTab = index;
        switch (index)
        {
            case MyUnitsTab:
                Fill(myUnitSpawnParent, myUnitTemplate, battle.GetParticipant(_player) is { } own ? [own] : []);
                break;
            case AllyUnitsTab:
                // With no player country the comparison with true fails, so the ally and puppet
                // lists come out empty instead of throwing.
                Fill(allyUnitSpawnParent, allyUnitTemplate, battle.Attackers.Where(p => p.country != _player && _player?.Diplomacy.IsAlly(p.country) == true));
                break;
            case PuppetUnitsTab:
                Fill(puppetUnitSpawnParent, puppetUnitTemplate, battle.Attackers.Where(p => _player?.Diplomacy.IsPuppet(p.country) == true));
                break;
            case EnemyUnitsTab:
                Fill(enemyUnitSpawnParent, enemyUnitTemplate, battle.Defenders);
                break;
        }
    }

    /// <summary>Lists the tab on screen again, after units joined the battle.</summary>
    public void Refresh() => OnTabPressed(_shownTab);

    /// <summary>
    /// Clears before checking the template, so a missing template still empties the list. Clones of
    /// the sleeping template are switched on only after Setup has filled them.
    /// </summary>
    private static void Fill(Transform? parent, GameObject? template, IEnumerable<BattleParticipant> participants)
    {
        UnitCards.ClearExcept(parent, template);
        if (template is null) return;
        foreach (var participant in participants.ToList())
        foreach (var unit in participant.units)
        {
            var card = GameObject.Instantiate(template, parent);
            if (card.Transform.Find("Icon")?.GameObject.GetComponent<Image>() is { } icon) icon.Sprite = participant.country?.Data?.Icon;
            card.GetComponent<UnitVisual>()?.Setup(unit, unit.upgradeLevel, true, null);
            card.SetActive(true);
        }
    }
}
