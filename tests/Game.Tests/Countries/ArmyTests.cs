/*
 * Pins down how an Army holds its units, its recruits in training and the upgrade level of each
 * unit type. Levels sit in unlockUpgradeLevelsDictionary under the UnitData object, where an
 * absent type reads as 0, meaning locked, and 1 means unlocked without upgrades. Units and
 * recruits coming in can raise a type's level, Unlock and Upgrade set it directly, and removal
 * leaves it alone. Some tests write to the dictionary themselves to start from a chosen level.
 */
using Flaglings.Engine.Logging;
using Flaglings.Game.Tests.Campaign;
using Quorv.Countries;
using Quorv.Data;
using static Flaglings.Game.Tests.Countries.UnitTrees;

namespace Flaglings.Game.Tests.Countries;

public sealed class ArmyTests : IDisposable
{
    /// <summary>
    /// Attached before the test body runs, so warnings logged by the army are captured; Dispose
    /// detaches it again.
    /// </summary>
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly CountryData _rome = TestCampaign.Definition("Rome");

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Four upgrades without costs allow levels up to 5, which leaves room for the levels used in
    /// these tests.
    /// </summary>
    private static UnitData Upgradable(string name) =>
        Unit(name).WithUpgrades(Upgrade([]), Upgrade([]), Upgrade([]), Upgrade([]));

    [Fact]
    public void ANewArmyHasOnlyItsFirstUnitUnlockedAndNoSoldiers()
    {
        var first = Unit("Militia");
        var other = Unit("Hussar");

        var army = new Army(first);

        Assert.Equal(1, army.GetUpgradeLevel(first));
        Assert.Equal(0, army.GetUpgradeLevel(other));
        Assert.Equal(0, army.GetUpgradeLevel(null));
        Assert.Equal(0, army.UnitCount);
        Assert.Equal([first], army.GetUnlockedUnits());
        // An army founded with null has no unlocked type at all, rather than a null entry in the
        // list.
        Assert.Empty(new Army(null).GetUnlockedUnits());
    }

    /// <summary>
    /// The rows follow one rule: the new level is the highest of the stored level, the unit's level
    /// and 1. Stored 4 with a unit at 2 stays 4; nothing stored with a unit at 0 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(null, 3, 3)] // a locked type is unlocked and upgraded at once
    [InlineData(null, 0, 1)] // a unit at level 0 still unlocks its type
    [InlineData(0, 2, 2)]
    [InlineData(4, 2, 4)] // never lowered
    [InlineData(1, 3, 3)]
    public void EveryWayInRaisesTheTypeLevelToAtLeastTheUnits(int? stored, int unitLevel, int expected)
    {
        var type = Upgradable("Grenadier");
        // Each way in gets its own army. With a shared one, the first call would raise the level
        // and hide a failure in the other two.
        Army Fresh()
        {
            var army = new Army();
            if (stored is { } level) army.unlockUpgradeLevelsDictionary[type] = level;
            return army;
        }

        var byAdd = Fresh();
        byAdd.AddUnit(new UnitDeploy(type, unitLevel, _rome));
        var byList = Fresh();
        byList.AddUnits([new UnitDeploy(type, unitLevel, _rome)]);
        var byTraining = Fresh();
        byTraining.AddUnitPending(new Army.UnitPending(new UnitDeploy(type, unitLevel, _rome), 2));

        Assert.Equal(expected, byAdd.GetUpgradeLevel(type));
        Assert.Equal(expected, byList.GetUpgradeLevel(type));
        Assert.Equal(expected, byTraining.GetUpgradeLevel(type));
        Assert.Equal(1, byAdd.UnitCount);
        // A recruit raises the type's level straight away although it does not count as a unit
        // yet.
        Assert.Equal(0, byTraining.UnitCount);
    }

    [Fact]
    public void AddingSeveralUnitsAppendsThemAllBeforeRaisingLevels()
    {
        var a = Upgradable("A");
        var b = Upgradable("B");
        var army = new Army();
        // Type A comes twice, at levels 2 and 3, so its level must end at the higher one while the
        // units keep the order given.
        UnitDeploy[] units = [new(a, 2, _rome), new(b, 1, _rome), new(a, 3, _rome)];

        army.AddUnits([.. units]);

        Assert.Equal(units, army.GetUnits());
        Assert.Equal(3, army.GetUpgradeLevel(a));
        Assert.Equal(1, army.GetUpgradeLevel(b));
    }

