namespace Quorv.Patterns;

/// <summary>
/// Reusable objects of one type. The pool creates objects only through its owner's create function and never
/// destroys one; every object stays in the free or the busy list. Main thread only.
/// </summary>
public sealed class GenericObjectPool<T> where T : class
{
    /// <summary>At this many busy objects the pool stops creating and hands out the newest busy one again.</summary>
    public const int MaxObjectAmount = 150;

    private readonly List<T> _busyObjects;
    private readonly List<T> _freeObjects;
    private readonly Func<T> _onCreate;
    private readonly Action<T>? _onRelease;

    public GenericObjectPool(int startingSize, Func<T> onCreate, Action<T>? onRelease = null)
    {
        ArgumentNullException.ThrowIfNull(onCreate);
        _busyObjects = new List<T>(startingSize);
        _freeObjects = new List<T>(startingSize);
        StartSize = startingSize;
        _onCreate = onCreate;
        _onRelease = onRelease;
        for (var i = 0; i < startingSize; i++) _freeObjects.Add(onCreate());
    }

    /// <summary>Starts with the first <paramref name="startingSize"/> objects of the array; the create function serves later growth.</summary>
    public GenericObjectPool(int startingSize, T[] objArray, Func<T> onCreate, Action<T>? onRelease = null)
    {
        ArgumentNullException.ThrowIfNull(objArray);
        ArgumentNullException.ThrowIfNull(onCreate);
        _busyObjects = new List<T>(startingSize);
        _freeObjects = new List<T>(startingSize);
        StartSize = startingSize;
        _onCreate = onCreate;
        _onRelease = onRelease;
        for (var i = 0; i < startingSize; i++) _freeObjects.Add(objArray[i]);
    }

    public int StartSize { get; }
    public int SizeFreeObjects => _freeObjects.Count;
    public int SizeBusyObjects => _busyObjects.Count;
    public List<T> FreeObjects => _freeObjects;
    public List<T> BusyObjects => _busyObjects;
    public Type PoolType => typeof(T);

    public T Get()
    {
        T obj;
        if (_freeObjects.Count > 0)
        {
            obj = _freeObjects[^1];
            _freeObjects.RemoveAt(_freeObjects.Count - 1);
        }
        else if (_busyObjects.Count >= MaxObjectAmount)
        {
            return _busyObjects[^1];
        }
        else
        {
            obj = _onCreate();
        }

        _busyObjects.Add(obj);
        return obj;
    }

    /// <summary>
    /// Takes an object back. An object that is already free is left as it is: at the cap two holders may share
    /// one object, and both release it.
    /// </summary>
    public void Release(T? released)
    {
        if (released is null || _freeObjects.Contains(released)) return;
        _onRelease?.Invoke(released);
        _freeObjects.Add(released);
        _busyObjects.Remove(released);
    }
}
