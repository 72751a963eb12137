/*
 * Follows account recovery from the mail settings to a changed password, with real SMTP traffic to
 * a small server inside the test. The settings are passed as command-line arguments,
 * BackendHost.OpenAsync reads them, and FakeSmtpServer keeps the messages that the host then
 * sends. The test takes the reset code out of a kept message and spends it, once through the API
 * and once through the web page. Other tests check that unusable settings, or a mail password
 * among the arguments, stop the server before it starts.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Flaglings.Backend.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.TestHost;

namespace Flaglings.Backend.Tests.Host;

/// <summary>The HTTP host takes its mail relay from its settings, and recovery mails go out through it.</summary>
public sealed partial class MailRelayHostTests
{
    /// <summary>
    /// The group takes letters, digits, "_" and "-" and ends at the first other character, such as
    /// the line break after the code.
    /// </summary>
    [GeneratedRegex("Reset code: ([A-Za-z0-9_-]+)")]
    private static partial Regex ResetCode();

    [Fact]
    public async Task RecoveryMailsGoOutThroughTheRelayTheSettingsName()
    {
        // Started before the host is built, because its port is part of the host's settings.
        using var smtp = FakeSmtpServer.Start();
        var folder = Directory.CreateTempSubdirectory("flaglings-mail-");
        try
        {
            var builder = WebApplication.CreateSlimBuilder(["--Mail:Host=127.0.0.1", $"--Mail:Port={smtp.Port}", "--Mail:From=noreply@flaglings.test", "--Mail:Tls=false",
                "--Mail:ResetPageUrl=https://play.flaglings.test/reset-password"]);
            // Only the HTTP side stays in process; the mail goes over a real loopback socket.
            builder.WebHost.UseTestServer();
            await using var server = await BackendHost.OpenAsync(builder, "sqlite:" + Path.Combine(folder.FullName, "mail.db"));
            Assert.NotNull(server);
            await using var app = BackendHost.Build(builder, server);
            await app.StartAsync();
            var http = app.GetTestClient();
            // Sends no ticket, so the calls made through it must work for a player who is not
            // signed in. The body is declared as object, which makes the serializer use its
            // runtime type and so write the members of the anonymous objects.
            async Task<HttpStatusCode> Post(string route, object body) =>
                (await http.PostAsync(route, new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"))).StatusCode;

            const string email = "player@example.org";
            Assert.Equal(HttpStatusCode.OK, await Post("/Client/RegisterPlayFabUser", new { Email = email, Password = "first-pass", RequireBothUsernameAndEmail = false }));
            Assert.Equal(HttpStatusCode.OK, await Post("/Client/SendAccountRecoveryEmail", new { Email = email }));

            // Exactly one mail: registering has sent none, and the recovery mail has reached the
            // relay by the time its request is answered, so no waiting is needed.
            var mail = Assert.Single(smtp.Mails);
            // From and To hold the whole SMTP command line, hence the search for the address in
            // its angle brackets.
            Assert.Contains("<noreply@flaglings.test>", mail.From, StringComparison.Ordinal);
            Assert.Contains($"<{email}>", mail.To, StringComparison.Ordinal);
            // Decoded before matching, because a soft line break may fall in the middle of the
            // code and would cut it short.
            var code = ResetCode().Match(QuotedPrintable(mail.Data)).Groups[1].Value;
            Assert.Equal(HttpStatusCode.OK, await Post("/Client/ResetPassword", new { Token = code, Password = "second-pass" }));
            Assert.Equal(HttpStatusCode.OK, await Post("/Client/LoginWithEmailAddress", new { Email = email, Password = "second-pass" }));

            // The mail names the reset page, where the player sets the new password with the code.
            Assert.Equal(HttpStatusCode.OK, await Post("/Client/SendAccountRecoveryEmail", new { Email = email }));
            // The list now holds both mails; the code in the first one is spent, so the last is
            // needed.
            var body = QuotedPrintable(smtp.Mails.Last().Data);
            Assert.Contains("https://play.flaglings.test/reset-password", body, StringComparison.Ordinal);
            var pageCode = ResetCode().Match(body).Groups[1].Value;
            Assert.Contains("name=\"code\"", await http.GetStringAsync("/reset-password"), StringComparison.Ordinal);
            // Returns the page's text and not its status, because the three outcomes below are
            // told apart by their wording.
            async Task<string> Submit(string code, string password, string confirm) =>
                await (await http.PostAsync("/reset-password", new FormUrlEncodedContent(new Dictionary<string, string>
                {
                    ["code"] = code, ["password"] = password, ["confirm"] = confirm,
                }))).Content.ReadAsStringAsync();
            // The order is the point. The confirmation differs only in the case of one letter, and
            // that refusal must leave the code usable; the same code then changes the password,
            // and a third use finds it spent.
            Assert.Contains("differ", await Submit(pageCode, "third-pass", "third-pasS"), StringComparison.Ordinal);
            Assert.Contains("changed. Sign in", await Submit(pageCode, "third-pass", "third-pass"), StringComparison.Ordinal);
            Assert.Contains("not valid", await Submit(pageCode, "fourth-pass", "fourth-pass"), StringComparison.Ordinal);
            // Signing in with the third password also shows that the refused fourth one was not
            // stored.
            Assert.Equal(HttpStatusCode.OK, await Post("/Client/LoginWithEmailAddress", new { Email = email, Password = "third-pass" }));
            await app.StopAsync();
        }
        finally
        {
            // Server and app are already disposed here, as they belong to the try block. Pooled
            // connections would still hold the database file and could make the delete fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            folder.Delete(recursive: true);
        }
    }

    /// <summary>The body as the mail program shows it: soft line breaks joined, escaped bytes decoded.</summary>
    private static string QuotedPrintable(string body) =>
        Regex.Replace(Regex.Replace(body, "=\r?\n", ""), "=([0-9A-F]{2})", m => ((char)Convert.ToByte(m.Groups[1].Value, 16)).ToString());

    /// <summary>
    /// Each row is a whole command line with one thing wrong: no sender, a sender that is no
    /// address, a port above 65535, and a port that is not a number.
    /// </summary>
    public static TheoryData<string[]> UnusableSettings => new()
    {
        new[] { "--Mail:Host=127.0.0.1" },
        new[] { "--Mail:Host=127.0.0.1", "--Mail:From=not an address" },
        new[] { "--Mail:Host=127.0.0.1", "--Mail:From=noreply@flaglings.test", "--Mail:Port=70000" },
        new[] { "--Mail:Host=127.0.0.1", "--Mail:From=noreply@flaglings.test", "--Mail:Port=25x" },
    };

    [Theory]
    [MemberData(nameof(UnusableSettings))]
    public async Task UnusableMailSettingsStopTheServerBeforeItStarts(string[] settings)
    {
        var folder = Directory.CreateTempSubdirectory("flaglings-mail-");
        try
        {
            var store = Path.Combine(folder.FullName, "mail.db");
            // The missing database file proves the order: the mail settings are judged before the
            // store is opened, so a refused start leaves nothing on disk.
            Assert.Null(await BackendHost.OpenAsync(WebApplication.CreateSlimBuilder(settings), "sqlite:" + store));
            Assert.False(File.Exists(store));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The refusal must not depend on spelling: the name is tried with "=", in lower case without a
    /// value, and with a slash for the dashes. A store is named, so the exit code does not come
    /// from a missing one.
    /// </summary>
    [Theory]
    [InlineData("--Mail:Password=hunter2")]
    [InlineData("--mail:password")]
    [InlineData("/Mail:Password=hunter2")]
    public async Task AMailPasswordOnTheCommandLineIsRefused(string argument) =>
        Assert.Equal(2, await BackendHost.RunAsync(["--store", "sqlite:/nonexistent/never.db", argument]));

    /// <summary>Just enough SMTP for one client without TLS or sign-in: it keeps each message it is given.</summary>
    private sealed class FakeSmtpServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();

        /// <summary>
        /// Valid only after Start: until the listener is bound, its endpoint still shows port 0.
        /// </summary>
        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        public List<(string From, string To, string Data)> Mails { get; } = [];

        public static FakeSmtpServer Start()
        {
            var server = new FakeSmtpServer();
            server._listener.Start();
            // Not awaited, since the loop runs until Dispose. ServeAsync itself catches the
            // exceptions that stopping causes, so none is left unobserved in the dropped task.
            _ = server.ServeAsync();
            return server;
        }

        private async Task ServeAsync()
        {
            try
            {
                // Serves one connection at a time; a second client waits in the listener's queue
                // until the first has quit or closed.
                while (!_stop.IsCancellationRequested)
                {
                    using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                    await using var stream = client.GetStream();
                    using var reader = new StreamReader(stream, Encoding.ASCII);
                    await using var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
                    // In SMTP the server speaks first, and the client sends nothing until it has
                    // this greeting.
                    await writer.WriteLineAsync("220 fake");
                    string from = "", to = "";
                    while (await reader.ReadLineAsync(_stop.Token) is { } line)
                    {
                        // "MAIL FROM:<a@b>" gives "MAIL". Verbs without a case of their own, such
                        // as EHLO, fall through to the plain 250 below, which offers neither TLS
                        // nor sign-in.
                        var verb = line.Split(' ', 2)[0].ToUpperInvariant();
                        if (verb == "MAIL") from = line;
                        // A further recipient replaces the one before, so To holds the last RCPT
                        // line of a message.
                        if (verb == "RCPT") to = line;
                        if (verb == "QUIT")
                        {
                            await writer.WriteLineAsync("221 bye");
                            // Leaves only the inner loop; the outer one goes on to accept the next
                            // connection.
                            break;
                        }
                        if (verb == "DATA")
                        {
                            await writer.WriteLineAsync("354 go on");
                            var data = new StringBuilder();
                            // A line with a single dot ends the message and is not kept.
                            // AppendLine writes the platform's own line ending, which is why
                            // QuotedPrintable accepts a soft break with or without "\r".
                            while (await reader.ReadLineAsync(_stop.Token) is { } body && body != ".")
                                data.AppendLine(body);
                            // Stored before the 250 goes out, so a sender that waits for that
                            // answer can count on finding the mail in the list.
                            lock (Mails) Mails.Add((from, to, data.ToString()));
                        }
                        await writer.WriteLineAsync("250 ok");
                    }
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or IOException or ObjectDisposedException)
            {
            }
        }

        public void Dispose()
        {
            // Cancelling ends a pending accept or read, and ServeAsync takes the resulting
            // exception as its normal end.
            _stop.Cancel();
            _listener.Stop();
        }
    }
}
