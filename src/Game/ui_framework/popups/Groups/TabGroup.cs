using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.UI.Canvas;

namespace Quorv.UI.Groups;

/// <summary>Tab buttons that switch pages: the chosen tab's page shows, the others hide.</summary>
public class TabGroup : Component
{
    [Serializable]
    public class Tab
    {
        public Button? button;
        public GameObject? page;
    }

    public CanvasEvent<int> onSelect = new();
    public List<Tab> tabs = [];
    public Button? selectFirst;

    /// <summary>Selection shown by sprites and text colours; otherwise by the selected button being not interactable.</summary>
    public bool customMode = true;

    public Sprite? deselectSprite;
    public Sprite? selectSprite;
    public Color deselectTextColor = Color.White;
    public Color selectTextColor = Color.White;

    protected override void Awake()
    {
        foreach (var tab in tabs)
        {
            var chosen = tab;
            tab.button?.OnClick.AddListener(() => Select(chosen));
        }

        if (selectFirst is not null && tabs.FirstOrDefault(t => t.button == selectFirst) is { } first) Select(first);
    }

    public void Select(Tab tab)
    {
        foreach (var each in tabs)
        {
            each.page?.SetActive(false);
            if (customMode) Look(each, deselectSprite, deselectTextColor, false);
            else if (each.button is not null)
            {
                each.button.Interactable = true;
                SelectedMark.Set(each.button, false);
            }
        }

        if (customMode) Look(tab, selectSprite, selectTextColor, true);
        else if (tab.button is not null)
        {
            tab.button.Interactable = false;
            SelectedMark.Set(tab.button, true);
        }
        tab.page?.SetActive(true);
        onSelect.Invoke(tabs.IndexOf(tab));
    }

    private static void Look(Tab tab, Sprite? sprite, Color textColor, bool selected)
    {
        if (tab.button is not { } button) return;
        // Without sprites of its own the tab keeps the kit's face, and the kit's ring marks the chosen one.
        if (sprite is not null && button.GameObject.GetComponent<Image>() is { } image) image.Sprite = sprite;
        SelectedMark.Set(button, selected);
        if (button.GameObject.GetComponentInChildren<Text>(includeInactive: true) is { } text) text.Color = textColor;
    }
}
