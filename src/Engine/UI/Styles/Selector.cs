/*
 * Turns the text of one selector into compounds and combinators and tests elements against them.
 * Parse scans left to right and hands each compound to ParseCompound, which moves the shared index
 * past what it read; either one stops at the first error and gives null with a reason. The
 * constructor then works out the specificity and the states asked of ancestors, once, since the
 * parts do not change afterwards. Matching runs the other way: it starts at the last compound, the
 * subject, and climbs the element's parents to satisfy the compounds to its left.
 */
using System.Text;

namespace Flaglings.Engine.UI;

/// <summary>The interaction states that pseudo-classes select.</summary>
[Flags]
public enum PseudoStates
{
    /// <summary>
    /// Each state has its own bit, so a set of states fits in one value and PopCount can count
    /// them. A new state needs an unused power of two and a name in ParseCompound.
    /// </summary>
    None = 0,
    Hover = 1,
    Active = 2,
    Disabled = 4,
    Checked = 8,
    Focus = 16,
}

internal enum Combinator : byte { Descendant, Child }

/// <summary>One compound part of a selector: type (or none for any), id, classes and pseudo-classes, all of which must hold.</summary>
internal sealed class CompoundSelector(string? type, string? id, string[] classes, PseudoStates pseudo)
{
    public readonly string? Type = type;
    public readonly string? Id = id;
    public readonly string[] Classes = classes;
    public readonly PseudoStates Pseudo = pseudo;

    /// <summary>
    /// A null id, a null type, an empty class list and a pseudo of None each ask nothing, so the
    /// compound parsed from "*" matches any element.
    /// </summary>
    public bool Matches(Element element)
    {
        if (Id is not null && element.Name != Id) return false;
        if (Type is not null && !element.IsOfKind(Type)) return false;
        foreach (var c in Classes)
            if (!element.HasClass(c)) return false;
        // All the asked states must be on; extra ones do no harm. An element with Hover and Focus
        // (17) passes ":hover" (17 & 1 = 1) but fails ":hover:active" (17 & 3 = 1, not 3).
        return (element.PseudoStates & Pseudo) == Pseudo;
    }
}

/// <summary>
/// A selector of the style language: compounds such as <c>Button.primary:hover</c> joined by the descendant
/// combinator (a space) or the child combinator (<c>&gt;</c>). Specificity counts ids, then classes and
/// pseudo-classes, then types.
/// </summary>
public sealed class Selector
{
    internal readonly CompoundSelector[] Parts;

    /// <summary>Combinators[i] joins Parts[i] and Parts[i + 1].</summary>
    internal readonly Combinator[] Combinators;

    internal Selector(CompoundSelector[] parts, Combinator[] combinators, string text)
    {
        Parts = parts;
        Combinators = combinators;
        Text = text;
        int ids = 0, classes = 0, types = 0;
        foreach (var part in parts)
        {
            if (part.Id is not null) ids++;
            // A class written twice counts twice, while a repeated pseudo-class sets the same bit
            // and counts once.
            classes += part.Classes.Length + System.Numerics.BitOperations.PopCount((uint)part.Pseudo);
            if (part.Type is not null) types++;
        }
        // "Button.primary:hover" gives 0 + 2 × 100 + 1 = 201, and "#menu .icon" gives 10000 + 100
        // = 10100. The tiers stay apart only while a selector has fewer than 100 types and fewer
        // than 100 classes and pseudo-classes.
        Specificity = ids * 10_000 + classes * 100 + types;
        // Stops before the last part, because that one is the subject; a selector of one compound
        // leaves this None. StyleSheet merges the value into its static mask of ancestor states.
        for (var i = 0; i < parts.Length - 1; i++) AncestorPseudo |= parts[i].Pseudo;
    }

    /// <summary>The pseudo-classes this selector asks of an ancestor (":hover > .icon"), not of its subject.</summary>
    internal PseudoStates AncestorPseudo { get; }

    public string Text { get; }

    /// <summary>ids × 10000 + (classes and pseudo-classes) × 100 + types.</summary>
    public int Specificity { get; }

    /// <summary>
    /// Needs at least one part, which Parse ensures by rejecting an empty selector.
    /// </summary>
    internal CompoundSelector Subject => Parts[^1];

    public bool Matches(Element element) => MatchFrom(Parts.Length - 1, element);

