/*
 * Start takes a single snapshot of the sprite renderers and their alphas, and Update scales the
 * live ones from it, so sprites added later keep their own alpha.
 */
using Flaglings.Engine;
using Flaglings.Engine.Rendering;

/// <summary>Fades every sprite below its object to nothing over the fade time.</summary>
public class SlowlyFadeAwaySpriteRenderersHandler : Component
{
    private float _fadeTime = 1f;
    private float _elapsed;
    private SpriteRenderer[] _renderers = [];
    private float[] _startAlpha = [];

    public float FadeTime => _fadeTime;

    public void SetFadeTime(float seconds) => _fadeTime = MathF.Max(0.01f, seconds);

    protected override void Start()
    {
        _renderers = GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        _startAlpha = _renderers.Select(r => r.Color.a).ToArray();
    }

    protected override void Update()
    {
        _elapsed += Time.DeltaTime;
        // With a fade time of 2 and 0.5 seconds elapsed, left is 0.75, so a sprite that began at
        // alpha 0.8 shows 0.6.
        var left = Math.Clamp(1f - _elapsed / _fadeTime, 0f, 1f);
        for (var i = 0; i < _renderers.Length; i++)
        {
            if (!_renderers[i].IsAlive()) continue;
            var c = _renderers[i].Color;
            _renderers[i].Color = new Color(c.r, c.g, c.b, _startAlpha[i] * left);
        }
    }
}
