/*
 * Checks the AI profiles and considerations in the repository's content folder by loading them the
 * way the game does, through AIGetter and ContentStore. The constructor points the process-wide
 * statics at that folder, and Dispose undoes it, so a test leaves nothing loaded behind.
 * ProblemsOf is the shared judge: it turns a profile into a list of messages, and a sound profile
 * gives an empty list. One test feeds it a deliberately broken profile, which proves that the
 * empty lists elsewhere mean something.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Platform;
using Flaglings.Engine.SceneLoading;
using Quorv.AI;
using Quorv.AI.Answers;
using Quorv.AI.Considerations;
using Quorv.Frameworks;

namespace Flaglings.Game.Tests.AI;

/// <summary>The shipped AI profiles and their considerations, loaded through the real catalogue.</summary>
public sealed class ProfileContentTests : IDisposable
{
    /// <summary>
    /// Found once, when the type is first used. Without the solution file above the test binaries,
    /// the initializer throws and no test of this class can run.
    /// </summary>
    private static readonly string ContentFolder = Path.Combine(FindRepositoryRoot(), "content");

    // Every name the difficulty choice, puppets and released puppets can ask for.
    public static TheoryData<string> ProfileNames => new(
        "easy", "easy-ports", "standard", "standard-ports", "neutrality", "neutrality-ports",
        "attacker", "hard", "hard-ports", "nightmare", "nightmare-ports", "puppet");

    private readonly HeadlessHost _host = new();

    public ProfileContentTests()
    {
        // The folder is set before the store and the AI statics are reset, so that whatever is
        // loaded afterwards comes from this folder and not from an earlier test.
        PlatformPaths.UseContentFolder(ContentFolder);
        // Action assets name units, whose templates need the component classes.
        ComponentTypes.RegisterAssemblies(typeof(EngineLoop).Assembly, typeof(Quorv.GameInfo).Assembly);
        ContentStore.ResetCurrent();
        AIGetter.ResetStatics();
    }

    public void Dispose()
    {
        // Undoes the constructor in reverse: loaded profiles and content go first, then the
        // folder, and the host they were loaded under goes last.
        AIGetter.ResetStatics();
        ContentStore.ResetCurrent();
        PlatformPaths.UseContentFolder(null);
        _host.Dispose();
    }

    /// <summary>What would make the profile misplay: empty entries, missing answers, a turn budget out of range, zero divisors.</summary>
    internal static List<string> ProblemsOf(CountryCampaignAI profile)
    {
        // Problems are gathered instead of stopping at the first, so a failed Assert.Empty shows
        // everything wrong with a profile at once.
        var problems = new List<string>();
        if (profile.maxDecisionAmount < 1) problems.Add($"maxDecisionAmount {profile.maxDecisionAmount} lets no decision be made");
        // Both ends are allowed: 0 and 100 pass, while -1 and 101 are reported.
        if (profile.randomAbortPercentage is < 0 or > 100) problems.Add($"randomAbortPercentage {profile.randomAbortPercentage} is not a percentage");
        // Walks the enum itself, so a newly added answer type is demanded of every profile without
        // a change here.
        foreach (var type in Enum.GetValues<Answer.Type>())
            if (profile.GetAnswer(type) is null) problems.Add($"no answer for {type}");

        // A null action list counts as an empty one and is no problem in itself. The index is the
        // position in the profile's list, the only way to point at an entry that has no name.
        foreach (var (action, index) in (profile.actions ?? []).Select((a, i) => (a, i)))
        {
            if (action is null)
            {
                problems.Add($"action {index} is empty");
                continue;
            }

            // DesignError is null for a sound consideration. A null consideration is skipped by
            // the same pattern and adds no message.
            foreach (var consideration in action.considerations ?? [])
                if (consideration?.DesignError is { } error) problems.Add($"action '{action.Name}', consideration '{consideration.Name}': {error}");
        }

        return problems;
    }

    [Theory]
    [MemberData(nameof(ProfileNames))]
    public void EveryNameFindsASoundProfileOfItsOwn(string name)
    {
        var profile = AIGetter.GetAI(name);

        Assert.NotNull(profile);
        // A lookup that fell back to some other profile would pass the null check; comparing the
        // names catches it.
        Assert.Equal(name, profile.aiName);
        Assert.Empty(ProblemsOf(profile));
        // Asking twice must give two objects, so that two countries with the same profile do not
        // share one instance's state.
        Assert.NotSame(profile, AIGetter.GetAI(name));
    }

    [Fact]
    public void EveryCatalogueProfileIsFoundByItsOwnNameAndIsSound()
    {
        // A campaign's fixed profile is found again by its name when the campaign is played: two profiles of one
        // name, or one whose aims name no land, would play another or aim at nothing.
        var catalogue = AIGetter.AIs!.ais;

        // Duplicates shrink the distinct list, so equal counts prove the names unique.
        Assert.Equal(catalogue.Count, catalogue.Select(p => p!.aiName).Distinct().Count());
        foreach (var entry in catalogue)
        {
            var profile = AIGetter.GetAI(entry!.aiName)!;
            Assert.Equal(entry.aiName, profile.aiName);
            Assert.Empty(ProblemsOf(profile));
            // Having no interests is allowed; having interests without a single territory is not.
            if (profile.myInterests is { } interests) Assert.NotEmpty(interests.territories);
        }
    }

    [Fact]
    public void ProfilesDifferByDifficultyAndPersonality()
    {
        // Equality with the sorted list only proves that the budgets never fall. The distinct
        // count rules out ties: 3, 3, 5, 8 would pass the first check and fail the second.
        var budgets = new[] { "easy", "standard", "hard", "nightmare" }.Select(n => AIGetter.GetAI(n)!.maxDecisionAmount).ToList();
        Assert.Equal(budgets.Order(), budgets);
        Assert.Equal(budgets.Count, budgets.Distinct().Count());

        Assert.IsType<DeclinePeaceOffersAnswer>(AIGetter.GetAI("attacker")!.peaceTreatyAnswer);
        var puppet = AIGetter.GetAI("puppet")!;
        Assert.IsType<MoneyRequestPuppetAnswer>(puppet.moneyRequestAnswer);
        Assert.IsType<UnitRequestPuppetAnswer>(puppet.unitRequestAnswer);
    }

    [Fact]
    public void NoShippedConsiderationDividesByNothing()
    {
        // Loaded straight from the store and not through the profiles, so a consideration is
        // checked whether or not a profile refers to it.
        var considerations = ContentStore.Current.LoadAll<Consideration>("AI");

        // Guards the next check, which would pass on an empty list if the folder were wrong.
        Assert.NotEmpty(considerations);
        Assert.Empty(considerations.Where(c => c.DesignError is not null).Select(c => $"{c.Path}: {c.DesignError}"));
    }

    [Fact]
    public void AProfileWithAZeroDivisorIsRejected()
    {
        var action = new ScriptedAction(1f) { Name = "Ally" };
        action.considerations = [new AllyCountConsideration { Name = "FewAllies", allyMaxAmount = 0 }, new TurnMultiplesOfNumberConsideration { multiple = 0 }];
        var profile = new CountryCampaignAI { aiName = "broken", actions = [action, null], maxDecisionAmount = 0 };

        var problems = ProblemsOf(profile);

        // The four are the budget of 0, the empty action at index 1, and one zero divisor in each
        // of the two considerations. The count also requires a new profile to have all its answers
        // and a valid abort percentage.
        Assert.Equal(4, problems.Count);
        Assert.Contains("action 'Ally', consideration 'FewAllies': 'allyMaxAmount' must be above 0 (it is 0)", problems);
    }

    private static string FindRepositoryRoot()
    {
        // Climbs from the folder of the test binaries; Parent is null at the drive's root, which
        // ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Flaglings.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root (Flaglings.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
