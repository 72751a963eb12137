using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.Tweens;
using Quorv.Frameworks;
using Quorv.Utils;

namespace Quorv.Dungeon;

/// <summary>
/// The marker of one ladder node: a disc tinted by the node's state, a pulsing halo on the playable node, its
/// level label and a centred row of the enemy countries' icons; a tap punches it and reports it.
/// </summary>
public sealed class DungeonNode : Component
{
    public const float IconScale = 0.2f;
    public const float IconSpacing = 1.1f;
    public const int MaxIcons = 5;
    public const float MilestoneScale = 1.3f;

    public static readonly Color ClearedColor = new(0.36f, 0.72f, 0.42f, 1f);
    public static readonly Color CurrentColor = new(0.47f, 0.66f, 0.82f, 1f);
    public static readonly Color LockedColor = new(0.43f, 0.45f, 0.50f, 1f);
    public static readonly Color MilestoneColor = new(0.71f, 0.52f, 0.39f, 1f);
    public static readonly Color DimTint = new(0.45f, 0.45f, 0.45f, 0.6f);
    public static readonly Color DimTextColor = new(0.50f, 0.52f, 0.55f, 0.6f);

    public SpriteRenderer? nodeSprite;
    public SpriteRenderer? glowSprite;
    public TextRenderer? levelLabel;
    public Transform? iconContainer;
    public SpriteRenderer? iconTemplate;

    /// <summary>The label's look, kept here because a copied marker keeps fields, not its renderers' settings.</summary>
    public float labelFontSize = 0.6f;
    public int labelSortingOrder = 4;

    private bool _isCurrent;
    private float _glowTimer;
    private Vector3 _baseScale = Vector3.One;

    public DungeonNodeConfig? Config { get; private set; }

    public bool IsCurrent => _isCurrent;

    public event Action<DungeonNode>? OnClicked;

    protected override void Awake()
    {
        if (iconTemplate.IsAlive()) iconTemplate.GameObject.SetActive(false);
        if (!levelLabel.IsAlive()) return;
        levelLabel.FontSize = labelFontSize;
        levelLabel.SortingOrder = labelSortingOrder;
    }

    /// <summary>Draws the marker for a node in a state; called again whenever the map's progress changes.</summary>
    public void Initialize(DungeonNodeConfig config, bool isCleared, bool isCurrent, bool isLocked)
    {
        Config = config;
        _isCurrent = isCurrent;

        if (levelLabel.IsAlive())
        {
            levelLabel.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "L{0}", config.nodeId);
            levelLabel.Color = isLocked ? DimTextColor : Color.White;
        }

        if (nodeSprite.IsAlive())
            nodeSprite.Color = isCleared ? ClearedColor : isCurrent ? config.isMilestone ? MilestoneColor : CurrentColor : LockedColor;

        if (glowSprite.IsAlive()) glowSprite.GameObject.SetActive(isCurrent);

        if (config.isMilestone) Transform.LocalScale = new Vector3(MilestoneScale);
        _baseScale = Transform.LocalScale;

        DrawEnemyIcons(config, isLocked);
    }

    private void DrawEnemyIcons(DungeonNodeConfig config, bool isLocked)
    {
        if (!iconContainer.IsAlive() || !iconTemplate.IsAlive()) return;
        foreach (var child in iconContainer.Children.ToArray())
            if (child != iconTemplate.Transform) GameObject.DestroyImmediate(child.GameObject);

        var ids = config.GetUniqueEnemyCountries();
        var m = Math.Min(ids.Count, MaxIcons);
        var order = nodeSprite.IsAlive() ? nodeSprite.SortingOrder + 1 : 1;
        for (var i = 0; i < m; i++)
        {
            var icon = GameObject.Instantiate(iconTemplate, iconContainer);
            icon.Transform.LocalPosition = new Vector3(i * IconSpacing - (m - 1) * IconSpacing * 0.5f, 0f, 0f);
            icon.Transform.LocalScale = new Vector3(IconScale);
            // A country without a record leaves its slot empty.
            icon.Sprite = FlaglingGetter.GetBallSafe(ids[i])?.Icon;
            icon.SortingOrder = order;
            icon.Color = isLocked ? DimTint : Color.White;
            icon.GameObject.SetActive(true);
        }
    }

    protected override void Update()
    {
        if (!_isCurrent || !glowSprite.IsAlive()) return;
        _glowTimer += Time.DeltaTime * 2f;
        var color = glowSprite.Color;
        color.a = (MathF.Sin(_glowTimer) + 1f) * 0.5f * 0.6f + 0.2f;
        glowSprite.Color = color;
    }

    /// <summary>The tap: a short punch from the resting scale, then the report.</summary>
    public void Click()
    {
        Transform.KillTweens();
        Transform.LocalScale = _baseScale;
        Transform.PunchScale(new Vector3(0.15f), 0.3f, 6, 0.5f);
        OnClicked?.Invoke(this);
    }
}
