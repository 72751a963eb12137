/*
 * Answers map taps with one of three panels: attack or capture, observe, and resource assignment.
 * The base TerritoryPanel passes a tap to OnClick once it has a click handler; each panel then
 * reads the selection from that handler, hides itself if there is nothing suitable to show, and
 * otherwise fills its fields and opens. Buttons are wired in Awake and act later, on the selection
 * as it is when pressed or, in observe mode, on the owner stored by the last tap. Attacking and
 * capturing spend the player's attack limit and then reset the map state.
 */
using Flaglings.Engine.Content;
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Text;
using Flaglings.Engine.UI.Canvas;
using Quorv.AI;
using Quorv.AI.Answers;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Movement;
using Quorv.Scenes;
using Quorv.Territories;
using Quorv.Tutorials;
using Quorv.UI.Groups;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>
/// Attack mode: the owner of the selected enemy or ownerless territories, with the attack (a new battle) or, for
/// ownerless land only, the direct capture.
/// </summary>
public class TerritoryPanelAttackState : TerritoryPanel
{
    /// <summary>
    /// Key for both the unit handed out as a reward and the icon in its earnings box, so the two
    /// lookups stay in step.
    /// </summary>
    public const string RewardUnitName = "Bandit";

    public Image? countryIconImage;
    public Text? countryNameTextMesh;
    public Text? territoryCountTextMesh;
    public Button? attackButton;
    public Button? captureDirectButton;
    public LocalString createBattlePromptTitle = new("create_battle_title", "territory");
    public LocalString createBattlePromptDesc = new("create_battle_desc", "territory");

    /// <summary>
    /// Read in Awake and may be null if no player country exists yet; the actions then fall back to
    /// the current one.
    /// </summary>
    private Country? _player;

    protected override void Awake()
    {
        _player = CampaignManager.PlayerCountry;
        attackButton?.OnClick.AddListener(OnAttackPressed);
        captureDirectButton?.OnClick.AddListener(CaptureDirect);
    }

    /// <summary>
    /// Read afresh on each use, so a button acts on what is selected when it is pressed. Empty
    /// without a handler.
    /// </summary>
    private List<Territory> Selected => clickHandler?.GetSelectedAll() ?? [];

    /// <summary>
    /// Shows attack for a selection made up of enemies, capture for one made up of ownerless land,
    /// and neither for a mixture: two enemy territories and one ownerless one hide both buttons.
    /// </summary>
    public override void OnClick(Territory? territory)
    {
        // The zero check also protects the tests below, since All is true for an empty list and
        // would offer both buttons.
        if (clickHandler is not { CanShowPanel: true } handler || handler.SelectedCount == 0)
        {
            HidePanel();
            return;
        }

        var selected = handler.GetSelectedAll();
        captureDirectButton?.GameObject.SetActive(selected.All(t => !t.HasOwner));
        if (attackButton is not null)
        {
            var allEnemies = selected.All(t => t.HasOwner && t.IsEnemy());
            attackButton.GameObject.SetActive(allEnemies);
            attackButton.Interactable = allEnemies;
        }

        // Name, icon and seaport note come from this one territory, while the count covers the
        // whole selection. It can't be null here, as the selection is not empty.
        var last = handler.GetSelected()!;
        if (last.Owner is { } owner)
        {
            if (countryIconImage is not null) countryIconImage.Sprite = owner.Data.Icon;
            Set(countryNameTextMesh, owner.Data.NameLocal);
            var count = TerritoriesCount(handler.SelectedCount);
            if (last.hasSeaport) count += string.Format(CultureInfo.CurrentCulture, "\n({0})", Texts.Get("seaport", "campaign"));
            Set(territoryCountTextMesh, count);
        }
        else
        {
            if (countryIconImage is not null) countryIconImage.Sprite = LoadedAssets()?.wastelandIcon;
            Set(countryNameTextMesh, Texts.Get("wasteland", "countries"));
            Set(territoryCountTextMesh, TerritoriesCount(handler.SelectedCount));
        }

        AudioManager.Play(SoundCategory.UI, "territoryClick");
        ShowPanel();
    }

