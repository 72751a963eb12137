using System.Globalization;
using Flaglings.Engine;

namespace Quorv.PlayFab.Services;

/// <summary>
/// When the display name last changed and when it may change next, as the server last said (after a sign-in's
/// sync and after every change reply). Held for the run only; a sign-out forgets it.
/// </summary>
public static class DisplayNameCooldownState
{
    public static DateTime? NextChangeAtUtc { get; private set; }

    public static DateTime? LastChangedAtUtc { get; private set; }

    public static bool IsOnCooldown => NextChangeAtUtc is { } next && EngineClock.UtcNow < next;

    /// <summary>Replaces both times; a missing or unreadable time clears its value, so a reply without a next time ends the cooldown.</summary>
    public static void ApplyFromServer(string? lastChangedAtIso, string? nextChangeAtIso)
    {
        LastChangedAtUtc = ParseIso(lastChangedAtIso);
        NextChangeAtUtc = ParseIso(nextChangeAtIso);
    }

    public static void Clear()
    {
        LastChangedAtUtc = null;
        NextChangeAtUtc = null;
    }

    /// <summary>A date and time with its offset, or taken as UTC without one; the result in UTC, or none.</summary>
    public static DateTime? ParseIso(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        return DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var parsed)
            ? parsed.UtcDateTime
            : null;
    }
}
