using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Flaglings.Backend.Server;

/// <summary>
/// The hosted server's limits on what one client address or account may ask of it. A refusal answers 429 with
/// code 1380, which the game sends again later, and a Retry-After. Loopback callers (a developer's own machine,
/// a benchmark) get <see cref="LoopbackFactor"/> times every per-address rate. Every value can be set under
/// "Limits:" in the host's configuration.
/// </summary>
public sealed record HostLimits
{
    /// <summary>Sign-ins, registrations, recovery mails and password resets per address: a bucket of this many, refilled per minute.</summary>
    public int SignInsPerMinute { get; init; } = 30;

    /// <summary>Accounts made per address: a bucket of this many, refilled per hour.</summary>
    public int CreationsPerHour { get; init; } = 20;

    /// <summary>Every other call per address: a bucket of <see cref="CallBurstPerAddress"/>, refilled this many a second.</summary>
    public int CallsPerSecondPerAddress { get; init; } = 200;

    public int CallBurstPerAddress { get; init; } = 2000;

    /// <summary>Calls per session ticket: a bucket of <see cref="CallBurstPerAccount"/>, refilled this many a second.</summary>
    public int CallsPerSecondPerAccount { get; init; } = 50;

    public int CallBurstPerAccount { get; init; } = 1000;

    /// <summary>Wrong passwords for one account before each further one doubles a back-off from <see cref="FirstBackOff"/>.</summary>
    public int WrongPasswordsPerAccount { get; init; } = 5;

    /// <summary>Wrong passwords from one address (any accounts) before the back-off starts for the address.</summary>
    public int WrongPasswordsPerAddress { get; init; } = 20;

    public TimeSpan FirstBackOff { get; init; } = TimeSpan.FromSeconds(30);

