using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;

namespace Quorv.UI;

/// <summary>
/// Where code outside the UI framework asks for a plain popup box by its texts. Each request is logged and kept, so
/// that callers and their tests see what was asked for, and shown through the popup layer when the scene has one.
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

    /// <summary>
    /// An error popup box with the given (already localised) title and description, shown at once; with
    /// <paramref name="outlivesScenes"/> it stays through a scene change.
    /// </summary>
    public static void ShowError(string title, string description, bool outlivesScenes = false)
    {
        _requests.Add(new Request(Kind.Error, title ?? "", description ?? ""));
        Log.Info($"[Popups] Error popup: {title} - {description}");
        if (Popups.Get<ErrorPopupBox>()?.WithTitle(title ?? "").WithDesc(description ?? "") is not { } box) return;
        if (outlivesScenes) box.OutlivingScenes();
        box.Show();
    }

    /// <summary>A prompt box with the given (already localised) title and description; any of its buttons hides it.</summary>
    public static void ShowPrompt(string title, string description)
    {
        _requests.Add(new Request(Kind.Prompt, title ?? "", description ?? ""));
        Log.Info($"[Popups] Prompt popup: {title} - {description}");
        Popups.Get<PromptBox>()?.WithTitle(title ?? "").WithDesc(description ?? "").Show();
    }

    /// <summary>An image popup box showing <paramref name="image"/> with the given (already localised) title and description.</summary>
    public static void ShowImage(Sprite? image, string title, string description)
    {
        _requests.Add(new Request(Kind.Image, title ?? "", description ?? "", image));
        Log.Info($"[Popups] Image popup: {title} - {description}");
        if (Popups.Get<ImagePopupBox>() is { } box) box.WithSprites(image is null ? [] : [image]).WithTitle(title ?? "").WithDesc(description ?? "").Show();
    }

    public static void ResetStatics() => _requests.Clear();
}
