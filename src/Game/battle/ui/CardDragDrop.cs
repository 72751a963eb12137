/*
 * Turns pointer events on a card into a deployment. OnBeginDrag lifts the card out of its row,
 * OnDrag decides at each step whether the group may be placed and records it in _canSpawn, and
 * OnEndDrag either spawns the group through the shared overlay or returns the card. The player's
 * unit pool has the last word: a deployment that has left it cannot be dropped, and a deploy-all
 * hides its card through an event.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.UI.Units;
using Quorv.Utils;
using Color = Flaglings.Engine.Color;

namespace Quorv.UI;

/// <summary>
/// Drags a battle card onto the field: the group preview follows the pointer, and a drop inside the player's spawn
/// area, clear of other groups, places the deployment; any other drop puts the card back in its row.
/// </summary>
public partial class CardDragDrop : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float DraggedAlpha = 0.3f;
    public const float PlaceableAlpha = 0.2f;
    public static readonly Color PlaceableMask = new(0, 1, 0, 1);
    public static readonly Color BlockedMask = new(1, 0, 0, 1);

    private UnitDeploy? _unitDeploy;
    private UnitVisual? _unitVisual;
    /// <summary>
    /// Taken in Awake, before a drag can move the card, so it stays the way back to the row.
    /// </summary>
    private Transform? _layoutParent;
    private RectTransform? _clickRectTransform;
    private Transform? _freeParent;
    private RectTransform? _rectTransform;
    private CanvasGroup? _canvasGroup;
    private Vector2 _offset;
    /// <summary>
    /// Set by OnDrag, read by OnEndDrag and cleared there, so one drag's verdict does not carry
    /// over to the next.
    /// </summary>
    private bool _canSpawn;
    private CombatStarterArea? _starter;

    public UnitSpawnArea? spawnArea;

    public bool CanSpawn => _canSpawn;
    public UnitDeploy? UnitDeploy => _unitDeploy;

    protected override void Awake()
    {
        _rectTransform = GameObject.GetComponent<RectTransform>();
        _unitVisual = GameObject.GetComponent<UnitVisual>();
        _canvasGroup = GameObject.GetOrAddComponent<CanvasGroup>();
        _layoutParent = Transform.Parent;
        _clickRectTransform = _layoutParent?.Parent?.GameObject.GetComponent<RectTransform>();
    }

    protected override void Start()
    {
        _freeParent = CombatUnitVisualUI.Instance?.CardsFreeParent;
        _starter = CombatStarterArea.Instance;
        if (_starter is not null) _starter.OnAutomaticallyDeployedUnits += OnAutomaticallyDeployed;
        // Placed by a deploy-all that came before this card started (the battle entered with every unit placed).
        if (_unitDeploy is not null && CombatPlayerController.Instance is { } player && !player.unitsInPool.Contains(_unitDeploy))
            GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // Unsubscribes from the instance remembered in Start, so the area does not keep calling a
        // destroyed card.
        if (_starter is not null) _starter.OnAutomaticallyDeployedUnits -= OnAutomaticallyDeployed;
    }

    /// <summary>
    /// Has to come before Start for the pool check there to work; until a deployment is set, drags
    /// are ignored.
    /// </summary>
    public void InjectUnit(UnitDeploy deployment) => _unitDeploy = deployment;

    /// <summary>Back in its row and shown, when its group was taken back from the field.</summary>
    public void EnableCard()
    {
        // A card that was dropped successfully is hidden while still under the free parent, so
        // showing it alone would leave it outside the row.
        Transform.SetParent(_layoutParent, false);
        GameObject.SetActive(true);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (_unitDeploy is null) return;
        spawnArea = CombatPlayerController.Instance?.mySpawnArea;
        AudioManager.Play(SoundCategory.UI, "card");
        CombatUnitVisualUI.Instance?.OnClick(_unitDeploy);
        if (_freeParent is not null) Transform.SetParent(_freeParent, true);
        var position = Transform.Position;
        // Keeps the grip point: a card at x 300 grabbed at pointer x 280 gets offset 20, so moving
        // the pointer to 400 puts the card at 420 instead of snapping its origin to the pointer.
        _offset = new Vector2(position.X, position.Y) - eventData.Position;
        SetAlpha(DraggedAlpha);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_unitDeploy is null) return;
        var pointer = eventData.Position;
        Transform.Position = new Vector3(pointer + _offset, 0f);

        var overlay = UnitGroupOverlay.Instance;
        var overBar = _clickRectTransform?.ContainsScreenPoint(pointer) == true;
        // Over the card bar, or outside the spawn area, the preview is hidden and the drop is
        // refused.
        if (overBar || spawnArea.OrNull() is not { } area || !area.IsMouseInsideBox())
        {
            _canSpawn = false;
            overlay?.Disable();
        }
        else if (overlay is not null)
        {
            overlay.Enable(_unitDeploy, _unitVisual, area.GetDirection());
            if (area.IsPointInsideBox(overlay.GetPosition())) _canSpawn = true;
        }

        // Comes after the area test because it can only withdraw permission, never grant it.
        if (overlay is not null && CombatUtils.IsOverlappingOtherUnit(overlay.GetPosition())) _canSpawn = false;

        // A deploy-all during the drag can empty the pool, so membership is checked at each step.
        if (CombatPlayerController.Instance?.unitsInPool.Contains(_unitDeploy) != true)
        {
            _canSpawn = false;
            SetAlpha(DraggedAlpha);
        }
        else
        {
            SetAlpha(_canSpawn ? PlaceableAlpha : DraggedAlpha);
        }

        _unitVisual?.SetMask(true, _canSpawn ? PlaceableMask : BlockedMask);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        var overlay = UnitGroupOverlay.Instance;
        // The pool may have lost the deployment to the deploy-all button since the last drag step.
        if (_canSpawn && overlay is not null && CombatPlayerController.Instance?.unitsInPool.Contains(_unitDeploy!) == true)
        {
            overlay.SpawnUnitGroup();
            overlay.DisablePassive();
            GameObject.SetActive(false);
        }
        else
        {
            overlay?.Disable();
            ReturnToRow();
        }

        _canSpawn = false;
        SetAlpha(1f);
        _unitVisual?.SetMask(false, BlockedMask);
    }

    // Back among the row's shown cards, before the first one that stands further right.
    private void ReturnToRow()
    {
        // Keeps the world position, so the anchored x read next is where the card was released,
        // now measured in the row's space.
        Transform.SetParent(_layoutParent, true);
        var myX = _rectTransform?.AnchoredPosition.X ?? 0f;
        var others = _layoutParent?.Children
            .Where(c => c != Transform && c.GameObject.ActiveSelf)
            .OrderBy(c => c.Position.X)
            .ToList() ?? [];
        // With shown cards at x 100, 200 and 300, a card released at 220 takes the index of the
        // one at 300 and pushes it right; released at 350 it finds none and goes last.
        var next = others.FirstOrDefault(c => (c.GameObject.GetComponent<RectTransform>()?.AnchoredPosition.X ?? 0f) > myX);
        if (next is null) Transform.SetAsLastSibling();
        else Transform.SiblingIndex = next.SiblingIndex;
    }

    private void OnAutomaticallyDeployed(List<UnitDeploy> deployed)
    {
        if (_unitDeploy is not null && deployed.Contains(_unitDeploy)) GameObject.SetActive(false);
    }

    private void SetAlpha(float alpha)
    {
        if (_canvasGroup is not null) _canvasGroup.Alpha = alpha;
    }
}
