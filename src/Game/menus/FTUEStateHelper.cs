namespace Quorv.Onboarding;

/// <summary>The first-time flow's fixed facts that other systems ask about; its stored state comes with the flow itself.</summary>
public static partial class FTUEStateHelper
{
    public const int RequiredStarterCountryCount = 3;

    // The countries a new player chooses three from, in the flow's order.
    private static readonly int[] StarterCountryPoolIds = [14553764, 61162351, 42995582, 78895478, 91267496];

    public static int[] GetStarterCountryPoolIds() => (int[])StarterCountryPoolIds.Clone();

    public static bool IsStarterCountryId(int countryId) => Array.IndexOf(StarterCountryPoolIds, countryId) >= 0;
}
