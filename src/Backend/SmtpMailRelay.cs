using System.Net;
using System.Net.Mail;

namespace Flaglings.Backend;

/// <summary>A mail relay reached over SMTP; the account and password are settings, never logged.</summary>
public sealed class SmtpMailRelay(string host, int port, string from, string? userName = null, string? password = null, bool useTls = true)
    : IMailRelay
{
    /// <summary>
    /// The relay the settings name ("Mail:Host", "Mail:Port" (587), "Mail:From", "Mail:User", "Mail:Password",
    /// "Mail:Tls" (true)), or null when no host is set. A host without a sender or with a bad port is refused.
    /// </summary>
    public static SmtpMailRelay? FromSettings(Func<string, string?> setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        var host = setting("Mail:Host");
        if (string.IsNullOrWhiteSpace(host))
            return null;
        var from = setting("Mail:From");
        if (string.IsNullOrWhiteSpace(from) || !MailAddress.TryCreate(from, out _))
            throw new ArgumentException("Mail:From must be the sender's e-mail address when Mail:Host is set.");
        var port = 587;
        if (setting("Mail:Port") is { Length: > 0 } text && (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535))
            throw new ArgumentException("Mail:Port must be a port number.");
        var tls = !string.Equals(setting("Mail:Tls"), "false", StringComparison.OrdinalIgnoreCase);
        return new SmtpMailRelay(host.Trim(), port, from, setting("Mail:User"), setting("Mail:Password"), tls);
    }

    /// <summary>Where mails go, for a log: the host and port, nothing of the account.</summary>
    public string Description => $"{host}:{port}{(useTls ? " (TLS)" : "")}";

    public async Task SendAsync(string to, string subject, string body, CancellationToken ct)
    {
        using var client = new SmtpClient(host, port) { EnableSsl = useTls };
        if (!string.IsNullOrEmpty(userName))
            client.Credentials = new NetworkCredential(userName, password);
        using var message = new MailMessage(from, to, subject, body);
        await client.SendMailAsync(message, ct).ConfigureAwait(false);
    }
}