    /// <summary>
    /// Checks limit and army before asking for confirmation. One attack point is needed per
    /// selected territory: a limit of 2 refuses a selection of 3.
    /// </summary>
    private void OnAttackPressed()
    {
        var player = _player ?? CampaignManager.PlayerCountry;
        if (player is null) return;
        // The separate test for zero also refuses when nothing is selected, where comparing with
        // the count would let it pass.
        if (player.AttackLimit == 0 || player.AttackLimit < Selected.Count)
        {
            ShowError(Texts.Get("not_enough_attack", "errors"));
            return;
        }

        if (player.Army.UnitCount == 0)
        {
            ShowError(Texts.Get("no_units", "errors"));
            return;
        }

        if (Popups.Get<PromptBox>() is not { } box) return;
        box.WithYesNo()
            .WithTitle(createBattlePromptTitle.CalculateValue())
            .WithDesc(createBattlePromptDesc.CalculateValue())
            .WithClick((_, type) =>
            {
                // The prompt closes before the battle is created, because creating it can open the
                // boxes of joining defenders.
                box.Hide();
                if (type == BoxButtonType.Apply) CreateBattlePlayer();
            })
            .Show();
    }

    /// <summary>
    /// The player's battle over the selection: the owners defend, with those of their allies and puppets whose
    /// computer agrees, and the first owner commits its own defenders. Each country is asked at most once.
    /// </summary>
    public Battle? CreateBattlePlayer()
    {
        var player = _player ?? CampaignManager.PlayerCountry;
        // A copy, so the battle and the cost below use one fixed set, whatever happens to the
        // selection meanwhile.
        var selected = Selected.ToList();
        if (player is null || selected.Count == 0) return null;

        // Several territories of one country make it a defender once. Owners go into the defender
        // list before any helper, which keeps the first owner at index 0 for the code below.
        var owners = selected.Where(t => t.Owner is not null).Select(t => t.Owner!).Distinct().ToList();
        var defenders = owners.Select(o => new BattleParticipant(o)).ToList();
        // An ally or puppet of two owners would otherwise be asked, and send units, once per owner.
        var asked = new HashSet<Country>(owners) { player };
        var joined = new List<(CountryData Country, List<UnitDeploy> Units)>();
        foreach (var owner in owners)
        {
            foreach (var helper in owner.Diplomacy.GetAllies().Concat(owner.Diplomacy.GetPuppets().ToList()))
            {
                // Add returns false for a country already in the set. If owners A and B are both
                // allied with C, C is asked for A and skipped for B; an owner or the player
                // appearing as an ally is skipped as well.
                if (!asked.Add(helper)) continue;
                // A helper not run by an AI controller, or without a join-battle answer, is left
                // out without being asked.
                if (helper.Controller is not AIController { Ai: { } ai }) continue;
                if (ai.GetAnswer<JoinBattleAnswer>(Answer.Type.JoinBattle) is not { } answer) continue;
                if (!answer.Evaluate(helper, player, out var units, false)) continue;
                defenders.Add(new BattleParticipant(helper, units));
                // A helper that agrees with no units still defends, but gets no box, as there
                // would be nothing to list.
                if (units.Count > 0) joined.Add((helper.Data, units));
            }
        }

        var attackers = new List<BattleParticipant> { new(player) };
        var battle = BattleUtils.Create(attackers, defenders, selected, new Battle.MetaData { isConstructed = false });

        // Index 0 is the first selected owner. The battle has to exist already, because these
        // units are added to it and not passed to Create.
        if (defenders.Count > 0 && BattleCreationAIStatic.TryAddUnitsToBattle(defenders[0].country, out var defence, isDefense: true))
        {
            battle.AddDefender(defenders[0].country, defence);
            joined.Add((defenders[0].country.Data, defence));
        }

        // Not awaited: the first box opens at once and the rest follow as the player closes them,
        // while the battle is finished below without waiting.
        if (joined.Count > 0) ShowJoinedOneByOne(joined).Forget("[TerritoryPanelAttackState] The defenders' boxes");

        player.AddBattle(battle);
        CameraSwipe.Instance?.FlyTo(battle.Transform.Position);
        // One point per territory, never below zero: a limit of 5 with 3 selected leaves 2.
        player.AttackLimit = Math.Max(0, player.AttackLimit - selected.Count);
        // Comes after the selection has been used for the battle and its cost.
        MapStateManager.Instance?.ResetState();
        // Relations drop by one with the first owner alone, even where several countries are
        // attacked.
        if (owners.Count > 0) RelationsManager.Instance?.Add(player, owners[0], -1);
        TutorialManager.Instance?.Activate(TutorialManager.TutType.BattleCreation);
        return battle;
    }

