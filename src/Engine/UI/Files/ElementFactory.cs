namespace Flaglings.Engine.UI;

/// <summary>
/// The element kinds layout files can name, each with a factory. The built-in kinds are Element, Label, Button,
/// Image, ScrollView, ListView, TextField, Toggle, Slider and ProgressBar; game code registers its own kinds
/// (a button with a click sound, a popup panel) by name before loading files that use them.
/// </summary>
public static class ElementFactory
{
    private static readonly Dictionary<string, Func<Element>> Kinds = new(StringComparer.Ordinal);

    static ElementFactory() => RegisterBuiltIns();

    public static void Register(string kind, Func<Element> create)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(kind);
        ArgumentNullException.ThrowIfNull(create);
        lock (Kinds) Kinds[kind] = create;
    }

    /// <summary>Registers a kind under its class name.</summary>
    public static void Register<T>() where T : Element, new() => Register(Element.KindNameOf(typeof(T)), () => new T());

    public static bool IsRegistered(string kind)
    {
        lock (Kinds) return Kinds.ContainsKey(kind);
    }

    /// <summary>A new element of the kind, or null when no such kind is registered.</summary>
    public static Element? Create(string kind)
    {
        Func<Element>? create;
        lock (Kinds)
            if (!Kinds.TryGetValue(kind, out create)) return null;
        var element = create();
        if (element.KindName != kind) element.KindOverride = kind;
        return element;
    }

    /// <summary>Drops the kinds game code registered, keeping the built-in ones.</summary>
    public static void ResetStatics()
    {
        lock (Kinds) Kinds.Clear();
        RegisterBuiltIns();
    }

    private static void RegisterBuiltIns()
    {
        Register<Element>();
        Register<Label>();
        Register<Button>();
        Register<Image>();
        Register<ScrollView>();
        Register<ListView>();
        Register<TextField>();
        Register<Toggle>();
        Register<Slider>();
        Register<ProgressBar>();
    }
}
