namespace Quorv.Progression;

/// <summary>
/// Start-up entry of the inventory: one facade over the cosmetics record and one equip service, kept for the whole
/// run. They hold no profile data of their own, so a sign-out or a profile switch needs no reset.
/// </summary>
public static class InventoryBootstrap
{
    public static InventoryFacade? Facade { get; private set; }

    public static EquipService? EquipService { get; private set; }

    public static void Initialize()
    {
        var facade = new InventoryFacade();
        facade.RegisterProvider(new ChallengeRewardsProvider());
        Facade = facade;
        EquipService = new EquipService(facade, new ChallengeRewardsEquipStore());
    }

    public static void ResetStatics()
    {
        Facade = null;
        EquipService = null;
    }
}
