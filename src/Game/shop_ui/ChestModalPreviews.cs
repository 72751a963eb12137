using Flaglings.Engine.Logging;
using Flaglings.Engine.Rendering;
using Quorv.CustomCountries;
using Quorv.Data;
using Quorv.UIToolkit.Modal;

namespace Quorv.Shop;

/// <summary>A live picture in a chest dialog: the texture it draws into; disposing it releases what it made.</summary>
public interface IChestLivePreview : IDisposable
{
    object Texture { get; }
}

/// <summary>
/// Where the chest dialogs get their live pictures: a rendered country and a unit on a preview stage of its own.
/// When a picture cannot be made the dialogs show still icons.
/// </summary>
public static class ChestModalPreviews
{
    public const int TextureSize = 256;

    public static IChestLivePreview? TryCountry(CountryData country, string logPrefix)
    {
        try
        {
            return CountryPreviewRenderer.Render(country, TextureSize, TextureSize) is { } texture ? new CountryPicture(texture) : null;
        }
        catch (Exception e)
        {
            Log.Warning(logPrefix + "Failed to render country preview: " + e.Message);
            return null;
        }
    }

    /// <summary>The unit walking on its own stage, named for the dialog ("ChestReward"); the flag asks for its attacks too.</summary>
    public static IChestLivePreview? TryUnit(UnitData unit, bool attacking, string stageName, string logPrefix)
    {
        try
        {
            if (UnitPreviewStage.Create(unit, "[" + stageName + " UnitPreview]", "[" + stageName + " UnitPreviewCam]", TextureSize) is not { } stage) return null;
            // A reward card shows the unit marching; only the drop rates' featured unit shows it fighting.
            if (!attacking) stage.Attacker.Stop();
            return new UnitStage(stage);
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

    private sealed class CountryPicture(RenderTexture texture) : IChestLivePreview
    {
        public object Texture => texture;

        public void Dispose() => CountryPreviewRenderer.Release(texture);
    }

    private sealed class UnitStage(UnitPreviewStage stage) : IChestLivePreview
    {
        public object Texture => stage.Texture;

        public void Dispose() => stage.Release();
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
