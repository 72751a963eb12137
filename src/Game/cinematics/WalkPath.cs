using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Input;
using Flaglings.Engine.Physics2D;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.Tweens;
using Flaglings.Engine.UI.Shared;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.UI;
using Quorv.Utils;

namespace Quorv.Cinematics;

/// <summary>
/// The points wandering Flaglings walk between, in the space of the Flaglings' parent (the scene's stage): authored
/// in <see cref="points"/>, or the positions of the path's children when it has no points of its own.
/// </summary>
public class WalkPath : SingletonBehaviour<WalkPath>
{
    /// <summary>Two points closer than this (squared) are the same point.</summary>
    public const float SamePointEpsilon = 1e-10f;

    public List<Vector3> points = [];

    protected override void Awake()
    {
        base.Awake();
        if (points.Count > 0) return;
        for (var i = 0; i < Transform.ChildCount; i++) points.Add(Transform.GetChild(i).Position);
    }

    /// <summary>A random point of the path; the zero vector for a path without points.</summary>
    public Vector3 GetPoint() => points.Count > 0 ? points[UtilsClass.RandValue(0, points.Count)] : Vector3.Zero;

    /// <summary>A fresh list of the path's points without the first one that is where the walker stands.</summary>
    public List<Vector3> GeneratePath(Vector3 position)
    {
        var list = new List<Vector3>(points);
        var at = list.FindIndex(p => Vector3.DistanceSquared(p, position) <= SamePointEpsilon);
        if (at >= 0) list.RemoveAt(at);
        return list;
    }
}

/// <summary>
/// Makes a Flagling wander along the walk path: it walks straight to a point drawn among the three nearest the
/// front of its remaining list (points farther out than itself first), then the next, and starts a new list once
/// every point has been visited.
/// </summary>
public class FlaglingWalking : Component
{
    public const float ArriveDistance = 0.2f;

    public float speed = 1.5f;
    public Unit? unit;
    public List<Vector3> path = [];

    /// <summary>Where it walks to, in its parent's space; the zero vector means none.</summary>
    public Vector3 targetPosition;

    protected override void Awake()
    {
        unit = GetComponent<Unit>();
        targetPosition = Vector3.Zero;
    }

    protected override void Start()
    {
        path = WalkPath.Instance?.GeneratePath(Transform.LocalPosition) ?? [];
        if (unit?.Gfx is { } gfx) gfx.Moving = true;
    }

    protected override void Update()
    {
        if (targetPosition == Vector3.Zero)
        {
            targetPosition = PickTarget();
            if (targetPosition == Vector3.Zero) return;
            // Faces the way it goes.
            unit?.SetFlipDirection(new Vector3(targetPosition.X < Transform.LocalPosition.X ? -1f : 1f, 0f, 0f));
        }

        var at = Transform.LocalPosition;
        var to = targetPosition - at;
        var step = speed * Time.DeltaTime;
        Transform.LocalPosition = to.Length() <= step ? targetPosition : at + Vector3.Normalize(to) * step;
        if (Vector3.Distance(Transform.LocalPosition, targetPosition) < ArriveDistance) targetPosition = Vector3.Zero;
    }

    /// <summary>The next point: one of the first three of the list, farther points first, taken off the list.</summary>
    public Vector3 PickTarget()
    {
        var here = Transform.LocalPosition;
        if (path.Count == 0) path = WalkPath.Instance?.GeneratePath(here) ?? [];
        if (path.Count == 0) return Vector3.Zero;
        var own = here.Length();
        var ordered = path.Where(p => p.Length() > own).Concat(path.Where(p => p.Length() <= own)).ToList();
        var pick = ordered[UtilsClass.RandValue(0, Math.Min(3, ordered.Count))];
        path.Remove(pick);
        return pick;
    }

    protected override void OnDestroy()
    {
        if (unit.IsAlive() && unit!.Gfx is { } gfx) gfx.Moving = false;
    }
}

