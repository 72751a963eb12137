using Flaglings.Engine;
using Flaglings.Engine.Audio;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;

namespace Quorv.Data;

/// <summary>
/// The named sounds of one sound category and the mixer group they play through. The group is named in the file
/// and found in the game's mixer by <see cref="BindMixer"/>, since mixers are made in code rather than loaded.
/// </summary>
[DataAsset("AudioInfoData")]
public class AudioInfoData : DataAsset
{
    [Serializable]
    public class Audio
    {
        public string audioName = "";
        public AudioClip? clip;
        public float volume = 1f;
        public float pitch = 1f;
    }

    [SerializedField] private string mixerGroup = "";
    [SerializedField] private Audio[] audios = [];

    public AudioMixerGroup? MixerGroup { get; private set; }

    /// <summary>Takes the mixer's group of the name the file gives; none when the mixer has no such group.</summary>
    public void BindMixer(AudioMixer mixer) => MixerGroup = mixer.FindGroup(mixerGroup);

    /// <summary>
    /// Gives the source the named sound with its volume and pitch (or the custom pitch, or no volume yet) and this
    /// table's mixer group. An unknown name is logged and leaves the source as it was. Sources play flat: a 3D
    /// request asks for nothing more.
    /// </summary>
    public void FindAndSetAudio(string audioName, AudioSource source, bool play3D = false, bool useCustomPitch = false,
        float customPitch = 1f, bool looping = false, bool volumeStartsZero = false)
    {
        if (Find(audioName) is not { } audio) return;
        source.Clip = audio.clip;
        source.Volume = volumeStartsZero ? 0f : audio.volume;
        source.OutputMixerGroup = MixerGroup;
        source.Pitch = useCustomPitch ? customPitch : audio.pitch;
        source.Loop = looping;
    }

    /// <summary>Gives the source the clip and this table's mixer group; its volume and pitch stay. Nothing for no clip.</summary>
    public void FindAndSetAudio(AudioClip? clip, AudioSource source, bool play3D = false, bool looping = false)
    {
        if (clip is null) return;
        source.Clip = clip;
        source.OutputMixerGroup = MixerGroup;
        source.Loop = looping;
    }

    public AudioClip? GetClip(string audioName) => Find(audioName)?.clip;

    private Audio? Find(string audioName)
    {
        foreach (var audio in audios)
        {
            if (audio.audioName != audioName) continue;
            if (audio.audioName.Length == 0) break;
            return audio;
        }

        Log.Error(audioName + " could not be found!");
        return null;
    }
}
