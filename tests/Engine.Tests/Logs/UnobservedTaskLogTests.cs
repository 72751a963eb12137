/*
 * Drops a failed task, forces garbage collection until its finalizer has reported it, and checks
 * that UnobservedTaskLog turned this into one Error line with the exception.
 */
using System.Runtime.CompilerServices;
using Flaglings.Engine.Logging;

namespace Flaglings.Engine.Tests.Logs;

public sealed class UnobservedTaskLogTests
{
    [Fact]
    public void A_failed_task_nothing_awaited_is_logged_when_it_is_collected()
    {
        using var log = CapturingLogSink.Attach();
        using (UnobservedTaskLog.Attach())
        {
            DropAFailedTask();
            for (var i = 0; i < 3 && !log.Contains("lost failure"); i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
        }

        var line = Assert.Single(log.Lines, l => l.Text.Contains("lost failure"));
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("nothing awaited it", line.Text);
        Assert.IsType<InvalidOperationException>(line.Exception);
    }

    /// <summary>
    /// Not inlined, so that no local of the calling test can keep the task reachable and stop it
    /// from being collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropAFailedTask() => _ = Task.FromException(new InvalidOperationException("lost failure"));
}
