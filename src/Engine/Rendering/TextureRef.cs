using Flaglings.Engine.Content;

namespace Flaglings.Engine.Rendering;

/// <summary>
/// A texture a draw samples: a <see cref="Texture2D"/> (CPU pixels, uploaded when its version changes) or a
/// <see cref="RenderTexture"/> (drawn by a camera), or none. Both convert to it implicitly. In texture
/// coordinates v grows upwards for both: v = 0 is the bottom row.
/// </summary>
public readonly struct TextureRef : IEquatable<TextureRef>
{
    private readonly object? _texture;

    private TextureRef(object? texture) => _texture = texture;

    public static TextureRef None => default;

    public Texture2D? Texture2D => _texture as Texture2D;
    public RenderTexture? RenderTexture => _texture as RenderTexture;
    public object? Target => _texture;
    public bool IsNone => _texture is null;

    public int Width => _texture switch
    {
        Texture2D t => t.Width,
        RenderTexture r => r.Width,
        _ => 0,
    };

    public int Height => _texture switch
    {
        Texture2D t => t.Height,
        RenderTexture r => r.Height,
        _ => 0,
    };

    public FilterMode Filter => _texture switch
    {
        Texture2D t => t.FilterMode,
        RenderTexture r => r.FilterMode,
        _ => FilterMode.Bilinear,
    };

    public static implicit operator TextureRef(Texture2D? texture) => new(texture);
    public static implicit operator TextureRef(RenderTexture? texture) => new(texture);

    public static bool operator ==(TextureRef a, TextureRef b) => a.Equals(b);
    public static bool operator !=(TextureRef a, TextureRef b) => !a.Equals(b);

    public bool Equals(TextureRef other) => ReferenceEquals(_texture, other._texture);
    public override bool Equals(object? obj) => obj is TextureRef other && Equals(other);
    public override int GetHashCode() => _texture is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(_texture);
    public override string ToString() => _texture?.ToString() ?? "no texture";
}
