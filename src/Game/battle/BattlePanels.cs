/*
 * Drives the two screens on which the player gathers countries for a battle: one while the battle
 * is being set up, one for a battle that already exists. In both, Awake finds the player and wires
 * the buttons, and Setup must follow it, because Awake empties the slot list that Setup fills with
 * one call slot per friend. A slot reports its answer through a callback. The creation screen
 * notes the answer in the battle's meta data and refreshes its totals, while the call screen adds
 * the friend to the battle itself. Filtering, calling everyone and opening the unit picker are
 * shared static helpers that work on the slot list.
 */
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Scenes;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>
/// The set-up screen of a battle the player attacks with: both sides, units from the army, calls to friends, the
/// units of every side by tab, and the confirmation.
/// </summary>
public partial class BattleCreationPanel : Component
{
    public Button? closeButton;
    public Button? createBattleButton;
    public Button? addUnitsButton;
    public Button? showAlliesButton;
    public Button? showPuppetsButton;
    public Button? callAllFriendsButton;
    public Image? leftIconImage;
    public Image? rightIconImage;
    public GameObject? countrySlotTemplate;
    public Transform? slotParent;
    public GameObject? enemyJoinedTemplate;
    public Transform? enemyJoinedSpawnParent;
    public Text? enemyFriendsCountTextMesh;
    public Text? enemyTotalUnitsCountTextMesh;
    public Text? ourTotalUnitsCountTextMesh;
    public Text? allyTotalUnitsCountTextMesh;
    public Text? puppetsTotalUnitsCountTextMesh;
    public BattleCreationUnitsPanels? unitsPanels;

    /// <summary>
    /// The slots in the order of the player's friends. The filters switch slots off without
    /// removing them, so a later filter can bring them back.
    /// </summary>
    public List<CallFriendCountrySlot> callSlotList = [];
    public Country? player;
    /// <summary>
    /// Null until Setup runs; the handlers that change the battle check for that first.
    /// </summary>
    public Battle? battle;

    public Battle? Battle => battle;

    protected override void Awake()
    {
        player = PlayerController.Instance?.MyCountry;
        callSlotList = [];
        // The templates stay hidden and serve for cloning; Setup switches on the clones.
        countrySlotTemplate?.SetActive(false);
        enemyJoinedTemplate?.SetActive(false);
        closeButton?.OnClick.AddListener(Close);
        createBattleButton?.OnClick.AddListener(CreateBattle);
        addUnitsButton?.OnClick.AddListener(AddUnits);
        callAllFriendsButton?.OnClick.AddListener(CallAllFriends);
        // The lambda reads the list and the player when pressed, so a player found as late as
        // Setup still counts.
        showAlliesButton?.OnClick.AddListener(() => BattlePanelSlots.ShowAllies(callSlotList, player));
        showPuppetsButton?.OnClick.AddListener(() => BattlePanelSlots.ShowPuppets(callSlotList, player));
    }

