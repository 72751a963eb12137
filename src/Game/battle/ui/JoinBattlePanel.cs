/*
 * Shows one battle and passes the player's choices on to the game services. Setup stores the
 * battle and picks one of two states, choosing a side or taking part, then Refresh rebuilds the
 * icons and unit tiles and recomputes the power bar and loot. Joining goes through
 * GameAgentService, whose result either switches the state or shows an error. The screens for
 * adding units and calling friends receive Refresh as a callback, so their changes appear here.
 * Until Setup has run there is no battle, and the refresh methods and most buttons do nothing.
 */
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Combats;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Frameworks;
using Quorv.GameAgent;
using Quorv.Scenes;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>
/// The screen of a battle tapped on the map: both sides with their flags and units, the power balance and the loot,
/// and the player's actions (join a side, add units, call friends, resolve automatically, fight).
/// </summary>
public partial class JoinBattlePanel : Component
{
    /// <summary>
    /// Must match the float property that the bar's material reads, since it is looked up by name.
    /// </summary>
    public const string ValueProperty = "_Value";

    public Button? closeButton;
    public Button? addUnitButton;
    public Button? attackButton;
    public Button? autoResolveButton;
    public Text? unitComparisonTextMesh;
    public Button? joinAttackersButton;
    public Button? joinDefendersButton;
    public GameObject? joinSideStateObject;
    public GameObject? attackStateObject;
    public HorizontalLayoutGroup? attackersIconsHorizontalLayout;
    public HorizontalLayoutGroup? defendersIconsHorizontalLayout;
    public Image? powerComparisonImage;
    public Text? battleLootTextMesh;
    public RectTransform? battleLootIndicatorRect;
    public Button? callFriendsAttackerSideButton;
    public Button? callFriendsDefenderSideButton;
    public Transform? attackersIconsSpawnArea;
    public Transform? defendersIconsSpawnArea;
    public GameObject? attackerIconTemplate;
    public GameObject? defenderIconTemplate;
    public Transform? attackerUnitsSpawnArea;
    public Transform? defenderUnitsSpawnArea;
    public GameObject? attackerUnitTemplate;
    public GameObject? defenderUnitTemplate;
    public string startBattlePromptTitle = "";
    public string startBattlePromptDesc = "";
    public string putUnitsErrorTitle = "";
    public string putUnitsErrorDesc = "";

    /// <summary>The filled image in front of the bar that shows the same share, for a bar drawn without its material.</summary>
    public Image? powerComparisonFill;

    private Battle? _battle;
    /// <summary>
    /// Filled in Awake if the player's country exists by then; otherwise Setup tries again.
    /// </summary>
    public Country? player;

    public Battle? Battle => _battle;

    /// <summary>The attackers' share last written to the bar.</summary>
    public float PowerShare { get; private set; }

    protected override void Awake()
    {
        // The templates stay hidden and serve only as sources for clones, which is why Spawn
        // activates each copy itself.
        foreach (var template in new[] { attackerIconTemplate, defenderIconTemplate, attackerUnitTemplate, defenderUnitTemplate })
            template?.SetActive(false);
        player = PlayerController.Instance?.MyCountry;

        closeButton?.OnClick.AddListener(Close);
        addUnitButton?.OnClick.AddListener(AddUnits);
        joinAttackersButton?.OnClick.AddListener(() => Join("attackers"));
        joinDefendersButton?.OnClick.AddListener(() => Join("defenders"));
        callFriendsAttackerSideButton?.OnClick.AddListener(CallFriends);
        callFriendsDefenderSideButton?.OnClick.AddListener(CallFriends);
        autoResolveButton?.OnClick.AddListener(() =>
        {
            // The battle is captured at the tap, so the action run in the next frame resolves that
            // one even if the panel has been set up with another meanwhile.
            if (_battle is { } battle) UtilsClass.TriggerActionNextFrame(() => CombatPlayerAutoResolver.CreateAndResolve(battle));
        });
        attackButton?.OnClick.AddListener(Attack);
    }

    public void Setup(Battle battle)
    {
        _battle = battle;
        player ??= PlayerController.Instance?.MyCountry;
        // A player on either side gets the participant buttons. Anyone else may join only a side
        // that holds at least one country friendly to them, so both join buttons, one or neither
        // can appear.
        if (battle.IsAttacker(player) || battle.IsDefender(player))
        {
            ShowParticipantState();
        }
        else
        {
            SetActive(callFriendsAttackerSideButton, false);
            SetActive(callFriendsDefenderSideButton, false);
            joinSideStateObject?.SetActive(true);
            attackStateObject?.SetActive(false);
            SetActive(joinAttackersButton, battle.Attackers.Any(p => p.country?.Diplomacy.IsFriendly(player) == true));
            SetActive(joinDefendersButton, battle.Defenders.Any(p => p.country?.Diplomacy.IsFriendly(player) == true));
        }

        Refresh();
    }

