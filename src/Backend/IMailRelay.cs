namespace Flaglings.Backend;

/// <summary>Sends one plain-text mail. The SMTP relay is the shipped one; tests capture mails instead.</summary>
public interface IMailRelay
{
    Task SendAsync(string to, string subject, string body, CancellationToken ct);
}
