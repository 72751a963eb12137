using Flaglings.Engine.Content;

namespace Quorv.PlayFab.Core;

public enum AccountType
{
    None = 0,
    Anonymous = 1,
    Recoverable = 2,
}

/// <summary>The capability of a feature for one exact combination of account, sign-in resolution and connection.</summary>
public sealed class CapabilityCellOverride
{
    public AccountType Account;
    public AuthResolution Resolution;
    public Connectivity Link;
    public Capability Capability;

    public CapabilityCellOverride Copy() => (CapabilityCellOverride)MemberwiseClone();
}

public sealed class FeatureCapabilityEntry
{
    public string FeatureKey = "";
    public Capability DefaultCapability = Capability.Blocked;
    public List<CapabilityCellOverride> Overrides = [];
}

/// <summary>What each feature may do offline and online, per account kind; read from "Platform/FeatureCapabilityMatrix".</summary>
[DataAsset("FeatureCapabilityMatrix")]
public sealed class FeatureCapabilityMatrix : DataAsset
{
    public const string ResourcePath = "Platform/FeatureCapabilityMatrix";

    public Capability UnknownFeatureDefault = Capability.Blocked;
    public List<FeatureCapabilityEntry> Features = [];

    public FeatureCapabilityEntry? Find(string featureKey) => Features.Find(f => string.Equals(f.FeatureKey, featureKey, StringComparison.Ordinal));
}
