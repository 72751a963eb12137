using Flaglings.Engine;
using Quorv.Countries;

namespace Quorv.Controllers;

/// <summary>The controller of a headquarters scene; it shows the country it is handed.</summary>
public partial class HqController : Component
{
    private static HqController? _instance;

    public static HqController? Instance => _instance.OrNull();

    public Country? Country { get; private set; }

    public void Setup(Country country) => Country = country;

    public static void ResetStatics() => _instance = null;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
