using System.Numerics;
using Flaglings.Engine;

namespace Quorv.Entities;

/// <summary>
/// A ball hopping for joy on the spot: short hops off the place it stood when the hop began, back there when it
/// stops. Unscaled time, so a paused game's boxes still hop.
/// </summary>
public sealed class HappyJumpHop : Component
{
    public const float Height = 0.6f;
    public const float HopSeconds = 0.45f;

    private Vector3 _rest;
    private float _time;

    protected override void OnEnable()
    {
        _rest = Transform.LocalPosition;
        _time = 0f;
    }

    protected override void Update()
    {
        _time += Time.UnscaledDeltaTime;
        var phase = _time % HopSeconds / HopSeconds;
        Transform.LocalPosition = _rest + new Vector3(0f, Height * 4f * phase * (1f - phase), 0f);
    }

    protected override void OnDisable() => Transform.LocalPosition = _rest;
}
