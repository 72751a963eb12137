using System.Globalization;

namespace Quorv.Challenges;

/// <summary>The challenge service of the backend client. So far only the week id, which needs no backend.</summary>
public partial class PlayFabChallengeService
{
    /// <summary>The current UTC week as the date of its Monday, "yyyy-MM-dd": the same id from Monday 00:00 to Sunday 23:59:59.</summary>
    public static string GetCurrentWeekStringUtc() => GetWeekString(Flaglings.Engine.EngineClock.UtcNow);

    public static string GetWeekString(DateTime utc)
    {
        var back = utc.DayOfWeek == DayOfWeek.Sunday ? 6 : (int)utc.DayOfWeek - 1;
        return utc.Date.AddDays(-back).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
    }

    public string GetCurrentWeekString() => GetCurrentWeekStringUtc();
}
