namespace Quorv.Challenges
{
    public partial class ChallengeData
    {
        /// <summary>The rewards of the challenge; none given leaves the older single cosmetic id.</summary>
        public ChallengeRewardEntry[]? Rewards;

        public int RewardId;
    }
}

namespace Quorv.PlayFab.Adapters
{
    public static partial class GamePlayFabManager
    {
        /// <summary>The time until the next weekly challenge, which starts on Monday at 00:00 UTC: "2d 5h", with minutes "2d 5h 12m".</summary>
        public static string GetRemainingTimeToNextWeeklyChallenge(bool includeMinutes)
        {
            var now = Flaglings.Engine.EngineClock.UtcNow;
            var daysToMonday = ((int)DayOfWeek.Monday - (int)now.DayOfWeek + 7) % 7;
            var next = now.Date.AddDays(daysToMonday == 0 ? 7 : daysToMonday);
            var left = next - now;
            var text = $"{(int)left.TotalDays}d {left.Hours}h";
            return includeMinutes ? text + $" {left.Minutes}m" : text;
        }
    }
}

namespace Quorv.UI
{
    public partial class RanksCountryPanel
    {
        /// <summary>The most played country of a leaderboard player, when known; nothing is known offline.</summary>
        public static bool TryGetMostPlayedCountryId(string playerId, out int countryId)
        {
            countryId = 0;
            return false;
        }

        /// <summary>Asks for a player's most played country; offline no answer comes.</summary>
        public static void EnqueueIconRequest(string playerId, Action<int> onCountryId)
        {
        }
    }
}
