/*
 * Shows the map's battles as a scrolling list, one row per battle. Build assembles the page with a
 * hidden row template, OnInit clones that template for each live battle, and BattleSlot.Setup
 * fills the clone. Within a row the same pattern repeats, with flag and marker templates cloned
 * into a horizontal strip. Rows reflect the battles present when OnInit runs and are not refreshed
 * here afterwards.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI.Canvas;
using Quorv.Countries;
using Quorv.Frameworks;
using Quorv.Movement;
using TextAnchor = Flaglings.Engine.UI.Canvas.TextAnchor;

namespace Quorv.UI;

/// <summary>The campaign panel's page of every battle on the map, built once when first shown.</summary>
public partial class BattlesTab : CampaignPanelTab
{
    public GameObject? template;
    public Transform? slotParent;

    /// <summary>
    /// Adds rows without clearing earlier ones, so it must run once per page. With no template it
    /// makes no rows.
    /// </summary>
    public override void OnInit()
    {
        template?.SetActive(false);
        if (template is null) return;
        // Loops over a copy, so a change to Battle.All while rows are being made cannot break the
        // enumeration.
        foreach (var battle in Battle.All.ToList())
        {
            if (battle is null || battle.IsGone)
            {
                Log.Error("Null battle found!");
                continue;
            }

            // The template is inactive, so its clone is too, and the row appears only after Setup
            // has filled it.
            var slot = GameObject.Instantiate(template, slotParent);
            slot.GetComponent<BattleSlot>()?.Setup(battle);
            slot.SetActive(true);
        }
    }

    /// <summary>The page made in code under <paramref name="parent"/>: a scrolling list of battle rows.</summary>
    public static BattlesTab Build(Transform parent)
    {
        var page = UIKit.Box("BattlesTab", parent, UIKit.Center, Vector2.Zero);
        page.Stretch();
        // Kept inactive during assembly, so the tab does not wake before its template and slot
        // parent are assigned.
        page.GameObject.SetActive(false);
        var tab = page.GameObject.AddComponent<BattlesTab>();
        var list = UIKit.ScrollList("Battles", page.Transform, UIKit.Center, new Vector2(900, 560), Vector2.Zero, 8);
        tab.slotParent = list.Transform;
        // The template lives in the list it fills, so it has to stay inactive or it would show as
        // an empty row.
        tab.template = BattleSlot.Build(list.Transform, 884).GameObject;
        UIKit.PinPivots(page.Transform);
        page.GameObject.SetActive(true);
        return tab;
    }
}

/// <summary>One battle: both sides' flags around a marker, their names, and a button that shows it on the map.</summary>
public partial class BattleSlot : Component
{
    public Text? battleNameTextMesh;
    public Button? lookButton;
    public GameObject? iconTemplate;
    public GameObject? battleIconTemplate;
    public Transform? spawnParent;

    private Battle? _battle;
    /// <summary>
    /// Set once the look button has its listener, so another Setup does not make one click fire
    /// twice.
    /// </summary>
    private bool _bound;

    /// <summary>
    /// The strip is laid out in child order, so attackers, marker and defenders must be added in
    /// that sequence for the marker to fall between the sides.
    /// </summary>
    public void Setup(Battle battle)
    {
        _battle = battle;
        iconTemplate?.SetActive(false);
        battleIconTemplate?.SetActive(false);
        // Names only the first country of each side: attackers A and B against defender C read "A
        // vs. C", though all three get flags.
        if (battleNameTextMesh is not null) battleNameTextMesh.Value = FirstName(battle.Attackers) + " vs. " + FirstName(battle.Defenders);
        foreach (var attacker in battle.Attackers) Flag(attacker.country?.Data?.Icon);
        if (battleIconTemplate is not null) GameObject.Instantiate(battleIconTemplate, spawnParent).SetActive(true);
        foreach (var defender in battle.Defenders) Flag(defender.country?.Data?.Icon);

        if (_bound || lookButton is null) return;
        // Reads the field, not the parameter, so the button follows whichever battle was set last.
        lookButton.OnClick.AddListener(() =>
        {
            // Checked at click time, because the battle may have ended since the row was made.
            // Then, or without a camera, the click does nothing.
            if (_battle.IsAlive() && CameraSwipe.Instance is { } camera)
            {
                var position = _battle!.Transform.Position;
                camera.FlyTo(position.X, position.Y, position.Z);
            }
        });
        _bound = true;
    }

    /// <summary>
    /// A null icon still adds a flag, with its sprite cleared, so each participant keeps a place in
    /// the strip.
    /// </summary>
    private void Flag(Sprite? icon)
    {
        if (iconTemplate is null) return;
        var flag = GameObject.Instantiate(iconTemplate, spawnParent);
        if (flag.GetComponent<Image>() is { } image) image.Sprite = icon;
        flag.SetActive(true);
    }

    /// <summary>
    /// Gives an empty string for a side with no participants, or when the country, its data or its
    /// name is missing.
    /// </summary>
    private static string FirstName(List<BattleParticipant> side) => side.Count > 0 ? side[0].country?.Data?.NameLocal ?? "" : "";

    public static BattleSlot Build(Transform parent, float width)
    {
        var row = UIKit.Panel("BattleSlot", parent, UIKit.Top, new Vector2(width, 84), Vector2.Zero, UIKit.Palette.Row);
        row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 84;
        // The row is returned inactive because it serves as a template; whoever clones it
        // activates the copy.
        row.GameObject.SetActive(false);
        var slot = row.GameObject.AddComponent<BattleSlot>();
        slot.battleNameTextMesh = UIKit.Label("Name", row.Transform, new Vector2(0, 0.5f), new Vector2(320, 60), new Vector2(16, 0), "", 22, bold: true);
        var flags = UIKit.Box("Flags", row.Transform, UIKit.Center, new Vector2(360, 60), new Vector2(40, 0));
        UIKit.OwnSizeRow(flags.GameObject, 6, TextAnchor.MiddleCenter);
        slot.spawnParent = flags.Transform;
        slot.iconTemplate = UIKit.Icon("FlagTemplate", flags.Transform, UIKit.Center, new Vector2(52, 52)).GameObject;
        var marker = UIKit.Label("BattleMarker", flags.Transform, UIKit.Center, new Vector2(44, 52), Vector2.Zero, "vs.", 22, TextAnchor.MiddleCenter,
            bold: true, color: UIKit.Palette.Gold);
        slot.battleIconTemplate = marker.GameObject;
        slot.lookButton = UIKit.Button("LookButton", row.Transform, new Vector2(1, 0.5f), new Vector2(140, 56), new Vector2(-14, 0),
            Texts.Get("look", "battle"), fontSize: 20);
        return slot;
    }
}
