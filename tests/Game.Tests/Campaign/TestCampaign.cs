using Flaglings.Engine;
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
internal sealed class TestCampaign : IDisposable
{
    private readonly Dictionary<string, Country> _countries = [];
    private readonly Dictionary<string, Territory> _territories = [];

    public TestCampaign(string countries = "", string player = "Player")
    {
        ResetStatics();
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

    public PopupManager? DiploPopups { get; private set; }
    public TurnNotificationsManager? Notifications { get; private set; }
    public TradeManager? Trades { get; private set; }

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
        Quorv.UI.Popups.ResetStatics();
        PopupManager.ResetStatics();
        TopText.ResetStatics();
        TurnNotificationsManager.ResetStatics();
        TradeManager.ResetStatics();
        Quorv.Diplomacy.Alliance.ResetStatics();
        Quorv.Diplomacy.BreakAlliance.ResetStatics();
        Quorv.Diplomacy.WarDeclaration.ResetStatics();
        Quorv.Diplomacy.PeaceTreaty.ResetStatics();
        Quorv.Diplomacy.PuppetDemand.ResetStatics();
    }

    public void Dispose()
    {
        ResetStatics();
        Host.Dispose();
    }
}
