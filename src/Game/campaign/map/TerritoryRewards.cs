using Flaglings.Engine;
using Flaglings.Engine.Content;
using Quorv.Managers;
using Quorv.World;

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

    /// <summary>The marker over the territory, made the first time it shows.</summary>
    public SpriteTextObject? rewardObject;

    private Territory? _territory;
    private bool _listening;

    /// <summary>Whether the reward marker stands over the territory.</summary>
    public bool MarkerShown { get; private set; }

    protected override void Awake() => _territory = GetComponent<Territory>();

    // The map's mode decides too; from the first time this is enabled it follows every change of it.
    protected override void OnEnable()
    {
        if (_listening) return;
        _listening = true;
        MapStateManager.StateAnnounced += SetupVisibility;
    }

    protected override void OnDestroy()
    {
        if (_listening) MapStateManager.StateAnnounced -= SetupVisibility;
        _listening = false;
    }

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

    /// <summary>The marker stands only over an ownerless territory with a pending reward, in attack mode.</summary>
    public void SetupVisibility()
    {
        _territory ??= GetComponent<Territory>();
        if (_territory is { HasOwner: false } && MapStateManager.CurrentState == MapStateManager.State.AttackMode && HasReward()) Show();
        else Hide();
    }

    /// <summary>The type's icon and the amount over the territory.</summary>
    public void Show()
    {
        rewardObject ??= SpriteTextObject.Create(Transform);
        rewardObject.Setup(GetTypeIcon(), reward.amount);
        rewardObject.GameObject.SetActive(true);
        MarkerShown = true;
    }

    public void Hide()
    {
        rewardObject?.GameObject.SetActive(false);
        MarkerShown = false;
    }

    /// <summary>The icon of the reward's type from the shared assets; none for a type outside the list or without assets.</summary>
    public Sprite? GetTypeIcon()
    {
        if (TryAssets() is not { } assets) return null;
        return reward.type switch
        {
            Type.Money => assets.moneyIcon,
            Type.Food => assets.foodIcon,
            Type.Wood => assets.woodIcon,
            Type.Leather => assets.leatherIcon,
            Type.Iron => assets.ironIcon,
            Type.Coal => assets.coalIcon,
            Type.Diamond => assets.diamondIcon,
            Type.Unit => assets.unknownUnitIcon,
            _ => null,
        };
    }

    private static Quorv.Data.Assets? TryAssets()
    {
        try
        {
            return Quorv.Data.Assets.I;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
