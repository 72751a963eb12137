/*
 * Draws the coin, gem and XP readouts over the home base and passes the clicks of its two buttons
 * on. Start calls Bind, which looks up the elements, wires the clicks and draws the first values.
 * From then on the static events of PlayerXPManager and PlayerWallet drive the refresh methods,
 * which read the current totals afresh. Unbind, also reached from OnDestroy, releases the
 * subscriptions and lets Bind run again.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.UI;
using Quorv.Base;
using Quorv.Data;
using Quorv.Dungeon;
using Quorv.Frameworks;
using Quorv.Progression;
using Quorv.Scenes;
using Quorv.UIToolkit;

namespace Quorv.UI;

/// <summary>
/// The home base's overlay: a top bar with the way back to the hub, the coin and gem balances and the account's
/// XP bar with its level. Everything but its buttons lets the pointer through to the base below.
/// </summary>
public sealed class BaseScreenView : DocumentPanelView
{
    public const string ObjectName = "BaseScreenUI";
    public const string LayoutPath = "UI/Base/BaseScreen.layout";
    public const float DocumentSortingOrder = 10;

    public BaseSceneController? baseSceneController;

    /// <summary>The Expedition scene, from the scene catalogue unless set; without one its button stays hidden and without action.</summary>
    public SceneReference? dungeonScene;

    private Element? _root;
    private Button? _back;
    private Button? _dungeon;
    private Label? _coins;
    private Label? _gems;
    private Element? _xpFill;
    private Label? _xpLevel;
    private Label? _xpText;
    private readonly LayoutTexts _texts = new();
    private bool _bound;

    public Element? Root => _root;

    public static BaseScreenView Build(BaseSceneController? controller)
    {
        return BuildHost<BaseScreenView>(ObjectName, LayoutPath, DocumentSortingOrder, view => view.baseSceneController = controller);
    }

    protected override void Start() => Bind();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Unbind();
    }

    public void Bind()
    {
        // A second call while bound does nothing, so handlers are not added twice. Without a
        // document root the flag stays false, and a later call can still bind.
        if (_bound || uiDocument?.Root is not { } documentRoot) return;
        _bound = true;
        _root = documentRoot.Q<Element>("base-screen-root");
        _back = documentRoot.Q<Button>("btn-back");
        _dungeon = documentRoot.Q<Button>("btn-dungeon");
        _coins = documentRoot.Q<Label>("coin-value");
        _gems = documentRoot.Q<Label>("gem-value");
        _xpFill = documentRoot.Q<Element>("xp-bar-fill");
        _xpLevel = documentRoot.Q<Label>("xp-level-label");
        _xpText = documentRoot.Q<Label>("xp-text");
        _texts.Collect(documentRoot);
        _texts.Apply();

        // Taps outside the buttons reach the base scene below.
        documentRoot.PickingMode = PickingMode.Ignore;
        // The order matters: the recursive pass covers the whole tree, buttons included, so the
        // two buttons must be made pickable again after it.
        PickingModeUtility.SetPickingModeRecursive(_root, PickingMode.Ignore);
        PickingModeUtility.EnableButtonPicking(_back);
        PickingModeUtility.EnableButtonPicking(_dungeon);

        Subscriptions.Click(_back, OnBack);
        Subscriptions.Click(_dungeon, OnDungeon);
        // A scene set beforehand wins over the catalogue. The button loses its hidden class only
        // for a non-empty scene path, the same test OnDungeon repeats before it opens the scene.
        dungeonScene ??= SceneGetter.Scenes?.dungeonScene;
        if (dungeonScene is { ScenePath.Length: > 0 }) _dungeon?.RemoveClass("hidden");

        SetupXPBar();
        RefreshWallet();
        // The events are static and would keep a destroyed view reachable, so each subscription is
        // stored together with its removal for Unbind to release.
        Subscriptions.Add(() => PlayerXPManager.OnXPChanged += RefreshXPBar, () => PlayerXPManager.OnXPChanged -= RefreshXPBar);
        Subscriptions.Add(() => PlayerXPManager.OnLevelUp += OnLevelUp, () => PlayerXPManager.OnLevelUp -= OnLevelUp);
        Subscriptions.Add(() => PlayerWallet.OnBalanceChanged += RefreshWallet, () => PlayerWallet.OnBalanceChanged -= RefreshWallet);
    }

    public void Unbind()
    {
        if (!_bound) return;
        _bound = false;
        Subscriptions.Release();
    }

    public void RefreshWallet()
    {
        if (_coins is not null) _coins.Text = PlayerWallet.Coins.ToString("N0");
        if (_gems is not null) _gems.Text = PlayerWallet.Gems.ToString("N0");
    }

    public void SetupXPBar() => RefreshXPBar();

    public void RefreshXPBar()
    {
        // The three XP elements are drawn together or not at all; a layout lacking one of them
        // leaves the others untouched.
        if (_xpLevel is null || _xpFill is null || _xpText is null) return;
        _xpLevel.Text = PlayerXPManager.Level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _xpText.Text = string.Format("{0}/{1}", PlayerXPManager.Experience, PlayerXPManager.ExperienceToNextLevel);
        // Progress is a fraction: 0.25 gives a width of 25 percent, and 1.2 is held at 100 so that
        // the fill cannot outgrow its bar.
        _xpFill.Style.Width = Length.Percent(Math.Clamp(PlayerXPManager.Progress, 0f, 1f) * 100f);
    }

    public void OnLevelUp(int newLevel)
    {
        // The bar and the sound do not depend on the popup, so they come before the return taken
        // when no image popup exists.
        RefreshXPBar();
        AudioManager.Play(SoundCategory.FeedbackSounds, "levelUp");
        if (Popups.Get<ImagePopupBox>() is not { } popup) return;
        // Without an icon the popup receives an empty array, not an array holding null.
        Sprite[] icon = Assets.I.levelRequirementIcon is { } sprite ? [sprite] : [];
        popup.WithSprites(icon);
        popup.WithTitle(Texts.Get("level_up_title", "basics"));
        popup.WithDesc(Texts.Get("level_up_message", "basics", new object?[] { newLevel }));
        popup.Show();
    }

    private void OnBack() => baseSceneController.OrNull()?.OnBackClicked();

    private void OnDungeon()
    {
        if (dungeonScene is { ScenePath.Length: > 0 } scene) DungeonScene.Open(scene);
    }
}
