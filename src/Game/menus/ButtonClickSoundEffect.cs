using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Frameworks;

namespace Quorv.UI;

/// <summary>Gives the button on its object one of the three click sounds.</summary>
public class ButtonClickSoundEffect : Component
{
    public enum ClickSoundType
    {
        Click1 = 0,
        Click2 = 1,
        Click3 = 2,
    }

    public ClickSoundType clickSoundType;

    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(PlayClick);

    /// <summary>The sound of a click; none for a type outside the three.</summary>
    public static string? SoundName(ClickSoundType type) => type switch
    {
        ClickSoundType.Click1 => "click1",
        ClickSoundType.Click2 => "click2",
        ClickSoundType.Click3 => "click3",
        _ => null,
    };

    private void PlayClick()
    {
        if (SoundName(clickSoundType) is { } name) AudioManager.Play(SoundCategory.UI, name);
    }
}
