/*
 * Drives ChestOpenScene on a ModalFixture host and checks how a preview is created, placed,
 * animated and freed. The constructor resets the shared content store and registers the scene, and
 * Create then turns the callback-style load into a plain return value. The store is static state,
 * so the one found at the start is kept in a field and put back on disposal for the tests that
 * follow.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Game.Tests.UI;
using Quorv.Frameworks;
using Quorv.Progression;
using Quorv.Scenes;
using Quorv.Utils;
using Quorv.World;

namespace Flaglings.Game.Tests.MetaUi;

/// <summary>The chest preview scene: loaded beside the current one, claimed, moved out and filmed into a texture.</summary>
public sealed class ChestOpenSceneTests : IDisposable
{
    private readonly ModalFixture _f = new();
    private readonly ContentStore? _previousStore = ContentStore.Current;

    public ChestOpenSceneTests()
    {
        // The shipped scene catalogue, whatever store an earlier test left behind.
        ContentStore.ResetCurrent();
        ChestOpenScene.Register();
    }

    public void Dispose()
    {
        ContentStore.Current = _previousStore!;
        _f.Dispose();
    }

    private ChestOpenScene? Create(int width = 320, int height = 200)
    {
        ChestOpenScene? made = null;
        var answered = false;
        // The separate flag is needed because null is also an answer: the made variable alone
        // could not tell a failed load from one still running.
        ChestOpenScene.CreateAsync(width, height, ChestType.GoldenChest, s =>
        {
            made = s;
            answered = true;
        });
        // Steps frames until the callback has run, and fails the test if 120 frames pass without
        // it.
        Assert.True(_f.Host.StepUntil(() => answered, 120));
        _f.Host.StepFrames(2);
        return made;
    }

    [Fact]
    public void ACreatedSceneIsClaimedPlacedFarAwayAndOutlivesItsUnloadedScene()
    {
        var reference = SceneGetter.Scenes!.chestOpen;
        var first = Create()!;
        Assert.True(first.IsClaimed);
        Assert.False(SceneLoader.IsLoaded(reference));
        Assert.True(first.IsAlive());
        Assert.Same(Scenes.Active, first.GameObject.Scene);

        var texture = first.GetRenderTexture()!;
        Assert.Equal((320, 200), (texture.Width, texture.Height));
        var camera = first.tvCamera!.Transform.Position;
        Assert.Equal(-10f, camera.Z);
        Assert.True(camera.Y >= PreviewSlots.BaseHeight);

        // A second preview gets a place of its own.
        var second = Create()!;
        Assert.NotSame(first, second);
        Assert.NotEqual(camera.Y, second.tvCamera!.Transform.Position.Y);

        // The count is compared with its own earlier value, so slots held by others, such as the
        // first preview, do not matter.
        var held = PreviewSlots.InUse;
        GameObject.Destroy(second.GameObject);
        _f.Host.StepFrames(2);
        Assert.Equal(held - 1, PreviewSlots.InUse);
    }

    [Fact]
    public void TheOpeningStepEndsAfterOneAndAHalfSeconds()
    {
        var scene = Create()!;
        var opened = 0;
        scene.PlayOpenAnimation(ChestType.WoodenCrate, [], () => opened++);
        // Sixty frames of 1/60 s make 1 s, short of the end; forty more make about 1.67 s, past
        // it. The last hundred show that the callback does not run again.
        _f.Host.StepFrames(60, 1f / 60f);
        Assert.Equal(0, opened);
        _f.Host.StepFrames(40, 1f / 60f);
        Assert.Equal(1, opened);
        _f.Host.StepFrames(100, 1f / 60f);
        Assert.Equal(1, opened);
    }

    [Fact]
    public void WithoutTheCatalogueEntryTheCallerGetsNothing()
    {
        var catalogue = SceneGetter.Scenes!;
        var kept = catalogue.chestOpen;
        catalogue.chestOpen = new SceneReference();
        try
        {
            ChestOpenScene? made = null;
            var answered = false;
            ChestOpenScene.CreateAsync(64, 64, ChestType.WoodenCrate, s => (made, answered) = (s, true));
            // No frame is stepped before the asserts, so the null answer has to arrive within the
            // call itself.
            Assert.True(answered);
            Assert.Null(made);
            Assert.Contains(_f.Logs, l => l.Contains("[ChestOpenScene] chestOpen scene reference not assigned in AllScenesData"));
        }
        finally
        {
            catalogue.chestOpen = kept;
        }
    }
}
