using Flaglings.Engine;
using Flaglings.Engine.Animation;
using Flaglings.Engine.Hosting;
using Quorv.AI;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Managers;
using Quorv.Territories;
using Quorv.UI;

namespace Flaglings.Game.Tests.Campaign;

/// <summary>
/// A campaign in memory, made from a few lines: countries get ids in the order they are named, territories are named
/// by short labels and take ids (n, 0, 0, 255) in the same way.
/// <code>
/// using var c = new TestCampaign("Player Rome Gaul");
/// c.Map("t1-t2 t2-t3 t3-t4", seaports: "t4").Owns("Rome", "t1 t2").Ally("Player", "Rome").Puppet("Rome", "Gaul");
/// </code>
/// </summary>
internal sealed partial class TestCampaign : IDisposable
{
    private readonly Dictionary<string, Country> _countries = [];
    private readonly Dictionary<string, Territory> _territories = [];

    public TestCampaign(string countries = "", string player = "Player")
    {
        ResetStatics();
        // Countries read the tuning as they are made: without this they would load the shipped tuning (with its
        // level rewards) or none, depending on what an earlier test left open.
        GameData.Instance = DefaultTuning();
        // No shared assets in tests: battles get the marker made in code.
        Quorv.Utils.BattleUtils.BattleTemplate = static () => null;
        Host = new HeadlessHost();
        var scene = new GameObject("CampaignScene");
        Registry = scene.AddComponent<CampaignManager>();
        Diplomacy = scene.AddComponent<DiplomacyManager>();
        Relations = scene.AddComponent<RelationsManager>();
        TerritoryManager = scene.AddComponent<TerritoryManager>();
        foreach (var name in Split(countries)) AddCountry(name);
        CampaignManager.PlayerCountrySource = () => _countries.GetValueOrDefault(player);
    }

    public HeadlessHost Host { get; }
    public CampaignManager Registry { get; }
    public DiplomacyManager Diplomacy { get; }
    public RelationsManager Relations { get; }
    public TerritoryManager TerritoryManager { get; }

    public TurnManager? Turns { get; private set; }
    public GameManager? Game { get; private set; }
    public PopupManager? PopupLayer { get; private set; }

    public Country this[string name] => _countries[name];

    public Territory T(string label) => _territories[label];

    public List<Territory> Ts(string labels) => Split(labels).Select(T).ToList();

    public static CountryData Definition(string name, int definitionId = 0)
    {
        var data = new CountryData { isModded = true };
        data.SetName(name);
        data.SetId(definitionId);
        return data;
    }

    /// <summary>Makes a country with the next free id and registers it.</summary>
    public Country AddCountry(string name, int? id = null)
    {
        var country = new Country(Definition(name, 1000 + _countries.Count), id ?? _countries.Count);
        _countries[name] = country;
        Registry.AddCountry(country);
        return country;
    }

    /// <summary>Territories from neighbour pairs ("a-b" borders both ways), then indexed by the territory manager.</summary>
    public TestCampaign Map(string borders, string seaports = "")
    {
        foreach (var pair in Split(borders))
        {
            var ends = pair.Split('-');
            var a = Territory(ends[0]);
            var b = Territory(ends[1]);
            Link(a, b);
            Link(b, a);
        }

        foreach (var label in Split(seaports)) Territory(label).hasSeaport = true;
        TerritoryManager.Initialize();
        return this;
    }

    public Territory Territory(string label)
    {
        if (_territories.TryGetValue(label, out var known)) return known;
        var obj = new GameObject(label);
        obj.AddComponent<TerritoryProducts>();
        obj.AddComponent<TerritoryNeighborsHolder>();
        obj.AddComponent<TerritoryRewards>();
        var territory = obj.AddComponent<Territory>();
        territory.remapColor = new Color32((byte)_territories.Count, 0, 0, 255);
        _territories[label] = territory;
        return territory;
    }

    public TestCampaign Owns(string country, string labels)
    {
        foreach (var territory in Ts(labels))
        {
            this[country].AddTerritory(territory);
            territory.SetOwnerWithoutColoring(this[country]);
        }

        return this;
    }

    public TestCampaign Ally(string a, string b)
    {
        Diplomacy.SetAlly(this[a], this[b]);
        return this;
    }

