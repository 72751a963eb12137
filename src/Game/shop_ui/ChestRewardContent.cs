using System.Numerics;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Tweens;
using Flaglings.Engine.UI;
using Quorv.Challenges;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Progression;
using Quorv.UI;
using Quorv.UIToolkit.Modal;

namespace Quorv.Shop;

/// <summary>
/// The reveal of a chest's rewards, one card at a time: Next deals the next card, a reward that unlocked a unit or
/// country hands over to the full-screen reveal, and Claim All closes. Only the current card and its pictures live.
/// </summary>
public sealed class ChestRewardContent : IModalContent
{
    public const string ChestUnlockCeremonySfx = "countryEntered";
    public const long FullScreenRevealWatchdogMs = 30_000;

    private const string LogPrefix = "[ChestReward] ";
    private const string ContainerClass = "modal-container--chest-reward";

    private static readonly (string Card, string Name, string Sound, string Colour, string Key, string Fallback)[] RarityStyles =
    [
        ("chest-reward--common", "rarity-common", "coin", "#C4CED8", "rarity_common", "Common"),
        ("chest-reward--rare", "rarity-rare", "coin2", "#75ADEB", "rarity_rare", "Rare"),
        ("chest-reward--epic", "rarity-epic", "levelUp", "#A580D9", "rarity_epic", "Epic"),
        ("chest-reward--legendary", "rarity-legendary", "drum_legendary", "#B58D61", "rarity_legendary", "Legendary"),
        ("chest-reward--mythic", "rarity-mythic", "drum_legendary", "#C46565", "rarity_mythic", "Mythic"),
    ];

    private static readonly Dictionary<string, string> FallbackIconClasses = new(StringComparer.Ordinal)
    {
        ["country_unlock"] = "drop-rate-icon--country-fallback",
        ["base_country"] = "drop-rate-icon--base-country",
        ["coins"] = "drop-rate-icon--coins",
        ["gems"] = "drop-rate-icon--gems",
        ["duplicate_gems"] = "drop-rate-icon--duplicate-gems",
        ["cosmetic"] = "drop-rate-icon--cosmetic",
        ["blueprint_melee"] = "drop-rate-icon--blueprint-melee",
        ["blueprint_archer"] = "drop-rate-icon--blueprint-archer",
        ["blueprint_ranged"] = "drop-rate-icon--blueprint-ranged",
        ["blueprint_cavalry"] = "drop-rate-icon--blueprint-cavalry",
        ["blueprint_random"] = "drop-rate-icon--blueprint-random",
        ["blueprint_jackpot"] = "drop-rate-icon--blueprint-jackpot",
    };

    private static readonly HashSet<string> BlueprintTypes =
        ["blueprint_melee", "blueprint_archer", "blueprint_ranged", "blueprint_cavalry", "blueprint_random", "blueprint_jackpot"];

    private readonly IReadOnlyList<ChestReward> _rewards;
    private readonly bool _pityTriggered;
    private readonly ChestType? _chestType;
    private readonly Action? _onDismissed;

    private int _revealIndex;
    private bool _isRevealing;
    private Element? _cardStage;
    private Element? _currentCard;
    private Element? _modalContainer;
    private Label? _counterLabel;
    private Label? _pityLabel;
    private Label? _pityProgressLabel;
    private ModalService? _modal;
    private Sequence? _revealSequence;
    private Tween? _pityTween;
    private Tween? _pityProgressTween;
    private IChestLivePreview? _activePreview;
    private CancellationTokenSource? _iconLoadCts;
    private readonly HashSet<string> _loadedSummonerIconAddresses = new(StringComparer.Ordinal);
    private int _iconLoadVersion;
    private int _fullScreenRevealToken;
    private bool _hidden;

    public ChestRewardContent(IReadOnlyList<ChestReward>? rewards, bool pityTriggered, ChestType? chestType, Action? onDismissed)
    {
        _rewards = [.. (rewards ?? []).Where(r => r is not null)];
        _pityTriggered = pityTriggered;
        _chestType = chestType;
        _onDismissed = onDismissed;
    }

    public ChestRewardContent(IReadOnlyList<ChestReward>? rewards, bool pityTriggered, Action? onDismissed)
        : this(rewards, pityTriggered, null, onDismissed)
    {
    }

