using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Rendering;

namespace Flaglings.Engine.Animation;

/// <summary>A value a clip's curve drives.</summary>
public enum AnimatedProperty
{
    PositionX,
    PositionY,
    RotationZ,
    ScaleX,
    ScaleY,

    /// <summary>The alpha of the target's <see cref="SpriteRenderer.Color"/>.</summary>
    ColorAlpha,
}

/// <summary>
/// One curve of a clip: which object (<see cref="path"/> of child names below the animated object, "" for the
/// object itself), which of its values (<see cref="property"/>), and the curve over the clip's seconds.
/// Property names: "position.x", "position.y" (local position), "rotation.z" (local, degrees),
/// "scale.x", "scale.y" (local) and "color.a" (the sprite renderer's alpha).
/// </summary>
public sealed class AnimationCurveBinding
{
    public string path = "";
    public string property = "";
    public KeyframeCurve curve = new();

    /// <summary>The property this binding names; false (with the binding skipped) for a name no property has.</summary>
    public bool TryGetProperty(out AnimatedProperty value)
    {
        switch (property)
        {
            case "position.x": value = AnimatedProperty.PositionX; return true;
            case "position.y": value = AnimatedProperty.PositionY; return true;
            case "rotation.z": value = AnimatedProperty.RotationZ; return true;
            case "scale.x": value = AnimatedProperty.ScaleX; return true;
            case "scale.y": value = AnimatedProperty.ScaleY; return true;
            case "color.a": value = AnimatedProperty.ColorAlpha; return true;
            default: value = default; return false;
        }
    }

    public static string NameOf(AnimatedProperty value) => value switch
    {
        AnimatedProperty.PositionX => "position.x",
        AnimatedProperty.PositionY => "position.y",
        AnimatedProperty.RotationZ => "rotation.z",
        AnimatedProperty.ScaleX => "scale.x",
        AnimatedProperty.ScaleY => "scale.y",
        _ => "color.a",
    };
}

/// <summary>A named moment of a clip, sent to the animated object's listeners when playback passes it (an attack's "impact").</summary>
public sealed class AnimationEventKey
{
    public float time;
    public string name = "";

    /// <summary>Free text for the listener; empty when unused.</summary>
    public string parameter = "";
}

/// <summary>
/// Keyframe animation of an object and its children over <see cref="Length"/> seconds, as a data asset
/// ("$type": "AnimationClip"). A looping clip starts again at its end; one that does not holds its last pose.
/// Played by an <see cref="Animator"/> state, or sampled directly with <see cref="SampleAnimation"/>.
/// </summary>
[DataAsset("AnimationClip")]
public sealed class AnimationClip : DataAsset
{
    /// <summary>Seconds; 0 takes the latest key or event of the clip.</summary>
    public float length;

    public bool loop;
    public List<AnimationCurveBinding> curves = [];
    public List<AnimationEventKey> events = [];

    public float Length
    {
        get
        {
            if (length > 0) return length;
            var last = 0f;
            foreach (var binding in curves)
                if (binding.curve.Length > 0) last = MathF.Max(last, binding.curve.keys[^1].time);
            foreach (var key in events) last = MathF.Max(last, key.time);
            return last;
        }
    }

    /// <summary>Adds a curve for <paramref name="property"/> of the object at <paramref name="path"/>; returns this clip.</summary>
    public AnimationClip AddCurve(string path, AnimatedProperty property, KeyframeCurve curve)
    {
        curves.Add(new AnimationCurveBinding { path = path ?? "", property = AnimationCurveBinding.NameOf(property), curve = curve });
        return this;
    }

    public AnimationClip AddEvent(float time, string name, string parameter = "")
    {
        events.Add(new AnimationEventKey { time = time, name = name, parameter = parameter });
        events.Sort((a, b) => a.time.CompareTo(b.time));
        return this;
    }

