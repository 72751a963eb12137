using Quorv.Data;

namespace Quorv.Utils;

// Least form of the shortcut to the shared tuning data.
public static partial class Get
{
    public static GameData? GD
    {
        get
        {
            if (GameData.Instance is null) GameData.InitWaitForResult();
            return GameData.Instance;
        }
    }
}