    /// <summary>
    /// Fills the screen for one battle. Slots and enemy entries are added to what is there, not
    /// replaced, so a second call on the same panel would show them twice.
    /// </summary>
    public void Setup(Battle battle)
    {
        this.battle = battle;
        player ??= PlayerController.Instance?.MyCountry;
        unitsPanels?.InjectBattle(battle);
        unitsPanels?.OnTabPressed(BattleCreationUnitsPanels.MyUnitsTab);
        if (leftIconImage is not null) leftIconImage.Sprite = player?.Data?.Icon;
        // The first defender stands for the whole enemy side; without defenders the icon is
        // emptied.
        if (rightIconImage is not null) rightIconImage.Sprite = battle.Defenders.Count > 0 ? battle.Defenders[0].country?.Data?.Icon : null;

        // Without a player the list is empty and no slots are made.
        foreach (var friend in player?.Diplomacy.GetFriends() ?? [])
        {
            if (countrySlotTemplate is null) break;
            var slot = GameObject.Instantiate(countrySlotTemplate, slotParent).GetComponent<CallFriendCountrySlot>();
            if (slot is null) continue;
            callSlotList.Add(slot);
            var country = friend;
            // The slot answers later, so the callback carries the friend's country along with it.
            slot.Setup(this, country, battle, (accepted, units) => OnFriendAnswered(country, accepted, units));
            slot.GameObject.SetActive(true);
        }

        foreach (var defender in battle.Defenders)
        {
            if (enemyJoinedTemplate is null) break;
            var entry = GameObject.Instantiate(enemyJoinedTemplate, enemyJoinedSpawnParent);
            BattlePanelSlots.ShowCountry(entry, defender.country?.Data);
            entry.SetActive(true);
        }

        // Counts defending countries, the one shown by the right icon included, not their units.
        if (enemyFriendsCountTextMesh is not null) enemyFriendsCountTextMesh.Value = battle.Defenders.Count.ToString(CultureInfo.InvariantCulture);
        SetUnitCountTexts();
    }

    /// <summary>The four unit totals: the defenders', the player's own, its allies' and its puppets'.</summary>
    public void SetUnitCountTexts()
    {
        if (battle is null) return;
        var enemy = battle.Defenders.Sum(p => p.units.Count);
        // An attacker falls into the first group that fits, so an ally that is also a puppet
        // counts as an ally. With 4 units of the player, allies with 3 and 2 and a puppet with 5,
        // the texts show 4, 5 and 5. A country that is none of these adds to no total.
        int own = 0, allies = 0, puppets = 0;
        foreach (var attacker in battle.Attackers)
        {
            if (attacker.country == player) own = attacker.units.Count;
            else if (player?.Diplomacy.IsAlly(attacker.country) == true) allies += attacker.units.Count;
            else if (player?.Diplomacy.IsPuppet(attacker.country) == true) puppets += attacker.units.Count;
        }

        SetNumber(enemyTotalUnitsCountTextMesh, enemy);
        SetNumber(ourTotalUnitsCountTextMesh, own);
        SetNumber(allyTotalUnitsCountTextMesh, allies);
        SetNumber(puppetsTotalUnitsCountTextMesh, puppets);
    }

    /// <summary>
    /// Records the answer in the battle's meta data. The units passed in go to the popup alone;
    /// nothing here adds them to the battle.
    /// </summary>
    private void OnFriendAnswered(Country friend, bool accepted, List<UnitDeploy>? units)
    {
        if (battle is null) return;
        var meta = battle.MetaBattleData;
        if (accepted)
        {
            // The check keeps a friend from being listed twice if the answer comes again.
            if (!meta.acceptedToJoin.Contains(friend)) meta.acceptedToJoin.Add(friend);
            RefreshUnits();
            DiploPopupUtils.ShowJoinedBattlePopup(friend.Data, units ?? []);
        }
        else
        {
            if (!meta.declinedToJoin.Contains(friend)) meta.declinedToJoin.Add(friend);
            AudioManager.Play(SoundCategory.UI, "error");
        }
    }

    /// <summary>
    /// Opens the unit picker for the player's side. A special battle has fixed units, so it gets an
    /// error popup instead.
    /// </summary>
    private void AddUnits()
    {
        if (battle is null) return;
        if (battle.MetaBattleData.isSpecialBattle)
        {
            Popups.GetText()?.WithError().Show(Texts.Get("special_battle_fixed", "errors"));
            return;
        }

        if (player is null) return;
        // The refresh is handed over as the picker's accept callback, so the totals and the open
        // tab follow the new units.
        BattlePanelSlots.OpenTransferUnits(player, battle, RefreshUnits);
    }

    // The totals and the unit tab on screen, which otherwise keeps the list it showed before the units came.
    private void RefreshUnits()
    {
        SetUnitCountTexts();
        unitsPanels?.Refresh();
    }

