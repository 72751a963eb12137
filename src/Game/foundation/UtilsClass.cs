using System.Globalization;
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Input;
using Flaglings.Engine.Physics2D;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.Storage;
using Flaglings.Engine.UI;
using Flaglings.Engine.UI.Canvas;
using Color = Flaglings.Engine.Color;

namespace Quorv.Utils;

/// <summary>General helpers. Every random draw goes through the shared <see cref="GameRandom"/>.</summary>
public static class UtilsClass
{
    public const int SortingOrderDefault = 5000;

    public static readonly Vector3 Vector3Zero = Vector3.Zero;
    public static readonly Vector3 Vector3One = Vector3.One;
    public static readonly Vector3 Vector3YDown = new(0, -1, 0);

    public const string UiLayerName = "UI";

    private static List<CanvasRaycastResult> _raycastResults = new(8);
    private static int _uiLayer = -1;
    private static int _cachedUiDocumentsFrame = -1;
    private static List<UIDocument>? _cachedUiDocuments;
    private static Camera? _worldCamera;

    /// <summary>A float between the bounds, both included.</summary>
    public static float RandValue(float min, float max) => GameRandom.Range(min, max);

    /// <summary>An integer from <paramref name="min"/> (included) to <paramref name="max"/> (excluded).</summary>
    public static int RandValue(int min, int max) => GameRandom.Range(min, max);

    /// <summary>A float between the bounds rounded to the nearest integer, halves to even.</summary>
    public static int RandValueRound(float min, float max) => (int)Math.Round(RandValue(min, max), MidpointRounding.ToEven);

    /// <summary>A chance of <paramref name="chance"/> in <paramref name="total"/>: a draw in [0, total) below the chance.</summary>
    public static bool TestChance(int chance, int total = 100) => GameRandom.Range(0, total) < chance;

    public static bool TossCoin() => GameRandom.Value > 0.5f;

    /// <summary>A uniformly chosen element; the type's default (none, or the zero point) for a missing or empty list.</summary>
    public static T? GetRandom<T>(IReadOnlyList<T>? items)
    {
        if (items is null || items.Count == 0) return default;
        return items[GameRandom.Range(0, items.Count)];
    }

    /// <summary>
    /// Swaps the first element with a randomly chosen one, <paramref name="swaps"/> times. Not a uniform shuffle:
    /// with the few swaps the game uses, later elements mostly keep their places.
    /// </summary>
    public static void ShuffleArray<T>(T[] array, int swaps) => ShuffleInPlace(array, swaps);

    public static void ShuffleList<T>(List<T> list, int swaps) => ShuffleInPlace(list, swaps);

    /// <summary>Colour from hex text "RRGGBB" or "RRGGBBAA" without a leading mark; alpha 1 when it has no alpha pair.</summary>
    public static Color GetColorFromString(string color)
    {
        ArgumentNullException.ThrowIfNull(color);
        var red = HexPair(color, 0);
        var green = HexPair(color, 2);
        var blue = HexPair(color, 4);
        var alpha = color.Length >= 8 ? HexPair(color, 6) : 1f;
        return new Color(red, green, blue, alpha);
    }

    /// <summary>
    /// Maps <paramref name="value"/> from the first range onto the second, clamped to the second range's ends. An
    /// empty first range gives the second range's start.
    /// </summary>
    public static float Remap(float fromStart, float fromEnd, float toStart, float toEnd, float value)
    {
        var t = fromStart == fromEnd ? 0f : Math.Clamp((value - fromStart) / (fromEnd - fromStart), 0f, 1f);
        return toStart + (toEnd - toStart) * t;
    }

    public static Color TintColor(Color color, float red, float green, float blue) =>
        new(color.r * red, color.g * green, color.b * blue, color.a);

    public static Vector3 GetCenterPoint(Vector3[]? points)
    {
        if (points is null || points.Length == 0) return Vector3.Zero;
        var sum = Vector3.Zero;
        foreach (var point in points) sum += point;
        return sum / Math.Max(points.Length, 1);
    }

    /// <summary>The direction's angle in degrees from the x axis, from 0 to below 360; 0 for no direction.</summary>
    public static float GetAngleFromVectorFloat(Vector3 direction)
    {
        var length = direction.Length();
        if (length < 1e-5f) return 0f;
        direction /= length;
        var angle = MathF.Atan2(direction.Y, direction.X) * (180f / MathF.PI);
        return angle < 0 ? angle + 360f : angle;
    }

