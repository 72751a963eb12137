using System.Net;
using System.Net.Mail;

namespace Flaglings.Backend;

/// <summary>A mail relay reached over SMTP; the account and password are settings, never logged.</summary>
public sealed class SmtpMailRelay(string host, int port, string from, string? userName = null, string? password = null, bool useTls = true)
    : IMailRelay
{
    public async Task SendAsync(string to, string subject, string body, CancellationToken ct)
    {
        using var client = new SmtpClient(host, port) { EnableSsl = useTls };
        if (!string.IsNullOrEmpty(userName))
            client.Credentials = new NetworkCredential(userName, password);
        using var message = new MailMessage(from, to, subject, body);
        await client.SendMailAsync(message, ct).ConfigureAwait(false);
    }
}
