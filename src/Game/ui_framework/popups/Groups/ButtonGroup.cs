using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI.Canvas;

namespace Quorv.UI.Groups;

/// <summary>
/// A row of buttons that behaves as a one-of-many choice. The selected button is the one that is not
/// interactable, so the canvas's disabled look shows the choice.
/// </summary>
public class ButtonGroup : Component
{
    public CanvasEvent<int> onSelect = new();
    public List<Button> buttons = [];
    public Button? selectFirstButton;
    public bool selectFirstCanCallAction = true;

    protected override void Awake()
    {
        foreach (var button in buttons) Listen(button);
        if (selectFirstButton is null || !buttons.Contains(selectFirstButton)) return;
        for (var i = 0; i < buttons.Count; i++)
        {
            if (buttons[i] == selectFirstButton)
            {
                Choose(buttons[i], true);
                if (selectFirstCanCallAction) onSelect.Invoke(i);
            }
            else
            {
                Choose(buttons[i], false);
            }
        }
    }

    /// <summary>Makes <paramref name="newButtons"/> the group; call once per set, since handlers are only added.</summary>
    public void Create(List<Button> newButtons)
    {
        buttons = newButtons ?? [];
        foreach (var button in buttons) Listen(button);
    }

    private void Listen(Button button) => button?.OnClick.AddListener(() => OnButtonClick(button));

    public void OnButtonClick(Button clicked)
    {
        foreach (var button in buttons)
        {
            if (button == clicked) OnSelect(button);
            else OnDeselect(button);
        }
    }

    public void OnSelect(Button button)
    {
        Choose(button, true);
        onSelect.Invoke(buttons.IndexOf(button));
    }

    public void OnDeselect(Button button) => Choose(button, false);

    /// <summary>The chosen button is the non-interactable one, and the kit's selected mark gives it the chosen look.</summary>
    private static void Choose(Button button, bool chosen)
    {
        button.Interactable = !chosen;
        SelectedMark.Set(button, chosen);
    }

    /// <summary>Nothing selected: every button can be pressed.</summary>
    public void ResetGroup()
    {
        foreach (var button in buttons) Choose(button, false);
    }

    /// <summary>Shows the button at <paramref name="index"/> as selected, quietly and leaving the others as they are.</summary>
    public void Select(int index)
    {
        if (index < 0 || index >= buttons.Count)
        {
            Log.Error("Index was out of range.");
            return;
        }

        Choose(buttons[index], true);
    }
}
