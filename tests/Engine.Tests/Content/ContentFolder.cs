using Flaglings.Engine.Content;
using StbImageWriteSharp;

namespace Flaglings.Engine.Tests.Content;

/// <summary>A content folder in a temp directory with a store over it, made current for the test and forgotten after.</summary>
public sealed class ContentFolder : IDisposable
{
    /// <summary>The headless host reads files inline, so a load ends within a few frames; this bound only stops a hang.</summary>
    public const int PoolFrames = 1_000;

    public ContentFolder()
    {
        Directory.CreateDirectory(Root);
        Store = new ContentStore(Root);
        // Made before or without a host, the folder's store is set in a context of the test's own.
        EngineContext.EnsureOwn();
        ContentStore.Current = Store;
        Addressables.Reset();
    }

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "flaglings-content-" + Guid.NewGuid().ToString("N"));

    public ContentStore Store { get; }

    public ContentFolder Write(string relativePath, string text)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    /// <summary>Writes a PNG from rows given top row first, as image files store them.</summary>
    public ContentFolder WritePng(string relativePath, Color32[][] rowsTopFirst)
    {
        var height = rowsTopFirst.Length;
        var width = rowsTopFirst[0].Length;
        var bytes = new byte[width * height * 4];
        for (var row = 0; row < height; row++)
        for (var x = 0; x < width; x++)
        {
            var c = rowsTopFirst[row][x];
            var i = (row * width + x) * 4;
            (bytes[i], bytes[i + 1], bytes[i + 2], bytes[i + 3]) = (c.r, c.g, c.b, c.a);
        }

        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using var stream = File.Create(full);
        new ImageWriter().WritePng(bytes, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return this;
    }

    public void Dispose()
    {
        Addressables.Reset();
        ContentStore.ResetCurrent();
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
    }
}

[DataAsset("TestUnit")]
public class TestUnitData : DataAsset
{
    public int hp = 10;
    public TestWeaponData? weapon;
    public List<TestWeaponData> spares = [];
    public TestUnitData? rival;
    public Sprite? icon;
    public List<TestSquad> squads = [];
}

/// <summary>A nested record that refers to assets, as the game's unit lists do.</summary>
public sealed class TestSquad
{
    public TestUnitData? leader;
    public int size;
}

[DataAsset("TestWeapon")]
public sealed class TestWeaponData : DataAsset
{
    public int damage;
}

[DataAsset("TestElite")]
public sealed class TestEliteData : TestUnitData
{
    public int bonus;
}