    /// <summary>
    /// Tests Parts[index] on this element, then looks upwards for the parts before it. Index 0 has
    /// nothing to its left, so reaching it completes the match.
    /// </summary>
    private bool MatchFrom(int index, Element element)
    {
        if (!Parts[index].Matches(element)) return false;
        if (index == 0) return true;
        if (Combinators[index - 1] == Combinator.Child)
            return element.Parent is { } parent && MatchFrom(index - 1, parent);
        // Trying only the nearest matching ancestor would miss matches. For "A > B C", the closest
        // B above C may not be a child of A while a higher B is, so a failed attempt moves on to
        // the next ancestor.
        for (var ancestor = element.Parent; ancestor is not null; ancestor = ancestor.Parent)
            if (MatchFrom(index - 1, ancestor)) return true;
        return false;
    }

    public override string ToString() => Text;

    /// <summary>Reads one selector (no commas); null with a reason when it is not one.</summary>
    internal static Selector? Parse(string text, out string? error)
    {
        error = null;
        var parts = new List<CompoundSelector>();
        var combinators = new List<Combinator>();
        var i = 0;
        // Holds the combinator for the next compound: white space alone leaves it Descendant, and
        // a ">" before, after or between spaces makes it Child.
        var pending = Combinator.Descendant;
        var sawSpace = false;
        var dangling = false;
        while (i < text.Length)
        {
            var c = text[i];
            if (char.IsWhiteSpace(c))
            {
                sawSpace = true;
                i++;
                continue;
            }
            if (c == '>')
            {
                if (parts.Count == 0) return Fail("a combinator has nothing on its left", out error);
                pending = Combinator.Child;
                // Counts as a separator, so "a>b" reads the same as "a > b".
                sawSpace = true;
                dangling = true;
                i++;
                continue;
            }
            if (parts.Count > 0)
            {
                if (!sawSpace) return Fail($"unexpected '{c}'", out error);
                // Added only once a compound follows, so trailing space adds nothing and there is
                // always one combinator fewer than there are parts.
                combinators.Add(pending);
            }
            var compound = ParseCompound(text, ref i, out error);
            if (compound is null) return null;
            parts.Add(compound);
            pending = Combinator.Descendant;
            sawSpace = false;
            dangling = false;
        }
        if (parts.Count == 0) return Fail("empty selector", out error);
        // Only a ">" sets this flag, so "a " is accepted and "a >" is not.
        if (dangling) return Fail("a combinator has nothing on its right", out error);
        return new Selector(parts.ToArray(), combinators.ToArray(), text.Trim());
    }

    private static CompoundSelector? ParseCompound(string text, ref int i, out string? error)
    {
        error = null;
        string? type = null, id = null;
        var classes = new List<string>();
        var pseudo = PseudoStates.None;
        var start = i;
        // The star leaves the type null, so it accepts any kind of element and adds nothing to the
        // specificity.
        if (text[i] == '*') i++;
        else if (IsNameChar(text[i])) type = ReadName(text, ref i);
        while (i < text.Length && !char.IsWhiteSpace(text[i]) && text[i] != '>')
        {
            var marker = text[i++];
            var name = ReadName(text, ref i);
            if (name.Length == 0) return FailCompound($"a name must follow '{marker}'", out error);
            switch (marker)
            {
                // The guard sends a second id to the default case: "#a#b" fails with "unexpected
                // '#' in '#a#b'".
                case '#' when id is null:
                    id = name;
                    break;
                case '.':
                    classes.Add(name);
                    break;
                case ':':
                    // Pseudo-class names ignore case, unlike ids and classes, which are kept as
                    // written.
                    var state = name.ToLowerInvariant() switch
                    {
                        "hover" => PseudoStates.Hover,
                        "active" => PseudoStates.Active,
                        "disabled" => PseudoStates.Disabled,
                        "checked" => PseudoStates.Checked,
                        "focus" => PseudoStates.Focus,
                        _ => PseudoStates.None,
                    };
                    if (state == PseudoStates.None) return FailCompound($"unknown pseudo-class ':{name}'", out error);
                    pseudo |= state;
                    break;
                default:
                    return FailCompound($"unexpected '{marker}' in '{text[start..i]}'", out error);
            }
        }
        if (i == start) return FailCompound($"unexpected '{text[i]}'", out error);
        return new CompoundSelector(type, id, classes.ToArray(), pseudo);
    }

    private static bool IsNameChar(char c) => char.IsLetterOrDigit(c) || c == '-' || c == '_';

    /// <summary>
    /// Leaves the index on the first character that is not part of the name. The result is empty
    /// when there is no name there, which ParseCompound reports as an error after a marker.
    /// </summary>
    private static string ReadName(string text, ref int i)
    {
        var name = new StringBuilder();
        while (i < text.Length && IsNameChar(text[i])) name.Append(text[i++]);
        return name.ToString();
    }

    private static Selector? Fail(string reason, out string? error)
    {
        error = reason;
        return null;
    }

    private static CompoundSelector? FailCompound(string reason, out string? error)
    {
        error = reason;
        return null;
    }
}
