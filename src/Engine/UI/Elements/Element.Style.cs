namespace Flaglings.Engine.UI;

public partial class Element
{
    private ComputedStyle _computed = ComputedStyle.Initial;
    private List<MatchedRule>? _matched;
    private bool _matchDirty = true;
    private bool _valuesDirty = true;
    private bool _styleDirtyBelow;

    /// <summary>How many times the element's selectors were matched; the style cache's tests read it.</summary>
    internal int MatchCount;

    /// <summary>Selectors must be matched again for this element and its descendants (classes, name, state or place changed).</summary>
    internal void InvalidateMatches()
    {
        MarkSubtree(matches: true);
        MarkStyleDirtyUp();
    }

    /// <summary>Only this element's selectors must be matched again; its descendants recompute for the values they inherit.</summary>
    private void InvalidateOwnMatch()
    {
        MarkSubtree(matches: false);
        _matchDirty = true;
        MarkStyleDirtyUp();
    }

    internal void OnInlineStyleChanged(bool layout)
    {
        // Inherited values flow down, so the descendants compute again from the rules they already matched.
        MarkSubtree(matches: false);
        MarkStyleDirtyUp();
        if (layout) MarkLayoutDirty();
    }

    private void MarkSubtree(bool matches)
    {
        if (matches) _matchDirty = true;
        _valuesDirty = true;
        _styleDirtyBelow = true;
        foreach (var child in _children) child.MarkSubtree(matches);
    }

    private void MarkStyleDirtyUp()
    {
        for (var e = Parent; e is not null && !e._styleDirtyBelow; e = e.Parent) e._styleDirtyBelow = true;
        Panel?.OnStyleDirty();
    }

    internal void EnsureStyle()
    {
        if (!_matchDirty && !_valuesDirty) return;
        Parent?.EnsureStyle();
        if (_matchDirty)
        {
            _matched = StyleResolver.Match(this, _matched);
            _matchDirty = false;
            MatchCount++;
        }
        var values = ComputedStyle.Start(Parent?._computed);
        if (_matched is not null)
            foreach (var match in _matched)
                foreach (var (property, value) in match.Rule.Declarations)
                    values[(int)property] = value;
        _inline?.ApplyTo(values);
        if (HasClass(StyleResolver.HiddenClass)) values[(int)StyleProperty.Display] = StyleValue.Keyword(DisplayStyle.None);
        _valuesDirty = false;

        var next = new ComputedStyle(values);
        var previous = _computed;
        // An equal style keeps its object: the painter keeps an element's shapes while its style is the same object.
        if (previous.SameAs(next)) return;
        _computed = next;
        if (previous.LayoutDiffers(next)) MarkLayoutDirty();
        MarkDirtyRepaint();
    }

    /// <summary>Resolves every style below this element that is out of date, skipping branches with nothing to do.</summary>
    internal void UpdateStyles()
    {
        if (!_styleDirtyBelow) return;
        _styleDirtyBelow = false;
        EnsureStyle();
        foreach (var child in _children) child.UpdateStyles();
    }
}
