using Flaglings.Engine;

namespace Quorv.World;

/// <summary>Sways its object about z between two angles on a sine of the game's scaled time.</summary>
public class FlagWaveAnimationCinematic : Component
{
    public float wavingSpeed;
    public float minRotation;
    public float maxRotation;

    protected override void Update()
    {
        var t = Math.Clamp((MathF.Sin(Time.Elapsed * wavingSpeed) + 1f) / 2f, 0f, 1f);
        var angles = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = angles with { Z = minRotation + (maxRotation - minRotation) * t };
    }
}
