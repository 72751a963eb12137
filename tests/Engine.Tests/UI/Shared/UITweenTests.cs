/*
 * Runs style and canvas-group tweens on the host's clock and checks where they end. The badge and
 * group tweens finish on their targets, while the popup leaves the tree mid-tween and must keep
 * the scale it had then.
 */
using System.Numerics;
using Flaglings.Engine.Tweens;
using Flaglings.Engine.UI;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Engine.UI.Shared;

namespace Flaglings.Engine.Tests.UI.Shared;

public sealed class UITweenTests : SharedUIFixture
{
    [Fact]
    public void Element_tweens_reach_their_values_and_die_with_their_element()
    {
        var document = Document("Document");
        var badge = Place(document.Root, new Element(), "badge", 100, 100, 50, 50);
        var popup = Place(document.Root, new Element(), "popup", 300, 100, 50, 50);
        var group = MakeCanvas("Canvas").GameObject.AddComponent<CanvasGroup>();

        badge.FadeTo(0.25f, 0.5f);
        badge.MoveTo(new Vector2(30, -10), 0.5f);
        badge.RotateTo(90, 0.5f);
        group.FadeTo(0f, 0.5f);
        popup.ScaleTo(2f, 1f);
        Host.Advance(200);
        popup.RemoveFromHierarchy();
        var scaleWhenRemoved = popup.ResolvedStyle.Scale;
        Host.Advance(1000);

        Assert.Equal(0.25f, badge.ResolvedStyle.Opacity, 4);
        Assert.Equal(90f, badge.ResolvedStyle.Rotate, 3);
        // MoveTo offsets the badge from its place: (100, 100) plus (30, -10) gives (130, 90). Half
        // the size is taken from the centre, because the centre stays put under the 90 degree
        // rotation.
        Assert.Equal(new Vector2(130, 90), badge.WorldBound.Center - new Vector2(25, 25), new Vector2Comparer());
        Assert.Equal(0f, group.Alpha, 4);
        Assert.False(Tween.IsTweening(popup));
        Assert.Equal(scaleWhenRemoved, popup.ResolvedStyle.Scale);
    }

    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-2f;
        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
