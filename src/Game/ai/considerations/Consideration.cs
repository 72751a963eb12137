using Flaglings.Engine.Animation;
using Flaglings.Engine.Content;
using Quorv.Countries;

namespace Quorv.AI.Considerations;

/// <summary>
/// Measures one fact about the playing country as a number the brain multiplies into an action's score. Curve
/// kinds read their <see cref="curve"/> at the input clamped to 0..1; raw kinds return exactly 0 or 1. A
/// consideration asset may serve several actions and profiles, so it keeps nothing between calls but the country.
/// </summary>
public abstract class Consideration : DataAsset
{
    public string info = "";

    /// <summary>The response curve over 0..1; a straight line by default, so the input itself is the answer.</summary>
    public KeyframeCurve curve = KeyframeCurve.Linear(0f, 0f, 1f, 1f);

    [NonSerialized] public Country? country;

    [NonSerialized] private float _score;

    public float Score
    {
        get => _score;
        set => _score = Math.Clamp(value, 0f, 1f);
    }

    public virtual void Init(Country country) => this.country = country;

    public abstract float CalculateScore();

    /// <summary>The curve at the value clamped to 0..1; the curve's own value is left as it is.</summary>
    public float Evaluate(float value) => curve.Evaluate(Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f));

    /// <summary>
    /// What is wrong with the designer's values, or null: a kind that divides by a maximum needs a positive one.
    /// Such a kind scores 0 rather than divide by nothing.
    /// </summary>
    public virtual string? DesignError => null;

    protected Country Me => country ?? throw new InvalidOperationException($"Consideration '{Name}' was not given a country.");

    protected static string? NeedsPositive(string field, float value) => value > 0f ? null : $"'{field}' must be above 0 (it is {value})";

    /// <summary>A count over the designer's maximum read on the curve; 0 when the maximum is not above 0.</summary>
    protected float Ratio(float amount, float max) => max > 0f ? Evaluate(amount / max) : 0f;

    /// <summary>A uniform integer from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    protected static int RandomBetween(int min, int max) => Quorv.Utils.UtilsClass.RandValue(min, max + 1);
}
