namespace Quorv.Movement;

/// <summary>Stops and resumes camera input of the campaign cameras.</summary>
public static class CameraLocker
{
    /// <summary>Cameras come with the campaign; until then none is registered.</summary>
    public static void ResetStatics()
    {
    }
}
