using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.UI.Canvas;
using TextAnchor = Flaglings.Engine.UI.Canvas.TextAnchor;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>The buttons a popup box can have; a click handler is told which one was pressed.</summary>
public enum BoxButtonType
{
    Apply = 0,
    Cancel = 1,
    Exit = 2,
    Special = 3,
}

/// <summary>
/// A dialog box of the canvas UI, taken from its pool with <see cref="Popups.Get{T}"/> and built fluently. Its
/// buttons hide it unless a caller takes them over with <see cref="WithClick"/>. Whatever a caller set stays on the
/// pooled clone until the next caller overwrites it.
/// </summary>
public partial class PopupBox : PopupElement
{
    /// <summary>A typed button of the box's row.</summary>
    [Serializable]
    public sealed class PopupButton
    {
        public BoxButtonType type;
        public Button? button;

        /// <summary>The button's label, filled from <see cref="labelKey"/> of table "basics" when the box is made.</summary>
        public Text? label;

        public string labelKey = "";
    }

    /// <summary>Run at the end of <see cref="Show"/>.</summary>
    [NonSerialized] public Action? opened;

    /// <summary>Run on the frame after <see cref="Hide"/>; assigning replaces an earlier callback.</summary>
    [NonSerialized] public Action? closed;

    public Text? titleText;
    public Text? descriptionText;
    public List<PopupButton> buttons = [];

    private Action<PopupBox, BoxButtonType>? _click;
    private bool _customClicks;
    private TaskCompletionSource? _closedSource;
    private string _title = "";
    private string _description = "";

    /// <summary>True from <see cref="Show"/> until <see cref="Hide"/>, also while the box waits for its turn.</summary>
    public bool IsActive { get; private set; }

    /// <summary>Shown while another box was open: it opens once the boxes before it have closed.</summary>
    public bool IsWaiting { get; private set; }

    /// <summary>The same as <see cref="IsActive"/>.</summary>
    public bool IsOpen => IsActive;

    public string Title => titleText is not null ? titleText.Value : _title;

    /// <summary>Whether this use of the pooled box set a title; cleared when the box hides.</summary>
    protected bool TitleGiven { get; private set; }

    public string Description => descriptionText is not null ? descriptionText.Value : _description;

    /// <summary>The button an unattended answer presses; a box that asks a question answers it in its own way.</summary>
    public virtual BoxButtonType DefaultAnswer => BoxButtonType.Apply;

    public PopupBox WithTitle(string text)
    {
        TitleGiven = true;
        _title = text ?? "";
        if (titleText is not null) titleText.Value = _title;
        return this;
    }

    public PopupBox WithDesc(string text)
    {
        _description = text ?? "";
        if (descriptionText is not null) descriptionText.Value = _description;
        return this;
    }

    /// <summary>Set for this use by <see cref="OutlivingScenes"/>; cleared when the box hides.</summary>
    public bool OutlivesScenes { get; private set; }

    /// <summary>
    /// Keeps the box through a scene change, which otherwise takes every box with the scenes it replaces: for news
    /// about the game rather than the scene (a save that failed as a battle was entered).
    /// </summary>
    public PopupBox OutlivingScenes()
    {
        OutlivesScenes = true;
        return this;
    }

    /// <summary>Takes over every button: a click plays its sound and calls the handler, and the box stays open unless the handler hides it.</summary>
    public PopupBox WithClick(Action<PopupBox, BoxButtonType> handler)
    {
        _click = handler;
        _customClicks = true;
        WireButtons();
        return this;
    }

    public override void Show()
    {
        if (WaitsForTurn()) return;
        if (!_customClicks) WireButtons();
        DrawPictures();
        IsActive = true;
        _closedSource ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Over a box already on screen: only the answer to a press on that box opens beside it.
        Transform.SetAsLastSibling();
        Popups.Add(this);
        opened?.Invoke();
        if (Popups.AutoAnswer && IsActive) Press(DefaultAnswer);
    }

