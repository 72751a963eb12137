/*
 * Fills the featured reward area of the daily login panel, with a live unit if possible and a
 * still picture otherwise. UpdateFeaturedUnitPreview clears the old preview, picks a unit, a body
 * and perhaps a cosmetic from the reward's type, and hands them to SpawnLivePreview. Whenever that
 * cannot produce a stage, ShowStaticFeaturedIcon fills the same image instead. The view holds at
 * most one stage, and CleanupPreview must run before it is replaced.
 */
using Flaglings.Engine.Logging;
using Flaglings.Engine.Content;
using Flaglings.Engine.UI;
using Quorv.DailyLogin.Client;
using Quorv.DailyLogin.Data;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.UIToolkit.Modal;

namespace Quorv.UI;

// The featured reward beside the cards: the calendar's best reward large, a live unit when one can be made (the
// unit itself, a country's first unit in its body, or a unit wearing the cosmetic), else the reward's still picture.
public sealed partial class DailyLoginPanelView
{
    public const string PreviewRootName = "[DailyLogin Preview]";
    public const string PreviewCameraName = "[DailyLogin PreviewCam]";
    private const string RenderClass = "dl-featured__render";

    private Element? _featuredUnitPreview;
    private Label? _featuredUnitLabel;
    private Image? _featuredUnitRender;
    private Label? _featuredUnitRewardName;
    /// <summary>
    /// Owned by this view, which releases it in CleanupPreview; do not keep a reference to it
    /// beyond the next update.
    /// </summary>
    private UnitPreviewStage? _preview;

    /// <summary>The live preview on show, or none.</summary>
    public UnitPreviewStage? LivePreview => _preview;

    private void UpdateFeaturedUnitPreview()
    {
        // Runs before any early return, so a stage from an earlier reward does not linger when
        // there is nothing to show now.
        CleanupPreview();
        if (_featuredUnitPreview is null || _featuredUnitLabel is null || _featuredUnitRender is null || _featuredUnitRewardName is null) return;
        // The area is hidden until the calendar is loaded and names a featured reward.
        if (!DailyLoginManager.IsLoaded || !DailyLoginPresentation.TryGetFeaturedReward(DailyLoginManager.Config, out var reward) || reward is null)
        {
            _featuredUnitPreview.AddClass(HiddenClass);
            return;
        }

        _featuredUnitPreview.RemoveClass(HiddenClass);
        _featuredUnitLabel.Text = DailyLoginPresentation.GetDayLabel(reward.day);
        _featuredUnitRewardName.Text = DailyLoginPresentation.GetRewardDisplayName(reward);

        UnitData? unit;
        Sprite? body;
        CustomHatData? cosmetic = null;
        // Case and outer spaces do not matter, so " Country " matches "country". A missing type
        // goes to the default branch.
        switch (reward.type?.Trim().ToLowerInvariant())
        {
            case "country":
                // An unknown country has neither body nor unit, so only the still picture is left.
                if (FlaglingGetter.GetBallSafe(reward.countryId) is not { } country)
                {
                    ShowStaticFeaturedIcon(reward);
                    return;
                }
                unit = GetDefaultUnitForCountry(country);
                body = country.Body;
                break;
            // A cosmetic whose id is not found fails this condition and lands in the default
            // branch, which goes by the reward's unit id.
            case "cosmetic" when DailyLoginPresentation.TryGetCosmetic(reward.cosmeticId, out var worn):
                var bodyCountry = ResolvePlayerBodyCountry();
                unit = bodyCountry is not null ? GetDefaultUnitForCountry(bodyCountry) : DailyLoginPresentation.ResolveUnitWithFallback(0);
                // The white ball is used when the player has no country to show and also when that
                // country has no body sprite.
                body = bodyCountry?.Body ?? whiteBallSprite;
                cosmetic = worn;
                break;
            default:
                unit = DailyLoginPresentation.ResolveUnitWithFallback(reward.unitId);
                body = whiteBallSprite;
                break;
        }

        if (unit is null || !SpawnLivePreview(unit, body, cosmetic)) ShowStaticFeaturedIcon(reward);
    }