    // One country's box (and its banner) at a time: shown together they lie on top of each other.
    private static async Task ShowJoinedOneByOne(List<(CountryData Country, List<UnitDeploy> Units)> joined)
    {
        foreach (var (country, units) in joined)
        {
            DiploPopupUtils.ShowJoinedBattlePopup(country, units);
            // Waits on the last open army box. If none opened, the loop goes straight on to the
            // next country.
            if (Popups.Instance?.Open.LastOrDefault(b => b is ArmyUnitsPopupBox && b.IsOpen) is { } box) await box.WaitClosed();
        }
    }

    /// <summary>Takes every selected ownerless territory at once, with the rewards they held.</summary>
    public void CaptureDirect()
    {
        var player = _player ?? CampaignManager.PlayerCountry;
        // Copied before the loop, since transferring territories changes what the map handler's
        // selection refers to.
        var selected = Selected.ToList();
        if (player is null || selected.Count == 0) return;
        // All or nothing: with 2 points and 3 territories selected, none is captured.
        if (player.AttackLimit < selected.Count)
        {
            ShowError(Texts.Get("not_enough_attack", "errors"));
            return;
        }

        // One entry per reward type, in the order first met. Rewards of 100 money, 20 food and 50
        // money become 150 money and 20 food, and so two boxes instead of three.
        var totals = new List<(TerritoryRewards.Type Type, float Amount)>();
        var xp = (GameManager.Instance?.GameplayData ?? GameData.Instance)?.territoryCaptureXp ?? 0;
        foreach (var territory in selected)
        {
            territory.Transfer(player);
            if (territory.Rewards is { } rewards)
            {
                rewards.Capture(out var type, out var amount);
                var index = totals.FindIndex(t => t.Type == type);
                if (index < 0) totals.Add((type, amount));
                else totals[index] = (type, totals[index].Amount + amount);
            }

            // Given per territory, with or without a reward: three captures add the experience
            // three times.
            player.LevelSystem.AddExperience(xp);
        }

        player.AttackLimit = Math.Max(0, player.AttackLimit - selected.Count);

        // One box after another: shown together they lie on top of each other and read through each other.
        var boxes = Popups.Sequence();
        boxes.Append(Popups.Get<InfoPopupBox>()?
            .WithTitle(Texts.Get("captured", "territory"))
            .WithDesc(DiploPopupUtils.TerritoriesCapturedText(selected.Count)));
        foreach (var (type, amount) in totals)
        {
            // Applied once per type after summing. Goods are cut to whole numbers, so two rewards
            // of 1.5 food give 3, where applying them singly would give 2.
            Apply(player, type, amount);
            boxes.Append(EarningsPopup(IconOf(type), type, amount));
        }

        // Boxes the capture brought up already (a level reached) stay first: the popup layer queues these behind them.
        boxes.Execute();

        TerritoryManager.Instance?.RepaintFog();
        MapStateManager.Instance?.ResetState();
        AudioManager.Play(SoundCategory.FeedbackSounds, "territoryCaptured");
    }

    /// <summary>
    /// Credits one summed reward. Money keeps its fraction, goods and units are cut to whole
    /// numbers, so 12.9 wood adds 12.
    /// </summary>
    private static void Apply(Country player, TerritoryRewards.Type type, float amount)
    {
        switch (type)
        {
            case TerritoryRewards.Type.Money: player.Economy.Add(amount); break;
            case TerritoryRewards.Type.Food: player.Stockpile.Add(Product.Food, (int)amount); break;
            case TerritoryRewards.Type.Wood: player.Stockpile.Add(Product.Wood, (int)amount); break;
            case TerritoryRewards.Type.Leather: player.Stockpile.Add(Product.Leather, (int)amount); break;
            case TerritoryRewards.Type.Iron: player.Stockpile.Add(Product.Iron, (int)amount); break;
            case TerritoryRewards.Type.Coal: player.Stockpile.Add(Product.Coal, (int)amount); break;
            case TerritoryRewards.Type.Diamond: player.Stockpile.Add(Product.Diamond, (int)amount); break;
            case TerritoryRewards.Type.Unit:
                if (UnitGetter.GetByName(RewardUnitName) is { } bandit)
                    for (var i = 0; i < (int)amount; i++) player.Army.AddUnit(new UnitDeploy(bandit, 1, player.Data));
                GameManager.Instance?.QuestHandler?.CheckQuests_FindBandit();
                break;
        }
    }

