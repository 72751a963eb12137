using System.Numerics;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Input;
using Flaglings.Engine.UI.Canvas;

namespace Flaglings.Engine.UI.Shared;

/// <summary>
/// Drives a headless host's UI the way a player would, for screen tests: it finds elements by name or class in
/// the open documents (and canvas objects by name), clicks, drags and types through scripted input, so every
/// action takes the real path (input, then the event system, then the elements), and steps the frames that
/// takes. It reads back what a test asserts on: resolved boxes, classes and screen positions.
/// </summary>
public sealed class UITestDriver
{
    public UITestDriver(HeadlessHost host)
    {
        Host = host ?? throw new ArgumentNullException(nameof(host));
        Input = ScriptedInput.Attach(host);
        Host.Loop.Invoke(() => EventSystem = UIEventSystem.For(host.Loop));
    }

    public HeadlessHost Host { get; }
    public ScriptedInput Input { get; }
    public UIEventSystem EventSystem { get; private set; } = null!;

    // ----- finding -----

    /// <summary>The first element of the type with the name (and class) in the open documents, front-most document first.</summary>
    /// <exception cref="InvalidOperationException">No such element: the message lists the named elements there are.</exception>
    public T Find<T>(string name, string? className = null) where T : Element =>
        TryFind<T>(name, className) ?? throw new InvalidOperationException($"No {typeof(T).Name} '{name}'{(className is null ? "" : $" of class '{className}'")} in the open documents; named elements: {string.Join(", ", NamedElements())}.");

    public Element Find(string name) => Find<Element>(name);

    public T? TryFind<T>(string? name, string? className = null) where T : Element
    {
        foreach (var document in Documents())
            if (document.Root.Q<T>(name, className) is { } found) return found;
        return null;
    }

    /// <summary>Every element of the class in the open documents, front-most document first.</summary>
    public List<Element> FindAll(string className) => Documents().SelectMany(d => d.Root.Query(className: className)).ToList();

    /// <summary>The canvas object with the name in the loaded scenes.</summary>
    public GameObject FindObject(string name)
    {
        GameObject? found = null;
        Host.Loop.Invoke(() => found = GameObject.FindAllOfType<RectTransform>().Select(r => r.GameObject).FirstOrDefault(o => o.Name == name));
        return found ?? throw new InvalidOperationException($"No canvas object '{name}' in the loaded scenes.");
    }

    // ----- reading -----

    /// <summary>The element's resolved box in panel pixels, relative to its parent (as the layout placed it).</summary>
    public static UIRect LayoutOf(Element element)
    {
        element.Panel?.UpdateLayout();
        return element.Layout;
    }

    /// <summary>The element's box in panel pixels, on the panel.</summary>
    public static UIRect WorldBoundOf(Element element)
    {
        element.Panel?.UpdateLayout();
        return element.WorldBound;
    }

    public static IReadOnlyList<string> ClassesOf(Element element) => element.ClassList;

    /// <summary>
    /// The screen point (pixels, bottom-left origin) a player would press for the element: the middle of the part
    /// of it no clipping ancestor hides.
    /// </summary>
    /// <exception cref="InvalidOperationException">The element is not in a document, or nothing of it shows.</exception>
    public static Vector2 ScreenPointOf(Element element)
    {
        var panel = element.Panel ?? throw new InvalidOperationException($"'{element}' is not in a document.");
        panel.UpdateLayout();
        var visible = element.WorldBound;
        for (var e = element.Parent; e is not null; e = e.Parent)
            if (e.ResolvedStyle.Overflow == Overflow.Hidden) visible = Intersect(visible, e.WorldBound);
        if (visible.Width <= 0 || visible.Height <= 0) throw new InvalidOperationException($"Nothing of '{element}' shows: a clipping ancestor hides it.");
        return panel.PanelToScreen(visible.Center);
    }

    /// <summary>The middle of a canvas element on the screen.</summary>
    public static Vector2 ScreenPointOf(GameObject canvasObject)
    {
        var rect = canvasObject.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{canvasObject.Name}' has no rectangle.");
        return rect.ScreenRect.center;
    }

    // ----- acting -----

    public void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>Presses and releases the left button over the element, then lets a frame pass for what the click set off.</summary>
    public void Click(Element element) => Click(ScreenPointOf(element));

    public void Click(GameObject canvasObject) => Click(ScreenPointOf(canvasObject));

    public void Click(Vector2 screenPoint)
    {
        Input.Click(screenPoint.X, screenPoint.Y);
        RunScript();
    }

    /// <summary>Moves the pointer there (hover) and lets the frame run.</summary>
    public void MoveTo(Vector2 screenPoint)
    {
        Input.MoveTo(screenPoint.X, screenPoint.Y).Wait(1);
        RunScript();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/> and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Input.Drag(from, to, steps);
        RunScript();
    }

    /// <summary>Types the text into whatever has the keyboard focus.</summary>
    public void Type(string text)
    {
        Input.Type(text).Wait(1);
        RunScript();
    }

    /// <summary>Presses and releases a key, with <paramref name="modifier"/> held around it when given.</summary>
    public void PressKey(Key key, Key modifier = Key.None)
    {
        if (modifier != Key.None) Input.KeyDown(modifier);
        Input.KeyDown(key).Wait(1).KeyUp(key);
        if (modifier != Key.None) Input.KeyUp(modifier);
        Input.Wait(1);
        RunScript();
    }

    /// <summary>Turns the wheel over a point (positive away from the player).</summary>
    public void Scroll(Vector2 screenPoint, float notches)
    {
        Input.MoveTo(screenPoint.X, screenPoint.Y).Scroll(notches).Wait(1);
        RunScript();
    }

    private void RunScript()
    {
        while (Input.PendingFrames > 0) Host.StepFrame();
        Host.StepFrame();
    }

    private List<UIDocument> Documents()
    {
        var documents = new List<UIDocument>();
        Host.Loop.Invoke(() =>
        {
            foreach (var layer in UILayer.InDrawOrder())
                if (layer.Document is { } document) documents.Insert(0, document);
        });
        return documents;
    }

    private IEnumerable<string> NamedElements() =>
        Documents().SelectMany(d => d.Root.Query()).Where(e => e.Name.Length > 0).Select(e => e.Name).Distinct().Take(40);

    private static UIRect Intersect(UIRect a, UIRect b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        return new UIRect(x, y, MathF.Max(0, MathF.Min(a.XMax, b.XMax) - x), MathF.Max(0, MathF.Min(a.YMax, b.YMax) - y));
    }
}
