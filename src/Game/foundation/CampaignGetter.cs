using System.Text;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Quorv.Core.Saves;
using Quorv.Data;
using Quorv.Utils;
using Quorv.WorldEvents;
using Zarn.Foundation.Patterns;

namespace Quorv.Frameworks;

/// <summary>
/// Every campaign the player can start: the built-in definitions of the folder "Campaigns", then the player's custom
/// campaigns, one JSON file each in "CustomCampaigns" under the user data folder. Custom campaign files and their
/// names come from players, so file names are made safe before any write, every path must stay inside that folder,
/// and files are capped in size and list lengths when read. Main thread only.
/// </summary>
public static partial class CampaignGetter
{
    public const string ResourcePath = "Campaigns";
    public const string CustomCampaignFolderName = "CustomCampaigns";
    public const string CustomCampaignFileExtension = "json";

    /// <summary>The table named by custom campaign names and descriptions; they are shown as stored, never looked up in it.</summary>
    public const string CustomCampaignTable = "ai_translation_1";

    public const string DefaultFileName = "campaign";
    public const int MaxFileNameLength = 100;

    /// <summary>
    /// The most UTF-8 bytes a file name stem may take: file systems allow 255 bytes a name, and the stem must leave
    /// room for the extension and an id suffix. A hundred letters of most scripts take three bytes each.
    /// </summary>
    public const int MaxFileNameBytes = 200;

    /// <summary>A custom campaign file larger than this is refused before any of it is read.</summary>
    public const long MaxCustomCampaignFileBytes = 4L * 1024 * 1024;

    /// <summary>Most entries a file may hold in its lists of participants, groups, puppets, rivalries and events, and in each list of names.</summary>
    public const int MaxCampaignEntries = 1024;

    public const int MaxTerritoriesPerList = 16384;
    public const int MaxDiplomacyPairs = 65536;
    public const int MaxEffectsPerEvent = 256;

    // Device names that Windows will not give to a file, whatever the extension.
    private static readonly HashSet<string> ReservedFileNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL",
        "COM0", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT0", "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    private static List<CampaignData>? allCampaigns;
    private static ModFileSystem<CustomCampaignData>? _modFileSystem;
    private static OrderedDictionary<int, string> _customCampaignFileNames = new();
    private static string _customCampaignStorageRootOverride = "";

    /// <summary>Loads the built-in campaigns, lets a frame pass, reads the custom campaign files and logs the counts.</summary>
    public static async Task Init()
    {
        allCampaigns = LoadBuiltIn();
        await Async.NextFrame();
        var custom = ReadCustomCampaignsFromDisk();
        Log.Info(string.Format("Total campaigns loaded: {0} ({1} custom)", allCampaigns.Count, custom));
    }

    public static void InitWaitForResult()
    {
        allCampaigns = LoadBuiltIn();
        ReadCustomCampaignsFromDisk();
    }

    /// <summary>The first campaign with that id; loads the catalogue first when it is absent.</summary>
    public static CampaignData? GetCampaign(int campaignId)
    {
        if (allCampaigns is null) InitWaitForResult();
        return allCampaigns!.Find(c => c.campaignId.id == campaignId);
    }

    public static List<CampaignData>? GetAllCampaigns() => allCampaigns;

    /// <summary>A new list of the custom campaigns in catalogue order; loads the catalogue first when it is absent.</summary>
    public static List<CampaignData> GetCustomCampaigns()
    {
        if (allCampaigns is null) InitWaitForResult();
        return allCampaigns!.FindAll(c => c.campaignType == CampaignData.Type.Custom);
    }

    public static void AddCustomCampaign(CampaignData? campaign)
    {
        if (campaign is null) return;
        allCampaigns ??= [];
        if (!allCampaigns.Contains(campaign)) allCampaigns.Add(campaign);
    }

    /// <summary>Drops the campaign from the catalogue and forgets the file name registered for its id.</summary>
    public static void RemoveFromMemory(CampaignData? campaign)
    {
        if (campaign is null) return;
        allCampaigns?.Remove(campaign);
        _customCampaignFileNames.Remove(campaign.campaignId.id);
    }

