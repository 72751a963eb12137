using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI.Canvas;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Movement;
using Quorv.Scenes;
using Quorv.Utils;
using Quorv.World;
using Quorv.WorldEvents;

namespace Quorv.UI;

// The live previews of these boxes come from the preview scenes; until a preview arrives a box shows still balls.

/// <summary>The one-country staging of the country boxes: the headquarters backdrop, the ball low and large.</summary>
internal static class CountryBoxPreview
{
    public static void Request(RawImage? slot, CountryData country, Func<GameObject, bool> keep, Action<BallsTV, Unit> stage)
    {
        var (w, h) = PopupPreviews.SizeOf(slot);
        BallsTV.CreateAsync(w, h, country, (tv, ball) =>
        {
            if (!keep(tv.GameObject)) return;
            PopupPreviews.Background(tv.Transform, ball.Transform.Position, new System.Numerics.Vector3(3f), country);
            PopupPreviews.Place(ball, new System.Numerics.Vector2(0f, -4f), 1.5f);
            stage(tv, ball);
            PopupPreviews.Show(slot, tv.tvCamera, [ball]);
        });
    }
}

/// <summary>Tells the player that a country has entered the game.</summary>
public partial class CountryEnteredPopupBox : PopupBox
{
    public RawImage? rawImage;

    public CountryData? Country { get; private set; }

    public CountryEnteredPopupBox WithCountry(CountryData country)
    {
        Country = country;
        // Titled with the country that came in, as its reveal is.
        if (country is not null) WithTitle(country.NameLocal);
        WithDesc(Texts.Get("country_entered_game", "otherui_s", new Dictionary<string, object> { ["a0"] = country?.NameLocal ?? "" }));
        return this;
    }

    protected override void DrawPictures()
    {
        CountryPortraits.Fill(rawImage, UnitGraphics.Eye.Happy, Country);
        if (Country is not { } country) return;
        var showing = BeginPreviews();
        CountryBoxPreview.Request(rawImage, country, root => KeepPreview(showing, root), (_, ball) =>
        {
            ball.Gfx?.SetEye(UnitGraphics.Eye.Happy);
            ball.Gfx?.PlayHappyJumpAnimation(true);
            AudioManager.Play(SoundCategory.DiplomacySounds, "countryEntered");
        });
    }
}

/// <summary>Tells the player that a country has been destroyed.</summary>
public partial class CountryGonePopupBox : PopupBox
{
    public RawImage? rawImage;

    public CountryData? Country { get; private set; }

    public CountryGonePopupBox WithCountry(CountryData country)
    {
        Country = country;
        WithDesc(Texts.Get("is_gone", "diplomacy", new Dictionary<string, object> { ["country"] = country?.NameLocal ?? "" }));
        return this;
    }

    protected override void DrawPictures()
    {
        CountryPortraits.Fill(rawImage, UnitGraphics.Eye.VerySad, Country);
        if (Country is not { } country) return;
        var showing = BeginPreviews();
        CountryBoxPreview.Request(rawImage, country, root => KeepPreview(showing, root), (tv, ball) =>
        {
            // Beaten, or merely sad: a coin toss at each showing.
            ball.Gfx?.SetEye(UtilsClass.RandValue(0, 2) == 0 ? UnitGraphics.Eye.VerySad : UnitGraphics.Eye.Sad);
            if (Assets.I.whiteFlagAnimatedPrefab is { } flag)
            {
                var prop = GameObject.Instantiate(flag, tv.Transform);
                prop.Transform.Position = ball.Transform.Position;
            }

            AudioManager.Play(SoundCategory.DiplomacySounds, "countryGone");
        });
    }
}

/// <summary>Tells the player that a country fell to its rebels.</summary>
public partial class CountryGoneRebellionPopupBox : PopupBox
{
    public RawImage? rawImage;

    public CountryData? Country { get; private set; }

    public CountryGoneRebellionPopupBox WithCountry(CountryData country)
    {
        Country = country;
        WithDesc(Texts.Get("is_gone_rebellion", "diplomacy", new Dictionary<string, object> { ["source"] = country?.NameLocal ?? "" }));
        return this;
    }

    protected override void DrawPictures()
    {
        CountryPortraits.Fill(rawImage, UnitGraphics.Eye.VerySad, Country);
        if (Country is not { } country) return;
        var showing = BeginPreviews();
        var (w, h) = PopupPreviews.SizeOf(rawImage);
        CountryGoneRebellionTV.Load(w, h, (camera, tv) =>
        {
            if (!KeepPreview(showing, tv.GameObject)) return;
            foreach (var rebel in tv.rebels) rebel.Gfx?.SetBodyFromCountry(country);
            PopupPreviews.Dress(tv.country?.Gfx, country);
            PopupPreviews.Show(rawImage, camera, [tv.country, .. tv.rebels]);
            AudioManager.Play(SoundCategory.DiplomacySounds, "countryGone");
        });
    }

