namespace Quorv.World.CountryShowcase;

/// <summary>Fixed names of the country showcase recorder and of the video project's folders it writes into.</summary>
public static class CountryShowcaseConstants
{
    public const string ToolName = "country_showcase_recorder";
    public const string DefaultScenePath = "Assets/Scenes/Tools/CountryShowcaseRecorder" + Flaglings.Engine.SceneLoading.SceneCatalog.SceneFileExtension;
    public const string DefaultPresetPath = "Assets/Data/Video/CountryShowcase/DefaultCountryShowcaseRecordPreset.asset";
    public const string GeneratedPublicRoot = "Remotion/public/generated/country-showcase";
    public const string DefaultSlug = "new-countries-showcase";
    public const string HeroTakeId = "hero_main";
    public const string HeroCameraTag = "CountryShowcaseHero";

    /// <summary>
    /// The content path of an asset named by its authoring path: the leading "Assets/" and the file extension go
    /// ("Assets/Scenes/Tools/X.scene" is "Scenes/Tools/X").
    /// </summary>
    public static string ContentPathOf(string assetPath)
    {
        var path = assetPath.Replace('\\', '/');
        if (path.StartsWith("Assets/", StringComparison.Ordinal)) path = path["Assets/".Length..];
        var dot = path.LastIndexOf('.');
        return dot > path.LastIndexOf('/') ? path[..dot] : path;
    }
}
