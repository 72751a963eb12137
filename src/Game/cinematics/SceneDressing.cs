using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Physics2D;
using Flaglings.Engine.Rendering;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Utils;

namespace Quorv.World;

/// <summary>The end of a parade's road: a group whose mover walks into this trigger is taken away whole.</summary>
public class NpcMoverTriggerReset : Component, ITriggerListener2D
{
    public void OnTriggerEnter2D(Collider2D other)
    {
        for (var at = other.Transform; at is not null; at = at.Parent)
        {
            if (at.GameObject.GetComponent<NpcMover>() is not { } mover) continue;
            GameObject.Destroy(mover.GameObject);
            return;
        }
    }

    public void OnTriggerExit2D(Collider2D other)
    {
    }
}

/// <summary>
/// A grid of happy Flaglings for a showcase scene: the countries in order, <see cref="rowCount"/> to a row (0 for a
/// single row), each starting its happy jump a moment apart so the crowd does not bounce in step.
/// </summary>
public class FlaglingsShowcaseSpawner : Component
{
    public CountryData[] countries = [];
    public int horizontalOffset;
    public int verticalOffset;
    public int rowCount;

    private readonly List<Unit> _spawned = [];

    public IReadOnlyList<Unit> Spawned => _spawned;

    /// <summary>Where the country at <paramref name="index"/> stands: the first row at y = <see cref="verticalOffset"/>.</summary>
    public static Vector2 PositionOf(int index, int rowCount, int horizontalOffset, int verticalOffset)
    {
        var row = rowCount > 0 ? index / rowCount : 0;
        var column = rowCount > 0 ? index % rowCount : index;
        return new Vector2(column * horizontalOffset, (row + 1) * verticalOffset);
    }

    protected override void Start()
    {
        for (var i = 0; i < countries.Length; i++)
        {
            if (countries[i] is not { } country) continue;
            var at = PositionOf(i, rowCount, horizontalOffset, verticalOffset);
            var flagling = Unit.Create(country, new Vector3(at, 0f), Transform);
            flagling.Gfx?.SetEye(UnitGraphics.Eye.Happy);
            _spawned.Add(flagling);
            FunctionTimer.Create(() =>
            {
                if (flagling.IsAlive()) flagling.Gfx?.PlayHappyJumpAnimation(true);
            }, UtilsClass.RandValue(0.1f, 0.5f));
        }
    }
}

/// <summary>
/// A backdrop layer that follows the camera by a fraction of its movement, so far layers seem to drift behind near
/// ones; with <see cref="infiniteHorizontal"/> it jumps a picture's width to stay under a camera that pans on and on.
/// </summary>
public class ParallaxBackground : Component
{
    public Vector2 parallaxEffectMultiplier;
    public bool infiniteHorizontal;
    public Transform? _cameraTransform;

    private Vector3 _lastCameraPosition;
    private float _textureUnitSizeX;

    public float TextureUnitSizeX => _textureUnitSizeX;

    protected override void Start()
    {
        if (Camera.Main is { } main) _cameraTransform = main.Transform;
        if (_cameraTransform is not null) _lastCameraPosition = _cameraTransform.Position;
        var sprite = GameObject.GetComponent<SpriteRenderer>()?.Sprite;
        _textureUnitSizeX = sprite is null ? 0f : sprite.Texture.Width / sprite.PixelsPerUnit * Transform.LocalScale.X;
    }

    protected override void LateUpdate()
    {
        if (!_cameraTransform.IsAlive()) return;
        var camera = _cameraTransform!.Position;
        var moved = camera - _lastCameraPosition;
        Transform.Position += new Vector3(moved.X * parallaxEffectMultiplier.X, moved.Y * parallaxEffectMultiplier.Y, 0f);
        _lastCameraPosition = camera;
        if (!infiniteHorizontal || _textureUnitSizeX <= 0f) return;
        var position = Transform.Position;
        if (MathF.Abs(camera.X - position.X) < _textureUnitSizeX) return;
        // C#'s % keeps the dividend's sign, which is the remainder wanted here.
        Transform.Position = new Vector3(camera.X + (camera.X - position.X) % _textureUnitSizeX, position.Y, 0f);
    }
}

/// <summary>Starts its scene's music when the scene starts.</summary>
public class MusicPlayer : Component
{
    public AudioPlay musicToPlay;

    protected override void Start() => AudioManager.PlayMusic(musicToPlay.category, musicToPlay.audioName);
}

/// <summary>Starts one of its scene's tunes, drawn at random, when the scene starts.</summary>
public class MusicPlayerRandom : Component
{
    public AudioPlay[] musicsToPlay = [];

    protected override void Start()
    {
        if (musicsToPlay.Length == 0) return;
        var music = musicsToPlay[UtilsClass.RandValue(0, musicsToPlay.Length)];
        AudioManager.PlayMusic(music.category, music.audioName);
    }
}

/// <summary>Plays a sound once when its scene starts.</summary>
public class SoundPlayer : Component
{
    public AudioPlay soundToPlay;

    protected override void Start() => AudioManager.Play(soundToPlay.category, soundToPlay.audioName);
}
