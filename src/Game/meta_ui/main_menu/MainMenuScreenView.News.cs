using Flaglings.Engine.UI;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Services;

namespace Quorv.UI.MainMenu;

/// <summary>The news box: the title news one entry at a time, paged both ways round.</summary>
public sealed partial class MainMenuScreenView
{
    private Label? _newsContent;
    private Button? _newsPrev;
    private Button? _newsNext;
    private List<NewsEntry>? _newsEntries;
    private int _newsIndex;

    public int NewsIndex => _newsIndex;

    private void QueryNewsElements()
    {
        _newsContent = _root!.Q<Label>("news-content");
        _newsPrev = _root.Q<Button>("btn-news-prev");
        _newsNext = _root.Q<Button>("btn-news-next");
    }

    private void SetupNewsPanel()
    {
        Wire(_newsPrev, () => NavigateNews(-1));
        Wire(_newsNext, () => NavigateNews(1));
        DisplayCurrentNews();
    }

    /// <summary>Takes the entries (newest first) and shows the first.</summary>
    public void SetupNews(List<NewsEntry>? entries)
    {
        // A copy: the service refills its own list in place.
        _newsEntries = entries is null ? null : [.. entries];
        _newsIndex = 0;
        DisplayCurrentNews();
    }

    public void DisplayCurrentNews()
    {
        if (_newsContent is null) return;
        _newsContent.Text = _newsEntries is { Count: > 0 } list ? PFNewsPanelUI.Format(list[Math.Clamp(_newsIndex, 0, list.Count - 1)]) : Texts.Get("loading", "basics");
    }

    public void NavigateNews(int direction)
    {
        if (_newsEntries is not { Count: > 0 } list) return;
        _newsIndex = ((direction + list.Count + _newsIndex) % list.Count + list.Count) % list.Count;
        DisplayCurrentNews();
    }

    public void ShowNewsLoginRequired() => ShowNewsText(Texts.Get("login_to_see_news", "ai_translation_1"));

    public void ShowNewsError() => ShowNewsText(Texts.Get("news_failed_to_load", "ai_translation_1"));

    private void ShowNewsText(string text)
    {
        _newsEntries = null;
        _newsIndex = 0;
        if (_newsContent is not null) _newsContent.Text = text;
    }

    /// <summary>After the sign-in's sync: the news and the challenge as the server sent them, or why they are missing.</summary>
    public void RefreshChallengesAndNewsFromServer()
    {
        if (GamePlayFabManager.IsNewsCached && GamePlayFabManager.LatestNews is { } news) SetupNews(news);
        else ShowNewsError();
        if (WeeklySource.IsChallengesLoaded) SetupWeeklyChallenge();
        else ShowWeeklyChallengeError();
    }
}
