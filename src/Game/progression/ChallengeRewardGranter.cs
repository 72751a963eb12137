using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.UI;
using Quorv.World;

namespace Quorv.Challenges;

/// <summary>One reward line of a confirmed claim, as shown to the player.</summary>
public readonly record struct GrantedReward(Sprite? Icon, string Description);

/// <summary>
/// Applies what a confirmed challenge claim says (the server already granted it): the wallet's balances, the
/// cosmetics and the units, and gives the lines to show. A repeated claim refreshes the same records silently.
/// </summary>
public static class ChallengeRewardGranter
{
    public static List<GrantedReward> ApplyConfirmedDailyClaim(ChallengeData? challenge, DailyClaimResult? result) =>
        result is null ? [] : ApplyConfirmedClaim(challenge, result, result.claimedNow, result.grantedCosmeticIds, result.grantedUnitIds);

    public static List<GrantedReward> ApplyConfirmedWeeklyClaim(ChallengeData? challenge, WeeklyClaimResult? result) =>
        result is null ? [] : ApplyConfirmedClaim(challenge, result, result.claimedNow, result.grantedCosmeticIds, result.grantedUnitIds);

    public static List<GrantedReward> ApplyConfirmedClaim(ChallengeData? challenge, WalletReply reply, bool claimedNow,
        int[]? grantedCosmeticIds, int[]? grantedUnitIds)
    {
        var lines = new List<GrantedReward>();
        if (!reply.success) return lines;
        PlayerWallet.TryApplyServerSnapshot(reply);

        if (challenge is not null && claimedNow)
        {
            AudioManager.Play(SoundCategory.FeedbackSounds, "questComplete");
            foreach (var reward in ChallengeRewardIcons.GetEffectiveRewards(challenge))
            {
                if (!reward.TryGetRewardType(out var type) || type is not (ChallengeRewardType.Gems or ChallengeRewardType.Coins)) continue;
                var gemsLine = type == ChallengeRewardType.Gems;
                var args = new Dictionary<string, object> { ["a0"] = reward.Amount };
                var text = ChallengeRewardIcons.TextOr(gemsLine ? "reward_gems_amount" : "reward_coins_amount", "challenges",
                    string.Format(gemsLine ? "{0} Gems" : "{0} Coins", reward.Amount), args);
                lines.Add(new GrantedReward(null, text));
            }
        }

        foreach (var id in grantedCosmeticIds ?? [])
            if (GrantCosmeticReward(id, claimedNow) is { } line && claimedNow) lines.Add(line);

        if (grantedUnitIds is { Length: > 0 })
        {
            PersistentUnitManager.SyncFromServer(null);
            if (claimedNow)
                foreach (var id in grantedUnitIds)
                    if (CreateUnitRewardDisplay(id) is { } line) lines.Add(line);
        }

        return lines;
    }

    /// <summary>Unlocks one cosmetic (revealed when asked) and gives its line; nothing when the catalogue lacks it.</summary>
    public static GrantedReward? GrantCosmeticReward(int rewardId, bool showReveal)
    {
        if (!ChallengeRewards.TryGetRewardById(rewardId, out var cosmetic))
        {
            Log.Warning(string.Format("[ChallengeRewardGranter] Cosmetic reward {0} not found", rewardId));
            return null;
        }

        ChallengeRewards.UnlockReward(rewardId);
        if (showReveal) ShowCosmeticReveal(cosmetic);
        return new GrantedReward(cosmetic.Icon, ChallengeRewardIcons.CosmeticName(cosmetic));
    }

    /// <summary>The side of the square live picture of a revealed cosmetic.</summary>
    public const int RevealTextureSize = 512;

    private const float RevealBallScale = 1.8f;

    // The share of the picture's height below the part a wide slot shows.
    private const float RevealFloor = 0.02f;

    /// <summary>
    /// The cosmetic worn by a plain ball that jumps for joy, filmed live into a box with its name. The box opens once
    /// the picture is ready; losing the box or the picture loses only the reveal, and closing the box ends the filming.
    /// </summary>
    public static void ShowCosmeticReveal(CustomHatData? cosmetic)
    {
        if (cosmetic is null) return;
        if (Popups.Get<RawImagePopupBox>() is not { } box)
        {
            Log.Warning("[ChallengeRewardGranter] RawImagePopupBox not available");
            return;
        }

        var name = ChallengeRewardIcons.CosmeticName(cosmetic);
        BallsTV.CreateAsync(RevealTextureSize, RevealTextureSize, cosmetic, (stage, unit) =>
        {
            if (stage.tvCamera?.Result is not { } texture || unit is null || !box.IsAlive() || box.IsActive)
            {
                Log.Error("[ChallengeRewardGranter] BallsTV failed to create cosmetic preview");
                GameObject.Destroy(stage.GameObject);
                return;
            }

            unit.Transform.Position -= new System.Numerics.Vector3(0f, 2.5f, 0f);
            // Large in the picture: the stage's camera sees ten units from top to bottom.
            unit.Transform.LocalScale = new System.Numerics.Vector3(RevealBallScale, RevealBallScale, 1f);
            unit.Gfx?.SetActiveOuterShadow(false);
            unit.Gfx?.SetEye(UnitGraphics.Eye.Happy);
            unit.Gfx?.PlayHappyJumpAnimation(true);
            if (stage.tvCamera.GetCamera() is { } camera)
            {
                camera.OrthographicSize = 5f;
                camera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
            }

            // The box's slot is wider than tall: it shows the lower part of the square picture, where the ball
            // stands, unstretched.
            var slot = box.rawImages.Count > 0 ? box.rawImages[0] : null;
            var (w, h) = PopupPreviews.SizeOf(slot);
            if (slot is not null && w > 0 && h > 0 && h < w)
                slot.UvRect = new Rect(0f, RevealFloor, 1f, (float)h / w);
            Action? closing = null;
            closing = () =>
            {
                box.closed -= closing;
                if (slot is not null) slot.UvRect = new Rect(0f, 0f, 1f, 1f);
                if (stage.IsAlive()) GameObject.Destroy(stage.GameObject);
            };
            box.closed += closing;
            box.WithTitle(name);
            box.WithDesc(Texts.Get("cosmetic_claimed_desc", "challenges", new Dictionary<string, object> { ["a0"] = name }));
            box.WithTextures([texture]);
            box.Show();
            AudioManager.Play(SoundCategory.FeedbackSounds, "revealed");
        });
    }

    public static GrantedReward? CreateUnitRewardDisplay(int unitId)
    {
        if (UnitGetter.GetById(unitId) is not { } unit)
        {
            Log.Warning(string.Format("[ChallengeRewardGranter] Unit {0} not found", unitId));
            return null;
        }

        return new GrantedReward(unit.iconSquare, unit.unitName);
    }
}
