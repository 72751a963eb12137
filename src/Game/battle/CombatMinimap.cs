using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Controllers;
using Quorv.Entities;
using Quorv.Managers;
using Quorv.Movement;

namespace Quorv.Combats;

/// <summary>
/// The strip of the battle interface that stands for the field between the two spawn areas: one bar per side from
/// its end of the strip to its group furthest forward, with that group's flag at the tip.
/// </summary>
public class CombatMinimap : Component
{
    public const float RefreshSeconds = 0.3f;

    public static CombatMinimap? Instance { get; private set; }

    public RectTransform? mainRect;
    public RectTransform? moverRect;
    public RectTransform? attackersRect;
    public RectTransform? defendersRect;
    public Image? attackersImage;
    public Image? defendersImage;
    public Image? iconAttackersImage;
    public Image? iconDefendersImage;
    public Color allyColor = new(0f, 1f, 0f, 1f);
    public Color enemyColor = new(1f, 0f, 0f, 1f);

    private float _minimapUpdateTimerMax = RefreshSeconds;
    private float _minimapUpdateTimer = RefreshSeconds;
    private float _leftSpawnerX;
    private float _rightSpawnerX;
    private bool _init;
    private int _leftAlignment;
    private int _rightAlignment;

    /// <summary>The set-up last given: the left spawner's alignment and both spawners' x.</summary>
    public int LeftAlignment => _leftAlignment;
    public float LeftX => _leftSpawnerX;
    public float RightX => _rightSpawnerX;

    public static void ResetStatics() => Instance = null;

    /// <summary>The strip's width in interface units.</summary>
    public float StripWidth => mainRect is not null ? mainRect.Size.X : 0f;

    protected override void Awake()
    {
        _minimapUpdateTimerMax = RefreshSeconds;
        _minimapUpdateTimer = RefreshSeconds;
        Instance = this;
        SetShown(attackersImage, iconAttackersImage, false);
        SetShown(defendersImage, iconDefendersImage, false);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Setup(int leftSpawnerAlignment, float leftSpawnerX, float rightSpawnerX)
    {
        var leftIsOurs = leftSpawnerAlignment == 1;
        if (attackersImage is not null) attackersImage.Color = leftIsOurs ? allyColor : enemyColor;
        if (defendersImage is not null) defendersImage.Color = leftIsOurs ? enemyColor : allyColor;
        _leftSpawnerX = leftSpawnerX;
        _rightSpawnerX = rightSpawnerX;
        _leftAlignment = leftSpawnerAlignment;
        _rightAlignment = -leftSpawnerAlignment;
        _init = true;
    }

    protected override void Update()
    {
        if (!_init) return;
        _minimapUpdateTimer -= Time.DeltaTime;
        if (_minimapUpdateTimer > 0f) return;
        UpdateMinimap();
        _minimapUpdateTimer = _minimapUpdateTimerMax;
    }

    public float WorldToMinimapX(float worldPosX)
    {
        var span = _rightSpawnerX - _leftSpawnerX;
        if (MathF.Abs(span) <= float.Epsilon * 8f) return 0f;
        var width = StripWidth;
        return width * (worldPosX - _leftSpawnerX) / span - width / 2f;
    }

    public float MinimapToWorldX(float minimapPosX)
    {
        var width = StripWidth;
        if (width == 0f) return _leftSpawnerX;
        return _leftSpawnerX + (width / 2f + minimapPosX) * (_rightSpawnerX - _leftSpawnerX) / width;
    }

    public void UpdateMinimap()
    {
        if (CombatManager.Instance is not { } manager) return;
        var friendly = manager.friendlyParticipants ?? [];
        var enemy = manager.enemyParticipants ?? [];
        var leftSide = _leftAlignment == 1 ? friendly : enemy;
        var rightSide = _leftAlignment == 1 ? enemy : friendly;

        var leftFront = Front(leftSide, furthestRight: true);
        var rightFront = Front(rightSide, furthestRight: false);

        if (leftFront is not null)
        {
            if (iconAttackersImage is not null) iconAttackersImage.Sprite = leftFront.unitDeploy?.belongs?.Icon;
            SetWidth(attackersRect, WorldToMinimapX(leftFront.Transform.Position.X) - WorldToMinimapX(_leftSpawnerX));
        }

        SetShown(attackersImage, iconAttackersImage, leftFront is not null);

        if (rightFront is not null)
        {
            if (iconDefendersImage is not null) iconDefendersImage.Sprite = rightFront.unitDeploy?.belongs?.Icon;
            // The strip distance from the right end to the front, whatever the strip's width.
            SetWidth(defendersRect, WorldToMinimapX(_rightSpawnerX) - WorldToMinimapX(rightFront.Transform.Position.X));
        }

        SetShown(defendersImage, iconDefendersImage, rightFront is not null);

        // The camera's window shows where the view is, however it got there.
        if (moverRect is not null && CameraSwipe.Instance is { } swipe)
        {
            var half = StripWidth / 2f;
            moverRect.AnchoredPosition = new Vector2(Math.Clamp(WorldToMinimapX(swipe.GetPosition().X), -half, half), moverRect.AnchoredPosition.Y);
        }
    }

    public void UpdateCameraPos(float moverRectX)
    {
        if (CameraSwipe.Instance is not { } swipe) return;
        swipe.FlyTo(MinimapToWorldX(moverRectX), swipe.GetPosition().Y, 0f);
    }

    private static UnitGroup? Front(List<CombatController> side, bool furthestRight)
    {
        UnitGroup? front = null;
        foreach (var controller in side)
        {
            if (controller is null) continue;
            foreach (var group in controller.unitGroupsInCombatField)
            {
                if (!group.IsAlive()) continue;
                var x = group.Transform.Position.X;
                if (front is null || (furthestRight ? x > front.Transform.Position.X : x < front.Transform.Position.X)) front = group;
            }
        }

        return front;
    }

    private static void SetWidth(RectTransform? rect, float width)
    {
        if (rect is null) return;
        rect.SizeDelta = new Vector2(width, rect.SizeDelta.Y);
    }

    private static void SetShown(Image? bar, Image? icon, bool shown)
    {
        bar?.GameObject.SetActive(shown);
        icon?.GameObject.SetActive(shown);
    }
}

/// <summary>The camera window on the battle minimap: dragging it moves the battle camera along the field.</summary>
public class CombatMinimapMoverRect : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public CombatMinimap? combatMinimap;
    public RectTransform? minimapRect;
    public RectTransform? moverRect;

    public void OnPointerDown(PointerEventData eventData)
    {
    }

    public void OnPointerUp(PointerEventData eventData) => MoveTo(eventData.Position);

    public void OnDrag(PointerEventData eventData) => MoveTo(eventData.Position);

    /// <summary>Puts the window under the pointer's horizontal position, kept on the strip, and moves the camera.</summary>
    public void MoveTo(Vector2 screenPosition)
    {
        if (minimapRect is null) return;
        if (!minimapRect.ScreenPointToLocalPoint(screenPosition, out var local)) return;
        var half = minimapRect.Size.X / 2f;
        var x = Math.Clamp(local.X, -half, half);
        if (moverRect is not null) moverRect.AnchoredPosition = new Vector2(x, 0f);
        combatMinimap?.UpdateCameraPos(x);
    }
}
