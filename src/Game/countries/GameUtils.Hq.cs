using Flaglings.Engine.Content;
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

    /// <summary>The headquarters background of a style; the western one for any other style.</summary>
    public static Sprite? GetHqBackgroundSprite(HqType type) => type switch
    {
        HqType.Asian => Assets.I.asianBackground,
        HqType.Desert => Assets.I.desertBackground,
        HqType.Snowy => Assets.I.snowyBackground,
        HqType.Natives => Assets.I.nativesBackground,
        _ => Assets.I.westernBackground,
    };

    /// <summary>A battle background for the climate, drawn among its variants; the first grass one for any other climate.</summary>
    public static SceneReference? GetSceneByTerritoryClimate(Climate climate)
    {
        var scenes = SceneGetter.Scenes;
        switch (climate)
        {
            case Climate.Snow:
                return Between(1, 3) switch { 1 => scenes?.combatSnow1, 2 => scenes?.combatSnow2, _ => scenes?.combatSnow3 };
            case Climate.Desert:
                return Between(1, 3) switch { 1 => scenes?.combatDesert1, 2 => scenes?.combatDesert2, _ => scenes?.combatDesert3 };
            case Climate.Grass:
                return Between(1, 5) switch
                {
                    1 => scenes?.combatGrass1,
                    2 => scenes?.combatGrass2,
                    3 => scenes?.combatGrass3,
                    4 => scenes?.combatGrass4,
                    _ => scenes?.combatGrass5,
                };
            default:
                return scenes?.combatGrass1;
        }
    }
}
