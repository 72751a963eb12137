/*
 * Turns clicks on a world object into a single relic claim. Initialize supplies the entry,
 * operation id, amount and callback; Update then checks the mouse against the circle collider and
 * passes hits to Tap. The tenth tap closes the node and hands the claim to the callback, which
 * decides what becomes of the object, as the node does not remove itself.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Input;
using Flaglings.Engine.Physics2D;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.Tweens;
using Flaglings.Engine.UI.Shared;
using Quorv.Frameworks;

namespace Quorv.Progression;

/// <summary>A relic lying in the world: tapped ten times, it reports the claim once.</summary>
public class RelicNode : Component
{
    public const int RequiredTapCount = 10;
    public const float ColliderRadius = 0.55f;

    private Action<RelicCatalogEntry, string, int>? _onClaimed;

    public RelicCatalogEntry? Entry { get; private set; }

    public string OperationId { get; private set; } = "";

    public int Amount { get; private set; } = 1;

    public int TapCount { get; private set; }

    public bool IsClaimed { get; private set; }

    protected override void Awake() => EnsureVisuals();

    /// <summary>
    /// An amount below 1 becomes 1. Without an entry the node stays inert, because Tap ignores it.
    /// </summary>
    public void Initialize(RelicCatalogEntry entry, string operationId, int amount, Action<RelicCatalogEntry, string, int>? onClaimed)
    {
        Entry = entry;
        OperationId = operationId;
        Amount = Math.Max(1, amount);
        _onClaimed = onClaimed;
        EnsureVisuals();
        // A plain node has no picture of its own, and a relic the player cannot see cannot be collected: show its icon.
        if (entry is not null && GetComponent<SpriteRenderer>() is null)
        {
            var renderer = GameObject.AddComponent<SpriteRenderer>();
            renderer.Sprite = entry.GetIcon();
            renderer.SortingOrder = 100;
        }
    }

    /// <summary>
    /// Runs from both Awake and Initialize, so it reuses an existing collider instead of adding a
    /// second.
    /// </summary>
    private void EnsureVisuals()
    {
        foreach (var name in new[] { "Halo", "Icon" })
            if (Transform.Find(name) is { } child) GameObject.Destroy(child.GameObject);
        var collider = GameObject.GetOrAddComponent<CircleCollider2D>();
        collider.IsTrigger = false;
        collider.Radius = ColliderRadius;
    }

    protected override void Update()
    {
        // Clicks over the interface are skipped, so pressing a button in front of a relic does not
        // count as a tap.
        if (IsClaimed || !Input.GetButtonDown(MouseButton.Left) || UIEventSystem.IsPointerOverUI) return;
        var pointer = Quorv.Utils.UtilsClass.GetMouseWorldPosition();
        if (GetComponent<CircleCollider2D>() is { Enabled: true } collider && collider.OverlapPoint(new Vector2(pointer.X, pointer.Y))) Tap();
    }

    /// <summary>One tap on the node; the tenth collects it.</summary>
    public void Tap()
    {
        if (IsClaimed || Entry is null) return;
        TapCount++;
        Transform.PunchScale(new Vector3(0.08f, 0.08f, 0.08f), 0.25f, 8, 0.8f);
        AudioManager.Play(SoundCategory.FeedbackSounds, "blobClick");
        if (TapCount < RequiredTapCount) return;
        // Set before the callback runs, so a tap made from within it cannot claim again.
        IsClaimed = true;
        if (GetComponent<CircleCollider2D>() is { } collider) collider.Enabled = false;
        AudioManager.Play(SoundCategory.FeedbackSounds, "coin");
        _onClaimed?.Invoke(Entry, OperationId, Amount);
    }
}
