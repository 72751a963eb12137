/*
 * Stages a timed cutscene in two phases. Prepare finds the scene roots, turns cast definitions
 * into one entry list per side and clears leftover stage state; PlaySequence then spawns leaders,
 * icons and marching groups from those lists in a fixed order. List position carries meaning: the
 * first entry of a side supplies its leader figure, and an entry's index becomes its marching row.
 * What is spawned for the stage is recorded in one shared list, which OnStopped uses for teardown.
 * Stages are awaited one after another with a cancellation token, and per-frame steps recheck that
 * their targets are still alive.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Rendering;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Managers;
using static Quorv.World.CinematicStage;

namespace Quorv.World;

/// <summary>
/// The Seven Weeks War: the two leaders pop up, each side's flags appear in a row, columns of every member's soldiers
/// march in from the edges to their lines, and everyone ends facing the enemy. In a campaign, a member no longer on
/// the map stays out. All in real time.
/// </summary>
public class SevenWeeksWarEventCinematicController : EventCinematicController
{
    /// <summary>
    /// The side decides the direction of everything: Prussia stands at negative X facing +X,
    /// Austria at positive X facing -X.
    /// </summary>
    public enum AllianceSide
    {
        Prussia = 0,
        Austria = 1,
    }

    [Serializable]
    public class CountryVisualDefinition
    {
        public string countryName = "";
        /// <summary>
        /// Picks the root searched for the anchor, the entry list, and the signs used for facing
        /// and layout.
        /// </summary>
        public AllianceSide side;
        /// <summary>
        /// Controls strictness while loading, not who pops up: a leader with no anchor, country
        /// data or usable unit aborts the cinematic, while other members are skipped or shown
        /// without soldiers. The figure that appears is the first entry of the side, so a leader
        /// has to be listed ahead of its allies.
        /// </summary>
        public bool isLeader;
        /// <summary>
        /// Each name that resolves becomes one marching column, in this order; the first column
        /// stands nearest the enemy.
        /// </summary>
        public string[] unitNames = [];

        public CountryVisualDefinition()
        {
        }

        public CountryVisualDefinition(string countryName, AllianceSide side, bool isLeader, params string[] unitNames)
        {
            this.countryName = countryName;
            this.side = side;
            this.isLeader = isLeader;
            this.unitNames = unitNames;
        }
    }

    public sealed class AllianceEntry
    {
        public CountryVisualDefinition definition = new();
        public CountryData? countryData;
        /// <summary>
        /// Its presence admits the country to the cast, and for the leader figure its local scale
        /// sets the size. Its position is not read; placement comes from the controller's position
        /// fields.
        /// </summary>
        public Transform? anchor;
        /// <summary>
        /// Stays null for every entry but the first of each side, since only that one is passed to
        /// SpawnLeader.
        /// </summary>
        public Unit? leaderActor;
        public SpriteRenderer? iconRenderer;
        public List<UnitData> unitDatas = [];
    }

    public sealed class MarchingGroup
    {
        public UnitGroup? group;
        /// <summary>
        /// Computed once at spawn from the stage transform, in world space, so moving the stage
        /// during the march would not shift the target.
        /// </summary>
        public Vector3 holdWorldPosition;
        public AllianceSide side;
    }

    public const string MapObjectsSortingLayer = CinematicStage.MapObjectsSortingLayer;
    public const string SpawnAudioName = "blobClick";

    /// <summary>The cast as history has it; a scene may name other unit definitions for the same members.</summary>
    public static readonly CountryVisualDefinition[] VisualDefinitions =
    [
        new("Prussia", AllianceSide.Prussia, true, "Prussian Infantryman", "Prussian Uhlan"),
        new("Italy", AllianceSide.Prussia, false, "Musketeer Italian", "Grenadier Italian"),
        new("Austria", AllianceSide.Austria, true, "Musketeer Austrian", "Austrian Dragoon"),
        new("Bavaria", AllianceSide.Austria, false, "Bavarian Infantryman", "Bavarian Chevauleger"),
        new("Saxony", AllianceSide.Austria, false, "Saxon Uhlan"),
        new("Hannover", AllianceSide.Austria, false, "Musketeer Hanoverian", "Grenadier Hanoverian"),
        new("Wurttemberg", AllianceSide.Austria, false, "Wurttemberg Infantryman", "Wurttemberg Dragoon"),
    ];

    /// <summary>The cast this scene plays; empty means <see cref="VisualDefinitions"/>.</summary>
    public CountryVisualDefinition[] castOverride = [];

    public Transform? prussianAllianceRoot;
    public Transform? austrianAllianceRoot;
    public Transform? worldUiRoot;

    public float initialDelay = 0.18f;
    /// <summary>
    /// Compared with summed unscaled frame time, like the icon and march durations, so game speed
    /// does not stretch it. Zero or less shows the final scale at once.
    /// </summary>
    public float leaderSpawnDuration = 0.24f;
    public float iconRevealDuration = 0.16f;
    public float iconRevealDelay = 0.045f;
    public float unitSpawnDelay = 0.035f;
    public float unitMarchDuration = 1.08f;
    public float finalHoldDuration = 0.45f;
    public Vector3 prussianLeaderLocalPosition = new(-28f, -27f, 0f);
    public Vector3 austrianLeaderLocalPosition = new(28f, -27f, 0f);
    public float leaderScaleMultiplier = 0.38f;
    public Vector3 prussianIconsStartLocalPosition = new(-40f, 22f, 0f);
    public Vector3 austrianIconsStartLocalPosition = new(40f, 22f, 0f);
    public float iconSpacing = 10f;
    public Vector3 iconScale = new(2.6f, 2.6f, 1f);
    public int iconSortingOrder = 25;
    public float prussianUnitSpawnX = -72f;
    public float austrianUnitSpawnX = 72f;
    public float prussianUnitHoldX = -18f;
    public float austrianUnitHoldX = 18f;
    /// <summary>
    /// Row 0 sits at this height and later rows go down by unitRowSpacingY: with the defaults row 2
    /// is at -12 - 2 * 3.35 = -18.7.
    /// </summary>
    public float unitTopLocalY = -12f;
    public float unitRowSpacingY = 3.35f;
    public float unitColumnSpacingX = 2.15f;
    public float unitInGroupSpacingX = 0.42f;
    public float unitInGroupSpacingY = 0.58f;
    public Vector3 infantryUnitScale = new(1.65f, 1.65f, 1f);
    public Vector3 mountedUnitScale = new(1.5f, 1.5f, 1f);
    public int infantryUnitAmount = 3;
    public int mountedUnitAmount = 2;
    /// <summary>
    /// Base order for soldiers, to which row and column indexes are added. With the defaults row 4,
    /// column 1 gets 13, while leaders use a fixed 10.
    /// </summary>
    public int actorSortingOrder = 8;

    private readonly List<AllianceEntry> _prussianEntries = [];
    private readonly List<AllianceEntry> _austrianEntries = [];
    private readonly List<MarchingGroup> _marchingGroups = [];
    /// <summary>
    /// Teardown list for leaders, icons and marching groups. Anything newly spawned for the scene
    /// must go through RegisterSpawned, or OnStopped will not destroy it.
    /// </summary>
    private readonly List<GameObject> _spawnedObjects = [];
    private Transform? _prussianIconsRoot;
    private Transform? _austrianIconsRoot;

    public IReadOnlyList<AllianceEntry> PrussianEntries => _prussianEntries;
    public IReadOnlyList<AllianceEntry> AustrianEntries => _austrianEntries;
    public IReadOnlyList<MarchingGroup> MarchingGroups => _marchingGroups;
    public IReadOnlyList<GameObject> SpawnedObjects => _spawnedObjects;

    protected override string SequenceName => "SevenWeeksWar";

    /// <summary>
    /// The order matters: anchors are searched under the two alliance roots, so these must be found
    /// and validated before the cast loads. The stage is touched only after loading succeeds.
    /// </summary>
    protected override bool Prepare()
    {
        CacheSceneReferences();
        if (!ValidateSceneReferences() || !TryLoadData())
            return false;

        PrepareScene();
        return true;
    }

    protected override void OnStopped()
    {
        for (var i = _spawnedObjects.Count - 1; i >= 0; i--) DestroyAlive(_spawnedObjects[i]);
        _spawnedObjects.Clear();
        _marchingGroups.Clear();
        // The entries themselves survive until the next TryLoadData, so their links to the
        // destroyed figures and icons are dropped here.
        foreach (var entry in _prussianEntries.Concat(_austrianEntries))
        {
            entry.leaderActor = null;
            entry.iconRenderer = null;
        }
    }

    private void CacheSceneReferences()
    {
        // References assigned beforehand win; the search by name only fills nulls. A missing
        // WorldUI is tolerated because EnsureWorldUi creates one later, whereas the alliance roots
        // are required.
        prussianAllianceRoot ??= FindChild(Transform, "PrussianAlliance");
        austrianAllianceRoot ??= FindChild(Transform, "AustrianAlliance");
        worldUiRoot ??= FindChild(Transform, "WorldUI");
    }

    private bool ValidateSceneReferences()
    {
        if (prussianAllianceRoot.IsAlive() && austrianAllianceRoot.IsAlive()) return true;
        Log.Error("Seven Weeks War TV is missing alliance roots.");
        return false;
    }

    private bool TryLoadData()
    {
        // Countries and units must be available before TryAddEntry looks them up by name.
        EnsureCountries();
        EnsureUnits();
        _prussianEntries.Clear();
        _austrianEntries.Clear();
        // A non-empty override replaces the whole default cast rather than adding to it. Either
        // way the definition order is kept within each side.
        foreach (var definition in castOverride.Length > 0 ? castOverride : VisualDefinitions)
            if (!TryAddEntry(definition)) return false;
        if (_prussianEntries.Count > 0 && _austrianEntries.Count > 0) return true;
        Log.Error("Seven Weeks War TV requires both Prussian and Austrian visual sides.");
        return false;
    }

    /// <summary>
    /// Returns false only when the whole cinematic must be abandoned. True means the definition was
    /// added or deliberately skipped, so callers cannot take it as proof that an entry exists.
    /// </summary>
    private bool TryAddEntry(CountryVisualDefinition? definition)
    {
        if (definition is null) return true;
        var name = definition.countryName;
        var campaign = CampaignManager.Instance;
        var country = campaign?.GetCountry(name);
        // Leaders are exempt from this check, so they appear even when no longer on the map.
        // Without a campaign the check is skipped and the full cast can play.
        if (!definition.isLeader && campaign is not null && !Exists(country)) return true;

        var root = definition.side == AllianceSide.Prussia ? prussianAllianceRoot : austrianAllianceRoot;
        var anchor = FindChild(root, name);
        if (anchor is null)
        {
            if (definition.isLeader)
            {
                Log.Error("Seven Weeks War TV is missing leader anchor '" + name + "'.");
                return false;
            }

            Log.Warning("Seven Weeks War TV skipped optional country '" + name + "' because its anchor is missing.");
            return true;
        }

        // Campaign data comes first; the lookup by name covers play outside a campaign and a
        // leader the campaign does not return.
        var data = country?.Data ?? FlaglingGetter.GetBall(name);
        if (data is null)
        {
            if (definition.isLeader)
            {
                Log.Error("Seven Weeks War TV requires CountryData for '" + name + "'.");
                return false;
            }

            Log.Warning("Seven Weeks War TV skipped optional country '" + name + "' because CountryData is missing.");
            return true;
        }

        var entry = new AllianceEntry { definition = definition, countryData = data, anchor = anchor };
        ResolveUnits(entry);
        // An ally with no usable units is still added: it gets an icon and keeps its row, which
        // then stays empty.
        if (definition.isLeader && entry.unitDatas.Count == 0)
        {
            Log.Error("Seven Weeks War TV requires at least one marching unit for '" + name + "'.");
            return false;
        }

        (definition.side == AllianceSide.Prussia ? _prussianEntries : _austrianEntries).Add(entry);
        return true;
    }

    private static bool Exists(Country? country) => country is not null && (CampaignManager.Instance?.IsAliveOnMap(country) ?? false);

    /// <summary>
    /// Unknown names are dropped with a warning and repeats are collapsed, so the remaining units
    /// close up. If the first of two names is missing, the second moves into column 0.
    /// </summary>
    private static void ResolveUnits(AllianceEntry entry)
    {
        foreach (var unitName in entry.definition.unitNames)
        {
            var unit = ResolveUnitData(unitName);
            if (unit is null)
            {
                Log.Warning("Seven Weeks War TV could not find visual unit '" + unitName + "'.");
                continue;
            }

            if (!entry.unitDatas.Contains(unit)) entry.unitDatas.Add(unit);
        }
    }

    private static UnitData? ResolveUnitData(string unitName) => FindUnit(unitName);

    private void PrepareScene()
    {
        // The null-forgiving access relies on ValidateSceneReferences having passed. Only the
        // anchors' sprites are hidden; their transforms are still needed for the leader scale.
        HideAnchorSprites(prussianAllianceRoot!.GameObject);
        HideAnchorSprites(austrianAllianceRoot!.GameObject);
        EnsureWorldUi();
        ClearIconRoots();
        _marchingGroups.Clear();
        _spawnedObjects.Clear();
    }

    private void EnsureWorldUi()
    {
        if (!worldUiRoot.IsAlive()) worldUiRoot = new GameObject("WorldUI", Transform).Transform;
        // The icon start positions are local coordinates, so any offset, rotation or scale left on
        // this root would displace or distort both icon rows.
        worldUiRoot.LocalPosition = Vector3.Zero;
        worldUiRoot.LocalRotation = Quaternion.Identity;
        worldUiRoot.LocalScale = Vector3.One;
        ToWater(worldUiRoot.GameObject);
        _prussianIconsRoot = GetOrCreateIconRoot("PrussianSideIcons");
        _austrianIconsRoot = GetOrCreateIconRoot("AustrianSideIcons");
    }

    private Transform GetOrCreateIconRoot(string name)
    {
        var root = FindChild(worldUiRoot, name) ?? new GameObject(name, worldUiRoot).Transform;
        ToWater(root.GameObject);
        return root;
    }

    private void ClearIconRoots()
    {
        ClearChildren(_prussianIconsRoot);
        ClearChildren(_austrianIconsRoot);
    }

    private static void ClearChildren(Transform? root)
    {
        if (!root.IsAlive()) return;
        // The children are copied to a list first so that destroying them cannot disturb the
        // enumeration.
        foreach (var child in root.Children.ToList()) GameObject.Destroy(child.GameObject);
    }

    /// <summary>
    /// Each await finishes before the next stage starts, so soldiers do not appear until both icon
    /// rows are complete. With the default cast of two against five, the delays and durations add
    /// up to about 0.18 + 0.24 + 0.365 + 0.98 + 0.035 + 1.08 + 0.45 = 3.33, plus small frame
    /// overruns.
    /// </summary>
    protected override async Task PlaySequence(CancellationToken token)
    {
        await Wait(initialDelay, token);
        SpawnLeader(_prussianEntries.FirstOrDefault());
        SpawnLeader(_austrianEntries.FirstOrDefault());
        await ScaleLeadersIn(token);
        await RevealIcons(_prussianEntries, token);
        await RevealIcons(_austrianEntries, token);
        SpawnMarchingGroups(_prussianEntries);
        SpawnMarchingGroups(_austrianEntries);
        await Wait(unitSpawnDelay, token);
        await MoveMarchingGroupsToHold(token);
        SetFinalPose();
        await Wait(finalHoldDuration, token);
    }

    private static Vector3 GetFacingDirection(AllianceSide side) => side == AllianceSide.Prussia ? Vector3.UnitX : -Vector3.UnitX;

    private void SpawnLeader(AllianceEntry? entry)
    {
        // An entry whose leader is still alive is left alone, so a repeated call does not create a
        // second figure.
        if (entry?.countryData is null || entry.leaderActor.IsAlive()) return;
        var local = entry.definition.side == AllianceSide.Prussia ? prussianLeaderLocalPosition : austrianLeaderLocalPosition;
        var leader = SpawnFlagling(Transform, entry.countryData, entry.countryData.HatMain, Transform.TransformPoint(local), UnitGraphics.Eye.Angry);
        if (leader is null) return;
        leader.Transform.LocalPosition = local;
        // Starts at zero so that the figure stays unseen until ScaleLeadersIn grows it.
        leader.Transform.LocalScale = Vector3.Zero;
        leader.SetFlipDirection(GetFacingDirection(entry.definition.side));
        DisableDynamicSorting(leader.GameObject);
        SetSortingLayerRecursively(leader.GameObject, MapObjectsSortingLayer, actorSortingOrder + 2);
        entry.leaderActor = leader;
        RegisterSpawned(leader.GameObject);
        PlaySpawnAudio();
    }

    private Vector3 BuildLeaderScale(AllianceEntry entry)
    {
        // The anchor's scale is a per-country size factor: an anchor at 1 gives 0.38 with the
        // default multiplier. A zero in X or Y would leave the leader invisible, so both then fall
        // back to 1.
        var scale = entry.anchor.IsAlive() ? entry.anchor.LocalScale : Vector3.One;
        if (scale.X == 0f || scale.Y == 0f) scale = Vector3.One;
        return new Vector3(scale.X * leaderScaleMultiplier, scale.Y * leaderScaleMultiplier, 1f);
    }

    private Task ScaleLeadersIn(CancellationToken token)
    {
        var first = _prussianEntries.FirstOrDefault();
        var second = _austrianEntries.FirstOrDefault();
        // Vector3.One is only a filler for an absent entry; ScaleEntries skips null entries and
        // never applies it.
        return ScaleEntries(first, first is null ? Vector3.One : BuildLeaderScale(first), second, second is null ? Vector3.One : BuildLeaderScale(second),
            leaderSpawnDuration, token);
    }

    /// <summary>
    /// Grows both leaders on one clock so they pop up together. The scale is applied before the end
    /// check, which guarantees a last step at exactly full size even when a long frame jumps past
    /// the duration.
    /// </summary>
    private static async Task ScaleEntries(AllianceEntry? first, Vector3 firstScale, AllianceEntry? second, Vector3 secondScale, float duration, CancellationToken token)
    {
        var elapsed = 0f;
        while (true)
        {
            var done = elapsed >= duration;
            var k = done ? 1f : EaseOutBack(Math.Clamp(elapsed / Math.Max(duration, 0.01f), 0f, 1f));
            if (first?.leaderActor.IsAlive() == true) first.leaderActor.Transform.LocalScale = firstScale * k;
            if (second?.leaderActor.IsAlive() == true) second.leaderActor.Transform.LocalScale = secondScale * k;
            if (done) return;
            await Async.NextFrame(token);
            elapsed += Time.UnscaledDeltaTime;
        }
    }

    private static async Task ScaleTransform(Transform? target, Vector3 scale, float duration, CancellationToken token)
    {
        var elapsed = 0f;
        while (true)
        {
            var done = elapsed >= duration;
            // The final step assigns the exact target instead of an eased value, and the liveness
            // check lets the icon vanish mid-animation without an error.
            if (target.IsAlive()) target.LocalScale = done ? scale : scale * EaseOutBack(Math.Clamp(elapsed / Math.Max(duration, 0.01f), 0f, 1f));
            if (done) return;
            await Async.NextFrame(token);
            elapsed += Time.UnscaledDeltaTime;
        }
    }

    /// <summary>Starts at 0, overshoots to about 1.1 near the end and settles at 1.</summary>
    public static float EaseOutBack(float x)
    {
        // Working from x - 1 makes both ends exact: x = 0 gives 1 - 2.70158 + 1.70158 = 0, and x =
        // 1 gives 1. The peak of about 1.1 falls near x = 0.58.
        var a = x - 1f;
        return 1f + 2.70158f * a * a * a + 1.70158f * a * a;
    }

    private async Task RevealIcons(List<AllianceEntry> entries, CancellationToken token)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            // Awaiting the scaling makes icons appear strictly one by one. An entry that yields no
            // icon skips the animation but not the pause after it.
            if (AddIconToLayout(entries[i]) is { } icon) await ScaleTransform(icon.Transform, iconScale, iconRevealDuration, token);
            if (i < entries.Count - 1) await Wait(iconRevealDelay, token);
        }
    }

    private static Sprite? GetIconSprite(AllianceEntry entry) => entry.countryData?.Icon ?? entry.countryData?.Body;

    /// <summary>
    /// Supplies the next free slot for AddIconToLayout. Counting live icons rather than using the
    /// entry index means a member without a sprite leaves no gap in the row.
    /// </summary>
    private int GetVisibleIconCount(AllianceSide side) =>
        (side == AllianceSide.Prussia ? _prussianEntries : _austrianEntries).Count(e => e.iconRenderer.IsAlive());

    private SpriteRenderer? AddIconToLayout(AllianceEntry? entry)
    {
        if (entry is null || GetIconSprite(entry) is not { } sprite || entry.iconRenderer.IsAlive()) return null;
        var side = entry.definition.side;
        var prussian = side == AllianceSide.Prussia;
        var n = GetVisibleIconCount(side);
        var start = prussian ? prussianIconsStartLocalPosition : austrianIconsStartLocalPosition;
        var toMiddle = prussian ? Vector3.UnitX : -Vector3.UnitX;
        var icon = new GameObject(entry.definition.countryName + "Icon", prussian ? _prussianIconsRoot : _austrianIconsRoot);
        // Rows grow from the outer edge towards the middle. With the defaults the third Austrian
        // icon has n = 2 and lands at X = 40 - 20 = 20; the second Prussian one lands at -40 + 10
        // = -30.
        icon.Transform.LocalPosition = start + toMiddle * iconSpacing * n;
        icon.Transform.LocalScale = Vector3.Zero;
        ToWater(icon);
        var renderer = icon.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingLayerName = CinematicStage.MapObjects();
        renderer.SortingOrder = iconSortingOrder;
        entry.iconRenderer = renderer;
        RegisterSpawned(icon);
        PlaySpawnAudio();
        return renderer;
    }

    /// <summary>
    /// The row is the entry's index on its side, so countries skipped during loading leave no empty
    /// row.
    /// </summary>
    private void SpawnMarchingGroups(List<AllianceEntry> entries)
    {
        for (var r = 0; r < entries.Count; r++)
        for (var u = 0; u < entries[r].unitDatas.Count; u++)
            SpawnMarchingGroup(entries[r], entries[r].unitDatas[u], r, u);
    }

    private Vector3 BuildGroupLocalPosition(AllianceSide side, int row, int unitIndex, bool atSpawn)
    {
        var prussian = side == AllianceSide.Prussia;
        // Further columns are pushed away from the enemy, behind the first. The same offset
        // applies at spawn and hold, so every column covers the same distance: Austrian column 1
        // goes from 74.15 to 20.15, a walk of 54.
        var outward = unitColumnSpacingX * unitIndex * (prussian ? -1f : 1f);
        var x = prussian ? atSpawn ? prussianUnitSpawnX : prussianUnitHoldX : atSpawn ? austrianUnitSpawnX : austrianUnitHoldX;
        return new Vector3(x + outward, unitTopLocalY - unitRowSpacingY * row, 0f);
    }

    private void SpawnMarchingGroup(AllianceEntry? entry, UnitData? unit, int row, int unitIndex)
    {
        if (entry?.countryData is null || unit is null) return;
        var side = entry.definition.side;
        var spawn = Transform.TransformPoint(BuildGroupLocalPosition(side, row, unitIndex, atSpawn: true));
        var hold = Transform.TransformPoint(BuildGroupLocalPosition(side, row, unitIndex, atSpawn: false));
        var mounted = unit.unitType == UnitData.Type.Mounted;
        var deploy = new UnitDeploy(unit, 1, entry.countryData);
        // The count is set before the group is created from this deploy, and is at least 1 even if
        // the configured amount is zero or negative.
        deploy.unitStats.unitAmount = Math.Max(1, mounted ? mountedUnitAmount : infantryUnitAmount);
        var group = UnitGroupCreator.CreateDirectNpc(deploy, spawn, GetFacingDirection(side));
        if (group is null)
        {
            Log.Warning("Seven Weeks War TV failed to spawn marching group '" + unit.unitName + "'.");
            return;
        }

        group.GameObject.Name = "SevenWeeks_" + entry.definition.countryName + "_" + unit.Name;
        // The group was created at a world position, so that position is kept when it is placed
        // under the stage.
        group.Transform.SetParent(Transform, worldPositionStays: true);
        group.SetFlipDirection(GetFacingDirection(side));
        // Lays the soldiers out around the spawn point in world space, so it has to run while the
        // group still stands there, before the march.
        ConfigureGroupVisuals(group, unit, spawn, side);
        ToWater(group.GameObject);
        // The sorting handlers go first, so that they cannot compete with the fixed order assigned
        // next.
        DisableDynamicSorting(group.GameObject);
        SetSortingLayerRecursively(group.GameObject, MapObjectsSortingLayer, row + unitIndex + actorSortingOrder);
        SetUnitsMoving(group, true, UnitGraphics.Eye.Angry, side);
        _marchingGroups.Add(new MarchingGroup { group = group, holdWorldPosition = hold, side = side });
        RegisterSpawned(group.GameObject);
    }

    private void ConfigureGroupVisuals(UnitGroup? group, UnitData unit, Vector3 origin, AllianceSide side)
    {
        if (group is null || group.unitsList.Count == 0) return;
        var scale = unit.unitType == UnitData.Type.Mounted ? mountedUnitScale : infantryUnitScale;
        var n = group.unitsList.Count;
        // Later soldiers stand further back from the enemy, which gives a slanted line instead of
        // a straight column.
        var sign = side == AllianceSide.Prussia ? -1f : 1f;
        for (var k = 0; k < n; k++)
        {
            var soldier = group.unitsList[k];
            if (!soldier.IsAlive()) continue;
            // Centres the formation vertically on the origin. Three infantrymen get Y offsets of
            // -0.58, 0 and 0.58, and Prussian ones X offsets of 0, -0.42 and -0.84; two riders get
            // -0.29 and 0.29. Dead soldiers still count towards n, so their places stay open.
            soldier.Transform.Position = new Vector3(origin.X + sign * unitInGroupSpacingX * k,
                origin.Y - unitInGroupSpacingY * (n - 1) / 2f + unitInGroupSpacingY * k, origin.Z);
            soldier.Transform.LocalScale = scale;
            soldier.SetFlipDirection(GetFacingDirection(side));
            if (soldier.Gfx is not { } gfx) continue;
            gfx.SetActiveOuterShadow(false);
            gfx.SetEye(UnitGraphics.Eye.Angry);
            gfx.Moving = true;
        }
    }

    /// <summary>
    /// Shared by spawning, marching and the final pose, so walking state, expression and facing
    /// always change together.
    /// </summary>
    private static void SetUnitsMoving(UnitGroup? group, bool walking, UnitGraphics.Eye eye, AllianceSide side)
    {
        if (!group.IsAlive()) return;
        foreach (var soldier in group.unitsList)
        {
            if (!soldier.IsAlive() || soldier.Gfx is not { } gfx) continue;
            gfx.Moving = walking;
            gfx.SetEye(eye);
            soldier.SetFlipDirection(GetFacingDirection(side));
        }
    }

    private async Task MoveMarchingGroupsToHold(CancellationToken token)
    {
        if (_marchingGroups.Count == 0) return;
        // Runs parallel to _marchingGroups by index, so no group may be added while the march
        // runs. The zero stored for a dead group is a filler that the liveness check keeps from
        // being used.
        var starts = _marchingGroups.Select(m => m.group.IsAlive() ? m.group.Transform.Position : Vector3.Zero).ToArray();
        foreach (var march in _marchingGroups) SetUnitsMoving(march.group, true, UnitGraphics.Eye.Angry, march.side);
        var elapsed = 0f;
        while (elapsed < unitMarchDuration)
        {
            var t = Math.Clamp(elapsed / Math.Max(unitMarchDuration, 0.01f), 0f, 1f);
            // Smooth start and stop: a quarter of the time covers about 0.156 of the way, half the
            // time exactly half.
            var s = 3f * t * t - 2f * t * t * t;
            for (var i = 0; i < _marchingGroups.Count; i++)
                if (_marchingGroups[i].group.IsAlive())
                    _marchingGroups[i].group!.Transform.Position = starts[i] + (_marchingGroups[i].holdWorldPosition - starts[i]) * s;
            await Async.NextFrame(token);
            elapsed += Time.UnscaledDeltaTime;
        }

        foreach (var march in _marchingGroups)
        {
            // The loop ends without drawing t = 1, so this snap puts each group exactly on its
            // line. With a zero duration it is the whole move.
            if (march.group.IsAlive()) march.group.Transform.Position = march.holdWorldPosition;
            SetUnitsMoving(march.group, false, UnitGraphics.Eye.VeryAngry, march.side);
        }
    }

    /// <summary>
    /// Brings the leaders into the same stance that the soldiers took on arrival.
    /// </summary>
    private void SetFinalPose()
    {
        SetLeaderFinalPose(_prussianEntries);
        SetLeaderFinalPose(_austrianEntries);
        foreach (var march in _marchingGroups) SetUnitsMoving(march.group, false, UnitGraphics.Eye.VeryAngry, march.side);
    }

    private static void SetLeaderFinalPose(List<AllianceEntry> entries)
    {
        foreach (var entry in entries)
        {
            // Allies have no leader figure and are passed over here.
            if (!entry.leaderActor.IsAlive() || entry.leaderActor.Gfx is not { } gfx) continue;
            gfx.Moving = false;
            gfx.SetEye(UnitGraphics.Eye.VeryAngry);
            entry.leaderActor.SetFlipDirection(GetFacingDirection(entry.definition.side));
        }
    }

    private static void DisableDynamicSorting(GameObject obj)
    {
        foreach (var sorter in obj.GetComponentsInChildren<SortLayerHandler>(includeInactive: true))
        {
            // Switched off before being destroyed, so it is inactive whatever moment the removal
            // takes effect.
            sorter.Enabled = false;
            GameObject.Destroy(sorter);
        }
    }

    private void RegisterSpawned(GameObject? obj)
    {
        // Ignores null, dead and already listed objects, so registering twice is harmless.
        if (obj.IsAlive() && !_spawnedObjects.Contains(obj)) _spawnedObjects.Add(obj);
    }

    private static void PlaySpawnAudio() => PlayBlob();
}