    protected override void DropPreviews()
    {
        base.DropPreviews();
        CountryGoneRebellionTV.Remove();
    }
}

/// <summary>A rebellion in a country, with how many of the three it can bear have broken out.</summary>
public partial class RebellionPopupBox : PopupBox
{
    public const int RebellionLimit = 3;

    public RawImage? rawImage;
    public Text? rebelLimitText;

    public CountryData? Country { get; private set; }

    public int RebellionCount { get; private set; }

    public RebellionPopupBox WithCountry(CountryData country, int rebellionCount)
    {
        Country = country;
        RebellionCount = rebellionCount;
        if (rebelLimitText is not null) rebelLimitText.Value = string.Format(CultureInfo.CurrentCulture, "{0}/{1}", rebellionCount, RebellionLimit);
        return this;
    }

    public override void Show()
    {
        if (WaitsForTurn()) return;
        WithDesc(Texts.Get("rebellion", "infos", new Dictionary<string, object> { ["country"] = Country?.NameLocal ?? "" }));
        AudioManager.Play(SoundCategory.FeedbackSounds, "rebellion");
        // The rebellion scene switches the picture on once it is ready.
        if (rawImage is not null) rawImage.Enabled = false;
        base.Show();
    }

    protected override void DrawPictures()
    {
        CountryPortraits.Fill(rawImage, UnitGraphics.Eye.Angry, Country);
        if (Country is not { } country) return;
        var showing = BeginPreviews();
        var (w, h) = PopupPreviews.SizeOf(rawImage);
        RebellionTV.Load(w, h, (camera, tv) =>
        {
            if (!KeepPreview(showing, tv.GameObject)) return;
            foreach (var rebel in tv.units) rebel.Gfx?.SetBodyFromCountry(country);
            PopupPreviews.Show(rawImage, camera, tv.units);
        });
    }

    protected override void DropPreviews()
    {
        base.DropPreviews();
        RebellionTV.Remove();
    }
}

/// <summary>A country's Flagling jumping for joy, used for level-ups; its academy button opens the academy.</summary>
public partial class HappyJumpCountryPopup : PopupBox
{
    public RawImage? rawImage;
    public Button? academyButton;

    private bool _registeredButtonEvent;

    public CountryData? Country { get; private set; }

    public HappyJumpCountryPopup WithCountry(CountryData country)
    {
        Country = country;
        return this;
    }

    public override void Show()
    {
        if (WaitsForTurn()) return;
        if (!_registeredButtonEvent && academyButton is not null)
        {
            _registeredButtonEvent = true;
            academyButton.OnClick.AddListener(OpenAcademy);
        }

        base.Show();
    }

    protected override void DrawPictures()
    {
        CountryPortraits.Fill(rawImage, UnitGraphics.Eye.Happy, Country);
        if (Country is not { } country) return;
        var showing = BeginPreviews();
        CountryBoxPreview.Request(rawImage, country, root => KeepPreview(showing, root), (_, ball) =>
        {
            ball.Gfx?.SetEye(UnitGraphics.Eye.Happy);
            ball.Gfx?.PlayHappyJumpAnimation(true);
        });
    }

    private void OpenAcademy()
    {
        if (SceneGetter.Scenes?.academyUI is { } academy && !string.IsNullOrWhiteSpace(academy.ScenePath) && SceneLoader.CanAppend(academy)) SceneLoader.Append(academy);
        Hide();
    }
}

/// <summary>
/// A historical world event: its text, its picture and its sound. The OK button stays locked for
/// <see cref="ButtonClickTimerMax"/> seconds, counting down on its label, so the player reads the event.
/// </summary>
public partial class WorldEventPopupBox : PopupBox
{
    public const float ButtonClickTimerMax = 5f;

    public RawImage? rawImage;
    public Button? okButton;
    public Text? okButtonTextMesh;

    private float _buttonClickTimer = ButtonClickTimerMax;
    private bool _canStartTimer;
    private string? _originalOkButtonText;
    private AudioPlay _audioPlayData;
    private SceneReference? _sceneReference;

    public bool IsButtonLocked => _canStartTimer;

    // Where the map looked before the event flew it to the event's place; closing the box goes back there.
    private System.Numerics.Vector3? _viewToReturnTo;

