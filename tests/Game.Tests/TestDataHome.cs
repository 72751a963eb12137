using System.Runtime.CompilerServices;

namespace Flaglings.Game.Tests;

/// <summary>Points the default user data folder of the whole test run at a temporary folder, so no test touches a player's data.</summary>
internal static class TestDataHome
{
    [ModuleInitializer]
    internal static void Initialize()
    {
        var folder = Path.Combine(Path.GetTempPath(), "flaglings-tests-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", folder);
    }
}
