using System.Numerics;

namespace Quorv.World;

/// <summary>
/// A place in the one band of far-away world positions where off-screen preview scenes are built. The generation
/// tells this holding apart from a later one of the same place, so a stale release cannot free another's slot.
/// </summary>
public readonly record struct PreviewSlot(int Index, int Span, long Generation)
{
    /// <summary>True for a slot handed out by <see cref="PreviewSlots.TryAllocate"/>, false for the default value.</summary>
    public bool IsValid => Span > 0;

    /// <summary>The slot's origin in the world: the point its preview is built around.</summary>
    public Vector3 Position => PreviewSlots.PositionOf(Index);
}

/// <summary>
/// The one allocator of preview places, shared by every preview that films something of its own (country previews,
/// unit previews, the preview scenes). Places are rows 100 units apart above y = 30000 at x = 0, so no two previews
/// held at the same time see each other. A released place is handed out again, lowest first; when every place is
/// held there is none to give rather than one that overlaps. The band ends at y = 80000, well below the minimap's
/// surface at y = 100000.
/// </summary>
public static class PreviewSlots
{
    public const float BaseHeight = 30000f;
    public const float Spacing = 100f;

    /// <summary>Number of places; place 1 is the first, at <see cref="BaseHeight"/> + <see cref="Spacing"/>.</summary>
    public const int Capacity = 500;

    /// <summary>
    /// Whether live previews are made at all: a run without a window draws none of them, so its boxes keep their
    /// still pictures instead of loading scenes nobody sees (the headless benches and scripted runs).
    /// </summary>
    public static bool LivePreviews => !Flaglings.Engine.Platform.AppLifecycle.IsHeadless;

    // Index 0 is never used so that the first place sits one step above the base.
    private static readonly long[] Holder = new long[Capacity + 1];
    private static long _nextGeneration;
    private static int _inUse;

    /// <summary>Places held now.</summary>
    public static int InUse => _inUse;

    public static Vector3 PositionOf(int index) => new(0f, BaseHeight + index * Spacing, 0f);

    /// <summary>
    /// Takes the lowest run of <paramref name="span"/> free places (a wide scene takes several, so its neighbours
    /// stay out of its camera's view); false when no such run is free.
    /// </summary>
    public static bool TryAllocate(out PreviewSlot slot, int span = 1)
    {
        slot = default;
        if (span < 1 || span > Capacity) return false;
        var run = 0;
        for (var index = 1; index <= Capacity; index++)
        {
            run = Holder[index] == 0 ? run + 1 : 0;
            if (run < span) continue;
            var first = index - span + 1;
            var generation = ++_nextGeneration;
            for (var i = first; i <= index; i++) Holder[i] = generation;
            _inUse += span;
            slot = new PreviewSlot(first, span, generation);
            return true;
        }

        return false;
    }

    /// <summary>Frees the slot's places; a slot already released, or never handed out, changes nothing.</summary>
    public static void Release(PreviewSlot slot)
    {
        if (!slot.IsValid || slot.Index < 1 || slot.Index + slot.Span - 1 > Capacity || Holder[slot.Index] != slot.Generation) return;
        for (var i = slot.Index; i < slot.Index + slot.Span; i++) Holder[i] = 0;
        _inUse -= slot.Span;
    }

    /// <summary>Whether the slot is still held by the one it was handed to.</summary>
    public static bool IsHeld(PreviewSlot slot) => slot.IsValid && slot.Index >= 1 && slot.Index <= Capacity && Holder[slot.Index] == slot.Generation;

    public static void ResetStatics()
    {
        Array.Clear(Holder);
        _inUse = 0;
    }
}
