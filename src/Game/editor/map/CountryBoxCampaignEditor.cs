using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.UI;
using Quorv.Data;
using Quorv.UIToolkit;

namespace Quorv.CustomCampaigns;

/// <summary>
/// One row of the map page's panel of countries holding territory: icon, name and territory count, a button that
/// makes the country the paint colour and one that takes the camera to it. The highlighted row is outlined and on top.
/// </summary>
public sealed class CountryBoxCampaignEditor
{
    public const string RowClass = "country-box";
    public const string OutlinedClass = "country-box--outlined";

    /// <summary>Below this squared length the centre is the origin, which means the country has no territory.</summary>
    public const float ZeroPositionSqrEpsilon = 1e-10f;

    private CountryData? _countryData;
    private CampaignEditorManager? _manager;

    public CountryBoxCampaignEditor()
    {
        Root = new Element { Name = "country-box" };
        Root.AddClass(RowClass);
        selectButton = new GameButton { Name = "country-box-select" };
        selectButton.AddClass("country-box-select");
        countryIconImage = new Element { Name = "country-box-icon", PickingMode = PickingMode.Ignore };
        countryIconImage.AddClass("country-icon");
        selectButton.Add(countryIconImage);
        nameText = selectButton;
        territoryCountText = new Label { Name = "country-box-count", PickingMode = PickingMode.Ignore };
        territoryCountText.AddClass("country-box-count");
        showButton = new GameButton { Name = "country-box-show" };
        showButton.AddClass("country-box-show");
        Root.Add(selectButton);
        Root.Add(territoryCountText);
        Root.Add(showButton);
        selectButton.Clicked += Select;
        showButton.Clicked += Focus;
    }

    public Element Root { get; }
    public readonly Button selectButton;
    public readonly Button showButton;
    public readonly TextElement nameText;
    public readonly Label territoryCountText;
    public readonly Element countryIconImage;

    public CountryData? Country => _countryData;

    public bool IsOutlined => Root.HasClass(OutlinedClass);

    public void Setup(CountryData country, int territoryCount, CampaignEditorManager? manager)
    {
        _countryData = country;
        _manager = manager;
        Root.Name = "country-box-" + country.Name;
        nameText.Text = country.NameLocal;
        showButton.Text = CampaignEditorTexts.Lookup("map_show_country", "Show");
        UICampaignEditor_Map.ShowCountryIcon(countryIconImage, country);
        UpdateTerritoryCount(territoryCount);
    }

    public void UpdateTerritoryCount(int count) => territoryCountText.Text = count.ToString(CultureInfo.InvariantCulture);

    /// <summary>Outlines the row and moves it to the top of its list.</summary>
    public void Highlight()
    {
        Root.AddClass(OutlinedClass);
        if (Root.Parent is { } list && list.IndexOf(Root) > 0)
        {
            list.Remove(Root);
            list.Insert(0, Root);
        }
    }

    public void RemoveHighlight() => Root.RemoveClass(OutlinedClass);

    private void Select()
    {
        if (_countryData is not null && _manager.IsAlive()) _manager.SetSelectedCountry(_countryData);
    }

    /// <summary>Takes the camera to the country's first territory; nothing when it holds none.</summary>
    public void Focus()
    {
        if (_countryData is null || !_manager.IsAlive()) return;
        var position = _manager.GetCountryTilesCenterPosition(_countryData);
        if (position.LengthSquared() < ZeroPositionSqrEpsilon) return;
        if (_manager.cameraController.IsAlive()) _manager.cameraController.FlyTo(position);
    }
}