    /// <summary>
    /// Null for an unknown type or while the shared assets are not loaded; the earnings box then
    /// appears without a picture.
    /// </summary>
    private static Sprite? IconOf(TerritoryRewards.Type type)
    {
        var assets = LoadedAssets();
        return type switch
        {
            TerritoryRewards.Type.Money => assets?.moneyBagSprite,
            TerritoryRewards.Type.Food => assets?.foodIcon,
            TerritoryRewards.Type.Wood => assets?.woodIcon,
            TerritoryRewards.Type.Leather => assets?.leatherIcon,
            TerritoryRewards.Type.Iron => assets?.ironIcon,
            TerritoryRewards.Type.Coal => assets?.coalIcon,
            TerritoryRewards.Type.Diamond => assets?.diamondIcon,
            TerritoryRewards.Type.Unit => UnitGetter.GetByName(RewardUnitName)?.iconSquare,
            _ => null,
        };
    }

    public void ShowImagePopup(Sprite? sprite, TerritoryRewards.Type type, float amount) => EarningsPopup(sprite, type, amount)?.Show();

    /// <summary>The earnings box of one reward, filled and not shown; none for a reward of nothing.</summary>
    private static PopupBox? EarningsPopup(Sprite? sprite, TerritoryRewards.Type type, float amount)
    {
        // Callers must accept null, which is also the result when no image box is available.
        if (amount == 0) return null;
        return Popups.Get<ImagePopupBox>()?
            .WithSprites(sprite is null ? [] : [sprite])
            .WithTitle(Texts.Get("earnings", "resource"))
            .WithDesc(Texts.Get("you_earned", "resource",
                new Dictionary<string, object> { ["amount"] = amount, ["a1"] = GetTerritoryRewardTypeToIcon(type) }));
    }

    /// <summary>
    /// The tag is placed inside the description text, where the text renderer replaces it with the
    /// named sprite. A new reward type needs an entry here, in IconOf and in Apply.
    /// </summary>
    public static string GetTerritoryRewardTypeToIcon(TerritoryRewards.Type type) => type switch
    {
        TerritoryRewards.Type.Money => "<sprite name=\"coin\">",
        TerritoryRewards.Type.Food => "<sprite name=\"food\">",
        TerritoryRewards.Type.Wood => "<sprite name=\"wood\">",
        TerritoryRewards.Type.Leather => "<sprite name=\"leather\">",
        TerritoryRewards.Type.Iron => "<sprite name=\"iron\">",
        TerritoryRewards.Type.Coal => "<sprite name=\"coal\">",
        TerritoryRewards.Type.Diamond => "<sprite name=\"diamond\">",
        TerritoryRewards.Type.Unit => "<sprite name=\"unit\">",
        _ => "<sprite name=\"\">",
    };

    private static void ShowError(string text) => Popups.GetText()?.WithError().Show(text);
}

/// <summary>Observe mode: the tapped territory's owner, its figures, and the ways to look closer or act on it.</summary>
public class TerritoryPanelObserveState : TerritoryPanel
{
    public Image? countryIconImage;
    public Image? happinessIconImage;
    public Text? countryNameTextMesh;
    public Text? allianceTextMesh;
    public Text? levelTextMesh;
    public Text? territoryAmountTextMesh;
    public Text? happinessAmountTextMesh;
    public Text? powerAmountTextMesh;
    public Text? unitsAmountTextMesh;
    public Button? moreInfoButton;
    public Button? showArmyButton;
    public Button? enterCountryButton;
    public Button? diplomacyButton;
    public Button? closePanelButton;
    public GameObject? showArmyBlockObject;
    public GovernmentInfoTab? moreInfoPanel;

    public Country? player;
    /// <summary>
    /// Set together with the player by the last tap that showed the panel, and null before it. The
    /// button handlers work from these two and do not read the selection.
    /// </summary>
    public Country? owner;

    protected override void Awake()
    {
        moreInfoButton?.OnClick.AddListener(ShowMoreInfo);
        showArmyButton?.OnClick.AddListener(ShowArmy);
        enterCountryButton?.OnClick.AddListener(EnterCountry);
        diplomacyButton?.OnClick.AddListener(OpenDiplomacy);
        closePanelButton?.OnClick.AddListener(() =>
        {
            // Closes the details panel through an updater; IsAlive guards against the panel having
            // been destroyed before the callback runs.
            if (moreInfoPanel is not { } info) return;
            FunctionUpdater.Create(() =>
            {
                if (info.IsAlive()) info.GameObject.SetActive(false);
                return true;
            });
        });
    }