    /// <summary>
    /// Writes the record as the file of <paramref name="fileName"/> made safe (<see cref="MakeSafeFileName"/>), and
    /// registers that name for the record's id. A name another campaign holds gets the id as a suffix, so no other
    /// campaign's file is replaced; a change of letter case only renames this campaign's file.
    /// </summary>
    public static bool SaveCustomCampaign(CustomCampaignData? customData, string? fileName)
    {
        if (customData is null)
        {
            Log.Error("[CampaignGetter] No custom campaign record to save.");
            return false;
        }

        var id = customData.campaignId;
        var safeName = MakeSafeFileName(fileName);
        if (IsFileNameTaken(safeName, id)) safeName = WithIdSuffix(safeName, id);
        if (IsFileNameTaken(safeName, id))
        {
            Log.Error("[CampaignGetter] No free file name for the custom campaign " + id + " ('" + fileName + "').");
            return false;
        }

        var store = GetModFileSystem();
        if (!store.TryGetFilePath(safeName, out var path)) return false;

        // Where names differ only in letter case, the file system may take them for one file or for two. Moving the
        // old file aside first gives one file under the new spelling either way.
        var parked = ParkOldSpelling(store, GetRegisteredFileName(id), safeName);
        store.SetData(customData);
        var saved = store.Save(safeName);
        if (parked is not null) Unpark(parked.Value, keep: !saved);
        if (!saved) return false;

        RegisterCustomCampaignFileName(id, safeName);
        OnCustomCampaignSaved?.Invoke();
        return true;
    }

    /// <summary>Raised after a custom campaign was written; the daily quests count it.</summary>
    public static event Action? OnCustomCampaignSaved;

    public static string? GetRegisteredFileName(int campaignId) =>
        _customCampaignFileNames.TryGetValue(campaignId, out var name) ? name : null;

    public static void RegisterCustomCampaignFileName(int campaignId, string? fileName)
    {
        if (campaignId == 0 || string.IsNullOrWhiteSpace(fileName)) return;
        _customCampaignFileNames[campaignId] = fileName;
    }

    /// <summary>Whether a registered campaign other than <paramref name="excludeCampaignId"/> uses the file name, ignoring case.</summary>
    public static bool IsFileNameTaken(string? fileName, int? excludeCampaignId = null) =>
        FindRegisteredOwner(fileName, excludeCampaignId) is not null;

    /// <summary>
    /// Deletes the file of that name; true when it existed. The file a campaign is registered with is kept (some file
    /// systems take a name differing only in case for the same file), so a replaced name never takes the new file with it.
    /// </summary>
    public static bool DeleteCustomCampaignFile(string? fileName)
    {
        if (FindRegisteredOwner(fileName, null) is { } owner)
        {
            Log.Warning("[CampaignGetter] Kept the file '" + fileName + "': it holds the custom campaign " + owner + ".");
            return false;
        }

        return GetModFileSystem().DeleteMod(fileName ?? "");
    }

    /// <summary>
    /// Deletes every file of the folder holding the custom campaign's id (an interrupted rename can leave two) and
    /// drops the campaign; true when a file was deleted.
    /// </summary>
    public static bool DeleteCustomCampaign(CampaignData? campaignData)
    {
        if (campaignData is null || campaignData.campaignType != CampaignData.Type.Custom)
        {
            Log.Error("Cannot delete: Campaign is null or not a custom campaign");
            return false;
        }

        var record = ConvertToCustomData(campaignData);
        var store = GetModFileSystem();
        var files = FindFilesOfCampaign(campaignData, record);
        if (files.Count == 0)
            Log.Error("Couldn't find the file: " + Path.Combine(store.GetModFolderPath(), ResolveCustomCampaignFileName(campaignData, record) + "." + CustomCampaignFileExtension));

        var deleted = false;
        foreach (var file in files) deleted |= store.DeleteMod(file);

        if (deleted)
        {
            RemoveFromMemory(campaignData);
            Log.Info("Custom campaign '" + record.campaignName + "' deleted successfully");
            return true;
        }

        Log.Error("Failed to delete custom campaign '" + record.campaignName + "'");
        return false;
    }

    public static bool DeleteCustomCampaignById(int campaignId)
    {
        var campaign = GetCampaign(campaignId);
        if (campaign is null)
        {
            Log.Error(string.Format("Campaign with ID {0} not found", campaignId));
            return false;
        }

        return DeleteCustomCampaign(campaign);
    }

