namespace Quorv.Base;

// stand-in until the building service lands

public sealed class CraftingService
{
    public bool IsCraftComplete() => false;

    public void CompleteCraft()
    {
    }
}
