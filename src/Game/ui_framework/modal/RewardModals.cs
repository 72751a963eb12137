/*
 * Defines the reward dialogs and the row layout they share. A caller wraps its amounts in a
 * content object and passes it to ModalService.Show; the service then works through the
 * IModalContent members, with BuildContent filling the container and OnShown starting sounds or
 * animation. RewardContentBase fixes the buttons and closing behaviour, so a subclass supplies
 * little more than a title and a body. The resource, campaign and sprite dialogs get their rows
 * from RewardRows, while the tax dialog lays out its own icon and label. Their sounds all pass
 * through ModalSounds.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Tweens;
using Flaglings.Engine.UI;
using Quorv.Frameworks;

namespace Quorv.UIToolkit.Modal;

/// <summary>The meta resources a reward row can show.</summary>
public enum MetaResourceType
{
    /// <summary>
    /// A new resource needs an arm in both RewardRows.IconClasses and RewardRows.NameOf; without
    /// them its row appears with a bare icon box and an empty name.
    /// </summary>
    Coins = 0,
    Gems = 1,
    BlueprintMelee = 2,
    BlueprintArcher = 3,
    BlueprintRanged = 4,
    BlueprintCavalry = 5,
}

public readonly record struct ResourceReward(MetaResourceType Type, int Amount);

/// <summary>
/// Carries its own picture and display name, for rewards that have no MetaResourceType. Without an
/// icon, the row keeps an empty icon box.
/// </summary>
public readonly record struct SpriteRewardRow(Sprite? Icon, string Name, int Amount);

/// <summary>The one row layout of every reward dialog: an icon, the amount and the resource's name.</summary>
public static class RewardRows
{
    /// <summary>
    /// Blueprints get two classes, a common one and one for their kind, so shared styling can be
    /// written once. An unlisted value yields an empty list rather than an exception.
    /// </summary>
    public static IReadOnlyList<string> IconClasses(MetaResourceType type) => type switch
    {
        MetaResourceType.Coins => ["icon-coin"],
        MetaResourceType.Gems => ["icon-gem"],
        MetaResourceType.BlueprintMelee => ["icon-blueprint", "icon-blueprint-melee"],
        MetaResourceType.BlueprintArcher => ["icon-blueprint", "icon-blueprint-archer"],
        MetaResourceType.BlueprintRanged => ["icon-blueprint", "icon-blueprint-ranged"],
        MetaResourceType.BlueprintCavalry => ["icon-blueprint", "icon-blueprint-cavalry"],
        _ => [],
    };

    public static string NameOf(MetaResourceType type) => type switch
    {
        MetaResourceType.Coins => Texts.Get("coins_name", "basics"),
        MetaResourceType.Gems => Texts.Get("gems_name", "basics"),
        MetaResourceType.BlueprintMelee => Texts.Get("blueprints_melee_name", "basics"),
        MetaResourceType.BlueprintArcher => Texts.Get("blueprints_archer_name", "basics"),
        MetaResourceType.BlueprintRanged => Texts.Get("blueprints_ranged_name", "basics"),
        MetaResourceType.BlueprintCavalry => Texts.Get("blueprints_cavalry_name", "basics"),
        _ => "",
    };

    /// <summary>
    /// Takes finished text, so a caller can show an amount in a form other than the "+50" that the
    /// ResourceReward overload produces.
    /// </summary>
    public static Element Build(MetaResourceType type, string amountText)
    {
        var row = Row(out var icon, amountText, NameOf(type));
        foreach (var cls in IconClasses(type)) icon.AddClass(cls);
        return row;
    }

    public static Element Build(ResourceReward reward) => Build(reward.Type, string.Format("+{0}", reward.Amount));

    public static Element Build(SpriteRewardRow reward)
    {
        // A default SpriteRewardRow has a null Name despite its non-nullable type, hence the
        // fallback to an empty label.
        var row = Row(out var icon, string.Format("+{0}", reward.Amount), reward.Name ?? "");
        if (reward.Icon is not null) icon.Style.BackgroundImage = StyleBackground.FromAsset(reward.Icon);
        return row;
    }

    /// <summary>
    /// Hands the icon element back through the out parameter, because the two kinds of row differ
    /// only in how they fill it: style classes for resources, a background image for sprites.
    /// </summary>
    private static Element Row(out Element icon, string amountText, string name)
    {
        var row = new Element();
        row.AddClass("reward-row");
        icon = new Element();
        icon.AddClass("reward-icon");
        row.Add(icon);
        var texts = new Element();
        texts.AddClass("reward-text-group");
        var amount = new Label(amountText);
        amount.AddClass("reward-amount");
        var label = new Label(name);
        label.AddClass("reward-name");
        texts.Add(amount);
        texts.Add(label);
        row.Add(texts);
        return row;
    }

    internal static Label Description(string text)
    {
        var label = new Label(text);
        label.AddClass("campaign-rewards-description");
        return label;
    }
}

/// <summary>Base of the reward dialogs: one OK button, no secondary, both actions close.</summary>
public abstract class RewardContentBase : IModalContent
{
    public abstract string GetTitleText();

    public string GetPrimaryButtonText() => Texts.Get("ok", "basics");

    /// <summary>
    /// The empty text goes with ShowSecondaryButton being false; the interface still asks for both.
    /// </summary>
    public string GetSecondaryButtonText() => "";

    public bool ShowSecondaryButton => false;

    /// <summary>
    /// Virtual so that a dialog can insist on its button, as CampaignRewardsContent does to let its
    /// animation play out.
    /// </summary>
    public virtual bool AllowBackdropDismiss => true;

    public abstract void BuildContent(Element container);

    public virtual void OnShown(ModalService modal)
    {
    }

    public ModalActionBehavior OnPrimaryAction(ModalService modal) => ModalActionBehavior.Close;

    public ModalActionBehavior OnSecondaryAction(ModalService modal) => ModalActionBehavior.Close;

    public virtual void OnHidden(ModalDismissReason reason)
    {
    }
}

/// <summary>The "rewards" dialog of gains made outside a campaign.</summary>
public sealed class ResourceEarnedContent(IReadOnlyList<ResourceReward> rewards) : RewardContentBase
{
    /// <summary>
    /// A copy of the caller's list, so later changes to that list cannot alter a dialog that is
    /// waiting or already open.
    /// </summary>
    private readonly List<ResourceReward> _rewards = [.. rewards];

    public IReadOnlyList<ResourceReward> Rewards => _rewards;

    public static void Show(IReadOnlyList<ResourceReward>? rewards)
    {
        // Having nothing to show, or no service to show it in, is a normal case and ends quietly,
        // so callers need no checks of their own.
        if (rewards is null || rewards.Count == 0 || ModalService.Instance is not { } modal) return;
        modal.Show(new ResourceEarnedContent(rewards));
    }

    public override string GetTitleText() => Texts.Get("rewards", "basics");

    public override void BuildContent(Element container)
    {
        container.Clear();
        foreach (var reward in _rewards) container.Add(RewardRows.Build(reward));
    }

    public override void OnShown(ModalService modal) => ModalSounds.Play(SoundCategory.FeedbackSounds, "unlock");
}

/// <summary>The rewards of the last campaign, rows popping in one after another before the button wakes.</summary>
public sealed class CampaignRewardsContent(IReadOnlyList<ResourceReward> rewards, string description) : RewardContentBase
{
    /// <summary>
    /// The stagger is shorter than the duration, so neighbouring rows overlap. Row i runs from i *
    /// 0.15 to i * 0.15 + 0.3 seconds: three rows finish at 0.6 seconds and six at 1.05.
    /// </summary>
    internal const float RowStagger = 0.15f;
    internal const float RowDuration = 0.3f;

    private readonly List<ResourceReward> _rewards = [.. rewards];
    /// <summary>
    /// Filled by BuildContent and animated by OnShown, so the content must be built before it is
    /// shown.
    /// </summary>
    private readonly List<Element> _rows = [];
    private Sequence? _animation;

    public IReadOnlyList<ResourceReward> Rewards => _rewards;

    public string Description => description;

    public override bool AllowBackdropDismiss => false;

    public override string GetTitleText() => Texts.Get("rewards", "basics");

    public override void BuildContent(Element container)
    {
        container.Clear();
        // Rows of an earlier build are forgotten along with their elements; otherwise a second
        // build would animate detached rows and delay the new ones behind them.
        _rows.Clear();
        container.Add(RewardRows.Description(description ?? ""));
        foreach (var reward in _rewards)
        {
            var row = RewardRows.Build(reward);
            // Rows start invisible and slightly shrunken, which is the state OnShown animates
            // from. Without that animation they would stay hidden.
            row.Style.Opacity = 0f;
            row.Style.Scale = new System.Numerics.Vector2(0.85f, 0.85f);
            container.Add(row);
            _rows.Add(row);
        }
    }

    public override void OnShown(ModalService modal)
    {
        // The button stays off until the sequence completes, so the dialog cannot be confirmed
        // before the last row has appeared.
        modal.SetButtonsEnabled(false);
        // Ends a sequence left from an earlier showing, so that two of them never drive the same
        // rows.
        _animation?.Kill();
        var sequence = Tween.Sequence();
        for (var i = 0; i < _rows.Count; i++)
        {
            // A local of the loop body gives each closure its own row. Reading _rows[i] inside the
            // lambdas would use the final value of i, which is past the end of the list.
            var row = _rows[i];
            var start = i * RowStagger;
            sequence.Insert(start, Tween.To(() => row.Style.Opacity ?? 0f, v => row.Style.Opacity = v, 1f, RowDuration).SetEase(Ease.OutQuad));
            // One number drives both axes, so the scale stays uniform. OutBack overshoots 1
            // briefly before settling, which gives the pop.
            sequence.Insert(start, Tween.To(() => row.Style.Scale?.X ?? 0.85f,
                v => row.Style.Scale = new System.Numerics.Vector2(v, v), 1f, RowDuration).SetEase(Ease.OutBack));
            sequence.InsertCallback(start + RowDuration, () => ModalSounds.Play(SoundCategory.FeedbackSounds, "coin"));
        }
        // Unscaled time keeps the rows moving while the game's time scale is 0; on scaled time the
        // button would never wake during a pause.
        sequence.SetTimeMode(TweenTimeMode.Unscaled).OnComplete(() => modal.SetButtonsEnabled(true));
        _animation = sequence;
    }

    internal bool IsAnimating => _animation is { IsActive: true };

    public override void OnHidden(ModalDismissReason reason)
    {
        // Stops the tweens and the remaining coin sounds when the dialog goes away early, and
        // dropping the reference makes IsAnimating false.
        _animation?.Kill();
        _animation = null;
    }
}

/// <summary>Rows with their own pictures, such as claimed relics.</summary>
public sealed class SpriteRewardContent(string title, string? description, IReadOnlyList<SpriteRewardRow> rows, string? soundKey = null)
    : RewardContentBase
{
    private readonly List<SpriteRewardRow> _rows = [.. rows];

    public IReadOnlyList<SpriteRewardRow> Rows => _rows;

    public override string GetTitleText() => title ?? "";

    public override void BuildContent(Element container)
    {
        container.Clear();
        // A missing or blank description adds no label, so the rows begin at the top.
        if (!string.IsNullOrWhiteSpace(description)) container.Add(RewardRows.Description(description));
        foreach (var row in _rows) container.Add(RewardRows.Build(row));
    }

    public override void OnShown(ModalService modal)
    {
        // The sound is optional: callers that pass no key, such as PendingRelicRewards, open the
        // dialog silently.
        if (!string.IsNullOrEmpty(soundKey)) ModalSounds.Play(SoundCategory.FeedbackSounds, soundKey);
    }
}

/// <summary>The coins the home base's taxes brought in.</summary>
public sealed class TaxCollectedModalContent(int amount) : RewardContentBase
{
    public override string GetTitleText() => Texts.Get("tax_collected_title", "infos");

    public override void BuildContent(Element container)
    {
        container.Clear();
        // Clearing also strips the container's "modal-content" class, so it is added back before
        // the dialog's own class.
        container.ClearClasses();
        container.AddClass("modal-content");
        container.AddClass("tax-collected-modal");
        var icon = new Element();
        icon.AddClass("tax-collected-icon");
        icon.AddClass("drop-rate-icon--coins");
        container.Add(icon);
        var label = new Label(Texts.Count("tax_collected_amount_plain", "basics", amount, [amount]));
        label.AddClass("tax-collected-amount");
        container.Add(label);
    }
}

/// <summary>The dialogs' sounds go through here, so that a test can hear them without an audio device.</summary>
public static class ModalSounds
{
    /// <summary>
    /// Every dialog sound goes through this delegate. Use swaps it and ResetStatics restores the
    /// audio manager, so a replacement stays in force until one of them is called.
    /// </summary>
    private static Action<SoundCategory, string> _play = AudioManager.Play;

    public static void Play(SoundCategory category, string name) => _play(category, name);

    internal static void Use(Action<SoundCategory, string> play) => _play = play;

    public static void ResetStatics() => _play = AudioManager.Play;
}
