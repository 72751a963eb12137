namespace Quorv.Countries;

/// <summary>A country's money. It may go below zero: debts are part of the game.</summary>
public class Economy
{
    public Economy(float value = 0f) => Value = value;

    public float Value { get; set; }

    public void Add(float amount) => Value += amount;

    /// <summary>No floor: paying more than is held leaves a debt.</summary>
    public void Remove(float amount) => Value -= amount;

    public bool HasEnough(float amount) => amount <= Value;
}
