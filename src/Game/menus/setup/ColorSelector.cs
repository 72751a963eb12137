using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;

namespace Quorv.UI;

/// <summary>
/// Steps through a list of colours with previous and next buttons, shows the current one and reports each change.
/// Colours added after <see cref="Setup"/> can be selected but are not stepped through.
/// </summary>
public class ColorSelector : Component
{
    public Image? selectedColorImage;
    public Button? previousButton;
    public Button? nextButton;

    private List<Color> _colorsList = [];
    private int _maxIndex;
    private int _index;
    private Color _selection;
    private bool _buttonsBound;

    public event Action<Color>? OnValueChanged;

    internal int Index => _index;

    /// <summary>A new list; the position starts again at the first colour, and the buttons are bound once however often it is called.</summary>
    public void Setup(Color[] colors)
    {
        _colorsList = [.. colors ?? []];
        _maxIndex = _colorsList.Count - 1;
        _index = 0;
        if (_buttonsBound) return;
        _buttonsBound = true;
        nextButton?.OnClick.AddListener(Next);
        previousButton?.OnClick.AddListener(Previous);
    }

    public void AddColor(Color color) => _colorsList.Add(color);

    /// <summary>Makes an exactly equal colour of the list current; a colour not in the list changes nothing.</summary>
    public void Select(Color color)
    {
        var position = _colorsList.FindIndex(c => c == color);
        if (position < 0) return;
        _index = position;
        Show(_colorsList[position]);
    }

    public Color GetSelection() => _selection;

    /// <summary>Whether a colour has been made current since the selector was made.</summary>
    public bool HasSelection { get; private set; }

    public void Next()
    {
        if (_colorsList.Count == 0 || _maxIndex < 0) return;
        _index = _index + 1 > _maxIndex ? 0 : _index + 1;
        Show(_colorsList[_index]);
    }

    public void Previous()
    {
        if (_colorsList.Count == 0 || _maxIndex < 0) return;
        _index = _index - 1 < 0 ? _maxIndex : _index - 1;
        Show(_colorsList[_index]);
    }

    private void Show(Color color)
    {
        _selection = color;
        HasSelection = true;
        if (selectedColorImage is not null) selectedColorImage.Color = color;
        OnValueChanged?.Invoke(color);
    }
}
