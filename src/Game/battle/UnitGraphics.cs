using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Animation;
using Flaglings.Engine.Content;
using Flaglings.Engine.Rendering;
using Quorv.Data;
using Quorv.Patterns;
using Quorv.Utils;

namespace Quorv.Entities;

/// <summary>
/// The look of one Flagling: its body (a sprite or the flag shader), eyes, hat, coat and weapon, its animations,
/// the moment of impact of an attack, and the blood and muzzle effects. A template that sets no part gets the
/// standard set of part objects when it wakes, so code-built units draw like designed ones.
/// </summary>
public partial class UnitGraphics : Component, IAnimationEventListener
{
    public const string OuterShadowName = "Shadow";

    public static readonly int FlagTexId = Shader.PropertyToId("_FlagTex");
    public static readonly int BulgeStrengthId = Shader.PropertyToId("_BulgeStrength");
    public static readonly int FlagOffsetId = Shader.PropertyToId("_FlagOffset");
    public static readonly int FlagScaleId = Shader.PropertyToId("_FlagScale");

    public const string MovingHash = "_Moving";
    public const string AttackHash = "_Attack";
    public const string BlinkQuickHash = "_Blink";
    public const string HappyJumpHash = "_HappyJump";

    /// <summary>The event of an attack clip at its moment of impact.</summary>
    public const string ImpactEvent = "impact";

    public enum Eye
    {
        Standard = 0,
        Angry = 1,
        Confused = 2,
        Happy = 3,
        VerySad = 4,
        Sad = 5,
        VeryAngry = 6,
    }

    public Transform? weaponTransform, weaponBarrelTransform, hatFrontTransform, hatBackTransform;
    public Transform? damagedTransform, damagedCriticalTransform, leftEyeTransform, rightEyeTransform, coatTransform;
    public SpriteRenderer? bodyRenderer, shaderBodyRenderer, weaponRenderer, hatFrontRenderer, hatBackRenderer;
    public SpriteRenderer? outerShadowRenderer, leftEyeRenderer, rightEyeRenderer, coatRenderer;

    private GameObject? _outerShadow;
    private HatData? _hatData;
    private CoatData? _coatData;
    private WeaponData? _weaponData;
    private Unit? _unit;
    private Animator? _animator;
    private MaterialPropertyBlock? _shaderProperties;
    private Animator? _mountAnimator, _cannonAnimator, _bowAnimator, _axeAnimator;
    private bool _moving;

    /// <summary>The hit callback of the current attack, invoked at the moment of impact.</summary>
    public Action? onAttack;

    /// <summary>Set by unit creation from the unit type.</summary>
    public bool HaveMount { get; set; }

    public bool IsCannon { get; set; }

    public Eye CurrentEye { get; private set; } = Eye.Standard;

    /// <summary>The country whose flag paints the body with the flag shader; none for a sprite body.</summary>
    public CountryData? ShaderCountryData { get; private set; }

    public bool UsesShaderRendering { get; private set; }

    public bool IsOuterShadowActive => _outerShadow is { IsDestroyed: false, ActiveSelf: true };

    /// <summary>The body animator's "_Moving"; setting it moves the mount and the cannon along with the body.</summary>
    public bool Moving
    {
        get => _animator.OrNull() is { } a ? a.GetBool(MovingHash) : _moving;
        set
        {
            _moving = value;
            if (HaveMount) MountAnimator()?.SetBool(MovingHash, value);
            if (IsCannon) CannonAnimator()?.SetBool(MovingHash, value);
            _animator.OrNull()?.SetBool(MovingHash, value);
        }
    }

    public Animator? BodyAnimator => _animator.OrNull();

    protected override void Awake()
    {
        _unit = GetComponentInParent<Unit>(includeInactive: true);
        _animator = GetComponent<Animator>();
        BuildMissingParts();
        _outerShadow = outerShadowRenderer.OrNull()?.GameObject ?? FindChild(Transform, OuterShadowName);
        // Most soldiers of a battle stand out of view: one box test culls all the parts of one.
        _cullingBox = GameObject.GetOrAddComponent<CullingBox>();
        FitCullingBox();
    }

    private CullingBox? _cullingBox;

