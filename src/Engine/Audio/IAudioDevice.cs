namespace Flaglings.Engine.Audio;

/// <summary>
/// Where sounds are heard. Sources keep their own time from the engine clock, so a device only has to
/// play: a silent device (headless, or no sound hardware) leaves every behaviour but the sound itself.
/// Implementations never throw; a clip they cannot play gets no voice.
/// </summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }
    bool IsSilent { get; }

    /// <summary>A voice playing <paramref name="clip"/>, or null when the device cannot play it.</summary>
    IAudioVoice? OpenVoice(AudioClip clip);

    /// <summary>Once per frame: streams refill and voices that loop by hand restart.</summary>
    void Update();
}

/// <summary>One playback of a clip on a device.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Starts, or starts again, at <paramref name="seconds"/> into the clip (where the device can seek).</summary>
    void Play(double seconds);

    void Stop();
    void Pause();
    void Resume();
    void SetVolume(float linear);
    void SetPitch(float pitch);
    void SetLoop(bool loop);
}

/// <summary>Plays nothing; what headless runs and machines without sound use.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public string Name => "silent";
    public bool IsSilent => true;
    public IAudioVoice? OpenVoice(AudioClip clip) => null;
    public void Update() { }
    public void Dispose() { }
}
