namespace Quorv.Controllers;

/// <summary>The context handed to the battle scene by whoever started the fight.</summary>
public static partial class CombatSessionContext
{
    /// <summary>The options of one fight started by the first-time flow.</summary>
    public sealed class Session
    {
        public bool skipCombatResultPanel;
        public Action<bool, Quorv.Countries.CombatResult>? onCombatFinished;
        public bool suppressInterstitialAds;
        public bool suppressLegacyCombatTutorial;
    }

    /// <summary>The fight of the first-time flow in progress, or none.</summary>
    public static Session? Current { get; set; }

    public static void SetCurrent(Session? session) => Current = session;

    /// <summary>Forgets the current context.</summary>
    public static void Clear() => Current = null;
}