    public IReadOnlyList<ChestReward> Rewards => _rewards;

    public bool PityTriggered => _pityTriggered;

    public ChestType? ChestType => _chestType;

    internal int RevealIndex => _revealIndex;

    internal bool IsRevealing => _isRevealing;

    /// <summary>
    /// Shows the reveal of an open's rewards through the modal service, holding the wallet's change animations
    /// until it closes; false without a service or a successful open.
    /// </summary>
    public static bool ShowFor(ChestOpenResult? result, ChestType? chestType, Action? onDismissed = null)
    {
        if (result is not { success: true } || ModalService.Instance is not { } modal) return false;
        var listener = MetaResourceListener.Instance;
        listener?.Suppress();
        modal.Show(new ChestRewardContent(result.rewards, result.pityTriggered, chestType, () =>
        {
            MetaResourceListener.Instance?.ResumeAfterSync();
            onDismissed?.Invoke();
        }));
        return true;
    }

    public string GetTitleText() => ShopText.Or("chest_rewards_title", "Chest Rewards");

    public string GetPrimaryButtonText() => _revealIndex < _rewards.Count ? NextText : ClaimAllText;

    private static string NextText => ShopText.Or("chest_next_reward", "Next");

    private static string ClaimAllText => ShopText.Or("chest_claim_all", "Claim All");

    public string GetSecondaryButtonText() => "";

    public bool ShowSecondaryButton => false;

    public bool AllowBackdropDismiss => false;

    public void BuildContent(Element container)
    {
        container.Clear();
        container.ClearClasses();
        container.AddClass("modal-content");
        container.AddClass("chest-reward-modal");
        _modalContainer = container.Parent;
        _modalContainer?.AddClass(ContainerClass);

        _revealIndex = 0;
        _currentCard = null;
        _isRevealing = false;
        CancelIconLoads();
        _iconLoadCts = new CancellationTokenSource();
        ReleaseSummonerIcons();

        _counterLabel = new Label { Name = "chest-reward-counter" };
        _counterLabel.AddClass("chest-reward-counter");
        container.Add(_counterLabel);
        _cardStage = new Element { Name = "chest-reward-card-stage" };
        _cardStage.AddClass("chest-reward-card-row");
        _cardStage.AddClass("chest-reward-card-stage");
        container.Add(_cardStage);
        _pityLabel = null;
        _pityProgressLabel = null;
        if (_pityTriggered)
        {
            _pityLabel = new Label(ShopText.Or("chest_pity_bonus", "Pity bonus activated!")) { Name = "chest-reward-pity" };
            _pityLabel.AddClass("chest-reward-pity");
            _pityLabel.Style.Opacity = 0f;
            container.Add(_pityLabel);
        }
        if (PityProgressText() is { Length: > 0 } progress)
        {
            _pityProgressLabel = new Label(progress) { Name = "chest-reward-pity-progress", EnableRichText = true };
            _pityProgressLabel.AddClass("chest-reward-pity-progress");
            _pityProgressLabel.Style.Opacity = 0f;
            container.Add(_pityProgressLabel);
        }
        UpdateCounter();
    }

    /// <summary>How far the next guarantee is, read after the open was applied; empty where no guarantee applies.</summary>
    internal string PityProgressText()
    {
        if (_chestType is not { } type || ChestConfigCache.GetChestConfig(type) is not { } config
            || !ChestDropRateModalBuilder.HasEligiblePityReward(config)) return "";
        var label = PityRarityLabel(config.pityMinRarity);
        var left = config.pityThreshold - ChestManager.GetPityData().GetPity(type);
        return left < 1
            ? ShopText.Or("chest_next_pity_ready", "Next open guarantees {0}!", label)
            : ShopText.Or("chest_next_pity_remaining", "{0} opens to guaranteed {1}", left, label);
    }

    private static (string Card, string Name, string Sound, string Colour, string Key, string Fallback) Style(int rarity) =>
        RarityStyles[rarity is >= 1 and <= 4 ? rarity : 0];

    public static string PityRarityLabel(int rarity)
    {
        var style = Style(rarity);
        return ShopText.Colored(ShopText.Or(style.Key, style.Fallback), style.Colour);
    }

