using Flaglings.Engine;

namespace Flaglings.Game.Tests.Foundation;

/// <summary>Hands out the given draws in order and records the integer ranges asked for.</summary>
internal sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<int> _integers;
    private readonly Queue<float> _values;

    public ScriptedRandom(int[]? integers = null, float[]? values = null)
    {
        _integers = new Queue<int>(integers ?? []);
        _values = new Queue<float>(values ?? []);
    }

    public List<(int Min, int Max)> Ranges { get; } = [];

    public int Next(int minInclusive, int maxExclusive)
    {
        Ranges.Add((minInclusive, maxExclusive));
        return _integers.Dequeue();
    }

    public float NextValue() => _values.Dequeue();
}