    /// <summary>
    /// Rebuilds everything from the battle's current lists: the old clones are cleared first,
    /// otherwise each refresh would add a second set of flags and tiles.
    /// </summary>
    public void HandleSpawns()
    {
        if (_battle is not { } battle) return;
        SetBattleComparisonText();
        foreach (var (area, template) in new[]
                 {
                     (attackersIconsSpawnArea, attackerIconTemplate), (defendersIconsSpawnArea, defenderIconTemplate),
                     (attackerUnitsSpawnArea, attackerUnitTemplate), (defenderUnitsSpawnArea, defenderUnitTemplate),
                 })
            UnitCards.ClearExcept(area, template);

        var attackerIcons = Spawn(battle.Attackers, attackersIconsSpawnArea, attackerIconTemplate, attackerUnitsSpawnArea, attackerUnitTemplate);
        Spawn(battle.Defenders, defendersIconsSpawnArea, defenderIconTemplate, defenderUnitsSpawnArea, defenderUnitTemplate);

        // The attackers' flags read from the middle outwards: the creator stands next to the defenders.
        if (attackersIconsHorizontalLayout is not null) attackersIconsHorizontalLayout.Enabled = false;
        if (defendersIconsHorizontalLayout is not null) defendersIconsHorizontalLayout.Enabled = false;
        // Each icon moved to the front lands before the previous one, which reverses the list:
        // attackers A, B, C end up as C, B, A, with A nearest the middle. The layout groups are
        // off during the moves and come back on afterwards to arrange the final order.
        foreach (var icon in attackerIcons) icon.Transform.SetAsFirstSibling();
        if (attackersIconsHorizontalLayout is not null) attackersIconsHorizontalLayout.Enabled = true;
        if (defendersIconsHorizontalLayout is not null) defendersIconsHorizontalLayout.Enabled = true;
    }

    public void UpdateComparisonBar()
    {
        if (_battle is not { } battle) return;
        var attackers = battle.CalculateAttackersArmyPower();
        var defenders = battle.CalculateDefendersArmyPower();
        // Two sides without power are even, not undefined.
        PowerShare = attackers + defenders > 0f ? GameUtils.GetPlayerPowerNormalized(attackers, defenders) : 0.5f;
        // The share goes to both the material and the plain filled image, so the bar reads the
        // same whichever of them is drawn.
        if (powerComparisonImage?.Material is { } material) material.SetFloat(ValueProperty, PowerShare);
        if (powerComparisonFill is not null) powerComparisonFill.FillAmount = PowerShare;

        var territories = battle.Territories.Count;
        // Loot depends on the power and country counts of both sides as well as the territories,
        // so it has to be recomputed after anyone joins or adds units.
        var loot = BattleResolver.GetLootData(territories, attackers, defenders, battle.Attackers.Count, battle.Defenders.Count).totalLoot;
        if (battleLootTextMesh is not null) battleLootTextMesh.Value = Extensions.KFormat(loot);
        if (battleLootIndicatorRect is not null)
        {
            var size = battleLootIndicatorRect.SizeDelta;
            // Only the height changes, and the percentage is used directly as the size: a share of
            // 38 makes the indicator 38 units high.
            battleLootIndicatorRect.SizeDelta = new System.Numerics.Vector2(size.X, LootShare(loot, BattleResolver.CalculatePossibleMaxBattleLoot(territories)));
        }
    }

    /// <summary>The loot as a whole percentage of the most the territories could give, halves to even, within 0..100.</summary>
    public static float LootShare(float loot, float maxLoot)
    {
        // Without this guard, a battle with nothing to win would divide by zero. Otherwise loot 30
        // of 80 is 37.5 and gives 38, while 50 of 400 is 12.5 and gives 12, as halves go to the
        // even number.
        if (maxLoot <= 0f) return 0f;
        var share = Math.Round((double)(loot / maxLoot * 100f), MidpointRounding.ToEven);
        return (float)Math.Clamp(share, 0.0, 100.0);
    }

    public void SetBattleComparisonText()
    {
        if (_battle is not { } battle || unitComparisonTextMesh is null) return;
        // Countries come first and their units in brackets: two attackers with 5 units against one
        // defender with 3 reads "2 (5) vs. 1 (3)".
        unitComparisonTextMesh.Value = string.Format(CultureInfo.InvariantCulture, "{0} ({1}) vs. {2} ({3})",
            battle.Attackers.Count, battle.GetAttackerUnitsCount(), battle.Defenders.Count, battle.GetDefenderUnitsCount());
    }

    public void ShowJoinBattleError(GameAgentActionResult result)
    {
        // Only the missing-units code has its own text; any other failure falls back to the
        // general message.
        var key = result.Code == "player_has_no_units" ? "no_units" : "you_cant_join_battle";
        Popups.GetText()?.WithError().Show(Texts.Get(key, "errors"));
    }

