/*
 * Plays a scripted skirmish and a closing emblem scene as one chain of awaited steps. Prepare
 * resolves scene objects and assets, adjusts the tuning values and spawns the Ottoman line;
 * PlaySequence then moves, fires and retreats the two sides before TransitionToChapter2 swaps the
 * stage behind a black fade. The two unit lists are the shared state: spawning fills them, deaths
 * and the retreat empty them, and each step takes a fresh copy of the living. Positions are local
 * to this object and, except in the retreat, clamped to the ground strip.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.Tweens;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Utils;
using static Quorv.World.CinematicStage;

namespace Quorv.World;

/// <summary>
/// The Serbian independence in two chapters: a skirmish in which Serbian rebels drive the Ottoman line off, then,
/// after a fade, the Serbia emblem with Serbia's Flagling jumping onto it. Everything runs in real time.
/// </summary>
public class SerbianIndependenceEventCinematicController : EventCinematicController
{
    public CitizensWandering[] wanderingCitizens = [];
    public GameObject? animChapter2;
    public SpriteRenderer? fadeRenderer;
    public SpriteRenderer? serbiaRevealSprite;

    public CountryData? serbiaData;
    public CountryData? ottomanData;
    public UnitData? serbianFrontlineUnitData;
    public UnitData? serbianReinforcementUnitData;
    public UnitData? ottomanFrontlineUnitData;

    /// <summary>
    /// PrepareScene caps or raises several of these tuning values before the sequence reads them,
    /// so the number set here is not always the one used.
    /// </summary>
    public float initialDelay = 0.2f;
    public float walkSpeed = 82f;
    public float advanceSpeed = 52f;
    public float retreatSpeed = 110f;
    public float retreatDistance = 150f;
    public float celebrationDelay = 0.18f;
    public float fadeToBlackDuration = 0.32f;
    public float fadeFromBlackDuration = 0.28f;
    public float chapter2RevealDelay = 0.14f;
    public float serbiaFadeInDelay = 0.22f;
    public float serbiaFadeInDuration = 0.6f;
    public float flaglingSpawnDelay = 0.16f;
    public float flaglingJumpDuration = 0.48f;
    public float flaglingJumpPower = 4.5f;
    public float flaglingSpawnYOffset = 2.8f;
    public float serbiaRevealScaleMultiplier = 1.35f;
    public Vector3 spawnedUnitScale = new(1.7f, 1.7f, 1f);
    public int initialSerbianCount = 5;
    public int reinforcementSerbianCount = 4;
    public int ottomanCount = 5;
    public int serbianFormationColumns = 2;
    public float serbianCrowdSpacingX = 34f;
    public float serbianCrowdSpacingY = 15f;
    public float serbianMotionAmplitude = 14f;
    public float serbianMotionFrequency = 4.8f;
    public float ottomanDiagonalSpacingX = 11f;
    public float ottomanDiagonalSpacingY = 5f;
    public Vector3 ottomanAdvanceOffset = new(-18f, 6f, 0f);
    public float ottomanAdvanceSpeed = 18f;

    /// <summary>
    /// Corners of the ground strip in local space, 256 wide and 18 high by default. ClampToGround
    /// needs each minimum to be no greater than its maximum, since Math.Clamp throws otherwise.
    /// </summary>
    public Vector2 groundMinBounds = new(-122f, -24f);
    public Vector2 groundMaxBounds = new(134f, -6f);
    public Vector3 initialSerbianSpawnAnchor = new(-122f, -17f, 0f);
    public Vector3 initialSerbianTargetAnchor = new(-72f, -13f, 0f);
    public Vector3 reinforcementSerbianSpawnAnchor = new(-122f, -10f, 0f);
    public Vector3 reinforcementSerbianTargetAnchor = new(-56f, -8f, 0f);
    public Vector3 ottomanSpawnAnchor = new(124f, -18f, 0f);
    public Vector3 ottomanFormationAnchor = new(70f, -18f, 0f);

    /// <summary>
    /// Soldiers still in the fight, per side. FinalizeUnitDeath removes from these lists during a
    /// volley, so loops work on copies from GetAliveUnits.
    /// </summary>
    private readonly List<Unit> _serbianUnits = [];
    private readonly List<Unit> _ottomanUnits = [];
    private readonly Random _random = new();
    private Unit? _serbiaFlagling;

    public IReadOnlyList<Unit> SerbianUnits => _serbianUnits;
    public IReadOnlyList<Unit> OttomanUnits => _ottomanUnits;
    public Unit? SerbiaFlagling => _serbiaFlagling.OrNull();
    /// <summary>
    /// Counts only soldiers killed by a lethal volley; Ottomans who run away are not added to their
    /// side's count.
    /// </summary>
    public int SerbianDeaths { get; private set; }
    public int OttomanDeaths { get; private set; }

    protected override string SequenceName => "SerbianIndependence";

    /// <summary>
    /// References and assets are checked first, so a failure returns false before anything on the
    /// stage is hidden or spawned. The null-forgiving uses in PrepareScene and the spawn methods
    /// rely on these checks.
    /// </summary>
    protected override bool Prepare()
    {
        CacheSceneReferences();
        if (!ValidateSceneReferences() || !TryLoadAssets())
            return false;

        PrepareScene();
        SpawnOttomanDefenders();
        return true;
    }

    private void CacheSceneReferences()
    {
        // References already assigned are kept; the search by name or type only fills the gaps.
        // Inactive citizens are included, so hidden ones are found too.
        if (wanderingCitizens.Length == 0) wanderingCitizens = GetComponentsInChildren<CitizensWandering>(includeInactive: true);
        animChapter2 ??= FindDescendant(Transform, "AnimChapter2")?.GameObject;
        fadeRenderer ??= SpriteOf(FindDescendant(Transform, "Fade"));
        serbiaRevealSprite ??= SpriteOf(FindDescendant(Transform, "Serbia"));
    }

    private bool ValidateSceneReferences()
    {
        // Only the first missing object is reported, in the order chapter, fade, emblem.
        string? error = null;
        if (!animChapter2.IsAlive()) error = "Serbian independence cinematic is missing the 'AnimChapter2' scene object.";
        else if (!fadeRenderer.IsAlive()) error = "Serbian independence cinematic is missing the 'Fade' SpriteRenderer component.";
        else if (!serbiaRevealSprite.IsAlive()) error = "Serbian independence cinematic is missing the 'Serbia' SpriteRenderer component.";
        if (error is null) return true;
        Log.Error(error);
        return false;
    }

    private bool TryLoadAssets()
    {
        EnsureCountries();
        EnsureUnits();
        serbiaData ??= FlaglingGetter.GetBall("Serbia");
        ottomanData ??= FlaglingGetter.GetBall("Ottoman Empire");
        serbianFrontlineUnitData ??= GetUnitDataFromGetter("Hajduk");
        // Reinforcements fall back to the frontline unit, which is why they are absent from the
        // required assets checked below.
        serbianReinforcementUnitData ??= GetUnitDataFromGetter("Musketeer Wallachian") ?? serbianFrontlineUnitData;
        ottomanFrontlineUnitData ??= GetUnitDataFromGetter("Musketeer Ottoman");
        if (serbiaData is not null && ottomanData is not null && serbianFrontlineUnitData is not null && ottomanFrontlineUnitData is not null) return true;
        Log.Error("Serbian independence cinematic is missing required country or unit assets.");
        return false;
    }

    private static UnitData? GetUnitDataFromGetter(string unitName) => FindUnit(unitName);

    private void PrepareScene()
    {
        // Keeps the pacing brisk whatever was configured: delays are capped, while speeds and
        // counts are raised to a minimum. With the defaults, celebrationDelay drops from 0.18 to
        // 0.12 and ottomanAdvanceSpeed rises from 18 to 42; the others stay as they are.
        initialDelay = Math.Min(initialDelay, 0.2f);
        walkSpeed = Math.Max(walkSpeed, 82f);
        advanceSpeed = Math.Max(advanceSpeed, 52f);
        retreatSpeed = Math.Max(retreatSpeed, 110f);
        celebrationDelay = Math.Min(celebrationDelay, 0.12f);
        initialSerbianCount = Math.Max(initialSerbianCount, 4);
        reinforcementSerbianCount = Math.Max(reinforcementSerbianCount, 3);
        ottomanCount = Math.Max(ottomanCount, 4);
        ottomanAdvanceSpeed = Math.Max(ottomanAdvanceSpeed, 42f);
        foreach (var citizen in wanderingCitizens)
        {
            citizen.Enabled = false;
            citizen.GameObject.SetActive(false);
        }

        animChapter2!.SetActive(false);
        // Emblem and fade both start transparent and inactive, because TransitionToChapter2
        // activates them and tweens their alpha up from zero.
        SetSpriteAlpha(serbiaRevealSprite, 0f);
        serbiaRevealSprite!.GameObject.SetActive(false);
        SetSpriteAlpha(fadeRenderer, 0f);
        fadeRenderer!.GameObject.SetActive(false);
    }

    private void SpawnOttomanDefenders()
    {
        // Each defender starts 3 further right and 4 higher than the last, until the ground ends.
        // By default the fourth stands at (133, -6), and the fifth would be at (136, -2) but is
        // clamped to (134, -6).
        for (var i = 0; i < ottomanCount; i++) SpawnOttomanUnit(ottomanFrontlineUnitData!, ClampToGround(ottomanSpawnAnchor + i * new Vector3(3f, 4f, 0f)));
    }

    /// <summary>Keeps a point on the strip of ground the skirmish is fought on.</summary>
    public Vector3 ClampToGround(Vector3 local) =>
        new(Math.Clamp(local.X, groundMinBounds.X, groundMaxBounds.X), Math.Clamp(local.Y, groundMinBounds.Y, groundMaxBounds.Y), 0f);

    /// <summary>
    /// Creates one soldier in local coordinates, idle and with the given eyes. A failed creation
    /// yields null, after a warning if it threw, so a wave merely comes out smaller and the
    /// sequence carries on.
    /// </summary>
    private Unit? SpawnUnit(UnitData unit, CountryData country, Vector3 local, Vector3 facing, UnitGraphics.Eye eye)
    {
        var at = ClampToGround(local);
        Unit? soldier;
        try
        {
            soldier = Unit.Create(unit, Transform, country, useWorldCoordinates: false, at, spawnedUnitScale, facing);
        }
        catch (Exception e)
        {
            Log.Warning("Serbian independence cinematic could not create '" + unit.unitName + "': " + e.Message);
            return null;
        }

        if (soldier is null) return null;
        ToWater(soldier.GameObject);
        if (soldier.Gfx is { } gfx)
        {
            gfx.Moving = false;
            gfx.SetEye(eye);
        }

        return soldier;
    }

    private void SpawnOttomanUnit(UnitData unit, Vector3 local)
    {
        if (SpawnUnit(unit, ottomanData!, local, -Vector3.UnitX, UnitGraphics.Eye.Angry) is { } soldier) _ottomanUnits.Add(soldier);
    }

    private Unit? SpawnSerbianUnit(UnitData unit, Vector3 local)
    {
        var soldier = SpawnUnit(unit, serbiaData!, local, Vector3.UnitX, UnitGraphics.Eye.Angry);
        if (soldier is not null) _serbianUnits.Add(soldier);
        return soldier;
    }

    /// <summary>
    /// Returns only the soldiers of this wave, while SpawnSerbianUnit also adds them to the side's
    /// list. PlaySequence can so march the new arrivals without moving those already in place.
    /// </summary>
    private List<Unit> SpawnSerbianWave(int count, Vector3 anchor, bool withReinforcements)
    {
        var wave = new List<Unit>();
        for (var i = 0; i < count; i++)
        {
            // With reinforcements, odd indices get the reinforcement unit: a wave of four has it
            // at 1 and 3.
            var unit = withReinforcements && i % 2 == 1 ? serbianReinforcementUnitData ?? serbianFrontlineUnitData! : serbianFrontlineUnitData!;
            if (SpawnSerbianUnit(unit, BuildSerbianFormationPoint(i, anchor)) is { } soldier) wave.Add(soldier);
        }

        return wave;
    }

    /// <summary>
    /// Uniform value from min up to max.
    /// </summary>
    private float Jitter(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>
    /// Turns an index into a loose block: each rank shifts forward and slightly up, each file
    /// shifts forward and a full step up. Index 3 in two columns is rank 1, file 1, so it lies 34 *
    /// 1.4 = 47.6 ahead of the anchor and 15 * 0.3 = 4.5 above it, before jitter.
    /// </summary>
    private Vector3 BuildSerbianFormationPoint(int index, Vector3 anchor)
    {
        var columns = Math.Max(2, serbianFormationColumns);
        var rank = index / columns;
        var file = index % columns;
        var x = anchor.X + serbianCrowdSpacingX * (0.82f * rank + 0.58f * file) + Jitter(-2f, 3f);
        // File 0 lies one spacing below the anchor. From the first target anchor, at Y -13, that
        // gives about -28, which the clamp lifts to the ground's lower edge at -24.
        var y = anchor.Y + serbianCrowdSpacingY * ((file - 1) + 0.3f * rank) + Jitter(-1f, 1.5f);
        return ClampToGround(new Vector3(x, y, 0f));
    }

    private List<Vector3> BuildSerbianFormationTargets(int count, Vector3 anchor, float horizontalOffset)
    {
        var targets = new List<Vector3>();
        // Jitter is rolled anew for each call, so targets are not an exact shift of the spawn
        // points and the crowd loosens as it walks.
        for (var i = 0; i < count; i++) targets.Add(BuildSerbianFormationPoint(i, anchor + new Vector3(horizontalOffset, 0f, 0f)));
        return targets;
    }

    private List<Vector3> BuildOttomanFormationTargets()
    {
        var targets = new List<Vector3>();
        // Builds a diagonal from the front man backwards. By default X runs 70, 81, 92, 103, 114
        // and Y runs -18, -13, -8, after which the last two are clamped to -6. There may be more
        // targets than soldiers if a spawn failed; MoveUnitsTo stops at the shorter list.
        for (var i = 0; i < ottomanCount; i++)
            targets.Add(ClampToGround(ottomanFormationAnchor + i * new Vector3(ottomanDiagonalSpacingX, ottomanDiagonalSpacingY, 0f)));
        return targets;
    }

    /// <summary>
    /// Walks soldier i to target i, one step per frame in unscaled time, and completes after a pass
    /// in which nobody had to move. That last pass also switches off the walking of those who have
    /// just arrived. Dead soldiers are skipped, so they cannot hold up the others.
    /// </summary>
    private async Task MoveUnitsTo(List<Unit>? soldiers, List<Vector3>? targets, float speed, Vector3 facing, bool sway, CancellationToken token)
    {
        if (soldiers is null || targets is null) return;
        while (true)
        {
            var moved = false;
            for (var i = 0; i < soldiers.Count && i < targets.Count; i++)
            {
                var soldier = soldiers[i];
                if (!soldier.IsAlive()) continue;
                // The position is clamped below, so the target must be as well. A soldier sent to
                // a point off the ground could never come within 0.05 of it, and the loop would
                // not end.
                var target = ClampToGround(targets[i]);
                var at = soldier.Transform.LocalPosition;
                if (Vector3.Distance(at, target) > 0.05f)
                {
                    moved = true;
                    soldier.SetFlipDirection(facing);
                    if (soldier.Gfx is { } gfx) gfx.Moving = true;
                    var step = speed * Time.UnscaledDeltaTime;
                    var next = MoveTowards(at, target, step);
                    // Sway is added on top of the straight step and shrinks near the target, so it
                    // does not keep a soldier from arriving.
                    if (sway) next += BuildSerbianDrift(i, at, target);
                    soldier.Transform.LocalPosition = ClampToGround(next);
                }
                else if (soldier.Gfx is { } gfx)
                {
                    gfx.Moving = false;
                }
            }

            await Async.NextFrame(token);
            if (!moved) return;
        }
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float step)
    {
        var d = to - from;
        var length = d.Length();
        // Lands exactly on the target once it is within one step, so a long frame cannot
        // overshoot.
        return length <= step || length == 0f ? to : from + d / length * step;
    }

    /// <summary>
    /// Gives this frame's sideways push, at right angles to the line of march. The index shifts the
    /// phase of the sine, so neighbours do not sway in step.
    /// </summary>
    private Vector3 BuildSerbianDrift(int index, Vector3 current, Vector3 target)
    {
        var d = target - current;
        // Too close to the target there is no usable direction, and dividing by the length would
        // blow up.
        if (d.LengthSquared() <= 0.0001f) return Vector3.Zero;
        var planar = MathF.Sqrt(d.X * d.X + d.Y * d.Y);
        if (planar <= 1e-5f) return Vector3.Zero;
        var perpendicular = new Vector3(-d.Y, d.X, 0f) / planar;
        var s = MathF.Sin(0.77f * index + Time.Elapsed * serbianMotionFrequency);
        // Full sway from 24 units away, then falling evenly: at 12 units left it is half. With the
        // default amplitude the peak is 14 units per second, against a walking speed of 82.
        var fade = Math.Min(d.Length() / 24f, 1f);
        return perpendicular * s * serbianMotionAmplitude * fade * Time.UnscaledDeltaTime;
    }

    private Task AdvanceUnits(List<Unit> soldiers, float distance, CancellationToken token)
    {
        if (soldiers.Count == 0) return Task.CompletedTask;
        // A dead soldier still gets a placeholder so that targets stay aligned with soldiers by
        // index; MoveUnitsTo skips him and never uses it. The living get their own jitter, so the
        // line does not advance as a rigid block.
        var targets = soldiers.Select(s => s.IsAlive()
            ? ClampToGround(new Vector3(s.Transform.LocalPosition.X + distance + Jitter(-3f, 5f), s.Transform.LocalPosition.Y + Jitter(-4f, 4f), 0f))
            : Vector3.Zero).ToList();
        return MoveUnitsTo(soldiers, targets, advanceSpeed, Vector3.UnitX, sway: true, token);
    }

    private Task ShiftOttomanFormation(Vector3 offset, float speed, CancellationToken token)
    {
        var alive = GetAliveUnits(_ottomanUnits);
        if (alive.Count == 0) return Task.CompletedTask;
        // Targets are relative to where each man stands now, so repeated shifts add up until the
        // ground's edge stops them.
        var targets = alive.Select(s => ClampToGround(s.Transform.LocalPosition + offset)).ToList();
        return MoveUnitsTo(alive, targets, speed, -Vector3.UnitX, sway: false, token);
    }

    /// <summary>
    /// Single-target form. A null or dead target completes at once, so a volley with nobody left to
    /// hit is skipped along with its pauses.
    /// </summary>
    private Task FireVolley(List<Unit> attackers, Unit? target, Vector3 facing, bool lethal, CancellationToken token) =>
        target.IsAlive() ? FireVolley(attackers, [target], facing, lethal, token) : Task.CompletedTask;

    /// <summary>
    /// Runs a volley in three passes: attackers fire one after another, targets react, and only
    /// then do lethal hits turn into bodies. Both lists should be copies, since FinalizeUnitDeath
    /// removes from the side lists while targets is being enumerated.
    /// </summary>
    private async Task FireVolley(List<Unit> attackers, List<Unit>? targets, Vector3 facing, bool lethal, CancellationToken token)
    {
        if (targets is null || targets.Count == 0 || attackers.Count == 0) return;
        for (var i = 0; i < attackers.Count; i++)
        {
            var attacker = attackers[i];
            if (!attacker.IsAlive()) continue;
            attacker.SetFlipDirection(facing);
            if (attacker.Gfx is { } gfx)
            {
                gfx.Moving = false;
                gfx.SetEye(UnitGraphics.Eye.VeryAngry);
                gfx.PlayAttack(null);
            }

            if (ShouldPlayVolleySound(i, attackers.Count)) PlayFireSound();
            // Staggers the shots. Nine living attackers take 0.81 seconds before the first impact
            // pause begins.
            await Wait(0.09f, token);
        }

        await Wait(0.12f, token);
        for (var i = 0; i < targets.Count; i++)
        {
            if (!targets[i].IsAlive()) continue;
            ApplyImpact(targets[i], lethal);
            if (i < targets.Count - 1) await Wait(0.04f, token);
        }

        // Leaves the hit reaction on screen for a moment before the soldier is replaced by a body.
        await Wait(lethal ? 0.08f : 0.1f, token);
        if (!lethal) return;
        foreach (var target in targets) FinalizeUnitDeath(target);
        await Wait(0.04f, token);
    }

    /// <summary>Which shots of a volley are heard: all of a small one, else the first, the middle and the last.</summary>
    public static bool ShouldPlayVolleySound(int index, int count)
    {
        if (count < 1) return false;
        if (index == 0 || count <= 3) return true;
        // In a volley of nine, shots 0, 4 and 8 are heard.
        return index == count / 2 || index == count - 1;
    }

    private void PlayFireSound()
    {
        // Three in ten of the chosen shots stay silent, which keeps volleys from sounding alike.
        if (_random.NextDouble() >= 0.7) return;
        PlaySound(SoundCategory.FeedbackSounds, _random.Next(2) == 0 ? "musket_3" : "musket_4", 0.94f, 1.04f);
    }

    private static void ApplyImpact(Unit? soldier, bool lethal)
    {
        if (!soldier.IsAlive()) return;
        if (soldier.Gfx is { } gfx)
        {
            gfx.SetEye(lethal ? UnitGraphics.Eye.VerySad : UnitGraphics.Eye.Angry);
            gfx.Blink();
            if (lethal) gfx.SpawnTakeDamageCriticalParticle();
            else gfx.SpawnTakeDamageParticle();
        }

        // Stops a punch that is still running, so that two do not pull on the same position.
        soldier.Transform.KillTweens();
        _ = soldier.Transform.PunchPosition(new Vector3(-4f, 1.5f, 0f), 0.24f, 8, 0.45f).SetTimeMode(TweenTimeMode.Unscaled).SetTarget(soldier.Transform);
    }

    /// <summary>
    /// The body is spawned first because it copies position, facing and clothing from the living
    /// soldier. Remove succeeds only for the list that holds him, so one side's count rises, and a
    /// repeated call for the same soldier would not count him twice.
    /// </summary>
    private void FinalizeUnitDeath(Unit? soldier)
    {
        if (!soldier.IsAlive()) return;
        SpawnDeadUnit(soldier);
        soldier.Transform.KillTweens();
        soldier.GameObject.SetActive(false);
        if (_serbianUnits.Remove(soldier)) SerbianDeaths++;
        if (_ottomanUnits.Remove(soldier)) OttomanDeaths++;
        GameObject.Destroy(soldier.GameObject);
    }

    private static Vector3 GetFacingDirection(Unit soldier) => soldier.Transform.Right.X > 0f ? Vector3.UnitX : -Vector3.UnitX;

    /// <summary>
    /// Leaves a body in the soldier's place, plus a separate one for his mount if he rides. Without
    /// graphics there is nothing to copy and no body appears, though the death still counts.
    /// </summary>
    private void SpawnDeadUnit(Unit soldier)
    {
        if (soldier.Gfx is not { } gfx) return;
        var facing = GetFacingDirection(soldier);
        var at = soldier.Transform.Position;
        if (gfx.HaveMount && soldier.GetComponentInChildren<Mount>(includeInactive: true) is { } mount)
            if (DeadUnit.CreateMount(at + new Vector3(0f, mount.yOffset, 0f), facing, mount.mountType) is { } fallen)
            {
                fallen.Transform.SetParent(Transform, worldPositionStays: true);
                ToWater(fallen);
            }
        // Units drawn by the shader pass their country data to the body; others pass the body
        // sprite.
        var body = gfx.UsesShaderRendering && gfx.ShaderCountryData is { } country
            ? DeadUnit.Create(at, facing, country, gfx.GetHat(), gfx.GetCoat())
            : DeadUnit.Create(at, facing, gfx.GetBodySprite(), gfx.GetHat(), gfx.GetCoat());
        if (body is null) return;
        // A negative X scale mirrors the body of a soldier who faced left.
        body.Transform.LocalScale = new Vector3(facing.X < 0f ? -spawnedUnitScale.X : spawnedUnitScale.X, spawnedUnitScale.Y, spawnedUnitScale.Z);
        // Kept on the stage, so the fade into the second chapter hides them with the battle and the scene takes
        // them when it goes, instead of leaving them in the campaign's scene.
        body.Transform.SetParent(Transform, worldPositionStays: true);
        ToWater(body.GameObject);
    }

    private static List<Unit> GetAliveUnits(List<Unit> units) => units.Where(u => u.IsAlive()).ToList();

    /// <summary>
    /// Counts among the living only, so index 0 moves on to the next man after a kill. It gives
    /// null when too few are left.
    /// </summary>
    private Unit? GetOttomanAt(int n) => GetAliveUnits(_ottomanUnits).ElementAtOrDefault(n);

    /// <summary>
    /// Serbians advance towards positive X, so the greatest X is the front.
    /// </summary>
    private static List<Unit> GetFrontMostAliveUnits(List<Unit> units, int count) =>
        GetAliveUnits(units).OrderByDescending(u => u.Transform.LocalPosition.X).Take(count).ToList();

    /// <summary>
    /// Has its own loop instead of MoveUnitsTo because the runners must leave the ground on the
    /// right, where that method would stop them at the edge. Only Y is clamped here.
    /// </summary>
    private async Task RetreatOttomans(CancellationToken token)
    {
        var runners = GetAliveUnits(_ottomanUnits);
        if (runners.Count == 0) return;
        var targets = new List<Vector3>();
        for (var i = 0; i < runners.Count; i++)
        {
            runners[i].SetFlipDirection(Vector3.UnitX);
            runners[i].Gfx?.SetEye(UnitGraphics.Eye.VerySad);
            var at = runners[i].Transform.LocalPosition;
            // Later runners go further and climb more, so the group spreads out. Runner 1 starting
            // at X 80 heads for 80 + 150 + 6 = 236 and rises by 5 * 2 * 0.45 = 4.5.
            targets.Add(new Vector3(at.X + retreatDistance + 6f * i,
                Math.Clamp(at.Y + ottomanDiagonalSpacingY * (i + 1) * 0.45f, groundMinBounds.Y, groundMaxBounds.Y), 0f));
        }

        while (true)
        {
            var moved = false;
            for (var i = 0; i < runners.Count; i++)
            {
                var runner = runners[i];
                if (!runner.IsAlive()) continue;
                var at = runner.Transform.LocalPosition;
                if (Vector3.Distance(at, targets[i]) > 0.05f)
                {
                    moved = true;
                    if (runner.Gfx is { } gfx) gfx.Moving = true;
                    var next = MoveTowards(at, targets[i], retreatSpeed * Time.UnscaledDeltaTime);
                    runner.Transform.LocalPosition = next with { Y = Math.Clamp(next.Y, groundMinBounds.Y, groundMaxBounds.Y) };
                }
                else if (runner.Gfx is { } gfx)
                {
                    gfx.Moving = false;
                }
            }

            await Async.NextFrame(token);
            if (!moved) break;
        }

        // Runners are removed outright once all have arrived: no bodies are left and OttomanDeaths
        // does not change.
        foreach (var runner in runners) DestroyAlive(runner);
        _ottomanUnits.Clear();
    }

    private void StartCelebration()
    {
        foreach (var serbian in GetAliveUnits(_serbianUnits))
        {
            if (serbian.Gfx is not { } gfx) continue;
            gfx.Moving = false;
            gfx.SetEye(UnitGraphics.Eye.Happy);
            gfx.PlayHappyJumpAnimation(true);
        }
    }

    /// <summary>
    /// The whole script in order. Each step is awaited, so a movement has ended before the next
    /// volley or wave starts, and the living are looked up again for each step because the one
    /// before may have killed some.
    /// </summary>
    protected override async Task PlaySequence(CancellationToken token)
    {
        await Wait(initialDelay, token);
        await MoveUnitsTo(GetAliveUnits(_ottomanUnits), BuildOttomanFormationTargets(), ottomanAdvanceSpeed, -Vector3.UnitX, sway: false, token);
        await Wait(0.08f, token);
        var first = SpawnSerbianWave(initialSerbianCount, initialSerbianSpawnAnchor, withReinforcements: false);
        await MoveUnitsTo(first, BuildSerbianFormationTargets(first.Count, initialSerbianTargetAnchor, 0f), walkSpeed, Vector3.UnitX, sway: true, token);
        await ShiftOttomanFormation(ottomanAdvanceOffset, ottomanAdvanceSpeed, token);
        await Wait(0.08f, token);
        var second = SpawnSerbianWave(reinforcementSerbianCount, reinforcementSerbianSpawnAnchor, withReinforcements: true);
        await MoveUnitsTo(second, BuildSerbianFormationTargets(second.Count, reinforcementSerbianTargetAnchor, 0.2f), walkSpeed, Vector3.UnitX, sway: true, token);
        await Wait(0.12f, token);
        await AdvanceUnits(GetAliveUnits(_serbianUnits), 16f, token);
        await ShiftOttomanFormation(0.35f * ottomanAdvanceOffset, ottomanAdvanceSpeed, token);
        // Opening shots only wound: the target flinches but stays in the line and can fire back.
        await FireVolley(GetAliveUnits(_serbianUnits), GetOttomanAt(0), Vector3.UnitX, lethal: false, token);
        await Wait(0.08f, token);
        // The Ottoman reply kills up to three of the foremost Serbians. If all nine arrived, six
        // remain.
        await FireVolley(GetAliveUnits(_ottomanUnits), GetFrontMostAliveUnits(_serbianUnits, 3), -Vector3.UnitX, lethal: true, token);
        await AdvanceUnits(GetAliveUnits(_serbianUnits), 8f, token);
        // This volley and the next each kill whoever is then first in the Ottoman line, so of five
        // defenders three are left to flee.
        await FireVolley(GetAliveUnits(_serbianUnits), GetOttomanAt(0), Vector3.UnitX, lethal: true, token);
        await Wait(0.1f, token);
        await FireVolley(GetAliveUnits(_serbianUnits), GetOttomanAt(0), Vector3.UnitX, lethal: true, token);
        await Wait(0.08f, token);
        await RetreatOttomans(token);
        await Wait(celebrationDelay, token);
        StartCelebration();
        await Wait(0.55f, token);
        await TransitionToChapter2(token);
    }

    /// <summary>
    /// Swaps the stage while the screen is black. The fade must finish before the battle is hidden,
    /// and chapter two must be active before the fade clears, or the change would be visible.
    /// </summary>
    private async Task TransitionToChapter2(CancellationToken token)
    {
        if (!fadeRenderer.IsAlive() || !animChapter2.IsAlive()) return;
        var fade = fadeRenderer;
        fade.GameObject.SetActive(true);
        SetSpriteAlpha(fade, 0f);
        FadeSprite(fade, 1f, fadeToBlackDuration);
        await Wait(fadeToBlackDuration, token);

        DisableChapter1Objects();
        animChapter2.SetActive(true);
        await Wait(chapter2RevealDelay, token);

        FadeSprite(fade, 0f, fadeFromBlackDuration);
        if (serbiaRevealSprite.IsAlive())
        {
            serbiaRevealSprite.GameObject.SetActive(true);
            // Ends any tween still driving the emblem, which could otherwise overwrite the alpha
            // set to zero next.
            Tween.KillAll(serbiaRevealSprite);
            SetSpriteAlpha(serbiaRevealSprite, 0f);
        }

        await Wait(serbiaFadeInDelay, token);
        FadeSprite(serbiaRevealSprite, 1f, serbiaFadeInDuration);
        await Wait(flaglingSpawnDelay, token);
        SpawnSerbiaFlagling();
        // With the defaults this method returns 0.28 seconds after the Flagling appears, while its
        // jump has 0.2 seconds to go and the emblem's fade 0.16. Those tweens finish by
        // themselves.
        await Wait(fadeFromBlackDuration, token);
        if (fade.IsAlive()) fade.GameObject.SetActive(false);
    }

    private static void FadeSprite(SpriteRenderer? sprite, float alpha, float duration)
    {
        if (!sprite.IsAlive()) return;
        _ = Tween.To(() => GetSpriteAlpha(sprite), a => SetSpriteAlpha(sprite, a), alpha, duration).SetEase(Ease.Linear)
            .SetTimeMode(TweenTimeMode.Unscaled).SetTarget(sprite);
    }

    private void DisableChapter1Objects()
    {
        // Looks at direct children only and keeps chapter two, the fade and whatever carries a
        // camera. A chapter or fade object nested deeper would not be recognised here, and its
        // parent would be switched off.
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = Transform.GetChild(i).GameObject;
            if (child == animChapter2 || (fadeRenderer.IsAlive() && child == fadeRenderer.GameObject)) continue;
            if (child.GetComponent<TVCamera>() is not null || child.GetComponentInChildren<Camera>(includeInactive: true) is not null) continue;
            child.SetActive(false);
        }
    }

    private Vector3 GetSerbiaFlaglingLandingPosition() => Transform.Position + new Vector3(0f, 6f, 0f);

    /// <summary>
    /// Converts a wanted world size into a local scale that cancels the parent's own. Under a
    /// parent scaled by 2, the default width of 1.7 * 1.35 = 2.295 becomes 1.1475. The lower limit
    /// of 0.0001 avoids dividing by zero under a flattened parent.
    /// </summary>
    private static Vector3 GetLocalScaleForParent(Transform parent, Vector3 worldSize)
    {
        var s = parent.LossyScale;
        return new Vector3(worldSize.X / Math.Max(MathF.Abs(s.X), 0.0001f), worldSize.Y / Math.Max(MathF.Abs(s.Y), 0.0001f), 1f);
    }

    private static Vector3 GetLocalOffsetForParent(Transform parent, Vector3 worldOffset) => GetLocalScaleForParent(parent, worldOffset) with { Z = 0f };

    private void SpawnSerbiaFlagling()
    {
        if (serbiaData is null) return;
        // Prefers the emblem as parent, so that the Flagling sits on it, then the chapter object,
        // then this controller.
        var parent = serbiaRevealSprite.IsAlive() ? serbiaRevealSprite.Transform : animChapter2.IsAlive() ? animChapter2.Transform : Transform;
        var at = serbiaRevealSprite.IsAlive() ? serbiaRevealSprite.Transform.Position : GetSerbiaFlaglingLandingPosition();
        var ball = SpawnFlagling(parent, serbiaData, serbiaData.HatMain, at, UnitGraphics.Eye.Happy);
        if (ball is null) return;
        // Sorted above the emblem, which would otherwise be able to cover it.
        var baseOrder = serbiaRevealSprite.IsAlive() ? serbiaRevealSprite.SortingOrder + 4 : 10;
        SetSortingLayerRecursively(ball.GameObject, MapObjectsSortingLayer, baseOrder);
        ball.Transform.LocalPosition = Vector3.Zero;
        var size = new Vector3(spawnedUnitScale.X * serbiaRevealScaleMultiplier, spawnedUnitScale.Y * serbiaRevealScaleMultiplier, 1f);
        ball.Transform.LocalScale = GetLocalScaleForParent(parent, size);
        _serbiaFlagling = ball;
        PlayBlob();
        AnimateSerbiaFlaglingVisual(ball, parent, size);
    }

    /// <summary>
    /// Runs two tweens side by side on the graphics object: a leap from below to the rest position,
    /// and a pop from zero scale to slightly too large and back. Offsets go through the parent's
    /// scale, so they keep their world size.
    /// </summary>
    private void AnimateSerbiaFlaglingVisual(Unit? ball, Transform parent, Vector3 worldSize)
    {
        if (!ball.IsAlive() || ball.Gfx is not { } gfx) return;
        // The Flagling draws on its own object, so the jump moves and scales the ball itself about its rest pose.
        var graphics = gfx.Transform;
        // The rest pose must be read before the lines below move and shrink the graphics, because
        // both tweens and their completion handlers return to it.
        var restPosition = graphics.LocalPosition;
        var restScale = graphics.LocalScale;
        var below = GetLocalOffsetForParent(parent, new Vector3(0f, flaglingSpawnYOffset, 0f)).Y;
        var power = GetLocalOffsetForParent(parent, new Vector3(0f, flaglingJumpPower, 0f)).Y;
        graphics.LocalPosition = restPosition - new Vector3(0f, below, 0f);
        graphics.LocalScale = Vector3.Zero;
        _ = graphics.JumpLocalTo(restPosition, power, 1, flaglingJumpDuration).SetEase(Ease.OutQuad).SetTimeMode(TweenTimeMode.Unscaled).SetTarget(graphics)
            .OnComplete(() =>
            {
                // The unit may have been destroyed while the tween ran, so its objects are touched
                // only if it is still alive.
                if (!ball.IsAlive()) return;
                graphics.LocalPosition = restPosition;
                // The repeating happy jump starts only once the leap is over and the rest position
                // is restored.
                gfx.PlayHappyJumpAnimation(true);
            });
        // Takes 0.24 + 0.14 = 0.38 seconds, so by default the size settles 0.1 seconds before the
        // landing at 0.48.
        var pop = Tween.Sequence()
            .Append(graphics.ScaleTo(restScale * 1.14f, 0.24f).SetEase(Ease.OutBack))
            .Append(graphics.ScaleTo(restScale, 0.14f).SetEase(Ease.OutSine))
            .SetTimeMode(TweenTimeMode.Unscaled).SetTarget(graphics)
            .OnComplete(() =>
            {
                if (!ball.IsAlive()) return;
                graphics.LocalScale = restScale;
                ball.Transform.LocalPosition = Vector3.Zero;
                ball.Transform.LocalScale = GetLocalScaleForParent(parent, worldSize);
            });
        _ = pop;
    }
}
