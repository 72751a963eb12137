using Flaglings.Engine;
using Quorv.Map;
using Quorv.Utils;

namespace Quorv.Territories;

/// <summary>
/// Paints one territory in the map's palette: its owner's colour (grey wasteland without one), its product's
/// colour, or a blink, each darkened by the territory's fog tint.
/// </summary>
public partial class TerritoryGraphics : Component
{
    /// <summary>Seconds between palette uploads while territories blink.</summary>
    public const float OptimizationDelay = 0.1f;

    /// <summary>The no-fog marker: a tint equal to it leaves colours as they are.</summary>
    public static readonly Color32 WhiteColor = new(0, 0, 0, 255);

    private const float BlinkLegSeconds = 1f;
    private static readonly Color BattleBlinkColor = new(1, 0, 0, 1);
    private static readonly Color ClickBlinkColor = new(0, 1, 0, 1);

    private Territory? _territory;
    private Color32 _fogOffset = WhiteColor;
    private ColorBlink? _blinkClickTween;
    private ColorBlink? _blinkBattleTween;

    /// <summary>The tint last set by the fog; <see cref="WhiteColor"/> until the first fog draw.</summary>
    public Color32 FogOffset => _fogOffset;

    public bool IsBlinking => _blinkClickTween is not null || _blinkBattleTween is not null;

    private Territory? OwnTerritory => _territory.IsAlive() ? _territory : _territory = GetComponent<Territory>();

    protected override void Awake() => _territory = GetComponent<Territory>();

    protected override void OnDestroy()
    {
        _blinkClickTween = null;
        _blinkBattleTween = null;
    }

    /// <summary>The owner's colour, or the wasteland colour; never fogged.</summary>
    public Color GetOwnerColor() => OwnTerritory?.Owner?.Data.Color ?? GameUtils.WastelandColor;

    public Color SetOwnerColor() => SetColor(GetOwnerColor());

    /// <summary>Writes the fogged owner colour without uploading, then shows or hides the reward marker.</summary>
    public void SetOwnerColorWithoutApply()
    {
        SetColorWithoutApplying(GetOwnerColor());
        OwnTerritory?.Rewards?.SetupVisibility();
    }

    /// <summary>Fogs and writes the colour, then uploads the palette; returns what was written.</summary>
    public Color SetColor(Color color)
    {
        var written = SetColorWithoutApplying(color);
        MapRenderer.ApplyTexture();
        return written;
    }

    public Color SetColorWithoutApplying(Color color)
    {
        var written = FogExists() ? Fogged(color, _fogOffset) : color;
        if (OwnTerritory is { } territory) MapRenderer.ChangeColor(territory.remapColor, written);
        return written;
    }

    public void SetColorProduct()
    {
        if (OwnTerritory?.Products is { } products) SetColorWithoutApplying(GameUtils.GetProductColor(products.GetProduct()));
    }

    /// <summary>Level 0 clear, 1 bordering the player, 2 far away; other levels leave the tint as it is.</summary>
    public void SetFogColor(int level)
    {
        switch (level)
        {
            case 0: _fogOffset = GameUtils.WhiteColor; break;
            case 1: _fogOffset = GameUtils.HaveBorderFogColor; break;
            case 2: _fogOffset = GameUtils.DontHaveBorderFogColor; break;
        }
    }

    public bool FogExists() => _fogOffset != WhiteColor;

    /// <summary>Marks a territory under battle: its owner colour pulses to red and back until disabled.</summary>
    public void BlinkBattleLoop(bool enable)
    {
        if (enable) StartBlink(ref _blinkBattleTween, BattleBlinkColor);
        else StopBlink(ref _blinkBattleTween);
    }

    /// <summary>Marks a selectable territory: its owner colour pulses to green and back until disabled.</summary>
    public void BlinkClickLoop(bool enable)
    {
        if (enable) StartBlink(ref _blinkClickTween, ClickBlinkColor);
        else StopBlink(ref _blinkClickTween);
    }

    /// <summary>The minimap keeps its own colours.</summary>
    public void SetMinimapColor(Color color)
    {
    }

    /// <summary>A colour darkened by a tint: each colour channel times the tint's over 255; alpha kept.</summary>
    public static Color Fogged(Color color, Color32 tint) =>
        new(color.r * tint.r / 255f, color.g * tint.g / 255f, color.b * tint.b / 255f, color.a);

    private void StartBlink(ref ColorBlink? blink, Color target)
    {
        _blinkClickTween = null;
        _blinkBattleTween = null;
        blink = new ColorBlink(GetOwnerColor(), target);
    }

    private void StopBlink(ref ColorBlink? blink)
    {
        if (blink is null) return;
        blink = null;
        SetOwnerColor();
    }

    protected override void FixedUpdate()
    {
        var blink = _blinkBattleTween ?? _blinkClickTween;
        if (blink is null) return;
        SetColorWithoutApplying(blink.Step(Time.FixedDeltaTime));
        // The map uploads once for all blinking territories, so their count does not multiply the uploads.
        MapRenderer.RequestBlinkUpload();
    }

    /// <summary>A colour going from one end to the other and back, one leg per second, without end.</summary>
    private sealed class ColorBlink(Color from, Color to)
    {
        private float _elapsed;

        public Color Step(float seconds)
        {
            _elapsed = (_elapsed + seconds) % (2f * BlinkLegSeconds);
            var t = _elapsed <= BlinkLegSeconds ? _elapsed / BlinkLegSeconds : 2f - _elapsed / BlinkLegSeconds;
            return Color.Lerp(from, to, t);
        }
    }
}

/// <summary>Keeps a set of territory ids to blink together; the territories' own painters do the blinking.</summary>
public partial class TerritoryBlinker : Component
{
    public readonly HashSet<Color32> territoryRemaps = [];
    public float _timerMax = 0.2f;
    public float _timer = 0.2f;

    public void AddBlink(Color32 id) => territoryRemaps.Add(id);

    public void RemoveBlink(Color32 id) => territoryRemaps.Remove(id);
}
