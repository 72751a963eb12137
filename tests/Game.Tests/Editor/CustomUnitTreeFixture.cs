/*
 * Sets up the static services that the custom-tree code reads: preferences, sign-in state, the
 * PlayFab adapter, the unit catalogue and the tree and unit managers. The constructor prepares
 * them and ends by resetting both managers, so a test starts with no owned units. The static
 * helpers act on that shared state and need a live fixture; Dispose clears it again.
 */
using Flaglings.Backend.Client;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Backend;
using Quorv.CustomUnitTree;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.Progression;

namespace Flaglings.Game.Tests.Editor;

/// <summary>
/// A small unit catalogue for custom-tree tests: a tier-1 line unit, a tier 1-3 unit, tier 2-4 and tier 3-5 units,
/// a tier-5 elite and a cannon, with memory preferences and a sign-in state the test controls.
/// </summary>
internal sealed class CustomUnitTreeFixture : IDisposable
{
    /// <summary>
    /// Tests repeat these ids as plain numbers in JSON and in expected warnings, so changing a
    /// value here breaks them.
    /// </summary>
    public const int Militia = 1, Line = 2, Guard = 3, Grenadier = 4, Elite = 5, Cannon = 6, Hussar = 7;

    public readonly CapturingLogSink Log = CapturingLogSink.Attach();
    public readonly ManualAuthService Auth = new();
    /// <summary>
    /// Read through a delegate, so a test can flip it midway and the next query sees the new value.
    /// </summary>
    public bool AuthPending;

    public CustomUnitTreeFixture()
    {
        Preferences.UseMemory();
        LocalProfileScope.UseSignInState(() => Auth.IsLoggedIn ? Auth.PlayFabId : null, () => AuthPending);
        PlayFabServiceManager.Initialize(new PlayFabConfig());
        PlayFabServiceManager.RegisterService<IPlayFabAuthService>(Auth);
        GamePlayFabManager.CreateUserDataAdapter();
        UnitGetter.units =
        [
            Unit(Militia, "Militia", TreeTier.Tier1),
            Unit(Line, "Line", TreeTier.Tier1 | TreeTier.Tier2 | TreeTier.Tier3),
            Unit(Guard, "Guard", TreeTier.Tier2 | TreeTier.Tier3 | TreeTier.Tier4),
            Unit(Grenadier, "Grenadier", TreeTier.Tier3 | TreeTier.Tier4 | TreeTier.Tier5),
            Unit(Elite, "Elite", TreeTier.Tier5),
            Unit(Cannon, "Cannon", TreeTier.All, UnitData.Type.Cannon),
            Unit(Hussar, "Hussar", TreeTier.All, UnitData.Type.Mounted),
        ];
        CustomUnitTreeManager.ResetStatics();
        PersistentUnitManager.ResetStatics();
    }

    /// <summary>
    /// Stats grow with the id: attack, defence and health add up to 60 + 25 × id, so Line (2) has a
    /// power of 110.
    /// </summary>
    public static UnitData Unit(int id, string name, TreeTier tiers, UnitData.Type type = UnitData.Type.Infantry) => new()
    {
        Name = name,
        unitName = name,
        unitId = id,
        unitType = type,
        treeTier = tiers,
        baseAttack = 10 * id,
        baseDefense = 5 * id,
        baseHealth = 60 + 10 * id,
    };

    /// <summary>
    /// Adds one copy of each id to what is already owned; a second call does not replace the first.
    /// </summary>
    public static void Own(params int[] ids)
    {
        foreach (var id in ids) PersistentUnitManager.ApplyUnitAdd(id, 1);
    }

    /// <summary>The stored JSON of the current profile's tree.</summary>
    public static string Stored() => ScopedPlayerPrefs.GetString(CustomUnitTreeManager.BaseKey);

    /// <summary>
    /// The node count comes from the parents alone, so both arrays should have the same length
    /// unless a desync is the point. In units, -1 is an empty slot.
    /// </summary>
    public static CustomUnitTreeData Tree(int[] parents, int[] units) => new() { nodeCount = parents.Length, parentIndex = parents, slotUnitIds = units };

    public void Dispose()
    {
        // The managers are reset before the services they were set up on, and the log is released
        // last.
        CustomUnitTreeManager.ResetStatics();
        PersistentUnitManager.ResetStatics();
        UnitGetter.units = null;
        GamePlayFabManager.ResetStatics();
        PlayFabServiceManager.ResetStatics();
        LocalProfileScope.ResetStatics();
        Preferences.UseMemory();
        Log.Dispose();
    }
}
