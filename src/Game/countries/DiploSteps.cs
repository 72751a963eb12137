using Quorv.Countries;
using Quorv.Data;
using Quorv.Managers;

namespace Quorv.Diplomacy;

/// <summary>The small steps every diplomatic action and request repeats: relations, notifications, the tuning.</summary>
internal static class DiploSteps
{
    /// <summary>The player's country now, or none outside a played campaign.</summary>
    public static Country? Player => CampaignManager.PlayerCountry;

    public static GameData? Tuning => GameManager.Instance?.gameData ?? GameData.Instance;

    public static DiplomacyManager? Matrix => DiplomacyManager.Instance;

    public static void AddRelations(Country a, Country b, int value) => RelationsManager.Instance?.Add(a, b, value);

    public static void ZeroRelations(Country a, Country b) => RelationsManager.Instance?.SetZero(a, b);

    /// <summary>A turn notification from one country to another, kept only when the player is one of the two.</summary>
    public static void Notify(Country from, Country to, NotificationType type) => Notify(from, to, type, from, to);

    /// <summary>As <see cref="Notify(Country,Country,NotificationType)"/>, where the two countries that must include the player differ from the pair named.</summary>
    public static void Notify(Country from, Country to, NotificationType type, Country a, Country b)
    {
        if (TurnNotificationsManager.Instance is not { } notifications || Player is not { } player) return;
        if (player != a && player != b) return;
        notifications.AddNotification(from.Data, to.Data, type);
    }

    public static bool IsComputer(Country country) => country.Controller is Quorv.Controllers.AIController;

    public static Quorv.AI.CountryCampaignAI? Personality(Country country) => (country.Controller as Quorv.Controllers.AIController)?.Ai;
}
