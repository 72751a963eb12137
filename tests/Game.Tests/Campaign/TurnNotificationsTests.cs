/*
 * Checks which notifications TurnNotificationsManager keeps when ValidateAll compares them with
 * how the two countries stand now. Each test brings the countries into a standing, adds a
 * notification and validates. The result is read twice, from the remaining count and from the log
 * line written for a removed entry.
 */
using Flaglings.Engine.Logging;
using Quorv.Managers;

namespace Flaglings.Game.Tests.Campaign;

/// <summary>Which of the turn's notifications still hold when the summary is about to be shown.</summary>
public sealed class TurnNotificationsTests : IDisposable
{
    private readonly TestCampaign _c = new("Player Rome Gaul");
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly TurnNotificationsManager _notices;

    public TurnNotificationsTests()
    {
        _c.Map("p1-r1 r1-g1").Owns("Player", "p1").Owns("Rome", "r1").Owns("Gaul", "g1").DiplomacyScene();
        _notices = _c.Notifications!;
    }

    public void Dispose()
    {
        _log.Dispose();
        _c.Dispose();
    }

    [Theory]
    [InlineData(NotificationType.Alliance, "ally", true)]
    [InlineData(NotificationType.Alliance, "neutral", false)]
    [InlineData(NotificationType.WarDeclaration, "war", true)]
    [InlineData(NotificationType.Attack, "neutral", false)]
    [InlineData(NotificationType.Peace, "neutral", true)]
    [InlineData(NotificationType.BreakAlliance, "ally", false)]
    [InlineData(NotificationType.Puppet, "puppet", true)]
    [InlineData(NotificationType.Puppet, "released", false)]
    [InlineData((NotificationType)9, "war", false)]
    public void ANotificationHoldsWhileTheTwoStandAsItSays(NotificationType type, string standing, bool valid)
    {
        // "neutral" matches no case and leaves the countries as the campaign set them up.
        switch (standing)
        {
            case "ally": _c.Ally("Rome", "Player"); break;
            case "war": _c.War("Rome", "Player"); break;
            case "puppet": _c.Puppet("Player", "Rome"); break;
            case "released":
                // Makes the puppet and releases it again, so the notification tells of something
                // that was true once but no longer is.
                _c.Puppet("Player", "Rome");
                _c["Player"].Diplomacy.RemovePuppet(_c["Rome"]);
                break;
        }

        _notices.AddNotification(_c["Rome"].Data, _c["Player"].Data, type);
        _notices.ValidateAll();

        Assert.Equal(valid, _notices.NotificationCount == 1);
        // The log line must appear exactly when the notification was dropped, so a silent removal
        // fails as well.
        Assert.Equal(!valid, _log.Lines.Any(l => l.Text == $"Removed invalid notification: Rome -> Player ({type})"));
    }

    [Fact]
    public void ACountryGoneFromTheMapDropsItsNotificationsAndAnEmptyListLogsNothing()
    {
        // Validated while the list is still empty, before anything else can write to the log.
        _notices.ValidateAll();
        Assert.Empty(_log.Lines);

        // The war makes the notification valid, so only Gaul's removal can be the reason it is
        // dropped.
        _c.War("Gaul", "Player");
        _notices.AddNotification(_c["Gaul"].Data, _c["Player"].Data, NotificationType.WarDeclaration);
        _c.Registry.RemoveCountry(_c["Gaul"]);
        _notices.ValidateAll();

        Assert.Equal(0, _notices.NotificationCount);
        Assert.Contains(_log.Lines, l => l.Text == "Removed invalid notification: Gaul -> Player (WarDeclaration)");
    }
}
