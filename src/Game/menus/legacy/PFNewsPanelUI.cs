using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.PlayFab.Services;

namespace Quorv.UI;

/// <summary>The news card of the older main menu: one title news entry at a time, with previous and next.</summary>
public class PFNewsPanelUI : Component
{
    public const string NoNewsText = "No news available.";

    public Text? newsTMP;
    public GameObject? loadingIndicatorObject;
    public GameObject? newsContentObject;
    public Button? prevButton;
    public Button? nextButton;

    private List<NewsEntry>? _newsEntries;
    private int _newsIndex;

    public int NewsIndex => _newsIndex;

    protected override void Awake()
    {
        prevButton?.OnClick.AddListener(ShowPrevious);
        nextButton?.OnClick.AddListener(ShowNext);
    }

    /// <summary>Takes the entries, newest first, and shows the first.</summary>
    public void Setup(List<NewsEntry>? entries)
    {
        _newsEntries = entries;
        _newsIndex = 0;
        DisplayNews(0);
        loadingIndicatorObject?.SetActive(false);
        newsContentObject?.SetActive(true);
    }

    public void DisplayNews(int index)
    {
        if (newsTMP is not null) newsTMP.Value = _newsEntries is { } list && index >= 0 && index < list.Count ? Format(list[index]) : NoNewsText;
        UpdateButtons();
    }

    /// <summary>The entry's date, its title in bold and its body, a line each.</summary>
    public static string Format(NewsEntry entry) =>
        entry.Timestamp.ToString("d", CultureInfo.CurrentCulture) + "\n<b>" + entry.Title + "</b>\n" + entry.Body;

    public void ShowPrevious()
    {
        if (_newsEntries is not { Count: > 0 }) return;
        _newsIndex = Math.Max(0, _newsIndex - 1);
        DisplayNews(_newsIndex);
    }

    public void ShowNext()
    {
        if (_newsEntries is not { Count: > 0 } list) return;
        _newsIndex = Math.Min(list.Count - 1, _newsIndex + 1);
        DisplayNews(_newsIndex);
    }

    // At either end the button that would go further is dimmed, so the player sees there is no more.
    private void UpdateButtons()
    {
        var count = _newsEntries?.Count ?? 0;
        if (prevButton is not null) prevButton.Interactable = count > 0 && _newsIndex > 0;
        if (nextButton is not null) nextButton.Interactable = count > 0 && _newsIndex < count - 1;
    }
}
