/*
 * Holds four shared balances that are replaced together: SetBalances writes all four and then
 * raises OnBalanceChanged, so a listener reads a complete set.
 */
namespace Quorv.Progression;

// Stand-in for the blueprint balances the earned-resource listener reads, until the blueprint wallet lands.
public static partial class BlueprintWallet
{
    public static int Melee { get; private set; }

    public static int Archer { get; private set; }

    public static int Ranged { get; private set; }

    public static int Cavalry { get; private set; }

    public static event Action? OnBalanceChanged;

    public static void SetBalances(int melee, int archer, int ranged, int cavalry)
    {
        Melee = melee;
        Archer = archer;
        Ranged = ranged;
        Cavalry = cavalry;
        OnBalanceChanged?.Invoke();
    }

    /// <summary>
    /// Listeners are dropped without hearing of the zeroes, and must subscribe again afterwards.
    /// </summary>
    internal static void ResetBalances()
    {
        Melee = Archer = Ranged = Cavalry = 0;
        OnBalanceChanged = null;
    }
}