    public TestCampaign War(string a, string b)
    {
        Diplomacy.SetEnemy(this[a], this[b]);
        return this;
    }

    public TestCampaign Puppet(string superior, string puppet)
    {
        this[superior].Diplomacy.AddPuppet(this[puppet]);
        return this;
    }

    public TestCampaign Relation(string a, string b, int value)
    {
        Relations.Set(this[a], this[b], value);
        return this;
    }

    /// <summary>Puts a stand-in battle over the territories.</summary>
    public TestCampaign Battle(string labels)
    {
        foreach (var territory in Ts(labels)) territory.MyBattle = new object();
        return this;
    }

    /// <summary>
    /// Tuning with round numbers: 10 money and 5 of a product per territory, 1 food per territory, flat curves
    /// at 0.5, tax factor of setting s = s - 1 and food factor of setting s = s, no-food -5, no-money -7, terrible -9.
    /// </summary>
    public static GameData DefaultTuning() => new()
    {
        moneyPerTerritory = 10,
        resourceGainPerTerritory = 5,
        foodConsumptionPerTerritory = 1,
        taxGainTerritoryCurve = KeyframeCurve.Constant(0, 1, 0.5f),
        resourceGainTerritoryCurve = KeyframeCurve.Constant(0, 1, 0.5f),
        taxSettingFactors = Enumerable.Range(0, 11).Select(s => s - 1).ToArray(),
        foodConsSettingFactors = Enumerable.Range(0, 11).ToArray(),
        noFoodHappinessFactor = -5,
        noMoneyHappinessFactor = -7,
        terribleStateFactor = -9,
        collectTaxesXp = 2,
        unitRecruitXp = 3,
        unitRecruitScore = 4,
        gameWonScore = 100,
    };

    /// <summary>
    /// The run's game manager with the tuning, a bound save record and the map size (the territories made so far
    /// unless given), the turn manager and a popup layer that answers every box at once unless told otherwise.
    /// </summary>
    public TestCampaign Rules(GameData? tuning = null, int? totalTerritories = null, int difficulty = (int)Difficulty.Normal, bool autoAnswer = true)
    {
        var scene = Registry.GameObject;
        Game = scene.AddComponent<GameManager>();
        Game.SetGameData(tuning ?? DefaultTuning());
        Game.BindSaveData(new SaveData { difficulty = difficulty }, 0);
        Game.TotalTerritoryAmount = totalTerritories ?? _territories.Count;
        Turns = scene.AddComponent<TurnManager>();
        PopupLayer = scene.AddComponent<PopupManager>();
        Quorv.UI.Popups.AutoAnswer = autoAnswer;
        return this;
    }

    /// <summary>Gives the countries computer controllers (registered for turns in the order named), with an AI profile unless told not to.</summary>
    public TestCampaign Computers(string names, bool withAi = true)
    {
        foreach (var name in Split(names))
            this[name].SetController(new AIController(this[name], withAi ? new CountryCampaignAI { aiName = "standard" } : null));
        return this;
    }

    /// <summary>
    /// Draws the territories made so far on a map surface: each gets its painter, and a map renderer indexes a colour
    /// texture of one column per territory in label order, so territory n is region n. Set up and awaited.
    /// </summary>
    public Quorv.Map.MapRenderer PaintedMap(Quorv.Map.MapRenderer.Values? style = null, int rows = 2)
    {
        var width = Math.Max(1, _territories.Count);
        var colours = new Flaglings.Engine.Content.Texture2D(width, rows);
        for (var y = 0; y < rows; y++)
            for (var x = 0; x < width; x++)
                colours.SetPixel32(x, y, new Color32((byte)(10 + x), 200, 30, 255));
        colours.Apply();

        var obj = new GameObject("Map");
        var surface = obj.AddComponent<Flaglings.Engine.Rendering.MeshRenderer>();
        surface.Mesh = Flaglings.Engine.Rendering.Mesh.CreateQuad(new System.Numerics.Vector2(width, rows));
        surface.SharedMaterial = new Flaglings.Engine.Rendering.Material(Flaglings.Engine.Rendering.Shader.Find(Flaglings.Engine.Rendering.PaletteMap.ShaderName)) { MainTexture = colours };
        foreach (var territory in _territories.Values)
            if (territory.GetComponent<TerritoryGraphics>() is null) territory.GameObject.AddComponent<TerritoryGraphics>();
        var map = obj.AddComponent<Quorv.Map.MapRenderer>();
        Host.Await(Host.Run(() => map.Setup(style)));
        return map;
    }

