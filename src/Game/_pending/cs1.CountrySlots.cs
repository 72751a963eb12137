/*
 * Lists countries as clickable slots. The spawn area clears its parent, copies the template once
 * per country and has each copy's CountrySlot fill in the flag, name and click action.
 */
using Flaglings.Engine.Content;
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Countries;

namespace Quorv.UI;

/// <summary>Stand-in: one country with its flag, name and a click.</summary>
public partial class CountrySlot : Component
{
    public Image? countryIconImage;
    public Text? countryNameTextMesh;
    public Button? button;

    public void Setup(string countryName, Sprite? icon, Action? onClick)
    {
        if (countryNameTextMesh is not null) countryNameTextMesh.Value = countryName;
        if (countryIconImage is not null) countryIconImage.Sprite = icon;
        button?.OnClick.AddListener(() => onClick?.Invoke());
    }
}

/// <summary>Stand-in: one slot per country, copied from a hidden template; a new spawn replaces the old slots.</summary>
public partial class CountrySlotSpawnArea : Component
{
    public GameObject? templateObject;
    public Transform? spawnParent;

    public void Spawn(List<Country> countries, Action<Country>? onClick)
    {
        if (templateObject is null || spawnParent is null) return;
        // The children are copied to a list first, so destroying them cannot disturb the loop. The
        // template may sit under the same parent and is spared, as the copies below need it.
        foreach (var child in spawnParent.Children.ToList())
            if (child.GameObject != templateObject) GameObject.Destroy(child.GameObject);
        // Hiding the template first makes its copies start hidden too, and each is shown only
        // after Setup has filled it.
        templateObject.SetActive(false);
        foreach (var country in countries)
        {
            if (country is null) continue;
            var copy = GameObject.Instantiate(templateObject, spawnParent);
            copy.GetComponent<CountrySlot>()?.Setup(country.Data.NameLocal, country.Data.Icon, () => onClick?.Invoke(country));
            copy.SetActive(true);
        }
    }
}
