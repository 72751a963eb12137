/// <summary>What happened to an asset or label record of <see cref="MemoryManager"/>.</summary>
public enum AssetChangeKind
{
    Loaded = 0,
    Released = 1,
    Touched = 2,
    PinChanged = 3,
    PolicyChanged = 4,
    AutoReleased = 5,
    Evicted = 6,
}

/// <summary>One change of an asset record, raised through <see cref="MemoryManager.OnAssetChanged"/>.</summary>
public sealed class AssetChangedEvent
{
    public string CompositeKey = "";
    public string Address = "";
    public string TypeName = "";
    public AssetChangeKind Kind;
    public int RefCount;
    public long EstimatedSizeBytes;
    public DateTime LastAccessUtc;

    public override string ToString() => $"{Kind} {Address} ({TypeName}) Ref:{RefCount}";
}

/// <summary>One change of a label record, raised through <see cref="MemoryManager.OnLabelChanged"/>.</summary>
public sealed class LabelChangedEvent
{
    public string CompositeKey = "";
    public string Label = "";
    public string TypeName = "";
    public AssetChangeKind Kind;
    public int RefCount;
    public DateTime LastAccessUtc;

    public override string ToString() => $"{Kind} {Label} ({TypeName}) Ref:{RefCount}";
}

/// <summary>
/// How the idle sweep and the eviction treat a label (and the asset at the same address and type). Priority and
/// budget are kept for callers that want them; no rule of the manager reads them.
/// </summary>
public sealed class LabelPolicy
{
    public bool Pinned;
    public TimeSpan? IdleThresholdOverride;
    public int Priority;
    public long? MaxBytesBudget;
}

/// <summary>One row of <see cref="MemoryManager.GetLoadedAssetsSnapshot"/>.</summary>
public sealed class AssetInfo
{
    public string Address = "";
    public string TypeName = "";
    public Type? AssetType;
    public int RefCount;
    public DateTime LastAccessUtc;
    public long EstimatedSizeBytes;
    public bool IsPinned;
}

/// <summary>One row of <see cref="MemoryManager.GetLoadedLabelsSnapshot"/>.</summary>
public sealed class LabelInfo
{
    public string Label = "";
    public string TypeName = "";
    public Type? AssetType;
    public int RefCount;
    public DateTime LastAccessUtc;
    public bool IsPinned;
    public TimeSpan? IdleThresholdOverride;
}
