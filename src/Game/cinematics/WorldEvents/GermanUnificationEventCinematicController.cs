/*
 * Runs a thirteen-beat show from scene anchors, country data and regiment definitions. Prepare
 * finds the anchors, checks them, builds the list of states and the marching order, then sets the
 * opening picture; PlaySequence walks through the beats in order. Tweens are started without being
 * awaited, and each beat pauses for their length, so a changed duration shifts all that follows.
 * Actors are children of this object, and most movement is worked out in its local space. The
 * state list, the Prussia and Empire actors and the parade groups are shared between beats, which
 * clear references as actors are destroyed.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.Tweens;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Nodes;
using Quorv.World.UnitParade;
using static Quorv.World.CinematicStage;

namespace Quorv.World;

/// <summary>
/// The German unification: five states pop up on the old map, the others walk into Prussia, Prussia walks to Berlin
/// while the map becomes the unified one, turns into the Empire, and after a fade the Empire watches its regiments
/// parade past. Everything, the parade's march included, runs in real time.
/// </summary>
public class GermanUnificationEventCinematicController : EventCinematicController
{
    /// <summary>
    /// One state on the map. The actor is null before it spawns, when spawning fails and after it
    /// has merged, so users check it for life first.
    /// </summary>
    public sealed class StateActor
    {
        public string countryName = "";
        public CountryData? countryData;
        public Transform? anchor;
        public Unit? actor;
        /// <summary>
        /// In the controller's local space, since the actor is parented there and not under the
        /// anchor.
        /// </summary>
        public Vector3 spawnLocalPosition;
        public Vector3 baseScale = Vector3.One;
    }

    public sealed class ParadeEntry
    {
        public UnitData? unitData;
        /// <summary>
        /// Chooses both the number of soldiers in the group and the delay before the next one;
        /// false when there is no unit.
        /// </summary>
        public bool IsMounted => unitData?.unitType == UnitData.Type.Mounted;
    }

    public const string EmpireName = "German Empire";

    /// <summary>
    /// Listed in order of appearance. Both names are matched exactly, so the country "Hannover" and
    /// the anchor "HanoverLoc" must keep their different spellings. A state whose anchor or data is
    /// missing is left out.
    /// </summary>
    public static readonly (string Country, string Anchor)[] States =
    [
        ("Prussia", "PrussiaLoc"), ("Bavaria", "BavariaLoc"), ("Saxony", "SaxonyLoc"), ("Wurttemberg", "WurttembergLoc"), ("Hannover", "HanoverLoc"),
    ];

    /// <summary>The regiments in marching order, as history has them.</summary>
    public static readonly string[] ParadeOrder =
    [
        "Imperial Infantryman", "Imperial Grenadier", "Imperial Infantryman", "Imperial Grenadier", "Dragoon", "Hussar", "Imperial Cuirassier", "Imperial Uhlan",
    ];

    /// <summary>The marching order this scene plays, by unit or asset name; empty means <see cref="ParadeOrder"/>.</summary>
    public string[] paradeOrderOverride = [];

    /// <summary>
    /// Those left unset are looked up by name in CacheSceneReferences; assigned ones are kept.
    /// </summary>
    public Transform? locationsRoot;
    public Transform? mapsRoot;
    public SpriteRenderer? map0Renderer;
    public SpriteRenderer? map1Renderer;
    public SpriteRenderer? fadeRenderer;
    public Transform? paradeSpawnAnchor;
    public Transform? paradeCleanupAnchor;
    /// <summary>
    /// Optional, unlike the other two parade anchors: without it the parade goes by with no Empire
    /// watching.
    /// </summary>
    public Transform? paradePresenterAnchor;

    public float initialDelay = 0.4f;
    public float stateSpawnDelay = 0.12f;
    public float stateGrowDuration = 0.3f;
    public float lookAtPause = 0.35f;
    public float mergeTravelDuration = 1.2f;
    public float mergeAbsorbDuration = 0.25f;
    /// <summary>
    /// Growth added for each merged state: four of them make Prussia 1 + 0.18 * 4 = 1.72 times as
    /// large.
    /// </summary>
    public float prussiaGrowStep = 0.18f;
    public float moveToBerlinDuration = 0.95f;
    public float mapCrossfadeDuration = 0.85f;
    public float empireSpawnJumpDuration = 0.55f;
    public float empireHoldDuration = 1.2f;
    public float fadeToBlackDuration = 0.9f;
    public float fadeFromBlackDuration = 0.7f;
    /// <summary>
    /// Just a pause after the Empire is placed for the parade; nothing moves during it.
    /// </summary>
    public float empirePresenterMoveDuration = 0.35f;
    public float infantrySpawnDelay = 0.65f;
    public float mountedSpawnDelay = 0.85f;
    public float finalHoldDuration = 0.5f;
    /// <summary>
    /// Fallback for the Empire's size in Berlin, used when the anchor's world scale has a zero X or
    /// Y.
    /// </summary>
    public Vector3 empireBaseScale = new(7f, 7f, 1f);
    public float paradeMoveSpeed = 3.5f;
    public int infantryUnitAmount = 4;
    public int mountedUnitAmount = 3;
    public float paradeUnitSpacingX = 0.4f;
    public float paradeUnitSpacingY = 0.6f;

    private readonly List<StateActor> _stateActors = [];
    private readonly List<ParadeEntry> _paradeEntries = [];
    private readonly List<GameObject> _paradeGroups = [];
    private Transform? _prussiaAnchor;
    private Transform? _berlinAnchor;
    /// <summary>
    /// The same unit that the Prussia entry in the state list holds, kept apart because the later
    /// beats treat it differently.
    /// </summary>
    private Unit? _prussiaActor;
    private Unit? _empireActor;
    private CountryData? _empireData;

    public IReadOnlyList<StateActor> StateActors => _stateActors;
    public IReadOnlyList<GameObject> ParadeGroups => _paradeGroups;
    public Unit? PrussiaActor => _prussiaActor.OrNull();
    public Unit? EmpireActor => _empireActor.OrNull();

    /// <summary>The beat the sequence has reached, 1 to 13; 0 before it starts.</summary>
    public int Beat { get; private set; }

    protected override string SequenceName => "GermanUnification";

    /// <summary>
    /// The order matters: validation reads what the lookup found, loading needs the validated
    /// anchors, and the scene is changed last, once nothing can fail.
    /// </summary>
    protected override bool Prepare()
    {
        CacheSceneReferences();
        if (!ValidateSceneReferences() || !TryLoadData())
            return false;

        ConfigureScene();
        return true;
    }

    /// <summary>
    /// Groups already gone are skipped, and the list is cleared so that no dead objects stay in it.
    /// </summary>
    protected override void OnStopped()
    {
        foreach (var group in _paradeGroups) DestroyAlive(group);
        _paradeGroups.Clear();
    }

    /// <summary>
    /// The two roots come first because the maps and state anchors are searched as their direct
    /// children; a missing root yields null rather than an exception. The remaining pieces may sit
    /// at any depth, inactive ones included.
    /// </summary>
    private void CacheSceneReferences()
    {
        locationsRoot ??= FindDescendant(Transform, "Locations");
        mapsRoot ??= FindDescendant(Transform, "Maps");
        map0Renderer ??= SpriteOf(FindChild(mapsRoot, "Map_0"));
        map1Renderer ??= SpriteOf(FindChild(mapsRoot, "Map_1"));
        fadeRenderer ??= SpriteOf(FindDescendant(Transform, "Fade"));
        paradeSpawnAnchor ??= FindDescendant(Transform, "ParadeSpawn");
        paradeCleanupAnchor ??= FindDescendant(Transform, "ParadeCleanup");
        paradePresenterAnchor ??= FindDescendant(Transform, "ParadePresenter");
        _prussiaAnchor = FindChild(locationsRoot, "PrussiaLoc");
        _berlinAnchor = FindChild(locationsRoot, "BerlinLoc");
    }

    /// <summary>
    /// Reports the first problem found and no others. The presenter anchor is not required, and the
    /// root of the maps isn't checked by itself.
    /// </summary>
    private bool ValidateSceneReferences()
    {
        string? error = null;
        if (!locationsRoot.IsAlive() || !paradeSpawnAnchor.IsAlive() || !paradeCleanupAnchor.IsAlive())
            error = "German Unification TV is missing required scene references.";
        else if (_prussiaAnchor is null) error = "German Unification TV is missing 'PrussiaLoc' under Locations.";
        else if (_berlinAnchor is null) error = "German Unification TV is missing 'BerlinLoc' under Locations.";
        else if (!map0Renderer.IsAlive() || !map1Renderer.IsAlive() || !fadeRenderer.IsAlive())
            error = "German Unification TV is missing a SpriteRenderer on Map_0, Map_1 or Fade.";
        if (error is null) return true;
        Log.Error(error);
        return false;
    }

    /// <summary>
    /// Fills the state list and marching order. A missing state is tolerated, but a missing Empire
    /// or a single missing regiment turns the whole cinematic off.
    /// </summary>
    private bool TryLoadData()
    {
        EnsureCountries();
        EnsureUnits();
        _stateActors.Clear();
        foreach (var (countryName, anchorName) in States)
        {
            var anchor = FindChild(locationsRoot, anchorName);
            if (anchor is null || FlaglingGetter.GetBall(countryName) is not { } data) continue;
            // The anchor's world scale sets the actor's size, with depth fixed at 1. A zero in X
            // or Y would leave the actor invisible, so full scale is used instead.
            var world = anchor.LossyScale;
            _stateActors.Add(new StateActor
            {
                countryName = countryName,
                countryData = data,
                anchor = anchor,
                spawnLocalPosition = Transform.InverseTransformPoint(anchor.Position),
                baseScale = world.X == 0f || world.Y == 0f ? Vector3.One : new Vector3(world.X, world.Y, 1f),
            });
        }

        // One state is enough, and it need not be Prussia. Without a Prussia actor the merge is
        // skipped and the others stay on the map until the fade removes them.
        if (_stateActors.Count == 0) return Fail("German Unification TV requires at least one state.");

        _empireData = CampaignOrCatalogueCountry(EmpireName);
        if (_empireData is null) return Fail("German Unification TV requires German Empire CountryData.");

        if (_empireData.Regiments is not { } regiments) return Fail("German Unification TV requires German Empire regular regiments.");
        List<UnitNode> nodes;
        // An exception while reading is turned into an empty list, so it ends in the same logged
        // failure as having no nodes.
        try
        {
            nodes = regiments.GetNodes();
        }
        catch (Exception)
        {
            nodes = [];
        }

        if (nodes.Count == 0) return Fail("German Unification TV could not read German Empire regiment nodes.");
        _paradeEntries.Clear();
        foreach (var name in paradeOrderOverride.Length > 0 ? paradeOrderOverride : ParadeOrder)
        {
            // Matches the unit name or the asset name and takes the first hit. A regiment named
            // twice in the order gets two entries sharing one definition.
            var node = nodes.FirstOrDefault(n => n.unitData is { } u && (u.unitName == name || u.Name == name));
            if (node?.unitData is null) return Fail("German Unification TV missing parade regiment '" + name + "'.");
            _paradeEntries.Add(new ParadeEntry { unitData = node.unitData });
        }

        return true;
    }

    /// <summary>
    /// Returns false so a caller can log and leave in one statement.
    /// </summary>
    private static bool Fail(string message)
    {
        Log.Error(message);
        return false;
    }

    /// <summary>
    /// The second map is active but fully transparent, so the crossfade has only alpha to change.
    /// The black overlay stays inactive until its own beat.
    /// </summary>
    private void ConfigureScene()
    {
        map1Renderer!.GameObject.SetActive(true);
        SetSpriteAlpha(map1Renderer, 0f);
        SetSpriteAlpha(map0Renderer, 1f);
        SetSpriteAlpha(fadeRenderer, 0f);
        fadeRenderer!.GameObject.SetActive(false);
    }

    private Task Pause(float seconds, CancellationToken token) => Wait(seconds, token);

    /// <summary>
    /// By default the pauses before the parade add up to about 8.3 s: 0.4 of delay, 0.78 for the
    /// five states, 0.7 of looking, 1.45 of merging, 0.2, then 0.95 to Berlin, 0.15, 0.55 for the
    /// Empire, 1.2 of holding, 1.6 of fading and 0.35 before the march.
    /// </summary>
    protected override async Task PlaySequence(CancellationToken token)
    {
        Beat = 1;
        await Pause(initialDelay, token);

        Beat = 2;
        for (var i = 0; i < _stateActors.Count; i++)
        {
            SpawnState(_stateActors[i]);
            // The last state gets the full grow time instead of the short gap, so it has finished
            // growing before the next beat: five states take 4 * 0.12 + 0.3 = 0.78 s.
            await Pause(i < _stateActors.Count - 1 ? stateSpawnDelay : stateGrowDuration, token);
        }

        Beat = 3;
        await Pause(lookAtPause, token);

        Beat = 4;
        // Prussia is compared by reference and left alone, as it is the one the others turn to.
        if (PrussiaActor is { } prussia)
            foreach (var state in _stateActors)
                if (state.actor.IsAlive() && state.actor != prussia) state.actor.SetFlipDirectionPosition(prussia.Transform.Position);
        await Pause(lookAtPause, token);

        Beat = 5;
        await Merge(token);

        Beat = 6;
        await Pause(0.2f, token);

        Beat = 7;
        await MoveToBerlin(token);

        Beat = 8;
        await Pause(0.15f, token);

        Beat = 9;
        await BecomeEmpire(token);

        Beat = 10;
        await Pause(empireHoldDuration, token);

        Beat = 11;
        await FadeThroughBlack(token);

        Beat = 12;
        PresentEmpire();
        await Pause(empirePresenterMoveDuration, token);

        Beat = 13;
        await Parade(token);
    }

    /// <summary>
    /// A failed spawn leaves the entry's actor null, and the later beats pass over it.
    /// </summary>
    private void SpawnState(StateActor state)
    {
        var actor = SpawnFlagling(Transform, state.countryData, state.countryData?.HatMain, Transform.TransformPoint(state.spawnLocalPosition), UnitGraphics.Eye.Happy);
        if (actor is null) return;
        actor.Transform.LocalPosition = state.spawnLocalPosition;
        actor.Transform.LocalScale = Vector3.Zero;
        PlayBlob();
        _ = actor.Transform.ScaleTo(state.baseScale, stateGrowDuration).SetEase(Ease.OutBack).SetTimeMode(TweenTimeMode.Unscaled).SetTarget(actor.Transform);
        state.actor = actor;
        // Merge, MoveToBerlin and BecomeEmpire all rely on this reference, which is set by the
        // country's name alone.
        if (state.countryName == "Prussia") _prussiaActor = actor;
    }

    /// <summary>
    /// The states walk to Prussia, then shrink away while it grows. Returns at once, without
    /// pausing, if there is no Prussia or nobody to merge.
    /// </summary>
    private async Task Merge(CancellationToken token)
    {
        if (PrussiaActor is not { } prussia) return;
        // Copied into a list because the entries' actors are set to null at the end; a lazy query
        // would be evaluated again and change while it is being used.
        var merging = _stateActors.Where(s => s.actor.IsAlive() && s.actor != prussia).ToList();
        if (merging.Count == 0) return;
        // A local position serves as the common target because all the actors share this object as
        // parent.
        var target = prussia.Transform.LocalPosition;
        foreach (var state in merging)
        {
            var actor = state.actor!;
            actor.SetFlipDirectionPosition(prussia.Transform.Position);
            if (actor.Gfx is { } gfx) gfx.Moving = true;
            actor.Transform.KillTweens();
            _ = actor.Transform.MoveLocalTo(target, mergeTravelDuration).SetEase(Ease.InOutSine).SetTimeMode(TweenTimeMode.Unscaled).SetTarget(actor.Transform);
        }

        await Pause(mergeTravelDuration, token);

        // Stops any tween before the scale is read, so the growth starts from a value that nothing
        // is still changing. Depth is left as it is.
        prussia.Transform.KillTweens();
        var grown = prussia.Transform.LocalScale;
        var factor = 1f + prussiaGrowStep * merging.Count;
        _ = prussia.Transform.ScaleTo(new Vector3(grown.X * factor, grown.Y * factor, grown.Z), mergeAbsorbDuration).SetEase(Ease.OutBack)
            .SetTimeMode(TweenTimeMode.Unscaled).SetTarget(prussia.Transform);
        foreach (var state in merging)
        {
            // Checked again because the actor may have been destroyed during the pause.
            if (!state.actor.IsAlive()) continue;
            if (state.actor.Gfx is { } gfx) gfx.Moving = false;
            state.actor.Transform.KillTweens();
            _ = state.actor.Transform.ScaleTo(Vector3.Zero, mergeAbsorbDuration).SetEase(Ease.InBack).SetTimeMode(TweenTimeMode.Unscaled).SetTarget(state.actor.Transform);
            PlaySound(SoundCategory.FeedbackSounds, "blobClick", 0.9f, 1.1f);
        }

        await Pause(mergeAbsorbDuration, token);

        foreach (var state in merging)
        {
            if (state.actor.IsAlive())
            {
                // Hidden first, so it is out of the picture whenever the destruction takes effect.
                state.actor.GameObject.SetActive(false);
                GameObject.Destroy(state.actor.GameObject);
            }

            state.actor = null;
        }
    }

    /// <summary>
    /// The walk and the map change start together, and the beat lasts as long as the longer of
    /// them: 0.95 s against 0.85 s by default. The maps change even when there is no Prussia to
    /// walk.
    /// </summary>
    private async Task MoveToBerlin(CancellationToken token)
    {
        var berlin = Transform.InverseTransformPoint(_berlinAnchor!.Position);
        if (PrussiaActor is { } prussia)
        {
            if (prussia.Gfx is { } gfx) gfx.Moving = true;
            prussia.SetFlipDirectionPosition(_berlinAnchor.Position);
            prussia.Transform.KillTweens();
            _ = prussia.Transform.MoveLocalTo(berlin, moveToBerlinDuration).SetEase(Ease.InOutSine).SetTimeMode(TweenTimeMode.Unscaled).SetTarget(prussia.Transform);
        }

        Crossfade(map0Renderer, 0f);
        Crossfade(map1Renderer, 1f);
        await Pause(Math.Max(moveToBerlinDuration, mapCrossfadeDuration), token);
        if (PrussiaActor?.Gfx is { } walker) walker.Moving = false;
    }

    private void Crossfade(SpriteRenderer? sprite, float alpha)
    {
        if (!sprite.IsAlive()) return;
        // Tweens are registered under the sprite, so this removes an earlier fade that would
        // otherwise write the same alpha.
        Tween.KillAll(sprite);
        _ = Tween.To(() => GetSpriteAlpha(sprite), a => SetSpriteAlpha(sprite, a), alpha, mapCrossfadeDuration).SetEase(Ease.InOutSine)
            .SetTimeMode(TweenTimeMode.Unscaled).SetTarget(sprite);
    }

    /// <summary>
    /// The Empire grows at the Berlin anchor while Prussia shrinks over the same time, so one seems
    /// to turn into the other. If the Empire can't be spawned, Prussia still shrinks and is
    /// removed.
    /// </summary>
    private async Task BecomeEmpire(CancellationToken token)
    {
        if (_empireData is null) return;
        var empire = SpawnFlagling(Transform, _empireData, _empireData.HatMain, _berlinAnchor!.Position, UnitGraphics.Eye.Happy);
        if (empire is not null)
        {
            empire.Transform.Position = _berlinAnchor.Position;
            empire.Transform.LocalScale = Vector3.Zero;
            PlayBlob();
        }

        if (PrussiaActor is { } prussia)
        {
            prussia.Transform.KillTweens();
            _ = prussia.Transform.ScaleTo(Vector3.Zero, empireSpawnJumpDuration).SetEase(Ease.InSine).SetTimeMode(TweenTimeMode.Unscaled).SetTarget(prussia.Transform);
        }

        if (empire is not null)
        {
            var world = _berlinAnchor.LossyScale;
            // The anchor's own world scale decides the size, unless a zero in X or Y calls for
            // empireBaseScale.
            var target = world.X == 0f || world.Y == 0f ? new Vector3(empireBaseScale.X, empireBaseScale.Y, 1f) : new Vector3(world.X, world.Y, 1f);
            empire.Transform.KillTweens();
            _ = empire.Transform.ScaleTo(target, empireSpawnJumpDuration).SetEase(Ease.OutBack).SetTimeMode(TweenTimeMode.Unscaled).SetTarget(empire.Transform)
                .OnComplete(() =>
                {
                    if (empire.IsAlive()) empire.Gfx?.PlayHappyJumpAnimation(true);
                });
            _empireActor = empire;
        }

        await Pause(empireSpawnJumpDuration, token);

        if (_prussiaActor.IsAlive())
        {
            _prussiaActor.GameObject.SetActive(false);
            GameObject.Destroy(_prussiaActor.GameObject);
        }

        // Cleared so that later readers find no Prussia; its entry in the state list still points
        // to the destroyed unit, which is why FadeThroughBlack checks for life.
        _prussiaActor = null;
    }

    /// <summary>
    /// Darkens the picture, swaps the scene behind the black and brightens it again. The clearing
    /// must stay between the two fades, or the map and actors would vanish in plain view.
    /// </summary>
    private async Task FadeThroughBlack(CancellationToken token)
    {
        if (!fadeRenderer.IsAlive()) return;
        var fade = fadeRenderer;
        fade.GameObject.SetActive(true);
        SetSpriteAlpha(fade, 0f);
        _ = Tween.To(() => GetSpriteAlpha(fade), a => SetSpriteAlpha(fade, a), 1f, fadeToBlackDuration).SetEase(Ease.InOutSine)
            .SetTimeMode(TweenTimeMode.Unscaled).SetTarget(fade);
        await Pause(fadeToBlackDuration, token);

        mapsRoot?.GameObject.SetActive(false);
        locationsRoot?.GameObject.SetActive(false);
        // Normally finds nothing left, since the merge has removed the others and Prussia is gone;
        // it matters when the merge was skipped.
        foreach (var state in _stateActors)
        {
            if (!state.actor.IsAlive()) continue;
            state.actor.GameObject.SetActive(false);
            GameObject.Destroy(state.actor.GameObject);
            state.actor = null;
        }

        if (_empireActor.IsAlive())
        {
            _empireActor.GameObject.SetActive(false);
            GameObject.Destroy(_empireActor.GameObject);
        }

        // This Empire belongs to the map; PresentEmpire creates a new one for the parade.
        _empireActor = null;

        _ = Tween.To(() => GetSpriteAlpha(fade), a => SetSpriteAlpha(fade, a), 0f, fadeFromBlackDuration).SetEase(Ease.InOutSine)
            .SetTimeMode(TweenTimeMode.Unscaled).SetTarget(fade);
        await Pause(fadeFromBlackDuration, token);
        // The overlay is transparent by now and is switched off as it was before the beat.
        if (fade.IsAlive()) fade.GameObject.SetActive(false);
    }

    /// <summary>
    /// Placed at its final size at once, with no growing tween. A zero anchor scale falls back to
    /// full scale here, not to empireBaseScale.
    /// </summary>
    private void PresentEmpire()
    {
        if (!paradePresenterAnchor.IsAlive() || _empireData is null) return;
        var empire = SpawnFlagling(Transform, _empireData, _empireData.HatMain, paradePresenterAnchor.Position, UnitGraphics.Eye.Happy);
        if (empire is null) return;
        empire.Transform.LocalPosition = Transform.InverseTransformPoint(paradePresenterAnchor.Position);
        var world = paradePresenterAnchor.LossyScale;
        empire.Transform.LocalScale = world.X == 0f || world.Y == 0f ? Vector3.One : new Vector3(world.X, world.Y, 1f);
        empire.Gfx?.PlayHappyJumpAnimation(true);
        _empireActor = empire;
    }

    /// <summary>
    /// Sends the groups off one after another, then waits for the last to cover the distance.
    /// </summary>
    private async Task Parade(CancellationToken token)
    {
        for (var i = 0; i < _paradeEntries.Count; i++)
        {
            SpawnParadeGroup(_paradeEntries[i]);
            // The gap depends on the group just sent, so mounted units get more room behind them;
            // the last one is followed by no gap.
            if (i < _paradeEntries.Count - 1) await Pause(_paradeEntries[i].IsMounted ? mountedSpawnDelay : infantrySpawnDelay, token);
        }

        var distance = MathF.Abs(paradeCleanupAnchor!.Position.X - paradeSpawnAnchor!.Position.X);
        // Travel time plus a final hold: a distance of 35 at speed 3.5 gives 10 + 0.5 = 10.5 s.
        // The lower limit on speed prevents a division by zero.
        await Pause(distance / Math.Max(paradeMoveSpeed, 0.01f) + finalHoldDuration, token);
    }

    private void SpawnParadeGroup(ParadeEntry entry)
    {
        if (entry.unitData is not { } unit || _empireData is null) return;
        var deploy = new UnitDeploy(unit, 1, _empireData);
        // At least one soldier, even when the scene sets the amount to zero or less.
        deploy.unitStats.unitAmount = entry.IsMounted ? Math.Max(1, mountedUnitAmount) : Math.Max(1, infantryUnitAmount);
        var anchor = paradeSpawnAnchor!.Position;
        var group = UnitGroupCreator.CreateDirectNpc(deploy, anchor, Vector3.UnitX);
        // A failed group is logged and left out; the rest of the parade goes on.
        if (group is null)
        {
            Log.Error("German Unification TV failed to spawn parade group for " + unit.unitName + ".");
            return;
        }

        group.GameObject.Name = "Parade_" + unit.unitName;
        group.Transform.SetParent(Transform, worldPositionStays: true);
        // The number actually created, which the layout follows rather than the amount asked for.
        var n = group.unitsList.Count;
        var scale = paradeSpawnAnchor.LossyScale;
        for (var i = 0; i < n; i++)
        {
            var soldier = group.unitsList[i];
            if (!soldier.IsAlive()) continue;
            // Sets the soldiers on a slant. With four at the default spacing, X grows by 0, 0.4,
            // 0.8 and 1.2, and Y runs -0.9, -0.3, 0.3 and 0.9 about the anchor; it is centred
            // because 0.6 - 0.3 is half the spacing.
            soldier.Transform.Position = new Vector3(anchor.X + paradeUnitSpacingX * i, anchor.Y - (paradeUnitSpacingY - 0.3f) * (n - 1) + paradeUnitSpacingY * i, anchor.Z);
            // A zero X or Y in the anchor's scale leaves the soldier at its own size.
            if (scale.X != 0f && scale.Y != 0f) soldier.Transform.LocalScale = new Vector3(scale.X, scale.Y, 1f);
        }

        // Done once the soldiers are in the group, as the layer is set on existing descendants;
        // the event camera films this layer.
        ToWater(group.GameObject);
        // The show runs in real time, so its parade marches on the same clock.
        group.GameObject.AddComponent<UnitParadeGroupMover>().Setup(group, paradeMoveSpeed, paradeCleanupAnchor!.Position.X, unscaled: true);
        // Recorded so that OnStopped can destroy a group still marching when the cinematic is
        // turned off.
        _paradeGroups.Add(group.GameObject);
        PlayBlob();
    }
}
