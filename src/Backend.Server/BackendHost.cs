using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Flaglings.Backend.Server;

/// <summary>
/// The server core as an HTTP service: "POST /Client/{Operation}", "POST /CloudScript/ExecuteFunction",
/// "POST /CloudScript/ExecuteCloudScript" and "GET /health". The session ticket travels in "X-Authorization".
/// Bodies are capped (413); the core answers bodies that are not JSON with 400 and unknown operations with 404;
/// unknown routes answer 404 and failures 500, each with the error record and nothing of the server's insides.
/// One log line per request: method, route, status and time, never a ticket, a body or an address.
/// </summary>
public static class BackendHost
{
    public const string TicketHeader = "X-Authorization";
    public const int DefaultMaxBodyBytes = 256 * 1024;
    public const string StoreVariable = "FLAGLINGS_STORE";
    public const string MailPasswordSetting = "Mail:Password";
    public const string Usage = "Usage: Flaglings.Backend.Server --store sqlite:PATH | --store \"postgres:Host=...;Database=...;Username=...\" [--urls http://127.0.0.1:5080] [--content DIR] [--Mail:Host HOST --Mail:From ADDRESS ...]; or the store in FLAGLINGS_STORE";

    public static async Task<int> RunAsync(string[] args)
    {
        // Anyone on the machine can read a process's command line.
        if (args.Any(a => a.TrimStart('-', '/').StartsWith(MailPasswordSetting, StringComparison.OrdinalIgnoreCase)))
        {
            Console.Error.WriteLine($"Flaglings.Backend.Server: give {MailPasswordSetting} in the environment (Mail__Password) or in appsettings.json, not on the command line.");
            return 2;
        }
        var builder = WebApplication.CreateSlimBuilder(args);
        // A password in the connection string is better kept out of the process list: the variable serves too.
        var store = builder.Configuration["store"] is { Length: > 0 } given ? given : Environment.GetEnvironmentVariable(StoreVariable);
        if (string.IsNullOrWhiteSpace(store))
        {
            Console.Error.WriteLine("Flaglings.Backend.Server: --store is missing.");
            Console.Error.WriteLine(Usage);
            return 2;
        }

        await using var server = await OpenAsync(builder, store);
        if (server is null) return 1;
        HostLimits limits;
        try
        {
            limits = HostLimits.FromConfiguration(builder.Configuration, TimeProvider.System);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("Flaglings.Backend.Server: " + e.Message);
            return 2;
        }
        await using var app = Build(builder, server, limits: limits);
        await app.RunAsync();
        return 0;
    }

    /// <summary>Opens the core over the store; a store or data file that cannot be used is one line on the log and null.</summary>
    public static async Task<BackendServer?> OpenAsync(WebApplicationBuilder builder, string store)
    {
        ConfigureLogging(builder);
        using var factory = LoggerFactory.Create(l => l.AddSimpleConsole(Format));
        var log = factory.CreateLogger("Flaglings.Backend");
        try
        {
            // A hosted store is made where it is told, never in a folder that a typing error named.
            if (store.StartsWith("sqlite:", StringComparison.Ordinal)
                && Path.GetDirectoryName(Path.GetFullPath(store["sqlite:".Length..])) is { } folder && !Directory.Exists(folder))
                throw new BackendStoreException($"The folder of the store, {folder}, does not exist.");
            var options = Options(builder, store, line =>
            {
                // The core's own line per call repeats the request line, which has the method and the route too.
                if (line.Contains("internal error", StringComparison.Ordinal)) log.LogError("{Line}", line);
                else if (line.Contains(" status=", StringComparison.Ordinal)) log.LogDebug("{Line}", line);
                else log.LogInformation("{Line}", line);
            });
            // The relay's host and port only: its account may be an address, and its password is a secret.
            if (options.MailRelay is SmtpMailRelay relay) log.LogInformation("Recovery mails go out through {Relay}", relay.Description);
            else log.LogInformation("Recovery mails are off: no Mail:Host is set");
            return await BackendServer.OpenAsync(options);
        }
        catch (Exception e) when (e is BackendStoreException or BackendContentException or ArgumentException)
        {
            log.LogError("The server cannot start: {Reason}", e.Message);
            return null;
        }
    }

    /// <summary>
    /// The core's options from the host's configuration (command line, environment, appsettings.json): the
    /// content folder ("content") and the mail relay for recovery mails ("Mail:Host", "Mail:Port", "Mail:From",
    /// "Mail:User", "Mail:Password", "Mail:Tls"). Settings that cannot be used throw <see cref="ArgumentException"/>.
    /// </summary>
    public static BackendServerOptions Options(WebApplicationBuilder builder, string store, Action<string> log) => new()
    {
        Store = store,
        MaxBodyBytes = DefaultMaxBodyBytes,
        ContentDirectory = builder.Configuration["content"] is { Length: > 0 } content ? content : BackendServerOptions.DefaultContentDirectory(),
        Log = log,
        MailRelay = SmtpMailRelay.FromSettings(key => builder.Configuration[key]),
        RecoveryPageUrl = ResetPageUrl(builder.Configuration[ResetPageSetting]),
    };

