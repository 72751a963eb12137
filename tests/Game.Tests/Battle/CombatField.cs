using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Physics2D;
using Quorv.Combats;
using Quorv.Controllers;
using Quorv.Entities;
using Quorv.Managers;

namespace Flaglings.Game.Tests.BattleScene;

/// <summary>
/// A battle scene in memory: the combat manager with its win checker, a group template made in code, and an
/// animation stand-in that lands each started attack once, at the end of the frame.
/// </summary>
internal sealed class CombatField : IDisposable
{
    public CombatField()
    {
        PlayModeReset.ResetAllStatics();
        Field = new BattleFixture();
        Time.TimeScale = 1f;

        // Far above the strip, so no probe of the field meets the template itself.
        var template = new GameObject("Group template") { Layer = UnitGroup.EntityLayer() };
        template.Transform.Position = new Vector3(0f, 10_000f, 0f);
        template.AddComponent<BoxCollider2D>().Size = UnitGroup.ColliderBoxSize;
        template.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        template.AddComponent<UnitGroup>();
        UnitGroupCreator.GroupTemplateSource = () => template;

        var scene = new GameObject("CombatManager");
        Manager = scene.AddComponent<CombatManager>();
        WinChecker = scene.AddComponent<CombatWinChecker>();
        scene.AddComponent<AnimationStriker>();
        Host.StepFrame();
    }

    public BattleFixture Field { get; }
    public Flaglings.Engine.Hosting.HeadlessHost Host => Field.Host;
    public CombatManager Manager { get; }
    public CombatWinChecker WinChecker { get; }

    /// <summary>A side added straight to the manager's lists, with its end of the field.</summary>
    public CombatController Side(bool friendly, bool player = false)
    {
        var obj = new GameObject(friendly ? "Friendly side" : "Enemy side");
        CombatController side = player ? obj.AddComponent<CombatPlayerController>() : obj.AddComponent<CombatController>();
        side.countryData = Field.Country;
        side.SetMoveCommand(CombatController.MoveCommand.Stop);
        side.SetAttackCommand(CombatController.AttackCommand.Fire);
        (friendly ? Manager.friendlyParticipants : Manager.enemyParticipants).Add(side);
        return side;
    }

    public void Dispose()
    {
        Field.Dispose();
        PlayModeReset.ResetAllStatics();
    }

    /// <summary>Plays each started attack's impact once, as the attack animation would.</summary>
    private sealed class AnimationStriker : Component
    {
        protected override void LateUpdate()
        {
            foreach (var gfx in GameObject.FindAllOfType<UnitGraphics>())
            {
                if (gfx.onAttack is not { } strike) continue;
                gfx.onAttack = null;
                strike();
            }
        }
    }
}
