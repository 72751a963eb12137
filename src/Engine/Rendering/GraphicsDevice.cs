using System.Numerics;
using System.Runtime.CompilerServices;
using Flaglings.Engine.Content;

namespace Flaglings.Engine.Rendering;

/// <summary>
/// One camera's drawing: where, what is cleared first, and how the world maps to clip space. A pass into a render
/// texture with a <see cref="Scissor"/> changes only that part of it (the rest keeps what it held).
/// </summary>
public readonly record struct RenderPass(
    Camera Camera,
    RenderTexture? Target,
    RectInt Viewport,
    CameraClearFlags ClearFlags,
    Color Background,
    Matrix4x4 ViewProjection,
    RectInt? Scissor = null);

/// <summary>
/// What the render pipeline draws through. A frame is <see cref="BeginFrame"/>, then per camera
/// <see cref="BeginPass"/>, its sorted <see cref="Draw"/> calls and <see cref="EndPass"/>, then
/// <see cref="EndFrame"/>. Devices upload CPU textures on first use and when their version changed
/// (see <see cref="TextureVersions"/>).
/// </summary>
public interface IGraphicsDevice
{
    void BeginFrame();
    void BeginPass(in RenderPass pass);
    void Draw(in DrawCommand command);
    void EndPass();
    void EndFrame();

    /// <summary>Copies what was drawn into <paramref name="texture"/>, bottom row first, into <paramref name="destination"/>.</summary>
    void ReadPixels(RenderTexture texture, Span<Color32> destination);

    /// <summary>Frees the GPU side of a texture; the next use makes it again.</summary>
    void Release(TextureRef texture);
}

/// <summary>Which CPU textures a device holds at which version: the rule that decides an upload, shared by every device.</summary>
public sealed class TextureVersions
{
    private readonly ConditionalWeakTable<Texture2D, StrongBox<int>> _uploaded = new();

    /// <summary>True (and the version recorded) when <paramref name="texture"/> was never uploaded or changed since.</summary>
    public bool NeedsUpload(Texture2D texture)
    {
        if (_uploaded.TryGetValue(texture, out var version))
        {
            if (version.Value == texture.Version) return false;
            version.Value = texture.Version;
            return true;
        }

        _uploaded.Add(texture, new StrongBox<int>(texture.Version));
        return true;
    }

    public void Forget(Texture2D texture) => _uploaded.Remove(texture);
}

/// <summary>A device that draws nothing: headless runs. Read-backs give transparent black.</summary>
public sealed class NullGraphicsDevice : IGraphicsDevice
{
    public static NullGraphicsDevice Instance { get; } = new();

    public void BeginFrame() { }
    public void BeginPass(in RenderPass pass) { }
    public void Draw(in DrawCommand command) { }
    public void EndPass() { }
    public void EndFrame() { }
    public void ReadPixels(RenderTexture texture, Span<Color32> destination) => destination.Clear();
    public void Release(TextureRef texture) { }
}

/// <summary>
/// Keeps what would have been drawn, for tests: the passes of the last frame in order, each with its
/// commands in order, and every CPU texture upload the frame caused.
/// </summary>
public sealed class RecordingGraphicsDevice : IGraphicsDevice
{
    private readonly TextureVersions _versions = new();
    private RecordedPass? _open;

    public List<RecordedPass> Passes { get; } = [];
    public List<Texture2D> Uploads { get; } = [];
    public int Frames { get; private set; }

    /// <summary>All commands of the last frame, pass after pass.</summary>
    public IEnumerable<DrawCommand> Commands => Passes.SelectMany(p => p.Commands);

    /// <summary>The renderers drawn in the last frame, in order, by object name.</summary>
    public IEnumerable<string> DrawnNames => Commands.Select(c => c.Renderer.Name);

    public void BeginFrame()
    {
        Passes.Clear();
        Uploads.Clear();
        Frames++;
    }

    public void BeginPass(in RenderPass pass)
    {
        if (_open is not null) throw new InvalidOperationException("A pass began inside another.");
        _open = new RecordedPass(pass);
    }

    public void Draw(in DrawCommand command)
    {
        if (_open is null) throw new InvalidOperationException("A draw came outside a pass.");
        _open.Commands.Add(command);
        Upload(command.Texture);
        foreach (var value in command.Material.Values) Upload(value.Texture);
        if (command.Properties is { } block)
            foreach (var value in block.Values) Upload(value.Texture);
    }

    public void EndPass()
    {
        if (_open is null) throw new InvalidOperationException("A pass ended that had not begun.");
        Passes.Add(_open);
        _open = null;
    }

    public void EndFrame()
    {
        if (_open is not null) throw new InvalidOperationException("The frame ended inside a pass.");
    }

    public void ReadPixels(RenderTexture texture, Span<Color32> destination) => destination.Clear();

    public void Release(TextureRef texture)
    {
        if (texture.Texture2D is { } t) _versions.Forget(t);
    }

    private void Upload(TextureRef texture)
    {
        if (texture.Texture2D is { } t && _versions.NeedsUpload(t)) Uploads.Add(t);
    }
}

public sealed class RecordedPass(RenderPass pass)
{
    public RenderPass Pass { get; } = pass;
    public List<DrawCommand> Commands { get; } = [];

    /// <summary>How many batches a device that follows <see cref="DrawCommand.CanShareBatch"/> would make.</summary>
    public int BatchCount
    {
        get
        {
            var batches = 0;
            for (var i = 0; i < Commands.Count; i++)
                if (i == 0 || !Commands[i].CanShareBatch(Commands[i - 1])) batches++;
            return batches;
        }
    }
}
