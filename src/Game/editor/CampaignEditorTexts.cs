using Quorv.Frameworks;

namespace Quorv.CustomCampaigns;

/// <summary>The campaign editor's texts: its own string table, or the built-in English text where the table has none.</summary>
public static class CampaignEditorTexts
{
    public const string Table = "campaign_editor";

    /// <summary>The table's text of the key; the fallback when that text is blank or only the key itself.</summary>
    public static string Lookup(string key, string fallback)
    {
        var text = Texts.Get(key, Table);
        return string.IsNullOrWhiteSpace(text) || string.Equals(text, key, StringComparison.OrdinalIgnoreCase) ? fallback : text;
    }
}
