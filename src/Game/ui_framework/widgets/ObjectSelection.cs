using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;

namespace Quorv.UI;

/// <summary>
/// A carousel: one value of a fixed list shown as its text between a previous and a next button, which step
/// through the list and wrap around at both ends.
/// </summary>
public class ObjectSelectionBase<T> : Component
{
    public Text? selectionTextMesh;
    public Button? previousButton;
    public Button? nextButton;
    public string[] texts = [];

    private List<T> _objectsList = [];
    private T? _selection;
    private int _index;
    private int _maxIndex;
    private bool _buttonsBound;

    public event Action<T>? OnValueChanged;

    internal int Index => _index;

    /// <summary>
    /// Fills the selector; the first value becomes current, its position with it. Refilling is safe: the buttons are
    /// bound once.
    /// </summary>
    public void SetObject(T[] values, string[] valueTexts)
    {
        _objectsList = [.. values];
        texts = valueTexts;
        _maxIndex = _objectsList.Count - 1;
        _index = 0;
        if (!_buttonsBound)
        {
            _buttonsBound = true;
            nextButton?.OnClick.AddListener(Next);
            previousButton?.OnClick.AddListener(Previous);
        }

        if (_objectsList.Count == 0) return;
        _selection = _objectsList[0];
        ShowText(0);
    }

    public void Select(T value)
    {
        var position = _objectsList.FindIndex(v => EqualityComparer<T>.Default.Equals(v, value));
        if (position < 0) return;
        _selection = value;
        _index = position;
        ShowText(position);
        OnValueChanged?.Invoke(value);
    }

    public T? GetSelection() => _selection;

    public void Next()
    {
        if (_objectsList.Count == 0) return;
        _index = _index + 1 > _maxIndex ? 0 : _index + 1;
        Moved();
    }

    public void Previous()
    {
        if (_objectsList.Count == 0) return;
        _index = _index - 1 < 0 ? _maxIndex : _index - 1;
        Moved();
    }

    private void Moved()
    {
        _selection = _objectsList[_index];
        ShowText(_index);
        OnValueChanged?.Invoke(_selection);
    }

    private void ShowText(int position)
    {
        if (selectionTextMesh is not null && position < texts.Length) selectionTextMesh.Value = texts[position];
    }
}

// Nothing in this desktop game calls it: no screen picks a colour from a carousel; settings and the trade post use the integer and text forms.
public sealed class ObjectSelectionUIColors : ObjectSelectionBase<Color>;

public sealed class ObjectSelectionUIInt : ObjectSelectionBase<int>;

public sealed class ObjectSelectionUIStrings : ObjectSelectionBase<string>;
