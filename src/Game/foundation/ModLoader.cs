using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Quorv.Core.Saves;
using Quorv.Data;
using StbImageSharp;
using Zarn.Foundation.Patterns;

namespace Quorv.Frameworks;

// Nothing in this desktop game calls it: the game has no mod folder or mod menu, so no mod is ever loaded.
/// <summary>
/// Turns one mod into hats and countries and registers the countries in the Flagling catalogue. A mod is outside
/// input: every path it names must stay inside its folder, and files and pictures are capped in size. A bad entry
/// is logged and passed over; the rest of the mod still loads. Nothing in the game starts it yet.
/// </summary>
public class ModLoader
{
    /// <summary>A hat or country record larger than this is passed over.</summary>
    public const long MaxRecordBytes = 256 * 1024;

    /// <summary>A picture file larger than this is passed over.</summary>
    public const long MaxImageBytes = 8L * 1024 * 1024;

    /// <summary>A picture wider or taller than this is passed over, whatever its file size (a small file can claim a huge picture).</summary>
    public const int MaxImageSide = 4096;

    /// <summary>Entries of a manifest list beyond this many are not read.</summary>
    public const int MaxEntriesPerList = 256;

    private const int InitialTextureSide = 512;

    private readonly ModFileSystem<MirelGameMod> modFileSystem;
    private MirelGameMod? mod;
    private string _modFolder = "";

    public ModLoader(ModFileSystem<MirelGameMod> modFileSystem)
    {
        this.modFileSystem = modFileSystem ?? throw new ArgumentNullException(nameof(modFileSystem));
    }

    /// <summary>The countries registered by this loader, in load order; the campaign's list of modded countries takes them from here.</summary>
    public List<CountryData> ModdedCountries { get; } = [];

    /// <summary>Loads the mod's hats, then its countries with their flags and hats.</summary>
    public void LoadMod(MirelGameMod mod)
    {
        ArgumentNullException.ThrowIfNull(mod);
        this.mod = mod;
        if (!ModPaths.TryResolveInside(modFileSystem.GetModFolderPath(), mod.mainFolderName, out _modFolder, out var reason)
            || !ModPaths.IsPlainFileName(mod.mainFolderName))
        {
            Log.Warning("[ModLoader] Skipped the mod '" + mod.modName + "': its folder '" + mod.mainFolderName + "' is refused (" + (reason.Length > 0 ? reason : "not a plain folder name") + ").");
            _modFolder = "";
            return;
        }

        var hats = new Dictionary<string, HatData>(StringComparer.Ordinal);
        foreach (var hatPath in Capped(mod.hats, "hats"))
        {
            if (ReadRecord<HatModData>(hatPath) is { } record) hats[hatPath] = ParseHatData(record);
        }

        foreach (var flaglingPath in Capped(mod.flaglings, "flaglings"))
        {
            if (ReadRecord<FlaglingModData>(flaglingPath) is not { } record) continue;
            var flag = ReadTexture(record.flagImagePath, "Couldn't find the flag image file: ") ?? CreateGreyTexture();
            hats.TryGetValue(record.hatFilePath ?? "", out var hat);
            ModdedCountries.Add(FlaglingGetter.AddModdedBall(record, flag, hat));
        }
    }

    /// <summary>A hat definition from a mod's record; a missing or refused picture becomes a 1 by 1 grey sprite.</summary>
    public HatData ParseHatData(HatModData hatModData)
    {
        ArgumentNullException.ThrowIfNull(hatModData);
        return new HatData
        {
            front = ReadSprite(hatModData.frontImagePath, "Couldn't find the hat front image file: "),
            back = ReadSprite(hatModData.backImagePath, "Couldn't find the hat back image file: "),
            frontPosition = hatModData.frontPos,
            frontRotation = hatModData.frontRot,
            frontScale = hatModData.frontScale,
            backPosition = hatModData.backPos,
            backRotation = hatModData.backRot,
            backScale = hatModData.backScale,
            droppable = hatModData.droppable,
        };
    }

