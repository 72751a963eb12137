using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.UI.Canvas;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;

namespace Quorv.UI;

/// <summary>One country in a list: its icon, its name and a click.</summary>
public sealed partial class CountrySlot : Component
{
    public Image? countryIconImage;
    public Text? countryNameTextMesh;
    public Button? button;

    /// <summary>Listeners are added, never removed: a slot set up twice calls both actions.</summary>
    public void Setup(string countryName, Sprite? icon, Action? onClick)
    {
        if (countryNameTextMesh is not null) countryNameTextMesh.Value = countryName ?? "";
        if (countryIconImage is not null) countryIconImage.Sprite = icon;
        button?.OnClick.AddListener(() => onClick?.Invoke());
    }

    public string GetName() => countryNameTextMesh?.Value ?? "";
}

/// <summary>A list of <see cref="CountrySlot"/>s cloned from a template, that can later show only some of them.</summary>
public sealed partial class CountrySlotSpawnArea : Component
{
    public GameObject? templateObject;
    public Transform? spawnParent;

    private Dictionary<Country, GameObject>? slotCountryObjectDictionary;
    private Dictionary<CountryData, GameObject>? slotCountryDataObjectDictionary;

    public Dictionary<Country, GameObject>? GetDictionary() => slotCountryObjectDictionary;

    public Dictionary<CountryData, GameObject>? GetDictionaryCountryData() => slotCountryDataObjectDictionary;

    public void Spawn(List<Country> countries, Action<Country>? onClick)
    {
        slotCountryObjectDictionary = [];
        var made = new List<GameObject>();
        ClearSlots();
        foreach (var country in countries)
        {
            if (country is null || Clone() is not { } slot) continue;
            slotCountryObjectDictionary[country] = slot;
            made.Add(slot);
            slot.GetComponent<CountrySlot>()?.Setup(country.Data.NameLocal, country.Data.Icon, () => onClick?.Invoke(country));
        }

        foreach (var slot in made) slot.SetActive(true);
    }

    /// <summary>Slots of definitions; an unlocked definition loses its lock marks. Returns the slots made and the unlocked ones.</summary>
    public (int Count, int Unlocked) Spawn(List<CountryData> countries, Action<CountryData>? onClick)
    {
        slotCountryDataObjectDictionary = [];
        ClearSlots();
        int count = 0, unlocked = 0;
        foreach (var data in countries)
        {
            if (Clone() is not { } slot) continue;
            count++;
            slotCountryDataObjectDictionary[data] = slot;
            slot.GetComponent<CountrySlot>()?.Setup(data.NameLocal, data.Icon, () => onClick?.Invoke(data));
            if (!FlaglingGetter.IsUnlocked(data)) continue;
            unlocked++;
            var icon = slot.Transform.Find("Icon");
            icon?.GameObject.SetActive(false);
            icon?.Find("Lock")?.GameObject.SetActive(false);
        }

        foreach (var slot in slotCountryDataObjectDictionary.Values) slot.SetActive(true);
        return (count, unlocked);
    }

    /// <summary>Shows the slots of the listed countries and hides the rest; nothing before the first spawn.</summary>
    public void ShowOnly(List<Country> countries)
    {
        if (slotCountryObjectDictionary is null) return;
        foreach (var (country, slot) in slotCountryObjectDictionary)
            if (slot.IsAlive()) slot.SetActive(countries.Contains(country));
    }

    public void HideTemplate() => templateObject?.SetActive(false);

    private GameObject? Clone() =>
        templateObject is null || spawnParent is null ? null : GameObject.Instantiate(templateObject, spawnParent);

    private void ClearSlots()
    {
        HideTemplate();
        SlotRows.Clear(spawnParent, templateObject);
    }
}

/// <summary>One line of a ranking: rank, country, an amount and its resource icon.</summary>
public sealed class CountryRankSlot : Component
{
    public Text? rankTextMesh;
    public Text? countryNameTextMesh;
    public Text? resourceAmountTextMesh;
    public Image? countryIconImage;
    public Image? resourceIconImage;

    private Country? _country;
    private float _resourceAmount;

    public void SetCountry(Country country)
    {
        _country = country;
        if (countryNameTextMesh is not null) countryNameTextMesh.Value = country.Data.NameLocal;
        if (countryIconImage is not null) countryIconImage.Sprite = country.Data.Icon;
    }

    public void SetData(float amount, Sprite? resourceIcon)
    {
        _resourceAmount = amount;
        if (resourceAmountTextMesh is not null) resourceAmountTextMesh.Value = amount.ToString(CultureInfo.CurrentCulture);
        if (resourceIconImage is not null)
        {
            resourceIconImage.Sprite = resourceIcon;
            resourceIconImage.Enabled = resourceIcon is not null;
        }
    }

    public void SetRank(int rank)
    {
        if (rankTextMesh is not null) rankTextMesh.Value = rank.ToString(CultureInfo.CurrentCulture);
    }

    public Country? GetCountry() => _country;

    public float GetResourceAmount() => _resourceAmount;
}

/// <summary>Rows cloned from a template: a rebuild destroys every child but the kept ones.</summary>
public static class SlotRows
{
    public static void Clear(Transform? parent, params GameObject?[] keep)
    {
        if (parent is null) return;
        foreach (var child in parent.Children.ToList())
        {
            if (keep.Contains(child.GameObject)) continue;
            // Leave the hierarchy now, so a rebuild in the same frame counts only its own rows.
            child.SetParent(null);
            GameObject.Destroy(child.GameObject);
        }
    }

    /// <summary>A shown copy of the template under the parent.</summary>
    public static GameObject? Add(GameObject? template, Transform? parent)
    {
        if (template is null || parent is null) return null;
        var row = GameObject.Instantiate(template, parent);
        row.SetActive(true);
        return row;
    }
}
