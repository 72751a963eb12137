using Flaglings.Engine;
using Quorv.Frameworks;

namespace Quorv.UI;

/// <summary>
/// The development sample of the popup layer (scene Scenes/PopupSample): a banner, then an error box and, once
/// that has closed, a prompt, shown in a sequence. The error box closes itself after <see cref="ErrorSeconds"/>.
/// </summary>
public sealed class PopupSample : Component
{
    public const float ErrorSeconds = 1f;

    private ErrorPopupBox? _error;
    private float _shownFor;

    protected override void Start()
    {
        Popups.EnsureLayer();
        Popups.GetText()?.ShowSticky(Texts.Get("loading", "basics"));
        _error = Popups.Get<ErrorPopupBox>();
        _error?.WithTitle(Texts.Get("not_enough_money_title", "errors")).WithDesc(Texts.Get("not_enough_money_desc", "errors"));
        var prompt = Popups.Get<PromptBox>();
        prompt?.WithYesNo().WithTitle(Texts.Get("disclaimer_title", "ai_translation_1")).WithDesc(Texts.Get("disclaimer_desc", "ai_translation_1"));
        Popups.Sequence().Append(_error).Append(prompt).Execute();
    }

    protected override void Update()
    {
        if (_error is not { IsActive: true }) return;
        _shownFor += Time.UnscaledDeltaTime;
        if (_shownFor >= ErrorSeconds) _error.Hide();
    }
}
