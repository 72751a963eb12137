namespace Quorv.World.Recording;

/// <summary>What a recorder's runner tells the recording driver about its session.</summary>
public interface IRecordingSession
{
    int CurrentFrame { get; }
    int TotalFrames { get; }
    bool IsRunning { get; }
    bool IsCompleted { get; }
    bool HasFailed { get; }
    string FailureReason { get; }
}
