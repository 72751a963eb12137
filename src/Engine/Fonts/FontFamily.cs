using System.Text.Json;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Text;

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

/// <summary>
/// The game's fonts, read from the content folder's Fonts on first use: the text font (Latin, Greek, Cyrillic)
/// and the script faces listed in its "fonts.json" (each with its bold, where one is listed), which draw what the
/// text font lacks. The script faces hold only the characters of their languages' tables, so which of them comes
/// first, and which characters every atlas holds, follow the active language (<see cref="Follow"/>).
/// </summary>
public static class Fonts
{
    public const string FolderName = "Fonts";
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";
    public const string ListFile = "fonts.json";

    private static readonly object Gate = new();
    private static FontFamily? _default;
    private static string? _failure;
    private static List<ScriptFace> _scriptFaces = [];
    private static (LocalizationDatabase Database, Locale Locale)? _applied;
    private static LocalizationDatabase? _following;

    /// <summary>
    /// A face for other scripts and the language codes whose tables it was cut to, with the heavier face its
    /// script's bold text is drawn in, where one is shipped (else bold text of that script is drawn regular).
    /// </summary>
    public sealed record ScriptFace(Font Font, IReadOnlyList<string> Languages, Font? Bold = null)
    {
        public Font Face(bool bold) => bold ? Bold ?? Font : Font;
    }

    private sealed record ListedFace(string File, string? Family, string[]? Languages, string? Bold);

    private sealed record FaceList(ListedFace[]? Fallbacks);

    /// <summary>The text font; throws <see cref="FileNotFoundException"/> or <see cref="InvalidDataException"/> when it cannot be read.</summary>
    public static FontFamily Default => TryGetDefault() ?? throw new FileNotFoundException(_failure);

