using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Authoring;
using Flaglings.Engine.Content;
using Flaglings.Engine.Rendering;
using Quorv.Movement;
using Quorv.Patterns;

namespace Quorv.Entities;

/// <summary>The bow of an archer: its attack animation launches an arrow, and the volley's damage is dealt at launch.</summary>
public class Bow : Component
{
    public Unit? unit;
    public GameObject? arrowTemplate;

    /// <summary>The moment of release, called by the bow's attack animation.</summary>
    public void SpawnArrow_AnimationEvent()
    {
        unit ??= GetComponentInParent<Unit>(includeInactive: true);
        if (arrowTemplate is not null)
        {
            var arrow = WeaponParts.Launch(arrowTemplate, Transform);
            var movement = arrow.AddComponent<ArrowMovement>();
            movement._unitGroup = unit.OrNull()?.MyGroup;
            arrow.SetActive(true);
        }

        WeaponParts.Hit(unit);
    }
}

/// <summary>The axe of a thrower: shown in the hand, and thrown by the attack animation.</summary>
public class ThrowingAxe : Component
{
    public const float DefaultSpeed = 30f;

    public Unit? unit;
    public GameObject? arrowTemplate;

    /// <summary>The moment of the throw, called by the axe's attack animation.</summary>
    public void SpawnAxe_AnimationEvent()
    {
        unit ??= GetComponentInParent<Unit>(includeInactive: true);
        if (arrowTemplate is not null)
        {
            var axe = WeaponParts.Launch(arrowTemplate, Transform);
            var weapon = unit.OrNull()?.Weapon;
            if (weapon?.projectileSprite is { } sprite) WeaponParts.SetFirstSprite(axe, sprite);
            if (weapon is not null && Vector3.DistanceSquared(weapon.projectileScale, Vector3.One) >= 1e-10f) axe.Transform.LocalScale = weapon.projectileScale;

            var movement = axe.AddComponent<AxeMovement>();
            movement._unitGroup = unit.OrNull()?.MyGroup;
            if (weapon is not null)
            {
                var spin = weapon.projectileRotationSpeed < 0f ? 0f : weapon.projectileRotationSpeed;
                if (weapon.projectileSpeed > 0f) movement.Configure(weapon.projectileSpeed, spin);
                else if (weapon.projectileRotationSpeed != 0f) movement.Configure(DefaultSpeed, spin);
            }

            axe.SetActive(true);
        }

        WeaponParts.Hit(unit);
    }

    /// <summary>Shows the sprite in the unit's hand; an axe object without a sprite shows nothing.</summary>
    public void SetInHandSprite(Sprite sprite) => WeaponParts.SetFirstSprite(GameObject, sprite);
}

/// <summary>The barrel of a field gun: the shot puffs smoke at the muzzle and hits every unit of the target.</summary>
public class Cannon : Component
{
    public Unit? unit;
    public Transform? cannonAttackPoint;

    /// <summary>The moment of the shot, called by the cannon's attack animation.</summary>
    public void TriggerAttack_Cannon()
    {
        if (ParticlePoolSystem.Instance.OrNull() is { } pool && cannonAttackPoint is not null)
            pool.Spawn(ParticlePoolSystem.Type.RifleSmoke, cannonAttackPoint.Position, unit.OrNull()?.Gfx?.GetLookDirection() ?? Vector3.UnitX);
        WeaponParts.Hit(unit);
    }
}

internal static class WeaponParts
{
    /// <summary>A copy of the template under the weapon, one unit higher; left switched off for the caller to finish.</summary>
    public static GameObject Launch(GameObject template, Transform weapon)
    {
        var copy = GameObject.Instantiate(template, weapon);
        copy.SetActive(false);
        copy.Transform.Position += new Vector3(0f, 1f, 0f);
        return copy;
    }

    public static void Hit(Unit? unit) => unit.OrNull()?.Gfx?.onAttack?.Invoke();

    /// <summary>The first sprite of the object or its children shows the sprite, whether or not its view has woken yet.</summary>
    public static void SetFirstSprite(GameObject obj, Sprite sprite)
    {
        if (obj.GetComponentInChildren<SpriteView>(includeInactive: true) is { } view)
        {
            view.sprite = sprite;
            if (view.Renderer is { } woken) woken.Sprite = sprite;
            return;
        }

        if (obj.GetComponentInChildren<SpriteRenderer>(includeInactive: true) is { } renderer) renderer.Sprite = sprite;
    }
}
