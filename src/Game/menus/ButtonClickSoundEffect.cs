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

    private Button? _button;

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        _button?.OnClick.AddListener(PlayClick);
    }

    // Taken off a button that sounds its own click, it must not go on sounding through the listener.
    protected override void OnDestroy() => _button?.OnClick.RemoveListener(PlayClick);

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
        if (!this.IsAlive() || !Enabled) return;
        if (SoundName(clickSoundType) is { } name) AudioManager.Play(SoundCategory.UI, name);
    }
}
