using Flaglings.Engine;

namespace Quorv.Progression;

/// <summary>Follows the meta resources (wallets) while they sync with the backend.</summary>
public partial class MetaResourceListener : Component
{
    private static MetaResourceListener? _instance;

    public static MetaResourceListener? Instance => _instance.OrNull();

    /// <summary>The wallets it follows come with the backend client; until then there is nothing to resume.</summary>
    public void ResumeAfterSync()
    {
    }

    public static void ResetStatics() => _instance = null;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
