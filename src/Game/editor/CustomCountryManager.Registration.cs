using Flaglings.Engine.Logging;
using Quorv.Frameworks;

namespace Quorv.CustomCountries;

// Stand-in: a replacement definition is usable when the Flagling catalogue already knows its id.
public static partial class CustomCountryManager
{
    public static bool EnsureCountryRegistered(int countryId)
    {
        if (FlaglingGetter.GetBallSafe(countryId) is not null) return true;
        Log.Error($"[CustomCountry] Failed to register custom country id {countryId}.");
        return false;
    }
}
