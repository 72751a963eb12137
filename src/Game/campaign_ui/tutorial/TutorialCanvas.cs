/*
 * Shows a list of help pages one at a time and reports once when the reader is through. Setup must
 * come first: it takes the pages and the completion callback, wires the buttons and selects the
 * first page. Next and Previous move the shared index and then call Select, which fills either the
 * picture layout or the text layout and refreshes the counter and buttons. The last page's next
 * and a confirmed skip both end in Finish, which runs the callback and removes the tutorial scene.
 */
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Scenes;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>
/// The paged help of a one-time tutorial: one page at a time, with a picture or text only, a page counter, next,
/// previous and skip. It ends by removing its own scene, after the last page or a confirmed skip.
/// </summary>
public partial class TutorialCanvas : Component
{
    public const string CounterFormat = "{0}/{1}";

    public Text? tutorialCountTextMesh;
    public Button? skipButton;
    public LocalizedStringReference skipStringTitle = new();
    public LocalizedStringReference skipStringDesc = new();

    public GameObject? tutorialImgObject;
    public Text? textImg;
    public Image? iconImg;
    public Button? nextButtonImg;
    public Button? previousButtonImg;

    public GameObject? tutorialTxtObject;
    public Text? textTxt;
    public Button? nextButtonTxt;
    public Button? previousButtonTxt;

    /// <summary>
    /// Holds each next button's own caption, so WriteButtons can put it back when the reader leaves
    /// the last page.
    /// </summary>
    private readonly Dictionary<Button, string> _nextCaptions = [];
    private int _index;
    private TutorialData.Tutorial[] tutorials = [];
    private TutorialData.Tutorial? selectedTutorial;
    private Action? _onTutorialComplete;
    /// <summary>
    /// Keeps a repeated Setup from adding the listeners again, which would make one click turn two
    /// pages.
    /// </summary>
    private bool _bound;

    public int Index => _index;

    public TutorialData.Tutorial? SelectedTutorial => selectedTutorial;

    public void Setup(TutorialData data, Action? onTutorialComplete)
    {
        // Null data, a null list and null entries all come down to a shorter or empty array, so
        // the counter and the index only deal with real pages.
        tutorials = data?.tutorials?.Where(t => t is not null).ToArray() ?? [];
        _index = 0;
        // Cleared because Select returns early on the page already shown; a second Setup with the
        // same data would otherwise not redraw it.
        selectedTutorial = null;
        _onTutorialComplete = onTutorialComplete;
        if (!_bound)
        {
            _bound = true;
            nextButtonImg?.OnClick.AddListener(Next);
            nextButtonTxt?.OnClick.AddListener(Next);
            previousButtonImg?.OnClick.AddListener(Previous);
            previousButtonTxt?.OnClick.AddListener(Previous);
            skipButton?.OnClick.AddListener(AskSkip);
            // The captions are read before any page is selected, since WriteButtons may already
            // replace them on the first page when there is only one.
            foreach (var button in new[] { nextButtonImg, nextButtonTxt })
                if (button is not null && UIKit.LabelOf(button) is { } label) _nextCaptions[button] = label.Value;
        }

        if (tutorials.Length == 0)
        {
            // With no pages there is nothing to read, so the tutorial counts as completed and the
            // callback still runs.
            Finish();
            return;
        }

        // Nobody reads an unattended game: the help goes at once, unmarked, as the tutorial dialogs do there.
        if (Popups.AutoAnswer)
        {
            _onTutorialComplete = null;
            RemoveScene();
            return;
        }

        Select(tutorials[0]);
        tutorialCountTextMesh?.GameObject.SetActive(true);
        WriteCounter();
    }

    /// <summary>
    /// Does not move the index, which the counter is written from, so Next and Previous set it
    /// before they call this.
    /// </summary>
    public void Select(TutorialData.Tutorial tutorial)
    {
        if (ReferenceEquals(selectedTutorial, tutorial)) return;
        selectedTutorial = tutorial;
        var text = tutorial.text.GetLocalizedString();
        var withPicture = tutorial.icon is not null;
        if (withPicture)
        {
            if (textImg is not null) textImg.Value = text;
            if (iconImg is not null) iconImg.Sprite = tutorial.icon;
        }
        else if (textTxt is not null)
        {
            textTxt.Value = text;
        }

        tutorialImgObject?.SetActive(withPicture);
        tutorialTxtObject?.SetActive(!withPicture);
        WriteCounter();
    }

    public void Next()
    {
        _index++;
        // With three pages, next on index 2 makes it 3, which is past the end and finishes instead
        // of selecting.
        if (_index < tutorials.Length) Select(tutorials[_index]);
        else Finish();
    }

    public void Previous()
    {
        if (tutorials.Length == 0) return;
        // Stops at the first page: from index 0 it stays 0, and Select then returns without
        // redrawing.
        _index = Math.Max(0, _index - 1);
        Select(tutorials[_index]);
    }

    private void AskSkip() =>
        PopupUtils.PromptShow(skipStringTitle.GetLocalizedString(), skipStringDesc.GetLocalizedString(), Finish);

    private void Finish()
    {
        var complete = _onTutorialComplete;
        // Cleared before the call, so a callback that leads back here, or a second click, cannot
        // report completion twice.
        _onTutorialComplete = null;
        complete?.Invoke();
        RemoveScene();
    }

    private static void RemoveScene()
    {
        if (SceneGetter.Scenes?.tutorialsUI is { ScenePath.Length: > 0 } scene) SceneLoader.Remove(scene);
    }

    private void WriteCounter()
    {
        if (tutorialCountTextMesh is not null)
            tutorialCountTextMesh.Value = string.Format(CultureInfo.InvariantCulture, CounterFormat, _index + 1, tutorials.Length);
        WriteButtons();
    }

    // The last page's next ends the tutorial and says so; the first page has nothing to go back to.
    private void WriteButtons()
    {
        // With three pages this is true from index 2; with a single page it is true at once, and
        // the previous buttons are disabled too.
        var last = _index >= tutorials.Length - 1;
        foreach (var (button, caption) in _nextCaptions)
            if (UIKit.LabelOf(button) is { } label) label.Value = last ? Texts.Get("tutorial_done", "campaign") : caption;
        foreach (var button in new[] { previousButtonImg, previousButtonTxt })
            if (button is not null) button.Interactable = _index > 0;
    }
}
