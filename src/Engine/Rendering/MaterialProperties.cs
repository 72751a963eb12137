using System.Numerics;

namespace Flaglings.Engine.Rendering;

public enum MaterialPropertyKind
{
    Float,
    Vector,
    Color,
    Texture,
}

/// <summary>One named value of a material or a property block.</summary>
public readonly record struct MaterialProperty(int Id, MaterialPropertyKind Kind, float Float, Vector4 Vector, TextureRef Texture)
{
    public string Name => Shader.PropertyName(Id);

    public Color Color => new(Vector.X, Vector.Y, Vector.Z, Vector.W);
}

/// <summary>
/// The named values of a material or a property block, in the order they were first set. Few per material,
/// so a list beats a map and keeps a stable order for the device.
/// </summary>
public abstract class MaterialPropertySet
{
    private readonly List<MaterialProperty> _values = [];

    public static readonly int MainTexId = Shader.PropertyToId("_MainTex");
    public static readonly int ColorId = Shader.PropertyToId("_Color");

    /// <summary>Raised by every change; devices compare it to skip re-sending unchanged values.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<MaterialProperty> Values => _values;
    public bool IsEmpty => _values.Count == 0;

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToId(name), value);
    public void SetFloat(int id, float value) => Set(new MaterialProperty(id, MaterialPropertyKind.Float, value, default, default));

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToId(name), value);
    public void SetVector(int id, Vector4 value) => Set(new MaterialProperty(id, MaterialPropertyKind.Vector, 0, value, default));

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToId(name), value);
    public void SetColor(int id, Color value) => Set(new MaterialProperty(id, MaterialPropertyKind.Color, 0, new Vector4(value.r, value.g, value.b, value.a), default));

    public void SetTexture(string name, TextureRef value) => SetTexture(Shader.PropertyToId(name), value);
    public void SetTexture(int id, TextureRef value) => Set(new MaterialProperty(id, MaterialPropertyKind.Texture, 0, default, value));

    /// <summary>The float, or 0 when none is set (a vector's x is not taken for a float).</summary>
    public float GetFloat(string name) => GetFloat(Shader.PropertyToId(name));
    public float GetFloat(int id) => TryGet(id, out var p) && p.Kind == MaterialPropertyKind.Float ? p.Float : 0f;

    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToId(name));
    public Vector4 GetVector(int id) => TryGet(id, out var p) && p.Kind is MaterialPropertyKind.Vector or MaterialPropertyKind.Color ? p.Vector : Vector4.Zero;

    public Color GetColor(string name) => GetColor(Shader.PropertyToId(name));
    public Color GetColor(int id) => TryGet(id, out var p) && p.Kind is MaterialPropertyKind.Vector or MaterialPropertyKind.Color ? p.Color : Color.Clear;

    public TextureRef GetTexture(string name) => GetTexture(Shader.PropertyToId(name));
    public TextureRef GetTexture(int id) => TryGet(id, out var p) && p.Kind == MaterialPropertyKind.Texture ? p.Texture : default;

    public bool HasProperty(string name) => HasProperty(Shader.PropertyToId(name));
    public bool HasProperty(int id) => TryGet(id, out _);

    public bool TryGet(int id, out MaterialProperty property)
    {
        foreach (var value in _values)
        {
            if (value.Id != id) continue;
            property = value;
            return true;
        }

        property = default;
        return false;
    }

    public void Clear()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        Version++;
    }

    /// <summary>Makes this set hold exactly the values of <paramref name="source"/>.</summary>
    public void CopyFrom(MaterialPropertySet source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, this)) return;
        _values.Clear();
        _values.AddRange(source._values);
        Version++;
    }

    private void Set(MaterialProperty property)
    {
        for (var i = 0; i < _values.Count; i++)
        {
            if (_values[i].Id != property.Id) continue;
            if (_values[i] == property) return;
            _values[i] = property;
            Version++;
            return;
        }

        _values.Add(property);
        Version++;
    }
}

/// <summary>
/// Values for one renderer that override its material's values of the same name, for that renderer only:
/// the flag and tint of one unit's body, the fill of one bar. Renderers copy the block they are given.
/// </summary>
public sealed class MaterialPropertyBlock : MaterialPropertySet;

/// <summary>
/// A shader and its named values, shared by every renderer that uses it. <see cref="DefaultSprite"/> is the
/// material renderers draw with when they have none of their own.
/// </summary>
public sealed class Material : MaterialPropertySet
{
    public Material(Shader shader)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
    }

    /// <summary>A copy of <paramref name="source"/>: same shader, its own values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        CopyFrom(source);
    }

    public static Material DefaultSprite { get; } = new(Shader.Default) { Name = "Default Sprite" };

    public string Name { get; set; }
    public Shader Shader { get; set; }

    public TextureRef MainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    public Color Color
    {
        get => HasProperty(ColorId) ? GetColor(ColorId) : Color.White;
        set => SetColor(ColorId, value);
    }

    /// <summary>The value a renderer with <paramref name="block"/> draws with: the block's when it has one, else the material's.</summary>
    public bool TryResolve(int id, MaterialPropertyBlock? block, out MaterialProperty property) =>
        (block is not null && block.TryGet(id, out property)) || TryGet(id, out property);

    public override string ToString() => $"Material {Name}";
}
