/*
 * Builds replies from the BackendContent it is given, touching neither the store nor a player's
 * account.
 */
using System.Text.Json.Nodes;
using Flaglings.Backend.Content;

namespace Flaglings.Backend.PlayerData;

/// <summary>Title data and title news, served from the data files read at start.</summary>
internal sealed class TitleService(BackendContent content)
{
    public JsonObject GetTitleData(Request request)
    {
        var keys = request.StringList("Keys", 100, 128);
        var data = new JsonObject();
        // An empty Keys list selects the whole set; a requested key that the title data lacks is
        // left out without an error.
        foreach (var (key, value) in content.TitleData.OrderBy(p => p.Key, StringComparer.Ordinal))
            if (keys.Count == 0 || keys.Contains(key, StringComparer.Ordinal))
                data[key] = value;
        return new JsonObject { ["Data"] = data };
    }

    public JsonObject GetTitleNews(Request request)
    {
        // The range 1 to 100 lets the cast to int lose nothing; Take gives fewer items when the
        // news is shorter.
        var count = (int)request.Long("Count", 10, 1, 100);
        var news = new JsonArray();
        foreach (var item in content.News.Take(count))
            news.Add(new JsonObject
            {
                ["NewsId"] = item.NewsId,
                ["Title"] = item.Title,
                ["Body"] = item.Body,
                ["Timestamp"] = Json.Time(item.Timestamp),
            });
        return new JsonObject { ["News"] = news };
    }
}
