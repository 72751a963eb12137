using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI.Canvas;
using Quorv.AI;
using Quorv.Controllers;
using Quorv.Diplomacy;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Territories;
using Quorv.UI;
using Quorv.Utils;

namespace Quorv.Countries;

/// <summary>The superior and the new puppet of a puppet event.</summary>
public class PuppetEventArgs : EventArgs
{
    public PuppetEventArgs(Country superior, Country puppet)
    {
        this.superior = superior;
        this.puppet = puppet;
    }

    public Country superior;
    public Country puppet;
}

/// <summary>
/// A country's own diplomatic state: the puppets it rules with their management records, its superior, and the
/// action it built last. Who is allied with or at war with whom lives in the campaign's matrices, which this part
/// asks and, for puppets, changes.
/// </summary>
public partial class Diplomacy
{
    public const int PeaceTreatyTurnAmount = 4;

    // Steps of the annexation shown to the player.
    private const int AnnexStepMilliseconds = 100;
    private const int AnnexFailedMilliseconds = 800;
    private const int AnnexFailChance = 10;
    private const float AnnexPowerRatio = 1.4f;
    private const int NewPuppetRelation = 10;

    public const string PuppetAIName = "puppet";
    public const string StandardAIName = "standard";

    public event EventHandler<PuppetEventArgs>? OnPuppet;
    public event EventHandler<PuppetEventArgs>? OnRemovePuppet;
    public event Action? OnRemoveAlly;
    public event Action? OnAnnexPuppet;

    private readonly List<Country> _puppets = [];
    private readonly Dictionary<Country, PuppetManagement> _puppetManagements = [];
    private readonly Country _myCountry;
    private DiplomaticAction? diplomaticAction;

    public Diplomacy(Country country) => _myCountry = country;

    /// <summary>The country that rules this one, or none.</summary>
    public Country? Superior { get; private set; }

    /// <summary>The action built last by one of the action operations.</summary>
    public DiplomaticAction? DiplomaticAction => diplomaticAction;

    private static DiplomacyManager? Matrix => DiplomacyManager.Instance;

    // ---- Queries ------------------------------------------------------------------------------------------------

    public int AllyCount => Matrix?.GetAllyCount(_myCountry) ?? 0;
    public int EnemyCount => Matrix?.GetEnemyCount(_myCountry) ?? 0;

    public int GetAllyCount() => AllyCount;

    public int GetEnemyCount() => EnemyCount;

    public int PuppetCount => _puppets.Count;
    public bool HavePuppets => _puppets.Count > 0;
    public bool AmIPuppet => Superior is not null;

    public List<Country> GetAllies() => Matrix?.GetAllies(_myCountry) ?? [];

    public List<Country> GetEnemies() => Matrix?.GetEnemies(_myCountry) ?? [];

    public List<Country> GetNeutrals() => Matrix?.GetNeutrals(_myCountry) ?? [];

    public bool IsAlly(Country? country) => Matrix?.IsAlly(_myCountry, country) ?? false;

    public bool IsEnemy(Country? country) => Matrix?.IsEnemy(_myCountry, country) ?? false;

    public bool IsNeutral(Country? country) => Matrix?.IsNeutral(_myCountry, country) ?? true;

    public bool HavePeaceTreaty(Country? country) => Matrix?.HavePeaceTreaty(_myCountry, country) ?? false;

    public bool IsPuppet(Country? country) => country is not null && _puppets.Contains(country);

    public bool AmIPuppetOf(Country? country) => country is not null && Superior == country;

    /// <summary>A puppet of this country, an ally of it, or its superior.</summary>
    public bool IsFriendly(Country? country) =>
        country is not null && (IsPuppet(country) || GetAllies().Contains(country) || Superior == country);

    /// <summary>The allies, then the puppets not listed yet, then the superior.</summary>
    public List<Country> GetFriends()
    {
        var friends = GetAllies();
        foreach (var puppet in _puppets)
            if (!friends.Contains(puppet)) friends.Add(puppet);
        if (Superior is { } superior) friends.Add(superior);
        return friends;
    }