    /// <summary>
    /// Confirms the battle. The close button runs Close alone, so isConstructed is what sets a
    /// confirmed battle apart from an abandoned screen here.
    /// </summary>
    private void CreateBattle()
    {
        Close();
        if (battle is not null) battle.MetaBattleData.isConstructed = true;
        AudioManager.Play(SoundCategory.FeedbackSounds, "battleCreated");
        MapStateManager.Instance?.ResetState();
    }

    private void CallAllFriends()
    {
        // A missing battle passes this check, since null is not equal to true.
        if (battle?.MetaBattleData.isSpecialBattle == true)
        {
            Popups.GetText()?.WithError().Show(Texts.Get("special_battle_fixed", "errors"));
            return;
        }

        // Empty when Setup found no friends. Slots hidden by a filter still count, so this message
        // does not appear for them.
        if (callSlotList.Count == 0)
        {
            Popups.GetText()?.WithError().Show(Texts.Get("no_friends_to_call", "errors"));
            return;
        }

        BattlePanelSlots.PressAllCalls(callSlotList);
    }

    /// <summary>
    /// Finds the scene through the catalogue and needs no panel instance; without a catalogue entry
    /// nothing happens.
    /// </summary>
    private static void Close()
    {
        if (SceneGetter.Scenes?.battleCreationUI is { } scene) SceneLoader.Remove(scene);
    }

