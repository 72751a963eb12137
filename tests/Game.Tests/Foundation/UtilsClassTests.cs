/*
 * Checks the general helpers of UtilsClass: random draws, shuffling, colour and number conversion,
 * angles, run-once actions and spawning list rows. Random tests replace the static GameRandom
 * source, either with a seed for many draws or with a ScriptedRandom that returns given values and
 * records the integer ranges asked for. Dispose puts the random source back after each test. Only
 * the spawning test needs a running host, which it creates itself.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Storage;
using Quorv.Utils;
using Color = Flaglings.Engine.Color;

namespace Flaglings.Game.Tests.Foundation;

public sealed class UtilsClassTests : IDisposable
{
    public void Dispose() => GameRandom.Reset();

    /// <summary>
    /// A chance of 0 never succeeds and a chance equal to the total always does, which 500 seeded
    /// draws are used to confirm.
    /// </summary>
    [Theory]
    [InlineData(0, 100, false)]
    [InlineData(100, 100, true)]
    [InlineData(7, 7, true)]
    [InlineData(0, 1, false)]
    public void ChanceAtTheEndsIsCertain(int chance, int total, bool expected)
    {
        GameRandom.Seed(1234);
        for (var i = 0; i < 500; i++) Assert.Equal(expected, UtilsClass.TestChance(chance, total));
    }

    [Fact]
    public void ChanceDrawsFromZeroToTheTotalAndSucceedsBelowTheChance()
    {
        // The draws 29 and 30 sit on both sides of the limit: 29 is below 30 and succeeds, 30 is
        // not and fails.
        var source = new ScriptedRandom(integers: [29, 30]);
        GameRandom.Use(source);

        Assert.True(UtilsClass.TestChance(30, 100));
        Assert.False(UtilsClass.TestChance(30, 100));
        Assert.Equal([(0, 100), (0, 100)], source.Ranges);
    }

    [Fact]
    public void RangeDrawsReachBothFloatEndsAndExcludeTheIntegerMaximum()
    {
        // The source values 0 and 1 are the ends of its range and map to 2 and 8, so a float draw
        // can return its maximum. The integer draw passes (1, 5) on unchanged and returns at most
        // 4.
        GameRandom.Use(new ScriptedRandom(values: [0f, 1f]));
        Assert.Equal(2f, UtilsClass.RandValue(2f, 8f));
        Assert.Equal(8f, UtilsClass.RandValue(2f, 8f));

        var source = new ScriptedRandom(integers: [4]);
        GameRandom.Use(source);
        Assert.Equal(4, UtilsClass.RandValue(1, 5));
        Assert.Equal([(1, 5)], source.Ranges);

        GameRandom.Seed(99);
        for (var i = 0; i < 300; i++)
        {
            Assert.InRange(UtilsClass.RandValue(1, 5), 1, 4);
            Assert.InRange(UtilsClass.RandValue(-1f, 1f), -1f, 1f);
        }
    }

    /// <summary>
    /// The draw is scaled first and then rounded to the nearest even number on a tie: 1.5 gives 2,
    /// and 2.5 also gives 2, not 3. The coin compares strictly, so exactly 0.5 is false.
    /// </summary>
    [Fact]
    public void RoundedDrawTakesHalvesToEvenAndCoinNeedsMoreThanHalf()
    {
        GameRandom.Use(new ScriptedRandom(values: [0.5f, 0.5f, 0.5f, 0.5001f]));
        Assert.Equal(2, UtilsClass.RandValueRound(1f, 2f));
        Assert.Equal(2, UtilsClass.RandValueRound(2f, 3f));
        Assert.False(UtilsClass.TossCoin());
        Assert.True(UtilsClass.TossCoin());
    }

    [Fact]
    public void RandomPickGivesAnElementOrTheEmptyValue()
    {
        GameRandom.Use(new ScriptedRandom(integers: [2]));
        Assert.Equal("c", UtilsClass.GetRandom(new List<string> { "a", "b", "c" }));

        // Nothing to pick from gives the default of the element type instead of an exception: null
        // for a string, 0 for an int, the zero vector for a Vector3.
        Assert.Null(UtilsClass.GetRandom(new List<string>()));
        Assert.Equal(0, UtilsClass.GetRandom((int[]?)null));
        Assert.Equal(Vector3.Zero, UtilsClass.GetRandom(new List<Vector3>()));
    }

    [Fact]
    public void ShuffleSwapsTheFirstElementWithEachDraw()
    {
        GameRandom.Use(new ScriptedRandom(integers: [2, 1]));
        var list = new List<int> { 10, 20, 30, 40 };

        // Two swaps of element 0 with the drawn index: index 2 gives 30, 20, 10, 40, then index 1
        // gives 20, 30, 10, 40.
        UtilsClass.ShuffleList(list, 2);

        Assert.Equal([20, 30, 10, 40], list);
    }

    [Fact]
    public void ShuffleWithoutSwapsOrOfOneElementChangesNothing()
    {
        var source = new ScriptedRandom();
        GameRandom.Use(source);
        var list = new List<int> { 1, 2, 3 };
        UtilsClass.ShuffleList(list, 0);
        UtilsClass.ShuffleList(list, -3);
        Assert.Equal([1, 2, 3], list);
        // No recorded range means that a zero or negative swap count returns without drawing a
        // random number.
        Assert.Empty(source.Ranges);

        // The scripted source has no numbers to give, so a seeded one is used here in case short
        // lists still draw.
        GameRandom.Seed(5);
        var single = new List<int> { 7 };
        UtilsClass.ShuffleList(single, 50);
        var array = new[] { 8 };
        UtilsClass.ShuffleArray(array, 50);
        UtilsClass.ShuffleList(new List<int>(), 3);
        Assert.Equal([7], single);
        Assert.Equal([8], array);
    }

    /// <summary>
    /// The text is RRGGBB with an optional AA, in either letter case. Hex 80 is 128, and a missing
    /// alpha counts as 255.
    /// </summary>
    [Theory]
    [InlineData("FF8000", 255, 128, 0, 255)]
    [InlineData("FF800080", 255, 128, 0, 128)]
    [InlineData("00ff0000", 0, 255, 0, 0)]
    [InlineData("000000", 0, 0, 0, 255)]
    public void ColourFromHexText(string text, int r, int g, int b, int a)
    {
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, a / 255f), UtilsClass.GetColorFromString(text));
    }

    /// <summary>
    /// The value's share of the first range is applied to the second. From 10 to 0, the value 2.5
    /// lies at 0.75 and gives 75, so reversed ranges work too. Values outside are clamped, and an
    /// empty first range gives the start of the second.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, 10f, 3f, 5f)]
    [InlineData(0f, 10f, 0f, 100f, 5f, 50f)]
    [InlineData(0f, 10f, 0f, 100f, 20f, 100f)]
    [InlineData(0f, 10f, 0f, 100f, -5f, 0f)]
    [InlineData(10f, 0f, 0f, 100f, 2.5f, 75f)]
    [InlineData(0f, 1f, 10f, 0f, 0.25f, 7.5f)]
    public void RemapClampsToTheSecondRange(float fromStart, float fromEnd, float toStart, float toEnd, float value, float expected)
    {
        Assert.Equal(expected, UtilsClass.Remap(fromStart, fromEnd, toStart, toEnd, value), 4);
    }

    [Fact]
    public void TintKeepsAlphaAndCentreOfNothingIsZero()
    {
        Assert.Equal(new Color(0.5f, 0.25f, 0f, 0.3f), UtilsClass.TintColor(new Color(1f, 1f, 1f, 0.3f), 0.5f, 0.25f, 0f));
        Assert.Equal(Vector3.Zero, UtilsClass.GetCenterPoint([]));
        Assert.Equal(Vector3.Zero, UtilsClass.GetCenterPoint(null));
        // Each coordinate of the centre lies halfway between the two points: (0 + 2) / 2 is 1 and
        // (0 + 4) / 2 is 2.
        Assert.Equal(new Vector3(1, 2, 0), UtilsClass.GetCenterPoint([new Vector3(0, 0, 0), new Vector3(2, 4, 0)]));
    }

    /// <summary>
    /// Angles run counterclockwise from the positive x axis, and the length of the vector does not
    /// matter. A direction below the axis is brought into range by a full turn, so -45 becomes 315;
    /// the zero vector gives 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 90f)]
    [InlineData(-3f, 0f, 180f)]
    [InlineData(0f, -1f, 270f)]
    [InlineData(2f, 2f, 45f)]
    [InlineData(1f, -1f, 315f)]
    [InlineData(0f, 0f, 0f)]
    public void AngleOfADirectionIsFromZeroToBelow360(float x, float y, float degrees)
    {
        Assert.Equal(degrees, UtilsClass.GetAngleFromVectorFloat(new Vector3(x, y, 0)), 3);
    }

    [Fact]
    public void PreferenceActionRunsOncePerKeyEver()
    {
        // Keeps the run-once marks in memory, so the test neither reads nor changes stored
        // preferences.
        var prefs = Preferences.UseMemory();
        var runs = new List<string>();

        UtilsClass.TriggerActionPrefs(() => runs.Add("a"), "OnceA");
        UtilsClass.TriggerActionPrefs(() => runs.Add("a again"), "OnceA");
        UtilsClass.TriggerActionPrefs(() => runs.Add("b"), "OnceB");
        // A stored 1 is the mark of an action that has run, so setting it by hand stands for an
        // earlier session.
        prefs.SetInt("DoneBefore", 1);
        UtilsClass.TriggerActionPrefs(() => runs.Add("earlier run"), "DoneBefore");

        Assert.Equal(["a", "b"], runs);
        Assert.Equal(1, prefs.GetInt("OnceA"));
    }

    [Fact]
    public void SpawnReplacesTheParentsChildrenWithCopiesAndKeepsTheSpared()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("List");
        // The template is itself a child of the parent, so it has to survive the removal of the
        // other children, although it is not in the keep list.
        var template = new GameObject("Row", parent.Transform).AddComponent<Row>();
        var old = new GameObject("Old", parent.Transform);
        var kept = new GameObject("Header", parent.Transform);
        var indices = new List<int>();

        UtilsClass.SpawnRepetitiveInsideParent(template, parent.Transform, 3, (i, row) =>
        {
            indices.Add(i);
            row.index = i;
            // The callback's result decides whether the copy is active: row 1 is still created but
            // stays hidden.
            return i != 1;
        }, destroyOthers: true, keep: [kept.Transform]);
        // Lets the destruction of the old child take effect before it is checked.
        host.StepFrame();

        Assert.False(template.GameObject.ActiveSelf);
        Assert.False(old.IsAlive());
        Assert.True(kept.IsAlive());
        // Dropping children without a Row and the template itself leaves only the spawned copies,
        // in child order.
        var copies = parent.Transform.Children.Select(c => c.GameObject.GetComponent<Row>()).Where(r => r is not null && r != template).ToList();
        Assert.Equal([0, 1, 2], indices);
        Assert.Equal([0, 1, 2], copies.Select(r => r!.index));
        Assert.Equal([true, false, true], copies.Select(r => r!.GameObject.ActiveSelf));
    }

    private sealed class Row : Component
    {
        /// <summary>
        /// Starts at -1 so that a copy the callback never reached could not pass for row 0.
        /// </summary>
        public int index = -1;
    }
}
