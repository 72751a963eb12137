using System.Collections.Concurrent;

namespace Flaglings.Engine.UI;

/// <summary>Whether an element can be the target of pointer events. Ignore lets the pointer through to what lies behind (its children still pick).</summary>
public enum PickingMode { Position, Ignore }

/// <summary>
/// An element of the document layer: a node of the tree with a name, style classes, an inline style, a resolved
/// style and a resolved box, callbacks for events and a scheduler.
/// <para>The hierarchy is what the element really holds (<see cref="HierarchyChildren"/>). Elements made of
/// parts route the children given to them to a <see cref="ContentContainer"/> of their own (a scroll view to its
/// content): <see cref="Add"/>, <see cref="Insert"/>, <see cref="Children"/> and the indexer work on the content
/// container; <see cref="Parent"/> is always the hierarchy parent.</para>
/// <para>Boxes are in panel pixels with the origin at the top left and y growing downwards.</para>
/// </summary>
public partial class Element
{
    private static readonly ConcurrentDictionary<Type, string> KindNames = new();

    private readonly List<Element> _children = [];
    private List<string>? _classes;
    private List<StyleSheet>? _sheets;
    private InlineStyle? _inline;
    private string _name = "";
    private PseudoStates _pseudo;
    private bool _enabledSelf = true;
    private PickingMode _pickingMode = PickingMode.Position;
    internal CallbackList? Callbacks;

    public Element()
    {
    }

    /// <summary>The element's name, which <c>#name</c> selectors and <see cref="Q{T}"/> look for.</summary>
    public string Name
    {
        get => _name;
        set
        {
            value ??= "";
            if (_name == value) return;
            _name = value;
            InvalidateMatches();
        }
    }

    /// <summary>Anything the owner wants to keep with the element (a list row's item, a screen's record).</summary>
    public object? UserData { get; set; }

    /// <summary>A text the renderer may show when the pointer rests on the element.</summary>
    public string Tooltip { get; set; } = "";

    /// <summary>
    /// The name type selectors use: the class name, or the name a custom kind was registered under in
    /// <see cref="ElementFactory"/>. A type selector also matches kinds derived from the one it names.
    /// </summary>
    public string KindName => KindOverride ?? KindNameOf(GetType());

    internal string? KindOverride { get; set; }

    public UIPanel? Panel { get; private set; }

    // ----- hierarchy -----

    public Element? Parent { get; private set; }

    /// <summary>Where <see cref="Add"/> puts children; the element itself unless it is made of parts.</summary>
    public virtual Element ContentContainer => this;

    public IReadOnlyList<Element> HierarchyChildren => _children;
    public int HierarchyChildCount => _children.Count;

    public int ChildCount => ContentContainer == this ? _children.Count : ContentContainer.ChildCount;

    public Element this[int index] => ContentContainer == this ? _children[index] : ContentContainer[index];

    public IEnumerable<Element> Children() => ContentContainer == this ? _children.ToArray() : ContentContainer.Children();

    public int IndexOf(Element child) => ContentContainer == this ? _children.IndexOf(child) : ContentContainer.IndexOf(child);

    /// <summary>Adds the child at the end of the content container, taking it from any parent it had.</summary>
    public void Add(Element child)
    {
        var container = ContentContainer;
        if (container != this) container.Add(child);
        else HierarchyInsert(_children.Count, child);
    }

    /// <summary>Inserts the child at an index of the content container (clamped to its child count).</summary>
    public void Insert(int index, Element child)
    {
        var container = ContentContainer;
        if (container != this) container.Insert(index, child);
        else HierarchyInsert(Math.Clamp(index, 0, _children.Count), child);
    }

    /// <summary>Removes a child of the content container; false when it is not one.</summary>
    public bool Remove(Element child)
    {
        var container = ContentContainer;
        if (container != this) return container.Remove(child);
        if (child.Parent != this) return false;
        HierarchyRemoveAt(_children.IndexOf(child));
        return true;
    }

    public void RemoveAt(int index)
    {
        var container = ContentContainer;
        if (container != this) container.RemoveAt(index);
        else HierarchyRemoveAt(index);
    }

    /// <summary>Removes every child of the content container.</summary>
    public void Clear()
    {
        var container = ContentContainer;
        if (container != this)
        {
            container.Clear();
            return;
        }
        for (var i = _children.Count - 1; i >= 0; i--) HierarchyRemoveAt(i);
    }

    /// <summary>Takes the element out of its parent, if it has one.</summary>
    public void RemoveFromHierarchy() => Parent?.HierarchyRemoveAt(Parent._children.IndexOf(this));

    /// <summary>Moves the element after its siblings, so that it is drawn and picked above them.</summary>
    public void BringToFront() => MoveAmongSiblings(toFront: true);

    /// <summary>Moves the element before its siblings, below them.</summary>
    public void SendToBack() => MoveAmongSiblings(toFront: false);

