namespace Quorv.Progression;

// Stand-in for the balances the earned-resource listener and the campaign rewards read, until the wallets land.
public static partial class PlayerWallet
{
    public static int Coins { get; private set; }

    public static int Gems { get; private set; }

    public static event Action? OnBalanceChanged;

    /// <summary>Replaces both balances (a server snapshot or a local estimate) and tells the listeners.</summary>
    public static void SetBalances(int coins, int gems)
    {
        Coins = coins;
        Gems = gems;
        OnBalanceChanged?.Invoke();
    }

    internal static void ResetBalances()
    {
        Coins = 0;
        Gems = 0;
        OnBalanceChanged = null;
    }
}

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

    internal static void ResetBalances()
    {
        Melee = Archer = Ranged = Cavalry = 0;
        OnBalanceChanged = null;
    }
}
