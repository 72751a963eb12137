using Flaglings.Engine.Content;

namespace Flaglings.Engine.Audio;

/// <summary>".wav" and ".ogg" files as <see cref="AudioClip"/>s; only the header is read, the device decodes on play.</summary>
public sealed class AudioClipLoader : AssetLoader
{
    public override IReadOnlyList<string> Extensions { get; } = [".wav", ".ogg"];

    public override Type? KindFor(Type requested) => requested == typeof(AudioClip) ? typeof(AudioClip) : null;

    public override object? Read(AssetFile file, Type kind) => null;

    public override object Build(AssetFile file, Type kind, object? data, AssetLoadContext context) =>
        AudioClip.TryRead(file.FullPath, file.Name, out var problem)
        ?? throw new ContentException($"Audio clip '{file.AssetPath}' {problem}", file.AssetPath);
}
