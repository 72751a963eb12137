/*
 * Registers one loader when the module initialises, so no explicit set-up call is needed; the
 * loader then turns a mixer file's bytes into an AudioMixer, checking the JSON before parsing it.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Flaglings.Engine.Audio;
using Flaglings.Engine.Content;
using Flaglings.Engine.Json;

namespace Quorv.Frameworks;

/// <summary>".mixer.json" files as <see cref="AudioMixer"/>s, in the format of <see cref="AudioMixer.FromJson"/>.</summary>
public sealed class AudioMixerLoader : AssetLoader
{
    public override IReadOnlyList<string> Extensions { get; } = [".mixer.json"];

    /// <summary>
    /// The match is exact: a request for a base type such as object gets null.
    /// </summary>
    public override Type? KindFor(Type requested) => requested == typeof(AudioMixer) ? typeof(AudioMixer) : null;

    public override object Build(AssetFile file, Type kind, object? data, AssetLoadContext context)
    {
        var bytes = (byte[])data!;
        // Checked here because FromJson receives only the text and could not name the asset in its
        // error.
        if (!JsonDialect.IsWellFormed(bytes))
            throw new ContentException($"Audio mixer '{file.AssetPath}' is not well-formed JSON", file.AssetPath);
        return AudioMixer.FromJson(Encoding.UTF8.GetString(bytes));
    }

#pragma warning disable CA2255 // Mixers must load wherever the game's assembly is used: app, tools and tests alike.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => AssetLoaders.Register(new AudioMixerLoader());
}