    private void UpdateCounter()
    {
        if (_counterLabel is null) return;
        _counterLabel.Text = _rewards.Count == 0 ? "0 / 0" : $"{Math.Min(_revealIndex + 1, _rewards.Count)} / {_rewards.Count}";
    }

    public void OnShown(ModalService modal)
    {
        _modal = modal;
        try
        {
            AudioManager.PauseMusic();
        }
        catch (Exception e)
        {
            Log.Warning(LogPrefix + "PauseMusic failed: " + e.Message);
        }
        AudioManager.Play(SoundCategory.FeedbackSounds, "unlock");
        if (_rewards.Count > 0)
        {
            modal.SetButtonsEnabled(false);
            RevealNextReward();
        }
        else
        {
            modal.SetPrimaryButtonText(ClaimAllText);
            modal.SetButtonsEnabled(true);
        }
    }

    public ModalActionBehavior OnPrimaryAction(ModalService modal)
    {
        if (_isRevealing) return ModalActionBehavior.KeepOpen;
        if (_revealIndex >= _rewards.Count) return ModalActionBehavior.Close;
        RevealNextReward();
        return ModalActionBehavior.KeepOpen;
    }

    public ModalActionBehavior OnSecondaryAction(ModalService modal) => ModalActionBehavior.Close;

    // ---- dealing ----

    private void RevealNextReward()
    {
        if (_revealIndex >= _rewards.Count || _cardStage is null) return;
        _isRevealing = true;
        _modal?.SetButtonsEnabled(false);
        var reward = _rewards[_revealIndex];
        var style = Style(reward.rarity);
        UpdateCounter();

        ReleaseCardPreviews();
        _fullScreenRevealToken++;
        _cardStage.Clear();
        var card = BuildCard(reward);
        var opacity = 0f;
        var scale = 0.5f;
        card.Style.Opacity = opacity;
        card.Style.Scale = new Vector2(scale, scale);
        _cardStage.Add(card);
        _currentCard = card;

        _revealSequence?.Kill();
        var start = reward.rarity > 2 ? 0.4f : 0f;
        var sequence = Tween.Sequence();
        if (start > 0) sequence.AppendInterval(start);
        sequence.Insert(start, Tween.To(() => opacity, v => { opacity = v; card.Style.Opacity = v; }, 1f, 0.25f).SetEase(Ease.OutQuad));
        sequence.Insert(start, Tween.To(() => scale, v => { scale = v; card.Style.Scale = new Vector2(v, v); }, 1f, 0.35f).SetEase(Ease.OutBack));
        sequence.InsertCallback(start + 0.2f, () => AudioManager.Play(SoundCategory.FeedbackSounds, style.Sound));
        sequence.SetTimeMode(TweenTimeMode.Unscaled).OnComplete(() => OnCardDealt(reward));
        _revealSequence = sequence;
    }

    private void OnCardDealt(ChestReward reward)
    {
        _revealSequence = null;
        if (_hidden) return;
        _isRevealing = false;
        _revealIndex++;
        var waiting = TryFullScreenReveal(reward);
        if (_revealIndex >= _rewards.Count)
        {
            _pityTween = FadeIn(_pityLabel, _pityTween);
            _pityProgressTween = FadeIn(_pityProgressLabel, _pityProgressTween);
            _modal?.SetPrimaryButtonText(ClaimAllText);
        }
        else _modal?.SetPrimaryButtonText(NextText);
        if (!waiting) _modal?.SetButtonsEnabled(true);
    }

    private static Tween? FadeIn(Label? label, Tween? running)
    {
        running?.Kill();
        if (label is null) return null;
        var value = label.Style.Opacity ?? 0f;
        return Tween.To(() => value, v => { value = v; label.Style.Opacity = v; }, 1f, 0.3f).SetEase(Ease.OutQuad).SetTimeMode(TweenTimeMode.Unscaled);
    }

    // ---- the full-screen reveal of a new unlock ----

