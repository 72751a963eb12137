using Flaglings.Engine;
using Quorv.Frameworks;

namespace Quorv.UIToolkit.Modal;

/// <summary>
/// A development scene's screen (scenes under Scenes/PreviewSamples): the unit upgrade dialog for the unit
/// <see cref="unitName"/>, opened again whenever it closes, so an unattended run can turn its automatic answers off
/// and find it on screen.
/// </summary>
public sealed class UnitUpgradeSample : Component
{
    public string unitName = "Archer";
    public int previousLevel = 2;
    public int newLevel = 3;

    private ModalService? _modal;

    protected override void Start()
    {
        if (UnitGetter.GetAll() is null) UnitGetter.LoadAll();
        _modal = ModalService.CreateHost();
    }

    protected override void Update()
    {
        if (_modal is null || _modal.IsShowing) return;
        UnitUpgradeSuccessModalContent.Show(UnitGetter.GetByName(unitName), previousLevel, newLevel);
    }
}
