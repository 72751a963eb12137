/*
 * Fixes the arithmetic of a hit and the events around it. Extensions.GetDamage is tested alone
 * first, then through HealthSystem.TakeDamage, which adds penetration, rounds the health and
 * reports hit and death. The last test follows GroupReloadBar over simulated frames. A
 * HeadlessHost is created for each test before any game object, and Dispose clears HealthSystem's
 * static state before the host goes.
 */
using Flaglings.Engine;
using Flaglings.Engine.Hosting;
using Quorv.Entities;
using Quorv.Utils;

namespace Flaglings.Game.Tests.BattleScene;

public sealed class DamageTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // OnAnyTakeDamage is static, so without this reset a handler from one test would also hear
        // the hits of the next.
        HealthSystem.ResetStatics();
        _host.Dispose();
    }

    private static HealthSystem Health(float max, float health, float defense)
    {
        var system = new GameObject("Soldier").AddComponent<HealthSystem>();
        system.Setup(max, health, defense);
        return system;
    }

    /// <summary>
    /// The result is damage x (1 - (defence + 0.6) / 100), held between 0 and 10,000,000. Defence
    /// 20 gives 50 x 0.794 = 39.7, and defence -10 gives 50 x 1.094 = 54.7.
    /// </summary>
    [Theory]
    [InlineData(50f, 0f, 49.7f)]
    [InlineData(50f, 20f, 39.7f)]
    [InlineData(50f, 99.4f, 0f)]
    [InlineData(50f, 150f, 0f)]
    [InlineData(50f, -10f, 54.7f)]
    [InlineData(1f, 49.4f, 0.5f)]
    [InlineData(20_000_000f, 0f, 10_000_000f)]
    [InlineData(0f, 0f, 0f)]
    public void DefenceTakesAHundredthPerPointPlusAlwaysSixTenthsOfAPercentAndTheResultIsCapped(float damage, float defense, float expected) =>
        Assert.Equal(expected, Extensions.GetDamage(damage, defense), 4);

    /// <summary>
    /// Penetration scales the defence by 1 - penetration / 10 before the damage is worked out: 20
    /// with penetration 5 becomes 10, and 10 with penetration 20 becomes -10. The health left is
    /// then rounded to a whole number, halves to even: 2.5 becomes 2, 3.5 becomes 4.
    /// </summary>
    [Theory]
    // health, defence, attack, penetration, dealt, health after, dead
    [InlineData(100f, 20f, 50f, 5f, 44.7f, 55f, false)] // penetration 5 halves the defence; 55.3 is kept as 55
    [InlineData(100f, 0f, 50f, 0f, 49.7f, 50f, false)]
    [InlineData(100f, 99.4f, 50f, 0f, 0f, 100f, false)]
    [InlineData(100f, 10f, 50f, 20f, 54.7f, 45f, false)] // penetration past 10 turns the defence negative
    [InlineData(100f, 30f, 50f, 10f, 49.7f, 50f, false)] // penetration 10 cancels the defence
    [InlineData(3f, 49.4f, 1f, 0f, 0.5f, 2f, false)] // halves go to the even neighbour
    [InlineData(4f, 49.4f, 1f, 0f, 0.5f, 4f, false)]
    [InlineData(1f, 49.4f, 1f, 0f, 0.5f, 0f, true)]
    [InlineData(0.4f, 100f, 1f, 0f, 0f, 0f, true)] // a harmless hit still rounds a fractional health
    [InlineData(10.6f, 100f, 1f, 0f, 0f, 11f, false)]
    [InlineData(50f, 0f, 20_000_000f, 0f, 10_000_000f, 0f, true)]
    public void OneHitDealsTheDamageAfterTheWornDefenceAndKeepsAWholeHealth(float health, float defense, float attack, float penetration, float dealt, float after, bool dead)
    {
        var system = Health(health, health, defense);
        var seen = new List<HealthSystemEventArgs>();
        system.OnTakeDamage += (_, e) => seen.Add(e);

        system.TakeDamage(attack, penetration);

        var hit = Assert.Single(seen);
        // The event carries the damage unrounded and not limited to the health that was left; just
        // the stored health is rounded.
        Assert.Equal(dealt, hit.Value, 4);
        Assert.Equal(after, system.Health);
        Assert.Equal(dead, system.IsDead);
    }

    [Fact]
    public void TheKillingHitIsReportedBeforeTheDeathWithTheHealthBeforeItIsClamped()
    {
        // 10 - 49.7 is -39.7, reported as -40 in both hit events. By the time of OnDead the health
        // is clamped to 0. The object's own event comes first and has no Transform; the static one
        // names the soldier hit.
        var system = Health(10f, 10f, 0f);
        var order = new List<string>();
        system.OnTakeDamage += (_, e) => order.Add($"hit {e.Health} of {e.HealthMax}, {e.Transform is null}");
        HealthSystem.OnAnyTakeDamage += (_, e) => order.Add($"any {e.Health}, {e.Transform == system.Transform}");
        system.OnDead += (_, _) => order.Add($"dead {system.Health}");

        system.TakeDamage(50f, 0f);

        Assert.Equal(["hit -40 of 10, True", "any -40, True", "dead 0"], order);
    }

    [Fact]
    public void AHarmlessHitStillRaisesBothHitEventsWithNothingDealt()
    {
        // Defence 99.4 plus the fixed 0.6 makes 100 percent, so the hit deals exactly nothing.
        var system = Health(100f, 100f, 99.4f);
        var values = new List<float>();
        system.OnTakeDamage += (_, e) => values.Add(e.Value);
        HealthSystem.OnAnyTakeDamage += (_, e) => values.Add(e.Value);
        var died = false;
        system.OnDead += (_, _) => died = true;

        system.TakeDamage(50f, 0f);

        Assert.Equal([0f, 0f], values);
        Assert.False(died);
        Assert.Equal(100f, system.Health);
    }

    [Fact]
    public void TheReloadBarEmptiesOverOneAttackPeriodAndThenHides()
    {
        var group = new GameObject("Group");
        var barObject = new GameObject("Bar", group.Transform);
        var fill = new GameObject("Fill", barObject.Transform);
        // The fill's x scale of 0.8 must survive, as the bar writes its value into y.
        fill.Transform.LocalScale = new System.Numerics.Vector3(0.8f, 1f, 1f);
        group.SetActive(false); // as a template copy: the references are in place when the bar wakes
        var bar = group.AddComponent<GroupReloadBar>();
        bar.reloadBarObject = barObject;
        bar.valueTransform = fill.Transform;
        group.SetActive(true);
        bar.Setup(1f);
        // The bar hides itself after its first frame and stays hidden until Enable.
        _host.StepFrame();
        Assert.False(barObject.ActiveSelf);

        bar.Enable();
        Assert.True(barObject.ActiveSelf);
        // 30 frames of 1/60 second are half of the one-second period, so the value has fallen from
        // 1 to 0.5.
        _host.StepFrames(30, 1f / 60f);
        Assert.Equal(0.5f, bar.value, 3);
        Assert.Equal(new System.Numerics.Vector3(0.8f, bar.value, 0f), fill.Transform.LocalScale);

        // 62 frames in all, two more than the period needs, so rounding in the summed frame times
        // can't leave the bar showing.
        _host.StepFrames(32, 1f / 60f);
        Assert.False(barObject.ActiveSelf);
    }
}
