namespace Flaglings.Engine.Tests.Fonts;

/// <summary>
/// Tests that count the work a still screen with text does (meshes built, layout passes). The fonts, their glyph
/// atlases and the text measurers' caches belong to the process, and a test beside these that draws new characters
/// or measures at other scales rightly makes a text be laid out again; these run after the others, one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessFontsCollection
{
    public const string Name = "Process fonts";
}
