using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Physics2D;
using Flaglings.Engine.Rendering;
using Quorv.Entities;
using Quorv.Utils;

namespace Quorv.Controllers;

public class BorderCrossArgs : EventArgs
{
    public bool isFriendlyUnitPassedEnemyBorder;
}

/// <summary>
/// One end of the battlefield where a side deploys: the way its groups face, whether it is the player's, and the
/// report of an opponent's unit walking into it.
/// </summary>
public partial class UnitSpawnArea : Component
{
    public enum Position
    {
        Left = 0,
        Right = 1,
    }

    public const float SpawnAreaRendererAlpha = 0.1f;
    public const string SpriteChildName = "Sprite";

    private static EventHandler<BorderCrossArgs>? _onOpponentCrossedBorder;

    public static event EventHandler<BorderCrossArgs>? OnOpponentCrossedBorder
    {
        add => _onOpponentCrossedBorder += value;
        remove => _onOpponentCrossedBorder -= value;
    }

    public static UnitSpawnArea? Left { get; set; }
    public static UnitSpawnArea? Right { get; set; }

    public Position position;
    private BoxCollider2D? _box;
    private int _alignment;

    /// <summary>1 for the player's side, -1 for the opponent; 0 until set.</summary>
    public int Alignment => _alignment;

    /// <summary>Reports a crossing as a spawn area does; for tests that drive the win checker without a strip.</summary>
    internal static void RaiseOpponentCrossedBorder(bool isFriendlyUnitPassedEnemyBorder) =>
        _onOpponentCrossedBorder?.Invoke(null, new BorderCrossArgs { isFriendlyUnitPassedEnemyBorder = isFriendlyUnitPassedEnemyBorder });

    public static void ResetStatics()
    {
        _onOpponentCrossedBorder = null;
        Left = null;
        Right = null;
    }

    protected override void Awake() => _box = GetComponent<BoxCollider2D>();

    /// <summary>The box's bounds; an empty box at the area's position when it has no collider.</summary>
    public Bounds2D BoxBounds
    {
        get
        {
            _box ??= GetComponent<BoxCollider2D>();
            return _box is not null ? _box.Bounds : new Bounds2D(new Vector2(GetPosition().X, GetPosition().Y), Vector2.Zero);
        }
    }

    public bool IsPointInsideBox(Vector3 point) => BoxBounds.Contains(new Vector2(point.X, point.Y));

    /// <summary>Only the player's area takes drops from the unit cards.</summary>
    public bool IsMouseInsideBox() => IsFriendly() && IsPointInsideBox(UtilsClass.GetMouseWorldPosition());

    public bool IsFriendly() => _alignment == 1;

    public Vector3 GetPosition() => Transform.Position;

    public Vector3 GetRandomPosition()
    {
        var bounds = BoxBounds;
        var x = UtilsClass.RandValue(bounds.Center.X - bounds.Extents.X, bounds.Center.X + bounds.Extents.X);
        return new Vector3(x, GetPosition().Y, 0f);
    }

    /// <summary>Groups of the left end face right, towards the enemy, and those of the right end face left.</summary>
    public Vector3 GetDirection() => position switch
    {
        Position.Left => Vector3.UnitX,
        Position.Right => -Vector3.UnitX,
        _ => Vector3.Zero,
    };

    public void SetAlignment(int alignment)
    {
        var renderer = Transform.Find(SpriteChildName)?.GameObject.GetComponent<SpriteRenderer>();
        if (renderer is not null)
            renderer.Color = alignment == 1
                ? new Color(0f, 1f, 0f, SpawnAreaRendererAlpha)
                : new Color(1f, 0f, 0f, SpawnAreaRendererAlpha);
        _alignment = alignment;
    }

    /// <summary>A unit walked into this area; only the other side's units count.</summary>
    public void OnBorderCrossed(Unit unit)
    {
        var groupAlignment = unit.MyGroup?.Alignment ?? 0;
        if (groupAlignment == _alignment) return;
        Log.Info(string.Format("Opponent crossed the border! \nArea Align: {0}\nUnit Align: {1}", _alignment, groupAlignment));
        _onOpponentCrossedBorder?.Invoke(this, new BorderCrossArgs { isFriendlyUnitPassedEnemyBorder = groupAlignment == 1 });
    }
}

/// <summary>The border trigger inside a spawn area: hands the units that touch it to the area.</summary>
public class UnitSpawnAreaTriggerChecker : Component, ITriggerListener2D
{
    private UnitSpawnArea? _spawnAreaScript;

    protected override void Awake() => _spawnAreaScript = GetComponentInParent<UnitSpawnArea>();

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GameObject.GetComponent<Unit>() is { } unit) _spawnAreaScript?.OnBorderCrossed(unit);
    }

    public void OnTriggerExit2D(Collider2D other)
    {
    }
}