    public TimeSpan LongestBackOff { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>Wrong passwords older than this are forgotten.</summary>
    public TimeSpan FailureMemory { get; init; } = TimeSpan.FromMinutes(15);

    public int LoopbackFactor { get; init; } = 10;

    /// <summary>
    /// Sign-ins over the address's rate wait their turn, up to this many (each of the address's buckets), before
    /// further ones are refused: a client guessing passwords as fast as it can is slowed to the rate instead of
    /// being answered thousands of refusals a second.
    /// </summary>
    public int SignInQueue { get; init; } = 64;

    /// <summary>How often the buckets refill (a minute for sign-ins, an hour for creations, a second for calls); tests stretch them.</summary>
    public TimeSpan SignInRefill { get; init; } = TimeSpan.FromMinutes(1);

    public TimeSpan CreationRefill { get; init; } = TimeSpan.FromHours(1);

    public TimeSpan CallRefill { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Off: no rate or back-off at all (a benchmark's comparison run).</summary>
    public bool Enabled { get; init; } = true;

    /// <summary>The clock of the back-off and of the creations an address has left; the other rate buckets run on the framework's own timer.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    public static HostLimits FromConfiguration(IConfiguration configuration, TimeProvider clock)
    {
        var section = configuration.GetSection("Limits");
        int Int(string name, int fallback) => section[name] is { Length: > 0 } text
            ? int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= 1
                ? value
                : throw new ArgumentException($"Limits:{name} must be a whole number of at least 1.")
            : fallback;
        var defaults = new HostLimits();
        return new HostLimits
        {
            SignInsPerMinute = Int(nameof(SignInsPerMinute), defaults.SignInsPerMinute),
            CreationsPerHour = Int(nameof(CreationsPerHour), defaults.CreationsPerHour),
            CallsPerSecondPerAddress = Int(nameof(CallsPerSecondPerAddress), defaults.CallsPerSecondPerAddress),
            CallBurstPerAddress = Int(nameof(CallBurstPerAddress), defaults.CallBurstPerAddress),
            CallsPerSecondPerAccount = Int(nameof(CallsPerSecondPerAccount), defaults.CallsPerSecondPerAccount),
            CallBurstPerAccount = Int(nameof(CallBurstPerAccount), defaults.CallBurstPerAccount),
            WrongPasswordsPerAccount = Int(nameof(WrongPasswordsPerAccount), defaults.WrongPasswordsPerAccount),
            WrongPasswordsPerAddress = Int(nameof(WrongPasswordsPerAddress), defaults.WrongPasswordsPerAddress),
            LoopbackFactor = Int(nameof(LoopbackFactor), defaults.LoopbackFactor),
            SignInQueue = Int(nameof(SignInQueue), defaults.SignInQueue),
            Enabled = !string.Equals(section[nameof(Enabled)], "false", StringComparison.OrdinalIgnoreCase),
            Clock = clock,
        };
    }
}

/// <summary>The rate buckets of <see cref="HostLimits"/> as ASP.NET Core's rate limiter, and the refusal they answer.</summary>
internal static class RateLimits
{
    public const string SignInPolicy = "sign-in";
    public const string CallPolicy = "calls";

    /// <summary>The operations a caller without a session can send: sign-ins and what comes before one.</summary>
    public static bool IsSignIn(string operation) =>
        operation.StartsWith("LoginWith", StringComparison.Ordinal) || operation is "RegisterPlayFabUser" or "SendAccountRecoveryEmail" or "ResetPassword";

    public static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    public static bool IsLoopback(HttpContext context) => context.Connection.RemoteIpAddress is not { } address || IPAddress.IsLoopback(address);

    public static void AddTo(IServiceCollection services, HostLimits limits)
    {
        services.AddRateLimiter(options =>
        {
            options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            options.OnRejected = (rejected, ct) =>
            {
                var seconds = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)) : 1;
                return new ValueTask(Refuse(rejected.HttpContext, seconds, "Too many calls; try again later."));
            };
            options.AddPolicy(SignInPolicy, context => Bucket(context, "sign-in", limits.SignInsPerMinute, limits.SignInsPerMinute, limits.SignInRefill, limits, limits.SignInQueue));
            options.AddPolicy(CallPolicy, context =>
            {
                var operation = context.Request.RouteValues["operation"] as string ?? "";
                return IsSignIn(operation)
                    ? Bucket(context, "sign-in", limits.SignInsPerMinute, limits.SignInsPerMinute, limits.SignInRefill, limits, limits.SignInQueue)
                    : Bucket(context, "calls", limits.CallBurstPerAddress, limits.CallsPerSecondPerAddress, limits.CallRefill, limits);
            });
            // Per account: the ticket names the session, and with it the account.
            options.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
            {
                var ticket = context.Request.Headers[BackendHost.TicketHeader].ToString();
                if (!limits.Enabled || ticket.Length == 0)
                    return RateLimitPartition.GetNoLimiter("");
                return RateLimitPartition.GetTokenBucketLimiter(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(ticket))), _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = limits.CallBurstPerAccount,
                    TokensPerPeriod = limits.CallsPerSecondPerAccount,
                    ReplenishmentPeriod = limits.CallRefill,
                    QueueLimit = 0,
                    AutoReplenishment = true,
                });
            });
        });
    }

    private static RateLimitPartition<string> Bucket(HttpContext context, string kind, int burst, int perPeriod, TimeSpan period, HostLimits limits, int queue = 0)
    {
        if (!limits.Enabled)
            return RateLimitPartition.GetNoLimiter(kind);
        var factor = IsLoopback(context) ? limits.LoopbackFactor : 1;
        return RateLimitPartition.GetTokenBucketLimiter(kind + ":" + Address(context), _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = burst * factor,
            TokensPerPeriod = perPeriod * factor,
            ReplenishmentPeriod = period,
            QueueLimit = queue,
            QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
            AutoReplenishment = true,
        });
    }

    /// <summary>The refusal the game retries: 429, code 1380 and when to try again.</summary>
    public static Task Refuse(HttpContext context, int retryAfterSeconds, string message)
    {
        context.Response.Headers.RetryAfter = retryAfterSeconds.ToString(CultureInfo.InvariantCulture);
        var body = JsonSerializer.SerializeToUtf8Bytes(new
        {
            code = 429, status = "TooManyRequests", error = "APIClientRequestRateLimitExceeded", errorCode = 1380, errorMessage = message,
        });
        context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
        context.Response.ContentType = "application/json";
        context.Response.ContentLength = body.Length;
        return context.Response.Body.WriteAsync(body, context.RequestAborted).AsTask();
    }
}

/// <summary>
/// The back-off after wrong passwords, per account (its e-mail address) and per client address: past the allowed
/// number each wrong password doubles the wait, and while it runs every e-mail sign-in of that account or address
/// is refused before its password is checked, so the right password learns when to try again and nothing else.
/// Account creations per address are counted here too.
/// </summary>
internal sealed class SignInGuard(HostLimits limits)
{
    private const int PruneAbove = 10_000;

    private readonly ConcurrentDictionary<string, Failures> _failures = new(StringComparer.Ordinal);
    // Counted here on the host's clock rather than in a framework token bucket: that one refills on the wall clock
    // a sliver at a time, so its check for "any left" passed while the count after the creation found no whole
    // token to take, and the creation went uncounted.
    private readonly Dictionary<string, Creations> _creations = new(StringComparer.Ordinal);

    private sealed class Creations(int left, long sinceMs)
    {
        public int Left = left;
        public long SinceMs = sinceMs;
    }

    private sealed record Failures(int Count, long LastMs, long LockedUntilMs);

