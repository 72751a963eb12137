using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;

namespace Quorv.UI;

/// <summary>
/// Where code outside the UI framework asks for a popup box until the popup manager and its boxes exist. Each
/// request is logged and kept, so that callers and their tests see what would have been shown.
/// </summary>
public static class PopupRequests
{
    public enum Kind
    {
        Error,
        Prompt,
        Image,
    }

    public readonly record struct Request(Kind Kind, string Title, string Description, Sprite? Image = null);

    private static readonly List<Request> _requests = new();

    public static IReadOnlyList<Request> Requests => _requests;

    /// <summary>An error popup box with the given (already localised) title and description, shown at once.</summary>
    public static void ShowError(string title, string description)
    {
        // With the popup manager this becomes Popups.Get<ErrorPopupBox>()?.WithTitle(title).WithDesc(description).Show().
        _requests.Add(new Request(Kind.Error, title ?? "", description ?? ""));
        Log.Info($"[Popups] Error popup: {title} - {description}");
    }

    /// <summary>A prompt box with the given (already localised) title and description; any of its buttons hides it.</summary>
    public static void ShowPrompt(string title, string description)
    {
        _requests.Add(new Request(Kind.Prompt, title ?? "", description ?? ""));
        Log.Info($"[Popups] Prompt popup: {title} - {description}");
    }

    /// <summary>An image popup box showing <paramref name="image"/> with the given (already localised) title and description.</summary>
    public static void ShowImage(Sprite? image, string title, string description)
    {
        _requests.Add(new Request(Kind.Image, title ?? "", description ?? "", image));
        Log.Info($"[Popups] Image popup: {title} - {description}");
    }

    public static void ResetStatics() => _requests.Clear();
}
