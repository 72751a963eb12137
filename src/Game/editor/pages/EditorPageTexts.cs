using Flaglings.Engine.UI;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.UIToolkit;

namespace Quorv.CustomCampaigns;

/// <summary>What the editor's pages show of countries and texts, and the small elements they all build.</summary>
public static class EditorPageTexts
{
    public const int PuppetListNameMaxLength = 24;
    public const int PuppetAssignmentNameMaxLength = 18;
    public const int EffectCountryNameMaxLength = 18;

    public static string Text(string key, string fallback) => CampaignEditorTexts.Lookup(key, fallback);

    /// <summary>The text cut to <paramref name="maxLength"/> characters, the last three of them "..." when there is room.</summary>
    public static string Cut(string? text, int maxLength)
    {
        if (string.IsNullOrEmpty(text) || text.Length <= maxLength) return text ?? "";
        return maxLength < 4 ? text[..Math.Max(0, maxLength)] : text[..(maxLength - 3)] + "...";
    }

    /// <summary>The localised name of the catalogue country of that internal name, else the name itself.</summary>
    public static string FullName(string? internalName)
    {
        if (string.IsNullOrEmpty(internalName)) return "";
        return FlaglingGetter.GetBall(internalName)?.NameLocal ?? internalName;
    }

    public static string DisplayName(string? internalName, int maxLength) => Cut(FullName(internalName), maxLength);

    /// <summary>The countries painted on the map, by localised name.</summary>
    public static List<CountryData> CampaignCountries(CampaignEditorManager? manager) =>
        manager is null ? [] : [.. manager.CountriesInUse.Keys.OrderBy(c => c.NameLocal, StringComparer.CurrentCulture)];

    public static Label NewLabel(string name, string text, string? tooltip = null)
    {
        var label = new Label { Name = name, Text = text, PickingMode = PickingMode.Ignore };
        label.AddClass(name);
        if (tooltip is not null) label.Tooltip = tooltip;
        return label;
    }

    public static Element NewElement(string name, params string[] classes)
    {
        var element = new Element { Name = name };
        foreach (var c in classes) element.AddClass(c);
        return element;
    }

    /// <summary>An element showing the country's icon; plain when it has none.</summary>
    public static Element CountryIcon(string name, CountryData? country)
    {
        var icon = new Element { Name = name, PickingMode = PickingMode.Ignore };
        icon.AddClass(name);
        if (country?.Icon is { } sprite) icon.Style.BackgroundImage = StyleBackground.FromAsset(sprite);
        return icon;
    }

    public static GameButton NewButton(string text, Action onClick, params string[] classes)
    {
        var button = new GameButton { Text = text };
        foreach (var c in classes) button.AddClass(c);
        button.Clicked += onClick;
        return button;
    }

    public static void ShowError(string key, string fallback) => Quorv.UI.Popups.GetText()?.WithError().Show(Text(key, fallback));

    /// <summary>Asks before an action: Apply acts, every button closes.</summary>
    public static void Confirm(string titleKey, string titleFallback, string descKey, string descFallback, Action onApply) =>
        Quorv.UI.PopupUtils.PromptShow(Text(titleKey, titleFallback), Text(descKey, descFallback), onApply);
}
