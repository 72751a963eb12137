namespace Quorv.Base;

// stand-in until the building service lands

public sealed class IdleIncomeService(BuildingsConfig? config)
{
    public BuildingsConfig? Config { get; } = config;
}
