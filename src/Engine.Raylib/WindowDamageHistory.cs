using Flaglings.Engine.Rendering;

namespace Flaglings.Engine.RaylibHost;

/// <summary>
/// The last few frames presented on the window and where each changed the one before, so that a back buffer holding
/// a frame presented some frames ago can be brought up to date by drawing only where the frames since changed.
/// A frame is known once it was drawn to its end; one that failed half way, or drawn at another size, is not.
/// </summary>
internal sealed class WindowDamageHistory
{
    private const int Kept = 4;

    private readonly ScreenDamage[] _damage = [new(), new(), new(), new()];
    private readonly (int Width, int Height)[] _sizes = new (int, int)[Kept];
    private readonly bool[] _known = new bool[Kept];
    // Frames begun so far; the one begun last is at (_frames - 1) % Kept.
    private long _frames;

    /// <summary>A frame to be presented begins; it counts as unknown until <see cref="Complete"/>.</summary>
    public void Begin((int Width, int Height) size)
    {
        var slot = (int)(_frames++ % Kept);
        _known[slot] = false;
        _sizes[slot] = size;
        _damage[slot].Clear();
    }

    /// <summary>The frame begun last was drawn to its end; <paramref name="damage"/> is where it changed the one before.</summary>
    public void Complete(ScreenDamage damage)
    {
        if (_frames == 0) return;
        var slot = (int)((_frames - 1) % Kept);
        _damage[slot].Clear();
        _damage[slot].Add(damage);
        _known[slot] = true;
    }

    /// <summary>
    /// Adds to <paramref name="into"/> where the frames presented after the one <paramref name="age"/> frames before
    /// the frame begun last changed; false when that frame or one since is not known, or was of another size.
    /// </summary>
    public bool Since(int age, ScreenDamage into)
    {
        if (age < 1 || age > Kept - 1 || _frames <= age) return false;
        var size = _sizes[(int)((_frames - 1) % Kept)];
        for (var back = 1; back <= age; back++)
        {
            var slot = (int)((_frames - 1 - back) % Kept);
            if (!_known[slot] || _sizes[slot] != size) return false;
            // The frame the buffer holds is drawn there already; those after it are not.
            if (back < age) into.Add(_damage[slot]);
        }

        return true;
    }

    /// <summary>True when the frame begun last was drawn to its end at this size: the window shows it.</summary>
    public bool LastKnown((int Width, int Height) size)
    {
        if (_frames == 0) return false;
        var slot = (int)((_frames - 1) % Kept);
        return _known[slot] && _sizes[slot] == size;
    }
}
