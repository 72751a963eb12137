using Flaglings.Engine;
using Quorv.Entities;

namespace Quorv.World;

/// <summary>
/// The Napoleonic wars, in the older style: the army marches right in the game's scaled time while citizens cheer,
/// and everyone stops once the army is within a unit of its target.
/// </summary>
public class NapoleonicWarsEventCinematicController : Component
{
    public Transform? armyMoveTransform;
    public UnitGraphics[] unitGraphicsMovementInfantry = [];
    public UnitGraphics[] unitGraphicsMovementMounted = [];
    public UnitGraphics[] unitGraphicsMovementCannon = [];
    public UnitGraphics[] unitGraphicsHappyJumpingCitizens = [];
    public float armyMoveSpeed = 3f;
    public Transform? armyTargetPoint;

    /// <summary>Whether the army has reached its target and everyone stands.</summary>
    public bool Arrived { get; private set; }

    protected override void Start()
    {
        foreach (var foot in unitGraphicsMovementInfantry) foot.Moving = true;
        foreach (var rider in unitGraphicsMovementMounted)
        {
            rider.HaveMount = true;
            rider.Moving = true;
        }

        foreach (var cannon in unitGraphicsMovementCannon)
        {
            cannon.IsCannon = true;
            cannon.Moving = true;
        }

        foreach (var citizen in unitGraphicsHappyJumpingCitizens) citizen.PlayHappyJumpAnimation(true);
    }

    protected override void Update()
    {
        if (armyMoveTransform is null || armyTargetPoint is null) return;
        if (MathF.Abs(armyMoveTransform.Position.X - armyTargetPoint.Position.X) >= 1f)
        {
            var p = armyMoveTransform.Position;
            armyMoveTransform.Position = p with { X = p.X + armyMoveSpeed * Time.DeltaTime };
            return;
        }

        Arrived = true;
        foreach (var foot in unitGraphicsMovementInfantry) foot.Moving = false;
        foreach (var rider in unitGraphicsMovementMounted) rider.Moving = false;
        foreach (var cannon in unitGraphicsMovementCannon) cannon.Moving = false;
        foreach (var citizen in unitGraphicsHappyJumpingCitizens) citizen.PlayHappyJumpAnimation(false);
    }
}