    public PlayerController PlayerControl(string name = "Player")
    {
        var controller = new PlayerController(this[name]);
        this[name].SetController(controller);
        return controller;
    }

    public TestCampaign Products(Product product, string labels)
    {
        foreach (var territory in Ts(labels)) territory.GetComponent<TerritoryProducts>()!.SetProduct(product);
        return this;
    }

    /// <summary>Gives the campaign a game manager with tuning data; countries added afterwards read it.</summary>
    public TestCampaign Tuning(GameData data)
    {
        var manager = new GameObject("GameManager").AddComponent<GameManager>();
        manager.gameData = data;
        return this;
    }

    /// <summary>Deploys <paramref name="count"/> fresh units of one plain type in the country's army.</summary>
    public List<UnitDeploy> Units(string country, int count, UnitData? type = null)
    {
        type ??= new UnitData { unitName = "Militia", baseUnitAmount = 10, baseAttack = 100 };
        var units = new List<UnitDeploy>();
        for (var i = 0; i < count; i++)
        {
            var unit = new UnitDeploy(type, 1, this[country].Data);
            this[country].Army.AddUnit(unit);
            units.Add(unit);
        }

        return units;
    }

    /// <summary>A live map battle of the attackers over the territories against their owners' entries as defenders.</summary>
    public Quorv.Countries.Battle RealBattle(string attacker, string defender, string labels)
    {
        var battle = new GameObject("Battle").AddComponent<Quorv.Countries.Battle>();
        battle.Setup([new BattleParticipant(this[attacker])], [new BattleParticipant(this[defender])], Ts(labels));
        Quorv.Countries.Battle.All.Add(battle);
        this[attacker].AddBattle(battle);
        return battle;
    }

    /// <summary>Fresh units of a plain type that are not in any army, each of the given power (its soldiers at full attack).</summary>
    public List<UnitDeploy> Troops(string country, int count, int power = 1)
    {
        var type = new UnitData { unitName = "Guard" };
        return Enumerable.Range(0, count)
            .Select(_ => UnitDeploy.CreateWithStats(type, new UnitStats { unitAmount = power, attack = UnitStats.AttackPowerDivider }, 1, this[country].Data))
            .ToList();
    }

    /// <summary>
    /// A battle made as the game makes them: one entry per named attacker and defender (space-separated, first the
    /// creator and the main defender) with no units yet, over the territories; the creator gets it in its list.
    /// </summary>
    public Quorv.Countries.Battle Fight(string attackers, string defenders, string labels, Quorv.Countries.Battle.MetaData? meta = null)
    {
        var battle = Quorv.Utils.BattleUtils.Create(
            Split(attackers).Select(n => new BattleParticipant(this[n])).ToList(),
            Split(defenders).Select(n => new BattleParticipant(this[n])).ToList(),
            Ts(labels), meta);
        battle.GetCreator()?.AddBattle(battle);
        return battle;
    }

    /// <summary>Runs the campaign on a save record, for the difficulty and the custom-game flag.</summary>
    public TestCampaign Save(SaveData save)
    {
        CampaignManager.SaveDataSource = () => save;
        return this;
    }

    /// <summary>A unit of the country worth 1 army power: one soldier at full attack.</summary>
    public static UnitDeploy Unit(Country country, UnitData? type = null)
    {
        var unit = new UnitDeploy(type ?? new UnitData { unitName = "Musketeer" }, 1, country.Data);
        unit.unitStats.unitAmount = 1;
        unit.unitStats.attack = 300;
        return unit;
    }

    /// <summary>Hands the country to the player: it gets the player controller.</summary>
    public PlayerController PlayerControls(string country)
    {
        var controller = new PlayerController(this[country]);
        this[country].SetController(controller);
        return controller;
    }

    /// <summary>Adds the named countries, in order, after those made so far.</summary>
    public TestCampaign Add(string names)
    {
        foreach (var name in Split(names)) AddCountry(name);
        return this;
    }

