using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;

namespace Flaglings.Engine.Fonts;

/// <summary>A regular face and its bold; a family without a bold face draws bold text regular.</summary>
public sealed class FontFamily(Font regular, Font? bold = null)
{
    public Font Regular { get; } = regular ?? throw new ArgumentNullException(nameof(regular));
    public Font Bold { get; } = bold ?? regular;

    public Font Face(bool bold) => bold ? Bold : Regular;

    /// <summary>Adds codepoints to the atlases of both faces.</summary>
    public void RequireCodepoints(string text)
    {
        Regular.RequireCodepoints(text);
        if (Bold != Regular) Bold.RequireCodepoints(text);
    }
}

/// <summary>The game's fonts, read from the content folder's Fonts on first use.</summary>
public static class Fonts
{
    public const string FolderName = "Fonts";
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    private static readonly object Gate = new();
    private static FontFamily? _default;
    private static string? _failure;

    /// <summary>The text font; throws <see cref="FileNotFoundException"/> or <see cref="InvalidDataException"/> when it cannot be read.</summary>
    public static FontFamily Default => TryGetDefault() ?? throw new FileNotFoundException(_failure);

    /// <summary>The text font, or null (with one error logged) when its files are missing or damaged.</summary>
    public static FontFamily? TryGetDefault()
    {
        lock (Gate)
        {
            if (_default is not null || _failure is not null) return _default;
            var folder = Path.Combine(PlatformPaths.ContentFolder, FolderName);
            try
            {
                var regular = Font.Load(Path.Combine(folder, RegularFile));
                var boldPath = Path.Combine(folder, BoldFile);
                Font? bold = null;
                if (File.Exists(boldPath)) bold = Font.Load(boldPath);
                else Log.Warning($"[Fonts] '{boldPath}' is missing; bold text is drawn regular.");
                _default = new FontFamily(regular, bold);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                _failure = $"The text font could not be read from '{folder}': {e.Message}";
                Log.Error($"[Fonts] {_failure}");
            }
            return _default;
        }
    }

    /// <summary>Uses <paramref name="family"/> as the default, or with null reads the content folder again on next use.</summary>
    public static void SetDefault(FontFamily? family)
    {
        lock (Gate)
        {
            _default = family;
            _failure = null;
        }
    }
}
