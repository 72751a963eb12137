using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.UI.Canvas;
using Quorv.Controllers;
using Quorv.Entities;
using Quorv.Managers;
using Quorv.Movement;

namespace Quorv.Combats;

/// <summary>
/// The strip of the battle interface that stands for the field between the two spawn areas: one bar per side from
/// its end of the strip to its group furthest forward, with that group's flag at the tip; under the strip a tick
/// for every group on the field, in its side's colour; and the camera's window, as wide as the view.
/// </summary>
public class CombatMinimap : Component
{
    public const float RefreshSeconds = 0.3f;

    /// <summary>A group's tick under the strip, in interface units.</summary>
    public static readonly Vector2 MarkSize = new(4f, 9f);

    /// <summary>The camera's window is never narrower than this, so that it can still be caught on a long field.</summary>
    public const float MinWindowWidth = 12f;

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
    private readonly List<Image> _marks = [];
    private int _marksShown;

    /// <summary>The set-up last given: the left spawner's alignment and both spawners' x.</summary>
    public int LeftAlignment => _leftAlignment;
    public float LeftX => _leftSpawnerX;
    public float RightX => _rightSpawnerX;

    public static void ResetStatics() => Instance = null;

    /// <summary>The ticks of the groups on the field as of the last refresh, the side's colour on each.</summary>
    public IEnumerable<Image> ShownMarks => _marks.Take(_marksShown);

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
        OutlineWindow();
    }

    /// <summary>A thin light frame round the camera's window, so that it shows over either side's bar.</summary>
    private void OutlineWindow()
    {
        if (moverRect is null || moverRect.Transform.Children.Any(c => c.GameObject.Name == "WindowEdge")) return;
        foreach (var (min, max, size) in new[]
                 {
                     (new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(2f, 0f)),
                     (new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(2f, 0f)),
                     (new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 2f)),
                     (new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 2f)),
                 })
        {
            var edge = RectTransform.Create("WindowEdge", moverRect.Transform);
            edge.AnchorMin = min;
            edge.AnchorMax = max;
            edge.Pivot = (min + max) / 2f;
            edge.SizeDelta = size;
            edge.AnchoredPosition = Vector2.Zero;
            var image = edge.GameObject.AddComponent<Image>();
            image.Color = new Color(1f, 1f, 1f, 0.9f);
            image.RaycastTarget = false;
        }
    }

    protected override void Update()
    {
        if (!_init) return;
        // The window follows the view every frame, paused or not: the player pans while the fight stands still.
        UpdateCameraWindow();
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
            SetWidth(attackersRect, OnStrip(WorldToMinimapX(leftFront.Transform.Position.X) - WorldToMinimapX(_leftSpawnerX)));
        }

        SetShown(attackersImage, iconAttackersImage, leftFront is not null);

        if (rightFront is not null)
        {
            if (iconDefendersImage is not null) iconDefendersImage.Sprite = rightFront.unitDeploy?.belongs?.Icon;
            // The strip distance from the right end to the front, whatever the strip's width.
            SetWidth(defendersRect, OnStrip(WorldToMinimapX(_rightSpawnerX) - WorldToMinimapX(rightFront.Transform.Position.X)));
        }

        SetShown(defendersImage, iconDefendersImage, rightFront is not null);

        var shown = 0;
        Mark(leftSide, _leftAlignment == 1 ? allyColor : enemyColor, ref shown);
        Mark(rightSide, _leftAlignment == 1 ? enemyColor : allyColor, ref shown);
        for (var i = shown; i < _marksShown; i++) _marks[i].GameObject.SetActive(false);
        _marksShown = shown;
        UpdateCameraWindow();
    }

    /// <summary>The camera's window where the view is, however it got there, and as wide as the view is on the strip.</summary>
    public void UpdateCameraWindow()
    {
        if (moverRect is null || CameraSwipe.Instance is not { } swipe) return;
        var width = StripWidth;
        var half = width / 2f;
        var x = Math.Clamp(WorldToMinimapX(swipe.GetPosition().X), -half, half);
        if (MathF.Abs(moverRect.AnchoredPosition.X - x) > 0.25f) moverRect.AnchoredPosition = new Vector2(x, moverRect.AnchoredPosition.Y);

        var span = MathF.Abs(_rightSpawnerX - _leftSpawnerX);
        if (Camera.Main is not { } camera || span <= float.Epsilon * 8f) return;
        var view = 2f * camera.OrthographicSize * camera.Aspect;
        var windowWidth = Math.Clamp(width * view / span, MathF.Min(MinWindowWidth, width), width);
        if (MathF.Abs(moverRect.SizeDelta.X - windowWidth) > 0.25f) moverRect.SizeDelta = new Vector2(windowWidth, moverRect.SizeDelta.Y);
    }

    private void Mark(List<CombatController> side, Color colour, ref int shown)
    {
        if (mainRect is null) return;
        var half = StripWidth / 2f;
        foreach (var controller in side)
        {
            if (controller is null) continue;
            foreach (var group in controller.unitGroupsInCombatField)
            {
                if (!group.IsAlive()) continue;
                var mark = shown < _marks.Count ? _marks[shown] : NewMark(mainRect);
                shown++;
                mark.Color = colour;
                mark.RectTransform.AnchoredPosition = new Vector2(Math.Clamp(WorldToMinimapX(group.Transform.Position.X), -half, half), -2f);
                mark.GameObject.SetActive(true);
            }
        }
    }

    /// <summary>A tick hanging under the strip, centred on its x.</summary>
    private Image NewMark(RectTransform strip)
    {
        var rect = RectTransform.Create("GroupMark", strip.Transform, MarkSize);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0f);
        rect.Pivot = new Vector2(0.5f, 1f);
        var image = rect.GameObject.AddComponent<Image>();
        image.RaycastTarget = false;
        _marks.Add(image);
        return image;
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

    // A side that flees walks back past its own end of the strip, and its pursuers past the other end: a bar
    // stays between nothing and the whole strip.
    private float OnStrip(float width) => Math.Clamp(width, 0f, StripWidth);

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
