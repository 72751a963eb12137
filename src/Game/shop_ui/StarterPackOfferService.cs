namespace Quorv.UIToolkit.ShopPanel;

/// <summary>The starter pack offer of the shop.</summary>
public static class StarterPackOfferService
{
    /// <summary>The offer's state comes with the shop; until then nothing is kept.</summary>
    public static void ResetStatics()
    {
    }
}
