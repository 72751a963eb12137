using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;

namespace Quorv.UI;

/// <summary>A two-state switch drawn as two objects, one shown per state.</summary>
public class ToggleVisual : Component
{
    public Button? button;
    public GameObject? toggleOn;
    public GameObject? toggleOff;

    public bool IsOn { get; private set; }

    /// <summary>Raised on every <see cref="Set"/>, also when the state is unchanged.</summary>
    public event Action<bool>? OnValueChanged;

    protected override void Awake() => button?.OnClick.AddListener(() => Set(!IsOn));

    public void Set(bool isOn)
    {
        IsOn = isOn;
        SetupVisual();
        OnValueChanged?.Invoke(isOn);
    }

    public void SetupVisual()
    {
        toggleOn?.SetActive(IsOn);
        toggleOff?.SetActive(!IsOn);
    }
}

/// <summary>Plays the interface click whenever the toggle on the same object changes.</summary>
public class ToggleClickSound : Component
{
    public Toggle? toggle;

    protected override void Start()
    {
        toggle = GetComponent<Toggle>();
        toggle?.OnValueChanged.AddListener(_ => Quorv.Frameworks.AudioManager.Play(Quorv.Frameworks.SoundCategory.UI, "click3"));
    }
}
