namespace Quorv.Countries;

/// <summary>How content a country's people are, from 0 to 200.</summary>
public class Happiness
{
    public const float Min = 0f;
    public const float Max = 200f;

    public enum State
    {
        Angry = 0,
        Neutral = 1,
        Happy = 2,
    }

    public Happiness(float value = 0f) => Value = value;

    /// <summary>Written as given: restores and rebellions set it directly, and the next change clamps it.</summary>
    public float Value { get; set; }

    public void Add(float amount) => Value = Math.Clamp(Value + amount, Min, Max);

    public void Remove(float amount) => Value = Math.Clamp(Value - amount, Min, Max);

    /// <summary>Strictly more than the amount.</summary>
    public bool HasEnough(float amount) => amount < Value;

    public State MyState => Value < 30f ? State.Angry : Value < 70f ? State.Neutral : State.Happy;
}
