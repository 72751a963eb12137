/*
 * Turns one building's record into what the player sees on its plot. Initialize must supply the
 * entry and the service first; after that Refresh can be called at will, since it derives plot,
 * tier art, effect, pulse and label anew from the record. Child objects not assigned in the scene
 * are looked up by ResolveReferences, which runs before each redraw. The countdown text arrives
 * separately through UpdateTimer, and clicks come in through NotifyClicked, as the slot does not
 * read input itself.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Physics2D;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.Tweens;
using Flaglings.Engine.UI.Canvas;

namespace Quorv.Base;

/// <summary>
/// One building's place on the base ground: the empty plot until it is built, then the art of its level's tier,
/// the construction effect while it is being built, a pulsing plot when it can be built now, and its label.
/// </summary>
public sealed class BuildingSlot : Component
{
    public const string PlotDecorName = "PlotDecor";
    public static readonly Color HighlightColor = new(0.55f, 1f, 0.55f, 1f);
    public const float PulseDuration = 0.9f;

    public BuildingType buildingType;
    public BuildingWorldUI? worldUI;
    public Collider2D? clickCollider;
    public GameObject? plotDecor;
    public GameObject?[] tierVisuals = new GameObject?[4];

    private BuildingEntry? _entry;
    private BuildingService? _buildingService;
    private GameObject? _constructionVfxPrefab;
    private GameObject? _activeConstructionVfx;
    /// <summary>
    /// Rebuilt by each ResolveReferences call; the position in this list is the tier number used by
    /// Refresh.
    /// </summary>
    private readonly List<GameObject> _resolvedTierVisuals = new(4);
    private SpriteRenderer? _plotSpriteRenderer;
    /// <summary>
    /// Read once, before the first pulse, because the pulse overwrites the same sprite color and a
    /// later reading could catch a tint.
    /// </summary>
    private Color _plotOriginalColor = Color.White;
    private bool _plotOriginalColorCached;
    private Tween? _pulseTween;

    public event Action<BuildingSlot>? OnClicked;

    public BuildingType Type => buildingType;
    public Collider2D? ClickCollider => clickCollider;
    public BuildingEntry? Entry => _entry;
    public GameObject? ActiveConstructionVfx => _activeConstructionVfx.IsAlive() ? _activeConstructionVfx : null;
    public bool IsPulsing => _pulseTween is { IsActive: true };
    public IReadOnlyList<GameObject> TierVisuals => _resolvedTierVisuals;

    public void Initialize(BuildingEntry entry, BuildingService buildingService, GameObject? constructionVfxPrefab)
    {
        _entry = entry;
        _buildingService = buildingService;
        _constructionVfxPrefab = constructionVfxPrefab;
        ResolveReferences();
    }

    public void NotifyClicked() => OnClicked?.Invoke(this);

    public void UpdateTimer(string text) => worldUI?.SetTimer(text);

    public void Refresh()
    {
        ResolveReferences();
        // With no record, entry or service, the visuals stay as they were.
        if (BaseManager.GetBuilding(buildingType) is not { } building || _entry is null || _buildingService is null) return;

        plotDecor?.SetActive(building.state == BuildingState.NotBuilt);
        // Each tier spans five levels: levels 1 to 5 give 0, 6 to 10 give 1. The last visual
        // serves all higher levels, so with four of them level 21 gives min(4, 3) = 3. -1 matches
        // no index and hides them all, as during a first construction at level 0.
        var shown = building.state == BuildingState.NotBuilt || building.level < 1 || _resolvedTierVisuals.Count == 0
            ? -1
            : Math.Min((building.level - 1) / 5, _resolvedTierVisuals.Count - 1);
        for (var i = 0; i < _resolvedTierVisuals.Count; i++) _resolvedTierVisuals[i].SetActive(i == shown);

        if (building.state == BuildingState.InConstruction) EnsureConstructionVfx();
        else RemoveConstructionVfx();

        // Has to follow the plot's SetActive above, since SetHighlight does not start a pulse on
        // an inactive plot.
        SetHighlight(_buildingService.CanBuild(buildingType));

        if (worldUI is null) return;
        var name = _entry.buildingName.entry is { Length: > 0 } ? _entry.buildingName.GetLocalizedString() : buildingType.ToString();
        worldUI.SetName(name);
        worldUI.SetLevel(building.level);
        // During construction the timer is left alone, so a refresh does not blank the countdown
        // between ticks.
        if (building.state != BuildingState.InConstruction) worldUI.HideTimer();
    }

    private void ResolveReferences()
    {
        worldUI ??= GetComponent<BuildingWorldUI>();
        clickCollider ??= GetComponent<Collider2D>();
        // Only direct children are searched, the first match wins, and an assigned plot is kept.
        if (plotDecor is null)
            foreach (var child in Transform.Children)
                if (child.GameObject.Name == PlotDecorName)
                {
                    plotDecor = child.GameObject;
                    break;
                }

        if (plotDecor is not null && _plotSpriteRenderer is null)
        {
            // Inactive objects are included because the plot is hidden whenever the building is
            // not in the NotBuilt state.
            _plotSpriteRenderer = plotDecor.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
            if (_plotSpriteRenderer is not null && !_plotOriginalColorCached)
            {
                _plotOriginalColor = _plotSpriteRenderer.Color;
                _plotOriginalColorCached = true;
            }
        }

        // Assigned tiers come first in array order, then the remaining children in hierarchy
        // order. Reordering either changes which art belongs to which level.
        _resolvedTierVisuals.Clear();
        foreach (var tier in tierVisuals)
            if (tier.IsAlive() && !_resolvedTierVisuals.Contains(tier)) _resolvedTierVisuals.Add(tier);
        foreach (var child in Transform.Children)
        {
            var obj = child.GameObject;
            // The running effect is skipped here, or Refresh would switch it on and off as if it
            // were a tier.
            if (obj == plotDecor || obj == _activeConstructionVfx || _resolvedTierVisuals.Contains(obj)) continue;
            // The label, the effect and the arrow are no building art.
            if (obj.GetComponent<ConstructionEffect>() is not null || obj.GetComponent<TutorialArrowAttachment>() is not null ||
                obj.GetComponent<RectTransform>() is not null || obj.GetComponent<BuildingWorldUI>() is not null ||
                obj.GetComponentInChildren<TextRenderer>(includeInactive: true) is not null) continue;
            _resolvedTierVisuals.Add(obj);
        }
    }

    private void SetHighlight(bool on)
    {
        if (on)
        {
            // A running pulse is left alone, so frequent refreshes do not restart it.
            if (IsPulsing || _plotSpriteRenderer is null || plotDecor is { ActiveSelf: false }) return;
            var plot = _plotSpriteRenderer;
            // The loop has no end of its own; it runs until the branch below kills it.
            _pulseTween = Tween.To(() => plot.Color, c => plot.Color = c, HighlightColor, PulseDuration)
                .SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetTarget(this);
            return;
        }

        // The tween goes first, so it cannot write another tint over the restored color.
        _pulseTween?.Kill();
        _pulseTween = null;
        if (_plotSpriteRenderer is not null) _plotSpriteRenderer.Color = _plotOriginalColor;
    }

    private void EnsureConstructionVfx()
    {
        // A living effect is reused, which keeps repeated refreshes from stacking copies.
        if (_activeConstructionVfx.IsAlive() || _constructionVfxPrefab is null) return;
        var copy = GameObject.Instantiate(_constructionVfxPrefab, Transform);
        copy.Transform.Position = Transform.Position;
        copy.Transform.LocalRotation = Quaternion.Identity;
        copy.SetActive(true);
        _activeConstructionVfx = copy;
        if (copy.GetComponent<ConstructionEffect>() is not { } effect) return;
        // The effect is fitted to the click area: a box gives its own size, another collider its
        // bounds, and no collider falls back to 5 by 5.
        var size = clickCollider switch
        {
            BoxCollider2D box => box.Size,
            null => new Vector2(5, 5),
            _ => clickCollider.Bounds.Size,
        };
        effect.Setup(size.X, size.Y);
    }

    private void RemoveConstructionVfx()
    {
        if (_activeConstructionVfx.IsAlive()) GameObject.Destroy(_activeConstructionVfx);
        _activeConstructionVfx = null;
    }

    protected override void OnDestroy()
    {
        // Stops the endless pulse, whose callbacks hold the plot's renderer, before the slot goes
        // away.
        SetHighlight(false);
        foreach (var tier in _resolvedTierVisuals)
            if (tier.IsAlive()) tier.SetActive(false);
        RemoveConstructionVfx();
    }
}
