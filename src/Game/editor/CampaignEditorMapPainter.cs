using Flaglings.Engine;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Map;
using Quorv.Movement;

namespace Quorv.CustomCampaigns;

/// <summary>
/// Turns presses on the editor's map into edits by the current tool. The click manager reports the territory under
/// the pointer every frame while it is held, so dragging paints or erases every territory it passes, one command each.
/// </summary>
public sealed class CampaignEditorMapPainter
{
    public enum Mode
    {
        Hand = 0,
        Paint = 1,
        EyeDrop = 2,
        Erase = 3,
    }

    public const float BrushSoundCooldown = 0.2f;
    public const float BrushPitchMin = 0.97f;
    public const float BrushPitchMax = 1.03f;
    public const string BrushSound = "editor_brush";
    public const string EraseSound = "editor_erase";

    private readonly CampaignEditorManager _manager;
    private CampaignEditorClickManager? _clickManager;
    private CameraSwipe? _cameraSwipe;
    private float _lastBrushSoundTime = -1;

    public CampaignEditorMapPainter(CampaignEditorManager manager, CampaignEditorClickManager? clickManager, CameraSwipe? cameraSwipe)
    {
        _manager = manager;
        Attach(clickManager, cameraSwipe);
    }

    public Mode CurrentMode { get; private set; } = Mode.Hand;

    /// <summary>Listens to the click manager given (the scene's, once it is known) instead of any earlier one.</summary>
    public void Attach(CampaignEditorClickManager? clickManager, CameraSwipe? cameraSwipe)
    {
        _cameraSwipe = cameraSwipe ?? _cameraSwipe;
        if (clickManager is null || clickManager == _clickManager) return;
        Clear();
        _clickManager = clickManager;
        _clickManager.OnClick += OnClick;
    }

    /// <summary>Chooses the tool; choosing any tool frees the camera that painting or erasing held.</summary>
    public void SetMode(Mode mode)
    {
        if (_cameraSwipe.IsAlive()) _cameraSwipe.Locked = false;
        CurrentMode = mode;
    }

    /// <summary>Stops listening to map clicks.</summary>
    public void Clear()
    {
        if (_clickManager is not null) _clickManager.OnClick -= OnClick;
        _clickManager = null;
    }

    private void OnClick(object? sender, CampaignEditorClickManager.ClickEventArgs e)
    {
        if (e.remapColor is { } id) HandleClick(id);
    }

    /// <summary>What one report of a pressed territory does with the current tool.</summary>
    public void HandleClick(Color32 remapColor)
    {
        if (remapColor == CampaignEditorManager.UnpaintableId || remapColor == MapRenderer.NoRegion) return;
        var owner = _manager.GetColorOwner(remapColor);
        switch (CurrentMode)
        {
            case Mode.Erase:
                LockCamera();
                if (owner is null) return;
                _manager.RemoveCountryInUse(remapColor);
                TryPlayBrushSound(EraseSound);
                break;
            case Mode.EyeDrop:
                if (owner is not null) _manager.SetSelectedCountry(owner);
                break;
            case Mode.Paint:
                LockCamera();
                if (_manager.selectedCountry is not { } country || owner == country || !_manager.IsPaintable(remapColor)) return;
                _manager.AddCountryInUse(country, remapColor);
                TryPlayBrushSound(BrushSound);
                break;
        }
    }

    private void LockCamera()
    {
        if (_cameraSwipe.IsAlive()) _cameraSwipe.Locked = true;
    }

    /// <summary>At most one brush sound in <see cref="BrushSoundCooldown"/> of real time, so a drag does not stutter.</summary>
    public void TryPlayBrushSound(string name)
    {
        var now = Time.RealTimeSinceStartup;
        if (_lastBrushSoundTime >= 0 && now - _lastBrushSoundTime < BrushSoundCooldown) return;
        _lastBrushSoundTime = now;
        if (name == BrushSound) AudioManager.PlayRandomPitch(SoundCategory.FeedbackSounds, name, BrushPitchMin, BrushPitchMax);
        else AudioManager.Play(SoundCategory.FeedbackSounds, name);
    }
}
