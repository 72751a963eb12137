using Flaglings.Engine.Formats;
using Flaglings.Engine.Json;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Storage;
using Quorv.Data;
using Quorv.PlayFab.Core;
using Quorv.UI;
using Quorv.Utils;
using Zarn.Foundation.Patterns;

namespace Quorv.Frameworks;

/// <summary>
/// Campaign saves in numbered slot files "Saves/slot_N.save" under the user data folder. Slots run from 0 without
/// gaps: a new campaign takes the first free number and deleting a slot moves every later one down. Each file is
/// one MS-NRBF stream whose root is the JSON text of a <see cref="SaveData"/>; nothing else is ever read from it.
/// Main thread only.
/// </summary>
public static class SaveSystem
{
    public const string SavesFolderName = "Saves";
    public const string TestSavesFolderName = "_Saves";
    public const string SlotFilePrefix = "slot_";
    public const string SaveFileExtension = ".save";
    public const string TempFileSuffix = AtomicFile.TempSuffix;

    /// <summary>Slot numbers run from 0 to <see cref="MaxSlots"/> - 1.</summary>
    public const int MaxSlots = 10000;

    /// <summary>What <see cref="GetAvailableSlotIndex"/> answers when every slot number is taken.</summary>
    public const int NoFreeSlot = -1;

    /// <summary>Slot files are outside input: a larger file is refused before any of it is read into memory.</summary>
    public const long MaxSaveFileBytes = 64L * 1024 * 1024;

    public const string BrokenSaveFlagKey = "SlotBug";
    public const string ErrorsTable = "errors";