    /// <summary>The owner's name, with its superior's in small type under it for a puppet.</summary>
    public static string OwnerTitle(Country owner)
    {
        // Names are escaped before the size tag is added, so a character in a name can't be taken
        // for markup while the tag itself still works.
        var name = RichText.Escape(owner.Data.NameLocal);
        return owner.Diplomacy.Superior is { } superior ? name + "\n<size=18>(" + RichText.Escape(superior.Data.NameLocal) + ")</size>" : name;
    }

    public override void OnClick(Territory? territory)
    {
        // Ownerless land has nothing to observe, so tapping it hides the panel just as an empty
        // selection does.
        if (clickHandler is not { CanShowPanel: true } handler || handler.GetSelected()?.Owner is not { } tappedOwner)
        {
            HidePanel();
            return;
        }

        // Both fields are set before anything else, because CanSeeArmy below and the buttons later
        // depend on them.
        owner = tappedOwner;
        player = CampaignManager.PlayerCountry;
        if (countryIconImage is not null) countryIconImage.Sprite = owner.Data.Icon;
        Set(countryNameTextMesh, OwnerTitle(owner));

        if (player is not null && allianceTextMesh is not null)
        {
            // The player has no relations with itself: its own land shows the alignment alone.
            var relations = RelationsManager.Instance?.GetRelations(player, owner) ?? 0;
            allianceTextMesh.Value = owner == player
                ? GameUtils.GetAlignmentText(player, owner)
                : GameUtils.GetAlignmentText(player, owner) + " (" + GameUtils.GetIncomeFormattedString(relations, false) + ")";
            allianceTextMesh.Color = GameUtils.GetAlignmentColor(player, owner);
        }

        var culture = CultureInfo.CurrentCulture;
        Set(levelTextMesh, Texts.Get("level", "basics") + " " + owner.LevelSystem.Level.ToString(culture));
        Set(territoryAmountTextMesh, owner.Territories.Count.ToString(culture));
        Set(powerAmountTextMesh, owner.Power.ToString(culture));
        Set(unitsAmountTextMesh, owner.Army.UnitCount.ToString(culture));
        Set(happinessAmountTextMesh, owner.Happiness.Value.ToString(culture));
        if (happinessAmountTextMesh is not null) happinessAmountTextMesh.Color = GameUtils.GetHappinessColor(owner.Happiness.MyState);
        if (happinessIconImage is not null && LoadedAssets() is { } assets)
        {
            // Any state other than angry or neutral shows the happy face.
            happinessIconImage.Sprite = owner.Happiness.MyState switch
            {
                Happiness.State.Angry => assets.angryFaceHappiness,
                Happiness.State.Neutral => assets.neutralFaceHappiness,
                _ => assets.happyFaceHappiness,
            };
        }

        AudioManager.Play(SoundCategory.UI, "territoryClick");
        // The block covers the army figures exactly when ShowArmy would refuse.
        showArmyBlockObject?.SetActive(!CanSeeArmy());
        ShowPanel();
    }

    /// <summary>
    /// True for the player's own country and for its neighbours. Shared by the block and the
    /// button, so what is shown and what is allowed agree.
    /// </summary>
    private bool CanSeeArmy() => owner is not null && player is not null && (owner == player || player.GetNeighborCountries().Contains(owner));

    public void ShowMoreInfo()
    {
        if (owner is null || moreInfoPanel is null) return;
        moreInfoPanel.Init(owner);
        moreInfoPanel.GameObject.SetActive(true);
    }

    /// <summary>
    /// Visits are open to the player's own country, an ally, its superior and its puppets; others
    /// get an error text.
    /// </summary>
    public void EnterCountry()
    {
        if (owner is null || player is null) return;
        if (owner == player || player.Diplomacy.IsAlly(owner) || player.Diplomacy.AmIPuppetOf(owner) || player.Diplomacy.IsPuppet(owner))
            HqLoader.Load(owner);
        else Popups.GetText()?.WithError().Show(Texts.Get("cant_visit", "errors"));
    }