    public List<Country> GetPuppets() => _puppets;

    public bool TryGetPuppetManagement(Country? puppet, out PuppetManagement? management)
    {
        management = null;
        return puppet is not null && _puppetManagements.TryGetValue(puppet, out management);
    }

    public List<PuppetManagement> GetPuppetManagements() => _puppetManagements.Values.ToList();

    /// <summary>A puppet can be taken in without risk when this country is far stronger and the puppet has no army.</summary>
    public bool CanAnnex(Country? puppet) =>
        puppet is not null && IsPuppet(puppet)
        && _myCountry.Power > AnnexPowerRatio * puppet.Power
        && puppet.Army.UnitCount == 0;

    // ---- Actions ------------------------------------------------------------------------------------------------

    public Alliance BecomeAlly(Country country)
    {
        var action = new Alliance(_myCountry, country);
        diplomaticAction = action;
        return action;
    }

    /// <summary>A treaty of <paramref name="turnAmount"/> turns; 0 gives the default length.</summary>
    public PeaceTreaty SignPeace(Country country, int turnAmount = 0)
    {
        var action = new PeaceTreaty(_myCountry, country, turnAmount == 0 ? PeaceTreatyTurnAmount : turnAmount);
        diplomaticAction = action;
        return action;
    }

    public Quorv.Diplomacy.BreakAlliance BreakAlliance(Country country)
    {
        var action = new Quorv.Diplomacy.BreakAlliance(_myCountry, country);
        diplomaticAction = action;
        return action;
    }

    public WarDeclaration DeclareWar(Country country, bool withPopups)
    {
        var action = new WarDeclaration(_myCountry, country, withPopups);
        diplomaticAction = action;
        return action;
    }

    // ---- Puppets ------------------------------------------------------------------------------------------------

    public void AddPuppet(Country country)
    {
        if (country is null || country == _myCountry || country.Diplomacy.Superior is not null || IsPuppet(country)) return;
        _puppets.Add(country);

        if (!_puppetManagements.ContainsKey(country))
        {
            _puppetManagements[country] = new PuppetManagement(country)
            {
                Tax = country.Controller?.TaxIncomeSetting ?? 0,
                FoodConsumption = country.Controller?.FoodConsumeSetting ?? 0,
            };
        }

        if (country.Controller is AIController computer) computer.ChangeAI(AIGetter.GetAI(PuppetAIName));

        Matrix?.CopyDiplomacy(_myCountry, country);
        if (RelationsManager.Instance is { } relations)
        {
            relations.Copy(_myCountry, country);
            relations.Add(_myCountry, country, NewPuppetRelation);
        }

        Matrix?.SetPuppet(_myCountry, country);
        BattleUtils.RemoveEachInstanceOf(country);
        if (Superior is null && country.Data.Regiments is { } regiments) _myCountry.AddRegiment(regiments);

        country.Diplomacy.Superior = _myCountry;
        country.Happiness.Value = 100f;
        OnPuppet?.Invoke(this, new PuppetEventArgs(_myCountry, country));

        // A puppet's own puppets come along as direct puppets of this country.
        foreach (var subPuppet in country.Diplomacy.GetPuppets().ToList())
        {
            subPuppet.Diplomacy.ResetPuppetData();
            AddPuppet(subPuppet);
        }
    }

    public void RemovePuppet(Country country)
    {
        if (!IsPuppet(country)) return;
        _puppets.Remove(country);

        if (Popups.Get<InfoPopupBox>() is { } box)
        {
            var names = new Dictionary<string, object>
            {
                ["source"] = country.Data.NameLocal,
                ["target"] = _myCountry.Data.NameLocal,
            };
            box.WithTitle(new LocalString("independence", "diplomacy"));
            box.WithDesc(new LocalString("no_longer_puppet", "diplomacy").WithParams(names));
            _myCountry.Controller?.AddPopupToShow(box);
        }

        Matrix?.SetNeutral(_myCountry, country);
        Matrix?.ResetDiplomacy(country);
        RelationsManager.Instance?.ResetRelations(country);
        _puppetManagements.Remove(country);
        if (country.Controller is AIController computer) computer.ChangeAI(AIGetter.GetAI(StandardAIName));
        country.Diplomacy.Superior = null;
        OnRemovePuppet?.Invoke(this, new PuppetEventArgs(_myCountry, country));
    }

