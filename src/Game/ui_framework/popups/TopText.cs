using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Frameworks;

namespace Quorv.UI;

/// <summary>
/// The short floating banner: one line that drifts up and hides itself after <see cref="ShowSeconds"/>, neutral,
/// error or success; or, sticky, a still line with animated dots while a request runs, until its owner hides it.
/// Banners keep time on the real clock, so a paused game still sees them go. It rests at the bottom of the screen,
/// clear of the panels' titles, on a dark strip sized to its text so it reads over the map as well as a panel.
/// </summary>
public partial class TopText : PopupElement
{
    public const float TextSpeed = 5.0f;
    public const float DotsCycleSeconds = 0.4f;
    public const float StickyFailsafeSeconds = 60.0f;
    public const float ShowSeconds = 3.0f;

    public static readonly Color SuccessColor = new(0.36f, 0.86f, 0.42f, 1f);
    public static readonly Color ErrorColor = new(1f, 0f, 0f, 1f);
    public static readonly Color NeutralColor = new(1f, 1f, 1f, 1f);

    /// <summary>The strip behind the text: its height, the room either side of the text, and its narrowest and widest.</summary>
    public const float StripHeight = 52f;
    public const float StripPadding = 36f;
    public const float StripMinWidth = 240f;
    public const float StripMaxWidth = 1200f;

    /// <summary>Where a banner rests: centred, just above the bottom edge of its canvas (1920 x 1080 reference).</summary>
    public static readonly Vector2 RestPosition = new(0f, 32f);

    public static readonly Color StripColor = new(0.09f, 0.08f, 0.07f, 0.95f);
    public static readonly Color StripEdgeColor = new(0.62f, 0.47f, 0.2f, 0.95f);

    public Text? textMesh;
    public RectTransform? rectTransform;
    public Vector2 anchoredPosition;

    private bool _withError;
    private bool _withSuccess;
    private bool _suppressSuccessSfx;
    private bool _isSticky;
    private string _stickyBaseText = "";
    private float _dotsTimer;
    private int _lastDotPhase;

    // Seconds left before the timed hide; none while nothing is scheduled.
    private float? _hideIn;

    public string Text => FindText()?.Value ?? "";

    public Color TextColor => FindText()?.Color ?? NeutralColor;

    public bool IsSticky => _isSticky;

    public TopText WithError()
    {
        _withError = true;
        if (FindText() is { } text) text.Color = ErrorColor;
        return this;
    }

    public TopText WithSuccess(bool playDefaultSfx = true)
    {
        _withSuccess = true;
        _suppressSuccessSfx = !playDefaultSfx;
        if (FindText() is { } text) text.Color = SuccessColor;
        return this;
    }

    public void Show(LocalString text) => Show(text.CalculateValue());

    public void Show(string text)
    {
        SetText(text ?? "");
        Show();
    }

    public void Show(string text, bool sticky)
    {
        if (sticky) ShowSticky(text);
        else Show(text);
    }

    public override void Show()
    {
        _hideIn = null;
        ClearSticky();
        var label = FindText();
        if (_withError)
        {
            AudioManager.Play(SoundCategory.UI, "error");
        }
        else if (!_withSuccess)
        {
            if (label is not null) label.Color = NeutralColor;
        }
        else if (!_suppressSuccessSfx)
        {
            AudioManager.Play(SoundCategory.FeedbackSounds, "unlock");
        }

        Popups.Add(this);
        _hideIn = ShowSeconds;
    }

    public void ShowSticky(string text)
    {
        _hideIn = null;
        _withError = _withSuccess = _suppressSuccessSfx = false;
        if (FindText() is { } label) label.Color = NeutralColor;
        MoveToRest();

        _isSticky = true;
        _stickyBaseText = (text ?? "").TrimEnd('.', ' ', '\u2026');
        _dotsTimer = 0f;
        _lastDotPhase = 0;
        SetText(_stickyBaseText.Length == 0 ? "" : _stickyBaseText + ".");
        Popups.Add(this);
        _hideIn = StickyFailsafeSeconds;
    }

