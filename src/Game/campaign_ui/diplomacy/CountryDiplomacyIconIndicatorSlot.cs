using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Engine.Content;
using Quorv.Data;

namespace Quorv.UI;

/// <summary>One row of country icons: a first group, a relation icon and an optional second group.</summary>
public sealed class CountryDiplomacyIconIndicatorSlot : Component
{
    public GameObject? countryIconTemplate;
    public GameObject? diplomacyIconTemplate;
    public Transform? spawnParent;

    /// <summary>Destroys the icons made so far; the templates stay.</summary>
    public void Clear() => SlotRows.Clear(spawnParent, countryIconTemplate, diplomacyIconTemplate);

    /// <summary>
    /// Adds the first group's icons, the joining icon and the second group's icons. False, with the row hidden, when
    /// both groups are given and one is empty; false too, after the first group, when there is no joining icon.
    /// Earlier icons stay: a reused row is cleared first.
    /// </summary>
    public bool Setup(CountryData[]? first, CountryData[]? second, Sprite? diplomacyIcon, bool checkIfEmpty = false)
    {
        countryIconTemplate?.SetActive(false);
        diplomacyIconTemplate?.SetActive(false);
        if (first is not null && second is not null && (first.Length == 0 || second.Length == 0))
        {
            GameObject.SetActive(false);
            return false;
        }

        foreach (var country in first ?? []) AddIcon(countryIconTemplate, country.Icon);
        if (diplomacyIcon is null || first is not { Length: > 0 }) return false;
        AddIcon(diplomacyIconTemplate, diplomacyIcon);
        foreach (var country in second ?? []) AddIcon(countryIconTemplate, country.Icon);
        return true;
    }

    private void AddIcon(GameObject? template, Sprite? sprite)
    {
        if (SlotRows.Add(template, spawnParent) is not { } icon) return;
        if (icon.GetComponent<Image>() is { } image) image.Sprite = sprite;
    }
}