    /// <summary>Grows each time the faces a text is drawn with change (a change of language); caches of laid-out text compare it.</summary>
    public static int Version { get; private set; }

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
                _scriptFaces = ReadScriptFaces(folder);
                LinkFallbacks(_default, _scriptFaces);
                ApplyFollowed(_default);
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
            _scriptFaces = [];
            _applied = null;
            if (family is not null)
            {
                LinkFallbacks(family, _scriptFaces);
                ApplyFollowed(family);
            }
            Version++;
        }
    }

    /// <summary>
    /// Makes the fonts serve the database's active language, when they do not already: its script's face is tried
    /// first (a Japanese text draws its ideographs in the Japanese forms), and every face's atlases hold the
    /// characters of the language's tables that the face draws, plus printable ASCII, and nothing an earlier
    /// language needed. Characters outside the tables (a typed name) still join an atlas when drawn. Until the
    /// fonts are first read this only notes the database; reading them applies its language then.
    /// </summary>
    public static void Follow(LocalizationDatabase database)
    {
        ArgumentNullException.ThrowIfNull(database);
        lock (Gate)
        {
            _following = database;
            // Fonts nobody has drawn with yet are left unread (headless runs); reading them applies the language.
            if (_default is null) return;
            ApplyFollowed(_default);
        }
    }

    private static void ApplyFollowed(FontFamily family)
    {
        if (_following is not { } database) return;
        var locale = database.ActiveLocale;
        if (_applied is { } done && done.Database == database && done.Locale == locale) return;
        _scriptFaces = Apply(family, _scriptFaces, locale, database.CodepointsOfActiveLocale());
        _applied = (database, locale);
        Version++;
    }

    /// <summary>
    /// Puts the faces serving <paramref name="locale"/> first behind both faces of <paramref name="family"/> and
    /// shares <paramref name="codepoints"/> out among the fonts that draw them; gives the faces in their new order.
    /// </summary>
    public static List<ScriptFace> Apply(FontFamily family, IReadOnlyList<ScriptFace> faces, Locale locale, IEnumerable<int> codepoints)
    {
        ArgumentNullException.ThrowIfNull(family);
        ArgumentNullException.ThrowIfNull(faces);
        ArgumentNullException.ThrowIfNull(locale);
        ArgumentNullException.ThrowIfNull(codepoints);
        List<ScriptFace> ordered = [.. faces.Where(f => f.Languages.Contains(locale.Code)), .. faces.Where(f => !f.Languages.Contains(locale.Code))];
        LinkFallbacks(family, ordered);

        var own = new List<int>();
        var byFace = ordered.Select(f => f.Font).Distinct().ToDictionary(f => f, _ => new List<int>());
        foreach (var codepoint in codepoints)
        {
            var face = family.Regular.FaceFor(codepoint);
            if (face == family.Regular || !byFace.TryGetValue(face, out var list)) own.Add(codepoint);
            else list.Add(codepoint);
        }
        family.Regular.UseCodepoints(own);
        if (family.Bold != family.Regular) family.Bold.UseCodepoints(own);
        foreach (var (face, list) in byFace) face.UseCodepoints(list);
        // A bold face holds what its regular face draws: the bold text of the same tables.
        foreach (var bold in ordered.Where(f => f.Bold is not null && f.Bold != f.Font).DistinctBy(f => f.Bold))
            bold.Bold!.UseCodepoints(byFace[bold.Font]);
        Log.Info($"[Fonts] Fonts for {locale}: {own.Count} characters in {family.Regular}" +
            string.Concat(byFace.Where(p => p.Value.Count > 0).Select(p => $", {p.Value.Count} in {p.Key}")) + ".");
        return ordered;
    }

    /// <summary>
    /// Makes <paramref name="faces"/> draw what the family's faces lack, in order: the regular face falls back to
    /// the script faces, the bold face to their bold faces where they have one. A family without a bold face draws
    /// bold text regular, other scripts included.
    /// </summary>
    public static void LinkFallbacks(FontFamily family, IReadOnlyList<ScriptFace> faces)
    {
        ArgumentNullException.ThrowIfNull(family);
        ArgumentNullException.ThrowIfNull(faces);
        family.Regular.Fallbacks = faces.Select(f => f.Font).ToArray();
        if (family.Bold != family.Regular) family.Bold.Fallbacks = faces.Select(f => f.Face(bold: true)).ToArray();
    }

    /// <summary>The faces "fonts.json" lists; a missing list means none, a face that cannot be read is left out with an error.</summary>
    public static List<ScriptFace> ReadScriptFaces(string folder)
    {
        var path = Path.Combine(folder, ListFile);
        if (!File.Exists(path)) return [];
        FaceList? list;
        try
        {
            list = JsonSerializer.Deserialize<FaceList>(File.ReadAllText(path), ListOptions);
        }
        catch (JsonException e)
        {
            Log.Error($"[Fonts] '{path}' is not a font list ({e.Message}); other scripts are drawn as missing glyphs.");
            return [];
        }

        var faces = new List<ScriptFace>();
        foreach (var listed in list?.Fallbacks ?? [])
        {
            if (string.IsNullOrWhiteSpace(listed.File) || Path.GetFileName(listed.File) != listed.File) continue;
            Font regular;
            try
            {
                regular = Font.Load(Path.Combine(folder, listed.File));
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Error($"[Fonts] The face '{listed.File}' could not be read: {e.Message}");
                continue;
            }
            faces.Add(new ScriptFace(regular, listed.Languages ?? [], ReadBoldFace(folder, listed)));
        }
        return faces;
    }

    private static Font? ReadBoldFace(string folder, ListedFace listed)
    {
        if (string.IsNullOrWhiteSpace(listed.Bold)) return null;
        if (Path.GetFileName(listed.Bold) != listed.Bold)
        {
            Log.Error($"[Fonts] The bold face '{listed.Bold}' of '{listed.File}' is not a file of the font folder; its bold text is drawn regular.");
            return null;
        }
        try
        {
            return Font.Load(Path.Combine(folder, listed.Bold));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"[Fonts] The bold face '{listed.Bold}' could not be read ({e.Message}); bold text of '{listed.File}' is drawn regular.");
            return null;
        }
    }

    private static readonly JsonSerializerOptions ListOptions = new() { PropertyNameCaseInsensitive = true };
}
