namespace Quorv.Dungeon;

/// <summary>Lets the loading screen wait until the Expedition scene has drawn its ladder.</summary>
public static class DungeonSceneLoadCoordinator
{
    private static TaskCompletionSource? _pending;

    /// <summary>Called just before any load of the Expedition scene; a waiter of an earlier load is released.</summary>
    public static void PrepareNextLoad()
    {
        _pending?.TrySetResult();
        _pending = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public static Task WaitForReadyAsync() => _pending?.Task ?? Task.CompletedTask;

    public static void MarkReady() => _pending?.TrySetResult();

    /// <summary>The scene failed or went away before it was ready; the waiter simply goes on.</summary>
    public static void CancelPendingLoad() => _pending?.TrySetResult();

    public static void ResetStatics() => _pending = null;
}
