namespace Flaglings.Engine.Json;

/// <summary>Compiles the dialect's fast accessors away from the thread that asked for them.</summary>
internal static class Compiling
{
    private static int _pending;

    /// <summary>How many compiles are queued or running.</summary>
    public static int Pending => Volatile.Read(ref _pending);

    /// <summary>Runs the compile on a pool thread; one that fails leaves the reflected accessor in use, which is only slower.</summary>
    public static void Run(Action compile)
    {
        Interlocked.Increment(ref _pending);
        ThreadPool.UnsafeQueueUserWorkItem(static c =>
        {
            try
            {
                c();
            }
            catch (Exception e)
            {
                Logging.Log.Warning($"[JsonDialect] An accessor could not be compiled; reflection goes on serving it: {e.Message}");
            }
            finally
            {
                Interlocked.Decrement(ref _pending);
            }
        }, compile, preferLocal: false);
    }
}
