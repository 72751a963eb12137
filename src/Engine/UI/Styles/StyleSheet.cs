namespace Flaglings.Engine.UI;

/// <summary>A rule: its selectors and the declarations they apply.</summary>
public sealed class StyleRule
{
    internal StyleRule(IReadOnlyList<Selector> selectors, IReadOnlyList<(StyleProperty Property, StyleValue Value)> declarations, int line)
    {
        Selectors = selectors;
        Declarations = declarations;
        Line = line;
    }

    public IReadOnlyList<Selector> Selectors { get; }
    internal IReadOnlyList<(StyleProperty Property, StyleValue Value)> Declarations { get; }
    public int Line { get; }
    public IEnumerable<StyleProperty> Properties => Declarations.Select(d => d.Property);
}

/// <summary>
/// A parsed style sheet (a <c>.style</c> file). Attached to an element (<see cref="Element.StyleSheets"/>), its
/// rules apply to that element and its descendants. Rules are indexed by the subject of each selector (id,
/// first class, type) so that an element tests only the selectors that can match it.
/// </summary>
public sealed class StyleSheet
{
    private readonly Dictionary<string, List<IndexedSelector>> _byId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<IndexedSelector>> _byClass = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<IndexedSelector>> _byType = new(StringComparer.Ordinal);
    private readonly List<IndexedSelector> _universal = [];
    private static int _ancestorPseudoStates;

    internal StyleSheet(string name, IReadOnlyList<StyleRule> rules)
    {
        Name = name;
        Rules = rules;
        for (var r = 0; r < rules.Count; r++)
            foreach (var selector in rules[r].Selectors)
            {
                var entry = new IndexedSelector(selector, rules[r], r);
                if (selector.AncestorPseudo != PseudoStates.None) Interlocked.Or(ref _ancestorPseudoStates, (int)selector.AncestorPseudo);
                var subject = selector.Subject;
                if (subject.Id is not null) Bucket(_byId, subject.Id).Add(entry);
                else if (subject.Classes.Length > 0) Bucket(_byClass, subject.Classes[0]).Add(entry);
                else if (subject.Type is not null) Bucket(_byType, subject.Type).Add(entry);
                else _universal.Add(entry);
            }
    }

    /// <summary>
    /// The pseudo-classes some sheet ever read asks of an ancestor. A state change that no selector looks for
    /// above its subject needs the element's own selectors matched again, not its whole subtree's.
    /// </summary>
    internal static PseudoStates AncestorPseudoStates => (PseudoStates)Volatile.Read(ref _ancestorPseudoStates);

    /// <summary>The file or source the sheet was read from, for messages.</summary>
    public string Name { get; }

    public IReadOnlyList<StyleRule> Rules { get; }

    /// <summary>Reads a sheet; bad rules and declarations are skipped with a warning naming the line.</summary>
    public static StyleSheet Parse(string text, string name = "style") => StyleSheetParser.Parse(text, name);

    /// <summary>Reads a sheet from a file.</summary>
    public static StyleSheet Load(string path) => Parse(File.ReadAllText(path), Path.GetFileName(path));

    internal void CollectMatches(Element element, int sheetOrder, List<MatchedRule> results)
    {
        if (element.Name is { Length: > 0 } name && _byId.TryGetValue(name, out var ids)) Test(ids, element, sheetOrder, results);
        foreach (var c in element.ClassList)
            if (_byClass.TryGetValue(c, out var list)) Test(list, element, sheetOrder, results);
        for (var kind = element.GetType(); kind is not null && kind != typeof(object); kind = kind.BaseType)
            if (_byType.TryGetValue(Element.KindNameOf(kind), out var list)) Test(list, element, sheetOrder, results);
        if (element.KindOverride is { } custom && _byType.TryGetValue(custom, out var customList)) Test(customList, element, sheetOrder, results);
        Test(_universal, element, sheetOrder, results);
    }

    private static void Test(List<IndexedSelector> candidates, Element element, int sheetOrder, List<MatchedRule> results)
    {
        foreach (var candidate in candidates)
            if (candidate.Selector.Matches(element))
                results.Add(new MatchedRule(candidate.Rule, candidate.Selector.Specificity, sheetOrder, candidate.RuleIndex));
    }

    private static List<IndexedSelector> Bucket(Dictionary<string, List<IndexedSelector>> map, string key)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = [];
        return list;
    }

    private readonly record struct IndexedSelector(Selector Selector, StyleRule Rule, int RuleIndex);
}

/// <summary>A rule that matched an element, with what orders it in the cascade.</summary>
internal readonly record struct MatchedRule(StyleRule Rule, int Specificity, int SheetOrder, int RuleIndex) : IComparable<MatchedRule>
{
    /// <summary>Lower specificity first; among equals, earlier sheets, then earlier rules: the last one applied wins.</summary>
    public int CompareTo(MatchedRule other)
    {
        var c = Specificity.CompareTo(other.Specificity);
        if (c != 0) return c;
        c = SheetOrder.CompareTo(other.SheetOrder);
        return c != 0 ? c : RuleIndex.CompareTo(other.RuleIndex);
    }
}
