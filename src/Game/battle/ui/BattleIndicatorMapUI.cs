/*
 * Ties a map button to one battle: SetBattle shows the creator's icon and stores the battle, and
 * the click listener reads that field at tap time, so a later SetBattle redirects the same button.
 */
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Countries;
using Quorv.Movement;

namespace Quorv.UI;

/// <summary>A map button for a battle that threatens the player; tapping it moves the camera to the battle.</summary>
public partial class BattleIndicatorMapUI : Component
{
    public Image? enemyCountryIconImage;
    public Button? button;

    private Battle? _battle;
    private bool _bound;

    public Battle? Battle => _battle;

    protected override void Awake() => Bind();

    public void SetBattle(Battle battle)
    {
        if (battle.GetCreator() is not { } creator) return;
        if (enemyCountryIconImage is not null) enemyCountryIconImage.Sprite = creator.Data?.Icon;
        _battle = battle;
        Bind();
    }

    private void Bind()
    {
        // Runs from both Awake and SetBattle; the flag keeps a second listener from flying the
        // camera twice.
        if (_bound || button is null) return;
        button.OnClick.AddListener(() =>
        {
            if (CameraSwipe.Instance is { } camera && _battle.IsAlive()) camera.FlyTo(_battle!.Transform.Position);
        });
        _bound = true;
    }
}
