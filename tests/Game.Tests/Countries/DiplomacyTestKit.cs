/*
 * Gives the diplomacy tests fixed conditions: the shipped texts, a tuning with known rewards, and
 * answers that return the value a test passes in. The factory methods at the end each return an
 * action that swaps one answer of a country's AI, to be handed to the campaign's Personality call;
 * the other answers stay as they are.
 */
using Flaglings.Engine.Text;
using Quorv.AI;
using Quorv.AI.Answers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;

namespace Flaglings.Game.Tests.Countries;

/// <summary>Personalities that answer as a test tells them, and the tuning the diplomatic rules read.</summary>
internal static class DiplomacyTestKit
{
    /// <summary>Reads texts from the shipped string tables until disposed.</summary>
    public static IDisposable ShippedTexts()
    {
        // Climbs from the output folder to the one that holds the solution file. If none does, the
        // parent of the root is null and Path.Combine throws, so the loop cannot run forever.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Flaglings.slnx"))) root = Path.GetDirectoryName(root)!;
        LocalizationDatabase.UseShared(new LocalizationDatabase(Path.Combine(root, "content")));
        return new Restore();
    }

    /// <summary>The English text of a key with its source and target parameters.</summary>
    public static string Text(string key, string table, string source, string target) =>
        Texts.Get(key, table, new Dictionary<string, object> { ["source"] = source, ["target"] = target });

    /// <summary>
    /// Puts the shared database back to null, which matters because it is static and outlives the
    /// test.
    /// </summary>
    private sealed class Restore : IDisposable
    {
        public void Dispose() => LocalizationDatabase.UseShared(null);
    }

    /// <summary>
    /// The level thresholds are far above any reward here, so experience adds up without a level
    /// change. The four rewards differ, so an expected 17 or 13 points to the rule that gave it.
    /// </summary>
    public static GameData Tuning() => new()
    {
        experienceToNextLevel = Enumerable.Repeat(1_000_000, 10).ToArray(),
        allianceScore = 7,
        warDeclarationScore = 11,
        puppetDemandXp = 13,
        puppetDemandScore = 17,
    };

    public sealed class Ally(bool yes) : AllyRequestAnswer
    {
        public override bool Evaluate(GameData? gameData, Country asked, Country asking) => yes;
    }

    public sealed class Peace(bool yes) : PeaceTreatyAnswer
    {
        public override bool Evaluate(GameData? gameData, Country asked, Country offering) => yes;
    }

    public sealed class Puppet(bool yes) : PuppetDemandAnswer
    {
        public override bool Evaluate(Country asked, Country demanding) => yes;
    }

    /// <summary>Joins whenever the war rules leave it free to.</summary>
    public sealed class JoinWar(bool yes) : JoinWarDeclarationAnswer
    {
        /// <summary>
        /// Counts how often the base class got as far as asking, which tells a refusal by the war
        /// rules from a refusal by this answer.
        /// </summary>
        public int Asked { get; private set; }

        /// <summary>
        /// Overrides Wants and not the whole evaluation, so the checks of the base class still come
        /// first.
        /// </summary>
        protected override bool Wants(Country asked, Country declaredOn)
        {
            Asked++;
            return yes;
        }
    }

    public sealed class Money(bool yes) : MoneyRequestAnswer
    {
        public override bool Evaluate(Country asked, Country asking, float amount) => yes;
    }

        /// <summary>
        /// Builds a new answer each time the action runs, so two countries given the same action do
        /// not share one.
        /// </summary>
        public static Action<CountryCampaignAI> PaysMoney(bool yes) => ai => ai.moneyRequestAnswer = new Money(yes);

    public static Action<CountryCampaignAI> AlliesWith(bool yes) => ai => ai.allyRequestAnswer = new Ally(yes);

    public static Action<CountryCampaignAI> JoinsWars(bool yes) => ai => ai.joinWarDeclarationAnswer = new JoinWar(yes);

    public static Action<CountryCampaignAI> MakesPeace(bool yes) => ai => ai.peaceTreatyAnswer = new Peace(yes);

    public static Action<CountryCampaignAI> YieldsToDemands(bool yes) => ai => ai.puppetDemandAnswer = new Puppet(yes);
}
