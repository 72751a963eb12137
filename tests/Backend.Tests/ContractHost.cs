using System.Collections.Concurrent;
using Microsoft.Extensions.Time.Testing;

namespace Flaglings.Backend.Tests;

/// <summary>
/// What a host under test gives the server: a clock the cases move, a mail relay that keeps what it is sent,
/// the test-only functions and the test sign-in provider, and a captured log. Transport tests build their own
/// server from <see cref="Options"/> so the same cases run over every transport.
/// </summary>
public sealed class ContractHost
{
    public static readonly DateTimeOffset Start = new(2026, 12, 28, 12, 0, 0, TimeSpan.Zero);

    public FakeTimeProvider Clock { get; } = new(Start);

    public CapturingMailRelay Mail { get; } = new();

    public ConcurrentQueue<string> Log { get; } = new();

    public BackendServerOptions Options(string store) => new()
    {
        Store = store,
        Clock = Clock,
        MailRelay = Mail,
        Log = Log.Enqueue,
        ExtraFunctions = TestUnitFunctions.WithShared(),
        TestSignInProviders = new HashSet<string> { "Facebook" },
    };
}

public sealed class CapturingMailRelay : IMailRelay
{
    public ConcurrentQueue<(string To, string Subject, string Body)> Sent { get; } = new();

    public bool Fail { get; set; }

    public Task SendAsync(string to, string subject, string body, CancellationToken ct)
    {
        if (Fail)
            throw new InvalidOperationException("relay down");
        Sent.Enqueue((to, subject, body));
        return Task.CompletedTask;
    }
}