    /// <summary>True when <paramref name="other"/> is this element or lies below it.</summary>
    public bool Contains(Element? other)
    {
        for (var e = other; e is not null; e = e.Parent)
            if (e == this) return true;
        return false;
    }

    public IEnumerable<Element> Ancestors()
    {
        for (var e = Parent; e is not null; e = e.Parent) yield return e;
    }

    public T? GetFirstAncestorOfType<T>() where T : Element
    {
        for (var e = Parent; e is not null; e = e.Parent)
            if (e is T found) return found;
        return null;
    }

    protected void HierarchyAdd(Element child) => HierarchyInsert(_children.Count, child);

    protected void HierarchyInsert(int index, Element child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child.Contains(this)) throw new InvalidOperationException($"'{child.Name}' cannot be added below itself.");
        if (child.Parent == this)
        {
            var at = _children.IndexOf(child);
            if (index == at || index == at + 1) return;
            _children.RemoveAt(at);
            if (at < index) index--;
            _children.Insert(index, child);
            MarkLayoutDirty();
            return;
        }
        child.RemoveFromHierarchy();
        _children.Insert(index, child);
        child.Parent = this;
        child.InvalidateMatches();
        MarkLayoutDirty();
        if (Panel is not null) child.SetPanel(Panel);
    }

    private void HierarchyRemoveAt(int index)
    {
        var child = _children[index];
        child.SetPanel(null);
        _children.RemoveAt(index);
        child.Parent = null;
        child.InvalidateMatches();
        MarkLayoutDirty();
    }

    private void MoveAmongSiblings(bool toFront)
    {
        if (Parent is not { } parent) return;
        var siblings = parent._children;
        var at = siblings.IndexOf(this);
        var target = toFront ? siblings.Count - 1 : 0;
        if (at == target) return;
        siblings.RemoveAt(at);
        siblings.Insert(target, this);
        parent.MarkLayoutDirty();
    }

    internal void SetPanel(UIPanel? panel)
    {
        if (Panel == panel) return;
        if (Panel is { } old)
        {
            SendEvent(new DetachFromPanelEvent());
            old.OnElementDetaching(this);
            Panel = null;
            DetachScheduled(old);
        }
        Panel = panel;
        if (panel is not null)
        {
            AttachScheduled(panel);
            SendEvent(new AttachToPanelEvent());
        }
        foreach (var child in _children.ToArray()) child.SetPanel(panel);
    }

    // ----- classes -----

    public IReadOnlyList<string> ClassList => (IReadOnlyList<string>?)_classes ?? [];

    public bool HasClass(string className) => _classes is not null && _classes.Contains(className);

    public void AddClass(string className)
    {
        if (string.IsNullOrWhiteSpace(className) || HasClass(className)) return;
        (_classes ??= []).Add(className);
        InvalidateMatches();
    }

    public void RemoveClass(string className)
    {
        if (_classes is null || !_classes.Remove(className)) return;
        InvalidateMatches();
    }

    /// <summary>Adds the class when it is missing, removes it when present.</summary>
    public void ToggleClass(string className)
    {
        if (HasClass(className)) RemoveClass(className);
        else AddClass(className);
    }

    /// <summary>Adds the class when <paramref name="enable"/> is true, removes it otherwise.</summary>
    public void EnableClass(string className, bool enable)
    {
        if (enable) AddClass(className);
        else RemoveClass(className);
    }

    public void ClearClasses()
    {
        if (_classes is not { Count: > 0 }) return;
        _classes.Clear();
        InvalidateMatches();
    }

    // ----- queries -----

    /// <summary>The first element (this one included, then depth first) of the type with the name and class given; null when none.</summary>
    public T? Q<T>(string? name = null, string? className = null) where T : Element
    {
        if (this is T self && Fits(self, name, className)) return self;
        foreach (var child in _children)
            if (child.Q<T>(name, className) is { } found) return found;
        return null;
    }

    public Element? Q(string? name = null, string? className = null) => Q<Element>(name, className);

    /// <summary>Every element (this one included, depth first) of the type with the name and class given.</summary>
    public List<T> Query<T>(string? name = null, string? className = null) where T : Element
    {
        var results = new List<T>();
        Collect(results, name, className);
        return results;
    }

    public List<Element> Query(string? name = null, string? className = null) => Query<Element>(name, className);

    private void Collect<T>(List<T> results, string? name, string? className) where T : Element
    {
        if (this is T self && Fits(self, name, className)) results.Add(self);
        foreach (var child in _children) child.Collect(results, name, className);
    }

    private static bool Fits(Element e, string? name, string? className) =>
        (name is null || e._name == name) && (className is null || e.HasClass(className));

    // ----- style -----

    /// <summary>Values set from code; they win over the style sheets.</summary>
    public InlineStyle Style => _inline ??= new InlineStyle(this);

    /// <summary>Sheets whose rules apply to this element and its descendants; later sheets win ties.</summary>
    public IReadOnlyList<StyleSheet> StyleSheets => (IReadOnlyList<StyleSheet>?)_sheets ?? [];

    public void AddStyleSheet(StyleSheet sheet)
    {
        ArgumentNullException.ThrowIfNull(sheet);
        if (_sheets is not null && _sheets.Contains(sheet)) return;
        (_sheets ??= []).Add(sheet);
        InvalidateMatches();
    }

    public void RemoveStyleSheet(StyleSheet sheet)
    {
        if (_sheets is null || !_sheets.Remove(sheet)) return;
        InvalidateMatches();
    }

    /// <summary>The style the element ends up with (see <see cref="ComputedStyle"/>); resolved on demand and kept until something it depends on changes.</summary>
    public ComputedStyle ResolvedStyle
    {
        get
        {
            EnsureStyle();
            return _computed;
        }
    }

    public bool IsDisplayed => ResolvedStyle.Display != DisplayStyle.None;

    // ----- state -----

    /// <summary>The pseudo-class states: hover, active, focus and checked as set by the panel and controls, disabled from <see cref="EnabledInHierarchy"/>.</summary>
    public PseudoStates PseudoStates => EnabledInHierarchy ? _pseudo : _pseudo | PseudoStates.Disabled;

    internal void SetPseudoState(PseudoStates state, bool on)
    {
        var next = on ? _pseudo | state : _pseudo & ~state;
        if (next == _pseudo) return;
        _pseudo = next;
        if ((state & StyleSheet.AncestorPseudoStates) != 0) InvalidateMatches();
        else InvalidateOwnMatch();
    }

    /// <summary>The element's own enabled flag.</summary>
    public bool EnabledSelf => _enabledSelf;

    /// <summary>Enabled itself and under enabled ancestors only; a disabled element takes no pointer or key events.</summary>
    public bool EnabledInHierarchy
    {
        get
        {
            for (var e = this; e is not null; e = e.Parent)
                if (!e._enabledSelf) return false;
            return true;
        }
    }

    public void SetEnabled(bool enabled)
    {
        if (_enabledSelf == enabled) return;
        _enabledSelf = enabled;
        InvalidateMatches();
        if (!enabled) Panel?.OnElementDisabled(this);
        MarkDirtyRepaint();
    }

    public PickingMode PickingMode
    {
        get => _pickingMode;
        set => _pickingMode = value;
    }

    /// <summary>Sets the picking mode on the element and every element below it in the hierarchy.</summary>
    public void SetPickingModeRecursive(PickingMode mode)
    {
        _pickingMode = mode;
        foreach (var child in _children) child.SetPickingModeRecursive(mode);
    }

    /// <summary>Whether a press can give the element keyboard focus.</summary>
    public bool Focusable { get; set; }

    public bool IsFocused => Panel is not null && Panel.FocusedElement == this;

    /// <summary>Gives the element keyboard focus when it is focusable, enabled and in a panel.</summary>
    public void Focus() => Panel?.SetFocus(this);

    public void Blur()
    {
        if (IsFocused) Panel!.SetFocus(null);
    }

    // ----- events -----

    public void RegisterCallback<T>(Action<T> callback, TrickleDown phase = TrickleDown.NoTrickleDown) where T : UIEvent
    {
        ArgumentNullException.ThrowIfNull(callback);
        (Callbacks ??= new CallbackList()).Add(callback, phase == TrickleDown.TrickleDown);
    }

    public void UnregisterCallback<T>(Action<T> callback, TrickleDown phase = TrickleDown.NoTrickleDown) where T : UIEvent =>
        Callbacks?.Remove(callback, phase == TrickleDown.TrickleDown);

    /// <summary>Sends an event with this element as its target, through the trickle-down and bubble phases.</summary>
    public void SendEvent(UIEvent evt) => EventDispatch.Send(evt, this);

    public void AddManipulator(IManipulator manipulator) => manipulator.Target = this;

    public void RemoveManipulator(IManipulator manipulator)
    {
        if (manipulator.Target == this) manipulator.Target = null;
    }

    /// <summary>Asks the pointer's events to come to this element until it is released (a slider drag going past its edge).</summary>
    public void CapturePointer() => Panel?.CapturePointer(this);

    public void ReleasePointer()
    {
        if (HasPointerCapture) Panel!.CapturePointer(null);
    }

    public bool HasPointerCapture => Panel is not null && Panel.PointerCapture == this;

    /// <summary>Tells the renderer that the element's look changed.</summary>
    public void MarkDirtyRepaint() => Panel?.MarkDirtyRepaint();

    // ----- kinds -----

    internal static string KindNameOf(Type type) => KindNames.GetOrAdd(type, t =>
    {
        var name = t.Name;
        var tick = name.IndexOf('`');
        return tick < 0 ? name : name[..tick];
    });

    internal bool IsOfKind(string kind)
    {
        if (KindOverride == kind) return true;
        for (var t = GetType(); t != typeof(object); t = t.BaseType!)
            if (KindNameOf(t) == kind) return true;
        return false;
    }

    public override string ToString() => _name.Length > 0 ? $"{KindName} #{_name}" : KindName;
}
