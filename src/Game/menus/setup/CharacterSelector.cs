/*
 * Runs a wrapping carousel of countries: it sorts them, lays out one icon each and moves the row
 * so that the current country stays in the same place. Setup must come first, and once, since it
 * fills the country array, hooks the arrow buttons and appends the icons. MoveLeft and MoveRight
 * then change the index, shift the icons and pass the country to the controller through Select.
 * PreSelect reaches a given country by repeating MoveRight. The index, the selected country and
 * the icon offsets change together, so they must not be set separately.
 */
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI.Canvas;
using Quorv.Controllers;
using Quorv.Data;
using Quorv.Frameworks;
using Flaglings.Engine.Content;
using System.Numerics;

namespace Quorv.UI;

/// <summary>The strip of country icons on the country screen; the selected icon always sits where the template is.</summary>
public sealed class CharacterSelector : Component
{
    public const float IconSpacing = 120f;
    public const string LockChildName = "Lock";

    public Transform? iconsSpawnParent;
    public RectTransform? iconTemplate;
    public Text? testText;
    public Button? leftButton, rightButton;

    private CharacterSelectionController? _controller;
    /// <summary>
    /// Holds the icons in the order of _countryArray, so one index serves both; it stays empty when
    /// there is no template.
    /// </summary>
    private readonly List<RectTransform> _rectTransforms = [];
    private CountryData[] _countryArray = [];
    private CountryData? _selected;
    private int _index;

    public CountryData? Selected => _selected;
    public IReadOnlyList<CountryData> Countries => _countryArray;
    public IReadOnlyList<RectTransform> Icons => _rectTransforms;

    public void Setup(CharacterSelectionController controller, IReadOnlyList<CountryData> countries)
    {
        _controller = controller;
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // OrderBy puts 0 before 1, so unlocked countries lead, and names are compared by the
        // current culture within each group.
        _countryArray = [.. countries.OrderBy(c => FlaglingGetter.IsUnlocked(c) ? 0 : 1)
            .ThenBy(c => c.NameLocal, StringComparer.Create(culture, ignoreCase: false))];
        if (_countryArray.Length == 0)
        {
            Log.Error("No countries available for character selection!");
            return;
        }

        _index = 0;
        _selected = _countryArray[0];
        Select();
        leftButton?.OnClick.AddListener(MoveLeft);
        rightButton?.OnClick.AddListener(MoveRight);
        BuildIcons();
    }

    private void BuildIcons()
    {
        if (iconTemplate is null) return;
        iconTemplate.GameObject.SetActive(false);
        // The first icon takes the template's X and the rest follow at 120 apart, e.g. X = 50
        // gives 50, 170, 290.
        var x = iconTemplate.AnchoredPosition.X;
        foreach (var country in _countryArray)
        {
            var clone = GameObject.Instantiate(iconTemplate.GameObject, iconsSpawnParent ?? iconTemplate.Transform.Parent);
            var rect = clone.GetComponent<RectTransform>()!;
            rect.AnchoredPosition = new Vector2(x, 0);
            x += IconSpacing;
            if (clone.GetComponent<Image>() is { } image) image.Sprite = country.Icon;
            GamemodeSelectionController.FindChild(clone, LockChildName)?.SetActive(!FlaglingGetter.IsUnlocked(country));
            clone.Name = country.Name;
            clone.SetActive(true);
            _rectTransforms.Add(rect);
        }
    }

    public void MoveRight()
    {
        if (_countryArray.Length == 0) return;
        if (_index == _countryArray.Length - 1)
        {
            _index = 0;
            // Wrapping from last to first moves the row back by its full length: with 5 countries
            // the offset was -480, and +480 returns it to 0.
            Shift((_countryArray.Length - 1) * IconSpacing);
        }
        else
        {
            _index++;
            Shift(-IconSpacing);
        }

        _selected = _countryArray[_index];
        Select();
    }

    public void MoveLeft()
    {
        if (_countryArray.Length == 0) return;
        if (_index == 0)
        {
            _index = _countryArray.Length - 1;
            Shift(-(_countryArray.Length - 1) * IconSpacing);
        }
        else
        {
            _index--;
            Shift(IconSpacing);
        }

        _selected = _countryArray[_index];
        Select();
    }

    private void Shift(float dx)
    {
        foreach (var rect in _rectTransforms) rect.AnchoredPosition += new Vector2(dx, 0);
    }

    public void Select()
    {
        if (_selected is not null) _controller?.Select(_selected);
    }

    /// <summary>Steps right until <paramref name="country"/> is selected (bounded, so a missing country cannot hang the screen).</summary>
    public void PreSelect(CountryData? country)
    {
        for (var i = 0; i < 1000 && _selected != country && _countryArray.Length > 0; i++) MoveRight();
    }

    public void UpdateDisplayName(string name)
    {
        if (testText is not null) testText.Value = name;
    }

    /// <summary>
    /// Looks the icon up by the country's place in the array; a country that is not listed, or
    /// whose icon was not built, is ignored.
    /// </summary>
    public void UpdateIconSprite(CountryData baseCountry, Sprite? sprite)
    {
        var i = Array.IndexOf(_countryArray, baseCountry);
        if (i >= 0 && i < _rectTransforms.Count && _rectTransforms[i].GetComponent<Image>() is { } image) image.Sprite = sprite;
    }
}