    public const string ResetPageSetting = "Mail:ResetPageUrl";
    public const string ResetPagePath = "/reset-password";

    /// <summary>The address the recovery mail names for the reset page: absolute http or https, or none.</summary>
    private static string? ResetPageUrl(string? setting)
    {
        if (string.IsNullOrWhiteSpace(setting)) return null;
        if (!Uri.TryCreate(setting.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new ArgumentException($"{ResetPageSetting} must be an absolute http or https address.");
        return uri.ToString();
    }

    public static void ConfigureLogging(WebApplicationBuilder builder)
    {
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(Format);
        // The framework's own per-request lines would repeat ours, and carry the query string.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
    }

    private static void Format(Microsoft.Extensions.Logging.Console.SimpleConsoleFormatterOptions options)
    {
        options.SingleLine = true;
        options.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";
        options.UseUtcTimestamp = true;
    }

    /// <summary>The routes over an opened core; tests build it on a test server.</summary>
    public static WebApplication Build(WebApplicationBuilder builder, BackendServer server, int maxBodyBytes = DefaultMaxBodyBytes, HostLimits? limits = null)
    {
        limits ??= new HostLimits();
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = maxBodyBytes);
        RateLimits.AddTo(builder.Services, limits);
        var guard = new SignInGuard(limits);
        var app = builder.Build();
        var requests = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Flaglings.Backend.Requests");

        app.Use(async (context, next) =>
        {
            var clock = Stopwatch.StartNew();
            try
            {
                await next(context);
            }
            finally
            {
                if (requests.IsEnabled(LogLevel.Information))
                {
                    // The path names the operation and nothing else of the request; cut, so a made-up one stays short.
                    var route = context.Request.Path.Value ?? "";
                    if (route.Length > 80) route = route[..80] + "...";
                    if (context.Items[FunctionItem] is string function) route += " " + function;
                    requests.LogInformation("{Method} {Route} {Status} {Elapsed} ms", context.Request.Method, route, context.Response.StatusCode,
                        clock.Elapsed.TotalMilliseconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
                }
            }
        });

        // Behind the TLS proxy on this machine the client's address comes in X-Forwarded-For (trusted from loopback
        // only), so each player's address, not the proxy's, has its own limits.
        app.UseForwardedHeaders(new ForwardedHeadersOptions { ForwardedHeaders = Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedFor });
        app.UseRateLimiter();
        app.MapGet("/health", async (CancellationToken cancellation) => await server.CheckHealthAsync(cancellation)
            ? Results.Text("{\"status\":\"ok\"}", "application/json")
            : Results.Text("{\"status\":\"unavailable\"}", "application/json", statusCode: 503));
        app.MapPost("/Client/{operation}", (HttpContext context, string operation) => Forward(context, server, "Client/" + operation, maxBodyBytes, requests, guard))
            .RequireRateLimiting(RateLimits.CallPolicy);
        foreach (var script in new[] { "ExecuteFunction", "ExecuteCloudScript" })
            app.MapPost("/CloudScript/" + script, (HttpContext context) => Forward(context, server, "CloudScript/" + script, maxBodyBytes, requests, guard))
                .RequireRateLimiting(RateLimits.CallPolicy);
        app.MapGet(ResetPagePath, () => ResetPage(null));
        app.MapPost(ResetPagePath, (Func<HttpContext, Task<IResult>>)(context => ResetPasswordAsync(context, server)))
            .RequireRateLimiting(RateLimits.SignInPolicy);
        app.MapFallback((HttpContext context) => Error(context, 404, "NotFound", 1071, "InvalidRequest", "Unknown operation."));
        return app;
    }

    /// <summary>The page a recovery mail sends the player to: the mailed code and the new password, twice.</summary>
    private static IResult ResetPage(string? outcome)
    {
        var message = outcome is null ? "" : $"<p>{System.Net.WebUtility.HtmlEncode(outcome)}</p>";
        return Results.Content(
            "<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>Reset your password</title></head><body>" +
            "<h1>Reset your password</h1>" + message +
            $"<form method=\"post\" action=\"{ResetPagePath}\">" +
            "<p><label>Reset code <input name=\"code\" autocomplete=\"one-time-code\" required></label></p>" +
            "<p><label>New password <input name=\"password\" type=\"password\" autocomplete=\"new-password\" required></label></p>" +
            "<p><label>New password again <input name=\"confirm\" type=\"password\" autocomplete=\"new-password\" required></label></p>" +
            "<p><button type=\"submit\">Set the password</button></p></form></body></html>",
            "text/html; charset=utf-8");
    }

    private static async Task<IResult> ResetPasswordAsync(HttpContext context, BackendServer server)
    {
        if (!context.Request.HasFormContentType) return ResetPage("Fill in the form to reset your password.");
        IFormCollection form;
        try
        {
            form = await context.Request.ReadFormAsync(context.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException && !context.RequestAborted.IsCancellationRequested)
        {
            // A form that cannot be read is the sender's fault, not the server's.
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return ResetPage("The form could not be read; fill it in again.");
        }
        var code = form["code"].ToString().Trim();
        var password = form["password"].ToString();
        if (password != form["confirm"].ToString()) return ResetPage("The two passwords differ; nothing was changed.");
        var body = JsonSerializer.Serialize(new { Token = code, Password = password });
        var reply = await server.HandleAsync(new BackendCall("Client/ResetPassword", null, body), context.RequestAborted);
        if (reply.HttpStatus == 200) return ResetPage("Your password was changed. Sign in with it in the game.");
        using var error = JsonDocument.Parse(reply.Body);
        var why = error.RootElement.TryGetProperty("errorMessage", out var text) ? text.GetString() : null;
        return ResetPage((why ?? "The password could not be changed.") + " Nothing was changed.");
    }

    private const string FunctionItem = "flaglings.function";

    private static async Task Forward(HttpContext context, BackendServer server, string operation, int maxBodyBytes, ILogger log, SignInGuard guard)
    {
        var body = await ReadBodyAsync(context.Request, maxBodyBytes, context.RequestAborted);
        if (body is null)
        {
            await Error(context, 413, "PayloadTooLarge", 1071, "InvalidRequest", $"The request is larger than {maxBodyBytes} bytes.");
            return;
        }
        if (BackendServer.FunctionOf(new BackendCall(operation, null, body)) is { Length: > 0 } function)
            context.Items[FunctionItem] = function.Trim();

        var name = operation.StartsWith("Client/", StringComparison.Ordinal) ? operation["Client/".Length..] : "";
        var address = RateLimits.Address(context);
        var email = name == "LoginWithEmailAddress" ? SignInGuard.Email(body) : null;
        if (name == "LoginWithEmailAddress" && guard.WaitSeconds(address, email) is > 0 and var wait)
        {
            await RateLimits.Refuse(context, wait, $"Too many wrong passwords; try again in {wait} seconds.");
            return;
        }
        var creates = SignInGuard.AsksToCreate(name, body);
        if (creates && !guard.TryTakeCreation(context))
        {
            await RateLimits.Refuse(context, 60, "Too many accounts were made from this address; try again later.");
            return;
        }

        var ticket = context.Request.Headers[TicketHeader].ToString();
        BackendReply reply;
        try
        {
            reply = await server.HandleAsync(new BackendCall(operation, ticket.Length > 0 ? ticket : null, body));
            if (name == "LoginWithEmailAddress")
            {
                if (reply.HttpStatus == 200) guard.SignedIn(email);
                else if (reply.Body.Contains("\"errorCode\":1003", StringComparison.Ordinal)) guard.WrongPassword(address, email);
            }
            // A call whose outcome is unknown (it threw) keeps its creation taken.
            if (creates && !(reply.HttpStatus == 200 && (name == "RegisterPlayFabUser" || reply.Body.Contains("\"NewlyCreated\":true", StringComparison.Ordinal))))
                guard.NotCreated(context);
        }
        catch (Exception e) when (!context.RequestAborted.IsCancellationRequested)
        {
            // The details go to the server's log only.
            log.LogError(e, "{Operation} failed", operation);
            await Error(context, 500, "InternalServerError", 1110, "InternalServerError", "Internal server error.");
            return;
        }

        if (reply.RetryAfterSeconds is { } after)
            context.Response.Headers.RetryAfter = after.ToString(System.Globalization.CultureInfo.InvariantCulture);
        await WriteAsync(context, reply.HttpStatus, reply.Body);
    }

    /// <summary>The reply in one piece with its length, rather than chunked, so it leaves in one write.</summary>
    private static Task WriteAsync(HttpContext context, int status, string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        context.Response.ContentLength = bytes.Length;
        return context.Response.Body.WriteAsync(bytes, context.RequestAborted).AsTask();
    }

    /// <summary>The body as text, or null when it is larger than the cap.</summary>
    private static async Task<string?> ReadBodyAsync(HttpRequest request, int maxBytes, CancellationToken cancellation)
    {
        if (request.ContentLength > maxBytes) return null;
        // A body of a stated length is read straight into a buffer of that size; one without grows as it comes.
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(request.ContentLength is { } length ? (int)length + 1 : 4096);
        var filled = 0;
        try
        {
            while (true)
            {
                if (filled == buffer.Length)
                {
                    if (filled >= maxBytes + 1) return null;
                    var larger = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, maxBytes + 1));
                    buffer.AsSpan(0, filled).CopyTo(larger);
                    System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
                var read = await request.Body.ReadAsync(buffer.AsMemory(filled), cancellation);
                if (read == 0) break;
                filled += read;
                if (filled > maxBytes) return null;
            }
            return Encoding.UTF8.GetString(buffer, 0, filled);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return null;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static Task Error(HttpContext context, int status, string statusText, int code, string name, string message) =>
        WriteAsync(context, status, JsonSerializer.Serialize(new
        {
            code = status, status = statusText, error = name, errorCode = code, errorMessage = message,
        }));
}