    /// <summary>The first unit of the country's regiment tree.</summary>
    public static UnitData? GetDefaultUnitForCountry(CountryData country) =>
        country.Regiments?.NodesInOrder.FirstOrDefault(n => n?.unitData is not null)?.unitData;

    /// <summary>The player's best-scored country, else the first unlocked one, else none.</summary>
    public static CountryData? ResolvePlayerBodyCountry()
    {
        if (FlaglingGetter.TryGetMostScoreCountryData(out var best)) return best;
        return FlaglingGetter.GetAllUnlockedCountries().FirstOrDefault();
    }

    private bool SpawnLivePreview(UnitData unit, Sprite? body, CustomHatData? cosmetic)
    {
        // Refused before anything is created; the false return sends the caller to the still
        // picture.
        if (unit.prefab is null || body is null || _featuredUnitRender is null) return false;
        CleanupPreview();
        try
        {
            var stage = UnitPreviewStage.Create(unit, PreviewRootName, PreviewCameraName, 256, body);
            if (stage is null) return false;
            // Stored before the steps that may throw, so the cleanup in the catch block can
            // release a half-prepared stage.
            _preview = stage;
            // Keeps the stage at its place in the world while tying it to the panel's transform.
            stage.Root.Transform.SetParent(Transform, worldPositionStays: true);
            // If the unit has no graphics or the cosmetic lacks its data, the unit is shown
            // without it and the preview still counts as made.
            if (cosmetic is not null && stage.Unit.Gfx is { } gfx)
            {
                if (cosmetic.cosmeticType == CosmeticType.Hat && cosmetic.hatData is not null) gfx.EquipHat(cosmetic.hatData);
                else if (cosmetic.cosmeticType == CosmeticType.Coat && cosmetic.coatData is not null) gfx.EquipCoat(cosmetic.coatData);
            }
            _featuredUnitRender.Source = stage.Texture;
            _featuredUnitRender.ScaleMode = ImageScaleMode.ScaleToFit;
            // CleanupPreview left the image fully transparent, so it has to be made visible again.
            _featuredUnitRender.Style.Opacity = 1;
            return true;
        }
        catch (Exception e)
        {
            Log.Warning(LogTag + "Failed to create preview: " + e.Message);
            CleanupPreview();
            return false;
        }
    }

    private void ShowStaticFeaturedIcon(DailyRewardEntry reward)
    {
        if (_featuredUnitRender is null) return;
        // Without a picture of its own the reward shows its kind's icon, never an empty stage.
        var sprite = DailyLoginPresentation.GetRewardSprite(reward);
        if (sprite is null) ApplyRewardVisual(_featuredUnitRender, reward, RenderClass);
        // Null when the reward has no sprite; what shows then is whatever ApplyRewardVisual put on
        // the element.
        _featuredUnitRender.Source = sprite;
        _featuredUnitRender.ScaleMode = ImageScaleMode.ScaleToFit;
        _featuredUnitRender.Style.Opacity = 1;
    }

    /// <summary>
    /// Resets all that either path may have set on the image, so a still icon's background or
    /// classes do not show behind a later live unit. It can be called repeatedly, with or without a
    /// stage.
    /// </summary>
    private void CleanupPreview()
    {
        if (_featuredUnitRender is not null)
        {
            _featuredUnitRender.Style.Opacity = 0;
            _featuredUnitRender.Source = null;
            _featuredUnitRender.Style.BackgroundImage = null;
            _featuredUnitRender.ClearClasses();
            // Clearing removed this base class too, so it is put back.
            _featuredUnitRender.AddClass(RenderClass);
        }
        // The field is emptied before the release, so LivePreview does not hand out a released
        // stage; the image has already let go of its texture above.
        var held = _preview;
        _preview = null;
        held?.Release();
    }
}
