using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.UI.Canvas;
using Quorv.Data;

namespace Quorv.World;

/// <summary>
/// The reveal screen's preview of a flagling or a unit. A stand-in until the live preview scenes exist: it shows the
/// country's flag or the unit's icon in an image, as a child object the reveal panel destroys on close.
/// </summary>
public class BallRevealTV : Component
{
    public Transform? previewParent;

    /// <summary>The object made for the current preview, or none.</summary>
    public GameObject? ShownObject { get; private set; }

    public void Show(CountryData country, bool showInfo) => ShowSprite(country.Icon, country.Name);

    public void Show(UnitData unit) => ShowSprite(unit.iconSquare ?? unit.iconRect, unit.unitName);

    private void ShowSprite(Sprite? sprite, string name)
    {
        if (ShownObject is { IsDestroyed: false } old) GameObject.Destroy(old);
        var parent = previewParent ?? Transform;
        var rect = RectTransform.Create("Preview " + name, parent).Stretch();
        var image = rect.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        image.Enabled = sprite is not null;
        ShownObject = rect.GameObject;
    }
}
