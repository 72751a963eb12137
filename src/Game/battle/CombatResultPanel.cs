using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI.Canvas;
using Quorv.Ads;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Entities;
using Quorv.Scenes;
using Quorv.UI.Units;
using Quorv.Utils;
using Color = Flaglings.Engine.Color;

namespace Quorv.UI;

/// <summary>
/// The outcome of one of the player's battles: the title and the money won or lost, then both sides' casualties
/// with a tile per lost unit and the winners' flags. It can revive the player's side's lost units, and its last
/// button hands control back to whoever opened it.
/// </summary>
public class CombatResultPanel : Component
{
    public const string CombatTable = "combat";
    public const string InfosTable = "infos";

    public GameObject? gainsLostPanelObject, casualtiesPanelObject;
    public Text? winLostLabelTextMesh;
    public CostsAreaLayout? gainsLostArea;
    public Button? winLostPanelOkButton;
    public Text? leftCasualtyTotal, leftCasualtyDead, leftCasualtyRemaining;
    public Text? rightCasualtyTotal, rightCasualtyDead, rightCasualtyRemaining;
    public Button? casualtiesOkButton, reviveButton;
    public GameObject? leftDeadUnitTemplate, leftDeadUnitParent, rightDeadUnitTemplate, rightDeadUnitParent;
    public GameObject? winnerIconTemplate, winnerIconParent;
    public List<UnitVisual> attackerLostUnitsVisuals = [];
    public List<UnitVisual> defenderLostUnitsVisuals = [];

    /// <summary>The money shown on the first page, as an integer.</summary>
    public int ShownMoney { get; private set; }

    public bool PlayerWon { get; private set; }