    /// <summary>Hands a new unit or country to the full-screen reveal; true while the buttons wait for it to close.</summary>
    private bool TryFullScreenReveal(ChestReward reward)
    {
        if (!reward.isNew || reward.itemId <= 0) return false;
        UnitData? unit = null;
        CountryData? country = null;
        switch (reward.rewardType)
        {
            case "unit" or "base_unit":
                unit = UnitGetter.GetById(reward.itemId);
                break;
            case "country_unlock" or "base_country":
                country = FlaglingGetter.GetBallSafe(reward.itemId);
                break;
        }
        if (unit is null && country is null) return false;

        _modal?.SetButtonsEnabled(false);
        var token = ++_fullScreenRevealToken;
        void Release()
        {
            if (token != _fullScreenRevealToken) return;
            _fullScreenRevealToken++;
            _modal?.SetButtonsEnabled(true);
        }
        _cardStage?.Schedule.Execute(Release).StartingIn(FullScreenRevealWatchdogMs);
        try
        {
            var sfx = new AudioPlay(SoundCategory.DiplomacySounds, ChestUnlockCeremonySfx);
            if (country is not null)
                FlaglingGetter.RevealBall(country, showScreen: true, showRevealInfo: false, markCloudDirty: false, reward.rarity, playSfx: true, Release, sfx);
            else
                PersistentUnitManager.RevealUnit(unit, showScreen: true, playSfx: true, Release, sfx);
            return token == _fullScreenRevealToken;
        }
        catch (Exception e)
        {
            Log.Warning(LogPrefix + "High-rarity reveal failed: " + e.Message);
            _fullScreenRevealToken++;
            return false;
        }
    }

    // ---- the card ----

    private Element BuildCard(ChestReward reward)
    {
        var style = Style(reward.rarity);
        var wrap = new Element { Name = "chest-reward-card-wrap", PickingMode = PickingMode.Ignore };
        wrap.AddClass("chest-reward-card-wrap");
        wrap.AddClass(style.Card);
        var shadow = new Element { PickingMode = PickingMode.Ignore };
        shadow.AddClass("chest-reward-card-shadow");
        wrap.Add(shadow);
        var card = new Element { Name = "chest-reward-card" };
        card.AddClass("chest-reward-card");
        if (reward.rewardType == "duplicate_gems") card.AddClass("chest-reward-card--duplicate");
        wrap.Add(card);

        var area = new Element { PickingMode = PickingMode.Ignore };
        area.AddClass("chest-reward-image-area");
        var glow = new Element { PickingMode = PickingMode.Ignore };
        glow.AddClass("chest-reward-glow");
        area.Add(glow);
        area.Add(BuildIcon(reward));
        card.Add(area);

        var name = new Label(DisplayName(reward)) { Name = "chest-reward-name" };
        name.AddClass("chest-reward-name");
        name.AddClass(style.Name);
        card.Add(name);
        if (reward.amount > 1)
        {
            card.AddClass("chest-reward-card--with-amount");
            var amount = new Label($"+{reward.amount}") { Name = "chest-reward-amount" };
            amount.AddClass("chest-reward-amount");
            card.Add(amount);
        }
        return wrap;
    }

    private Element BuildIcon(ChestReward reward)
    {
        if (TryLivePreview(reward) is { } live)
        {
            _activePreview = live;
            var image = new Image { Name = "chest-reward-icon", Source = live.Texture, ScaleMode = ImageScaleMode.ScaleToFit };
            image.AddClass("chest-reward-icon-image");
            return image;
        }

        var icon = new Element { Name = "chest-reward-icon" };
        icon.AddClass("chest-reward-icon-image");
        if (reward.rewardType == "summoner_icon")
        {
            if (SummonerIconManager.GetDefaultIconSprite() is { } fallback) icon.Style.BackgroundImage = StyleBackground.FromAsset(fallback);
            if (!string.IsNullOrWhiteSpace(reward.itemAddress)) _ = LoadSummonerIconAsync(icon, reward.itemAddress);
            return icon;
        }
        if (RewardSprite(reward) is { } sprite) icon.Style.BackgroundImage = StyleBackground.FromAsset(sprite);
        else if (FallbackIconClasses.TryGetValue(reward.rewardType, out var iconClass)) icon.AddClass(iconClass);
        return icon;
    }

    private static IChestLivePreview? TryLivePreview(ChestReward reward)
    {
        if (reward.itemId <= 0) return null;
        switch (reward.rewardType)
        {
            case "country_unlock" or "base_country":
                return FlaglingGetter.GetBallSafe(reward.itemId) is { } country ? ChestModalPreviews.TryCountry(country, LogPrefix) : null;
            case "unit" or "base_unit":
                return UnitGetter.GetById(reward.itemId) is { } unit ? ChestModalPreviews.TryUnit(unit, attacking: false, "ChestReward", LogPrefix) : null;
            default:
                return null;
        }
    }