    /// <summary>Leaves the superior and releases every puppet.</summary>
    public void ResetPuppetData()
    {
        if (Superior is { } superior)
        {
            superior.Diplomacy.RemovePuppet(_myCountry);
            Superior = null;
        }

        foreach (var puppet in _puppets.ToList()) RemovePuppet(puppet);
    }

    /// <summary>Replaces the record of a puppet that has one; a record for any other country is ignored.</summary>
    public void SetPuppetManagement(Country puppet, PuppetManagement management)
    {
        if (puppet is null || management is null || !_puppetManagements.ContainsKey(puppet)) return;
        _puppetManagements[puppet] = management;
    }

    public void RemoveAlly(Country country)
    {
        if (country is null || !GetAllies().Contains(country)) return;
        Matrix?.SetNeutral(_myCountry, country);
        RelationsManager.Instance?.Add(_myCountry, country, -2);
        OnRemoveAlly?.Invoke();
        foreach (var puppet in _puppets) Matrix?.SetNeutral(puppet, country);
    }

    // ---- Annexation ---------------------------------------------------------------------------------------------

    /// <summary>What an annexed puppet brings: its money (never a debt), its units and its stock.</summary>
    private readonly record struct Gains(float Gold, List<UnitDeploy> Units, int Food, int Wood, int Leather, int Iron, int Coal, int Diamond)
    {
        public static Gains Of(Country puppet) => new(
            Math.Max(0f, puppet.Economy.Value),
            puppet.Army.GetUnits().ToList(),
            puppet.Stockpile.GetProduct(Product.Food),
            puppet.Stockpile.GetProduct(Product.Wood),
            puppet.Stockpile.GetProduct(Product.Leather),
            puppet.Stockpile.GetProduct(Product.Iron),
            puppet.Stockpile.GetProduct(Product.Coal),
            puppet.Stockpile.GetProduct(Product.Diamond));
    }

    /// <summary>
    /// Takes a puppet's territories one by one, those bordering this country first. Unless the annexation is safe
    /// (<see cref="CanAnnex"/>), each territory taken while others remain risks a rebellion that ends it; the
    /// territories already taken stay. Returns whether every territory came over.
    /// </summary>
    public bool AnnexPuppet(Country puppet)
    {
        if (!IsPuppet(puppet)) return false;
        var gains = Gains.Of(puppet);
        var territories = AnnexOrder(puppet);
        var canAnnex = CanAnnex(puppet);

        for (var i = 0; i < territories.Count; i++)
        {
            if (i == territories.Count - 1)
            {
                // The last territory ends the puppet: what it brings is handed over while it still stands.
                Receive(gains, puppet);
                territories[i].Transfer(_myCountry);
                return true;
            }

            territories[i].Transfer(_myCountry);
            if (!canAnnex && UtilsClass.TestChance(AnnexFailChance))
            {
                puppet.RebelFromSuperior(false);
                return false;
            }
        }

        // A puppet without territories: nothing to take, but its holdings still come over.
        Receive(gains, puppet);
        return true;
    }

    /// <summary>
    /// The player's annexation, step by step in the annexation box. It stops when <paramref name="cancellation"/>
    /// fires; by default that is when the campaign scene goes, so it never runs on into another scene.
    /// </summary>
    public async Task AnnexPuppetCoroutine(Country puppet, Text? annexProgressText, AnnexPuppetPopupBox? box, Action? onResult,
        CancellationToken cancellation = default)
    {
        if (!IsPuppet(puppet)) return;
        using var lifetime = CancellationTokenSource.CreateLinkedTokenSource(cancellation, CampaignLifetime());
        var token = lifetime.Token;
        try
        {
            await Annex(puppet, annexProgressText, box, onResult, token);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            Log.Info($"Annexation of {puppet} stopped: the campaign is gone.");
        }
    }

