using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;

namespace Flaglings.Engine.Platform;

/// <summary>
/// A GUID made on the first run and kept in a file of the data folder, so the guest account tied to this
/// machine survives restarts. An unreadable file is replaced with a fresh id.
/// </summary>
public static class MachineIdStore
{
    public const string FileName = "machine-id";

    public static string LoadOrCreate(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (File.Exists(path))
        {
            try
            {
                if (Guid.TryParse(File.ReadAllText(path).Trim(), out var stored))
                    return stored.ToString("N");
                Log.Warning("[MachineIdStore] The stored machine id is unreadable; making a new one.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[MachineIdStore] Could not read {path}: {e.Message}; making a new id.");
            }
        }

        var id = Guid.NewGuid().ToString("N");
        try
        {
            AtomicFile.WriteText(path, id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The id still serves this run; the next run makes another.
            Log.Warning($"[MachineIdStore] Could not store the machine id in {path}: {e.Message}");
        }
        return id;
    }
}
