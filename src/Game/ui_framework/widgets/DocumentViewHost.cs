using Flaglings.Engine;
using Flaglings.Engine.UI;

namespace Quorv.UI;

/// <summary>Builds a screen that lives on a document of its own: the host object, its document and the view.</summary>
public static class DocumentViewHost
{
    /// <summary>
    /// A host named <paramref name="name"/> with a document of the layout at the sorting order, and the view,
    /// given its document before the host wakes so its start finds it.
    /// </summary>
    public static T Build<T>(string name, string layoutPath, float sortingOrder, Action<T, UIDocument> bind) where T : Component, new()
    {
        var host = new GameObject(name);
        host.SetActive(false);
        var document = host.AddComponent<UIDocument>();
        document.SortingOrder = sortingOrder;
        document.LoadLayout(layoutPath);
        var view = host.AddComponent<T>();
        bind(view, document);
        host.SetActive(true);
        return view;
    }
}