    private long NowMs => limits.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Seconds until an e-mail sign-in for the account from the address may be tried, or 0 when it may now.</summary>
    public int WaitSeconds(string address, string? email)
    {
        if (!limits.Enabled)
            return 0;
        var now = NowMs;
        var until = Math.Max(LockedUntil("address:" + address), email is null ? 0 : LockedUntil("account:" + email));
        return until > now ? (int)Math.Ceiling((until - now) / 1000.0) : 0;
    }

    private long LockedUntil(string key) => _failures.TryGetValue(key, out var entry) ? entry.LockedUntilMs : 0;

    public void WrongPassword(string address, string? email)
    {
        if (!limits.Enabled)
            return;
        Count("address:" + address, limits.WrongPasswordsPerAddress);
        if (email != null)
            Count("account:" + email, limits.WrongPasswordsPerAccount);
        if (_failures.Count > PruneAbove)
        {
            var forgotten = NowMs - (long)(limits.FailureMemory + limits.LongestBackOff).TotalMilliseconds;
            foreach (var (key, entry) in _failures)
                if (entry.LastMs < forgotten)
                    _failures.TryRemove(key, out _);
        }
    }

    public void SignedIn(string? email)
    {
        if (email != null)
            _failures.TryRemove("account:" + email, out _);
    }

    private void Count(string key, int allowed)
    {
        var now = NowMs;
        _failures.AddOrUpdate(key, _ => Next(null), (_, entry) => Next(entry));

        Failures Next(Failures? entry)
        {
            var count = entry is null || now - entry.LastMs > limits.FailureMemory.TotalMilliseconds ? 1 : entry.Count + 1;
            if (count < allowed)
                return new Failures(count, now, 0);
            var doubling = Math.Min(20, count - allowed);
            var wait = Math.Min(limits.LongestBackOff.TotalMilliseconds, limits.FirstBackOff.TotalMilliseconds * (1L << doubling));
            return new Failures(count, now, now + (long)wait);
        }
    }

    /// <summary>
    /// Takes one of the address's creations for a call that may make an account, or says none is left. It is taken
    /// before the call runs, so calls sent at once cannot all pass one check; <see cref="NotCreated"/> gives it back.
    /// </summary>
    public bool TryTakeCreation(HttpContext context)
    {
        if (!limits.Enabled)
            return true;
        var key = CreationKey(context);
        var now = NowMs;
        lock (_creations)
        {
            if (!_creations.TryGetValue(key, out var entry))
            {
                if (_creations.Count > PruneAbove)
                    foreach (var (old, stale) in _creations)
                        if (now - stale.SinceMs >= limits.CreationRefill.TotalMilliseconds)
                            _creations.Remove(old);
                _creations[key] = entry = new Creations(CreationLimit(key), now);
            }
            else if (now - entry.SinceMs >= limits.CreationRefill.TotalMilliseconds)
            {
                entry.Left = CreationLimit(key);
                entry.SinceMs = now;
            }
            if (entry.Left == 0)
                return false;
            entry.Left--;
            return true;
        }
    }

    /// <summary>The call a creation was taken for made no account.</summary>
    public void NotCreated(HttpContext context)
    {
        if (!limits.Enabled)
            return;
        var key = CreationKey(context);
        lock (_creations)
            if (_creations.TryGetValue(key, out var entry))
                entry.Left = Math.Min(CreationLimit(key), entry.Left + 1);
    }

    private int CreationLimit(string key) => limits.CreationsPerHour * (key.StartsWith("loopback:", StringComparison.Ordinal) ? limits.LoopbackFactor : 1);

    private static string CreationKey(HttpContext context) => (RateLimits.IsLoopback(context) ? "loopback:" : "address:") + RateLimits.Address(context);

    /// <summary>The e-mail address of a sign-in body, in lower case, or null.</summary>
    public static string? Email(string body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            return document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("Email", out var email)
                && email.ValueKind == JsonValueKind.String
                ? email.GetString()!.Trim().ToLowerInvariant()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Whether a sign-in body asks for an account to be made when none is found.</summary>
    public static bool AsksToCreate(string operation, string body)
    {
        if (operation == "RegisterPlayFabUser")
            return true;
        if (!operation.StartsWith("LoginWith", StringComparison.Ordinal) || operation == "LoginWithEmailAddress")
            return false;
        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return false;
            // Outside providers make an account unless told not to; device and custom ids only when asked.
            return document.RootElement.TryGetProperty("CreateAccount", out var create)
                ? create.ValueKind == JsonValueKind.True
                : operation is "LoginWithFacebook" or "LoginWithSteam" or "LoginWithApple" or "LoginWithGoogleAccount";
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