    public override void Hide()
    {
        if (!IsActive) return;
        DropPreviews();
        IsActive = false;
        IsWaiting = false;
        var callback = closed;
        if (callback is not null)
            FunctionUpdater.Create(() =>
            {
                callback();
                return true;
            });
        Popups.Remove(this);
        _customClicks = false;
        TitleGiven = false;
        OutlivesScenes = false;
        _click = null;
        var source = _closedSource;
        _closedSource = null;
        source?.TrySetResult();
    }

    /// <summary>
    /// Called first by every kind's <see cref="Show"/>: while another box is on screen the box is queued (and
    /// counts as shown, so it can be hidden or waited for) and its showing stops there; the layer shows it again
    /// when its turn comes, so the kind's sounds and timers start when the player sees it.
    /// </summary>
    protected bool WaitsForTurn()
    {
        if (IsWaiting) return true;
        if (!Popups.QueueIfBusy(this)) return false;
        IsWaiting = true;
        IsActive = true;
        _closedSource ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return true;
    }

    /// <summary>The layer opens the box that waited.</summary>
    internal void TakeTurn()
    {
        IsWaiting = false;
        ShowWhenTurnComes();
    }

    private readonly List<GameObject> _previewRoots = [];
    private int _previewShowing;

    /// <summary>The live previews this showing keeps, destroyed when the box hides.</summary>
    public IReadOnlyList<GameObject> PreviewRoots => _previewRoots;

    /// <summary>Starts a showing's previews: whatever an earlier showing kept goes, and so will its late arrivals.</summary>
    protected int BeginPreviews()
    {
        DropPreviews();
        return _previewShowing;
    }

    /// <summary>
    /// Keeps a preview that arrived for the showing it was asked for; a preview that arrives after the box was hidden
    /// or shown again is destroyed at once, so it neither keeps drawing nor shows in a later use of the box.
    /// </summary>
    protected bool KeepPreview(int showing, GameObject root)
    {
        if (showing != _previewShowing || !IsActive || IsWaiting)
        {
            GameObject.Destroy(root);
            return false;
        }

        _previewRoots.Add(root);
        return true;
    }

    /// <summary>Destroys the kept previews; a kind with a dedicated preview scene also removes that scene.</summary>
    protected virtual void DropPreviews()
    {
        _previewShowing++;
        if (_previewRoots.Count == 0) return;
        var textures = new List<TextureRef>();
        foreach (var root in _previewRoots)
        {
            if (!root.IsAlive()) continue;
            foreach (var tv in root.GetComponentsInChildren<TVCamera>(includeInactive: true))
                if (tv.Result is { } texture) textures.Add(texture);
            GameObject.Destroy(root);
        }

        _previewRoots.Clear();
        // The slots let go of the pictures those previews drew, which go with them.
        foreach (var slot in GetComponentsInChildren<RawImage>(includeInactive: true))
            if (textures.Contains(slot.Texture)) slot.Texture = TextureRef.None;
    }

    /// <summary>Fills the box's picture frames as it opens; a kind about countries draws them (<see cref="CountryPortraits"/>).</summary>
    protected virtual void DrawPictures()
    {
    }

    /// <summary>How a waiting box opens; a kind with more than one way to show replays the one it was asked for.</summary>
    protected virtual void ShowWhenTurnComes() => Show();

    /// <summary>A press of one of the box's buttons, as its click does without the sound; a waiting box takes no press.</summary>
    public void Press(BoxButtonType button)
    {
        if (!IsActive || IsWaiting) return;
        Popups.Pressing(() =>
        {
            if (_customClicks && _click is { } click)
            {
                click(this, button);
                // An unattended answer must not leave the box waiting for a second press.
                if (Popups.AutoAnswer) Hide();
            }
            else
            {
                Hide();
            }
        });
    }

    /// <summary>Completes when the box is hidden (at once when it is not shown).</summary>
    public Task WaitClosed() => _closedSource?.Task ?? Task.CompletedTask;