    /// <summary>The map view to go back to when the player closes the box; none leaves the map where the event put it.</summary>
    public WorldEventPopupBox WithViewToReturnTo(System.Numerics.Vector3? view)
    {
        _viewToReturnTo = view;
        return this;
    }

    public WorldEventPopupBox WithEvent(WorldEventData? data)
    {
        if (data is null) return this;
        // Titled with what happened; an event without a name gets the box's own title, not the last event's.
        if (!string.IsNullOrWhiteSpace(data.nameLocal.Value)) WithTitle(data.nameLocal.Value);
        else if (titleText?.GetComponent<LocalizedLabel>() is { } own)
        {
            titleText.Value = "";
            own.Fill();
        }
        WithDesc(DisplayText(data));
        _audioPlayData = data.audioPlayData;
        _sceneReference = data.sceneReference;
        return this;
    }

    /// <summary>The text shown when the event fires, else its description, else its name.</summary>
    public static string DisplayText(WorldEventData data)
    {
        var trigger = data.triggerDisplayText.Value;
        if (!string.IsNullOrWhiteSpace(trigger)) return trigger;
        var info = data.infoLocal.Value;
        return !string.IsNullOrWhiteSpace(info) ? info : data.nameLocal.Value;
    }

    public override void Show() => Open(picture: null, usePicture: false);

    /// <summary>Shows the box with the sprite as the event's picture in place of its picture scene.</summary>
    public void ShowImage(Sprite? sprite) => Open(sprite, usePicture: true);

    // What the box was asked to show, kept for the moment it opens when it had to wait its turn.
    private Sprite? _picture;
    private bool _usePicture;

    protected override void ShowWhenTurnComes() => Open(_picture, _usePicture);

    private void Open(Sprite? picture, bool usePicture)
    {
        _picture = picture;
        _usePicture = usePicture;
        if (WaitsForTurn()) return;
        // The label is filled in the player's language when the box first wakes, which is after this point.
        okButtonTextMesh?.GetComponent<LocalizedLabel>()?.Fill();
        _originalOkButtonText ??= okButtonTextMesh?.Value ?? "";
        if (rawImage is not null)
        {
            // The picture scene of an event is filmed by the preview scenes; until one arrives, and for an event
            // without a picture of its own, the box shows the campaign's map picture rather than an empty frame.
            var texture = usePicture ? picture?.Texture : null;
            rawImage.Texture2D = texture ?? FallbackPicture();
            rawImage.UvRect = texture is null && rawImage.Texture2D is { } fallback ? CropToFrame(fallback, rawImage) : new Rect(0f, 0f, 1f, 1f);
            rawImage.Enabled = rawImage.Texture2D is not null;
            if (!usePicture) ShowEventScene(rawImage);
        }

        PlayEventSound();
        StartButtonTimer();
        base.Show();
        // Above every other box: a world event interrupts whatever is on screen.
        Transform.SetAsLastSibling();
    }

    // Tells the answer of the latest scene load apart from one of an earlier opening.
    private int _sceneLoads;

    /// <summary>
    /// The event's own scene, where it has one, takes the frame over from the map picture once its camera films: the
    /// cinematic in it starts by itself and plays inside the box.
    /// </summary>
    private void ShowEventScene(RawImage slot)
    {
        if (_sceneReference is not { } scene || string.IsNullOrWhiteSpace(scene.ScenePath)) return;
        var load = ++_sceneLoads;
        var size = slot.RectTransform.Size;
        WorldEventTV.Load(scene, (int)size.X, (int)size.Y, camera =>
        {
            if (load != _sceneLoads || !IsOpen || !slot.IsAlive() || camera?.Result is not { } texture) return;
            slot.Texture = texture;
            slot.UvRect = new Rect(0f, 0f, 1f, 1f);
            slot.Enabled = true;
        });
    }

    private void PlayEventSound()
    {
        try
        {
            AudioManager.PauseMusic();
        }
        catch (Exception e)
        {
            Log.Warning("Failed to pause music for world event popup: " + e.Message);
        }

        if (string.IsNullOrWhiteSpace(_audioPlayData.audioName)) return;
        try
        {
            AudioManager.Play(_audioPlayData.category, _audioPlayData.audioName);
        }
        catch (Exception e)
        {
            Log.Warning("Failed to play world event audio '" + _audioPlayData.audioName + "': " + e.Message);
        }
    }

    /// <summary>The picture a world event without one of its own shows.</summary>
    public const string FallbackPicturePath = "Art/Backgrounds/CampaignSplash";

