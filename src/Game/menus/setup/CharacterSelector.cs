using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI.Canvas;
using Quorv.Controllers;
using Quorv.Data;
using Quorv.Frameworks;
using Flaglings.Engine.Content;
using System.Numerics;

namespace Quorv.UI;

/// <summary>
/// The strip of country icons on the country screen; the selected icon always sits where the template is. The icons
/// stand in a ring around it, the next countries to its right and the previous ones to its left, so the strip is full
/// on both sides from the first country on, and a step past the last comes round to the first.
/// </summary>
public sealed class CharacterSelector : Component
{
    public const float IconSpacing = 120f;
    public const string LockChildName = "Lock";

    public Transform? iconsSpawnParent;
    public RectTransform? iconTemplate;
    public Text? testText;
    public Button? leftButton, rightButton;

    private CharacterSelectionController? _controller;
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
        foreach (var country in _countryArray)
        {
            var clone = GameObject.Instantiate(iconTemplate.GameObject, iconsSpawnParent ?? iconTemplate.Transform.Parent);
            if (clone.GetComponent<Image>() is { } image) image.Sprite = country.Icon;
            GamemodeSelectionController.FindChild(clone, LockChildName)?.SetActive(!FlaglingGetter.IsUnlocked(country));
            clone.Name = country.Name;
            clone.SetActive(true);
            _rectTransforms.Add(clone.GetComponent<RectTransform>()!);
        }

        PlaceIcons();
    }

    public void MoveRight()
    {
        if (_countryArray.Length == 0) return;
        _index = (_index + 1) % _countryArray.Length;
        _selected = _countryArray[_index];
        PlaceIcons();
        Select();
    }

    public void MoveLeft()
    {
        if (_countryArray.Length == 0) return;
        _index = (_index + _countryArray.Length - 1) % _countryArray.Length;
        _selected = _countryArray[_index];
        PlaceIcons();
        Select();
    }

    /// <summary>
    /// Each icon's place in the ring: its steps from the selected one, the nearer way round (an even count puts one
    /// more to the right), at <see cref="IconSpacing"/> from the template's place.
    /// </summary>
    private void PlaceIcons()
    {
        if (iconTemplate is null) return;
        var x = iconTemplate.AnchoredPosition.X;
        var n = _rectTransforms.Count;
        for (var i = 0; i < n; i++)
        {
            var steps = ((i - _index) % n + n) % n;
            if (steps > n / 2) steps -= n;
            _rectTransforms[i].AnchoredPosition = new Vector2(x + steps * IconSpacing, 0);
        }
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

    public void UpdateIconSprite(CountryData baseCountry, Sprite? sprite)
    {
        var i = Array.IndexOf(_countryArray, baseCountry);
        if (i >= 0 && i < _rectTransforms.Count && _rectTransforms[i].GetComponent<Image>() is { } image) image.Sprite = sprite;
    }
}
