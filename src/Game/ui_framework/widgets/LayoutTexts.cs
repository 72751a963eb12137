using Flaglings.Engine.UI;
using Quorv.Frameworks;

namespace Quorv.UIToolkit;

/// <summary>
/// The static texts of a loaded layout: each text element written "@table/key" (optionally "@table/key|fallback")
/// is remembered once and filled again whenever the language changes.
/// </summary>
public sealed class LayoutTexts
{
    private readonly List<(TextElement Element, string Key, string Table, string Fallback)> _entries = [];

    public int Count => _entries.Count;

    /// <summary>Remembers every text element under the root that names its text this way.</summary>
    public void Collect(Element root)
    {
        foreach (var element in root.Query<TextElement>())
        {
            if (!element.Text.StartsWith('@')) continue;
            var spec = element.Text[1..];
            var bar = spec.IndexOf('|');
            var fallback = bar < 0 ? "" : spec[(bar + 1)..];
            var path = bar < 0 ? spec : spec[..bar];
            var slash = path.IndexOf('/');
            if (slash <= 0) continue;
            _entries.Add((element, path[(slash + 1)..], path[..slash], fallback));
        }
    }

    /// <summary>Fills each remembered element: by the given lookup (key, table, fallback), else the string tables.</summary>
    public void Apply(Func<string, string, string, string>? lookup = null)
    {
        foreach (var (element, key, table, fallback) in _entries)
            element.Text = lookup is null ? Texts.Get(key, table) : lookup(key, table, fallback);
    }
}
