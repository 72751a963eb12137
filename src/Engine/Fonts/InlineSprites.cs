namespace Flaglings.Engine.Fonts;

/// <summary>
/// The inline sprites every UI text looks its sprite tags up in, unless it is given its own. The game installs
/// its icons here at start; with none installed a tag lays out as a placeholder box.
/// </summary>
public static class InlineSprites
{
    public static IInlineSprites? Default { get; set; }
}