    /// <summary>The button of that type in the box's row, when it has one.</summary>
    public Button? ButtonOf(BoxButtonType type) => buttons.FirstOrDefault(b => b.type == type && b.button is not null)?.button;

    /// <summary>Labels in the player's language, once for each clone the pool makes.</summary>
    internal void LocalizeLabels()
    {
        foreach (var entry in buttons)
            if (entry.label is not null && !string.IsNullOrEmpty(entry.labelKey))
                entry.label.Value = Texts.Get(entry.labelKey, "basics");
    }

    /// <summary>Called as the pool hands the box out; kinds that must not carry a field over clear it here.</summary>
    internal virtual void ResetForReuse()
    {
    }

    private void WireButtons()
    {
        foreach (var entry in buttons)
        {
            if (entry.button is not { } button) continue;
            var type = entry.type;
            // Code-attached handlers only: what the template wired stays.
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() =>
            {
                AudioManager.Play(SoundCategory.UI, "click1");
                Press(type);
            });
        }
    }

    /// <summary>The buttons a plain frame gets when a kind has no template: their type and label.</summary>
    protected virtual IEnumerable<(BoxButtonType Type, string Label)> PlainButtons() => [(BoxButtonType.Apply, Texts.Get("ok", "basics"))];

    /// <summary>Called on a plain frame after its parts are made, so a kind can find its own parts.</summary>
    protected virtual void OnPlainFrameBuilt(IReadOnlyDictionary<BoxButtonType, Text> labels)
    {
    }

    /// <summary>
    /// The box's panel (its child "Panel") in the panel colour, opaque, with the kit's frame: rounded body, brass ring
    /// and soft shadow, as every other panel of the game has.
    /// </summary>
    internal void FramePanel()
    {
        if (Transform.Find("Panel") is not { } panel || panel.GameObject.GetComponent<RectTransform>() is not { } rect) return;
        if (panel.GameObject.GetComponent<Image>() is { } body) body.Color = UIKit.Palette.Panel;
        UIKit.Frame(rect);
    }

    /// <summary>Gives a box made without a template a dimmed backdrop, a panel with title and description, and its buttons.</summary>
    internal void BuildPlainFrame()
    {
        var root = GameObject.GetOrAddComponent<RectTransform>();
        root.AnchorMin = System.Numerics.Vector2.Zero;
        root.AnchorMax = System.Numerics.Vector2.One;
        root.SizeDelta = System.Numerics.Vector2.Zero;
        GameObject.AddComponent<Image>().Color = UIKit.Palette.Backdrop;

        var panel = PlainPart("Panel", Transform, new(760, 420), default);
        panel.GameObject.AddComponent<Image>();
        titleText = PlainText("Title", panel.Transform, new(700, 70), new(0, 150), 38, bold: true);
        titleText.Color = UIKit.Palette.Gold;
        descriptionText = PlainText("Description", panel.Transform, new(700, 200), new(0, 10), 28, bold: false);
        titleText.Value = _title;
        descriptionText.Value = _description;

        var row = PlainButtons().ToList();
        var labels = new Dictionary<BoxButtonType, Text>();
        for (var i = 0; i < row.Count; i++)
        {
            var x = (i - (row.Count - 1) / 2f) * 260f;
            var part = PlainPart(row[i].Type.ToString(), panel.Transform, new(230, 70), new(x, -150));
            part.GameObject.AddComponent<Image>().Color = row[i].Type == BoxButtonType.Apply ? PlainApplyColor : PlainOtherColor;
            var button = part.GameObject.AddComponent<Button>();
            var label = PlainText("Label", part.Transform, new(230, 70), default, 28, bold: true);
            label.Alignment = TextAnchor.MiddleCenter;
            label.Value = row[i].Label;
            label.RaycastTarget = false;
            labels[row[i].Type] = label;
            buttons.Add(new PopupButton { type = row[i].Type, button = button });
        }

        OnPlainFrameBuilt(labels);
    }

    private static readonly Color PlainApplyColor = UIKit.Palette.Confirm;
    private static readonly Color PlainOtherColor = UIKit.Palette.Button;

    private static RectTransform PlainPart(string name, Transform parent, System.Numerics.Vector2 size, System.Numerics.Vector2 position)
    {
        var part = new GameObject(name, parent).AddComponent<RectTransform>();
        part.SizeDelta = size;
        part.AnchoredPosition = position;
        return part;
    }

    private static Text PlainText(string name, Transform parent, System.Numerics.Vector2 size, System.Numerics.Vector2 position, float fontSize, bool bold)
    {
        var text = PlainPart(name, parent, size, position).GameObject.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Bold = bold;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = UIKit.Palette.Text;
        return text;
    }
}