    private static void SetNumber(Text? text, int value)
    {
        if (text is not null) text.Value = value.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The smaller screen, opened from the join panel, on which the player calls friends into an existing battle.</summary>
public partial class BattleCallPanel : Component
{
    public Button? closeButton;
    public Button? okButton;
    public Button? showAlliesButton;
    public Button? showPuppetsButton;
    public Button? callAllFriendsButton;
    public GameObject? countrySlotTemplate;
    public Transform? slotParent;

    public List<CallFriendCountrySlot> callSlotList = [];
    public Country? player;

    protected override void Awake()
    {
        player = PlayerController.Instance?.MyCountry;
        callSlotList = [];
        countrySlotTemplate?.SetActive(false);
        closeButton?.OnClick.AddListener(Close);
        // OK does the same as close: an accepted call takes effect at once, so there is nothing
        // left to confirm.
        okButton?.OnClick.AddListener(Close);
        callAllFriendsButton?.OnClick.AddListener(() => BattlePanelSlots.PressAllCalls(callSlotList));
        showAlliesButton?.OnClick.AddListener(() => BattlePanelSlots.ShowAllies(callSlotList, player));
        showPuppetsButton?.OnClick.AddListener(() => BattlePanelSlots.ShowPuppets(callSlotList, player));
    }

    /// <summary>
    /// Makes a slot for each friend not yet in the battle. The battle and onAccept are not kept in
    /// fields; they reach OnAnswer through the slot's callback.
    /// </summary>
    public void Setup(Battle battle, Action? onAccept)
    {
        player ??= PlayerController.Instance?.MyCountry;
        foreach (var friend in player?.Diplomacy.GetFriends() ?? [])
        {
            if (countrySlotTemplate is null) break;
            // A friend already fighting on either side must not be called again.
            if (battle.IsAttacker(friend) || battle.IsDefender(friend)) continue;
            var slot = GameObject.Instantiate(countrySlotTemplate, slotParent).GetComponent<CallFriendCountrySlot>();
            if (slot is null) continue;
            callSlotList.Add(slot);
            var country = friend;
            slot.Setup(country, battle, (accepted, units) => OnAnswer(battle, country, accepted, units, onAccept));
            slot.GameObject.SetActive(true);
        }
    }

    /// <summary>
    /// Applies an answer directly to the running battle; a refusal leaves the battle as it is.
    /// </summary>
    private void OnAnswer(Battle battle, Country friend, bool accepted, List<UnitDeploy>? units, Action? onAccept)
    {
        if (accepted)
        {
            // The friend joins the player's side: if the player is defending, the friend becomes a
            // defender.
            if (battle.IsOffensiveBattleRegardingPlayer()) battle.AddAttacker(friend, units ?? []);
            else battle.AddDefender(friend, units ?? []);
            RelationsManager.Instance?.Add(player, friend, 1);
            // Runs after the friend is in the battle, so a caller that redraws from it sees the
            // new member.
            onAccept?.Invoke();
            DiploPopupUtils.ShowJoinedBattlePopup(friend.Data, units ?? []);
        }
        else
        {
            AudioManager.Play(SoundCategory.UI, "error");
        }
    }

    private static void Close()
    {
        if (SceneGetter.Scenes?.battleCallUI is { } scene) SceneLoader.Remove(scene);
    }
}

/// <summary>What the creation and call screens share: the slot filters, the call-all button and the unit picker.</summary>
internal static class BattlePanelSlots
{
    public static void ShowAllies(List<CallFriendCountrySlot> slots, Country? player)
    {
        // Sets each slot on or off afresh, so slots hidden by the other filter return if they
        // match. A slot without a country is hidden.
        foreach (var slot in slots) slot.GameObject.SetActive(slot.MyCountry?.Diplomacy.IsAlly(player) == true);
    }

    /// <summary>Keeps the slots of the player's own puppets, the same set the totals count as puppets.</summary>
    public static void ShowPuppets(List<CallFriendCountrySlot> slots, Country? player)
    {
        // The question goes to the player's diplomacy, not the slot's, because being a puppet has
        // a direction. Without a player, all slots are hidden.
        foreach (var slot in slots) slot.GameObject.SetActive(player?.Diplomacy.IsPuppet(slot.MyCountry) == true);
    }

    /// <summary>Presses, in list order, every call button still there to press; answered slots have none.</summary>
    public static void PressAllCalls(List<CallFriendCountrySlot> slots)
    {
        // Works on a copy, so a press may change the list without breaking the loop. Hidden slots
        // are skipped: after filtering to allies, calling everyone calls the allies alone.
        foreach (var slot in slots.ToList())
            if (slot.callButton is { } button && button.GameObject.ActiveInHierarchy && button.Enabled && button.Interactable)
                button.OnClick.Invoke();
    }

    /// <summary>
    /// Fills the children by object name, so the template's text and image must keep the names
    /// "Name" and "Icon". Inactive children are searched too, as the entry may still be switched
    /// off.
    /// </summary>
    public static void ShowCountry(GameObject entry, CountryData? country)
    {
        foreach (var text in entry.GetComponentsInChildren<Text>(includeInactive: true))
            if (text.GameObject.Name == "Name") text.Value = country?.NameLocal ?? "";
        foreach (var image in entry.GetComponentsInChildren<Image>(includeInactive: true))
            if (image.GameObject.Name == "Icon") image.Sprite = country?.Icon;
    }

    /// <summary>Adds the transfer-units screen when it can be added and hands it the country's side of the battle.</summary>
    public static void OpenTransferUnits(Country country, Battle battle, Action onAccept)
    {
        if (SceneGetter.Scenes?.transferUnitsUI is not { } scene || !SceneLoader.CanAppend(scene)) return;
        // The panel exists once the scene has loaded, so it is looked up inside the callback.
        SceneLoader.Append(scene, () =>
        {
            if (FindIn<TransferUnitsPanel>(scene) is not { } panel) return;
            // Set before Setup, so the panel has its callback from the start.
            panel.onAccept = onAccept;
            panel.Setup(country, battle);
        });
    }

    /// <summary>
    /// Searches the scene's roots in order and stops at the first match; null when the scene is not
    /// loaded or holds no such component.
    /// </summary>
    public static T? FindIn<T>(SceneReference scene) where T : Component =>
        SceneLoader.GetScene(scene)?.RootObjects
            .Select(root => root.GetComponentInChildren<T>(includeInactive: true))
            .FirstOrDefault(found => found is not null);
}
