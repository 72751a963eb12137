using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Physics2D;
using Flaglings.Engine.Rendering;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Managers;

namespace Quorv.World;

/// <summary>Where a world-event cinematic stands in its life: it plays once per loading of its scene.</summary>
public enum CinematicState
{
    Loaded,
    Starting,
    Disabled,
    Playing,
    Holding,
}

/// <summary>
/// What every world-event cinematic does the same way: finding its scene objects by name, layering what it spawns
/// for the event scene's camera, fading sprites and reaching the catalogues. The controllers keep their own steps;
/// this holds the parts that would otherwise be copied into each of them.
/// </summary>
public static class CinematicStage
{
    /// <summary>The render layer the event scenes' cameras film; the scene files put their art on it by number.</summary>
    public const string WaterLayerName = "Water";

    public const int DefaultWaterLayer = 4;

    public const string MapObjectsSortingLayer = "MapObjects";

    /// <summary>The layer filmed by the event cameras, named on first use when nothing has named it.</summary>
    public static int WaterLayer()
    {
        var layer = LayerMask.NameToLayer(WaterLayerName);
        if (layer >= 0) return layer;
        LayerMask.SetLayerName(DefaultWaterLayer, WaterLayerName);
        return DefaultWaterLayer;
    }

    /// <summary>The sorting layer for actors over the map art, added above the others when missing.</summary>
    public static string MapObjects()
    {
        if (SortingLayers.NameToId(MapObjectsSortingLayer) < 0) SortingLayers.Add(MapObjectsSortingLayer);
        return MapObjectsSortingLayer;
    }

    /// <summary>Puts the object and all its descendants on the layer; nothing for a missing object or a negative layer.</summary>
    public static void SetLayerRecursively(GameObject? obj, int layer)
    {
        if (!obj.IsAlive() || layer < 0) return;
        obj.Layer = layer;
        foreach (var child in obj.Transform.Children) SetLayerRecursively(child.GameObject, layer);
    }

    public static void ToWater(GameObject? obj) => SetLayerRecursively(obj, WaterLayer());

    public static void ToWater(Component? component)
    {
        if (component.IsAlive()) ToWater(component.GameObject);
    }

