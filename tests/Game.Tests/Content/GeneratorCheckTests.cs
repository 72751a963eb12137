/*
 * Runs the content tools as child processes and judges them by exit code and printed text. Most
 * tests call a tool with --check against the repository and expect code 0 and "all up to date";
 * one test instead lets a copied generator write inside a scratch folder, to see which files it
 * replaces, deletes or refuses to touch. Python and Run start the processes, and Run turns a
 * program that cannot be started into a skipped test. OnPath and Try let a test find out
 * beforehand whether its tools are present.
 */
using System.ComponentModel;
using System.Diagnostics;

namespace Flaglings.Game.Tests.Content;

/// <summary>
/// The content generators under tools/ give back exactly the committed files, and a run touches only the files it
/// lists as its own. Most are Python scripts, so these tests skip on a machine without python3 (the sounds without
/// sox, the campaign maps without node and its packages).
/// </summary>
public sealed class GeneratorCheckTests : IDisposable
{
    /// <summary>
    /// Each test gets its own folder, since xUnit builds a new instance per test; Dispose deletes
    /// it with all that the generator wrote there.
    /// </summary>
    private readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("flaglings-generators-");

    public void Dispose() => _scratch.Delete(recursive: true);

    [SkippableTheory]
    [InlineData("tools/units/generate.py")]
    [InlineData("tools/countries/generate.py")]
    [InlineData("tools/popup_templates/make_templates.py")]
    [InlineData("tools/expedition/generate.py")]
    [InlineData("tools/cinematics/generate.py")]
    public void CommittedContentIsWhatTheGeneratorWrites(string script)
    {
        var (code, output, errors) = Python(ShippedContent.RepositoryRoot, script, "--check");

        Assert.True(code == 0, $"{script} --check failed:\n{errors}{output}");
        Assert.Contains("all up to date", output);
    }

    [SkippableFact]
    public void CommittedSoundsAreWhatTheSoundGeneratorMakes()
    {
        // Checked before the script starts, because Run only notices a missing python3: without
        // sox the script itself would start and the test could fail instead of skipping.
        Skip.IfNot(OnPath("sox"), "sox is not installed; the sounds are not rebuilt here.");

        var (code, output, errors) = Python(ShippedContent.RepositoryRoot, "tools/sounds/generate.py", "--check");

        Assert.True(code == 0, $"tools/sounds/generate.py --check failed:\n{errors}");
        Assert.Contains("all up to date", output);
    }

