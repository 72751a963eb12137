/*
 * Paints one territory by changing the map palette entry that belongs to its remap colour.
 * SetColor changes the entry and applies the texture at once, while SetColorWithoutApplying leaves
 * applying to the caller. The click and battle markings exclude each other, and stopping the
 * running one brings back the owner's colour.
 */
using Flaglings.Engine;
using Quorv.Map;
using Quorv.Utils;

namespace Quorv.Territories;

// Least form of the territory painter as the click states drive it: colours go to the map's palette, and a
// blink shows its marking colour steadily until it is stopped.
public partial class TerritoryGraphics : Component
{
    private static readonly Color BattleBlinkColor = new(1, 0, 0, 1);
    private static readonly Color ClickBlinkColor = new(0, 1, 0, 1);

    private bool _clickBlinking;
    private bool _battleBlinking;

    private Territory? OwnTerritory => GetComponent<Territory>();

    public Color GetOwnerColor() => OwnTerritory?.Owner?.Data.Color ?? GameUtils.WastelandColor;

    public Color SetOwnerColor() => SetColor(GetOwnerColor());

    public Color SetColor(Color color)
    {
        SetColorWithoutApplying(color);
        MapRenderer.Instance?.ApplyTexture();
        return color;
    }

    public Color SetColorWithoutApplying(Color color)
    {
        if (OwnTerritory is { } territory) MapRenderer.ChangeColor(territory.remapColor, color);
        return color;
    }

    public void SetColorProduct()
    {
        if (OwnTerritory?.Products is { } products) SetColorWithoutApplying(GameUtils.GetProductColor(products.GetProduct()));
    }

    public void BlinkClickLoop(bool enable) => Blink(enable, ref _clickBlinking, ClickBlinkColor);

    public void BlinkBattleLoop(bool enable) => Blink(enable, ref _battleBlinking, BattleBlinkColor);

    private void Blink(bool enable, ref bool running, Color color)
    {
        if (enable)
        {
            // The running parameter refers to one of these two fields, so it has to be set after
            // both are cleared.
            _clickBlinking = false;
            _battleBlinking = false;
            running = true;
            SetColor(color);
            return;
        }

        // Stopping a marking that is not running must not repaint: once battle has replaced click,
        // BlinkClickLoop(false) returns here and the red stays.
        if (!running) return;
        running = false;
        SetOwnerColor();
    }
}
