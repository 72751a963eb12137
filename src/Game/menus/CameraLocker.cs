namespace Quorv.Movement;

/// <summary>Stops and resumes camera input of the campaign cameras.</summary>
public static class CameraLocker
{
    /// <summary>True while camera input is stopped; the cameras that read it come with the campaign.</summary>
    public static bool IsLocked { get; private set; }

    public static void Lock() => IsLocked = true;

    public static void Unlock() => IsLocked = false;

    public static void ResetStatics() => IsLocked = false;
}
