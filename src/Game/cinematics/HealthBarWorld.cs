using System.Globalization;
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Rendering;
using Quorv.Entities;
using Color = Flaglings.Engine.Color;

namespace Quorv.World;

/// <summary>
/// A health bar in the world above a unit: its fill follows health / maximum, it shows only while the unit is
/// hurt (or from the start when asked), and it goes when the unit dies.
/// </summary>
public class HealthBarWorld : Component
{
    public const string FillName = "Fill";
    public const string BackName = "Back";

    private HealthSystem? _health;
    private Transform? _target;
    private Vector2 _offset;
    private Transform? _fill;
    private Vector3 _fillScale = Vector3.One;
    private Vector3 _fillPosition;
    private float _fillWidth;

    /// <summary>The bar follows its target every frame, and goes when the target does.</summary>
    public bool UpdatePosition { get; set; }

    /// <summary>The health shown as text.</summary>
    public string Text { get; private set; } = "";

    /// <summary>The part of the bar that is filled, 0 to 1.</summary>
    public float Fill { get; private set; } = 1f;

    public void Setup(HealthSystem health, Transform target, bool visibleAtStart, Vector2 offset, Color healthColor, Color backgroundColor, float barScale)
    {
        _health = health;
        _target = target;
        _offset = offset;
        _fill = Transform.Find(FillName);
        if (_fill is not null)
        {
            _fillScale = _fill.LocalScale;
            _fillPosition = _fill.LocalPosition;
            var sprite = _fill.GameObject.GetComponent<SpriteRenderer>()?.Sprite;
            _fillWidth = (sprite?.Size.X ?? 1f) * _fillScale.X;
        }

        SetHealthBarColor(healthColor, backgroundColor);
        SetupBarScaling(barScale);
        Place();
        Show(health.HealthMax, health.Health);
        GameObject.SetActive(visibleAtStart || Fill < 1f);

        health.OnTakeDamage += OnChanged;
        health.OnHeal += OnChanged;
        health.OnDead += OnDead;
    }

    protected override void Update()
    {
        if (!UpdatePosition) return;
        if (!_target.IsAlive())
        {
            GameObject.Destroy(GameObject);
            return;
        }

        Place();
    }

    protected override void OnDestroy()
    {
        if (_health is null) return;
        _health.OnTakeDamage -= OnChanged;
        _health.OnHeal -= OnChanged;
        _health.OnDead -= OnDead;
    }

    private void OnChanged(object? sender, HealthSystemEventArgs e)
    {
        Show(e.HealthMax, e.Health);
        GameObject.SetActive(Fill < 1f);
    }

    private void OnDead(object? sender, EventArgs e)
    {
        Text = "0";
        GameObject.Destroy(GameObject);
    }

    public void SetHealthBarColor(Color healthColor, Color backgroundColor)
    {
        Paint(FillName, healthColor);
        Paint(BackName, backgroundColor);
    }

    /// <summary>Makes the bar <paramref name="scale"/> times its template's size.</summary>
    public void SetupBarScaling(float scale) => Transform.LocalScale *= scale;

    /// <summary>Fills the bar to <paramref name="amount"/> (0 to 1) from its left end; a full bar hides.</summary>
    public void UpdateHealthAmount(float amount)
    {
        Fill = Math.Clamp(amount, 0f, 1f);
        if (_fill is null) return;
        _fill.LocalScale = _fillScale with { X = _fillScale.X * Fill };
        // Shrinks towards its left end, as a bar that empties does.
        _fill.LocalPosition = _fillPosition with { X = _fillPosition.X - (1f - Fill) * _fillWidth / 2f };
    }

    private void Show(float max, float health)
    {
        Text = health.ToString(CultureInfo.InvariantCulture);
        UpdateHealthAmount(max > 0f ? health / max : 0f);
    }

    private void Place()
    {
        if (_target is null) return;
        Transform.Position = _target.Position + new Vector3(_offset, 0f);
    }

    private void Paint(string child, Color color)
    {
        if (Transform.Find(child)?.GameObject.GetComponent<SpriteRenderer>() is { } renderer) renderer.Color = color;
    }
}
