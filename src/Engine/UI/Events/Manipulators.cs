namespace Flaglings.Engine.UI;

/// <summary>A behaviour attached to one element: setting its target registers its callbacks there, clearing it removes them.</summary>
public interface IManipulator
{
    Element? Target { get; set; }
}

/// <summary>Base of manipulators: attach registers the callbacks on the target, detach removes them.</summary>
public abstract class Manipulator : IManipulator
{
    private Element? _target;

    public Element? Target
    {
        get => _target;
        set
        {
            if (_target == value) return;
            if (_target is not null) UnregisterCallbacksFromTarget();
            _target = value;
            if (_target is not null) RegisterCallbacksOnTarget();
        }
    }

    protected abstract void RegisterCallbacksOnTarget();
    protected abstract void UnregisterCallbacksFromTarget();
}

/// <summary>Raises <see cref="Clicked"/> for each click on its target (or inside it) while the target is enabled.</summary>
public sealed class Clickable : Manipulator
{
    public Clickable(Action? clicked = null)
    {
        if (clicked is not null) Clicked += clicked;
    }

    public event Action? Clicked;

    protected override void RegisterCallbacksOnTarget() => Target!.RegisterCallback<ClickEvent>(OnClick);
    protected override void UnregisterCallbacksFromTarget() => Target!.UnregisterCallback<ClickEvent>(OnClick);

    private void OnClick(ClickEvent evt)
    {
        if (Target is { EnabledInHierarchy: true }) Clicked?.Invoke();
    }
}
