using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Scenes;

namespace Quorv.Utils;

public static partial class GameUtils
{
    /// <summary>The headquarters scene of a headquarters style; the western one for any style the catalogue has no scene for.</summary>
    public static SceneReference? GetHqScene(HqType type) => type switch
    {
        HqType.Asian => SceneGetter.Scenes?.asianHq,
        HqType.Desert => SceneGetter.Scenes?.desertHq,
        HqType.Snowy => SceneGetter.Scenes?.snowyHq,
        HqType.Natives => SceneGetter.Scenes?.nativesHq,
        _ => SceneGetter.Scenes?.westernHq,
    };
}