    private static Sprite? RewardSprite(ChestReward reward)
    {
        switch (reward.rewardType)
        {
            case "unit" or "base_unit":
                return (reward.itemId >= 1 ? UnitGetter.GetById(reward.itemId)?.iconSquare : null) ?? ShopText.SharedAssets()?.unitIcon;
            case "cosmetic":
                if (ChallengeRewards.TryGetRewardById(reward.itemId, out var cosmetic) && cosmetic.Icon is { } hatIcon) return hatIcon;
                Log.Warning(string.Format(LogPrefix + "Cosmetic reward {0} ('{1}') has no icon — falling back to the drawn hat or coat.", reward.itemId, reward.displayName));
                return UIKit.IconSprite(cosmetic is { cosmeticType: CosmeticType.Coat } ? "Coat" : "Hat");
            case "country_unlock" or "base_country":
                // The country's ball, as every screen draws a country; without one its drawn icon class stands in.
                return FlaglingGetter.GetBallSafe(reward.itemId)?.Body;
            default:
                return null;
        }
    }

    public static string DisplayName(ChestReward reward)
    {
        if (reward.rewardType == "duplicate_gems") return ShopText.Or("chest_dupe_gems_label", "Duplicate → +{0} Gems", reward.amount);
        if (BlueprintTypes.Contains(reward.rewardType))
        {
            var key = "chest_" + reward.rewardType;
            var text = Texts.Get(key, ShopText.Table);
            if (ShopText.Exists(text, key)) return text;
        }
        // The server leaves a unit unnamed; the card names the unit rather than showing the bare type word.
        if (string.IsNullOrEmpty(reward.displayName) && reward.rewardType is "unit" or "base_unit" && reward.itemId >= 1 && UnitGetter.GetById(reward.itemId) is { } unit)
            return unit.DisplayName;
        return string.IsNullOrEmpty(reward.displayName) ? reward.rewardType : reward.displayName;
    }

    // ---- profile icons ----

    private async Task LoadSummonerIconAsync(Element icon, string address)
    {
        var cts = _iconLoadCts;
        if (cts is null) return;
        var version = _iconLoadVersion;
        try
        {
            var sprite = await MemoryManager.LoadAssetAsync<Sprite>(address, cts.Token);
            if (sprite is null) return;
            if (cts.IsCancellationRequested || icon.Panel is null || version != _iconLoadVersion || !_loadedSummonerIconAddresses.Add(address))
            {
                SummonerIconManager.Release(address, LogPrefix + "Failed to release summoner icon '");
                return;
            }
            icon.Style.BackgroundImage = StyleBackground.FromAsset(sprite);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Log.Warning(LogPrefix + "Failed to load summoner icon '" + address + "': " + e.Message);
        }
    }

    private void ReleaseSummonerIcons()
    {
        foreach (var address in _loadedSummonerIconAddresses) SummonerIconManager.Release(address, LogPrefix + "Failed to release summoner icon '");
        _loadedSummonerIconAddresses.Clear();
    }

    private void CancelIconLoads()
    {
        if (_iconLoadCts is null) return;
        _iconLoadCts.Cancel();
        _iconLoadCts.Dispose();
        _iconLoadCts = null;
    }

    private void ReleaseCardPreviews()
    {
        _iconLoadVersion++;
        ReleaseSummonerIcons();
        ChestModalPreviews.Release(ref _activePreview, LogPrefix);
        _currentCard = null;
    }

    // ---- end ----

    public void OnHidden(ModalDismissReason reason)
    {
        _hidden = true;
        _revealSequence?.Kill();
        _revealSequence = null;
        _pityTween?.Kill();
        _pityProgressTween?.Kill();
        CancelIconLoads();
        ReleaseCardPreviews();
        _fullScreenRevealToken++;
        _modalContainer?.RemoveClass(ContainerClass);
        try
        {
            AudioManager.ResumeMusic();
        }
        catch (Exception e)
        {
            Log.Warning(LogPrefix + "ResumeMusic failed: " + e.Message);
        }
        _onDismissed?.Invoke();
    }
}