    private static readonly Func<string, Stream> DefaultTempOpener =
        path => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);

    /// <summary>Opens the temporary file a write goes to; tests swap it to fail in the middle of a write.</summary>
    internal static Func<string, Stream> OpenTempFile = DefaultTempOpener;

    internal delegate bool FileReader(string path, long maxBytes, out byte[] bytes, out string error);

    /// <summary>Reads a whole save file within the cap; tests swap it to see which files are read and how often.</summary>
    internal static FileReader ReadFile = RegularFile.TryReadAllBytes;

    private static string SavesFolder => PlatformPaths.UserDataFolder + "/" + SavesFolderName;

    private static string SlotFileName(int slotIndex) => SlotFilePrefix + slotIndex;

    private static bool IsSlotNumber(int slotIndex) => slotIndex is >= 0 and < MaxSlots;

    /// <summary>Writes the record to the slot, replacing what was there; a write failure reaches the caller and leaves the old slot whole.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The slot is outside 0 to 9999, such as <see cref="NoFreeSlot"/>.</exception>
    public static void Save(SaveData saveData, int slotIndex)
    {
        ArgumentNullException.ThrowIfNull(saveData);
        if (!IsSlotNumber(slotIndex))
            throw new ArgumentOutOfRangeException(nameof(slotIndex), slotIndex, $"Slot {slotIndex} is outside 0 to {MaxSlots - 1}; nothing was written.");
        WriteRecord(GetPath(SlotFileName(slotIndex)), saveData);
    }

    /// <summary>The record's text goes straight from the writer's pooled buffer into the file, never through a string.</summary>
    private static void WriteRecord(string path, SaveData saveData)
    {
        using var text = new PooledByteBuffer(LastTextLength + 4096);
        JSON.SerializeTo(saveData, text);
        LastTextLength = text.WrittenCount;
        WriteFile(path, text.WrittenSpan);
    }

    // Saves of one campaign keep their size, so the next buffer starts at the last one's and does not grow.
    private static int LastTextLength;

    /// <summary>The slot's record; none when the slot does not exist (silently) or is broken (logged, popup once).</summary>
    public static SaveData? Load(int slotIndex)
    {
        if (!IsSlotNumber(slotIndex)) return null;
        var path = GetPath(SlotFileName(slotIndex));
        if (!RegularFile.Exists(path)) return null;
        if (TryLoadSaveData(path, out var saveData)) return saveData;

        Log.Error($"[SaveSystem] Failed to load slot {slotIndex}.");
        ShowBrokenSavePopup();
        return null;
    }

    /// <summary>Every slot's record, index equal to slot number; a broken slot keeps its place as an empty entry.</summary>
    public static SaveData?[] LoadAll() => ReadAllSlots<SaveData>();

    /// <summary>
    /// Like <see cref="LoadAll"/>, but each slot reads only what a list of slots shows: the tables a campaign plays
    /// on are skipped, not built. Each slot file is read once.
    /// </summary>
    public static SaveListing?[] LoadAllListings() => ReadAllSlots<SaveListing>();

    private static T?[] ReadAllSlots<T>() where T : class
    {
        var count = GetAvailableSlotIndex();
        if (count == NoFreeSlot) count = MaxSlots;
        var saves = new T?[count];
        for (var i = 0; i < count; i++)
        {
            var path = GetPath(SlotFileName(i));
            if (!RegularFile.Exists(path)) continue;
            if (TryRead<T>(path, out var record))
            {
                saves[i] = record;
                continue;
            }

            Log.Error($"[SaveSystem] Failed to load slot {i}.");
            ShowBrokenSavePopup();
        }

        return saves;
    }

    /// <summary>The first slot number without a file, or <see cref="NoFreeSlot"/> when all 10000 are taken. Creates no folder.</summary>
    public static int GetAvailableSlotIndex()
    {
        var folder = SavesFolder;
        for (var i = 0; i < MaxSlots; i++)
        {
            // Whatever stands at the name (a folder, a pipe) takes the number: a new campaign never writes over it.
            if (!RegularFile.Exists(folder + "/" + SlotFileName(i) + SaveFileExtension)) return i;
        }

        return NoFreeSlot;
    }

    /// <summary>
    /// Deletes the slot and moves each later slot one number down, up to <paramref name="lastIndex"/> (the caller's
    /// <see cref="GetAvailableSlotIndex"/>; <see cref="NoFreeSlot"/> there means every slot is taken).
    /// </summary>
    public static void DeleteSlot(int slotIndex, int lastIndex)
    {
        if (!IsSlotNumber(slotIndex)) return;
        var path = GetPath(SlotFileName(slotIndex));
        if (!File.Exists(path)) return;
        File.Delete(path);

        // A full set of slots has no free number to stop at; without this the gap would stay.
        var end = lastIndex == NoFreeSlot ? MaxSlots : Math.Min(lastIndex, MaxSlots);
        for (var a = slotIndex; a < end; a++)
        {
            var next = GetPath(SlotFileName(a + 1));
            if (!RegularFile.Exists(next)) break;
            MoveEntry(next, GetPath(SlotFileName(a)));
        }
    }

    /// <summary>
    /// Puts the folder right at start-up: removes the temporary files of writes that never finished and closes the
    /// gaps a deletion cut short left in the numbers (later slots move down, keeping their order, as the deletion
    /// itself would have moved them), so that every slot is listed. Failures are logged; nothing is thrown.
    /// </summary>
    public static void Repair()
    {
        var folder = SavesFolder;
        try
        {
            if (!Directory.Exists(folder)) return;
            var numbers = new SortedSet<int>();
            foreach (var entry in Directory.EnumerateFileSystemEntries(folder, SlotFilePrefix + "*"))
            {
                var name = Path.GetFileName(entry);
                if (name.EndsWith(SaveFileExtension + TempFileSuffix, StringComparison.Ordinal))
                {
                    if (TryDelete(entry)) Log.Info($"[SaveSystem] Removed '{name}', left by a write that did not finish.");
                    continue;
                }

                if (TryParseSlotNumber(name, out var number)) numbers.Add(number);
            }

            var expected = 0;
            foreach (var number in numbers)
            {
                if (number != expected)
                {
                    MoveEntry(folder + "/" + SlotFileName(number) + SaveFileExtension, folder + "/" + SlotFileName(expected) + SaveFileExtension);
                    Log.Warning($"[SaveSystem] Slot {number} moved to {expected}: a deletion before had left a gap.");
                }

                expected++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[SaveSystem] The saves folder could not be put right: {e.Message}");
        }
    }

    /// <summary>"slot_N.save" with N written as the slot files are (no sign, no leading zero) and within 0 to 9999.</summary>
    private static bool TryParseSlotNumber(string name, out int number)
    {
        number = -1;
        if (!name.StartsWith(SlotFilePrefix, StringComparison.Ordinal) || !name.EndsWith(SaveFileExtension, StringComparison.Ordinal)) return false;
        var digits = name.AsSpan(SlotFilePrefix.Length, name.Length - SlotFilePrefix.Length - SaveFileExtension.Length);
        if (digits.Length is 0 or > 4 || (digits.Length > 1 && digits[0] == '0')) return false;
        foreach (var c in digits) if (c is < '0' or > '9') return false;
        number = int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture);
        return true;
    }

    // A slot name may hold a folder (which a file move can't take); both move the same way.
    private static void MoveEntry(string from, string to)
    {
        if (Directory.Exists(from) && new FileInfo(from).LinkTarget is null) Directory.Move(from, to);
        else File.Move(from, to);
    }

    /// <summary>Whether the record holds its player's own country; one without would open as a campaign nobody plays.</summary>
    public static bool HasPlayerCountry(SaveData? saveData)
    {
        if (saveData?.countries is not { } countries) return false;
        var playerId = saveData.playerId;
        return countries.Exists(c => c is not null && c.countryId == playerId);
    }

    /// <summary>Whether the listed slot holds its player's own country, as <see cref="HasPlayerCountry(SaveData?)"/> tells for a whole record.</summary>
    public static bool HasPlayerCountry(SaveListing? listing) =>
        listing?.countries is { } countries && countries.Exists(c => c is not null && c.countryId == listing.playerId);

    /// <summary>The path of <paramref name="fileName"/> + ".save" in the saves folder, which is created first.</summary>
    public static string GetPath(string fileName)
    {
        CreateSavesDirectory();
        return SavesFolder + "/" + fileName + SaveFileExtension;
    }

    /// <summary>
    /// Replaces the file at <paramref name="path"/> with the MS-NRBF stream of <paramref name="json"/>. The bytes go
    /// to a temporary file beside it, are flushed to the disk and only then renamed over the old file, so a crash or
    /// a full disk leaves the old save whole. A failure removes the temporary file and reaches the caller.
    /// </summary>
    public static void WriteFile(string path, string json)
    {
        ArgumentNullException.ThrowIfNull(path);
        // Encoded strictly, so a lone surrogate fails here, before anything is written.
        var bytes = NrbfString.ToBytes(json);
        NrbfString.TryFindText(bytes, out var text);
        WriteFile(path, bytes.AsSpan(text));
    }

    /// <summary>As <see cref="WriteFile(string, string)"/>, for text already in UTF-8; bytes that are not valid UTF-8 fail before the old file is touched.</summary>
    public static void WriteFile(string path, ReadOnlySpan<byte> utf8Json)
    {
        ArgumentNullException.ThrowIfNull(path);
        var text = utf8Json.ToArray();
        AtomicFile.Write(path, stream => NrbfString.Write(stream, text), OpenTempFile);
    }

    /// <summary>
    /// Reads one save file. Only the one MS-NRBF string layout, at most <see cref="MaxSaveFileBytes"/> long, is
    /// accepted; everything else fails with an error line, and a thrown failure is also reported as critical.
    /// </summary>
    public static bool TryLoadSaveData(string expectedFileLocation, out SaveData? saveData) => TryRead(expectedFileLocation, out saveData);

    private static bool TryRead<T>(string expectedFileLocation, out T? saveData) where T : class
    {
        saveData = null;
        try
        {
            // Only a regular file, read whole within the cap: a pipe or a device at a slot's name is broken, not waited on.
            if (!ReadFile(expectedFileLocation, MaxSaveFileBytes, out var bytes, out var error))
                throw new IOException($"'{expectedFileLocation}' can't be read: {error}.");
            T? record;
            if (NrbfString.TryFindText(bytes, out var range))
            {
                // The layout every save is written in: the text is parsed where it lies in the file's bytes.
                var utf8 = bytes.AsSpan(range);
                if (utf8.Trim(" \t\r\n"u8).IsEmpty)
                {
                    Log.Error("[SaveSystem] Save file is empty or invalid: " + expectedFileLocation);
                    return false;
                }

                record = JSON.DeserializeUtf8<T>(utf8);
            }
            else
            {
                string text;
                using (var stream = new MemoryStream(bytes, writable: false))
                    text = NrbfString.Read(stream, MaxSaveFileBytes);

                if (string.IsNullOrWhiteSpace(text))
                {
                    Log.Error("[SaveSystem] Save file is empty or invalid: " + expectedFileLocation);
                    return false;
                }

                record = JSON.Deserialize<T>(text);
            }

            if (record is null)
            {
                Log.Error("[SaveSystem] Save file could not be deserialized: " + expectedFileLocation);
                return false;
            }

            saveData = record;
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"[SaveSystem] Failed to deserialize save file {expectedFileLocation}: {e}");
            CriticalError.Track(ErrorCategory.Save, "Save deserialization failed", e.Message);
            return false;
        }
    }

    /// <summary>Tells the player once per device that a save is broken; later broken slots only log.</summary>
    public static void ShowBrokenSavePopup() =>
        UtilsClass.TriggerActionPrefs(
            () => PopupRequests.ShowError(Texts.Get("save_broken_title", ErrorsTable), Texts.Get("save_broken_desc", ErrorsTable)),
            BrokenSaveFlagKey);

    public static void CreateSavesDirectory() => Directory.CreateDirectory(SavesFolder);

    /// <summary>Developer aid: writes the record, in the slot format, to "_Saves/<paramref name="fileName"/>" in the application's folder.</summary>
    public static void SaveTest(SaveData saveData, string fileName)
    {
        ArgumentNullException.ThrowIfNull(saveData);
        var path = TestSavePath(fileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        WriteRecord(path, saveData);
    }

    /// <summary>Developer aid: the record <see cref="SaveTest"/> wrote; none when the file is missing or unreadable.</summary>
    public static SaveData? LoadTest(string fileName)
    {
        var path = TestSavePath(fileName);
        if (!File.Exists(path)) return null;
        return TryLoadSaveData(path, out var saveData) ? saveData : null;
    }

    public static void ResetStatics()
    {
        OpenTempFile = DefaultTempOpener;
        ReadFile = RegularFile.TryReadAllBytes;
    }

    private static string TestSavePath(string fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName) || Path.GetFileName(fileName) != fileName || fileName is "." or "..")
            throw new ArgumentException($"'{fileName}' is not a plain file name.", nameof(fileName));
        return PlatformPaths.AppFolder.TrimEnd('/', '\\') + "/" + TestSavesFolderName + "/" + fileName;
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The write has failed already; a stale temporary file is overwritten by the next write.
            return false;
        }
    }
}