    [SkippableFact]
    public void RunsKeepHandMadeFilesAndRemoveOnlyWhatTheyOwned()
    {
        // A copy of the unit generator in an empty repository: it reads nothing, so its outputs land here alone.
        var root = _scratch.FullName;
        // Both files keep their repository-relative paths, so the script finds the shared module
        // at the same place relative to itself.
        foreach (var file in new[] { "tools/units/generate.py", "tools/common/outputs.py" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, file))!);
            File.Copy(Path.Combine(ShippedContent.RepositoryRoot, file), Path.Combine(root, file));
        }
        // Placed in a folder the generator also writes to, so the test shows that ownership goes
        // by file and not by folder.
        var handHat = Write(root, "content/Hats/PartyHat.json", "{\"by\": \"hand\"}\n");

        Assert.Equal(0, Python(root, "tools/units/generate.py").Code);
        // The generator's record of the files it made. The steps below edit this list to change
        // what counts as its own.
        var owned = Path.Combine(root, "tools/units/outputs.txt");
        Assert.Contains("content/Hats/Shako.json", File.ReadAllLines(owned));
        Assert.DoesNotContain("content/Hats/PartyHat.json", File.ReadAllLines(owned));
        Assert.Equal(0, Python(root, "tools/units/generate.py", "--check").Code);

        // A file the generator once made and no longer makes, and a generated file edited by hand.
        File.AppendAllText(owned, "content/Units/Retired.json\n");
        // The file is both on disk and in the ownership list, but the generator does not make it,
        // which is what marks it for removal.
        var retired = Write(root, "content/Units/Retired.json", "{}\n");
        var shako = Path.Combine(root, "content/Hats/Shako.json");
        // Kept from the first run, so the repair below can be compared with the exact generated
        // text.
        var made = File.ReadAllText(shako);
        File.WriteAllText(shako, "{}\n");

        var check = Python(root, "tools/units/generate.py", "--check");
        // One check must report both problems, the changed file and the leftover one, while
        // staying silent about the hand-made hat.
        Assert.Equal(1, check.Code);
        Assert.Contains("content/Hats/Shako.json: differs", check.Errors);
        Assert.Contains("content/Units/Retired.json: no longer made", check.Errors);
        Assert.DoesNotContain("PartyHat", check.Errors);
        Assert.True(File.Exists(retired) && File.ReadAllText(shako) == "{}\n", "--check must write nothing");

        // The same state that --check only reported is now put right: the leftover goes, the
        // edited hat is generated again, and the hand-made one keeps its text.
        Assert.Equal(0, Python(root, "tools/units/generate.py").Code);
        Assert.False(File.Exists(retired));
        Assert.Equal(made, File.ReadAllText(shako));
        Assert.Equal("{\"by\": \"hand\"}\n", File.ReadAllText(handHat));

        // A hand-made file where the generator would write stops the run and survives it.
        File.WriteAllLines(owned, File.ReadAllLines(owned).Where(line => line != "content/Hats/Shako.json"));
        // With its line gone from the list, Shako.json is no longer the generator's, although the
        // path is still one it wants to write.
        File.WriteAllText(shako, "{\"by\": \"hand\"}\n");
        var clash = Python(root, "tools/units/generate.py");
        Assert.Equal(1, clash.Code);
        Assert.Contains("content/Hats/Shako.json: not made by", clash.Errors);
        Assert.Equal("{\"by\": \"hand\"}\n", File.ReadAllText(shako));
    }

    [SkippableFact]
    public void CommittedMapsAreWhatTheMapBuilderMakes()
    {
        var builder = Path.Combine(ShippedContent.RepositoryRoot, "tools", "worldmap");
        // Looks for node_modules as well as node, since the builder cannot run on node alone.
        Skip.IfNot(OnPath("node") && Directory.Exists(Path.Combine(builder, "node_modules")),
            "node or the map builder's packages (npm ci in tools/worldmap) are missing; the maps are not rebuilt here.");

        var (code, output, errors) = Run("node", builder, Path.Combine(builder, "build.mjs"), "--check");

        Assert.True(code == 0, $"tools/worldmap/build.mjs --check failed:\n{errors}");
        Assert.Contains("all up to date", output);
    }

    [SkippableFact]
    public void CommittedScriptFacesCoverTheTablesTheyServe()
    {
        // fontTools comes with Debian's python3-fonttools, which the system Python sees and another Python may not.
        var python = new[] { "python3", "/usr/bin/python3" }.FirstOrDefault(p => Try(() => Run(p, ShippedContent.RepositoryRoot, "-c", "import fontTools").Code == 0));
        // The candidates are tried in order and the first that can import fontTools is used. Null
        // means that none could, whether the interpreter was absent or only the package.
        Skip.If(python is null, "no Python with fontTools (apt-get install python3-fonttools); the script faces are not checked here.");

        var (code, output, errors) = Run(python!, ShippedContent.RepositoryRoot, Path.Combine(ShippedContent.RepositoryRoot, "tools/fonts/build.py"), "--check");

        Assert.True(code == 0, $"tools/fonts/build.py --check failed:\n{errors}");
        Assert.Contains("all up to date", output);
    }

    /// <summary>
    /// Run reports a missing program by throwing SkipException, which would skip the whole test;
    /// here it only rules out one candidate, so the next can still be tried.
    /// </summary>
    private static bool Try(Func<bool> probe)
    {
        try
        {
            return probe();
        }
        catch (SkipException)
        {
            return false;
        }
    }

    /// <summary>
    /// Empty PATH entries are dropped, because combining one with the tool's name would look in the
    /// current directory.
    /// </summary>
    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, tool)));

    private static string Write(string root, string relative, string text)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The script is given by its full path under root, and root is also the working directory, so
    /// a scratch copy runs wholly against the scratch folder.
    /// </summary>
    private static (int Code, string Output, string Errors) Python(string root, string script, params string[] args) =>
        Run("python3", root, Path.Combine(root, script), args);

    /// <summary>
    /// Arguments go through ArgumentList, so paths with spaces need no quoting. The script
    /// parameter is merely the first argument, which lets the fontTools probe pass "-c" there.
    /// </summary>
    private static (int Code, string Output, string Errors) Run(string program, string workingDirectory, string script, params string[] args)
    {
        var start = new ProcessStartInfo(program) { WorkingDirectory = workingDirectory, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(script);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        Process process;
        try
        {
            // Start can return null when no new process was started; throwing the same exception
            // as for a missing program sends both cases to the skip below.
            process = Process.Start(start) ?? throw new Win32Exception();
        }
        catch (Win32Exception)
        {
            throw new SkipException($"{program} is not installed; the generators are not checked here.");
        }
        using (process)
        {
            // Both streams are read while the process runs. Waiting first could hang for good,
            // with the child blocked on a full pipe and this side waiting for its exit.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            process.WaitForExit();
            return (process.ExitCode, output.Result, errors.Result);
        }
    }
}
