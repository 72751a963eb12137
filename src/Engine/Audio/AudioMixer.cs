using Flaglings.Engine.Json;
using Flaglings.Engine.Logging;

namespace Flaglings.Engine.Audio;

/// <summary>
/// A tree of groups under <see cref="Master"/>. Each group has a volume in decibels; a source routed to a
/// group is scaled by the linear gain of that group and of every group above it. Volumes are reached by
/// name through exposed parameters, as the options screens set them.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>At or below this a group is silent.</summary>
    public const float SilentDecibels = -80f;

    private readonly List<AudioMixerGroup> _groups = [];
    private readonly Dictionary<string, AudioMixerGroup> _parameters = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Master")
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        _groups.Add(Master);
    }

    public string Name { get; }
    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;
    public IEnumerable<string> ExposedParameters => _parameters.Keys;

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (parent is not null && parent.Mixer != this) throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        var group = new AudioMixerGroup(this, name, parent ?? Master);
        _groups.Add(group);
        return group;
    }

    public AudioMixerGroup? FindGroup(string name) => _groups.Find(g => g.Name == name);

    /// <summary>Makes the group's volume settable under <paramref name="parameter"/>.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        ArgumentNullException.ThrowIfNull(group);
        if (group.Mixer != this) throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        _parameters[parameter] = group;
    }

    /// <summary>Sets an exposed volume in decibels; false, with a warning, for a name not exposed.</summary>
    public bool SetFloat(string parameter, float decibels)
    {
        if (!_parameters.TryGetValue(parameter, out var group))
        {
            Log.Warning($"[AudioMixer] '{Name}' has no exposed parameter '{parameter}'.");
            return false;
        }
        group.VolumeDecibels = decibels;
        return true;
    }

    public bool GetFloat(string parameter, out float decibels)
    {
        if (_parameters.TryGetValue(parameter, out var group))
        {
            decibels = group.VolumeDecibels;
            return true;
        }
        decibels = 0;
        return false;
    }

    /// <summary>Returns an exposed volume to 0 dB.</summary>
    public bool ClearFloat(string parameter) => _parameters.ContainsKey(parameter) && SetFloat(parameter, 0f);

    public static float DecibelsToLinear(float decibels) =>
        float.IsNaN(decibels) || decibels <= SilentDecibels ? 0f : MathF.Pow(10f, decibels / 20f);

    public static float LinearToDecibels(float linear) =>
        linear <= 0f || float.IsNaN(linear) ? SilentDecibels : Math.Max(SilentDecibels, 20f * MathF.Log10(linear));

    /// <summary>
    /// A mixer from its JSON description: <c>{"name":"Master","groups":[{"name":"Music","parent":"Master",
    /// "volumeParameter":"_MusicVolume"}]}</c>. Groups name their parent (default Master), which must come first.
    /// </summary>
    public static AudioMixer FromJson(string json)
    {
        var definition = JsonDialect.Deserialize<MixerDefinition>(json);
        var mixer = new AudioMixer(string.IsNullOrEmpty(definition.name) ? "Master" : definition.name);
        foreach (var g in definition.groups)
        {
            if (string.IsNullOrEmpty(g.name)) continue;
            var parent = string.IsNullOrEmpty(g.parent) ? mixer.Master : mixer.FindGroup(g.parent);
            if (parent is null)
            {
                Log.Warning($"[AudioMixer] Group '{g.name}' of '{mixer.Name}' names the unknown parent '{g.parent}'; it goes under Master.");
                parent = mixer.Master;
            }

            var group = g.name == "Master" ? mixer.Master : mixer.AddGroup(g.name, parent);
            group.VolumeDecibels = g.volume;
            if (!string.IsNullOrEmpty(g.volumeParameter)) mixer.ExposeVolume(g.volumeParameter, group);
        }
        return mixer;
    }

    public override string ToString() => $"{Name} ({_groups.Count} groups)";

    // Lower-case fields: the JSON keys are the field names.
    private sealed class MixerDefinition
    {
        public string name = "";
        public List<GroupDefinition> groups = [];
    }

    private sealed class GroupDefinition
    {
        public string name = "";
        public string parent = "";
        public string volumeParameter = "";
        public float volume = 0f;
    }
}

/// <summary>One group of a mixer.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }

    public float VolumeDecibels { get; set; }

    /// <summary>The linear gain of this group times that of every group above it.</summary>
    public float Gain => AudioMixer.DecibelsToLinear(VolumeDecibels) * (Parent?.Gain ?? 1f);

    public override string ToString() => $"{Mixer.Name}/{Name}";
}