    private async Task Annex(Country puppet, Text? progress, AnnexPuppetPopupBox? box, Action? onResult, CancellationToken token)
    {
        var gains = Gains.Of(puppet);
        box?.ResetPanels();
        box?.SetGains(gains.Gold, gains.Units.Count, gains.Food, gains.Wood, gains.Leather, gains.Iron, gains.Coal, gains.Diamond);
        if (progress is not null) progress.Color = new Color(1f, 1f, 1f, 1f);

        var territories = AnnexOrder(puppet);
        var count = territories.Count;
        var canAnnex = CanAnnex(puppet);

        for (var i = 0; i < count; i++)
        {
            SetProgress(progress, i, count);
            await Async.Delay(AnnexStepMilliseconds, cancellation: token);
            token.ThrowIfCancellationRequested();

            var last = i == count - 1;
            // The last territory ends the puppet: what it brings is handed over while it still stands.
            if (last) Receive(gains, puppet);
            territories[i].Transfer(_myCountry);

            var done = Math.Clamp((float)i / count, 0f, 1f);
            if (progress is not null) progress.Color = new Color(1f - done, 1f, 1f - done, 1f);

            if (!last && !canAnnex && UtilsClass.TestChance(AnnexFailChance))
            {
                AudioManager.Play(SoundCategory.UI, "error");
                if (progress is not null)
                {
                    progress.Color = new Color(1f, 0f, 0f, 1f);
                    progress.Value = new LocalString("annexation_failed", "infos");
                }

                await Async.Delay(AnnexFailedMilliseconds, cancellation: token);
                token.ThrowIfCancellationRequested();
                puppet.RebelFromSuperior(false);
                if (TerritoryManager.Instance is { } territoryManager) territoryManager.RepaintFog();
                box?.Hide();
                onResult?.Invoke();
                return;
            }
        }

        if (count == 0) Receive(gains, puppet);
        SetProgress(progress, count, count);
        await Async.Delay(AnnexStepMilliseconds, cancellation: token);
        token.ThrowIfCancellationRequested();
        AudioManager.Play(SoundCategory.FeedbackSounds, "coin");
        box?.GoPanel2();
        OnAnnexPuppet?.Invoke();
    }

    private static CancellationToken CampaignLifetime() =>
        CampaignManager.Instance is { } campaign ? campaign.DestroyCancellationToken : CancellationToken.None;

    private static void SetProgress(Text? progress, int done, int count)
    {
        if (progress is not null) progress.Value = $"{done}/{count}";
    }

    /// <summary>The puppet's territories, those bordering this country's battle-free territories first, list order kept within each group.</summary>
    private List<Territory> AnnexOrder(Country puppet)
    {
        var bordering = _myCountry.GetBordersOutsideWith(puppet);
        var territories = puppet.Territories.ToList();
        return territories.Where(bordering.Contains).Concat(territories.Where(t => !bordering.Contains(t))).ToList();
    }

    private void Receive(Gains gains, Country puppet)
    {
        _myCountry.Economy.Add(gains.Gold);
        foreach (var unit in gains.Units) puppet.Army.RemoveUnit(unit);
        _myCountry.Army.AddUnits(gains.Units);
        _myCountry.Stockpile.Add(Product.Food, gains.Food);
        _myCountry.Stockpile.Add(Product.Wood, gains.Wood);
        _myCountry.Stockpile.Add(Product.Leather, gains.Leather);
        _myCountry.Stockpile.Add(Product.Iron, gains.Iron);
        _myCountry.Stockpile.Add(Product.Coal, gains.Coal);
        _myCountry.Stockpile.Add(Product.Diamond, gains.Diamond);
    }
}
