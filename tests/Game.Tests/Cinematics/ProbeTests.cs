/*
 * Prints the object trees of a spawned flagling and of parts of the Napoleonic Wars scene to the
 * test output, for comparing layers, sprites and materials by eye. It asserts nothing itself.
 * Shipped content is opened first, since both the countries and the scene come from it.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Rendering;
using Flaglings.Game.Tests.Content;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.World;
using Xunit.Abstractions;

namespace Flaglings.Game.Tests.Cinematics;

public sealed class ProbeTests(ITestOutputHelper output) : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Loop.Invoke(PlayModeReset.ResetAllStatics);
        ShippedContent.Close();
        _host.Dispose();
    }

    /// <summary>
    /// Walks the tree depth first, two spaces deeper per level. An object without a SpriteRenderer
    /// is still listed, with its sprite fields blank.
    /// </summary>
    private void Dump(Transform t, string indent = "")
    {
        var sr = t.GameObject.GetComponent<SpriteRenderer>();
        output.WriteLine($"{indent}{t.GameObject.Name} layer={t.GameObject.Layer} active={t.GameObject.ActiveSelf} sprite={sr?.Sprite?.Name} en={sr?.Enabled} mat={sr?.SharedMaterial?.Name}");
        foreach (var c in t.Children) Dump(c, indent + "  ");
    }

    [Fact]
    public void Probe()
    {
        ShippedContent.Open();
        // Needed before the GetBall lookups below, which read the loaded countries.
        CinematicStage.EnsureCountries();
        var root = new GameObject("Root");
        var ball = CinematicStage.SpawnFlagling(root.Transform, FlaglingGetter.GetBall("France"), null, Vector3.Zero, UnitGraphics.Eye.Happy)!;
        _host.StepFrames(3);
        Dump(ball.Transform);
        var scene = new Quorv.Scenes.SceneReference("Scenes/WorldEvents/NapoleonicWars");
        var done = false;
        // Loading finishes over later frames, so the callback sets a flag that the stepping loop
        // polls.
        Quorv.Scenes.SceneLoader.Append(scene, () => done = true);
        _host.StepUntil(() => done, 600);
        _host.StepFrames(3);
        // Inactive objects are included, so the controller is found whether or not it is active.
        var army = GameObject.FindAllOfType<NapoleonicWarsEventCinematicController>(true)[0].armyMoveTransform!;
        Dump(army.GetChild(0));
        Dump(GameObject.FindAllOfType<NapoleonicWarsEventCinematicController>(true)[0].unitGraphicsHappyJumpingCitizens[0].Transform);
        output.WriteLine("France new rendering: " + FlaglingGetter.GetBall("France")!.UseNewRendering + " prussia " + FlaglingGetter.GetBall("Prussia")!.UseNewRendering);
    }
}
