using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.UI.Units;

namespace Quorv.UI;

/// <summary>
/// The card row of the battle scene: one card per deployment waiting in the player's pool, a larger helper card
/// with the stats of the selected one, and the button to its information screen.
/// </summary>
public partial class CombatUnitVisualUI : Component
{
    public static CombatUnitVisualUI? Instance { get; private set; }

    public Transform? cardsFreeParent;
    public Transform? cardsSpawnParent;
    public GameObject? cardTemplate;
    public UnitCard? helperCard;
    public Button? unitInfoButton;

    public Dictionary<UnitDeploy, CardDragDrop> cardsDictionary = [];
    private UnitDeploy? _selectedUnit;

    public Transform? CardsFreeParent => cardsFreeParent;
    public UnitDeploy? SelectedUnit => _selectedUnit;

    public static void ResetStatics() => Instance = null;

    protected override void Awake()
    {
        Instance = this;
        cardsDictionary = [];
        helperCard?.GetIconImage()?.GameObject.SetActive(false);
        cardTemplate?.SetActive(false);
        unitInfoButton?.OnClick.AddListener(() =>
        {
            if (_selectedUnit is not null) UnitInformationPanel.Open(_selectedUnit);
        });
    }

    protected override void Start()
    {
        if (cardTemplate is null || CombatPlayerController.Instance is not { } player) return;
        foreach (var deploy in player.unitsInPool.ToList())
        {
            var card = GameObject.Instantiate(cardTemplate, cardsSpawnParent);
            var drag = card.AddComponent<CardDragDrop>();
            drag.InjectUnit(deploy);
            cardsDictionary[deploy] = drag;
            var shown = deploy;
            card.GetComponent<UnitVisual>()?.Setup(deploy, deploy.upgradeLevel, true, _ => OnClick(shown));
            card.SetActive(true);
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Shows the deployment on the helper card and selects it.</summary>
    public void OnClick(UnitDeploy deployment)
    {
        helperCard?.GetIconImage()?.GameObject.SetActive(true);
        helperCard?.Setup(deployment);
        _selectedUnit = deployment;
    }

    /// <summary>Shows the deployment's card in the row again; a deployment without a card is ignored.</summary>
    public void EnableCard(UnitDeploy deployment)
    {
        if (cardsDictionary.TryGetValue(deployment, out var card) && card.IsAlive()) card.EnableCard();
    }

    /// <summary>The screen areas the first-battle tutorial must leave free: the row, the info button, the helper card.</summary>
    public IEnumerable<Rect> GetTutorialBlockingRects()
    {
        if (cardsSpawnParent?.GameObject.GetComponent<RectTransform>() is { } row) yield return row.ScreenRect;
        if (unitInfoButton.IsAlive() && unitInfoButton!.GameObject.GetComponent<RectTransform>() is { } info) yield return info.ScreenRect;
        if (helperCard.IsAlive() && helperCard!.GameObject.GetComponent<RectTransform>() is { } helper) yield return helper.ScreenRect;
    }
}