    /// <summary>Deletes the first custom campaign whose shown name, or else whose file name, is exactly <paramref name="campaignName"/>.</summary>
    public static bool DeleteCustomCampaignByName(string? campaignName)
    {
        if (string.IsNullOrEmpty(campaignName))
        {
            Log.Error("Campaign name cannot be null or empty");
            return false;
        }

        if (allCampaigns is null) InitWaitForResult();
        foreach (var campaign in allCampaigns!)
        {
            if (campaign.campaignType != CampaignData.Type.Custom) continue;
            if (campaign.campaignName.GetLocalizedString() == campaignName || ResolveCustomCampaignFileName(campaign, null) == campaignName)
                return DeleteCustomCampaign(campaign);
        }

        Log.Error("Custom campaign '" + campaignName + "' not found");
        return false;
    }

    /// <summary>The registered file name of the campaign; else its record's name, else its shown name, made safe; else none.</summary>
    public static string? ResolveCustomCampaignFileName(CampaignData? campaignData, CustomCampaignData? customData)
    {
        if (campaignData is null) return null;
        if (GetRegisteredFileName(campaignData.campaignId.id) is { } registered) return registered;
        if (!string.IsNullOrEmpty(customData?.campaignName)) return MakeSafeFileName(customData.campaignName);
        var shown = campaignData.campaignName.IsEmpty ? "" : campaignData.campaignName.GetLocalizedString();
        return string.IsNullOrEmpty(shown) ? null : MakeSafeFileName(shown);
    }

    /// <summary>
    /// A file name from a name a player typed: letters with their marks, digits, spaces, dashes and underscores kept, any other
    /// character made "_", spaces trimmed, at most <see cref="MaxFileNameLength"/> characters and
    /// <see cref="MaxFileNameBytes"/> bytes (cut between whole letters, marks kept with theirs), never a device name
    /// reserved by Windows, and "campaign" when nothing is left.
    /// </summary>
    public static string MakeSafeFileName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return DefaultFileName;
        var safe = new StringBuilder(Math.Min(name.Length, MaxFileNameLength));
        foreach (var c in name)
            safe.Append(char.IsLetterOrDigit(c) || IsMark(c) || c is ' ' or '-' or '_' ? c : '_');

