using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.UI.Canvas;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Scenes;
using Quorv.UI;
using Quorv.Utils;
using Color = Flaglings.Engine.Color;

namespace Quorv.Countries;

// How a battle shows itself on the map: the creator's icon at the centre of the contested territories, lines to
// each of them, one button that leads to the battle's screens, and a bar comparing the two sides' army power.
public partial class Battle
{
    public const string PlayerColorProperty = "_PlayerColor";
    public const string EnemyColorProperty = "_EnemyColor";
    public const string ValueProperty = "_Value";

    // The fan of lines starts this far above the marker's centre.
    private const float LineOriginHeight = 3f;

    public GameObject? canvas;
    public SpriteRenderer? attackerRenderer;
    public Button? constructButton;
    public Button? joinBattleButton;
    public Button? defendButton;
    public Button? viewBattleButton;
    public Button? viewBattleGreyButton;
    public LineRenderer? lineRenderer;
    public SpriteRenderer? powerComparisonRenderer;

    private bool _switchedColors;
    private bool _listening;

    private IEnumerable<Button?> Buttons => [constructButton, joinBattleButton, defendButton, viewBattleButton, viewBattleGreyButton];

    /// <summary>"Attacker-vs-Defender", from the first entry of each side.</summary>
    public void UpdateBattleName() => GameObject.Name = FirstName(_attackers) + "-vs-" + FirstName(_defenders);

    /// <summary>Puts the marker at the centre of the contested territories, with a line from above it to each one.</summary>
    public void HandlePosition()
    {
        var points = _territories.Select(t => t.GetPosition()).ToArray();
        var center = UtilsClass.GetCenterPoint(points);
        Transform.Position = center;
        if (lineRenderer is null) return;
        var origin = new Vector3(center.X, center.Y + LineOriginHeight, 0f);
        lineRenderer.PositionCount = points.Length * 2;
        for (var i = 0; i < points.Length; i++)
        {
            lineRenderer.SetPosition(i * 2, origin);
            lineRenderer.SetPosition(i * 2 + 1, points[i]);
        }
    }

    /// <summary>Hidden in the resources view; buttons and lines only while attacking; the bar only while observing.</summary>
    public void MapStateManager_OnStateChanged(object? sender, StateChangedEventArgs e)
    {
        if (IsGone) return;
        GameObject.SetActive(e.state != MapStateManager.State.ResourcesMode);

        if (e.state == MapStateManager.State.AttackMode)
        {
            ShowCanvas();
            if (lineRenderer is not null) lineRenderer.Enabled = true;
        }
        else
        {
            HideCanvas();
            if (lineRenderer is not null) lineRenderer.Enabled = false;
        }

        if (e.state == MapStateManager.State.ObserveMode) UpdateComparisonBarState();
        else SetBarVisible(false);
    }

    /// <summary>Shows the canvas with the one button that fits the player's place in the battle.</summary>
    public void ShowCanvas()
    {
        foreach (var button in Buttons) button?.GameObject.SetActive(false);
        canvas?.SetActive(true);
        ButtonForPlayer()?.GameObject.SetActive(true);
    }

    public void HideCanvas() => canvas?.SetActive(false);

    /// <summary>Shows the bar only to a player who takes part.</summary>
    public void UpdateComparisonBarState()
    {
        var player = CampaignManager.PlayerCountry;
        if (IsAttacker(player))
        {
            SetBarVisible(true);
            UpdateComparisonBar(true);
        }
        else if (IsDefender(player))
        {
            SetBarVisible(true);
            UpdateComparisonBar(false);
        }
    }

    /// <summary>The bar shows the attackers' share; a defending player's colour is moved to the defenders' part once.</summary>
    public void UpdateComparisonBar(bool isPlayerInAttackers)
    {
        if (powerComparisonRenderer is null) return;
        var material = powerComparisonRenderer.Material;
        material.SetFloat(ValueProperty, GetAttackersPowerShare());
        if (isPlayerInAttackers || _switchedColors) return;
        var playerColor = material.GetColor(PlayerColorProperty);
        material.SetColor(PlayerColorProperty, material.GetColor(EnemyColorProperty));
        material.SetColor(EnemyColorProperty, playerColor);
        _switchedColors = true;
    }

