/*
 * Checks how errors become telemetry: what is sent, what is held back and how a stack trace is
 * shortened. The first test drives PlayFabAnalyticsService against a BackendTestSession and reads
 * the recorded requests back through Sent. The second fills the static queue in CriticalError
 * before any analytics service is registered, then raises the login event and watches a recording
 * fake receive the queue. The third calls the trimming and hashing helpers directly, without a
 * session.
 */
using System.Text.Json;
using Flaglings.Backend.Client;
using Flaglings.Engine.Logging;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;

namespace Flaglings.Game.Tests.Backend;

/// <summary>Error reports: each distinct error once, at most 20, only while error tracking is on; reports made signed out wait for the sign-in.</summary>
public sealed class ErrorReportTests : IDisposable
{
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    public void Dispose()
    {
        // The report queue is static, so reports left by one test would otherwise count towards
        // the ten kept in the next.
        CriticalError.ResetStatics();
        _log.Dispose();
    }

    /// <summary>
    /// Takes the first event of each recorded telemetry write, so a count of the result is a count
    /// of requests. Clone detaches the element from its JsonDocument, and ToList parses each body
    /// once.
    /// </summary>
    private static List<JsonElement> Sent(BackendTestSession session) =>
        session.Operations.Where(o => o.Operation == BackendOperations.WriteTelemetryEvents)
            .Select(o => JsonDocument.Parse(o.Body).RootElement.GetProperty("Events")[0].Clone()).ToList();

    [Fact]
    public void EachDistinctErrorIsSentOnceUpToTwentyAndNothingWhileTrackingIsOff()
    {
        using var session = new BackendTestSession();
        var off = new PlayFabAnalyticsService();
        off.Initialize(new PlayFabConfig { enableErrorTracking = false });
        off.TrackError("Error", "boom", "");
        // The hash covers type, message and stack trace joined by bars. False here shows that the
        // call made with tracking off did not mark this error as already seen.
        Assert.False(off.ShouldThrottleError(PlayFabAnalyticsService.ShortHash("Error|boom|")));

        var analytics = new PlayFabAnalyticsService();
        analytics.Initialize(new PlayFabConfig());
        analytics.TrackError("   ", "boom", "at X");
        analytics.TrackError("   ", "boom", "at X");
        // With the blank-typed error this makes 26 distinct errors against a limit of 20. The
        // repeats of the blank one and of e3 must add nothing.
        for (var i = 0; i < 25; i++) analytics.TrackError("Error", "e" + i, "");
        analytics.TrackError("Error", "e3", "");

        var sent = Sent(session);
        Assert.Equal(20, sent.Count);
        var first = sent[0];
        Assert.Equal(("custom", "error_occurred"), (first.GetProperty("EventNamespace").GetString(), first.GetProperty("Name").GetString()));
        var payload = first.GetProperty("Payload");
        Assert.Equal("Unknown", payload.GetProperty("error_type").GetString());
        // The blank type is reported as Unknown, yet the hash is taken from the raw three spaces.
        // Hashing the replaced name would give another value and fail here.
        Assert.Equal(PlayFabAnalyticsService.ShortHash("   |boom|at X"), payload.GetProperty("error_hash").GetString());
        Assert.False(payload.TryGetProperty("message", out _));
        Assert.DoesNotContain(sent, e => e.GetRawText().Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void ReportsMadeSignedOutWaitForTheSignInAndOnlyTheFirstTenAreKept()
    {
        for (var i = 0; i < 12; i++) CriticalError.Track(ErrorCategory.DataSync, "failure " + i, "ctx");
        Assert.Equal(10, CriticalError.QueuedReports.Count);

        var tracked = new List<string>();
        using var session = new BackendTestSession();
        PlayFabServiceManager.RegisterService<IPlayFabAnalyticsService>(new RecordingAnalytics(tracked));
        // The login event is what empties the queue, so the recording service has to be registered
        // before it is raised.
        GamePlayFabManager.RaiseLoginSuccess();

        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"DataSync failure {i} ctx"), tracked);
        Assert.Empty(CriticalError.QueuedReports);
    }

    private sealed class RecordingAnalytics(List<string> tracked) : IPlayFabAnalyticsService, IPlayFabService
    {
        public bool IsInitialized => true;
        public void Initialize(PlayFabConfig config) { }
        public void Shutdown() { }
        public void TrackEvent(string eventName, object? eventData, string? throttleKey) { }
        /// <summary>
        /// Joins the three arguments into one string, so a single list comparison checks their
        /// values, their positions and the order of the calls.
        /// </summary>
        public void TrackError(string errorType, string errorMessage, string stackTrace) => tracked.Add($"{errorType} {errorMessage} {stackTrace}");
        public void SetUserProperty(string propertyName, object? value) { }
        public void FlushEvents() { }
    }

    [Fact]
    public void AStackTraceIsCutToFiveLinesWithTheHashOfTheWhole()
    {
        var trace = string.Join("\r\n", Enumerable.Range(1, 7).Select(i => "at line " + i));
        // Seven lines joined with CRLF come out as five lines ending in a bare LF, followed by the
        // hash of the untrimmed text with its CRLFs. Two traces that differ only after line five
        // therefore still get different hashes.
        Assert.Equal(string.Concat(Enumerable.Range(1, 5).Select(i => $"at line {i}\n")) + "[hash=" + PlayFabAnalyticsService.ShortHash(trace) + "]", AnalyticsRouter.TrimStackTrace(trace));
        Assert.Equal("", AnalyticsRouter.TrimStackTrace(null));
        Assert.Equal("0", PlayFabAnalyticsService.ShortHash(""));
        // These are the first eight hex digits of the SHA-256 of "abc". Empty text is a special
        // case that gives "0" and not the start of a digest.
        Assert.Equal("ba7816bf", PlayFabAnalyticsService.ShortHash("abc"));
    }
}