/// <summary>A message with an OK button that can stay locked for a while, optionally pausing the music.</summary>
public partial class InfoPopupBox : PopupBox
{
    public const string CountdownFormat = "({0})";

    public Button? okButton;
    public Text? okButtonTextMesh;

    private float _delayTimer;
    private bool _timerActive;
    private bool _pauseMusic;
    private bool _musicPaused;
    private string? _originalOkButtonText;

    public bool IsCountingDown => _timerActive;

    /// <summary>Locks OK for that many seconds once the box is shown; asked for again at each use.</summary>
    public InfoPopupBox WithDelay(float seconds)
    {
        _delayTimer = seconds;
        return this;
    }

    /// <summary>Pauses the music while the box is open; asked for again at each use.</summary>
    public InfoPopupBox WithMusicPause()
    {
        _pauseMusic = true;
        return this;
    }

    public override void Show()
    {
        if (WaitsForTurn()) return;
        okButton ??= ButtonOf(BoxButtonType.Apply);
        okButtonTextMesh?.GetComponent<LocalizedLabel>()?.Fill();
        _originalOkButtonText ??= okButtonTextMesh?.Value ?? "";
        if (_pauseMusic && !_musicPaused)
        {
            AudioManager.PauseMusic();
            _musicPaused = true;
        }

        if (_delayTimer > 0f && okButton is not null)
        {
            okButton.Interactable = false;
            _timerActive = true;
            ShowCountdown();
        }

        base.Show();
    }

    public override void Hide()
    {
        if (!IsActive) return;
        StopCountdown();
        if (_musicPaused) AudioManager.ResumeMusic();
        _musicPaused = false;
        _pauseMusic = false;
        base.Hide();
    }

    protected override void Update()
    {
        if (!_timerActive) return;
        // Real time: a paused game must not keep the button locked.
        _delayTimer -= Time.UnscaledDeltaTime;
        if (_delayTimer <= 0f) StopCountdown();
        else ShowCountdown();
    }

    protected override void OnPlainFrameBuilt(IReadOnlyDictionary<BoxButtonType, Text> labels)
    {
        okButton = ButtonOf(BoxButtonType.Apply);
        okButtonTextMesh = labels.GetValueOrDefault(BoxButtonType.Apply);
    }

    private void ShowCountdown()
    {
        if (okButtonTextMesh is not null) okButtonTextMesh.Value = string.Format(CountdownFormat, (int)MathF.Ceiling(_delayTimer));
    }

    private void StopCountdown()
    {
        _timerActive = false;
        _delayTimer = 0f;
        if (okButton is not null) okButton.Interactable = true;
        if (okButtonTextMesh is not null && _originalOkButtonText is not null) okButtonTextMesh.Value = _originalOkButtonText;
    }
}

/// <summary>Shows a failure's message, with the error sound.</summary>
public partial class ErrorPopupBox : PopupBox
{
    public override void Show()
    {
        if (WaitsForTurn()) return;
        // A pooled box keeps its last title: an error that names none would wear the previous error's heading.
        if (!TitleGiven) WithTitle(Texts.Get("error_title", "errors"));
        base.Show();
        AudioManager.Play(SoundCategory.UI, "error");
    }
}

/// <summary>A question with an apply and a cancel button; unattended, it is cancelled, so nothing is agreed for the player.</summary>
public partial class PromptBox : PopupBox
{
    public Text? applyButtonTextMesh;
    public Text? cancelButtonTextMesh;