        var text = Fit(safe.ToString().Trim(' '), MaxFileNameLength, MaxFileNameBytes).TrimEnd(' ');
        if (text.Length == 0) return DefaultFileName;
        return ReservedFileNames.Contains(text) ? text + "_" : text;
    }

    /// <summary>A new campaign from a custom campaign record; countries are found by name and unknown names are left out.</summary>
    public static CampaignData ConvertFromCustomData(CustomCampaignData customData)
    {
        ArgumentNullException.ThrowIfNull(customData);
        var countries = new CountryLookup();
        var assets = Assets.I;
        var campaign = new CampaignData
        {
            Name = customData.campaignName ?? "",
            campaignName = LocalizedStringReference.StoredText(CustomCampaignTable, customData.campaignName ?? ""),
            campaignLore = LocalizedStringReference.StoredText(CustomCampaignTable, customData.campaignDescription ?? ""),
            campaignId = customData.campaignId,
            campaignType = (CampaignData.Type)customData.campaignType,
            hasDate = customData.hasDate,
            startDate = customData.startDate,
            showcaseDate = customData.showcaseDate,
            isPlayable = customData.isPlayable,
            battleScaleModifier = customData.battleScaleModifier,
            map = (CampaignData.Map)customData.mapType,
            splashArt = assets.defaultCampaignSplashArt,
            mapData = assets.defaultMapTerritoriesData,
            objectives = assets.defaultObjective is { } objective ? [objective] : [],
            worldEventsData = [],
        };

        if (customData.customWorldEvents is { Length: > 0 } events)
            campaign.customWorldEvents = [.. events.Select(e => (IWorldEvent)new CustomWorldEvent(e))];

        foreach (var participant in customData.participants)
        {
            if (participant is null || countries.Find(participant.countryName) is not { } country) continue;
            campaign.participants.Add(new CampaignData.Participant
            {
                placeholder = country.Name,
                countryData = country,
                territoriesConquest = [.. participant.territoriesConquest],
                territoriesConflict = [.. participant.territoriesConflict],
            });
        }

        campaign.startingDiplomacies = customData.diplomacyPairs.Length > 0
            ? DiplomaciesFromPairs(customData.diplomacyPairs, countries)
            : DiplomaciesFromGroups(customData.startingDiplomacies, countries);

        var puppets = new List<CampaignData.StartingPuppets>();
        foreach (var entry in customData.startingPuppets)
        {
            if (entry is null || countries.Find(entry.country) is not { } overlord) continue;
            var found = countries.FindAll(entry.puppets);
            if (found.Length > 0) puppets.Add(new CampaignData.StartingPuppets { placeholder = overlord.Name, country = overlord, puppets = found });
        }

        campaign.startingPuppets = [.. puppets];

        var rivalries = new List<CampaignData.CountryRivals>();
        foreach (var entry in customData.countryRivalries)
        {
            if (entry is null || countries.Find(entry.country) is not { } country) continue;
            var found = countries.FindAll(entry.rivals);
            if (found.Length > 0) rivalries.Add(new CampaignData.CountryRivals { placeholder = country.Name, country = country, rivals = found });
        }

        campaign.countryRivalries = [.. rivalries];
        return campaign;
    }

    /// <summary>The record of a campaign, with its names in the active language and its starting diplomacy as pairs too.</summary>
    public static CustomCampaignData ConvertToCustomData(CampaignData campaignData)
    {
        ArgumentNullException.ThrowIfNull(campaignData);
        var record = new CustomCampaignData
        {
            campaignId = campaignData.campaignId.id,
            campaignName = campaignData.campaignName.IsEmpty ? "" : campaignData.campaignName.GetLocalizedString(),
            campaignDescription = campaignData.campaignLore.IsEmpty ? "" : campaignData.campaignLore.GetLocalizedString(),
            campaignType = (int)campaignData.campaignType,
            hasDate = campaignData.hasDate,
            startDate = campaignData.startDate,
            showcaseDate = campaignData.showcaseDate,
            mapType = (int)campaignData.map,
            isPlayable = campaignData.isPlayable,
            battleScaleModifier = campaignData.battleScaleModifier,
        };

        record.participants =
        [
            .. campaignData.participants.Where(p => p?.countryData is not null).Select(p => new ParticipantSerializable
            {
                countryName = p.countryData!.Name,
                territoriesConquest = [.. p.territoriesConquest],
                territoriesConflict = [.. p.territoriesConflict],
            }),
        ];

        record.startingDiplomacies =
        [
            .. campaignData.startingDiplomacies.Where(d => d is not null).Select(d => new DiplomacyGroupSerializable
            {
                countriesA = Names(d.countriesA),
                countriesB = Names(d.countriesB),
            }),
        ];

        record.startingPuppets =
        [
            .. campaignData.startingPuppets.Where(p => p is not null).Select(p => new PuppetRelationSerializable
            {
                country = p.country?.Name ?? "",
                puppets = Names(p.puppets),
            }),
        ];

        record.countryRivalries =
        [
            .. campaignData.countryRivalries.Where(r => r is not null).Select(r => new RivalrySerializable
            {
                country = r.country?.Name ?? "",
                rivals = Names(r.rivals),
            }),
        ];

        record.diplomacyPairs = PairsFromGroups(record.startingDiplomacies);
        if (campaignData.customWorldEvents is { Length: > 0 } events)
            record.customWorldEvents = [.. events.OfType<CustomWorldEvent>().Select(e => e.Data)];
        return record;
    }

    public static CountryData? FindCountryDataByName(string countryName) => FlaglingGetter.GetBall(countryName);

    public static ModFileSystem<CustomCampaignData> GetModFileSystem() =>
        _modFileSystem ??= new ModFileSystem<CustomCampaignData>(GetCustomCampaignStorageRoot(), [CustomCampaignFolderName], CustomCampaignFileExtension);

    public static string GetCustomCampaignStorageRoot() =>
        string.IsNullOrEmpty(_customCampaignStorageRootOverride) ? PlatformPaths.UserDataFolder : _customCampaignStorageRootOverride;

    public static string GetCustomCampaignFolderPath() => Path.Combine(GetCustomCampaignStorageRoot(), CustomCampaignFolderName);

    public static void SetCustomCampaignStorageRootOverrideForTests(string? rootPath)
    {
        _customCampaignStorageRootOverride = rootPath ?? "";
        ResetStatics();
    }

    /// <summary>Drops the catalogue and the file store and forgets every file name; the root override stays.</summary>
    public static void ResetStatics()
    {
        allCampaigns = null;
        _modFileSystem = null;
        _customCampaignFileNames = new OrderedDictionary<int, string>();
    }

    // Built-in campaigns come in id order, whatever their file names, so the world campaign stays the first one offered.
    private static List<CampaignData> LoadBuiltIn() => [.. ContentStore.Current.LoadAll<CampaignData>(ResourcePath).OrderBy(c => c.campaignId.id)];

    /// <summary>
    /// Appends the custom campaigns of the folder, without creating it, and answers how many. Files are taken in
    /// name order. Of files holding one campaign id, the last written is the campaign and the others are left alone.
    /// </summary>
    private static int ReadCustomCampaignsFromDisk()
    {
        var folder = GetCustomCampaignFolderPath();
        if (!Directory.Exists(folder)) return 0;

        var chosen = new OrderedDictionary<int, (string Path, CustomCampaignData Record, DateTime Written)>();
        var withoutId = new List<(string Path, CustomCampaignData Record)>();
        foreach (var path in ListCampaignFiles(folder))
        {
            try
            {
                if (ReadCampaignFile(path) is not { } record) continue;
                if (record.campaignId == 0)
                {
                    withoutId.Add((path, record));
                    continue;
                }

                var written = File.GetLastWriteTimeUtc(path);
                if (chosen.TryGetValue(record.campaignId, out var earlier))
                {
                    var newer = written > earlier.Written ? path : earlier.Path;
                    Log.Warning("[CampaignGetter] The files '" + Path.GetFileName(earlier.Path) + "' and '" + Path.GetFileName(path) + "' both hold the custom campaign "
                        + record.campaignId + "; the newer, '" + Path.GetFileName(newer) + "', is used.");
                    if (newer == earlier.Path) continue;
                }

                chosen[record.campaignId] = (path, record, written);
            }
            catch (Exception e)
            {
                Log.Error("Failed to load custom campaign from '" + path + "': " + e.Message);
            }
        }

        var added = 0;
        foreach (var (path, record) in chosen.Values.Select(c => (c.Path, c.Record)).Concat(withoutId))
        {
            try
            {
                var campaign = ConvertFromCustomData(record);
                RegisterCustomCampaignFileName(record.campaignId, Path.GetFileNameWithoutExtension(path));
                allCampaigns!.Add(campaign);
                added++;
            }
            catch (Exception e)
            {
                Log.Error("Failed to load custom campaign from '" + path + "': " + e.Message);
            }
        }

        return added;
    }

    private static IEnumerable<string> ListCampaignFiles(string folder)
    {
        // A link that leads out of the folder is no campaign of the folder's.
        var files = Directory.GetFiles(folder, "*." + CustomCampaignFileExtension)
            .Where(f => Path.GetExtension(f).Equals("." + CustomCampaignFileExtension, StringComparison.OrdinalIgnoreCase))
            .Where(f => ModPaths.IsInsideFolder(folder, f))
            .ToArray();
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// <summary>The record of one file; none for a file that is not a campaign. Too large a file or list throws, naming the limit.</summary>
    private static CustomCampaignData? ReadCampaignFile(string path)
    {
        if (!ModPaths.TryReadAllText(path, MaxCustomCampaignFileBytes, out var text, out var error)) throw new InvalidDataException(error);
        if (string.IsNullOrWhiteSpace(text)) return null;
        var record = JSON.Deserialize<CustomCampaignData>(text);
        if (record is null || string.IsNullOrEmpty(record.campaignName)) return null;
        CheckListLengths(record);
        if (Quorv.CustomCampaigns.CustomCampaignFileRules.Check(record) is { } broken) throw new InvalidDataException(broken);
        return record;
    }

    private static void CheckListLengths(CustomCampaignData record)
    {
        Check(record.participants.Length, MaxCampaignEntries, "participants");
        foreach (var participant in record.participants)
        {
            if (participant is null) continue;
            Check(participant.territoriesConquest.Length, MaxTerritoriesPerList, "territoriesConquest");
            Check(participant.territoriesConflict.Length, MaxTerritoriesPerList, "territoriesConflict");
        }

        Check(record.startingDiplomacies.Length, MaxCampaignEntries, "startingDiplomacies");
        foreach (var group in record.startingDiplomacies)
        {
            if (group is null) continue;
            Check(group.countriesA.Length, MaxCampaignEntries, "countriesA");
            Check(group.countriesB.Length, MaxCampaignEntries, "countriesB");
        }

        Check(record.startingPuppets.Length, MaxCampaignEntries, "startingPuppets");
        foreach (var entry in record.startingPuppets)
            if (entry is not null) Check(entry.puppets.Length, MaxCampaignEntries, "puppets");

        Check(record.countryRivalries.Length, MaxCampaignEntries, "countryRivalries");
        foreach (var entry in record.countryRivalries)
            if (entry is not null) Check(entry.rivals.Length, MaxCampaignEntries, "rivals");

        Check(record.diplomacyPairs.Length, MaxDiplomacyPairs, "diplomacyPairs");
        Check(record.customWorldEvents.Length, MaxCampaignEntries, "customWorldEvents");
        foreach (var worldEvent in record.customWorldEvents)
            if (worldEvent is not null) Check(worldEvent.effects.Length, MaxEffectsPerEvent, "effects");

        static void Check(int count, int max, string list)
        {
            if (count > max) throw new InvalidDataException("'" + list + "' holds " + count + " entries, more than the " + max + " allowed");
        }
    }

    /// <summary>
    /// The files holding this campaign: every file of the folder whose record has its id, or, for a campaign without
    /// an id, its resolved file when that file holds no id either.
    /// </summary>
    private static List<string> FindFilesOfCampaign(CampaignData campaign, CustomCampaignData record)
    {
        var id = campaign.campaignId.id;
        var folder = GetModFileSystem().GetModFolderPath();
        var found = new List<string>();
        if (!Directory.Exists(folder)) return found;

        IEnumerable<string> candidates = id != 0
            ? ListCampaignFiles(folder)
            : ResolveCustomCampaignFileName(campaign, record) is { } resolved && ModPaths.IsPlainFileName(resolved)
                ? [Path.Combine(folder, resolved + "." + CustomCampaignFileExtension)]
                : [];
        foreach (var path in candidates)
        {
            if (!File.Exists(path) || !ModPaths.IsInsideFolder(folder, path)) continue;
            try
            {
                if (ReadCampaignFile(path) is { } onDisk && onDisk.campaignId == id) found.Add(Path.GetFileNameWithoutExtension(path));
            }
            catch (Exception)
            {
                // A file that cannot be read is no campaign's, and is not deleted for this one.
            }
        }

        return found;
    }

    private static int? FindRegisteredOwner(string? fileName, int? excludeCampaignId)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        foreach (var (id, registered) in _customCampaignFileNames)
        {
            if (excludeCampaignId == id) continue;
            if (string.Equals(registered, fileName, StringComparison.OrdinalIgnoreCase)) return id;
        }

        return null;
    }

    private static string WithIdSuffix(string safeName, int campaignId)
    {
        var suffix = "_" + campaignId;
        return Fit(safeName, MaxFileNameLength - suffix.Length, MaxFileNameBytes - suffix.Length) + suffix;
    }

    // Vowel signs and other marks belong to their letters (Devanagari, Thai): without them the words are not words.
    private static bool IsMark(char c) => System.Globalization.CharUnicodeInfo.GetUnicodeCategory(c) is
        System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.SpacingCombiningMark or System.Globalization.UnicodeCategory.EnclosingMark;

    /// <summary>The longest start of <paramref name="text"/> within both bounds, cut only between text elements.</summary>
    private static string Fit(string text, int maxChars, int maxBytes)
    {
        if (text.Length <= maxChars && Encoding.UTF8.GetByteCount(text) <= maxBytes) return text;
        var length = 0;
        var bytes = 0;
        var elements = System.Globalization.StringInfo.GetTextElementEnumerator(text);
        while (elements.MoveNext())
        {
            var element = elements.GetTextElement();
            var size = Encoding.UTF8.GetByteCount(element);
            if (length + element.Length > maxChars || bytes + size > maxBytes) break;
            length += element.Length;
            bytes += size;
        }

        return text[..length];
    }

    /// <summary>When the campaign's registered file differs from the new name only in case, moves it aside and says where.</summary>
    private static (string From, string To)? ParkOldSpelling(ModFileSystem<CustomCampaignData> store, string? oldName, string newName)
    {
        if (oldName is null || oldName == newName || !string.Equals(oldName, newName, StringComparison.OrdinalIgnoreCase)) return null;
        var folder = store.GetModFolderPath();
        var oldFile = oldName + "." + CustomCampaignFileExtension;
        if (!ModPaths.IsPlainFileName(oldName) || !Directory.EnumerateFiles(folder).Any(f => Path.GetFileName(f) == oldFile)) return null;

        var from = Path.Combine(folder, oldFile);
        // A short name of its own: the old name plus a suffix could pass what a file name may hold.
        var to = Path.Combine(folder, "." + Guid.NewGuid().ToString("N") + ".old");
        try
        {
            File.Move(from, to);
            return (from, to);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[CampaignGetter] Could not move '" + from + "' aside before renaming it: " + e.Message);
            return null;
        }
    }

    private static void Unpark((string From, string To) parked, bool keep)
    {
        try
        {
            if (keep) File.Move(parked.To, parked.From);
            else File.Delete(parked.To);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[CampaignGetter] Could not tidy up '" + parked.To + "': " + e.Message);
        }
    }

    private static CampaignData.StartingDiplomacy[] DiplomaciesFromPairs(DiplomacyPairSerializable[] pairs, CountryLookup countries)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var result = new List<CampaignData.StartingDiplomacy>();
        foreach (var pair in pairs)
        {
            if (pair is null || !seen.Add(string.Format("{0}|{1}|{2}", pair.countryA, pair.countryB, pair.relation))) continue;
            if (countries.Find(pair.countryA) is not { } a || countries.Find(pair.countryB) is not { } b) continue;
            switch (pair.relation)
            {
                case 2:
                    result.Add(new CampaignData.StartingDiplomacy { countriesA = [a], countriesB = [b] });
                    break;
                case 1:
                    result.Add(new CampaignData.StartingDiplomacy { countriesA = [a, b], countriesB = [] });
                    break;
            }
        }

        return [.. result];
    }

    private static CampaignData.StartingDiplomacy[] DiplomaciesFromGroups(DiplomacyGroupSerializable[] groups, CountryLookup countries)
    {
        var result = new List<CampaignData.StartingDiplomacy>();
        foreach (var group in groups)
        {
            if (group is null) continue;
            var a = countries.FindAll(group.countriesA);
            var b = countries.FindAll(group.countriesB);
            if (a.Length > 0 && b.Length > 0) result.Add(new CampaignData.StartingDiplomacy { countriesA = a, countriesB = b });
        }

        return [.. result];
    }

    /// <summary>Enemies across the sides of a group with a B side; allies within a group without one. Each pair's names in ordinal order.</summary>
    private static DiplomacyPairSerializable[] PairsFromGroups(DiplomacyGroupSerializable[] groups)
    {
        var pairs = new List<DiplomacyPairSerializable>();
        foreach (var group in groups)
        {
            if (group.countriesB.Length > 0)
            {
                foreach (var a in group.countriesA)
                foreach (var b in group.countriesB)
                    pairs.Add(Pair(a, b, 2));
            }
            else
            {
                for (var i = 0; i < group.countriesA.Length; i++)
                for (var j = i + 1; j < group.countriesA.Length; j++)
                    pairs.Add(Pair(group.countriesA[i], group.countriesA[j], 1));
            }
        }

        return [.. pairs];

        static DiplomacyPairSerializable Pair(string x, string y, int relation) => string.CompareOrdinal(x, y) <= 0
            ? new DiplomacyPairSerializable { countryA = x, countryB = y, relation = relation }
            : new DiplomacyPairSerializable { countryA = y, countryB = x, relation = relation };
    }

    private static string[] Names(CountryData[]? countries) => countries is null ? [] : [.. countries.Where(c => c is not null).Select(c => c.Name)];

    /// <summary>Country lookups by name for one conversion: a name a file repeats is looked up, and reported missing, once.</summary>
    private sealed class CountryLookup
    {
        private readonly Dictionary<string, CountryData?> _found = new(StringComparer.Ordinal);

        public CountryData? Find(string? name)
        {
            name ??= "";
            if (!_found.TryGetValue(name, out var country)) _found[name] = country = FindCountryDataByName(name);
            return country;
        }

        public CountryData[] FindAll(string[]? names)
        {
            var result = new List<CountryData>();
            foreach (var name in names ?? [])
                if (Find(name) is { } country) result.Add(country);
            return [.. result];
        }
    }
}
