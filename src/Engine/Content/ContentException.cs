namespace Flaglings.Engine.Content;

/// <summary>A content path that is not allowed, or an asset file that cannot be read: a bad field, a reference to nothing.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message, string? assetPath = null, Exception? inner = null)
        : base(message, inner)
    {
        AssetPath = assetPath;
    }

    /// <summary>The asset being loaded when the error was found, when there was one.</summary>
    public string? AssetPath { get; }
}
