using Flaglings.Engine;
using Quorv.Entities;

namespace Quorv.World;

/// <summary>A Flagling of a scene that walks along authored points; the cinematics read its graphics.</summary>
public class CitizensWandering : Component
{
    public Transform[] paths = [];
    public float speed = 1.5f;
    public float waitTime = 1f;

    private Unit? _unit;

    public UnitGraphics? Graphics => (_unit.IsAlive() ? _unit : _unit = GetComponentInChildren<Unit>(includeInactive: true))?.Gfx;
}