    /// <summary>
    /// Gives the countries computer controllers with a personality each; <paramref name="answers"/> may replace its
    /// answer objects, otherwise it answers as the plain personality does.
    /// </summary>
    public TestCampaign Personality(string names, Action<CountryCampaignAI>? answers = null)
    {
        foreach (var name in Split(names))
        {
            var ai = new CountryCampaignAI { aiName = "standard" };
            answers?.Invoke(ai);
            this[name].SetController(new AIController(this[name], ai));
        }

        return this;
    }

    /// <summary>
    /// The scene objects the diplomatic actions report to: a popup layer (answering every box at once with its
    /// default unless told otherwise), the turn notification list and the trade post's open offers.
    /// </summary>
    public TestCampaign DiplomacyScene(bool autoAnswer = true)
    {
        var scene = Registry.GameObject;
        DiploPopups = scene.AddComponent<PopupManager>();
        Notifications = scene.AddComponent<TurnNotificationsManager>();
        Trades = scene.AddComponent<TradeManager>();
        Quorv.UI.Popups.AutoAnswer = autoAnswer;
        return this;
    }

    /// <summary>
    /// Countries that took part earlier and are gone: in the campaign's full list only, so they can be brought back
    /// by name. Each argument is one name, spaces included.
    /// </summary>
    public TestCampaign Former(params string[] names)
    {
        foreach (var name in names) Registry.RemoveCountry(AddCountry(name));
        return this;
    }

    /// <summary>The ids of the named territories, in order, as a territory set of the content names them.</summary>
    public TerritorySetData Set(string labels) => new() { territories = Ts(labels).Select(t => t.remapColor).ToList() };

    public PopupManager? DiploPopups { get; private set; }
    public TurnNotificationsManager? Notifications { get; private set; }
    public TradeManager? Trades { get; private set; }
    /// <summary>The campaign scene's map mode manager, made on first call.</summary>
    public MapStateManager MapModes() => Registry.GameObject.GetOrAddComponent<GameMapStateManager>();

    /// <summary>
    /// Map taps as the campaign has them: a click manager, the map modes and the game's click handler, which the
    /// territory manager keeps (the territories made so far are indexed again).
    /// </summary>
    public Quorv.States.TerritoryGameClickHandler ClickMap()
    {
        Registry.GameObject.GetOrAddComponent<ClickManager>();
        MapModes();
        var handler = new Quorv.States.TerritoryGameClickHandler();
        TerritoryManager.Initialize(handler, enableFog: false);
        return handler;
    }

    /// <summary>A tap on the territory (none: on the sea), announced by the click manager to all who listen.</summary>
    public void Tap(Territory? territory)
    {
        var clicks = ClickManager.Instance ?? throw new InvalidOperationException("Call ClickMap first.");
        var field = typeof(ClickManager).GetField(nameof(ClickManager.OnClick),
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        (field.GetValue(clicks) as EventHandler<ClickEventArgs>)?.Invoke(clicks, new ClickEventArgs(territory));
    }

    private static void Link(Territory from, Territory to)
    {
        var neighbors = from.GetComponent<TerritoryNeighborsHolder>()!.neighbors;
        if (!neighbors.Contains(to)) neighbors.Add(to);
    }

    private static string[] Split(string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    private static void ResetStatics()
    {
        Quorv.Countries.Battle.All = [];
        GameData.Instance = null;
        CampaignManager.ResetStatics();
        DiplomacyManager.ResetStatics();
        RelationsManager.ResetStatics();
        TerritoryManager.ResetStatics();
        Quorv.Utils.BattleUtils.ResetStatics();
        TurnManager.ResetStatics();
        GameManager.ResetStatics();
        PlayerController.ResetStatics();
        Quorv.UI.Popups.ResetStatics();
        PopupManager.ResetStatics();
        TurnNotificationsManager.ResetStatics();
        TradeManager.ResetStatics();
        Quorv.Movement.CameraSwipe.ResetStatics();
        Quorv.Diplomacy.Alliance.ResetStatics();
        Quorv.Diplomacy.BreakAlliance.ResetStatics();
        Quorv.Diplomacy.WarDeclaration.ResetStatics();
        Quorv.Diplomacy.PeaceTreaty.ResetStatics();
        Quorv.Diplomacy.PuppetDemand.ResetStatics();
        MapStateManager.ResetStatics();
        ClickManager.ResetStatics();
    }

    public void Dispose()
    {
        ResetStatics();
        Host.Dispose();
    }
}
