/*
 * Lets each named profile play ten turns as Rome in a six-territory war, with the actions and
 * considerations from the content folder. The constructor prepares the content statics and starts
 * capturing the log, the test builds the campaign and runs the AI controller turn by turn, and
 * Dispose puts the statics back. A profile passes if nothing unexpected was logged as an error and
 * Rome has taken the free territory next to it.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.SceneLoading;
using Flaglings.Game.Tests.Campaign;
using Quorv.AI;
using Quorv.Controllers;
using Quorv.Frameworks;
using Quorv.Territories;
using static Flaglings.Game.Tests.Countries.UnitTrees;

namespace Flaglings.Game.Tests.AI;

/// <summary>The shipped profiles playing whole turns of a small war with their shipped actions.</summary>
public sealed class ProfilePlayTests : IDisposable
{
    /// <summary>
    /// Attached by the field initializer, before the constructor loads anything, so errors logged
    /// during the setup count too.
    /// </summary>
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    public ProfilePlayTests()
    {
        PlatformPaths.UseContentFolder(Path.Combine(FindRepositoryRoot(), "content"));
        // Action assets name units, whose templates need the component classes.
        ComponentTypes.RegisterAssemblies(typeof(EngineLoop).Assembly, typeof(Quorv.GameInfo).Assembly);
        ContentStore.ResetCurrent();
        AIGetter.ResetStatics();
    }

    public void Dispose()
    {
        // The random source was seeded by the test and is shared by the process, so it is reset
        // here together with the content statics.
        _log.Dispose();
        GameRandom.Reset();
        AIGetter.ResetStatics();
        ContentStore.ResetCurrent();
        PlatformPaths.UseContentFolder(null);
    }

    [Theory]
    [MemberData(nameof(ProfileContentTests.ProfileNames), MemberType = typeof(ProfileContentTests))]
    public void EveryProfilePlaysTurnsWithoutFailingAndTakesFreeLand(string name)
    {
        using var c = new TestCampaign("Rome Gaul");
        // Each pair is a border. w1 and w2 are given no owner; w1 touches Rome's r1, while w2 is
        // reached only through w1.
        c.Map("r1-r2 r2-g1 g1-g2 r1-w1 w1-w2").Owns("Rome", "r1 r2").Owns("Gaul", "g1 g2").War("Rome", "Gaul").Rules().DiplomacyScene();
        var militia = Unit("Levy");
        militia.recruitCost = [Money(20)];
        var rome = c["Rome"];
        rome.AddRegiment(Chain(militia, Unit("Pikeman")));
        rome.Army.Unlock(militia);
        rome.AttackLimitMax = 2;
        rome.DiplomacyLimitMax = 2;
        // Rome starts rich, so that lack of means does not hide a failing action: 2000 money is a
        // hundred times the 20 that one levy costs.
        rome.Economy.Value = 2000;
        rome.Happiness.Value = 60;
        rome.Stockpile.Add(Product.Food, 300);
        c.Units("Rome", 6, militia);
        var controller = new AIController(rome, AIGetter.GetAI(name));
        rome.SetController(controller);
        c.Computers("Gaul");

        // Turns end early at random (more often for the easier profiles), so ten turns give every profile its chances.
        GameRandom.Seed(2026);
        // The fixed seed makes the ten turns repeatable, so a profile that fails here fails again
        // on the next run.
        for (var turn = 1; turn <= 10; turn++)
        {
            c.Turns!.SetTurn(turn);
            // Blocks until the whole turn has been played. GetResult rethrows an exception from
            // the turn as it is, which fails the test.
            c.Host.Await(c.Host.Run(controller.OnPlay)).GetAwaiter().GetResult();
        }

        // Having nobody to recruit is an accepted outcome, so that message is let through. The
        // texts are selected so that a failure prints the offending lines.
        Assert.Empty(_log.Lines.Where(l => l.Level >= LogLevel.Error && !l.Text.StartsWith("No units to recruit")).Select(l => l.Text));
        // Gaul has no border with w1, so only Rome can reach it directly.
        Assert.Equal(rome, c.T("w1").Owner);
    }

    private static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Flaglings.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root (Flaglings.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