    /// <summary>
    /// Hides the template, clears the parent's other children when asked (sparing the template and the kept
    /// ones), then makes <paramref name="count"/> copies of the template under the parent in order. Each copy is
    /// shown unless <paramref name="showTest"/>, given its index and the copy, answers false.
    /// </summary>
    public static void SpawnRepetitiveInsideParent<T>(T template, Transform parent, int count,
        Func<int, T, bool>? showTest = null, bool destroyOthers = true, List<Transform>? keep = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(parent);
        template.GameObject.SetActive(false);

        if (destroyOthers)
        {
            foreach (var child in parent.Children.ToArray())
            {
                if (child == template.Transform || (keep is not null && keep.Contains(child))) continue;
                GameObject.Destroy(child.GameObject);
            }
        }

        for (var i = 0; i < count; i++)
        {
            var copy = GameObject.Instantiate(template, parent);
            copy.GameObject.SetActive(true);
            if (showTest is not null && !showTest(i, copy)) copy.GameObject.SetActive(false);
        }
    }

    /// <summary>Runs the action once ever per key: only while the preference under the key is 0 or absent, then stores 1.</summary>
    public static void TriggerActionPrefs(Action action, string key)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (Preferences.GetInt(key, 0) != 0) return;
        action();
        Preferences.SetInt(key, 1);
        Preferences.Save();
    }

    /// <summary>Runs the action once, at the next frame's update.</summary>
    public static void TriggerActionNextFrame(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        FunctionUpdater.Create(() =>
        {
            action();
            return true;
        });
    }

    /// <summary>The pointer in world space through the world camera, on the z = 0 plane; the zero point without a camera.</summary>
    public static Vector3 GetMouseWorldPosition()
    {
        if (WorldCamera() is not { } camera) return Vector3.Zero;
        var world = camera.ScreenToWorldPoint(new Vector3(Input.PointerPosition, 0f));
        world.Z = 0f;
        return world;
    }

    /// <summary>The world camera's ray through a screen point (bottom-left origin, y up); false and an empty ray without a camera.</summary>
    public static bool TryGetMouseRay(Vector2 screenPoint, out Ray ray)
    {
        if (WorldCamera() is not { } camera)
        {
            ray = default;
            return false;
        }

        ray = camera.ScreenPointToRay(screenPoint);
        return true;
    }

    /// <summary>
    /// True when the screen point (bottom-left origin, y up) is over a canvas element on the "UI" layer or over a
    /// document element that takes the pointer.
    /// </summary>
    public static bool IsPointerOverUIObject(Vector2 screenPoint) => IsPointerOverCanvas(screenPoint) || IsPointerOverDocument(screenPoint);

    public static void ResetStatics()
    {
        _raycastResults = new List<CanvasRaycastResult>(8);
        _uiLayer = -1;
        _cachedUiDocumentsFrame = -1;
        _cachedUiDocuments = null;
        _worldCamera = null;
    }

    /// <summary>The main camera, taken once and again only when the one taken is gone.</summary>
    private static Camera? WorldCamera()
    {
        if (_worldCamera.IsAlive()) return _worldCamera;
        _worldCamera = EngineLoop.Current is null ? null : Camera.Main;
        return _worldCamera;
    }

    private static bool IsPointerOverCanvas(Vector2 screenPoint)
    {
        if (CanvasInput.Current is not { } eventSystem) return false;
        if (_uiLayer < 0) _uiLayer = LayerMask.NameToLayer(UiLayerName);

        // The event system's own raycaster, so a replaced one (both UI layers in one) is asked the same way.
        _raycastResults.Clear();
        eventSystem.Raycaster(screenPoint, _raycastResults);
        foreach (var hit in _raycastResults)
            if (hit.GameObject.IsAlive() && hit.GameObject.Layer == _uiLayer) return true;
        return false;
    }

    private static bool IsPointerOverDocument(Vector2 screenPoint)
    {
        if (EngineLoop.Current is null) return false;
        // Callers ask several times a frame (each pointer handler); the scene walk is done once.
        if (_cachedUiDocuments is null || _cachedUiDocumentsFrame != Time.FrameCount)
        {
            _cachedUiDocuments = GameObject.FindAllOfType<UIDocument>(includeInactive: true);
            _cachedUiDocumentsFrame = Time.FrameCount;
        }

        foreach (var document in _cachedUiDocuments)
        {
            if (!document.IsAlive() || !document.IsActiveAndEnabled) continue;
            var panel = document.Panel;
            var root = document.Root;
            if (panel is null || root is null || !root.IsDisplayed) continue;

            for (var element = panel.Pick(panel.ScreenToPanel(screenPoint)); element is not null; element = element.Parent)
                if (element.IsDisplayed && element.PickingMode == PickingMode.Position) return true;
        }

        return false;
    }

    private static float HexPair(string text, int start) =>
        int.Parse(text.AsSpan(start, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture) / 255f;

    private static void ShuffleInPlace<T>(IList<T> items, int swaps)
    {
        ArgumentNullException.ThrowIfNull(items);
        if (items.Count == 0) return;
        for (var i = 0; i < swaps; i++)
        {
            var j = GameRandom.Range(0, items.Count);
            (items[0], items[j]) = (items[j], items[0]);
        }
    }
}
