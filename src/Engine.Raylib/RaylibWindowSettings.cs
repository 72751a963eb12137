namespace Flaglings.Engine.RaylibHost;

/// <summary>How the window is opened and paced.</summary>
public sealed record RaylibWindowSettings
{
    public string Title { get; init; } = "Flaglings";
    public int Width { get; init; } = 1600;
    public int Height { get; init; } = 900;
    public bool Resizable { get; init; } = true;

    /// <summary>Asks for 4x multisampling; a display that cannot give it opens the window without.</summary>
    public bool Msaa { get; init; }

    public bool Hidden { get; init; }

    /// <summary>Keeps a picture of the window and draws each frame again only where it changed (see <see cref="RaylibWindowHost.CachesPicture"/>); off with multisampling.</summary>
    public bool CachePicture { get; init; } = true;

    /// <summary>Frames per second Raylib waits for; 0 runs frames back to back.</summary>
    public int TargetFps { get; init; } = 60;
}
