/*
 * Gives a test a uniquely named folder under the system's temporary path, takes localization
 * tables as JSON files, and deletes everything on disposal.
 */
namespace Flaglings.Game.Tests.Foundation;

/// <summary>A content folder of its own per test, removed afterwards.</summary>
internal sealed class TempContent : IDisposable
{
    public TempContent()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "flaglings-game-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void WriteTable(string locale, string table, string json)
    {
        var folder = System.IO.Path.Combine(Path, "Localization", locale);
        Directory.CreateDirectory(folder);
        File.WriteAllText(System.IO.Path.Combine(folder, table + ".json"), json);
    }

    public void Dispose()
    {
        // A file still in use leaves the folder behind instead of failing the test; exceptions
        // other than IOException still surface.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
