using Flaglings.Engine;
using Flaglings.Engine.Audio;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;

namespace Quorv.Data;

/// <summary>
/// The named sounds of one sound category and the mixer group they play through. The group is named as the
/// mixer's content path and the group's name, "Audio/Master#Music": mixers are not data assets, so the group is
/// found in the store's mixer when it is asked for.
/// </summary>
[DataAsset("AudioInfoData")]
public class AudioInfoData : DataAsset
{
    [SerializedField] private string mixerGroup = "";
    [SerializedField] private Audio[] audios = [];

    public sealed class Audio
    {
        public string audioName = "";
        public AudioClip? clip;
        public float volume = 1f;
        public float pitch = 1f;
    }

    /// <summary>The group the category's sounds play through; null when none is named or it cannot be found.</summary>
    public AudioMixerGroup? MixerGroup
    {
        get
        {
            if (string.IsNullOrEmpty(mixerGroup)) return null;
            var hash = mixerGroup.IndexOf('#');
            var group = hash > 0 ? FindGroup(mixerGroup[..hash], mixerGroup[(hash + 1)..]) : null;
            if (group is null) Log.Error($"[AudioInfoData] '{Name}' names the mixer group '{mixerGroup}', which does not exist.");
            return group;
        }
    }

    public IReadOnlyList<Audio> Audios => audios;

    /// <summary>
    /// Sets the source up for the named sound; false, with the source untouched, when the table has no such sound.
    /// Sources are not positional here, so <paramref name="play3D"/> changes nothing.
    /// </summary>
    public bool FindAndSetAudio(string audioName, AudioSource source, bool play3D = false, bool useCustomPitch = false,
        float customPitch = 1f, bool looping = false, bool volumeStartsZero = false)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (Find(audioName) is not { } audio) return false;
        source.Clip = audio.clip;
        source.Volume = volumeStartsZero ? 0f : audio.volume;
        source.OutputMixerGroup = MixerGroup;
        source.Pitch = useCustomPitch ? customPitch : audio.pitch;
        source.Loop = looping;
        return true;
    }

    /// <summary>Sets the source up for a clip of the caller's, keeping its volume and pitch.</summary>
    public void FindAndSetAudio(AudioClip? clip, AudioSource source, bool play3D = false, bool looping = false)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (clip is null) return;
        source.Clip = clip;
        source.OutputMixerGroup = MixerGroup;
        source.Loop = looping;
    }

    public AudioClip? GetClip(string audioName) => Find(audioName)?.clip;

    private Audio? Find(string audioName)
    {
        var audio = Array.Find(audios, a => a.audioName == audioName);
        if (audio is not null && audio.audioName.Length > 0) return audio;
        Log.Error(audioName + " could not be found!");
        return null;
    }

    private static AudioMixerGroup? FindGroup(string mixerPath, string groupName)
    {
        try
        {
            return ContentStore.Current.Load<AudioMixer>(mixerPath)?.FindGroup(groupName);
        }
        catch (ContentException e)
        {
            Log.Exception(e, "[AudioInfoData] The mixer could not be loaded");
            return null;
        }
    }
}