    public override BoxButtonType DefaultAnswer => BoxButtonType.Cancel;

    /// <summary>Sets each label given; an empty one keeps the label there is.</summary>
    public PromptBox WithButtonTexts(string? apply, string? cancel)
    {
        if (!string.IsNullOrEmpty(apply) && applyButtonTextMesh is not null) applyButtonTextMesh.Value = apply;
        if (!string.IsNullOrEmpty(cancel) && cancelButtonTextMesh is not null) cancelButtonTextMesh.Value = cancel;
        return this;
    }

    public PromptBox WithYesNo() => WithButtonTexts(new LocalString("yes", "basics"), new LocalString("no", "basics"));

    public PromptBox WithApplyCancel() => WithButtonTexts(new LocalString("apply", "basics"), new LocalString("cancel", "basics"));

    protected override IEnumerable<(BoxButtonType Type, string Label)> PlainButtons() =>
        [(BoxButtonType.Apply, Texts.Get("yes", "basics")), (BoxButtonType.Cancel, Texts.Get("no", "basics"))];

    protected override void OnPlainFrameBuilt(IReadOnlyDictionary<BoxButtonType, Text> labels)
    {
        applyButtonTextMesh = labels.GetValueOrDefault(BoxButtonType.Apply);
        cancelButtonTextMesh = labels.GetValueOrDefault(BoxButtonType.Cancel);
    }
}

/// <summary>Prompts of the canvas UI.</summary>
public static class PopupUtils
{
    /// <summary>
    /// A prompt with the texts: Apply runs <paramref name="accept"/> and closes it, any other button only closes
    /// it. Null, and nothing shown, when there is no popup layer.
    /// </summary>
    public static PromptBox? PromptShow(string title, string description, Action? accept)
    {
        if (Popups.Get<PromptBox>() is not { } box) return null;
        box.WithTitle(title).WithDesc(description).WithClick((popup, button) =>
        {
            if (button == BoxButtonType.Apply) accept?.Invoke();
            popup.Hide();
        });
        box.Show();
        return box;
    }
}

/// <summary>A box with pictures beside its texts.</summary>
public partial class ImagePopupBox : PopupBox
{
    public List<Image> images = [];

    public IReadOnlyList<Sprite> Sprites { get; private set; } = [];

    /// <summary>The i-th sprite into the i-th image slot; sprites beyond the slots are ignored.</summary>
    public ImagePopupBox WithSprites(Sprite[] sprites)
    {
        Sprites = sprites ?? [];
        for (var i = 0; i < images.Count && i < Sprites.Count; i++)
            if (images[i] is { } slot) slot.Sprite = Sprites[i];
        return this;
    }

    // A slot without a picture would show as a blank square.
    protected override void DrawPictures()
    {
        foreach (var slot in images)
            if (slot is not null) slot.Enabled = slot.Sprite is not null;
    }
}

/// <summary>A box with live pictures: render textures it releases when it hides.</summary>
public partial class RawImagePopupBox : PopupBox
{
    public List<RawImage> rawImages = [];

    private List<RenderTexture>? _renderTextures;

    public IReadOnlyList<RenderTexture> Textures => _renderTextures ?? [];

    /// <summary>The i-th texture into the i-th slot; the box keeps them to release them on hiding.</summary>
    public RawImagePopupBox WithTextures(List<RenderTexture> textures)
    {
        _renderTextures = textures ?? [];
        for (var i = 0; i < rawImages.Count && i < _renderTextures.Count; i++)
            if (rawImages[i] is { } slot) slot.Texture = _renderTextures[i];
        return this;
    }

    public override void Hide()
    {
        if (!IsActive) return;
        foreach (var slot in rawImages)
            if (slot is not null) slot.Texture = TextureRef.None;
        foreach (var texture in _renderTextures ?? [])
            if (texture is { IsReleased: false }) texture.Release();
        _renderTextures = null;
        base.Hide();
    }
}
