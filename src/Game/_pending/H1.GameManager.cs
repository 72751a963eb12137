using Quorv.Data;

namespace Quorv.Managers;

// Least form: the tuning data the campaign scene's game manager holds.
public partial class GameManager
{
    public GameData? gameData;
}
