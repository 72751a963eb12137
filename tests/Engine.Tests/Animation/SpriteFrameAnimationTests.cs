/*
 * Checks which sprite a frame animation shows after a given stretch of host time, and how looping,
 * finishing and unscaled time behave. Each test gets a configured component from the Animation
 * helper, moves the HeadlessHost clock forward, then reads the component's frame and play state.
 */
using Flaglings.Engine.Animation;
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Rendering;

namespace Flaglings.Engine.Tests.Animation;

public sealed class SpriteFrameAnimationTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// At 10 frames per second a frame lasts 100 ms, so 250 ms gives frame 2. A loop wraps over the
    /// four frames: 1050 ms is step 10, and 10 % 4 = 2. Without looping the frame stays at 3, and
    /// playing ends at 400 ms, once the last frame has had its full time.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 0, true)]
    [InlineData(true, 99, 0, true)]
    [InlineData(true, 100, 1, true)]
    [InlineData(true, 250, 2, true)]
    [InlineData(true, 399, 3, true)]
    [InlineData(true, 400, 0, true)]
    [InlineData(true, 1050, 2, true)]
    [InlineData(false, 399, 3, true)]
    [InlineData(false, 400, 3, false)]
    [InlineData(false, 2000, 3, false)]
    public void FramesFollowTheFrameRateAndAOnceAnimationFinishesOnItsLastFrame(bool loop, int milliseconds, int frame, bool playing)
    {
        var (animation, renderer, frames) = Animation(loop);
        var finished = 0;
        animation.Finished += _ => finished++;

        _host.Advance(milliseconds);

        Assert.Equal(frame, animation.Frame);
        Assert.Same(frames[frame], renderer.Sprite);
        Assert.Equal(playing, animation.IsPlaying);
        // The 2000 ms row shows that the event is raised once, not again for later time.
        Assert.Equal(!loop && !playing ? 1 : 0, finished);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 2)]
    public void UnscaledAnimationsPlayOnWhileTheGameIsPaused(bool unscaled, int frame)
    {
        var (animation, _, _) = Animation(loop: true);
        animation.useUnscaledTime = unscaled;
        // With the scale at zero, scaled time stays on frame 0, while 250 ms of unscaled time
        // reaches frame 2.
        Time.TimeScale = 0f;

        _host.Advance(250);

        Assert.Equal(frame, animation.Frame);
    }

    private static (SpriteFrameAnimation Animation, SpriteRenderer Renderer, Sprite[] Frames) Animation(bool loop)
    {
        var texture = new Texture2D(16, 4);
        var frames = Enumerable.Range(0, 4).Select(i => Sprite.Create(texture, new Rect(i * 4, 0, 4, 4))).ToArray();
        var obj = new GameObject("Flag");
        // Inactive until the fields are set, so that whatever runs on activation sees the frames,
        // rate and loop flag.
        obj.SetActive(false);
        var renderer = obj.AddComponent<SpriteRenderer>();
        var animation = obj.AddComponent<SpriteFrameAnimation>();
        animation.frames = [.. frames];
        animation.frameRate = 10f;
        animation.loop = loop;
        obj.SetActive(true);
        return (animation, renderer, frames);
    }
}
