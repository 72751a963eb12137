using Flaglings.Engine;
using Flaglings.Engine.Hosting;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Managers;
using Quorv.Territories;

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
    }

    public void Dispose()
    {
        ResetStatics();
        Host.Dispose();
    }
}
