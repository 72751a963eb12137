/*
 * Turns a tap on a reward card into a popup in two steps. OnRewardPreviewClicked looks up the unit
 * or cosmetic, picks the matching popup box and takes a new request version;
 * ShowPreviewWhenReadyAsync waits a frame, builds the stage for a unit and shows the box only if
 * that version is still the current one. Hiding or destroying the panel also raises the version.
 * The stage has to be released on each way out, and once shown it belongs to the box's closed
 * event.
 */
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Quorv.Challenges;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.UIToolkit.Modal;

namespace Quorv.UI;

// A tap on a cosmetic or unit reward shows what it is before it is won: the unit alive on a preview stage, the
// cosmetic's picture. Only the latest tap's preview shows; one that gets ready after a newer tap, or after the
// panel was hidden, is thrown away.
public sealed partial class WeeklyChallengePanelView
{
    /// <summary>
    /// Names handed to the preview stage for its root and camera objects.
    /// </summary>
    public const string PreviewRootName = "[WC Panel UnitPreview]";
    public const string PreviewCameraName = "[WC Panel UnitPreviewCam]";

    /// <summary>
    /// Reward types other than units and cosmetics have no preview and end here, as does an entry
    /// whose type can't be read.
    /// </summary>
    private void OnRewardPreviewClicked(ChallengeRewardEntry entry)
    {
        if (!entry.TryGetRewardType(out var type)) return;
        UnitData? unit = null;
        CustomHatData? cosmetic = null;
        string title;
        if (type == ChallengeRewardType.Unit)
        {
            unit = UnitGetter.GetById(entry.Id);
            if (unit is null)
            {
                Log.Warning(string.Format("[WC Panel] Unit reward {0} not found for preview.", entry.Id));
                return;
            }

            title = FirstPresent(unit.unitName, unit.Name, "Unit");
        }
        else if (type == ChallengeRewardType.Cosmetic)
        {
            if (!ChallengeRewards.TryGetRewardById(entry.Id, out cosmetic))
            {
                Log.Warning(string.Format("[WC Panel] Cosmetic reward {0} not found for preview.", entry.Id));
                return;
            }

            // Prefers the localized name, then the asset's own name, then the plain word.
            title = FirstPresent(cosmetic.myName.IsEmpty ? "" : cosmetic.myName.GetLocalizedString(), cosmetic.Name, "Cosmetic");
        }
        else
        {
            return;
        }

        // The title goes into the text's "a0" placeholder, so the description names the reward.
        var description = Texts.Get("challenge_finish_to_claim", ChallengesTable, new Dictionary<string, object> { ["a0"] = title });
        // A unit needs the box that shows a live texture, a cosmetic the one that shows sprites.
        PopupBox? box = unit is not null ? Popups.Get<RawImagePopupBox>() : Popups.Get<ImagePopupBox>();
        if (box is null)
        {
            Log.Warning("[WC Panel] RawImagePopupBox not available for reward preview.");
            return;
        }

        // Raised only once the reward and the box are found, so a tap that fails earlier leaves a
        // pending preview valid.
        var version = ++_rewardPreviewRequestVersion;
        // The box can still be open from an earlier tap; it is closed before it gets new content.
        if (box.IsActive) box.Hide();
        AudioManager.Play(SoundCategory.UI, "button2");
        _ = ShowPreviewWhenReadyAsync(version, box, unit, cosmetic, title, description);
    }

    private async Task ShowPreviewWhenReadyAsync(int version, PopupBox box, UnitData? unit, CustomHatData? cosmetic, string title, string description)
    {
        UnitPreviewStage? stage = null;
        try
        {
            // The stage is built on the next frame, as a render would be.
            await Async.NextFrame();
            if (unit is not null) stage = UnitPreviewStage.Create(unit, PreviewRootName, PreviewCameraName, PreviewTextureSize);
            // Checked after the wait and the build, since a newer tap, a hide or the panel's end
            // may have come in between. The stage just built is then released, as nothing else
            // knows of it.
            if (version != _rewardPreviewRequestVersion || !this.IsAlive())
            {
                stage?.Release();
                // A box on screen is left alone, because the newer request may be using it.
                if (!box.IsActive) Popups.Remove(box);
                return;
            }

            if (unit is not null)
            {
                if (stage is null || box is not RawImagePopupBox raw)
                {
                    Log.Warning("[WC Panel] Reward preview failed to initialize.");
                    stage?.Release();
                    if (!box.IsActive) Popups.Remove(box);
                    return;
                }

                var held = stage;
                Action? closing = null;
                // Unhooks itself before releasing the stage, so a later close of the same box for
                // another reward doesn't release this stage again. The variable is declared first
                // so that the lambda can refer to itself.
                closing = () =>
                {
                    raw.closed -= closing;
                    held.Release();
                };
                raw.WithTextures([held.Texture]);
                // Hooked before Show, so that no close goes unseen.
                raw.closed += closing;
                raw.WithTitle(title).WithDesc(description ?? "").Show();
                return;
            }

            // A cosmetic without an icon has nothing to show, so the box is taken back.
            if (cosmetic?.Icon is not { } icon || box is not ImagePopupBox image)
            {
                Log.Warning("[WC Panel] Reward preview failed to initialize.");
                if (!box.IsActive) Popups.Remove(box);
                return;
            }

            image.WithSprites([icon]);
            image.WithTitle(title).WithDesc(description ?? "").Show();
        }
        catch (Exception e)
        {
            // The caller doesn't await this task, so an exception not logged here would go
            // unnoticed.
            Log.Warning("[WC Panel] Reward preview failed to initialize: " + e.Message);
            stage?.Release();
        }
    }

    /// <summary>
    /// Blank text counts as absent: "", " " and "Unit" give "Unit". With nothing present the result
    /// is an empty string, not null.
    /// </summary>
    private static string FirstPresent(params string?[] texts) => texts.FirstOrDefault(t => !string.IsNullOrWhiteSpace(t)) ?? "";
}