    public void ShowStartBattleError(GameAgentActionResult result)
    {
        // A code other than these two shows nothing to the player.
        if (result.Code == "battle_units_required") ShowPutUnitsError();
        else if (result.Code == "save_failed") Popups.GetText()?.WithError().Show(Texts.Get("battle_not_saved", "errors"));
    }

    private void Refresh()
    {
        HandleSpawns();
        UpdateComparisonBar();
    }

    /// <summary>
    /// Reached from Setup for a player already in the battle and from Join right after a successful
    /// join. Friends can be called only to the player's own side, so exactly one of the two call
    /// buttons is shown.
    /// </summary>
    private void ShowParticipantState()
    {
        attackStateObject?.SetActive(true);
        joinSideStateObject?.SetActive(false);
        var attacking = _battle?.IsOffensiveBattleRegardingPlayer() == true;
        SetActive(callFriendsAttackerSideButton, attacking);
        SetActive(callFriendsDefenderSideButton, !attacking);
    }

    /// <summary>
    /// Returns only the flag icons, in the order of the side's list, because HandleSpawns needs
    /// them to reverse the attackers. Unit tiles are created on the way and carry their owner's
    /// flag, so units of several countries can be told apart in one area.
    /// </summary>
    private List<GameObject> Spawn(List<BattleParticipant> side, Transform? iconArea, GameObject? iconTemplate, Transform? unitArea, GameObject? unitTemplate)
    {
        var icons = new List<GameObject>();
        foreach (var participant in side)
        {
            var flag = participant.country?.Data?.Icon;
            if (iconTemplate is not null)
            {
                var icon = GameObject.Instantiate(iconTemplate, iconArea);
                if (icon.GetComponent<Image>() is { } image) image.Sprite = flag;
                icon.SetActive(true);
                icons.Add(icon);
            }

            // The flag above is already made, so a missing unit template costs only the tiles.
            if (unitTemplate is null) continue;
            foreach (var unit in participant.units)
            {
                var tile = GameObject.Instantiate(unitTemplate, unitArea);
                if (tile.Transform.Find("Belongs Icon")?.GameObject.GetComponent<Image>() is { } belongs) belongs.Sprite = flag;
                var shown = unit;
                tile.GetComponent<Units.UnitVisual>()?.Setup(unit, unit.upgradeLevel, true, _ =>
                {
                    UnitInformationPanel.Open(shown);
                    AudioManager.Play(SoundCategory.UI, "click2");
                });
                tile.SetActive(true);
            }
        }

        return icons;
    }

    private void AddUnits()
    {
        if (_battle is not { } battle) return;
        // Special battles have a fixed line-up, so the transfer screen is not opened for them.
        if (battle.MetaBattleData.isSpecialBattle)
        {
            Popups.GetText()?.WithError().Show(Texts.Get("you_cant_join_battle", "errors"));
            return;
        }

        if (player is not null) BattlePanelSlots.OpenTransferUnits(player, battle, Refresh);
    }

    private void Join(string side)
    {
        // The panel changes state only after the service reports success; on failure the join
        // buttons stay, so the player can try again.
        var result = GameAgentService.EnsurePlayerJoinedBattle(_battle, player, side);
        if (!result.Success)
        {
            ShowJoinBattleError(result);
            return;
        }

        ShowParticipantState();
        Refresh();
    }

    private void CallFriends()
    {
        // Checks that the scene can be appended before doing so; the panel is looked up in the
        // load callback, since it exists only once the scene is in.
        if (_battle is not { } battle || SceneGetter.Scenes?.battleCallUI is not { } scene || !SceneLoader.CanAppend(scene)) return;
        SceneLoader.Append(scene, () => BattlePanelSlots.FindIn<BattleCallPanel>(scene)?.Setup(battle, Refresh));
    }

    private void Attack()
    {
        if (_battle is not { } battle || battle.GetParticipant(player) is not { } participant) return;
        // Stops the player only when units are available but none were put in: 0 in battle with 4
        // in the army shows the error, while 0 and 0 goes on to the prompt, where StartBattle has
        // the final say.
        if (participant.units.Count == 0 && player!.Army.UnitCount > 0)
        {
            ShowPutUnitsError();
            return;
        }

        PopupUtils.PromptShow(startBattlePromptTitle, startBattlePromptDesc, () =>
        {
            var result = GameAgentService.StartBattle(battle, false, false);
            if (!result.Success) ShowStartBattleError(result);
        });
    }

    private void ShowPutUnitsError() => Popups.Get<ErrorPopupBox>()?.WithTitle(putUnitsErrorTitle).WithDesc(putUnitsErrorDesc).Show();

    private static void Close()
    {
        if (SceneGetter.Scenes is not { } scenes) return;
        SceneLoader.Remove(scenes.joinBattleUI);
        // The transfer screen can be opened from this panel, so it is removed too rather than left
        // standing without it.
        SceneLoader.Remove(scenes.transferUnitsUI);
    }

    private static void SetActive(Button? button, bool active) => button?.GameObject.SetActive(active);
}
