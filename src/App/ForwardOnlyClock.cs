using System.Globalization;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;

namespace Flaglings.App;

/// <summary>
/// The embedded server's clock: the device's, except that it never goes back past the latest time it has
/// answered, which is kept in a file beside the store. A device clock moved back (to take a daily grant again)
/// only makes the server's time stand still until the device catches up.
/// </summary>
/// <remarks>
/// The file is written when the answered time has moved on by <see cref="PersistStep"/> or into a new UTC day, so
/// that a kill loses at most that step and never a day boundary the server has already answered past.
/// </remarks>
public sealed class ForwardOnlyClock : TimeProvider
{
    public const string FileName = "backend.clock";

    public static readonly TimeSpan PersistStep = TimeSpan.FromMinutes(1);

    private readonly Func<TimeProvider> _device;
    private readonly string _path;
    private readonly object _gate = new();
    private DateTimeOffset _latest;
    private DateTimeOffset _stored;
    private bool _behindLogged;

    /// <param name="device">The device clock, asked at each reading (scripts may put another one in place).</param>
    /// <param name="path">The file that keeps the latest time answered.</param>
    public ForwardOnlyClock(Func<TimeProvider> device, string path)
    {
        _device = device;
        _path = path;
        _latest = _stored = Read(path);
    }

    /// <summary>The latest time answered (or read from the file at start).</summary>
    public DateTimeOffset Latest
    {
        get { lock (_gate) return _latest; }
    }

    public override DateTimeOffset GetUtcNow()
    {
        var now = _device().GetUtcNow();
        lock (_gate)
        {
            if (now <= _latest)
            {
                if (now < _latest - PersistStep && !_behindLogged)
                {
                    _behindLogged = true;
                    Log.Warning($"[App] The device clock ({now:u}) is behind the embedded backend's latest time ({_latest:u}); the backend keeps its own until the device catches up.");
                }
                return _latest;
            }

            _latest = now;
            _behindLogged = false;
            if (now - _stored >= PersistStep || now.UtcDateTime.Date != _stored.UtcDateTime.Date) Persist(now);
            return now;
        }
    }

    /// <summary>Writes the latest time now (at a clean exit).</summary>
    public void Flush()
    {
        lock (_gate)
            if (_latest > _stored) Persist(_latest);
    }

    private void Persist(DateTimeOffset time)
    {
        try
        {
            AtomicFile.WriteText(_path, time.UtcTicks.ToString(CultureInfo.InvariantCulture));
            _stored = time;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The time still holds for this run; the next step tries again.
            Log.Warning($"[App] The embedded backend's clock could not be kept in '{_path}': {e.Message}");
            _stored = time;
        }
    }

    private static DateTimeOffset Read(string path)
    {
        if (!RegularFile.TryReadAllBytes(path, 64, out var bytes, out _)) return DateTimeOffset.MinValue;
        var text = global::System.Text.Encoding.ASCII.GetString(bytes).Trim();
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var ticks) && ticks > 0 && ticks <= DateTimeOffset.MaxValue.UtcTicks)
            return new DateTimeOffset(ticks, TimeSpan.Zero);
        Log.Warning($"[App] The embedded backend's clock file '{path}' is unreadable; the device clock is taken as it is.");
        return DateTimeOffset.MinValue;
    }
}