    /// <summary>Hides the banner only while it is sticky, so a stale owner cannot hide a banner handed to another caller.</summary>
    public void HideSticky()
    {
        if (_isSticky) Hide();
    }

    public override void Hide()
    {
        _hideIn = null;
        Popups.Remove(this);
        _withError = _withSuccess = _suppressSuccessSfx = false;
        ClearSticky();
        MoveToRest();
    }

    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        if (_isSticky)
        {
            _dotsTimer += dt;
            var phase = (int)(_dotsTimer / DotsCycleSeconds) % 3;
            if (phase != _lastDotPhase)
            {
                _lastDotPhase = phase;
                SetText(_stickyBaseText.Length == 0 ? "" : _stickyBaseText + new string('.', phase + 1));
            }
        }
        else
        {
            Transform.Position += new Vector3(0f, 1f, 0f) * (dt * TextSpeed);
        }

        if (_hideIn is not { } left) return;
        left -= dt;
        if (left <= 0f) Hide();
        else _hideIn = left;
    }

    /// <summary>A banner made without a template, laid out as the template lays it out.</summary>
    internal static TopText CreatePlain(Transform? parent)
    {
        var obj = new GameObject("TopText", parent);
        obj.SetActive(false);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0f);
        rect.SizeDelta = new Vector2(StripMinWidth, StripHeight);
        rect.AnchoredPosition = RestPosition;
        var edge = obj.AddComponent<Image>();
        edge.Color = StripEdgeColor;
        edge.RaycastTarget = false;
        var fill = new GameObject("Fill", obj.Transform).AddComponent<RectTransform>().Stretch(3f).GameObject.AddComponent<Image>();
        fill.Color = StripColor;
        fill.RaycastTarget = false;
        var textRect = new GameObject("Text", obj.Transform).AddComponent<RectTransform>().Stretch();
        var text = textRect.GameObject.AddComponent<Text>();
        text.FontSize = 30f;
        text.Bold = true;
        text.Alignment = TextAnchor.MiddleCenter;
        text.AutoSize = true;
        text.AutoSizeMin = 18f;
        text.AutoSizeMax = 30f;
        text.Wrap = false;
        text.RaycastTarget = false;
        var banner = obj.AddComponent<TopText>();
        banner.textMesh = text;
        banner.rectTransform = rect;
        banner.anchoredPosition = rect.AnchoredPosition;
        return banner;
    }

    private Text? FindText() => textMesh ??= GetComponentInChildren<Text>(includeInactive: true);

    private void SetText(string value)
    {
        if (FindText() is not { } label) return;
        label.Value = value;
        FitStrip(label);
    }

    // The strip hugs the text, within its bounds; a text longer than the widest strip shrinks to fit.
    private void FitStrip(Text label)
    {
        rectTransform ??= GetComponent<RectTransform>();
        if (rectTransform is null || label.GameObject == GameObject) return;
        var width = string.IsNullOrEmpty(label.Value) ? StripMinWidth : label.Measure(label.FontSize, null).X + 2 * StripPadding;
        // Sticky dots come and go: the strip only grows with them, so it does not twitch.
        if (_isSticky) width = Math.Max(width, rectTransform.SizeDelta.X);
        rectTransform.SizeDelta = new Vector2(Math.Clamp(width, StripMinWidth, StripMaxWidth), rectTransform.SizeDelta.Y);
    }

    private void ClearSticky()
    {
        _isSticky = false;
        _stickyBaseText = "";
        _dotsTimer = 0f;
        _lastDotPhase = 0;
    }

    private void MoveToRest()
    {
        rectTransform ??= GetComponent<RectTransform>();
        if (rectTransform is not null) rectTransform.AnchoredPosition = anchoredPosition;
    }
}
