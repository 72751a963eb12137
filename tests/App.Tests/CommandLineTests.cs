/*
 * Starts the built game as a separate dotnet process for each command line and judges it by its
 * exit code, its standard error and the files it leaves. The constructor lays out the paths that
 * get in the game's way, a plain file and folders standing where files are expected, and Dispose
 * removes them. Both tests go through Run, which waits for the process to end, so launches within
 * a test follow one another and can build on the same data folder.
 */
using System.Diagnostics;

namespace Flaglings.App.Tests;

/// <summary>The built game started with each kind of command line: its exit code and what it says on standard error.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// Only a name is made here; the constructor does not create the folder, so a first launch gets
    /// a path where nothing stands yet.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "flaglings-cli-" + Guid.NewGuid().ToString("N"));
    private readonly string _aFile = Path.Combine(Path.GetTempPath(), "flaglings-cli-file-" + Guid.NewGuid().ToString("N"));

    // A data folder whose log file's name is taken by a folder.
    private readonly string _logFolder = Path.Combine(Path.GetTempPath(), "flaglings-cli-log-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests()
    {
        File.WriteAllText(_aFile, "");
        // Standing at the file's name plus ".d", this folder needs no placeholder of its own: a
        // case writes {file}.d.
        Directory.CreateDirectory(_aFile + ".d");
        Directory.CreateDirectory(Path.Combine(_logFolder, "Player.log"));
    }

    public void Dispose()
    {
        File.Delete(_aFile);
        Directory.Delete(_aFile + ".d");
        Directory.Delete(_logFolder, recursive: true);
        // A launch refused for its command line may end without having made the data folder, so
        // its absence is accepted.
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    private static (int Code, string Errors) Run(params string[] args)
    {
        // The path must be absolute because the child runs in another working directory, where a
        // relative one would no longer lead to the assembly.
        var app = Path.GetFullPath(AgentProcess.AppAssembly);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(app)!,
        };
        start.ArgumentList.Add(app);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Both streams are drained while the game runs. If one were left unread, its pipe could
        // fill up, the game would block on writing and the wait below would run out.
        var errors = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            // The whole process tree goes, so that no child process lives on with files open in
            // the temporary folders.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The game did not exit: {string.Join(' ', args)}");
        }

        // The read completes when the stream closes, so Result also waits for text still in the
        // pipe at exit.
        return (process.ExitCode, errors.Result);
    }

    /// <summary>{data} is a fresh data folder, {file} a plain file.</summary>
    public static TheoryData<string, int, string> Cases => new()
    {
        { "--headless --fast --frames 3 --data-dir {data}", 0, "" },
        { "--headless --bogus", 2, "Flaglings: Unknown option '--bogus'." },
        { "--headless --fast --frames 3 --data-dir {data} --dev-console", 0, "" },
        { "--headless --dev-console=yes", 2, "Flaglings: --dev-console takes no value." },
        { "--headless --size 99999x99999", 2, "Flaglings: --size needs" },
        { "--headless --data-dir {file}", 2, "Flaglings: --data-dir: '{file}' can't be used: it is a file, not a folder." },
        { "--headless --data-dir /dev/null", 2, "Flaglings: --data-dir: '/dev/null' can't be used: it is a file, not a folder." },
        { "--headless --data-dir /proc", 2, "Flaglings: --data-dir: '/proc' can't be used: nothing can be written there" },
        { "--headless --data-dir {file}/below", 2, "Flaglings: --data-dir: '{file}/below' can't be used:" },
        { "--headless --data-dir {data} --campaign Atlantis", 2, "Flaglings: --campaign: no campaign named 'Atlantis' (shipped: " },
        { "--headless --data-dir {data} --scene Scenes/Nowhere", 2, "Flaglings: --scene: no scene at 'Scenes/Nowhere'" },
        { "--headless --data-dir {logfolder}", 2, "Flaglings: --data-dir: '{logfolder}' can't be used: its Player.log is a folder, not a file." },
        { "--frames 3 --data-dir {data} --screenshot {file}.d", 2, "Flaglings: --screenshot: '{file}.d' is a folder, not a file." },
        { "--frames 3 --data-dir {data} --screenshot /proc/shot.png", 2, "Flaglings: --screenshot: '/proc/shot.png' can't be written" },
        { "--frames 3 --data-dir {data} --screenshot {file}/shot.png", 2, "Flaglings: --screenshot: '{file}/shot.png' can't be written: its folder is a file." },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachCommandLineExitsWithItsCodeAndAMistakeSaysSoInOneLine(string commandLine, int code, string firstLine)
    {
        // The cases are static while the paths belong to the test instance, so both the command
        // line and the expected message carry placeholders filled in here.
        string Fill(string text) => text.Replace("{data}", _dataDir).Replace("{file}", _aFile).Replace("{logfolder}", _logFolder);
        // Arguments are cut at each space, so none in a case may contain one.
        var (exit, errors) = Run(Fill(commandLine).Split(' '));

        Assert.True(exit == code, $"exit {exit}, expected {code}:\n{errors}");
        // A successful run may log to standard error, so its text is not compared and the empty
        // string in those rows goes unused.
        if (code == 0) return;
        Assert.StartsWith(Fill(firstLine), errors);
        // Lines of a .NET stack trace begin this way: a mistake must yield a message, not an
        // unhandled exception, and no log lines either.
        Assert.DoesNotContain("   at ", errors);
        Assert.DoesNotContain("[Info]", errors);
    }

    [Fact]
    public void AStartUpLeavesItsCompileRecordInTheDataFolderAndTheNextLaunchStartsFromIt()
    {
        var commandLine = new[] { "--headless", "--fast", "--frames", "60", "--data-dir", _dataDir };
        var record = new FileInfo(Path.Combine(_dataDir, "cache", "startup.jitprofile"));
        // The first launch finds no record and has to make one; the second starts with that record
        // in place and must still leave one that is not empty.
        for (var launch = 0; launch < 2; launch++)
        {
            var (exit, errors) = Run(commandLine);
            Assert.True(exit == 0, errors);
            Assert.Contains("[Bootstrapper] Game initialization completed in", errors);
            // FileInfo keeps the state it first read, so without a refresh the second round would
            // check the first round's answer.
            record.Refresh();
            Assert.True(record is { Exists: true, Length: > 0 }, errors);
        }

        // A launch ended before its start-up completed leaves the whole record as it was, not the part it saw.
        var whole = File.ReadAllBytes(record.FullName);
        // One frame ends the launch before the completion line is logged, which the assertion
        // below confirms; otherwise the comparison of bytes would prove nothing.
        var (shortExit, shortErrors) = Run("--headless", "--fast", "--frames", "1", "--data-dir", _dataDir);
        Assert.True(shortExit == 0, shortErrors);
        Assert.DoesNotContain("[Bootstrapper] Game initialization completed in", shortErrors);
        Assert.Equal(whole, File.ReadAllBytes(record.FullName));
        // Nor is its part written anywhere: the runtime's write of it at exit costs the short launch time.
        Assert.Empty(Directory.GetFiles(record.DirectoryName!, "startup.jitprofile.run", SearchOption.AllDirectories));

        // And the launch after it records a whole start-up again.
        var (againExit, againErrors) = Run(commandLine);
        Assert.True(againExit == 0, againErrors);
        record.Refresh();
        Assert.True(record is { Exists: true, Length: > 0 }, againErrors);
    }
}
