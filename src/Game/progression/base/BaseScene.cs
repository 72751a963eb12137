/*
 * Assembles the home base from code, with Build as the entry. Components that read their fields on
 * start-up sit on inactive objects until those fields are filled, and activating the object lets
 * them run. The controller comes after the slots, effect and patrol spawner it refers to, and the
 * two views are built last from the finished controller. Art or configuration that fails to load
 * becomes a logged warning and a null, so the rest of the scene is still built.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Particles;
using Flaglings.Engine.Physics2D;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.Tweens;
using Quorv.UI;
using Quorv.UIToolkit.Modal;

namespace Quorv.Base;

/// <summary>
/// Builds the home base scene in code: the camera over a square of ground, the fog frame around it, one slot per
/// building with its plot, its tier art and its label, the construction effect they copy, the patrols' walking
/// area, the controller and the overlay.
/// </summary>
public static class BaseScene
{
    public const string ArtFolder = "Art/Base/";
    public const string ControllerObjectName = "BaseScene";
    public const string CameraObjectName = "BaseCamera";
    public const string GroundObjectName = "BaseGround";
    public const string FogObjectName = "BaseFog";
    public const string PatrolObjectName = "BasePatrols";
    public const string VfxObjectName = "ConstructionVFX";

    /// <summary>The playable square: the ground is its size, the fog starts at its edge.</summary>
    public static readonly Vector2 GroundCenter = new(0, -0.82f);
    public const float GroundHalfSize = 8f;

    /// <summary>The grass reaches past the playable square, under the fog's fade, so its edge is never seen.</summary>
    public const float GrassHalfSize = 12f;
    public const float CameraSize = 7.2f;

    /// <summary>Where each building stands, on the ground's upper middle and its two lower corners.</summary>
    public static readonly (BuildingType Type, Vector2 Position)[] SlotPlaces =
    [
        (BuildingType.GovernmentHouse, new Vector2(0, 1.9f)),
        (BuildingType.MilitaryCamp, new Vector2(-5.4f, -2.9f)),
        (BuildingType.TaxCenter, new Vector2(5.4f, -2.9f)),
    ];

    /// <summary>Tier art per building: levels 1 to 5 the first, 6 and up the second.</summary>
    public const int TierCount = 2;

    /// <summary>
    /// Size of a slot's click area. Shifted down by 0.3 in BuildSlot, it reaches from 1.6 below the
    /// slot's position to 1.0 above it, and 1.8 to either side.
    /// </summary>
    public static readonly Vector2 SlotSize = new(3.6f, 2.6f);

    public static void Build(Scene scene)
    {
        Popups.EnsureLayer();
        ModalService.CreateHost();

        var camera = new GameObject(CameraObjectName).AddComponent<Camera>();
        camera.IsMain = true;
        camera.OrthographicSize = CameraSize;
        camera.BackgroundColor = new Color(0.84f, 0.87f, 0.9f, 1f);
        camera.Transform.Position = new Vector3(0, -0.5f, -10);

        var ground = new GameObject(GroundObjectName).AddComponent<SpriteRenderer>();
        ground.Sprite = Art("Ground");
        ground.SortingOrder = -10;
        ground.Transform.Position = new Vector3(GroundCenter, 0);
        // Stretches the picture to 24 by 24 units whatever its own size: a sprite 6 units wide is
        // scaled by 4. Without a sprite there is no size to divide by, so scaling is skipped.
        if (ground.Sprite is { } groundSprite)
            ground.Transform.LocalScale = new Vector3(GrassHalfSize * 2 / groundSprite.Size.X, GrassHalfSize * 2 / groundSprite.Size.Y, 1);

        var fogObject = new GameObject(FogObjectName);
        // BaseFogBorder builds its mesh in Awake, so the object stays inactive until the centre,
        // radii and material are set. Awake on an active object would use the default radii 13, 20
        // and 50.
        fogObject.SetActive(false);
        var fog = fogObject.AddComponent<BaseFogBorder>();
        fog.groundCenter = GroundCenter;
        fog.innerRadius = GroundHalfSize;
        // Gives 11.5, just inside the grass edge at 12, so that edge lies under opaque fog. Keep
        // this sum below GrassHalfSize when changing either.
        fog.fadeEnd = GroundHalfSize + 3.5f;
        fog.outerRadius = 40f;
        fog.fogMaterial = FogMaterial();
        fogObject.SetActive(true);

        var vfx = BuildConstructionEffect();
        // ToArray runs the lazy query once, here. Without it, every pass over the slots would
        // create new slot objects.
        var slots = SlotPlaces.Select(p => BuildSlot(p.Type, p.Position)).ToArray();

        var patrolObject = new GameObject(PatrolObjectName);
        var bounds = patrolObject.AddComponent<BoxCollider2D>();
        bounds.IsTrigger = true;
        // Gives 13 by 11 units. Centred 0.6 below the ground's centre, the area spans y from -6.92
        // to 4.08 while the playable square spans -8.82 to 7.18, so patrols stay clear of the fog,
        // with the wider margin at the top.
        bounds.Size = new Vector2(GroundHalfSize * 2 - 3f, GroundHalfSize * 2 - 5f);
        patrolObject.Transform.Position = new Vector3(GroundCenter.X, GroundCenter.Y - 0.6f, 0);
        var patrols = patrolObject.AddComponent<BasePatrolSpawner>();
        patrols.patrolBounds = bounds;
        patrols.unitScale = 0.3f;

        var host = new GameObject(ControllerObjectName);
        // Inactive until every reference is assigned, so the controller does not start with empty
        // fields.
        host.SetActive(false);
        var controller = host.AddComponent<BaseSceneController>();
        controller.buildingSlots = slots;
        // Can be null when loading failed; the scene is built all the same.
        controller.buildingsConfig = LoadConfig();
        controller.constructionVFX = vfx;
        controller.patrolSpawner = patrols;
        controller.tutorialArrowSprite = Art("Arrow");
        host.SetActive(true);

        // The views receive the controller after its activation, so its start-up on activation
        // comes before theirs.
        BaseScreenView.Build(controller);
        BuildPanelView.Build(controller);
    }

    /// <summary>
    /// Turns a ContentException into a warning and null; any other exception still reaches the
    /// caller.
    /// </summary>
    public static BuildingsConfig? LoadConfig()
    {
        try
        {
            return BuildingsConfig.LoadShipped();
        }
        catch (ContentException e)
        {
            Log.Warning("[Base] The buildings configuration could not be loaded: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Returns null after a warning when the picture cannot be loaded, so a missing file costs one
    /// image and not the scene. Code that reads the sprite's size must check for null first, as the
    /// ground does.
    /// </summary>
    private static Sprite? Art(string name)
    {
        try
        {
            return ContentStore.Current.Load<Sprite>(ArtFolder + name);
        }
        catch (ContentException e)
        {
            Log.Warning("[Base] Missing art " + name + ": " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Yields null when the texture is missing, and BaseFogBorder then gets no material.
    /// </summary>
    private static Material? FogMaterial()
    {
        Texture2D? texture;
        try
        {
            texture = ContentStore.Current.Load<Texture2D>(ArtFolder + "Fog");
        }
        catch (ContentException e)
        {
            Log.Warning("[Base] Missing fog texture: " + e.Message);
            return null;
        }

        if (texture is null) return null;
        // The mesh's texture coordinates run past 1 so the clouds tile around the ground.
        texture.WrapMode = TextureWrapMode.Repeat;
        return new Material(Shader.Default) { Name = "BaseFog", MainTexture = texture };
    }

    /// <summary>
    /// Builds the collider, plot, tier art and label as one inactive tree, then adds BuildingSlot
    /// and hands it references to them. Activation comes last so that the slot starts with every
    /// reference in place.
    /// </summary>
    private static BuildingSlot BuildSlot(BuildingType type, Vector2 position)
    {
        var obj = new GameObject("Slot " + type);
        obj.SetActive(false);
        obj.Transform.Position = new Vector3(position, 0);
        var collider = obj.AddComponent<BoxCollider2D>();
        collider.Size = SlotSize;
        // From the plot's foot to the building's roof line; the arrow floats above its top.
        collider.Offset = new Vector2(0, -0.3f);
        collider.IsTrigger = true;

        var plot = new GameObject(BuildingSlot.PlotDecorName, obj.Transform);
        plot.Transform.LocalPosition = new Vector3(0, -0.7f, 0);
        var plotRenderer = plot.AddComponent<SpriteRenderer>();
        plotRenderer.Sprite = Art("Plot");
        // Sorting orders across the scene must keep their sequence: ground -10, fog -4, plot 0,
        // building 2, scaffold 3, dust 4, hammers 5, label plate 20, text 21. A higher number is
        // drawn over a lower one.
        plotRenderer.SortingOrder = 0;

        var tiers = new GameObject?[TierCount];
        for (var tier = 0; tier < TierCount; tier++)
        {
            var art = new GameObject("Tier" + (tier + 1), obj.Transform);
            art.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
            var renderer = art.AddComponent<SpriteRenderer>();
            // Art names join the building type and the tier counted from 1, such as MilitaryCamp1
            // and MilitaryCamp2. Renaming an enum member therefore changes which art is looked up.
            renderer.Sprite = Art(type + (tier + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            renderer.SortingOrder = 2;
            // Every tier starts hidden; the slot receives them in tiers, where index 0 holds tier
            // 1.
            art.SetActive(false);
            tiers[tier] = art;
        }

        var label = new GameObject("WorldUI", obj.Transform);
        // Under the building, so the arrow over an empty plot never covers it.
        label.Transform.LocalPosition = new Vector3(0, -1.95f, 0);
        var plate = new GameObject("Plate", label.Transform).AddComponent<SpriteRenderer>();
        plate.Sprite = Art("LabelPlate");
        plate.Transform.LocalScale = new Vector3(1.3f, 1f, 1f);
        plate.SortingOrder = 20;
        var nameText = Text("Name", label.Transform, new Vector3(0, 0.2f, 0), 0.3f, new Color(1f, 0.95f, 0.78f, 1f));
        var levelText = Text("Level", label.Transform, new Vector3(-0.75f, -0.2f, 0), 0.26f, new Color(0.98f, 0.8f, 0.25f, 1f));
        var timerText = Text("Timer", label.Transform, new Vector3(0.55f, -0.2f, 0), 0.26f, new Color(0.75f, 0.95f, 1f, 1f));
        var worldUI = label.AddComponent<BuildingWorldUI>();
        worldUI.nameText = nameText;
        worldUI.levelText = levelText;
        worldUI.timerText = timerText;
        // The timer starts hidden, yet worldUI keeps its reference and can still reach it.
        timerText.GameObject.SetActive(false);

        var slot = obj.AddComponent<BuildingSlot>();
        slot.buildingType = type;
        slot.worldUI = worldUI;
        slot.clickCollider = collider;
        slot.plotDecor = plot;
        slot.tierVisuals = tiers;
        obj.SetActive(true);
        return slot;
    }

    /// <summary>
    /// Sets position and style but no wording. Order 21 puts the text one above its plate.
    /// </summary>
    private static TextRenderer Text(string name, Transform parent, Vector3 position, float size, Color color)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.LocalPosition = position;
        var text = obj.AddComponent<TextRenderer>();
        text.FontSize = size;
        text.Color = color;
        text.SortingOrder = 21;
        return text;
    }

    /// <summary>The scaffold, the dust and three hammers that a slot copies while its building goes up; the template stays inactive.</summary>
    private static GameObject BuildConstructionEffect()
    {
        var template = new GameObject(VfxObjectName);
        // Switched off before any child exists, so the hammers' OnEnable does not start their
        // swings on the template.
        template.SetActive(false);
        var effect = template.AddComponent<ConstructionEffect>();

        var scaffold = new GameObject("Scaffold", template.Transform).AddComponent<CopyableSprite>();
        scaffold.sprite = Art("Scaffold");
        scaffold.sortingOrder = 3;
        scaffold.Transform.LocalPosition = new Vector3(0, 0.1f, 0);

        var dust = new GameObject("Dust", template.Transform).AddComponent<ParticleEmitter>();
        dust.Transform.LocalPosition = new Vector3(0, -0.9f, 0);
        dust.shape = ParticleShape.Box;
        dust.sprite = Art("Dust");
        dust.startLifetime = new ParticleRange(1.2f);
        dust.startSpeed = new ParticleRange(0.4f);
        dust.startSize = new ParticleRange(0.5f);
        // At 6 particles a second living 1.2 seconds, about 7 exist at once, well under the limit
        // of 24.
        dust.rateOverTime = 6f;
        dust.maxParticles = 24;
        dust.sortingOrder = 4;
        effect.particle = dust;

        // The delays of 0, 0.2 and 0.4 stagger the three hammers so they do not strike in unison.
        effect.leftHammer = Hammer("LeftHammer", template.Transform, 0f);
        effect.rightHammer = Hammer("RightHammer", template.Transform, 0.2f);
        effect.upHammer = Hammer("UpHammer", template.Transform, 0.4f);
        return template;
    }

    private static Transform Hammer(string name, Transform parent, float delay)
    {
        var hammer = new GameObject(name, parent).AddComponent<CopyableSprite>();
        hammer.sprite = Art("Hammer");
        hammer.sortingOrder = 5;
        hammer.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1);
        // The delay is set after the component is added, which works because the parent is
        // inactive. Under an active parent, OnEnable would already have read a delay of 0.
        hammer.GameObject.AddComponent<HammerSwing>().delay = delay;
        return hammer.Transform;
    }
}

/// <summary>A hammer knocking back and forth while its construction effect is shown.</summary>
public sealed class HammerSwing : Component
{
    public float delay;
    private Tween? _swing;

    /// <summary>
    /// Resets the angle first, so each showing starts from the same pose. The start is in radians,
    /// 0.35 being about 20 degrees, while the tween's target is in degrees, making a swing of
    /// roughly 55. Loop count -1 with Yoyo repeats it back and forth without end.
    /// </summary>
    protected override void OnEnable()
    {
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f);
        _swing = Transform.RotateLocalZTo(-35f, 0.35f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetDelay(delay);
    }

    /// <summary>
    /// The endless tween would not finish by itself, so it is stopped here; the next OnEnable
    /// creates a new one.
    /// </summary>
    protected override void OnDisable()
    {
        _swing?.Kill();
        _swing = null;
    }
}
