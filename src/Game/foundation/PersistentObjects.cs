using Flaglings.Engine;

namespace Quorv.Frameworks;

/// <summary>The one object kept for the whole run; a copy that arrives with a later scene removes itself.</summary>
public sealed class PersistentObjects : Component
{
    public static PersistentObjects? instance;

    protected override void Awake()
    {
        if (instance.IsAlive() && !ReferenceEquals(instance, this))
        {
            GameObject.Destroy(GameObject);
            return;
        }

        instance = this;
        GameObject.KeepAcrossLoads();
    }

    public static void ResetStatics() => instance = null;
}
