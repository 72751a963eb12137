/*
 * Checks where the game keeps user data and finds its content. The XDG rule is tested as a
 * function of its inputs, the two overrides through the static PlatformPaths, which is why each
 * test takes its own engine context and resets the paths at the end.
 */
using Flaglings.Engine.Platform;

namespace Flaglings.Engine.Tests.Platform;

public sealed class PlatformPathsTests : IDisposable
{
    // No host here: what these tests set up stays in a context of their own, apart from the tests beside them.
    private readonly EngineContext _context = EngineContext.EnsureOwn();

    public void Dispose() => PlatformPaths.Reset();

    /// <summary>
    /// Only an absolute XDG_DATA_HOME counts; unset, empty or relative, it gives way to
    /// .local/share under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/data/home", "/home/ana", "/data/home/Flaglings")]
    [InlineData(null, "/home/ana", "/home/ana/.local/share/Flaglings")]
    [InlineData("", "/home/ana", "/home/ana/.local/share/Flaglings")]
    [InlineData("relative/dir", "/home/ana", "/home/ana/.local/share/Flaglings")]
    public void DefaultUserDataFolderFollowsXdg(string? dataHome, string home, string expected)
    {
        // The variable is read through a function passed in, so the process's real environment
        // stays untouched.
        var folder = PlatformPaths.ResolveXdgUserDataFolder(name => name == "XDG_DATA_HOME" ? dataHome : null, home);
        Assert.Equal(expected, folder);
    }

    [Fact]
    public void OverriddenUserDataFolderIsCreatedOnDemand()
    {
        using var temp = new TempFolder();
        var wanted = Path.Combine(temp.Path, "nested", "data");
        PlatformPaths.UseUserDataFolder(wanted);

        // The order matters: setting the folder creates nothing, and reading UserDataFolder on the
        // next line is what creates it.
        Assert.False(Directory.Exists(wanted));
        Assert.Equal(wanted, PlatformPaths.UserDataFolder);
        Assert.True(Directory.Exists(wanted));
    }

    [Fact]
    public void StreamingAssetsFollowTheContentFolder()
    {
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "content"), PlatformPaths.ContentFolder);
        PlatformPaths.UseContentFolder("/opt/game/content");
        Assert.Equal("/opt/game/content/StreamingAssets", PlatformPaths.StreamingAssetsFolder);
    }
}
