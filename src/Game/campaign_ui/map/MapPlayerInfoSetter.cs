using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Managers;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>The player's flag, level in Roman numerals and experience towards the next level.</summary>
public class MapPlayerInfoSetter : Component
{
    public Image? playerIconImage;
    public Text? levelRomanNumberTextMesh;
    public Text? experienceNumbersTextMesh;
    public Slider? experienceSlider;

    private LevelSystem? _levels;

    protected override void OnEnable()
    {
        CampaignInitializer.OnInitializeComplete += CampaignInitializer_OnInitializeComplete;
        Setup();
    }

    protected override void OnDisable()
    {
        CampaignInitializer.OnInitializeComplete -= CampaignInitializer_OnInitializeComplete;
        if (_levels is not null) _levels.OnExperienceChanged -= AssignValues;
        _levels = null;
    }

    private void CampaignInitializer_OnInitializeComplete(object? sender, EventArgs e) => Setup();

    /// <summary>Nothing until a player exists; the end of the campaign's initialisation calls it again.</summary>
    public void Setup()
    {
        if (PlayerController.Instance is not { } player) return;
        // A second call (the initialise-complete event after an enable) must not count each change twice.
        if (_levels is not null) _levels.OnExperienceChanged -= AssignValues;
        _levels = player.MyCountry.LevelSystem;
        _levels.OnExperienceChanged += AssignValues;
        AssignValues();
    }

    public void AssignValues()
    {
        if (PlayerController.Instance is not { } player) return;
        var country = player.MyCountry;
        var levels = country.LevelSystem;
        if (playerIconImage is not null) playerIconImage.Sprite = country.Data.Icon;
        if (levelRomanNumberTextMesh is not null) levelRomanNumberTextMesh.Value = GameUtils.GetRomanNumber(levels.Level);
        if (experienceNumbersTextMesh is not null)
            experienceNumbersTextMesh.Value = $"{GameUtils.KFormatter((long)levels.Experience)}/{GameUtils.KFormatter((long)levels.ExperienceToNextLevel)} XP";
        if (experienceSlider is not null)
            experienceSlider.Value = levels.ExperienceToNextLevel > 0 ? levels.Experience / (float)levels.ExperienceToNextLevel : 1f;
    }
}

/// <summary>Puts the map in one mode; pressing the current mode's button enters it afresh, clearing the selection.</summary>
public class MapStateSetterButton : Component
{
    public MapStateManager.State state;

    protected override void Awake() =>
        GetComponent<Button>()?.OnClick.AddListener(() => MapStateManager.Instance?.SetState(state));
}
