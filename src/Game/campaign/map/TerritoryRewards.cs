using Flaglings.Engine;

namespace Quorv.Territories;

/// <summary>The reward paid once to whoever takes an ownerless territory.</summary>
public partial class TerritoryRewards : Component
{
    /// <summary>Ordered differently from <see cref="Product"/>: convert by name.</summary>
    public enum Type
    {
        Money = 0,
        Food = 1,
        Wood = 2,
        Leather = 3,
        Iron = 4,
        Coal = 5,
        Diamond = 6,
        Unit = 7,
    }

    [Serializable]
    public class Reward
    {
        public Type type;
        public float amount;
    }

    public Reward reward = new();
    private Territory? _territory;

    /// <summary>
    /// Whether the reward marker should stand over the territory; the map mode that also decides it is told through
    /// <see cref="SetupVisibility(bool)"/>.
    /// </summary>
    public bool MarkerShown { get; private set; }

    private bool _attackMode;

    protected override void Awake() => _territory = GetComponent<Territory>();

    public void Setup(Type type, float amount)
    {
        reward.type = type;
        reward.amount = amount;
    }

    /// <summary>Hands out the pending reward once: the amount drops to 0 and the type stays.</summary>
    public void Capture(out Type type, out float amount)
    {
        type = reward.type;
        amount = reward.amount;
        reward.amount = 0;
    }

    public bool HasReward() => reward.amount > 0;

    public void SetupVisibility(bool attackMode)
    {
        _attackMode = attackMode;
        SetupVisibility();
    }

    /// <summary>The marker stands only over an ownerless territory with a pending reward, in attack mode.</summary>
    public void SetupVisibility()
    {
        _territory ??= GetComponent<Territory>();
        MarkerShown = _territory is { HasOwner: false } && _attackMode && HasReward();
    }
}
