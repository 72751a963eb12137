/*
 * Runs the battle preview, group and death code against the unit assets in the repository's
 * content folder instead of templates built by hand. The constructor makes a ContentStore over
 * that folder the current one, each test loads a unit through Shipped, turns it into a deployment
 * with the battle fixture and then acts through an overlay or a group. The store, the assets, the
 * controllers and the overlay keep static state, so Dispose resets it after each test. The
 * captured log lets the tests check reported errors beside the resulting objects.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Authoring;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.SceneLoading;
using Quorv.Controllers;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Movement;
using Quorv.Utils;

namespace Flaglings.Game.Tests.BattleScene;

/// <summary>The drag preview and deaths with the shipped unit, group and corpse templates.</summary>
public sealed class ShippedBattleContentTests : IDisposable
{
    private readonly BattleFixture _field = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly ContentStore _store;

    public ShippedBattleContentTests()
    {
        ComponentTypes.RegisterAssemblies(typeof(EngineLoop).Assembly, typeof(Assets).Assembly);
        _store = new ContentStore(Path.Combine(RepositoryRoot(), "content"));
        ContentStore.Current = _store;
        Assets.ResetStatics();
    }

    public void Dispose()
    {
        Assets.ResetStatics();
        ContentStore.ResetCurrent();
        CombatController.ResetStatics();
        UnitGroupOverlay.ResetStatics();
        _log.Dispose();
        _field.Dispose();
    }

    /// <summary>
    /// Climbs from the test binaries' folder until a directory holds Flaglings.slnx. The parent of
    /// a drive root is null, which ends the loop and leads to the exception, so moving or renaming
    /// the solution file breaks this whole class.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Flaglings.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// A missing asset stops the test here with its path, rather than as a null reference later on.
    /// </summary>
    private UnitData Shipped(string path) => _store.Load<UnitData>(path) ?? throw new InvalidOperationException("no unit at " + path);

    [Fact]
    public void APreviewOfTheShippedArchersCardShowsEverySoldierItCountsAndDropsThemAsOnePlayerGroup()
    {
        // The overlay is never handed this controller. Constructing it is enough for the spawned
        // group to reach its lists, as the checks on unitGroupsInCombatField and unitsInPool show.
        var player = new CombatPlayerController();
        var archer = Shipped("Units/Archer");
        var deploy = _field.Deploy(archer, amount: archer.baseUnitAmount);
        player.unitsInPool.Add(deploy);
        var overlay = new GameObject("Overlay").AddComponent<UnitGroupOverlay>();
        overlay.Transform.Position = new Vector3(-90f, 0f, 0f);

        overlay.Enable(deploy, null, Vector3.UnitX);
        overlay.Enable(deploy, null, Vector3.UnitX); // already shown: nothing more

        // Guards the test's own premise: the card must need more soldiers than one formation line
        // holds.
        Assert.True(archer.baseUnitAmount > GameUtils.FormationLineLength);
        Assert.Equal(archer.baseUnitAmount, overlay.PreviewUnits.Count);
        Assert.Equal(archer.baseUnitAmount, overlay.Transform.ChildCount);
        Assert.All(overlay.PreviewUnits, u => Assert.Equal(0.5f, u!.Transform.LocalScale.X));

        var group = overlay.SpawnUnitGroup()!;
        // Closes the overlay without taking back the soldiers just handed over; the group is
        // counted only after this call and must still have them all.
        overlay.DisablePassive();

        Assert.Equal((1, archer.baseUnitAmount), (group.Alignment, group.unitsList.Count));
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
        // The group keeps the overlay's x of -90 but stands at y -5.52, not at the overlay's
        // height of 0.
        Assert.Equal(new Vector3(-90f, -5.52f, 0f), group.Transform.Position);
        Assert.Equal([group], player.unitGroupsInCombatField);
        Assert.Empty(player.unitsInPool);
        Assert.All(group.unitsList, u => Assert.Equal(100f, u.HealthSystem!.HealthMax)); // from the deployment's stats
        Assert.Equal(UnitGroup.EntityLayer(), group.GameObject.Layer);
        Assert.False(overlay.IsShown);
    }

    [Fact]
    public void ACardThatCountsMoreThanItsPreviewMadeLogsTheShortfallAndFormsWhatThereIs()
    {
        _ = new CombatPlayerController();
        var deploy = _field.Deploy(Shipped("Units/Archer"), amount: 2);
        var overlay = new GameObject("Overlay").AddComponent<UnitGroupOverlay>();
        overlay.Enable(deploy, null, Vector3.UnitX);
        // Raised after the preview was built for two, so slots 0 and 1 exist and index 2 has no
        // soldier. The group is still formed from the two, and the gap is logged.
        deploy.unitStats.unitAmount = 3;

        var group = overlay.SpawnUnitGroup()!;

        Assert.Equal(2, group.unitsList.Count);
        Assert.True(_log.Contains("Unit index 2 out of range - only 2 units available", LogLevel.Error));
    }

    [Fact]
    public void APreviewUnitThatCannotBeMadeLeavesAnEmptySlotAndDisableRemovesTheRest()
    {
        var deploy = _field.Deploy(Shipped("Units/Archer"), amount: 2);
        deploy.belongs = null!; // no country: no unit can be painted
        var overlay = new GameObject("Overlay").AddComponent<UnitGroupOverlay>();

        overlay.Enable(deploy, null, Vector3.UnitX);

        // A failed soldier keeps its slot as null, so the list still has the deployment's length
        // of two. With no slot filled, SpawnUnitGroup returns null and logs why.
        Assert.Equal([null, null], overlay.PreviewUnits);
        Assert.True(_log.Contains("[UnitGroupOverlay] Failed to create preview unit 2/2 for 'Archer'", LogLevel.Error));
        Assert.Null(overlay.SpawnUnitGroup());
        Assert.True(_log.Contains("Failed to create unit group - unit not placed", LogLevel.Error));

        overlay.Disable();
        Assert.False(overlay.IsShown);
    }

    /// <summary>
    /// The mounted unit leaves a body and a dead mount for each soldier, the archer only bodies,
    /// and nothing remains with the option off. The fours come from deploying without an amount, so
    /// they follow the fixture's default size.
    /// </summary>
    [Theory]
    [InlineData(true, "Units/Cuirassier", 4, 4)]
    [InlineData(true, "Units/Archer", 4, 0)]
    [InlineData(false, "Units/Cuirassier", 0, 0)]
    public void DyingUnitsLeaveBodiesAndDeadMountsOnlyWithCorpsesOn(bool corpses, string unit, int bodies, int mounts)
    {
        GameOptions.corpsesEnabled = corpses;
        var enemy = _field.Group(_field.Deploy(Shipped("Units/Archer"), attack: 1000f), 10f, alignment: -1);
        var group = _field.Group(_field.Deploy(Shipped(unit)), 0f);

        group.TakeDamageAll(enemy);
        _field.Host.StepFrame();

        Assert.Equal(bodies, GameObject.FindAllOfType<DeadUnit>().Count);
        // Dead mounts are told from other sprites only by the start of their object's name.
        Assert.Equal(mounts, GameObject.FindAllOfType<SpriteView>().Count(v => v.GameObject.Name.StartsWith("DeadHorse", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("Units/Guard", 0)]
    [InlineData("Units/Archer", 1)]
    [InlineData("Units/AxeThrower", 1)]
    [InlineData("Units/Cuirassier", 0)]
    public void AShippedSoldiersAttackClipLandsItsHitOnceAndLaunchesItsProjectile(string unit, int projectiles)
    {
        var group = _field.Group(_field.Deploy(Shipped(unit)), 0f);
        var soldier = group.unitsList[0];
        var hits = 0;

        soldier.Gfx!.PlayAttack(() => hits++);
        // Thirty steps of 0.05 make 1.5 seconds, which must take the clip past its impact while
        // leaving the projectile in flight to be counted.
        _field.Host.StepFrames(30, 0.05f);

        // The clip's impact, not a stand-in, lands the attack: once, whatever part of the weapon acted.
        Assert.Equal(1, hits);
        Assert.Equal(projectiles, GameObject.FindAllOfType<ArrowMovement>().Count + GameObject.FindAllOfType<AxeMovement>().Count);
    }
}
