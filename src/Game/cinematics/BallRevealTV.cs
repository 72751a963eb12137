/*
 * Puts a live, filmed ball into a UI image and animates its entrance. Each Show records what is
 * wanted, clears the old preview through Begin and asks BallsTV for a new one, which arrives later
 * in Reveal. The request number taken in Begin travels with the callback, so Reveal can tell a
 * current preview from an outdated one. Once accepted, the TV object belongs to this component,
 * which destroys it on the next Show or on its own destruction.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.Tweens;
using Flaglings.Engine.UI.Canvas;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Utils;

namespace Quorv.World;

/// <summary>
/// The reveal screen's live preview of a Flagling or a unit type: a <see cref="BallsTV"/> filmed into the raw image,
/// the ball growing in and punching to its size. The reveal panel destroys <see cref="GetBallObject"/> when it closes.
/// </summary>
public class BallRevealTV : Component
{
    public const string RawImageName = "RevealImage";
    public static readonly Vector3 CountryOffset = new(0f, -2.5f, 0f);
    public const float CountrySize = 5f;

    public RawImage? rawImage;

    private CountryData? _countryData;
    private UnitData? _unitData;
    private GameObject? _ballObject;
    /// <summary>
    /// The number of the latest request. If Show runs twice quickly, the first load carries 1 and
    /// the second 2; when the first lands, 1 no longer matches and its TV is destroyed.
    /// </summary>
    private int _request;

    public bool ShowInfoMessage { get; private set; }

    /// <summary>The object made for the current preview, or none; the same as <see cref="GetBallObject"/>.</summary>
    public GameObject? ShownObject => _ballObject is { IsDestroyed: false } shown ? shown : null;

    protected override void Awake()
    {
        if (rawImage is null)
        {
            // Built in code: the image fills the preview's box.
            var rect = RectTransform.Create(RawImageName, Transform).Stretch();
            rawImage = rect.GameObject.AddComponent<RawImage>();
            rawImage.RaycastTarget = false;
        }

        // Hidden until Reveal has something to show, as the image has no preview texture yet.
        rawImage.GameObject.SetActive(false);
    }

    public void Show(CountryData country, bool showInfo)
    {
        _countryData = country;
        // Only one of the two data fields is set at a time, because Reveal and IsUnitReveal tell
        // the kinds apart by whether the unit data is null.
        _unitData = null;
        ShowInfoMessage = showInfo;
        var request = Begin();
        var (w, h) = Size();
        // BallsTV may skip the preview, for example when every preview place is held; Reveal is
        // then not called and the image stays hidden.
        BallsTV.CreateAsync(w, h, country, (tv, unit) => Reveal(request, tv, unit));
    }

    public void Show(UnitData unit)
    {
        _unitData = unit;
        _countryData = null;
        ShowInfoMessage = false;
        var request = Begin();
        var (w, h) = Size();
        BallsTV.CreateAsync(w, h, unit, (tv, made) => Reveal(request, tv, made));
    }

    public CountryData? GetCountry() => _countryData;

    public UnitData? GetUnitData() => _unitData;

    public GameObject? GetBallObject() => ShownObject;

    public bool IsUnitReveal() => _unitData is not null;

    // A new reveal replaces the one shown, and one still loading will not land over it.
    private int Begin()
    {
        if (ShownObject is { } old) GameObject.Destroy(old);
        _ballObject = null;
        if (rawImage is not null)
        {
            rawImage.Texture = TextureRef.None;
            rawImage.GameObject.SetActive(false);
        }

        return ++_request;
    }

    /// <summary>
    /// Gives the render texture's size in whole units, cutting off fractions. If the image has a
    /// side below 1, this object's own rectangle is used instead; a result of zero makes BallsTV
    /// skip the preview with a warning.
    /// </summary>
    private (int, int) Size()
    {
        var size = rawImage?.GameObject.GetComponent<RectTransform>()?.Size ?? Vector2.Zero;
        if (size.X < 1f || size.Y < 1f) size = GameObject.GetComponent<RectTransform>()?.Size ?? size;
        return ((int)size.X, (int)size.Y);
    }

    private void Reveal(int request, BallsTV? tv, Unit? unit)
    {
        if (tv is null || unit is null)
        {
            Log.Error("[BallRevealTV] Failed to setup reveal animation - tv or unit is null");
            return;
        }

        if (GameObject.IsDestroyed || rawImage is null || rawImage.GameObject.IsDestroyed || request != _request)
        {
            // The TV is already claimed and holds a preview place, so it must be destroyed here;
            // its OnDestroy gives the place back.
            GameObject.Destroy(tv.GameObject);
            return;
        }

        _ballObject = tv.GameObject;
        rawImage.GameObject.SetActive(true);

        Vector3 offset;
        float size;
        if (_unitData is not null)
        {
            UnitPreviewFraming.GetFraming(_unitData.unitType == UnitData.Type.Mounted, out offset, out size);
            // A larger orthographic size takes in more of the stage, so this leaves extra room
            // around the unit.
            size += 1f;
        }
        else
        {
            offset = CountryOffset;
            size = CountrySize;
        }

        // Moves the ball, not the camera, which stays centred on the preview place; the country
        // offset of -2.5 therefore puts the Flagling below the middle.
        unit.Transform.Position += offset;
        unit.Gfx?.SetActiveOuterShadow(false);
        var body = unit.Transform;
        // The authored scale is saved before shrinking, so a ball of scale 2 starts at 0.2 and
        // grows back to 2, not to 1.
        var own = body.LocalScale;
        body.LocalScale = own * 0.1f;
        body.ScaleTo(own, 1f).OnComplete(() =>
        {
            // The preview can be closed or replaced while the ball is still growing.
            if (body.GameObject.IsDestroyed) return;
            body.PunchScale(new Vector3(0.2f), 0.4f, 3, 1f);
        });

        if (tv.tvCamera?.GetCamera() is { } camera)
        {
            camera.OrthographicSize = size;
            // Zero alpha lets the UI behind the image show around the ball.
            camera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        }

        if (tv.tvCamera?.Result is { } texture) rawImage.Texture = texture;
    }

    protected override void OnDestroy()
    {
        // Covers only a preview that has landed; one still loading is destroyed by Reveal, which
        // finds this object gone.
        if (ShownObject is { } shown) GameObject.Destroy(shown);
    }
}