    public void ShowArmy()
    {
        if (owner is null) return;
        if (!CanSeeArmy())
        {
            Popups.GetText()?.WithError().Show(Texts.Get("dont_have_borders", "errors"));
            return;
        }

        DiploPopupUtils.ShowCountryArmiesPopup(owner.Data, owner.Power, owner.Army.GetUnits());
    }

    public void OpenDiplomacy()
    {
        // The owner is held in a local, so a tap made while the scene loads does not change which
        // country is selected.
        if (owner is not { } selected || SceneGetter.Scenes?.diplomacyUI is not { } scene || !SceneLoader.CanAppend(scene)) return;
        // The lookup runs in the load callback, since the diplomacy panel comes with the appended
        // scene.
        SceneLoader.Append(scene, () => GameObject.FindFirstOfType<DiplomacyPanel>()?.SelectCountry(selected));
    }
}

/// <summary>Resources mode: what the selected own and puppet territories produce, and the buttons that change it.</summary>
public class TerritoryPanelResourcesState : TerritoryPanel
{
    [Serializable]
    public class ResourceSet
    {
        public Button? button;
        public Product product;
    }

    public Image? countryIconImage;
    public Text? countryNameTextMesh;
    public Text? territoryCountTextMesh;
    /// <summary>
    /// Pairs each button with the product it assigns. Awake reads the array once, so it must be
    /// filled before then.
    /// </summary>
    public ResourceSet[] resourceSets = [];
    public ButtonGroup? buttonGroup;
    /// <summary>
    /// Filled from index 0, one per distinct product; products beyond its length are not shown.
    /// </summary>
    public StatObjectUI?[] statObjects = [];

    protected override void Awake()
    {
        foreach (var set in resourceSets)
        {
            var chosen = set;
            set.button?.OnClick.AddListener(() => Assign(chosen.product));
        }

        // Entries without a button are left out, so the group holds real buttons only.
        buttonGroup?.Create(resourceSets.Where(s => s.button is not null).Select(s => s.button!).ToList());
    }

    public override void OnClick(Territory? territory)
    {
        if (clickHandler is not { CanShowPanel: true } handler || handler.GetSelected() is not { } last)
        {
            HidePanel();
            // Clears the group's state on hiding, so the next selection does not open with the
            // previous choice still marked.
            buttonGroup?.ResetGroup();
            return;
        }

        if (last.Owner is { } owner)
        {
            if (countryIconImage is not null) countryIconImage.Sprite = owner.Data.Icon;
            Set(countryNameTextMesh, owner.Data.NameLocal);
        }

        Set(territoryCountTextMesh, TerritoriesCount(handler.SelectedCount));
        SetupProductStatsVisual();
        ShowPanel();
        AudioManager.Play(SoundCategory.UI, "territoryClick");
    }

    /// <summary>
    /// Counts the selected territories by product, in order of first appearance. Wood, iron, wood
    /// gives wood 2 and iron 1, filling the first two stat objects.
    /// </summary>
    public void SetupProductStatsVisual()
    {
        var counts = new List<(Product Product, int Count)>();
        foreach (var territory in clickHandler?.GetSelectedAll() ?? [])
        {
            // Territories without products count toward the total above but not toward these
            // figures.
            if (territory.Products is not { } products) continue;
            var product = products.GetProduct();
            var index = counts.FindIndex(c => c.Product == product);
            if (index < 0) counts.Add((product, 1));
            else counts[index] = (product, counts[index].Count + 1);
        }

        // Hides all of them first; otherwise a selection with fewer products would leave figures
        // from the last one visible.
        foreach (var stat in statObjects) stat?.GameObject.SetActive(false);
        for (var i = 0; i < counts.Count && i < statObjects.Length; i++)
        {
            if (statObjects[i] is not { } stat) continue;
            stat.Setup(counts[i].Count.ToString(CultureInfo.CurrentCulture), ProductSprite(counts[i].Product));
            stat.GameObject.SetActive(true);
        }
    }

    /// <summary>
    /// Sets the product on the whole selection, over a copied list, and refreshes the figures so
    /// they match the new assignment.
    /// </summary>
    private void Assign(Product product)
    {
        foreach (var territory in (clickHandler?.GetSelectedAll() ?? []).ToList())
        {
            territory.Products?.SetProduct(product);
            AudioManager.Play(SoundCategory.FeedbackSounds, GameUtils.GetProductSoundName(product));
            SetupProductStatsVisual();
        }
    }
}