    private static Texture2D? FallbackPicture()
    {
        try
        {
            return ContentStore.Current.Load<Texture2D>(FallbackPicturePath);
        }
        catch (ContentException e)
        {
            Log.Warning("[WorldEventPopupBox] No fallback picture: " + e.Message);
            return null;
        }
    }

    // The middle band of the picture with the frame's proportions, so it is not squashed.
    private static Rect CropToFrame(Texture2D texture, RawImage slot)
    {
        var frame = slot.GameObject.GetComponent<RectTransform>()?.Size ?? default;
        if (texture.Width <= 0 || texture.Height <= 0 || frame.X <= 0 || frame.Y <= 0) return new Rect(0f, 0f, 1f, 1f);
        var pictureAspect = (float)texture.Width / texture.Height;
        var frameAspect = frame.X / frame.Y;
        if (frameAspect >= pictureAspect)
        {
            var height = pictureAspect / frameAspect;
            return new Rect(0f, (1f - height) / 2f, 1f, height);
        }

        var width = frameAspect / pictureAspect;
        return new Rect((1f - width) / 2f, 0f, width, 1f);
    }

    public void StartButtonTimer()
    {
        _buttonClickTimer = ButtonClickTimerMax;
        _canStartTimer = true;
        if (okButton is not null) okButton.Interactable = false;
        ShowCountdown();
    }

    protected override void Update()
    {
        if (!_canStartTimer) return;
        _buttonClickTimer -= Time.DeltaTime;
        if (_buttonClickTimer <= 0f)
        {
            _buttonClickTimer = ButtonClickTimerMax;
            Unlock();
            return;
        }

        ShowCountdown();
    }

    private void ShowCountdown()
    {
        if (okButtonTextMesh is null) return;
        var seconds = Math.Round(_buttonClickTimer, MidpointRounding.ToEven);
        okButtonTextMesh.Value = string.Format(CultureInfo.InvariantCulture, "({0:0})", seconds);
    }

    private void Unlock()
    {
        _canStartTimer = false;
        if (okButton is not null) okButton.Interactable = true;
        if (okButtonTextMesh is not null && _originalOkButtonText is not null) okButtonTextMesh.Value = _originalOkButtonText;
    }

    public override void Hide()
    {
        if (IsWaiting)
        {
            // Never opened: no music was paused and no picture scene added.
            base.Hide();
            return;
        }

        Unlock();
        base.Hide();
        if (_viewToReturnTo is { } view && CameraSwipe.Instance is { } camera) camera.FlyTo(view);
        _viewToReturnTo = null;
        try
        {
            AudioManager.ResumeMusic();
        }
        catch (Exception e)
        {
            Log.Warning("Failed to resume music after world event popup: " + e.Message);
        }

        _sceneLoads++;
        if (_sceneReference is { } scene && !string.IsNullOrWhiteSpace(scene.ScenePath)) SceneLoader.Remove(scene);
    }
}

/// <summary>The end-of-campaign box.</summary>
public partial class GameWonLostPopupBox : PopupBox
{
    public static readonly Color WonColor = new(0, 1, 0, 1);
    public static readonly Color LostColor = new(1, 0, 0, 1);

    /// <summary>True for a won campaign, false for a lost one, none before either is set.</summary>
    public bool? Won { get; private set; }

    public GameWonLostPopupBox WithWin() => WithResult(true, "you_won", "game_won_desc", WonColor);

    public GameWonLostPopupBox WithLost() => WithResult(false, "you_lost", "game_lost_desc", LostColor);

    private GameWonLostPopupBox WithResult(bool won, string titleKey, string descriptionKey, Color color)
    {
        Won = won;
        WithTitle(Texts.Get(titleKey, "combat"));
        WithDesc(Texts.Get(descriptionKey, "campaign"));
        if (titleText is not null) titleText.Color = color;
        return this;
    }
}

/// <summary>Shows a newly obtained Flagling country once its preview is ready.</summary>
public static class CountryRevealPopup
{
    public const int PreviewSize = 512;

    /// <summary>Shows the country's ball in the country box with the given texts, and plays the sound.</summary>
    public static PopupBox? Show(CountryData country, string title, string description, string soundName, SoundCategory soundCategory)
    {
        if (Popups.Get<CountryEnteredPopupBox>() is not { } box) return null;
        box.WithCountry(country).WithTitle(title ?? "").WithDesc(description ?? "");
        if (!string.IsNullOrEmpty(soundName)) AudioManager.Play(soundCategory, soundName);
        box.Show();
        return box;
    }
}