    /// <summary>Anchors are markers for the scene's author: their sprites are not drawn in the cinematic.</summary>
    public static void HideAnchorSprites(GameObject? root)
    {
        if (!root.IsAlive()) return;
        foreach (var sprite in root.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)) sprite.Enabled = false;
    }

    /// <summary>
    /// Moves every renderer under the object to the sorting layer, keeping their order among themselves: the
    /// lowest order lands on the base and the others keep their distance from it.
    /// </summary>
    public static void SetSortingLayerRecursively(GameObject? obj, string? layerName, int baseOrder)
    {
        if (!obj.IsAlive() || string.IsNullOrWhiteSpace(layerName)) return;
        var renderers = obj.GetComponentsInChildren<Renderer>(includeInactive: true);
        if (renderers.Length == 0) return;
        if (layerName == MapObjectsSortingLayer) MapObjects();
        var lowest = renderers.Min(r => r.SortingOrder);
        foreach (var renderer in renderers)
        {
            renderer.SortingLayerName = layerName;
            renderer.SortingOrder = baseOrder + (renderer.SortingOrder - lowest);
        }
    }

    /// <summary>Changes only the alpha of the sprite's colour; nothing for a missing sprite.</summary>
    public static void SetSpriteAlpha(SpriteRenderer? sprite, float alpha)
    {
        if (!sprite.IsAlive()) return;
        var c = sprite.Color;
        sprite.Color = new Color(c.r, c.g, c.b, alpha);
    }

    public static float GetSpriteAlpha(SpriteRenderer? sprite) => sprite.IsAlive() ? sprite.Color.a : 0f;

    /// <summary>The first descendant of that exact name, inactive ones included, in hierarchy order.</summary>
    public static Transform? FindDescendant(Transform root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.GameObject.Name == name) return child;
            if (FindDescendant(child, name) is { } deeper) return deeper;
        }

        return null;
    }

    /// <summary>A direct child of that exact name.</summary>
    public static Transform? FindChild(Transform? root, string name)
    {
        if (!root.IsAlive()) return null;
        foreach (var child in root.Children)
            if (child.GameObject.Name == name) return child;
        return null;
    }

    public static SpriteRenderer? SpriteOf(Transform? transform) => transform.IsAlive() ? transform.GameObject.GetComponent<SpriteRenderer>() : null;

    /// <summary>The catalogues the cinematics read, loaded on the spot when the scene is shown before they were.</summary>
    public static void EnsureCountries()
    {
        if (!FlaglingGetter.IsInitialized) FlaglingGetter.InitWaitForResult();
    }

    public static void EnsureUnits()
    {
        if (UnitGetter.units is null) UnitGetter.InitWaitForResult();
    }

    /// <summary>The running campaign's country of that name when there is one with a definition, else the catalogue's.</summary>
    public static CountryData? CampaignOrCatalogueCountry(string name)
    {
        if (CampaignManager.Instance is { } campaign && campaign.GetCountry(name)?.Data is { } data) return data;
        return FlaglingGetter.GetBall(name);
    }

    /// <summary>A unit definition by asset name first and unit name second; none for a blank name or an unloaded catalogue.</summary>
    public static UnitData? FindUnit(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || UnitGetter.units is null) return null;
        return UnitGetter.GetByObjectName(name) ?? UnitGetter.units.Find(u => u.unitName == name);
    }

    /// <summary>
    /// A real-time wait that is no wait at all for zero or less, so a beat with nothing to wait for goes on in the
    /// same frame.
    /// </summary>
    public static Task Wait(float seconds, CancellationToken cancellation, bool unscaled = true) =>
        seconds <= 0f ? Task.CompletedTask : Async.Delay(TimeSpan.FromSeconds(seconds), unscaled, cancellation);

    /// <summary>A plain Flagling actor of the recipe the cinematics share: no coat, no weapon, no outer shadow, standing still.</summary>
    public static Unit? SpawnFlagling(Transform parent, CountryData? country, HatData? hat, Vector3 worldPosition, UnitGraphics.Eye eye)
    {
        if (country is null) return null;
        Unit? unit;
        try
        {
            unit = Unit.Create(worldPosition, parent, country, hat);
        }
        catch (Exception e)
        {
            Log.Warning("[Cinematic] A Flagling of " + country.Name + " could not be created: " + e.Message);
            return null;
        }

        if (!unit.IsAlive()) return null;
        if (unit.Gfx is { } gfx)
        {
            gfx.DeEquipCoat();
            gfx.DeEquipWeapon();
            gfx.SetActiveOuterShadow(false);
            gfx.Moving = false;
            gfx.SetEye(eye);
        }

        ToWater(unit.GameObject);
        return unit;
    }

    /// <summary>A one-shot sound; a missing sound system leaves the cinematic silent rather than stopped.</summary>
    public static void PlaySound(SoundCategory category, string name, float? minPitch = null, float? maxPitch = null)
    {
        try
        {
            if (minPitch is { } low && maxPitch is { } high) AudioManager.PlayRandomPitch(category, name, low, high);
            else AudioManager.Play(category, name);
        }
        catch (Exception e)
        {
            Log.Warning("[Cinematic] The sound '" + name + "' could not play: " + e.Message);
        }
    }

    public static void PlayBlob() => PlaySound(SoundCategory.FeedbackSounds, "blobClick");

    /// <summary>Destroys the object unless it is gone already.</summary>
    public static void DestroyAlive(GameObject? obj)
    {
        if (obj.IsAlive()) GameObject.Destroy(obj);
    }

    public static void DestroyAlive(Component? component)
    {
        if (component.IsAlive()) GameObject.Destroy(component.GameObject);
    }
}
