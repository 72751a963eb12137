/*
 * Listens to the damage event shared by all health systems and puts up a number for each hit that
 * has a position. OnTakeDamage picks the place, and Spawn copies the prefab or builds a plain
 * text, then writes the rounded damage and its colour. The plain text carries a RisingNumber that
 * moves, fades and finally destroys it, while a copied prefab has to bring its own behaviour.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Rendering;
using Quorv.Entities;
using Color = Flaglings.Engine.Color;

namespace Quorv.Controllers;

/// <summary>Floats the damage of every hit beside the hit unit, coloured by how hard it hit.</summary>
public class DamageNumbersVisual : Component
{
    /// <summary>The floating number to copy; without one a plain rising text is made.</summary>
    public GameObject? damageNumberPrefab;

    public static readonly Color Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Color Orange = new(1f, 0.46078432f, 0.007843138f, 1f);

    protected override void Start() => HealthSystem.OnAnyTakeDamage += OnTakeDamage;

    /// <summary>
    /// The event is static and outlives the scene, so without this it would keep calling a
    /// destroyed component.
    /// </summary>
    protected override void OnDestroy() => HealthSystem.OnAnyTakeDamage -= OnTakeDamage;

    /// <summary>
    /// Each limit belongs to the stronger colour, so exactly 20 is orange. The unrounded damage is
    /// compared: 9.6 is shown as "10" but stays white.
    /// </summary>
    public static Color ColourFor(float damage) => damage switch
    {
        >= 30f => Color.Red,
        >= 20f => Orange,
        >= 10f => Yellow,
        _ => Color.White,
    };

    private void OnTakeDamage(object? sender, HealthSystemEventArgs e)
    {
        if (e.Transform is not { } hit) return;
        // Uses the unit's own right, so the side on which the number appears turns with the unit.
        Spawn(hit.Position + hit.Right, e.Value);
    }

    public GameObject Spawn(Vector3 position, float damage)
    {
        var number = damageNumberPrefab is not null ? GameObject.Instantiate(damageNumberPrefab) : MakeDefault();
        number.Transform.Position = position;
        // Inactive children are searched too, because a copied prefab may still be switched off
        // until the end of this method.
        if (number.GetComponentInChildren<TextRenderer>(includeInactive: true) is { } text)
        {
            // MathF.Round takes halves to the even number, so 2.5 shows as "2" and 3.5 as "4".
            text.Text = ((int)MathF.Round(damage)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            text.Color = ColourFor(damage);
        }

        // Comes last, so that a prefab stored inactive first appears with its text, colour and
        // place already set.
        number.SetActive(true);
        return number;
    }

    private static GameObject MakeDefault()
    {
        var obj = new GameObject("DamageNumber");
        var text = obj.AddComponent<TextRenderer>();
        text.FontSize = 0.8f;
        text.SortingOrder = 60000;
        obj.AddComponent<RisingNumber>();
        return obj;
    }

    /// <summary>Rises and fades for a second, then goes.</summary>
    private sealed class RisingNumber : Component
    {
        private const float Life = 1f;
        private float _age;

        protected override void Update()
        {
            _age += Time.DeltaTime;
            Transform.Position += new Vector3(0f, 2f * Time.DeltaTime, 0f);
            if (GetComponent<TextRenderer>() is { } text)
            {
                var c = text.Color;
                // Only alpha changes, which keeps the damage colour: at age 0.25 it is 0.75. The
                // last frame can pass one second, and the clamp keeps alpha from going below zero.
                text.Color = new Color(c.r, c.g, c.b, Math.Clamp(1f - _age / Life, 0f, 1f));
            }

            if (_age >= Life) GameObject.Destroy(GameObject);
        }
    }
}