    /// <summary>The attackers' share of both sides' army power; an even split when neither side has any.</summary>
    public float GetAttackersPowerShare()
    {
        var attackers = CalculateAttackersArmyPower();
        var defenders = CalculateDefendersArmyPower();
        return attackers + defenders == 0f ? 0.5f : GameUtils.GetPlayerPowerNormalized(attackers, defenders);
    }

    public void OpenBattleCreationPanel() =>
        OpenScreen<BattleCreationPanel>(SceneGetter.Scenes?.battleCreationUI, "[Battle] Battle creation scene loaded without BattleCreationPanel.",
            panel => panel.Setup(this));

    public void OpenJoinBattlePanel() =>
        OpenScreen<JoinBattlePanel>(SceneGetter.Scenes?.joinBattleUI, "[Battle] Join battle scene loaded without JoinBattlePanel.",
            panel => panel.Setup(this));

    /// <summary>Renames the marker, shows the current creator's icon and re-places it, after the creator changed.</summary>
    public void RefreshIdentity()
    {
        UpdateBattleName();
        if (attackerRenderer is not null && _attackers.Count > 0 && _attackers[0].country?.Data is { } data) attackerRenderer.Sprite = data.Icon;
        if (_territories.Count > 0 && lineRenderer is not null) HandlePosition();
    }

    /// <summary>A battle whose object goes with its scene leaves the live battles too, so its id cannot shadow a restored one.</summary>
    protected override void OnDestroy()
    {
        UnsubscribeMarker();
        All.RemoveAll(b => b == this);
    }

    private void SetupMarker()
    {
        constructButton?.OnClick.AddListener(OpenBattleCreationPanel);
        foreach (var button in new[] { joinBattleButton, defendButton, viewBattleButton, viewBattleGreyButton })
            button?.OnClick.AddListener(OpenJoinBattlePanel);
        if (attackerRenderer is not null && _attackers.Count > 0) attackerRenderer.Sprite = _attackers[0].country?.Data?.Icon;
        HandlePosition();
        if (_listening) return;
        MapStateManager.StateAnnounced += OnStateAnnounced;
        _listening = true;
    }

    private void UnsubscribeMarker()
    {
        if (!_listening) return;
        MapStateManager.StateAnnounced -= OnStateAnnounced;
        _listening = false;
    }

    private void OnStateAnnounced() => MapStateManager_OnStateChanged(null, new StateChangedEventArgs(MapStateManager.CurrentState));

    private void SetBarVisible(bool visible)
    {
        if (powerComparisonRenderer is not null) powerComparisonRenderer.Enabled = visible;
    }

    private Button? ButtonForPlayer()
    {
        var player = CampaignManager.PlayerCountry;
        if (!MetaBattleData.isConstructed) return constructButton;
        if (IsAttacker(player)) return joinBattleButton;
        if (IsDefender(player)) return defendButton;
        if (player is not null && _attackers.Concat(_defenders).Any(p => p.country != player && p.country.Diplomacy.IsFriendly(player)))
            return viewBattleButton;
        return viewBattleGreyButton;
    }

    private static string FirstName(List<BattleParticipant> side) =>
        side.Count > 0 && side[0].country?.Data is { } data ? data.Name : "";

    /// <summary>Adds the screen unless it is open or loading, then hands it this battle; a screen without its panel goes again.</summary>
    private void OpenScreen<T>(SceneReference? scene, string missingPanelWarning, Action<T> setup) where T : class
    {
        if (scene is null || !SceneLoader.CanAppend(scene)) return;
        SceneLoader.Append(scene, () =>
        {
            var panel = SceneLoader.GetScene(scene)?.RootObjects
                .Select(root => root.GetComponentInChildren<T>(includeInactive: true))
                .FirstOrDefault(found => found is not null);
            if (panel is null)
            {
                Log.Warning(missingPanelWarning);
                SceneLoader.Remove(scene);
                return;
            }

            setup(panel);
        });
    }

