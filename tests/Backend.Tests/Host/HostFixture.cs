/*
 * Starts a complete HTTP host for one test and takes it down again. StartAsync makes a temporary
 * folder, opens a BackendServer on a store, builds the web app over it and returns only once the
 * app is running. Tests then reach the host through Client or Http, the server beneath it through
 * Server, and read its log from Lines, the queue that the capturing loggers fill. DisposeAsync
 * must run to release the store and the folder.
 */
using System.Collections.Concurrent;
using Flaglings.Backend.Client;
using Flaglings.Backend.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.Logging;

namespace Flaglings.Backend.Tests.Host;

/// <summary>
/// The HTTP host over a fresh store (SQLite unless a test store is given), on a test server in this process or on
/// a loopback port, with the limits and clock a test sets; its log lines captured.
/// </summary>
internal sealed class HostFixture : IAsyncDisposable
{
    private readonly DirectoryInfo _folder;
    private readonly TestStore? _store;

    private HostFixture(DirectoryInfo folder, TestStore? store, BackendServer server, WebApplication app, ConcurrentQueue<string> lines)
    {
        _folder = folder;
        _store = store;
        Server = server;
        App = app;
        Lines = lines;
    }

    public BackendServer Server { get; }
    public WebApplication App { get; }

    /// <summary>Every log line of the host, as "category level: message".</summary>
    public ConcurrentQueue<string> Lines { get; }

    /// <summary>
    /// Works only on the in-process test server; with onLoopback set GetTestClient throws, and
    /// callers use the address in App.Urls.
    /// </summary>
    public HttpClient Http => App.GetTestClient();

    public BackendClient Client() => BackendClient.Synchronous(new HttpBackendTransport(Http));

    public static async Task<HostFixture> StartAsync(bool onLoopback = false, string? storeKind = null, HostLimits? limits = null, TimeProvider? clock = null)
    {
        var folder = Directory.CreateTempSubdirectory("flaglings-host-");
        var store = storeKind is null ? null : await TestStore.CreateAsync(storeKind);
        var server = await BackendServer.OpenAsync(new BackendServerOptions
        {
            Store = store?.Spec ?? "sqlite:" + Path.Combine(folder.FullName, "host.db"),
            ExtraFunctions = TestFunctions.All,
            Clock = clock ?? TimeProvider.System,
        });
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so tests running side by side do not collide.
        if (onLoopback) builder.WebHost.UseUrls("http://127.0.0.1:0");
        else builder.WebHost.UseTestServer();
        BackendHost.ConfigureLogging(builder);
        var lines = new ConcurrentQueue<string>();
        // Added after ConfigureLogging, so nothing that call does to the providers can remove this
        // one, and before Build, which fixes the app's services.
        builder.Logging.AddProvider(new CapturingProvider(lines));
        var app = BackendHost.Build(builder, server, limits: limits);
        await app.StartAsync();
        return new HostFixture(folder, store, server, app, lines);
    }

    public async ValueTask DisposeAsync()
    {
        // The order counts: the app stops first so that no request is left using the server, then
        // the server lets go of the store. Clearing the pools closes idle SQLite connections,
        // which would otherwise keep the database file open and block the delete.
        await App.StopAsync();
        await App.DisposeAsync();
        await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (_store != null) await _store.DisposeAsync();
        // A file still in use leaves a temporary folder behind but does not fail a test that has
        // passed.
        try { _folder.Delete(recursive: true); }
        catch (IOException) { }
    }

    private sealed class CapturingProvider(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        /// <summary>
        /// Loggers of all categories write to one queue, which keeps their lines in order of
        /// arrival and takes writes from several threads at once.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => new Logger(categoryName, lines);

        public void Dispose()
        {
        }

        private sealed class Logger(string category, ConcurrentQueue<string> lines) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

            /// <summary>
            /// The exception is appended in full, so tests that search Lines also see what its text
            /// would reveal.
            /// </summary>
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                lines.Enqueue($"{category} {logLevel}: {formatter(state, exception)}{(exception is null ? "" : " " + exception)}");
        }
    }
}
