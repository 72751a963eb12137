using System.Numerics;
using Flaglings.Engine;

namespace Quorv.Entities;

/// <summary>The small bar above a group that empties over one attack period after each volley.</summary>
public class GroupReloadBar : Component
{
    public GameObject? reloadBarObject;
    public Transform? valueTransform;

    /// <summary>The part of the attack period still to run, 0 to 1.</summary>
    public float value;

    /// <summary>The attack period in seconds: the time between two volleys.</summary>
    public float _attackPerSecond = 1f;

    private Vector3 _valueBarScale = Vector3.One;

    protected override void Awake()
    {
        value = 0f;
        if (valueTransform is not null) _valueBarScale = valueTransform.LocalScale;
    }

    public void Setup(float attackPeriod) => _attackPerSecond = attackPeriod;

    /// <summary>Shows the bar full; called after each volley.</summary>
    public void Enable()
    {
        reloadBarObject?.SetActive(true);
        value = 1f;
    }

    protected override void Update()
    {
        if (value <= 0f)
        {
            reloadBarObject?.SetActive(false);
            return;
        }

        // A zero period would divide by nothing: the bar is simply spent.
        value = _attackPerSecond > 0f ? value - Time.DeltaTime / _attackPerSecond : 0f;
        if (valueTransform is not null) valueTransform.LocalScale = new Vector3(_valueBarScale.X, value, 0f);
    }
}
