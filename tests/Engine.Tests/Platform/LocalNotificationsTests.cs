/*
 * Checks that scheduled notifications are kept in a file, replaced by id, cancelled and read back
 * in order of firing. A second FileLocalNotifications on the same temporary folder plays the part
 * of a restarted game, as the two objects share nothing but the file. Damaged files must lead to
 * an empty list and a warning, not an exception.
 */
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;

namespace Flaglings.Engine.Tests.Platform;

public sealed class LocalNotificationsTests
{
    private static readonly DateTime Monday = new(2026, 3, 9, 10, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void ScheduleSurvivesARestartEarliestFirst()
    {
        using var folder = new TempFolder();
        using var log = CapturingLogSink.Attach();
        var first = new FileLocalNotifications(folder.Path);
        first.Schedule(new LocalNotification("comeback", "Flaglings", "We miss you", Monday.AddDays(7)));
        first.Schedule(new LocalNotification("daily_d2", "Flaglings", "Day 3 of your streak", Monday.AddDays(2)));
        first.Schedule(new LocalNotification("weekly", "Flaglings", "A new challenge", Monday.AddDays(1)));
        // The same id as before, so this replaces the earlier entry. With "weekly" cancelled, two
        // of the four calls remain, at three and seven days, though the seven-day one was
        // scheduled first.
        first.Schedule(new LocalNotification("daily_d2", "Flaglings", "Day 4 of your streak", Monday.AddDays(3)));
        first.Cancel("weekly");

        var reread = new FileLocalNotifications(folder.Path).Scheduled;

        Assert.Equal(
            [
                new LocalNotification("daily_d2", "Flaglings", "Day 4 of your streak", Monday.AddDays(3)),
                new LocalNotification("comeback", "Flaglings", "We miss you", Monday.AddDays(7)),
            ],
            reread);
        // Comparing DateTime values ignores their Kind, so the equality above would pass even if
        // UTC had been lost on the way through the file.
        Assert.All(reread, n => Assert.Equal(DateTimeKind.Utc, n.FireTimeUtc.Kind));
        Assert.True(log.Contains("[Notifications] Scheduled 'weekly'"));
        Assert.True(log.Contains("[Notifications] Cancelled 'weekly'"));
    }

    [Fact]
    public void CancelAllEmptiesTheFile()
    {
        using var folder = new TempFolder();
        var notifications = new FileLocalNotifications(folder.Path);
        notifications.Schedule(new LocalNotification("a", "t", "b", Monday));
        notifications.CancelAll();

        Assert.Empty(new FileLocalNotifications(folder.Path).Scheduled);
    }

    /// <summary>
    /// The first text is broken JSON; the second is valid JSON, but a lone object that the store
    /// doesn't accept.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"Id\":\"a\"}")]
    public void UnreadableFileStartsEmptyWithAWarning(string text)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(FileLocalNotifications.FileName), text);
        using var log = CapturingLogSink.Attach();

        Assert.Empty(new FileLocalNotifications(folder.Path).Scheduled);
        Assert.True(log.Contains("[Notifications] Could not read", LogLevel.Warning));
    }
}
