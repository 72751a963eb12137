using System.Diagnostics.CodeAnalysis;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI;

namespace Quorv.UI;

/// <summary>
/// The head of a view drawn on a document of its own: the class that hides its parts, the document its host
/// gave it, and the handlers it adds while it lives, all taken off when it is destroyed. A view that overrides
/// <see cref="OnDestroy"/> calls this one first.
/// </summary>
public abstract class DocumentPanelView : Component
{
    /// <summary>The style class that hides an element in every panel's layout.</summary>
    public const string HiddenClass = "hidden";

    public UIDocument? uiDocument;

    /// <summary>Taken off when the view is destroyed.</summary>
    protected SubscriptionBag Subscriptions { get; } = new();

    /// <summary>The document the host gave the view, else its object's own; without one, <paramref name="missing"/> is logged.</summary>
    protected bool TryFindDocument(string missing, [NotNullWhen(true)] out UIDocument? document)
    {
        document = uiDocument ??= GetComponent<UIDocument>();
        if (document is not null) return true;
        Log.Error(missing);
        return false;
    }

    /// <summary>
    /// For a view that a scene file places on an object of its own: adds the document to that object and loads the
    /// layout. An unreadable layout is logged as a warning saying <paramref name="consequence"/>, and gives false.
    /// </summary>
    protected bool TryAddOwnDocument(string layoutPath, float sortingOrder, string consequence, out UIDocument document)
    {
        document = uiDocument = GameObject.AddComponent<UIDocument>();
        document.SortingOrder = sortingOrder;
        try
        {
            document.LoadLayout(layoutPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or LayoutFileException)
        {
            Log.Warning($"[{GetType().Name}] The layout '{layoutPath}' cannot be read ({e.Message}); {consequence}.");
            return false;
        }
    }

    /// <summary>
    /// The view's host in the current scene: an object named <paramref name="name"/> with a document of the
    /// layout at the sorting order, and the view, given its document (and what <paramref name="bind"/> sets)
    /// before it wakes.
    /// </summary>
    protected static T BuildHost<T>(string name, string layoutPath, float sortingOrder, Action<T>? bind = null) where T : DocumentPanelView, new() =>
        DocumentViewHost.Build<T>(name, layoutPath, sortingOrder, (view, document) =>
        {
            view.uiDocument = document;
            bind?.Invoke(view);
        });

    protected override void OnDestroy() => Subscriptions.Release();
}

/// <summary>
/// A document view that others reach through <see cref="Instance"/>: the one that started last, cleared when that
/// one goes.
/// </summary>
public abstract class DocumentPanelView<TView> : DocumentPanelView where TView : DocumentPanelView<TView>, new()
{
    /// <summary>The view that started last; cleared when that one goes.</summary>
    public static TView? Instance { get; private set; }

    /// <summary>The view's host in the current scene, as <see cref="DocumentPanelView.BuildHost{T}"/> makes it.</summary>
    protected static TView BuildHost(string name, string layoutPath, float sortingOrder, Action<TView>? bind = null) =>
        BuildHost<TView>(name, layoutPath, sortingOrder, bind);

    /// <summary>Makes this view the one <see cref="Instance"/> names.</summary>
    protected void ClaimInstance() => Instance = (TView)this;

    /// <summary>Forgets the view between runs of the game in one process.</summary>
    protected static void ForgetInstance() => Instance = null;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        base.OnDestroy();
    }
}

/// <summary>
/// A document view of which one lives at a time: a second one destroys its own object as it wakes, and
/// <see cref="Instance"/> names the one alive.
/// </summary>
public abstract class SoleDocumentPanelView<TView> : DocumentPanelView where TView : SoleDocumentPanelView<TView>, new()
{
    private static TView? _instance;

    /// <summary>The view alive, if any.</summary>
    public static TView? Instance => _instance.OrNull();

    /// <summary>Makes this view the one, unless another is alive: then this one's object is destroyed and false returned.</summary>
    protected bool ClaimSoleInstance()
    {
        if (Instance is { } other && !ReferenceEquals(other, this))
        {
            GameObject.Destroy(GameObject);
            return false;
        }

        _instance = (TView)this;
        return true;
    }

    /// <summary>Forgets the view between runs of the game in one process.</summary>
    protected static void ForgetInstance() => _instance = null;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
        base.OnDestroy();
    }
}
