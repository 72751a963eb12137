using Flaglings.Backend.Functions;

namespace Flaglings.Backend;

public sealed class BackendServerOptions
{
    /// <summary>"sqlite:PATH" or "postgres:CONNECTION STRING".</summary>
    public required string Store { get; init; }

    /// <summary>The folder holding Backend/ with the server's data files; by default the content folder beside the executable.</summary>
    public string ContentDirectory { get; init; } = DefaultContentDirectory();

    /// <summary>The one clock of the server: days, cooldowns and ticket expiry read it.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromHours(24);

    public int MaxBodyBytes { get; init; } = 256 * 1024;

    /// <summary>One line per event; never carries tickets, passwords or e-mail addresses.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>Functions a test or benchmark host adds; the shipped server registers none.</summary>
    public IReadOnlyDictionary<string, ICloudFunction>? ExtraFunctions { get; init; }

    /// <summary>Where account-recovery mails go out; without one, recovery mails are refused as not available.</summary>
    public IMailRelay? MailRelay { get; init; }

    /// <summary>The address of the page where a player enters a mailed reset code (the HTTP host serves it); named in the mail when set.</summary>
    public string? RecoveryPageUrl { get; init; }

    /// <summary>How long a recovery token can be used.</summary>
    public TimeSpan RecoveryTokenLifetime { get; init; } = TimeSpan.FromHours(1);

    /// <summary>
    /// Outside sign-in providers ("Facebook", "Steam", "Apple", "Google") that a test host lets through: the token
    /// the client sends is taken as the provider's user id. Without an entry a provider answers "not available".
    /// </summary>
    public IReadOnlySet<string>? TestSignInProviders { get; init; }

    /// <summary>
    /// How many password hashes run at once; the others wait their turn (up to <see cref="PasswordHashWait"/>, then
    /// the call is refused as over the rate), so a flood of guesses holds a few cores and never all of them.
    /// </summary>
    public int MaxConcurrentPasswordHashes { get; init; } = Math.Max(1, Environment.ProcessorCount / 4);

    public TimeSpan PasswordHashWait { get; init; } = TimeSpan.FromSeconds(5);

    public static string DefaultContentDirectory()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(Path.Combine(beside, "Backend")))
            return beside;
        // Hosts run from the build folder of a checkout (tests, the HTTP service) find the repository's content.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "Backend")))
                return candidate;
        }
        return beside;
    }
}
