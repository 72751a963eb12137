using System.Numerics;
using Flaglings.Engine;
using Quorv.Utils;

namespace Quorv.Cinematics;

/// <summary>The path a wandering Flagling follows: the points of the scene's path, or the path's own place without any.</summary>
public class WalkPath : SingletonBehaviour<WalkPath>
{
    public List<Vector3> points = [];

    public Vector3 GetPoint() => points.Count > 0 ? points[UtilsClass.RandValue(0, points.Count)] : Transform.Position;
}

/// <summary>Makes a Flagling wander along the walk path; the wandering itself comes with the cinematics.</summary>
public class FlaglingWalking : Component
{
}

/// <summary>A tappable secret Flagling; <see cref="data"/> is the country it stands for.</summary>
public class FlaglingSecret : Component
{
    public Quorv.Data.CountryData? data;
}
