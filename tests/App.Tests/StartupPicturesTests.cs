/*
 * Plants a record of unusable lines, starts the game on that data folder as far as its main menu,
 * quits it and reads the record back. The game must log no error, and the record it leaves may
 * hold none of the planted lines.
 */
namespace Flaglings.App.Tests;

/// <summary>The record of the pictures a start-up decoded before its main menu, which the next launch decodes ahead.</summary>
public sealed class StartupPicturesTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "flaglings-startup-pictures-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void ADamagedRecordDoesNotStopTheStartAndTheMenuLeavesARecordOfShippedPicturesOnly()
    {
        var record = Path.Combine(_dataDir, "cache", "startup.pictures");
        Directory.CreateDirectory(Path.GetDirectoryName(record)!);
        // Among these are paths leading out of the content folder, an overlong name, an empty line
        // and one with a null character.
        string[] junk =
        [
            "../../../etc/passwd", "/etc/passwd", "Art/NoSuchPicture", "Art", "Units/Musketeer", new string('x', 5000), "",
            "Art\0Flags",
        ];
        File.WriteAllLines(record, junk);

        using (var game = AgentProcess.Start(_dataDir))
        {
            game.Result("game_agent_boot_main_menu");
            game.Result("step_frames", new { frames = 3 });
            Assert.DoesNotContain("[Error]", game.LogTail);
            Assert.Equal(0, game.Quit());
        }

        var content = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(AgentProcess.AppAssembly))!, "content");
        var written = File.ReadAllLines(record);
        Assert.DoesNotContain(written, junk.Contains);
        // Record lines carry no extension: "Art/X" would have to exist as content/Art/X.png.
        Assert.All(written, path => Assert.True(File.Exists(Path.Combine(content, path + ".png")), $"'{path}' is no shipped picture"));
    }
}
