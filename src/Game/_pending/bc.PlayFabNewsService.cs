namespace Quorv.PlayFab.Services;

/// <summary>One title news entry, newest first in the lists.</summary>
public sealed class NewsEntry
{
    public string Title = "";
    public string Body = "";
    public DateTime Timestamp;
    public string Id = "";
}

// Stand-in: the news service is not registered yet, so the facade answers its neutral values.
public partial class PlayFabNewsService
{
    public bool IsNewsCached { get; private set; }

    public bool IsNewsFresh { get; private set; }

    public bool IsNewsLoaded => IsNewsCached || IsNewsFresh;

    public List<NewsEntry> LatestNews { get; } = [];

    public void LoadNews(int maxCount, Action<List<NewsEntry>>? onSuccess, Action<Flaglings.Backend.Client.PlayFabError>? onFailure) => onSuccess?.Invoke(LatestNews);
}