    /// <summary>The clip's own time for a time of play: wrapped into the clip when it loops, else held at its ends.</summary>
    public float LocalTime(float time)
    {
        var len = Length;
        if (len <= 0) return 0;
        if (!loop) return Math.Clamp(time, 0, len);
        var wrapped = time % len;
        return wrapped < 0 ? wrapped + len : wrapped;
    }

    /// <summary>Puts <paramref name="target"/> (and the children the curves name) in the clip's pose at <paramref name="time"/> seconds.</summary>
    public void SampleAnimation(GameObject target, float time)
    {
        ArgumentNullException.ThrowIfNull(target);
        var local = LocalTime(time);
        foreach (var binding in curves)
        {
            var resolved = ClipTarget.Resolve(target.Transform, binding, Name);
            if (resolved is { } t) t.Set(binding.curve.Evaluate(local));
        }
    }
}

/// <summary>A curve's object and property, found once and written every frame.</summary>
internal readonly struct ClipTarget
{
    public readonly Transform Transform;
    public readonly SpriteRenderer? Renderer;
    public readonly AnimatedProperty Property;

    public ClipTarget(Transform transform, SpriteRenderer? renderer, AnimatedProperty property)
    {
        Transform = transform;
        Renderer = renderer;
        Property = property;
    }

    /// <summary>The target of a binding under <paramref name="root"/>; null, with a warning, when the path or property names nothing.</summary>
    public static ClipTarget? Resolve(Transform root, AnimationCurveBinding binding, string clipName)
    {
        if (!binding.TryGetProperty(out var property))
        {
            Log.Warning($"[AnimationClip] '{clipName}' animates an unknown property '{binding.property}'; that curve is skipped.");
            return null;
        }

        var transform = binding.path.Length == 0 ? root : root.Find(binding.path);
        if (transform is null)
        {
            Log.Warning($"[AnimationClip] '{clipName}' animates '{binding.path}', which '{root.Name}' has no child at; that curve is skipped.");
            return null;
        }

        SpriteRenderer? renderer = null;
        if (property == AnimatedProperty.ColorAlpha && (renderer = transform.GameObject.GetComponent<SpriteRenderer>()) is null)
        {
            Log.Warning($"[AnimationClip] '{clipName}' animates the alpha of '{transform.Name}', which has no SpriteRenderer; that curve is skipped.");
            return null;
        }

        return new ClipTarget(transform, renderer, property);
    }

    /// <summary>Identifies the value written, so that two clips blending the same value meet.</summary>
    public (Transform, AnimatedProperty) Key => (Transform, Property);

    public float Get()
    {
        switch (Property)
        {
            case AnimatedProperty.PositionX: return Transform.LocalPosition.X;
            case AnimatedProperty.PositionY: return Transform.LocalPosition.Y;
            case AnimatedProperty.RotationZ: return Transform.LocalEulerAngles.Z;
            case AnimatedProperty.ScaleX: return Transform.LocalScale.X;
            case AnimatedProperty.ScaleY: return Transform.LocalScale.Y;
            default: return Renderer!.Color.a;
        }
    }

    public void Set(float value)
    {
        switch (Property)
        {
            case AnimatedProperty.PositionX:
                Transform.LocalPosition = Transform.LocalPosition with { X = value };
                break;
            case AnimatedProperty.PositionY:
                Transform.LocalPosition = Transform.LocalPosition with { Y = value };
                break;
            case AnimatedProperty.RotationZ:
                Transform.LocalEulerAngles = Transform.LocalEulerAngles with { Z = value };
                break;
            case AnimatedProperty.ScaleX:
                Transform.LocalScale = Transform.LocalScale with { X = value };
                break;
            case AnimatedProperty.ScaleY:
                Transform.LocalScale = Transform.LocalScale with { Y = value };
                break;
            default:
                Renderer!.Color = Renderer.Color with { a = value };
                break;
        }
    }
}
