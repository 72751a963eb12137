using Flaglings.Engine.Logging;
using Quorv.Data;

namespace Quorv.Shop;

/// <summary>A live picture in a chest dialog: the texture it draws into; disposing it releases what it made.</summary>
public interface IChestLivePreview : IDisposable
{
    object Texture { get; }
}

/// <summary>
/// Where the chest dialogs get their live pictures: a rendered country and a unit on a stage of its own. The
/// renderers are plugged in at start-up; while a slot is empty, or a renderer fails, the dialogs show still icons.
/// </summary>
public static class ChestModalPreviews
{
    public const int TextureSize = 256;

    /// <summary>The country drawn into a square texture of the given size; null when it cannot be.</summary>
    public static Func<CountryData, int, IChestLivePreview?>? Country { get; set; }

    /// <summary>The unit drawn walking into a square texture; the flag asks it to attack at intervals with sound.</summary>
    public static Func<UnitData, bool, IChestLivePreview?>? Unit { get; set; }

    public static IChestLivePreview? TryCountry(CountryData country, string logPrefix)
    {
        if (Country is not { } render) return null;
        try
        {
            return render(country, TextureSize);
        }
        catch (Exception e)
        {
            Log.Warning(logPrefix + "Failed to render country preview: " + e.Message);
            return null;
        }
    }

    public static IChestLivePreview? TryUnit(UnitData unit, bool attacking, string logPrefix)
    {
        if (Unit is not { } create) return null;
        try
        {
            return create(unit, attacking);
        }
        catch (Exception e)
        {
            Log.Warning(logPrefix + "Failed to create unit preview: " + e.Message);
            return null;
        }
    }

    /// <summary>Disposes a preview, logging rather than throwing: a failed release never stops a dialog.</summary>
    public static void Release(ref IChestLivePreview? preview, string logPrefix)
    {
        var held = preview;
        preview = null;
        if (held is null) return;
        try
        {
            held.Dispose();
        }
        catch (Exception e)
        {
            Log.Warning(logPrefix + "Failed to release preview: " + e.Message);
        }
    }
}

/// <summary>Texts of table "shop" with a fixed English fallback when an entry is missing or blank.</summary>
internal static class ShopText
{
    public const string Table = "shop";

    public static string Or(string key, string fallback, params object?[] args) => OrIn(Table, key, fallback, args);

    public static string OrIn(string table, string key, string fallback, params object?[] args)
    {
        string text;
        try
        {
            text = args.Length == 0 ? Quorv.Frameworks.Texts.Get(key, table) : Quorv.Frameworks.Texts.Get(key, table, args);
        }
        catch (Exception)
        {
            text = "";
        }
        if (Exists(text, key) && text != Quorv.Frameworks.Texts.FailedText) return text;
        return args.Length == 0 ? fallback : string.Format(System.Globalization.CultureInfo.InvariantCulture, fallback, args);
    }

    /// <summary>Whether a looked-up text is a real entry: not empty, not blank and not the key echoed back.</summary>
    public static bool Exists(string? text, string key) => !string.IsNullOrWhiteSpace(text) && !string.Equals(text, key, StringComparison.OrdinalIgnoreCase);

    public static string Colored(string text, string colour) => "<color=" + colour + ">" + text + "</color>";

    /// <summary>The shared asset holder, or none where the content has no such template (tests, tools).</summary>
    public static Assets? SharedAssets()
    {
        try
        {
            return Assets.I;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
