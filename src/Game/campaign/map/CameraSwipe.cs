using System.Numerics;
using Flaglings.Engine;

namespace Quorv.Movement;

/// <summary>The map camera's mover. This form holds where the view is centred and moves it there at once.</summary>
public partial class CameraSwipe : Component
{
    private static CameraSwipe? _instance;

    public static CameraSwipe? Instance => _instance.OrNull();

    public static void ResetStatics() => _instance = null;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void SetInstance() => _instance = this;

    public Vector3 GetPosition() => Transform.Position;

    /// <summary>Centres the view on (x, y); the camera keeps its own depth.</summary>
    public void FlyTo(float x, float y, float z) => Transform.Position = new Vector3(x, y, -10f);
}
