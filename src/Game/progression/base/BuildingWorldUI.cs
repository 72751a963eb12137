using Flaglings.Engine;
using Flaglings.Engine.Rendering;

namespace Quorv.Base;

/// <summary>The small label over a building: its name, its level and, while it is being built, the time left.</summary>
public sealed class BuildingWorldUI : Component
{
    public TextRenderer? nameText;
    public TextRenderer? levelText;
    public TextRenderer? timerText;

    protected override void Awake() => ResolveTexts();

    public void SetName(string text)
    {
        ResolveTexts();
        if (nameText is not null) nameText.Text = text;
    }

    public void SetLevel(int level)
    {
        ResolveTexts();
        if (levelText is not null) levelText.Text = level >= 1 ? $"Lv.{level}" : "";
    }

    public void SetTimer(string text)
    {
        ResolveTexts();
        if (timerText is null) return;
        timerText.GameObject.SetActive(true);
        timerText.Text = text;
    }

    public void HideTimer()
    {
        ResolveTexts();
        timerText?.GameObject.SetActive(false);
    }

    // Fields left unset take the texts under the object in order: name, level, timer.
    private void ResolveTexts()
    {
        if (nameText is not null && levelText is not null && timerText is not null) return;
        var texts = GetComponentsInChildren<TextRenderer>(includeInactive: true);
        if (nameText is null && texts.Length > 0) nameText = texts[0];
        if (levelText is null && texts.Length > 1) levelText = texts[1];
        if (timerText is null && texts.Length > 2) timerText = texts[2];
    }
}