    [Fact]
    public void ARecruitIsAnnouncedBeforeItsTypeIsUnlocked()
    {
        var type = Upgradable("Dragoon");
        var army = new Army();
        var pending = new Army.UnitPending(new UnitDeploy(type, 1, _rome), 3);
        var seen = new List<(UnitDeploy Unit, int Level)>();
        // Reads the level inside the handler. The expected 0 proves that a listener can still see
        // the type as locked, which would be lost if the army unlocked it before raising the
        // event.
        army.OnUnitRecruited += unit => seen.Add((unit, army.GetUpgradeLevel(type)));

        army.AddUnitPending(pending);

        Assert.Equal([(pending.unitDeploy, 0)], seen);
        Assert.Equal(1, army.GetUpgradeLevel(type));
        Assert.Same(pending, Assert.Single(army.GetUnitsPending()));
        Assert.Equal(3, pending.remainingTurn);
    }

    [Fact]
    public void UpgradingATypeRaisesItsLevelAndEveryUnitAndRecruitOfThatTypeOnly()
    {
        var type = Upgradable("Cuirassier");
        var other = Upgradable("Pikeman");
        var army = new Army();
        var deployed = new UnitDeploy(type, 1, _rome);
        var bystander = new UnitDeploy(other, 1, _rome);
        var recruit = new Army.UnitPending(new UnitDeploy(type, 1, _rome), 1);
        army.AddUnits([deployed, bystander]);
        army.AddUnitPending(recruit);
        // Drops the entry while the army still holds units of the type, so Upgrade has to start
        // from a missing level: it counts as 1 and becomes 2, and the unit and the recruit go from
        // 1 to 2 as well.
        army.unlockUpgradeLevelsDictionary.Remove(type);

        army.Upgrade(type); // absent: stored as 1, then one more

        Assert.Equal(2, army.GetUpgradeLevel(type));
        Assert.Equal(2, deployed.upgradeLevel);
        Assert.Equal(2, recruit.unitDeploy.upgradeLevel);
        Assert.Equal(1, bystander.upgradeLevel);

        // Unlock stores 1 whatever was there before, so calling it on an upgraded type lowers the
        // level from 2 to 1.
        army.Unlock(type);
        Assert.Equal(1, army.GetUpgradeLevel(type));
    }

    [Fact]
    public void ASecondCopyOfADefinitionReadsTheFirstCopysLevelWithAWarningEachTime()
    {
        // Two separate objects with the same id: the dictionary lookup misses the second one, and
        // the army then searches by id.
        var copy1 = Unit("Musketeer", id: 7);
        var copy2 = Unit("Musketeer", id: 7);
        var army = new Army();
        army.unlockUpgradeLevelsDictionary[copy1] = 3;

        Assert.Equal(3, army.GetUpgradeLevel(copy2));
        Assert.Equal(3, army.GetUpgradeLevel(copy2));

        var warnings = _log.Texts(LogLevel.Warning).ToList();
        Assert.Equal(2, warnings.Count);
        // The compared text stops before the instance id, which is not a fixed value.
        Assert.StartsWith("[Army.GetUpgradeLevel] SO-identity mismatch for unitId=7 name='Musketeer'. Dictionary key='Musketeer' (instId=", warnings[0]);
        Assert.EndsWith("Returning level=3 via id fallback.", warnings[0]);
        Assert.Equal([copy1], army.GetUnlockedUnits()); // nothing written back under the second copy
        // The name matches but the id does not, so the fallback finds nothing and the type reads
        // as locked.
        Assert.Equal(0, army.GetUpgradeLevel(Unit("Musketeer", id: 8)));
    }

    [Fact]
    public void RemovingTakesThatVeryObjectAndIgnoresWhatIsNotHeld()
    {
        var type = Unit("Villager");
        var army = new Army();
        var first = new UnitDeploy(type, 1, _rome);
        var twin = new UnitDeploy(type, 1, _rome);
        var recruit = new Army.UnitPending(new UnitDeploy(type, 1, _rome), 1);
        army.AddUnits([first, twin]);
        army.AddUnitPending(recruit);

        army.RemoveUnit(new UnitDeploy(type, 1, _rome));
        // This wrapper holds the very same unit, yet nothing is removed, because the pending entry
        // itself is compared and not the unit inside it.
        army.RemoveUnitPending(new Army.UnitPending(recruit.unitDeploy, 1));
        Assert.Equal([first, twin], army.GetUnits());
        Assert.Single(army.GetUnitsPending());

        army.RemoveUnit(twin);
        army.RemoveUnitPending(recruit);
        Assert.Same(first, Assert.Single(army.GetUnits()));
        Assert.Empty(army.GetUnitsPending());
        Assert.Equal(1, army.GetUpgradeLevel(type)); // leaving never locks a type again
    }
}
