using Flaglings.Engine.Logging;
using Quorv.Data;
using Quorv.Frameworks;

namespace Quorv.UI;

/// <summary>
/// Where full-screen Flagling reveals are asked for until the reveal screen exists. Each request is kept, so that
/// callers and their tests see what would have been shown; with no screen to wait for, the reveal counts as closed
/// at once.
/// </summary>
public static class FlaglingRevealQueue
{
    public readonly record struct Request(CountryData Country, bool ShowRevealInfo, int Rarity, bool PlaySfx, AudioPlay? OverrideSfx);

    private static readonly List<Request> _requests = new();

    public static IReadOnlyList<Request> Requests => _requests;

    public static void EnqueueCountry(CountryData? countryData, bool showRevealInfo, int rarity, bool playSfx, Action? onRevealClosed, AudioPlay? overrideSfx = null)
    {
        if (countryData is null)
        {
            Log.Warning("[FlaglingRevealQueue] Country reveal skipped: countryData is null.");
            onRevealClosed?.Invoke();
            return;
        }

        _requests.Add(new Request(countryData, showRevealInfo, rarity, playSfx, overrideSfx));
        onRevealClosed?.Invoke();
    }

    public static void ResetStatics() => _requests.Clear();
}
