/*
 * Starts the real game headless as a child process on a temporary data folder and judges it by its
 * exit code, its log text and the files it leaves. Game builds the command line, and Run waits for
 * a short run to end and returns its code and output. The cases cover the embedded backend, a
 * damaged or locked backend.db, offline play and backend addresses. A backend that can't be
 * reached still ends with exit code 0, while wrong arguments end with 2.
 */
using System.Diagnostics;
using System.Security.Cryptography;

namespace Flaglings.App.Tests;

/// <summary>How the game starts its backend: the embedded server over backend.db, or offline, and never at the file's cost.</summary>
public sealed class BackendStartTests : IDisposable
{
    /// <summary>
    /// The folder exists as soon as the field is set, so Dispose can delete it without catching a
    /// missing one.
    /// </summary>
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("flaglings-backend-");

    private string Db => Path.Combine(_data.FullName, "backend.db");

    public void Dispose() => _data.Delete(recursive: true);

    private ProcessStartInfo Game(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(Path.GetFullPath(AgentProcess.AppAssembly))!,
        };
        // The assembly path must come first: dotnet runs it and hands everything after it to the
        // game.
        foreach (var arg in new[] { Path.GetFullPath(AgentProcess.AppAssembly), "--headless", "--data-dir", _data.FullName }.Concat(args))
            start.ArgumentList.Add(arg);
        return start;
    }

    private (int Exit, string Output) Run(params string[] args)
    {
        using var process = Process.Start(Game(new[] { "--fast", "--frames", "30" }.Concat(args)))!;
        // Both streams are drained while the game runs; if one pipe filled up, the game would
        // block on writing and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The game did not quit.");
        }

        // Standard output comes first and the error stream after it, so the tests can search the
        // text without knowing which stream a line used.
        return (process.ExitCode, output.Result + errors.Result);
    }

    [Fact]
    public void AFreshStartCreatesTheBackendFileAndReportsTheEmbeddedBackendReachable()
    {
        var (exit, output) = Run();
        Assert.True(exit == 0, output);
        Assert.True(File.Exists(Db), output);
        Assert.Contains("Backend reachable: embedded", output);

        // The second start opens the same file.
        Assert.Contains("Backend reachable: embedded", Run().Output);
    }

    [Fact]
    public void ASettingsFileOverTheSizeReadIsMovedAsideWholeInsteadOfBeingReplaced()
    {
        var prefs = Path.Combine(_data.FullName, "prefs.json");
        // The file is 17 MiB of spaces between two braces, which is valid JSON, so its size and
        // not its content is what gets it moved aside.
        var big = new byte[17 * 1024 * 1024];
        Array.Fill(big, (byte)' ');
        big[0] = (byte)'{';
        big[^1] = (byte)'}';
        File.WriteAllBytes(prefs, big);
        var before = SHA256.HashData(big);

        var (exit, output) = Run();

        Assert.True(exit == 0, output);
        // Exactly one moved file must exist, and its hash must equal that of the bytes written, so
        // a truncated copy fails.
        var aside = Assert.Single(Directory.GetFiles(_data.FullName, "prefs.json.corrupt-*"));
        Assert.Equal(before, SHA256.HashData(File.ReadAllBytes(aside)));
    }

    [Fact]
    public void ADamagedFileIsLeftAsItIsAndTheGamePlaysOffline()
    {
        // The 15 characters repeated 300 times make a 4500-byte file without an SQLite header.
        File.WriteAllText(Db, string.Concat(Enumerable.Repeat("not a database ", 300)));
        var before = SHA256.HashData(File.ReadAllBytes(Db));

        var (exit, output) = Run();

        Assert.True(exit == 0, output);
        Assert.Contains("Backend unreachable: ", output);
        Assert.Equal(before, SHA256.HashData(File.ReadAllBytes(Db)));
    }

    [Fact]
    public void ASecondGameOnTheSameDataFolderPlaysOfflineAndTheFirstKeepsItsBackend()
    {
        // The first game runs in real time long enough for the second to start beside it.
        using var first = Process.Start(Game(["--frames", "3000"]))!;
        try
        {
            _ = first.StandardOutput.ReadToEndAsync();
            string? line;
            // Blocks until the first game reports its backend, so the second can't win the race
            // for the file. A null line means the stream ended without that report.
            while ((line = first.StandardError.ReadLine()) is not null && !line.Contains("Backend reachable: embedded", StringComparison.Ordinal))
            {
            }

            Assert.True(line is not null, "The first game did not report its backend.");
            _ = first.StandardError.ReadToEndAsync(); // keeps its log flowing, so it never waits on a full pipe
            var (exit, output) = Run();
            Assert.True(exit == 0, output);
            Assert.Contains("in use by another process", output);
            Assert.Contains("Backend unreachable: ", output);
            // The first game must still be running here, or the second would not have met a file
            // in use.
            Assert.False(first.HasExited);
        }
        finally
        {
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }
    }

    [Fact]
    public void AFileAnotherProgramHoldsExclusivelyLeavesTheGameOffline()
    {
        // A complete run first creates backend.db, which the exclusive open below needs to exist.
        Assert.Equal(0, Run().Exit);
        using (new FileStream(Db, FileMode.Open, FileAccess.Read, FileShare.None))
        {
            var (exit, output) = Run();
            Assert.True(exit == 0, output);
            Assert.Contains("Backend unreachable: ", output);
        }
    }

    [Fact]
    public void OfflineStartsNoBackendAndSaysSo()
    {
        var (exit, output) = Run("--offline");
        Assert.True(exit == 0, output);
        Assert.Contains("Backend unreachable: offline (--offline)", output);
        // The missing file shows that the embedded backend was not started at all.
        Assert.False(File.Exists(Db));
    }

    [Fact]
    public void ABackendUrlOnThisMachineIsUsedAndOneThatNobodyAnswersIsUnreachable()
    {
        // Port 0 lets the system pick a free port; stopping the listener leaves a port number that
        // nobody answers on.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        var (exit, output) = Run("--backend-url", $"http://127.0.0.1:{port}");
        Assert.True(exit == 0, output);
        Assert.Contains("Backend unreachable: ", output);
        // With an address given, the game does not fall back to the embedded backend, even when
        // nobody answers.
        Assert.False(File.Exists(Db));
    }

    [Theory]
    [InlineData("http://example.com:5080", "plain http is only for this machine")]
    [InlineData("ftp://127.0.0.1/", "needs an address like")]
    [InlineData("backend", "needs an address like")]
    [InlineData("https://user:pw@example.com/", "without user, query or fragment")]
    public void ABackendUrlThatWouldSendTheTicketInTheClearOrIsNoAddressIsAUsageError(string url, string message)
    {
        // Each address must be turned down with its own message, so exit code 2 alone is not
        // enough to pass.
        var (exit, output) = Run("--backend-url", url);
        Assert.Equal(2, exit);
        Assert.Contains(message, output);
    }

    /// <summary>
    /// The https address has none of the faults refused above, so the clash with --offline is what
    /// yields 2.
    /// </summary>
    [Fact]
    public void OfflineAndABackendUrlTogetherAreAUsageError() =>
        Assert.Equal(2, Run("--offline", "--backend-url", "https://example.com/").Exit);
}
