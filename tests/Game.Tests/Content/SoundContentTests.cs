/*
 * Walks the sound table of each SoundCategory, loaded through AudioManager from the repository's
 * content folder, and checks the names, clips, volume and pitch of its rows. The names gathered on
 * that pass are then compared with tools/sounds/sounds.json, so the second half depends on the
 * first. Findings go into one list asserted near the end, which lets a single run report them
 * together. The constructor and Dispose reset static stores, which outlive the test object.
 */
using System.Text.Json;
using Flaglings.Engine.Audio;
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Quorv.Data;
using Quorv.Frameworks;

namespace Flaglings.Game.Tests.Content;

/// <summary>The shipped sound tables against the shipped clips and the sound tool's list of names.</summary>
public sealed class SoundContentTests : IDisposable
{
    private static readonly string RepositoryRoot = FindRepositoryRoot();

    private readonly HeadlessHost _host = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    public SoundContentTests()
    {
        PlatformPaths.UseContentFolder(Path.Combine(RepositoryRoot, "content"));
        ContentStore.ResetCurrent();
        Addressables.Reset();
        AddressableWait.ResetStatics();
        AudioManager.ResetStatics();
    }

    public void Dispose()
    {
        AudioManager.ResetStatics();
        AddressableWait.ResetStatics();
        Addressables.Reset();
        ContentStore.ResetCurrent();
        PlatformPaths.UseContentFolder(null);
        _host.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void EveryTabledSoundIsAPlayableShippedClipAndEveryToolNameIsTabled()
    {
        var problems = new List<string>();
        var tabled = new Dictionary<SoundCategory, HashSet<string>>();
        var contentFolder = Path.GetFullPath(PlatformPaths.ContentFolder);

        foreach (var category in Enum.GetValues<SoundCategory>())
        {
            var table = AudioManager.GetAudioInfoData(category);
            if (table is null)
            {
                problems.Add($"{category}: no sound table at its address ({string.Join("; ", _log.Texts(LogLevel.Error))})");
                continue;
            }

            // The set is stored before it is filled; the sounds.json pass reads it back through
            // the dictionary. A category without a table gets no set.
            var names = tabled[category] = new HashSet<string>(StringComparer.Ordinal);
            foreach (var audio in table.Audios)
            {
                var where = $"{category}/{audio.audioName}";
                if (audio.audioName.Length == 0) problems.Add($"{category}: a row without a name");
                else if (!names.Add(audio.audioName)) problems.Add($"{where}: listed twice");

                // Only the first clip problem of a row is reported, since later tests need the
                // clip or path that earlier ones established.
                if (audio.clip is not { } clip) problems.Add($"{where}: no clip");
                else if (clip.Format == AudioClipFormat.Generated || clip.FilePath is null) problems.Add($"{where}: the clip has no file");
                else if (!clip.FilePath.StartsWith(contentFolder, StringComparison.Ordinal)) problems.Add($"{where}: the clip is outside the content folder");
                else if (!(clip.Length > 0) || clip.Channels < 1) problems.Add($"{where}: the clip is empty ({clip})");
                // Volume must be above 0 and at most 1, so 1 passes and 0 is reported.
                if (audio.volume is <= 0f or > 1f || audio.pitch <= 0f) problems.Add($"{where}: volume {audio.volume}, pitch {audio.pitch}");
            }
        }

        using var list = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepositoryRoot, "tools", "sounds", "sounds.json")));
        foreach (var category in list.RootElement.EnumerateObject())
        {
            // TryParse is case-sensitive but accepts numbers, so the lookup in tabled rejects
            // undefined values and categories whose table did not load.
            if (!Enum.TryParse<SoundCategory>(category.Name, out var known) || !tabled.TryGetValue(known, out var names))
            {
                problems.Add($"sounds.json: '{category.Name}' is not a sound category with a table");
                continue;
            }
            foreach (var sound in category.Value.GetProperty("sounds").EnumerateArray())
            {
                // A null name becomes empty text, which no set holds because nameless rows were
                // not added, so it is reported.
                var name = sound.GetProperty("name").GetString() ?? "";
                if (!names.Contains(name)) problems.Add($"sounds.json: {category.Name}/{name} is not in the {category.Name} table");
            }
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // Runs after the problems assert, which has already failed if a table was missing, so each
        // lookup finds its set. A table without rows causes no problem above and fails here.
        Assert.All(Enum.GetValues<SoundCategory>(), c => Assert.NotEmpty(tabled[c]));
    }

    private static string FindRepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Flaglings.slnx"))) folder = folder.Parent;
        return folder?.FullName ?? throw new InvalidOperationException("No Flaglings.slnx above " + AppContext.BaseDirectory);
    }
}