    /// <summary>
    /// A battle object with a marker made in code, for a campaign whose shared assets hold no battle template: the
    /// icon, the lines, the comparison bar and a small world canvas with the five buttons.
    /// </summary>
    internal static Battle CreateWithDefaultMarker(Transform? parent)
    {
        var root = new GameObject("Battle", parent);
        var battle = root.AddComponent<Battle>();

        battle.attackerRenderer = new GameObject("Icon", root.Transform).AddComponent<SpriteRenderer>();
        battle.attackerRenderer.SortingOrder = 10;

        battle.lineRenderer = new GameObject("Lines", root.Transform).AddComponent<LineRenderer>();
        battle.lineRenderer.UseWorldSpace = true;
        battle.lineRenderer.Width = 0.08f;
        battle.lineRenderer.Color = new Color(1f, 1f, 1f, 0.6f);

        var bar = new GameObject("PowerBar", root.Transform);
        bar.Transform.LocalPosition = new Vector3(0f, -0.9f, 0f);
        battle.powerComparisonRenderer = bar.AddComponent<SpriteRenderer>();
        battle.powerComparisonRenderer.SortingOrder = 11;
        var material = battle.powerComparisonRenderer.Material;
        material.SetColor(PlayerColorProperty, new Color(0.25f, 0.55f, 1f, 1f));
        material.SetColor(EnemyColorProperty, new Color(0.9f, 0.25f, 0.2f, 1f));
        material.SetFloat(ValueProperty, 0.5f);

        var canvasObject = new GameObject("Canvas", root.Transform);
        var worldCanvas = canvasObject.AddComponent<Canvas>();
        worldCanvas.RenderMode = RenderMode.WorldSpace;
        worldCanvas.SortingOrder = 20;
        worldCanvas.RectTransform.SizeDelta = new Vector2(100f, 40f);
        // Four world units wide, above the flag: at the map's usual zoom its word reads like the HUD's small print.
        canvasObject.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        canvasObject.Transform.LocalScale = new Vector3(0.04f, 0.04f, 1f);
        battle.canvas = canvasObject;

        battle.constructButton = MakeButton(canvasObject, "ConstructButton", UIKit.Palette.Gold, "marker_create");
        battle.joinBattleButton = MakeButton(canvasObject, "JoinBattleButton", new Color(0.3f, 0.75f, 0.3f, 1f), "marker_join");
        battle.defendButton = MakeButton(canvasObject, "DefendButton", new Color(0.3f, 0.5f, 0.9f, 1f), "marker_defend");
        battle.viewBattleButton = MakeButton(canvasObject, "ViewBattleButton", new Color(0.85f, 0.85f, 0.85f, 1f), "marker_view");
        battle.viewBattleGreyButton = MakeButton(canvasObject, "ViewBattleGreyButton", new Color(0.5f, 0.5f, 0.5f, 1f), "marker_view");
        return battle;
    }

    // A word on each button: a bare coloured box does not tell the player what pressing it does.
    private static Button MakeButton(GameObject canvasObject, string name, Color color, string labelKey)
    {
        var rect = RectTransform.Create(name, canvasObject.Transform).Stretch();
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = color;
        var button = rect.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        UIKit.ClickSound(button);
        UIKit.Label("Label", rect.Transform, UIKit.Center, new Vector2(100f, 40f), Vector2.Zero, Texts.Get(labelKey, BattleFlowScenes.Table), 24,
            Flaglings.Engine.UI.Canvas.TextAnchor.MiddleCenter, bold: true, color: new Color(0.1f, 0.1f, 0.1f, 1f));
        return button;
    }
}