    /// <summary>
    /// The box the parts never leave: twice the farthest corner of any part as it stands now, and a unit more, which
    /// the animations' swings, steps and jumps stay well inside. Fitted again whenever a part's picture or place changes.
    /// </summary>
    private void FitCullingBox()
    {
        if (_cullingBox is null) return;
        var toLocal = Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;
        var reach = 0f;
        foreach (var part in GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
        {
            if (part.Sprite is null) continue;
            var (min, max) = part.Geometry.Bounds;
            var toBox = part.Transform.LocalToWorldMatrix * toLocal;
            for (var corner = 0; corner < 4; corner++)
            {
                var local = new Vector3((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, 0);
                var p = Vector3.Transform(local, toBox);
                reach = MathF.Max(reach, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
            }
        }

        _cullingBox.center = Vector2.Zero;
        _cullingBox.halfSize = new Vector2(2f * reach + 1f);
    }

    public void SetActiveOuterShadow(bool active) => _outerShadow.OrNull()?.SetActive(active);

    public void SetAnimatorController(AnimatorController? controller)
    {
        if (controller is null || _animator.OrNull() is not { } animator) return;
        animator.Controller = controller;
    }

    public void Blink() => _animator.OrNull()?.SetTrigger(BlinkQuickHash);

    /// <summary>Hops for joy, or stops. The body's clips have no jump of their own, so the hop moves the ball itself.</summary>
    public void PlayHappyJumpAnimation(bool jump)
    {
        _animator.OrNull()?.SetBool(HappyJumpHash, jump);
        if (jump) GameObject.GetOrAddComponent<HappyJumpHop>().Enabled = true;
        else if (GetComponent<HappyJumpHop>() is { } hop) hop.Enabled = false;
    }

    public bool IsHappyJumping => GetComponent<HappyJumpHop>() is { Enabled: true };

    /// <summary>Starts one attack; a second one before the impact replaces the callback.</summary>
    public void PlayAttack(Action? callback)
    {
        if (IsCannon) CannonAnimator()?.SetTrigger(AttackHash);
        switch (UnitOrNull()?.Weapon?.weaponType)
        {
            case WeaponData.WeaponType.Bow:
                (_bowAnimator ??= GetComponentInChildren<Bow>(includeInactive: true)?.GetComponent<Animator>())?.SetTrigger(AttackHash);
                break;
            case WeaponData.WeaponType.ThrowingAxe:
                (_axeAnimator ??= GetComponentInChildren<ThrowingAxe>(includeInactive: true)?.GetComponent<Animator>())?.SetTrigger(AttackHash);
                break;
        }

        _animator.OrNull()?.SetTrigger(AttackHash);
        onAttack = callback;
    }

    /// <summary>
    /// The body's attack clip reaching its impact: the weapon in hand acts (a bow or axe launches, a gun fires),
    /// each of them landing the attack's hit.
    /// </summary>
    public void OnAnimationEvent(AnimationEvent animationEvent)
    {
        if (animationEvent.Name != ImpactEvent || onAttack is null) return;
        var weapon = UnitOrNull()?.Weapon?.weaponType;
        if (IsCannon && (GetComponentInChildren<Cannon>(includeInactive: true) ?? GetComponentInParent<Cannon>(includeInactive: true)) is { } cannon) cannon.TriggerAttack_Cannon();
        else if (weapon == WeaponData.WeaponType.Bow && (GetComponentInChildren<Bow>(includeInactive: true) ?? MakeLauncher<Bow>()) is { } bow) bow.SpawnArrow_AnimationEvent();
        else if (weapon == WeaponData.WeaponType.ThrowingAxe && (GetComponentInChildren<ThrowingAxe>(includeInactive: true) ?? MakeLauncher<ThrowingAxe>()) is { } axe) axe.SpawnAxe_AnimationEvent();
        else if (weapon == WeaponData.WeaponType.Musket) TriggerAttack_Rifle();
        else TriggerAttack_Sword();

        // One attack lands once, whichever part acted.
        onAttack = null;
    }

    /// <summary>
    /// A bow or axe on the weapon for a soldier whose template has none, launching copies of the weapon's
    /// projectile picture; none when the weapon has no picture to throw.
    /// </summary>
    private T? MakeLauncher<T>() where T : Component, new()
    {
        if (weaponTransform is null || UnitOrNull()?.Weapon?.projectileSprite is not { } sprite) return null;
        var template = new GameObject("ProjectileTemplate", weaponTransform);
        template.SetActive(false);
        var view = template.AddComponent<SpriteRenderer>();
        view.Sprite = sprite;
        view.SortingOrder = (weaponRenderer?.SortingOrder ?? 4) + 1;
        var launcher = weaponTransform.GameObject.AddComponent<T>();
        switch (launcher)
        {
            case Bow bow:
                bow.arrowTemplate = template;
                break;
            case ThrowingAxe axe:
                axe.arrowTemplate = template;
                break;
        }

        return launcher;
    }

    public void TriggerAttack_Rifle()
    {
        if (ParticlePoolSystem.Instance.OrNull() is { } pool)
        {
            var muzzle = (weaponBarrelTransform ?? Transform).Position;
            pool.Spawn(ParticlePoolSystem.Type.RifleFire, muzzle, Vector3.Zero);
            pool.Spawn(ParticlePoolSystem.Type.RifleSmoke, muzzle, GetLookDirection());
        }

        Blink();
        onAttack?.Invoke();
    }

    public void TriggerAttack_Sword()
    {
        Blink();
        onAttack?.Invoke();
    }

    public void TriggerAttack_Pike()
    {
        Blink();
        onAttack?.Invoke();
    }

    /// <summary>Where the unit faces: its group's walk direction, or for a unit without one, its root's facing.</summary>
    public Vector3 GetLookDirection()
    {
        if (UnitOrNull()?.MyGroup.OrNull() is { } group) return new Vector3(group.WalkDirection, 0f);
        return Transform.Root.Right.X >= 0f ? new Vector3(1f, 0f, 0f) : new Vector3(-1f, 0f, 0f);
    }

    public void SpawnTakeDamageParticle()
    {
        if (!GameOptions.bloodEnabled || ParticlePoolSystem.Instance.OrNull() is not { } pool) return;
        pool.Spawn(ParticlePoolSystem.Type.BloodSplash, (damagedTransform ?? Transform).Position, Vector3.Zero);
    }

    public void SpawnTakeDamageCriticalParticle()
    {
        if (!GameOptions.bloodEnabled || ParticlePoolSystem.Instance.OrNull() is not { } pool) return;
        pool.Spawn(ParticlePoolSystem.Type.BloodSplashCritical, (damagedCriticalTransform ?? Transform).Position, GetLookDirection());
    }

    public Sprite? GetBodySprite() => bodyRenderer?.Sprite;

    /// <summary>Sets the body sprite only; a shader-drawn body stays shader-drawn.</summary>
    public void SetBody(Sprite? sprite)
    {
        if (bodyRenderer is not null) bodyRenderer.Sprite = sprite;
    }

    /// <summary>Draws the body with the country's flag shader.</summary>
    public void InitializeShaderBody(CountryData country)
    {
        ArgumentNullException.ThrowIfNull(country);
        ShaderCountryData = country;
        UsesShaderRendering = true;
        bodyRenderer.OrNull()?.GameObject.SetActive(false);
        if (shaderBodyRenderer.OrNull() is not { } shader) return;
        shader.GameObject.SetActive(true);
        // The flag picture rides on the sprite's texture slot too, so a host without the flag shader still shows the flag.
        if (country.flagTexture is { } flag && shader.Sprite?.Texture != flag) shader.Sprite = Sprite.Create(flag);
        _shaderProperties ??= new MaterialPropertyBlock();
        shader.GetPropertyBlock(_shaderProperties);
        _shaderProperties.SetTexture(FlagTexId, country.flagTexture);
        _shaderProperties.SetFloat(BulgeStrengthId, country.bulgeStrength);
        _shaderProperties.SetVector(FlagOffsetId, new Vector4(country.flagOffset.X, country.flagOffset.Y, 0f, 0f));
        _shaderProperties.SetVector(FlagScaleId, new Vector4(country.flagScale.X, country.flagScale.Y, 0f, 0f));
        shader.SetPropertyBlock(_shaderProperties);
    }

    public void ResetToSpriteBody()
    {
        if (!UsesShaderRendering) return;
        UsesShaderRendering = false;
        ShaderCountryData = null;
        bodyRenderer.OrNull()?.GameObject.SetActive(true);
        shaderBodyRenderer.OrNull()?.GameObject.SetActive(false);
    }

    public void SetBodyFromCountry(CountryData? country)
    {
        if (country is null) return;
        if (country.UseNewRendering)
        {
            InitializeShaderBody(country);
            return;
        }

        ResetToSpriteBody();
        SetBody(country.Body);
    }

    public HatData? GetHat() => _hatData;

    public CoatData? GetCoat() => _coatData;

    public WeaponData? GetWeapon() => _weaponData;

    public void EquipHat(HatData? hat)
    {
        _hatData = hat;
        if (hat is null)
        {
            SetSprite(hatFrontRenderer, null);
            SetSprite(hatBackRenderer, null);
            return;
        }

        Place(hatFrontTransform, hat.frontPosition, hat.frontRotation, hat.frontScale);
        Place(hatBackTransform, hat.backPosition, hat.backRotation, hat.backScale);
        SetSprite(hatFrontRenderer, hat.front);
        SetSprite(hatBackRenderer, hat.back);
    }

    public void DeEquipHat()
    {
        SetSprite(hatFrontRenderer, null);
        SetSprite(hatBackRenderer, null);
        Place(hatFrontTransform, Vector3.Zero, Vector3.Zero, Vector3.One);
        Place(hatBackTransform, Vector3.Zero, Vector3.Zero, Vector3.One);
        _hatData = null;
    }

    public void EquipCoat(CoatData? coat)
    {
        _coatData = coat;
        if (coat is null)
        {
            SetSprite(coatRenderer, null);
            return;
        }

        Place(coatTransform, coat.position, coat.rotation, coat.scale);
        SetSprite(coatRenderer, coat.sprite);
    }

    public void DeEquipCoat()
    {
        SetSprite(coatRenderer, null);
        Place(coatTransform, Vector3.Zero, Vector3.Zero, Vector3.One);
        _coatData = null;
    }

    /// <summary>Holds the weapon; no weapon data changes nothing. A thrower shows its axe in the hand.</summary>
    public void EquipWeapon(WeaponData? weapon)
    {
        if (weapon is null) return;
        _weaponData = weapon;
        SetSprite(weaponRenderer, weapon.sprite);
        Place(weaponTransform, weapon.position, weapon.rotation, weapon.scale);
        if (weaponBarrelTransform is not null)
        {
            weaponBarrelTransform.LocalPosition = weapon.barrelPosition;
            weaponBarrelTransform.LocalEulerAngles = weapon.barrelRotation;
        }

        if (weapon.weaponType == WeaponData.WeaponType.ThrowingAxe && weapon.projectileSprite is { } axe
            && GetComponentInChildren<ThrowingAxe>(includeInactive: true) is { } thrower)
            thrower.SetInHandSprite(axe);
    }

    public void DeEquipWeapon()
    {
        SetSprite(weaponRenderer, null);
        Place(weaponTransform, Vector3.Zero, Vector3.Zero, Vector3.One);
        if (weaponBarrelTransform is not null)
        {
            weaponBarrelTransform.LocalPosition = Vector3.Zero;
            weaponBarrelTransform.Rotation = Quaternion.Identity;
        }

        _weaponData = null;
    }

    public void SetEye(Eye eye)
    {
        CurrentEye = Enum.IsDefined(eye) ? eye : Eye.Standard;
        if (AssetsOrNull() is not { } assets) return;
        SetEye(CurrentEye switch
        {
            Eye.Angry => assets.angryEye,
            Eye.Confused => assets.confusedEye,
            Eye.Happy => assets.happyEye,
            Eye.VerySad => assets.verySadEye,
            Eye.Sad => assets.sadEye,
            Eye.VeryAngry => assets.veryAngryEye,
            _ => assets.standardEye,
        });
    }

    public void SetEye(EyeData? eye)
    {
        if (eye is null) return;
        if (leftEyeRenderer is not null)
        {
            leftEyeRenderer.Sprite = eye.eyeSprite;
            leftEyeRenderer.FlipX = eye.flipXLeft;
        }

        if (rightEyeRenderer is not null)
        {
            rightEyeRenderer.Sprite = eye.eyeSprite;
            rightEyeRenderer.FlipX = eye.flipXRight;
        }

        Place(leftEyeTransform, eye.leftEyePosition, eye.leftEyeRotation, eye.leftEyeScale);
        Place(rightEyeTransform, eye.rightEyePosition, eye.rightEyeRotation, eye.rightEyeScale);
    }

    public Transform? GetFrontHatTransform() => hatFrontTransform;
    public Transform? GetBackHatTransform() => hatBackTransform;
    public Transform? GetWeaponTransform() => weaponTransform;
    public Transform? GetWeaponBarrelTransform() => weaponBarrelTransform;
    public Transform? GetLeftEyeTransform() => leftEyeTransform;
    public Transform? GetRightEyeTransform() => rightEyeTransform;
    public SpriteRenderer? GetLeftEyeRenderer() => leftEyeRenderer;
    public SpriteRenderer? GetRightEyeRenderer() => rightEyeRenderer;
    public Transform? GetCoatTransform() => coatTransform;

    private Unit? UnitOrNull() => _unit.IsAlive() ? _unit : _unit = GetComponentInParent<Unit>(includeInactive: true);

    private Animator? MountAnimator() =>
        _mountAnimator.IsAlive() ? _mountAnimator : _mountAnimator = GetComponentInParent<Mount>(includeInactive: true)?.GetComponent<Animator>();

    private Animator? CannonAnimator() =>
        _cannonAnimator.IsAlive() ? _cannonAnimator : _cannonAnimator = GetComponentInParent<Cannon>(includeInactive: true)?.GetComponent<Animator>();

    private void SetSprite(SpriteRenderer? renderer, Sprite? sprite)
    {
        if (renderer is null) return;
        renderer.Sprite = sprite;
        FitCullingBox();
    }

    private void Place(Transform? t, Vector3 position, Vector3 euler, Vector3 scale)
    {
        if (t is null) return;
        t.LocalPosition = position;
        t.LocalEulerAngles = euler;
        t.LocalScale = scale;
        FitCullingBox();
    }

    // Previews and tests may run without the template holder; the unit then keeps the eyes it has.
    private static Assets? AssetsOrNull()
    {
        try
        {
            if (ContentStore.Current.Load<GameObject>(Assets.ResourcePath)?.GetComponent<Assets>() is null) return null;
            return Assets.I;
        }
        catch (Exception e) when (e is InvalidOperationException or ContentException)
        {
            return null;
        }
    }

    private static GameObject? FindChild(Transform parent, string name)
    {
        foreach (var child in parent.Children)
            if (child.GameObject.Name == name)
                return child.GameObject;
        return null;
    }

    /// <summary>
    /// The standard part objects for a template that sets none, in drawing order back to front: shadow, back of
    /// the hat, body (sprite and shader), coat, eyes, front of the hat, weapon with its muzzle.
    /// </summary>
    private void BuildMissingParts()
    {
        var shadow = FindChild(Transform, OuterShadowName);
        outerShadowRenderer ??= shadow?.GetOrAddComponent<SpriteRenderer>();
        if (outerShadowRenderer is not null && outerShadowRenderer.Sprite is null)
        {
            outerShadowRenderer.Sprite = BattleArt.Shadow;
            outerShadowRenderer.SortingOrder = -3;
            outerShadowRenderer.Transform.LocalPosition = new Vector3(0f, -0.45f, 0f);
        }

        (hatBackTransform, hatBackRenderer) = Part(hatBackTransform, hatBackRenderer, "HatBack", -2);
        (_, bodyRenderer) = Part(bodyRenderer?.Transform, bodyRenderer, "Body", 0);
        (_, shaderBodyRenderer) = Part(shaderBodyRenderer?.Transform, shaderBodyRenderer, "ShaderBody", 0);
        if (!UsesShaderRendering) shaderBodyRenderer.GameObject.SetActive(false);
        (coatTransform, coatRenderer) = Part(coatTransform, coatRenderer, "Coat", 1);
        (leftEyeTransform, leftEyeRenderer) = Part(leftEyeTransform, leftEyeRenderer, "LeftEye", 2);
        (rightEyeTransform, rightEyeRenderer) = Part(rightEyeTransform, rightEyeRenderer, "RightEye", 2);
        (hatFrontTransform, hatFrontRenderer) = Part(hatFrontTransform, hatFrontRenderer, "HatFront", 3);
        (weaponTransform, weaponRenderer) = Part(weaponTransform, weaponRenderer, "Weapon", 4);
        weaponBarrelTransform ??= new GameObject("Barrel", weaponTransform).Transform;
        damagedTransform ??= new GameObject("Damaged", Transform).Transform;
        damagedCriticalTransform ??= new GameObject("DamagedCritical", Transform).Transform;
    }

    private (Transform, SpriteRenderer) Part(Transform? t, SpriteRenderer? renderer, string name, int order)
    {
        if (renderer is not null) return (t ?? renderer.Transform, renderer);
        // A template's part named as the standard one is adopted, so designed art keeps its place.
        var obj = t?.GameObject ?? FindChild(Transform, name) ?? new GameObject(name, Transform);
        var made = obj.GetOrAddComponent<SpriteRenderer>();
        made.SortingOrder = order;
        return (obj.Transform, made);
    }
}
