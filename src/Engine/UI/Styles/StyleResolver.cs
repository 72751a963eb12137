namespace Flaglings.Engine.UI;

/// <summary>
/// The cascade: the built-in sheet of the element kinds (<see cref="DefaultStyles"/>), then the sheets of the
/// element's ancestors from the root down to the element itself, each in the order added. Matching rules apply
/// by specificity, then in that order of sheets, then in source order; the inline style comes last. The class
/// <see cref="HiddenClass"/> always gives display none.
/// </summary>
internal static class StyleResolver
{
    public const string HiddenClass = "hidden";

    [ThreadStatic] private static List<Element>? _chain;

    public static List<MatchedRule> Match(Element element, List<MatchedRule>? reuse)
    {
        var results = reuse ?? [];
        results.Clear();
        var chain = _chain ??= [];
        chain.Clear();
        for (var e = element; e is not null; e = e.Parent) chain.Add(e);

        var order = 0;
        DefaultStyles.Sheet.CollectMatches(element, order++, results);
        for (var i = chain.Count - 1; i >= 0; i--)
            foreach (var sheet in chain[i].StyleSheets)
                sheet.CollectMatches(element, order++, results);
        chain.Clear();
        results.Sort();
        return results;
    }
}
