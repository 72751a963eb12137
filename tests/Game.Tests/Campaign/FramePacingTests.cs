using Flaglings.Engine;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Json;
using Quorv.Data;
using Quorv.Managers;
using Quorv.Utils;

namespace Flaglings.Game.Tests.Campaign;

/// <summary>
/// The world does not depend on how the frames come: the world campaign played from one seed for 20 turns in
/// the app's headless loop with its frame cap on (the real clock at 60 frames a second, lifted while a turn
/// changes hands), with no cap (the real clock, frames back to back) and as `--fast` runs it (fixed steps of
/// 1/60 s) leaves the same record.
/// </summary>
public sealed class FramePacingTests
{
    private const int Turns = 20;
    private const int Seed = 1848;

    // Frames a player spends on the map between two turns: boxes that open at the new turn get their frames.
    private const int FramesBetweenTurns = 10;

    private enum Pacing { CapOn, CapOff, Fast }

    [Fact]
    public void TheSameSeedLeavesTheSameRecordAfterTwentyTurnsWithTheCapOnOffAndFast()
    {
        var fast = Play(Pacing.Fast, out var fastFrames);
        var capOn = Play(Pacing.CapOn, out var capOnFrames);
        var capOff = Play(Pacing.CapOff, out var capOffFrames);

        // The pacings did differ: without the fixed step the turn's pause alone takes many more frames.
        Assert.True(capOffFrames > fastFrames, $"{capOffFrames} frames without the cap against {fastFrames} fast");
        Assert.Equal(fast, capOn);
        Assert.Equal(fast, capOff);
        Assert.True(capOnFrames > 0);
    }

    private static string Play(Pacing pacing, out long frames)
    {
        using var start = new CampaignStart();
        GameRandom.Seed(Seed);
        start.StartNew(CampaignStart.Choices(CampaignStart.World, Difficulty.Normal));
        var loop = start.Host.Loop;
        var turns = TurnManager.Instance!;
        var lastTurn = turns.Turn + Turns;
        var waited = 0;
        var framesBefore = loop.Clock.FrameCount;
        using (loop.AddFrameCallback(() =>
               {
                   if (TurnManager.DuringTurnTransitions) return;
                   if (turns.Turn >= lastTurn) loop.RequestQuit();
                   else if (++waited >= FramesBetweenTurns)
                   {
                       waited = 0;
                       turns.EndTurn();
                   }
               }))
        {
            var runner = pacing switch
            {
                Pacing.Fast => new LoopRunner(loop) { FixedDelta = HeadlessHost.DefaultFrameSeconds },
                Pacing.CapOn => new LoopRunner(loop) { TargetFps = 60 },
                _ => new LoopRunner(loop) { TargetFps = int.MaxValue },
            };
            runner.Run();
        }

        frames = loop.Clock.FrameCount - framesBefore;
        Assert.Equal(lastTurn, turns.Turn);
        Assert.Empty(start.Errors());
        Assert.True(CampaignSerializer.TrySave(false, out var record));
        // The device's calendar is no part of the world.
        record.realDateCreated = record.realDateLastPlayed = "";
        return JsonDialect.Serialize(record);
    }
}
