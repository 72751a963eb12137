/*
 * Keeps a list of named width and height pairs and writes one of them to the object's CanvasScaler
 * as its reference resolution. Awake obtains the scaler, then Start may apply the index stored in
 * GameOptions. Selection by index, by size or by stepping ends in SetResolution, which records the
 * index and passes the pair to ApplyReference. The list and the current index are shared state, so
 * whatever shortens the list must also keep the index inside it.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.UI.Canvas;
using Quorv.Utils;

[Serializable]
public struct ResolutionOption
{
    public string name;
    public int width;
    public int height;

    public ResolutionOption(string name, int width, int height)
    {
        this.name = name;
        this.width = width;
        this.height = height;
    }
}

// Nothing in this desktop game calls it: no canvas carries it; UIScale and each canvas's scaler size the interface to the window.
/// <summary>
/// Sets the reference resolution by which the canvas on this object scales with the screen, from a short list of
/// options and the player's stored choice. Every refusal is a warning and changes nothing.
/// </summary>
public class CanvasResolutionSetter : Component
{
    private const int MaxWidth = 1920;
    private const int MaxHeight = 1080;

    [SerializedField]
    private ResolutionOption[] _availableResolutions =
    [
        new("1920x1080", 1920, 1080),
        new("1600x960", 1600, 960),
        new("1440x900", 1440, 900),
    ];

    [SerializedField] public bool autoSetOnStart = true;

    private CanvasScaler? _canvasScaler;
    private int _currentResolutionIndex;

    /// <summary>
    /// Reuses a scaler already on the object and adds one only when none is found, so existing
    /// scaler settings survive until a resolution is applied.
    /// </summary>
    protected override void Awake() => _canvasScaler = GameObject.GetComponent<CanvasScaler>() ?? GameObject.AddComponent<CanvasScaler>();

    protected override void Start()
    {
        if (autoSetOnStart) SetResolution(GameOptions.uiResolutionIndex);
    }

    public void SetResolution(int resolutionIndex)
    {
        // Must come before the range check, whose fallback to index 0 needs at least one element.
        if (!HasOptions()) return;
        if (resolutionIndex < 0 || resolutionIndex >= _availableResolutions.Length)
        {
            Log.Warning($"Resolution index {resolutionIndex} is out of range. Using index 0.");
            resolutionIndex = 0;
        }

        // Recorded even when the scaler is still null; ApplyReference then returns without
        // touching the canvas.
        _currentResolutionIndex = resolutionIndex;
        var option = _availableResolutions[resolutionIndex];
        ApplyReference(option.width, option.height);
    }

    public void SetResolutionByIndex(int resolutionIndex) => SetResolution(resolutionIndex);

    public void SetResolutionBySize(int width, int height)
    {
        // The first match wins if two options share a size, and an empty list gives -1, which ends
        // in the warning below.
        var index = Array.FindIndex(_availableResolutions, o => o.width == width && o.height == height);
        if (index < 0)
        {
            Log.Warning($"Resolution {width}x{height} not found in available resolutions.");
            return;
        }

        SetResolution(index);
    }

    public void NextResolution()
    {
        // Wraps from the last option to the first: with three options, index 2 gives (2 + 1) % 3 =
        // 0. The HasOptions test also prevents a remainder by zero.
        if (HasOptions()) SetResolution((_currentResolutionIndex + 1) % _availableResolutions.Length);
    }

    public void PreviousResolution()
    {
        // Adding the length first keeps the left side from going negative, since % in C# keeps the
        // sign: with three options, index 0 gives (0 + 3 - 1) % 3 = 2.
        if (HasOptions()) SetResolution((_currentResolutionIndex + _availableResolutions.Length - 1) % _availableResolutions.Length);
    }

    public void SetToScreenResolution()
    {
        if (_canvasScaler is null) return;
        // Bypasses the list and leaves the current index alone, so the getters still report the
        // last selected option and stepping continues from it.
        ApplyReference(DeviceInfo.ScreenWidth, DeviceInfo.ScreenHeight);
        Log.Info($"Canvas set to match screen resolution: {DeviceInfo.ScreenWidth}x{DeviceInfo.ScreenHeight}");
    }

    public void AddCustomResolution(string name, int width, int height)
    {
        // Both limits are inclusive: 1920x1080 passes, while 1921x1080 is refused.
        if (width > MaxWidth || height > MaxHeight)
        {
            Log.Warning($"Mobile resolution cannot exceed 1920x1080. Requested: {width}x{height}");
            return;
        }

        // Appending leaves existing indices valid; the new option is not applied until it is
        // selected.
        _availableResolutions = [.. _availableResolutions, new ResolutionOption(name, width, height)];
        Log.Info($"Added custom resolution: {name} ({width}x{height})");
    }

    public void RemoveResolution(int index)
    {
        if (index < 0 || index >= _availableResolutions.Length)
        {
            Log.Warning($"Cannot remove resolution at index {index}. Index out of range.");
            return;
        }

        if (_availableResolutions.Length < 2)
        {
            Log.Warning("Cannot remove the last resolution. At least one resolution must remain.");
            return;
        }

        _availableResolutions = [.. _availableResolutions[..index], .. _availableResolutions[(index + 1)..]];
        // Pulls the index back when the list has shrunk past it: with three options and index 2
        // current, removing one leaves length 2 and index 1.
        if (_currentResolutionIndex >= _availableResolutions.Length) _currentResolutionIndex = _availableResolutions.Length - 1;
        Log.Info($"Removed resolution at index {index}");
    }

    /// <summary>The option in force; the default value when the list is empty.</summary>
    public ResolutionOption GetCurrentResolution() =>
        _currentResolutionIndex < _availableResolutions.Length ? _availableResolutions[_currentResolutionIndex] : default;

    /// <summary>
    /// Hands out the live array, so writes to its elements change the options here. Adding or
    /// removing builds a new array, so one fetched earlier no longer reflects the list.
    /// </summary>
    public ResolutionOption[] GetAvailableResolutions() => _availableResolutions;

    public int GetCurrentResolutionIndex() => _currentResolutionIndex;

    // Scene data may arrive with no options at all; index 0 is then not an option to fall back on.
    private bool HasOptions()
    {
        if (_availableResolutions.Length > 0) return true;
        Log.Warning("No resolutions available.");
        return false;
    }

    private void ApplyReference(int width, int height)
    {
        // The scaler is null until Awake has run.
        if (_canvasScaler is null) return;
        _canvasScaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        _canvasScaler.ReferenceResolution = new Vector2(width, height);
        _canvasScaler.ScreenMatchMode = ScreenMatchMode.Expand;
    }
}