    /// <summary>The engine's plain grey picture, used where a mod's picture is missing.</summary>
    public static Texture2D CreateGreyTexture()
    {
        var texture = new Texture2D(4, 4) { Name = "grey" };
        var pixels = new Color32[16];
        Array.Fill(pixels, new Color32(128, 128, 128, 255));
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    private IEnumerable<string> Capped(string[]? paths, string listName)
    {
        paths ??= [];
        if (paths.Length > MaxEntriesPerList)
            Log.Warning("[ModLoader] The mod '" + mod?.modName + "' lists " + paths.Length + " " + listName + "; only the first " + MaxEntriesPerList + " are read.");
        return paths.Take(MaxEntriesPerList);
    }

    private TRecord? ReadRecord<TRecord>(string relativePath) where TRecord : class
    {
        if (!TryResolve(relativePath, out var path)) return null;
        if (!File.Exists(path))
        {
            Log.Info("Couldn't find the file: " + path);
            return null;
        }

        if (!ModPaths.TryReadAllText(path, MaxRecordBytes, out var text, out var error))
        {
            Log.Warning("[ModLoader] Skipped " + path + ": " + error + ".");
            return null;
        }

        TRecord? record = null;
        try
        {
            record = JSON.Deserialize<TRecord>(text);
        }
        catch (ArgumentException)
        {
            // Reported just below, as for a text that reads as nothing.
        }

        if (record is null) Log.Info("Couldn't parse the file: " + path);
        return record;
    }

    private Sprite ReadSprite(string relativePath, string missingMessage)
    {
        if (ReadTexture(relativePath, missingMessage) is { } texture)
            return Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
        return Sprite.Create(CreateGreyTexture(), new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f));
    }

    /// <summary>The decoded picture, or none (logged) when it is missing, refused, too large or not a picture.</summary>
    private Texture2D? ReadTexture(string relativePath, string missingMessage)
    {
        if (!TryResolve(relativePath, out var path)) return null;
        if (!File.Exists(path))
        {
            Log.Info(missingMessage + path);
            return null;
        }

        if (!ModPaths.TryReadAllBytes(path, MaxImageBytes, out var bytes, out var error))
        {
            Log.Warning("[ModLoader] Skipped the picture " + path + ": " + error + ".");
            return null;
        }

        if (!TryReadImageSize(bytes, out var width, out var height) || width > MaxImageSide || height > MaxImageSide)
        {
            Log.Warning("[ModLoader] Skipped the picture " + path + ": not a picture of at most " + MaxImageSide + " by " + MaxImageSide + " pixels.");
            return null;
        }

        var texture = new Texture2D(InitialTextureSide, InitialTextureSide) { Name = Path.GetFileNameWithoutExtension(path) };
        if (texture.LoadImage(bytes)) return texture;
        Log.Warning("[ModLoader] Skipped the picture " + path + ": it cannot be decoded.");
        return null;
    }

    private bool TryResolve(string? relativePath, out string path)
    {
        path = "";
        if (_modFolder.Length == 0)
        {
            Log.Warning("[ModLoader] No mod is being loaded; '" + relativePath + "' is not read.");
            return false;
        }

        if (ModPaths.TryResolveInside(_modFolder, relativePath, out path, out var reason)) return true;
        Log.Warning("[ModLoader] Skipped the path '" + relativePath + "' of the mod '" + mod?.modName + "': " + reason + ".");
        return false;
    }

    private static bool TryReadImageSize(byte[] bytes, out int width, out int height)
    {
        width = height = 0;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            if (ImageInfo.FromStream(stream) is not { } info) return false;
            width = info.Width;
            height = info.Height;
            return width > 0 && height > 0;
        }
        catch (Exception)
        {
            return false;
        }
    }
}
