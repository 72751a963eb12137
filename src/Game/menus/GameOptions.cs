using Flaglings.Engine.Platform;
using Flaglings.Engine.Storage;

namespace Quorv.Utils;

/// <summary>
/// The player's options for the whole run: read from the preferences by <see cref="Load"/>, written back only by
/// <see cref="Save"/>. Until loaded every field is zero, false or empty.
/// </summary>
public static class GameOptions
{
    public const string GameVersion = "1.22";

    public const string KEY_LANGUAGE = "language";
    public const string KEY_SENSITIVITY = "sensitivity";
    public const string KEY_ZOOMSPEED = "zoomspeed";
    public const string KEY_FOGOFWAR = "fogofwar";
    public const string KEY_QUALITY = "quality";
    public const string KEY_BLOOD = "blood";
    public const string KEY_CORPSES = "corpses";
    public const string KEY_SOUND = "soundVolume2";
    public const string KEY_AMBIANCE = "ambianceVolume2";
    public const string KEY_MUSIC = "musicVolume2";
    public const string KEY_UIRESOLUTION = "uiResolution";
    public const string KEY_WINDOWSIZE = "windowSize";

    /// <summary>The window sizes the options offer, as "width x height"; an empty option keeps the size the app opened with.</summary>
    public static readonly string[] WindowSizes = ["1280x720", "1600x900", "1920x1080"];

    public const int DefaultLanguage = 2;
    public const string DefaultSpeed = "normal";
    public const string DefaultQuality = "medium";

    public static int language;
    public static string sensitivity = "";
    public static string zoomSpeed = "";
    public static bool fogOfWarEnabled;
    public static string quality = "";
    public static bool bloodEnabled;
    public static bool corpsesEnabled;
    public static float soundVolume;
    public static float ambianceVolume;
    public static float musicVolume;
    public static int uiResolutionIndex;
    public static string windowSize = "";
    public static bool isLoaded;

    /// <summary>Texts are taken as stored; a flag is on only when stored as exactly 1.</summary>
    public static void Load()
    {
        language = Preferences.GetInt(KEY_LANGUAGE, DefaultLanguage);
        sensitivity = Preferences.GetString(KEY_SENSITIVITY, DefaultSpeed);
        zoomSpeed = Preferences.GetString(KEY_ZOOMSPEED, DefaultSpeed);
        fogOfWarEnabled = Preferences.GetInt(KEY_FOGOFWAR, 0) == 1;
        quality = Preferences.GetString(KEY_QUALITY, DefaultQuality);
        bloodEnabled = Preferences.GetInt(KEY_BLOOD, 1) == 1;
        corpsesEnabled = Preferences.GetInt(KEY_CORPSES, 1) == 1;
        soundVolume = Preferences.GetFloat(KEY_SOUND, 1f);
        ambianceVolume = Preferences.GetFloat(KEY_AMBIANCE, 1f);
        musicVolume = Preferences.GetFloat(KEY_MUSIC, 1f);
        uiResolutionIndex = Preferences.GetInt(KEY_UIRESOLUTION, 0);
        windowSize = Preferences.GetString(KEY_WINDOWSIZE, "");
        SetQuality();
        SetWindowSize();
        isLoaded = true;
    }

    public static void Save()
    {
        Preferences.SetInt(KEY_LANGUAGE, language);
        Preferences.SetString(KEY_SENSITIVITY, sensitivity);
        Preferences.SetString(KEY_ZOOMSPEED, zoomSpeed);
        Preferences.SetInt(KEY_FOGOFWAR, fogOfWarEnabled ? 1 : 0);
        Preferences.SetString(KEY_QUALITY, quality);
        Preferences.SetInt(KEY_BLOOD, bloodEnabled ? 1 : 0);
        Preferences.SetInt(KEY_CORPSES, corpsesEnabled ? 1 : 0);
        Preferences.SetFloat(KEY_SOUND, soundVolume);
        Preferences.SetFloat(KEY_AMBIANCE, ambianceVolume);
        Preferences.SetFloat(KEY_MUSIC, musicVolume);
        Preferences.SetInt(KEY_UIRESOLUTION, uiResolutionIndex);
        Preferences.SetString(KEY_WINDOWSIZE, windowSize);
        Preferences.Save();
    }

    /// <summary>Applies <see cref="quality"/> to the engine's preset of that name; an unknown text changes nothing.</summary>
    public static void SetQuality()
    {
        var level = QualityLevel(quality);
        if (level >= 0) GraphicsQuality.SetLevel(level);
    }

    /// <summary>The engine's level for a stored quality text ("low" 0, "medium" 2, "high" 4), or -1 for any other text.</summary>
    public static int QualityLevel(string? text) => text switch
    {
        "low" => 0,
        "medium" => 2,
        "high" => 4,
        _ => -1,
    };

    /// <summary>Asks the window for <see cref="windowSize"/>; an empty or unreadable text changes nothing.</summary>
    public static void SetWindowSize()
    {
        if (WindowSize.TryParse(windowSize, out var width, out var height)) WindowSize.Request(width, height);
    }

    public static void ResetStatics()
    {
        windowSize = "";
        language = 0;
        sensitivity = "";
        zoomSpeed = "";
        fogOfWarEnabled = false;
        quality = "";
        bloodEnabled = false;
        corpsesEnabled = false;
        soundVolume = 0f;
        ambianceVolume = 0f;
        musicVolume = 0f;
        uiResolutionIndex = 0;
        isLoaded = false;
    }
}
