namespace Flaglings.Engine.Rendering;

/// <summary>
/// A GLSL program (GL 3.3 core, <c>#version 330</c>) named by the files <c>content/Shaders/&lt;Name&gt;.vs</c>
/// and <c>&lt;Name&gt;.fs</c>; a missing vertex file takes the standard one. The graphics device compiles it on
/// first use and keeps it. <see cref="Default"/> is the built-in sprite program: texture times vertex colour.
/// <para>
/// Programs get the vertex attributes <c>vertexPosition</c> (world space), <c>vertexTexCoord</c> (v up) and
/// <c>vertexColor</c>, the uniform <c>mvp</c>, and the main texture as <c>texture0</c>. Material values reach
/// uniforms of the same name: floats as <c>float</c>, vectors and colours as <c>vec4</c>, textures as
/// <c>sampler2D</c> (at most four besides the main one).
/// </para>
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> PropertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> PropertyNames = [];

    private Shader(string name, string? vertexSource, string? fragmentSource)
    {
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
    }

    public static Shader Default { get; } = new("Default", null, null);

    public string Name { get; }

    /// <summary>Source given in code (<see cref="FromSource"/>); null for a program read from its files.</summary>
    public string? VertexSource { get; }

    public string? FragmentSource { get; }

    public bool IsDefault => ReferenceEquals(this, Default);

    /// <summary>The program of that name; one object per name.</summary>
    public static Shader Find(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (name == Default.Name) return Default;
        lock (ByName)
        {
            if (!ByName.TryGetValue(name, out var shader)) ByName[name] = shader = new Shader(name, null, null);
            return shader;
        }
    }

    /// <summary>A program from source text, for generated or test programs; a null vertex source takes the standard one.</summary>
    public static Shader FromSource(string name, string? vertexSource, string fragmentSource)
    {
        ArgumentNullException.ThrowIfNull(fragmentSource);
        return new Shader(name, vertexSource, fragmentSource);
    }

    /// <summary>A small number for a property name, the same for the whole process; lookups by it skip the string.</summary>
    public static int PropertyToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (PropertyIds)
        {
            if (PropertyIds.TryGetValue(name, out var id)) return id;
            id = PropertyNames.Count;
            PropertyNames.Add(name);
            PropertyIds[name] = id;
            return id;
        }
    }

    public static string PropertyName(int id)
    {
        lock (PropertyIds) return (uint)id < (uint)PropertyNames.Count ? PropertyNames[id] : "";
    }

    public override string ToString() => $"Shader {Name}";
}