/// <summary>
/// Presses on a dressing Flagling: each press that lands on it (not over the interface) calls <see cref="OnPressed"/>.
/// The press is read through the camera that draws the Flagling's layer, so Flaglings filmed into a picture (the
/// headquarters' citizens) answer where they are seen.
/// </summary>
public abstract class FlaglingPressable : Component
{
    /// <summary>A press whose pointer travelled farther than this (screen pixels) was a drag of the view, not a tap.</summary>
    public const float TapSlopPixels = 12f;

    private BoxCollider2D? _collider;
    private Vector2? _downAt;

    protected override void Awake()
    {
        _collider = GetComponent<BoxCollider2D>() ?? GameObject.AddComponent<BoxCollider2D>();
        _collider.Size = new Vector2(2.4f, 2.4f);
        _collider.IsTrigger = true;
    }

    protected override void Update()
    {
        if (Input.GetButtonDown(MouseButton.Left)) _downAt = Input.PointerPosition;
        if (!Input.GetButtonUp(MouseButton.Left) || UIEventSystem.IsPointerOverUI) return;
        var dragged = _downAt is { } from && Vector2.Distance(from, Input.PointerPosition) > TapSlopPixels;
        _downAt = null;
        if (dragged) return;
        if (ViewCamera() is not { } camera) return;
        var world = camera.ScreenToWorldPoint(new Vector3(Input.PointerPosition, 0f));
        if (Covers(new Vector2(world.X, world.Y))) OnPressed();
    }

    /// <summary>Whether the world point lies on this Flagling.</summary>
    public bool Covers(Vector2 world) => _collider is not null && _collider.OverlapPoint(world);

    /// <summary>What a press does.</summary>
    public abstract void OnPressed();

    /// <summary>The camera that draws this object's layer, the screen's own before one that draws into a picture.</summary>
    private Camera? ViewCamera()
    {
        var bit = 1 << GameObject.Layer;
        Camera? filmed = null;
        foreach (var camera in Camera.AllCameras)
        {
            if (!camera.IsActiveAndEnabled || (camera.CullingMask & bit) == 0) continue;
            if (camera.TargetTexture is null) return camera;
            filmed ??= camera;
        }

        return filmed;
    }

    /// <summary>The little bounce and squeak every tapped Flagling gives.</summary>
    protected void Bounce()
    {
        Transform.KillTweens(complete: true);
        Transform.PunchScale(new Vector3(0.1f), 0.4f, 10, 1f);
        AudioManager.Play(SoundCategory.FeedbackSounds, "blobClick");
    }
}

/// <summary>A Flagling that bounces and squeaks when tapped.</summary>
public class FlaglingOnClick : FlaglingPressable
{
    public override void OnPressed() => Bounce();
}

/// <summary>
/// A hidden Flagling of a secret country: each tap stops it, puzzles it and counts up; the tenth unlocks its
/// country in the collection with the reveal screen, and the Flagling goes.
/// </summary>
public class FlaglingSecret : FlaglingPressable
{
    public const int TapsToUnlock = 10;
    public const string CountTable = "default";

    public int clickIndex;
    public Quorv.Data.CountryData? data;

    public void InjectCountryData(Quorv.Data.CountryData? country) => data = country;

    public override void OnPressed()
    {
        if (GetComponent<FlaglingWalking>() is { } walking) GameObject.Destroy(walking);
        if (GetComponent<Unit>()?.Gfx is { } gfx)
        {
            gfx.Moving = false;
            gfx.SetEye(UnitGraphics.Eye.Confused);
        }

        Bounce();
        clickIndex++;
        // The count itself shows where the table has no text for it.
        Popups.GetText()?.Show(Texts.Get(clickIndex.ToString(System.Globalization.CultureInfo.InvariantCulture), CountTable));
        if (clickIndex < TapsToUnlock) return;

        // Default rarity and sound; a Flagling without its country is still taken away (the reveal logs why).
        FlaglingGetter.RevealBall(data, showScreen: true, showRevealInfo: false, markCloudDirty: true, rarity: -1, playSfx: true, onRevealClosed: null);
        GameObject.Destroy(GameObject);
    }
}
