using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.UI;
using Quorv.UI;

namespace Quorv.Scenes;

/// <summary>
/// Shows the loading screen as a full-screen UI document in front of everything: the title screen's sky, clouds
/// and hills, the splash (a unit's card, its country's flag and the unit's name), and a rounded progress bar with
/// the percentage or status text above it. The screen's state is written into the document every frame before it
/// is drawn.
/// </summary>
public sealed class LoadingScreenView : DocumentPanelView
{
    public const string LayoutPath = "UI/LoadingScreen.layout";

    /// <summary>The document's sorting order; screens meant to cover the loading screen go above it.</summary>
    public const int LoadingScreenDrawOrder = 10_000;

    public const string CompleteClass = "loading--complete";

    // Painted once: the backdrop only depends on its proportions, and the document crops it to the screen's.
    private static readonly Lazy<Texture2D> Backdrop = new(() => SkyBackdrop.Render(1280, 720));

    /// <summary>The screen whose state is shown; the one above this object when not set.</summary>
    public SceneProgress? screen;

    public UIDocument? Document => uiDocument;

    /// <summary>The splash as a whole: the unit's card, the country's flag and the name card.</summary>
    public Element? Splash { get; private set; }

    public Image? SplashImage { get; private set; }
    public Image? CountryIcon { get; private set; }
    public Element? Card { get; private set; }
    public Label? UnitName { get; private set; }
    public Label? Text { get; private set; }
    public ProgressBar? Bar { get; private set; }

    private Label? _textShadow;

    protected override void Awake()
    {
        screen ??= GetComponentInParent<SceneProgress>(includeInactive: true);
        if (!TryAddOwnDocument(LayoutPath, LoadingScreenDrawOrder, "the loading screen shows nothing", out var document)) return;

        var root = document.Root;
        if (root.Q("loading-backdrop") is { } backdrop) backdrop.Style.BackgroundImage = StyleBackground.FromAsset(Backdrop.Value);
        Splash = root.Q("loading-splash");
        SplashImage = root.Q<Image>("loading-splash-image");
        CountryIcon = root.Q<Image>("loading-country-icon");
        Card = root.Q("loading-card");
        UnitName = root.Q<Label>("loading-unit-name");
        Text = root.Q<Label>("loading-text");
        _textShadow = root.Q<Label>("loading-text-shadow");
        Bar = root.Q<ProgressBar>("loading-bar");
        if (Bar is not null)
        {
            var shine = new Element();
            shine.AddClass("loading__shine");
            Bar.Progress.Add(shine);
        }

        Refresh();
    }

    protected override void OnEnable() => Refresh();

    protected override void LateUpdate() => Refresh();

    /// <summary>Writes the screen's splash, progress and text into the document.</summary>
    public void Refresh()
    {
        if (!screen.IsAlive()) return;
        var splash = screen.IsSplashShown;
        if (Splash is not null) Splash.Style.Display = splash ? null : DisplayStyle.None;
        if (SplashImage is not null) SplashImage.Source = splash ? screen.SplashSprite : null;
        if (CountryIcon is not null)
        {
            CountryIcon.Source = splash ? screen.CountryIconSprite : null;
            if (CountryIcon.Parent is { } badge) badge.Style.Display = CountryIcon.Source is null ? DisplayStyle.None : null;
        }

        if (Card is not null) Card.Style.Display = splash && screen.SplashName.Length > 0 ? null : DisplayStyle.None;
        if (UnitName is not null) UnitName.Text = splash ? screen.SplashName : "";

        var text = screen.ProgressText;
        if (Text is not null) Text.Text = text;
        if (_textShadow is not null) _textShadow.Text = text;

        if (Bar is null) return;
        Bar.Value = Math.Clamp(screen.SliderValue, 0f, 1f);
        Bar.EnableClass(CompleteClass, screen.IsLoadCompleteShown);
    }
}
