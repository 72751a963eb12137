using System.Runtime.CompilerServices;
using Flaglings.Engine.Fonts;

namespace Flaglings.Engine.Tests.Fonts;

/// <summary>The shipped fonts, read once from the repository's content folder.</summary>
internal static class TestFonts
{
    public static readonly string RepositoryRoot = FindRepositoryRoot();

    private static readonly Lazy<FontFamily> Family = new(() =>
    {
        var fonts = Path.Combine(RepositoryRoot, "content", Engine.Fonts.Fonts.FolderName);
        return new FontFamily(Font.Load(Path.Combine(fonts, Engine.Fonts.Fonts.RegularFile)), Font.Load(Path.Combine(fonts, Engine.Fonts.Fonts.BoldFile)));
    });

    public static FontFamily DejaVu => Family.Value;

    // Test output has no content folder; every test that draws text, in any order, uses the shipped fonts.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void UseShippedFontsAsTheDefault() => Engine.Fonts.Fonts.SetDefault(Family.Value);
#pragma warning restore CA2255
    public static Font Regular => Family.Value.Regular;

    private static string FindRepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Flaglings.slnx"))) folder = folder.Parent;
        return folder?.FullName ?? throw new InvalidOperationException("The repository root (Flaglings.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
