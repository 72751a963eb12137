using System.Runtime.CompilerServices;
using Flaglings.Engine.Logging;

namespace Flaglings.Engine.Audio;

/// <summary>
/// The audio of one engine loop: its device and the sources that are sounding. Once per frame, at the
/// per-frame callbacks, every sounding source moves on by the frame's unscaled time (game pauses by time
/// scale do not stop sound) and the device is updated. Headless loops get a silent device.
/// </summary>
public sealed class AudioSystem
{
    private static readonly ConditionalWeakTable<EngineLoop, AudioSystem> Systems = new();

    private readonly List<AudioSource> _sounding = [];
    private readonly IDisposable _tick;

    private AudioSystem(EngineLoop loop)
    {
        Loop = loop;
        _tick = loop.AddFrameCallback(Tick);
    }

    public EngineLoop Loop { get; }
    public IAudioDevice Device { get; private set; } = new SilentAudioDevice();

    /// <summary>The sources playing, paused or finishing one-shots.</summary>
    public int SoundingCount => _sounding.Count;

    public static AudioSystem For(EngineLoop loop) => Systems.GetValue(loop, l => new AudioSystem(l));

    public static AudioSystem Current => For(EngineLoop.Require());

    /// <summary>Plays through <paramref name="device"/> from now on; sounding sources move to it where they are.</summary>
    public void UseDevice(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (device == Device) return;
        foreach (var source in _sounding.ToArray()) source.CloseVoices();
        Device = device;
        foreach (var source in _sounding.ToArray()) source.ReopenVoices();
        Log.Info($"[AudioSystem] Playing through the {device.Name} device.");
    }

    internal void Register(AudioSource source)
    {
        if (!_sounding.Contains(source)) _sounding.Add(source);
    }

    internal void Unregister(AudioSource source) => _sounding.Remove(source);

    private void Tick()
    {
        var delta = Loop.Clock.UnscaledDeltaTime;
        foreach (var source in _sounding.ToArray())
        {
            try { source.Advance(delta); }
            catch (Exception e) { Log.Exception(e, $"[AudioSystem] Source '{source.Name}' failed"); }
        }

        try { Device.Update(); }
        catch (Exception e) { Log.Exception(e, $"[AudioSystem] The {Device.Name} device failed to update"); }
    }
}
