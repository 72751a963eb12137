using Quorv.Data;

namespace Quorv.Utils;

// Least form of the rebellion chance by difficulty.
public static partial class GameUtils
{
    public static int GetRebelProbability(Difficulty difficulty) => difficulty switch
    {
        Difficulty.Peaceful => -200,
        Difficulty.Easy => -40,
        Difficulty.Normal => -30,
        Difficulty.Hard => -20,
        Difficulty.Nightmare => 100,
        _ => 0,
    };
}
