/*
 * Builds the whole transfer screen in code and hands back its panel component, ready wired. Build
 * makes the root and the framed panel, then calls Column once for each side and stores the three
 * objects it returns in the panel's fields. Column only lays out a heading, a counter, a card grid
 * and a card template. What happens on a click or a transfer is left to TransferUnitsPanel.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Frameworks;

namespace Quorv.UI;

/// <summary>The transfer-units screen made in code: the army on the left, the battle side on the right.</summary>
public static class TransferUnitsScreen
{
    // The frame is the kit's opaque, framed panel: the map read through a see-through frame muddles the lists on it.
    public const int SortingOrder = 45;

    public static TransferUnitsPanel Build()
    {
        var root = UIKit.Root("TransferUnitsUI", SortingOrder, backdrop: true);
        var frame = UIKit.Panel("TransferUnitsPanel", root.Transform, UIKit.Center, new Vector2(1240, 720), Vector2.Zero);
        var panel = frame.GameObject.AddComponent<TransferUnitsPanel>();
        UIKit.TitleBand(frame, Texts.Get("transfer_units", "battle"));

        (panel.unitPoolSpawnParent, panel.unitTemplate, panel.unitPoolCountTextMesh) = Column(frame.Transform, "Pool", "army_units", -305);
        (panel.battleUnitsSpawnParent, panel.battleUnitTemplate, panel.battleUnitCountTextMesh) = Column(frame.Transform, "Battle", "battle_units", 305);

        panel.cancelButton = UIKit.Button("CancelButton", frame.Transform, UIKit.Bottom, new Vector2(240, 64), new Vector2(-140, 24),
            Texts.Get("cancel", "basics"), UIKit.Palette.Button);
        panel.acceptButton = UIKit.Button("AcceptButton", frame.Transform, UIKit.Bottom, new Vector2(240, 64), new Vector2(140, 24),
            Texts.Get("accept", "battle"), UIKit.Palette.Confirm);
        UIKit.PinPivots(frame.Transform);
        root.GameObject.SetActive(true);
        return panel;
    }

    /// <summary>
    /// The x given is the column's middle, measured from the panel's top centre. The grid is 590
    /// wide, so -305 spans -600 to -10 and 305 spans 10 to 600, which leaves a gap of 20 inside the
    /// 1240 frame. Widening a grid means moving both columns.
    /// </summary>
    private static (Transform Parent, GameObject Template, Text Counter) Column(Transform parent, string name, string titleKey, float x)
    {
        var heading = UIKit.Label(name + "Heading", parent, UIKit.Top, new Vector2(420, 40), new Vector2(x - 80, -80), Texts.Get(titleKey, "battle"), 26,
            bold: true);
        heading.RectTransform.Pivot = UIKit.Top;
        var counter = UIKit.Label(name + "Count", parent, UIKit.Top, new Vector2(160, 40), new Vector2(x + 200, -80), "0", 26,
            TextAnchor.MiddleRight, bold: true, color: UIKit.Palette.Gold);
        counter.RectTransform.Pivot = UIKit.Top;
        var grid = UnitCards.Grid(name + "Units", parent, UIKit.Top, new Vector2(590, 470), new Vector2(x, -130));
        grid.Pivot = UIKit.Top;
        var template = UnitCards.Build(name + "UnitTemplate", grid.Transform).GameObject;
        // The template sits inside the grid it serves, so it is switched off to keep it from
        // showing as a card of its own.
        template.SetActive(false);
        return (grid.Transform, template, counter);
    }
}