    /// <summary>The battle form: after an automatic resolution the result is already applied to the campaign.</summary>
    public void Setup(Country player, BattleResult result, Action? onFinished)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(result);
        var won = result.winners.Contains(player);
        Begin(won, onFinished, () => ReviveUnits(result, won));
        foreach (var winner in result.winners) AddWinnerIcon(winner.Data);
        ShowCounts(result.attackersLostUnits.Values, result.attackersRemainingUnits.Values, result.defendersLostUnits.Values, result.defendersRemainingUnits.Values);
        foreach (var (country, units) in result.attackersLostUnits) AddTiles(country.Data, units, left: true);
        foreach (var (country, units) in result.defendersLostUnits) AddTiles(country.Data, units, left: false);
        var money = won ? result.winnersEarnings.GetValueOrDefault(player) : result.losersExpenses.GetValueOrDefault(player);
        Finish(won, money, playDrum: false);
    }

    /// <summary>The fight's result the panel shows last, and what closing it runs.</summary>
    public CombatResult? Result { get; private set; }

    public Action? OnFinished { get; private set; }

    /// <summary>The combat form: the fight's result, which the campaign applies once the panel is closed.</summary>
    public void Setup(CountryData? player, CombatResult result, Action? onFinished)
    {
        ArgumentNullException.ThrowIfNull(result);
        Result = result;
        OnFinished = onFinished;
        // Without a known player (a test battle) the panel reads as a loss with no money line.
        var won = player is not null && result.winners.Contains(player);
        Begin(won, onFinished, () => ReviveAllCombatScene(result, won));
        foreach (var winner in result.winners) AddWinnerIcon(winner);
        ShowCounts(result.attackersLostUnits.Values, result.attackersRemainingUnits.Values, result.defendersLostUnits.Values, result.defendersRemainingUnits.Values);
        foreach (var (country, units) in result.attackersLostUnits) AddTiles(country, units, left: true);
        foreach (var (country, units) in result.defendersLostUnits) AddTiles(country, units, left: false);
        var money = player is null ? 0 : won ? result.winnersEarnings.GetValueOrDefault(player) : result.losersExpenses.GetValueOrDefault(player);
        Finish(won, money, playDrum: true);
    }

    /// <summary>Gives the player's side's lost units back to their armies, once; gives how many came back.</summary>
    public int ReviveUnits(BattleResult result, bool playerWon)
    {
        if (result.isSpecialBattle) return RefuseRevive();
        var attackers = PlayerIsAttacker(result.winnerSide == BattleResult.WinnerSide.Attackers, playerWon);
        HideSide(attackers);
        var lost = attackers ? result.attackersLostUnits : result.defendersLostUnits;
        var count = 0;
        foreach (var (country, units) in lost)
        {
            foreach (var unit in units.ToList())
            {
                country.Army.AddUnit(unit);
                units.Remove(unit);
                count++;
            }
        }

        ShowRevived(count);
        return count;
    }

    /// <summary>Moves the player's side's lost units to its remaining units in the same result; gives how many moved.</summary>
    public int ReviveAllCombatScene(CombatResult result, bool playerWon)
    {
        if (result.isSpecialBattle) return RefuseRevive();
        var attackers = PlayerIsAttacker(result.winnerSide == CombatResult.WinnerSide.Attackers, playerWon);
        HideSide(attackers);
        var lost = attackers ? result.attackersLostUnits : result.defendersLostUnits;
        var remaining = attackers ? result.attackersRemainingUnits : result.defendersRemainingUnits;
        var count = 0;
        foreach (var (country, units) in lost)
        {
            foreach (var unit in units.ToList())
            {
                units.Remove(unit);
                if (!remaining.TryGetValue(country, out var kept)) remaining[country] = kept = [];
                kept.Add(unit);
                count++;
            }
        }

        ShowRevived(count);
        return count;
    }

    public static void TryShowVictoryInterstitialOnClose(bool playerWon)
    {
        if (!playerWon || CombatSessionContext.Current is { suppressInterstitialAds: true }) return;
        AdsManager.Instance?.TryShowBattleResultInterstitial();
    }

    private void Begin(bool won, Action? onFinished, Action revive)
    {
        PlayerWon = won;
        attackerLostUnitsVisuals = [];
        defenderLostUnitsVisuals = [];
        leftDeadUnitTemplate?.SetActive(false);
        rightDeadUnitTemplate?.SetActive(false);
        winnerIconTemplate?.SetActive(false);
        Wire(winLostPanelOkButton, () =>
        {
            gainsLostPanelObject?.SetActive(false);
            casualtiesPanelObject?.SetActive(true);
        });
        Wire(casualtiesOkButton, () =>
        {
            TryShowVictoryInterstitialOnClose(won);
            // Asked before the completion, whose return to the campaign may replace every scene first.
            if (SceneGetter.Scenes?.combatResultUI is { } scene) SceneLoader.Remove(scene);
            onFinished?.Invoke();
        });
        Wire(reviveButton, () => revive());
    }

    private void Finish(bool won, float money, bool playDrum)
    {
        if (winLostLabelTextMesh is not null)
        {
            winLostLabelTextMesh.Value = Texts.Get(won ? "you_won" : "you_lost", CombatTable);
            winLostLabelTextMesh.Color = won ? new Color(0f, 1f, 0f, 1f) : new Color(1f, 0f, 0f, 1f);
        }

        // A player with no entry (an ally that joined late, a side without earnings) neither won nor lost money.
        ShownMoney = (int)money;
        gainsLostArea?.Setup([new Cost(CostType.Money, ShownMoney)], colourByAffordability: false);
        if (playDrum) AudioManager.Play(SoundCategory.UI, "drum");
        gainsLostPanelObject?.SetActive(true);
    }

    private static void Wire(Button? button, Action action)
    {
        if (button is null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    private void AddWinnerIcon(CountryData winner)
    {
        if (winnerIconTemplate is null) return;
        var icon = GameObject.Instantiate(winnerIconTemplate, winnerIconParent?.Transform);
        if (icon.GetComponent<Image>() is { } image) image.Sprite = winner.Icon;
        icon.SetActive(true);
    }

    private static int Count(IEnumerable<List<UnitDeploy>> lists) => lists.Sum(l => l.Count);

    private void ShowCounts(IEnumerable<List<UnitDeploy>> al, IEnumerable<List<UnitDeploy>> ar, IEnumerable<List<UnitDeploy>> dl, IEnumerable<List<UnitDeploy>> dr)
    {
        int aLost = Count(al), aKept = Count(ar), dLost = Count(dl), dKept = Count(dr);
        SetText(leftCasualtyTotal, aKept + aLost);
        SetText(leftCasualtyDead, aLost);
        SetText(leftCasualtyRemaining, aKept);
        SetText(rightCasualtyTotal, dKept + dLost);
        SetText(rightCasualtyDead, dLost);
        SetText(rightCasualtyRemaining, dKept);
    }

    private static void SetText(Text? text, int value)
    {
        if (text is not null) text.Value = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void AddTiles(CountryData country, List<UnitDeploy> units, bool left)
    {
        var template = left ? leftDeadUnitTemplate : rightDeadUnitTemplate;
        var parent = left ? leftDeadUnitParent : rightDeadUnitParent;
        if (template is null) return;
        foreach (var unit in units)
        {
            var tile = GameObject.Instantiate(template, parent?.Transform);
            var visual = tile.GetOrAddComponent<UnitVisual>();
            (left ? attackerLostUnitsVisuals : defenderLostUnitsVisuals).Add(visual);
            foreach (var child in tile.Transform.Children)
                if (child.Name == "Icon" && child.GameObject.GetComponent<Image>() is { } icon)
                    icon.Sprite = country.Icon;
            visual.Setup(unit, unit.upgradeLevel, showOwner: true, onClick: null);
            tile.SetActive(true);
        }
    }

    // The player's side is the winners' when the player won, the losers' otherwise.
    private static bool PlayerIsAttacker(bool attackersWon, bool playerWon) => attackersWon == playerWon;

    private void HideSide(bool attackers)
    {
        foreach (var visual in attackers ? attackerLostUnitsVisuals : defenderLostUnitsVisuals)
            visual.OrNull()?.GameObject.SetActive(false);
        if ((attackers ? leftCasualtyDead : rightCasualtyDead) is { } dead) dead.Value = "0";
    }

    // A bare red strip told the player nothing: the refusal says why.
    private static int RefuseRevive()
    {
        Popups.GetText()?.WithError().Show(Texts.Get("special_battle_no_revive", "errors"));
        return 0;
    }

    private static void ShowRevived(int count)
    {
        var description = Texts.Count("revived_units", InfosTable, count, new Dictionary<string, object> { ["count"] = count });
        if (Popups.Get<InfoPopupBox>() is { } box) box.WithTitle(Texts.Get("revive", CombatTable)).WithDesc(description).Show();
        else Log.Info($"[CombatResultPanel] {description}");
    }
}
