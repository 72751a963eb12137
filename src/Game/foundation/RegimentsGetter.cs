using Flaglings.Engine;
using Flaglings.Engine.Content;
using Quorv.Nodes;

namespace Quorv.Frameworks;

/// <summary>Every unit tree, from the folder "Regiments". None until loaded; lookups on an unloaded catalogue find nothing.</summary>
public static class RegimentsGetter
{
    public const string ResourcePath = "Regiments";

    private static List<RegimentsGraph>? allRegiments;

    /// <summary>Loads the catalogue, then lets a frame pass.</summary>
    public static async Task Init()
    {
        LoadAll();
        await Async.NextFrame();
    }

    public static void InitWaitForResult() => LoadAll();

    /// <summary>Replaces the whole list, custom trees included.</summary>
    public static void LoadAll() => allRegiments = [.. ContentStore.Current.LoadAll<RegimentsGraph>(ResourcePath)];

    public static RegimentsGraph? GetRegiment(int uniqueId) => allRegiments?.Find(r => r.uniqueId.id == uniqueId);

    public static List<RegimentsGraph>? GetAllRegiments() => allRegiments;

    public static void AddCustomRegiment(RegimentsGraph? customRegiment)
    {
        if (customRegiment is null) return;
        allRegiments ??= [];
        if (!allRegiments.Contains(customRegiment)) allRegiments.Add(customRegiment);
    }

    public static void ResetStatics() => allRegiments = null;
}
