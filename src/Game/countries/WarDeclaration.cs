using Quorv.Countries;
using Quorv.Managers;

namespace Quorv.Diplomacy;

/// <summary>
/// The diplomatic action that puts two countries at war. So far only the two countries themselves go to war; the
/// war's spread along alliances and puppet ties comes with the war rules.
/// </summary>
public partial class WarDeclaration : DiplomaticAction
{
    public const int MaxPopupsPerCascade = 6;

    /// <summary>Raised once per triggered declaration, with the declaring country and its target.</summary>
    public static event Action<Country, Country>? OnWarDeclaration;

    private readonly bool _showPopups;

    public WarDeclaration(Country source, Country target, bool showPopups) : base(source, target) => _showPopups = showPopups;

    public bool ShowPopups => _showPopups;

    public override void OnTrigger()
    {
        if (source == target) return;
        DiplomacyManager.Instance?.SetEnemy(source, target);
        OnWarDeclaration?.Invoke(source, target);
    }

    public static void ResetStatics() => OnWarDeclaration = null;
}
