/*
 * Finds or builds the converter for a type and hands out the same instance from then on. Get tries
 * the cache and otherwise Create, which picks by kind of type and calls Get again for element,
 * value and underlying types, so a nested type is assembled from the inside out. GetRoot does the
 * same for the outermost value, but gives reference types a record converter from a second cache.
 * Types outside the supported shapes end in a JsonDialectException. The caches may be used from
 * several threads at once.
 */
using System.Collections.Concurrent;
using System.Collections;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Flaglings.Engine.Json;

/// <summary>The one converter of each type, built on first use and kept for the process.</summary>
internal static class ConverterCache
{
    /// <summary>
    /// Holds converters for values in any position but the root of a reference type; those are kept
    /// in RootRecords, since one type can need both kinds.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, DialectConverter> Converters = new();

    /// <summary>
    /// Types with a dedicated converter, matched exactly. The entries are factories, so a converter
    /// is made only when its type is first asked for. The table isn't changed after initialization,
    /// which lets threads read it without a lock.
    /// </summary>
    private static readonly Dictionary<Type, Func<DialectConverter>> Fixed = new()
    {
        [typeof(bool)] = () => new BoolConverter(),
        [typeof(sbyte)] = () => new IntegerConverter<sbyte>(),
        [typeof(byte)] = () => new IntegerConverter<byte>(),
        [typeof(short)] = () => new IntegerConverter<short>(),
        [typeof(ushort)] = () => new IntegerConverter<ushort>(),
        [typeof(int)] = () => new IntegerConverter<int>(),
        [typeof(uint)] = () => new IntegerConverter<uint>(),
        [typeof(long)] = () => new IntegerConverter<long>(),
        [typeof(ulong)] = () => new IntegerConverter<ulong>(),
        [typeof(float)] = () => new SingleConverter(),
        [typeof(double)] = () => new DoubleConverter(),
        [typeof(decimal)] = () => new DecimalConverter(),
        [typeof(string)] = () => new StringConverter(),
        [typeof(char)] = () => new CharConverter(),
        [typeof(DateTime)] = () => new DateTimeConverter(),
        [typeof(DateTimeOffset)] = () => new DateTimeOffsetConverter(),
        [typeof(TimeSpan)] = () => new TimeSpanConverter(),
        [typeof(Guid)] = () => new GuidConverter(),
        [typeof(Color)] = () => new ColorConverter(),
        [typeof(Color32)] = () => new Color32Converter(),
        [typeof(Vector2Int)] = () => new Vector2IntConverter(),
        [typeof(Vector2)] = () => new Vector2Converter(),
        [typeof(Vector3)] = () => new Vector3Converter(),
        [typeof(Vector4)] = () => new Vector4Converter(),
        [typeof(Quaternion)] = () => new QuaternionConverter(),
    };

    /// <summary>
    /// The static field per T saves the dictionary lookup after the first call. Threads racing here
    /// store the same instance, because Get(Type) settles on one. The cast holds because Create
    /// closes the converter over the requested type.
    /// </summary>
    public static DialectConverter<T> Get<T>() => Typed<T>.Converter ??= (DialectConverter<T>)Get(typeof(T));

    /// <summary>
    /// The converter of a whole text: as <see cref="Get(Type)"/>, except that types held by reference inside records
    /// (assets, components) are read and written field by field at the root, where they are the thing itself.
    /// </summary>
    public static DialectConverter GetRoot(Type type) =>
        ReferenceConverter<object>.IsReferenceType(type) ? RootRecords.GetOrAdd(type, CreateRecord) : Get(type);

    /// <summary>
    /// Has its own field per T, separate from Typed&lt;T&gt;, because for reference types the root
    /// converter is a different one.
    /// </summary>
    public static DialectConverter<T> GetRoot<T>() => RootTyped<T>.Converter ??= (DialectConverter<T>)GetRoot(typeof(T));

    /// <summary>
    /// Record converters for reference types at the root. Two threads may both run CreateRecord for
    /// a type, but GetOrAdd keeps one result and returns it to both.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, DialectConverter> RootRecords = new();

    private static class RootTyped<T>
    {
        public static DialectConverter<T>? Converter;
    }

    /// <summary>
    /// Create runs before GetOrAdd and outside any lock, so racing threads may each build a
    /// converter; the first one stored is returned to both. If Create throws, nothing is stored and
    /// the next request tries again.
    /// </summary>
    public static DialectConverter Get(Type type) =>
        Converters.TryGetValue(type, out var converter) ? converter : Converters.GetOrAdd(type, Create(type));

    private static class Typed<T>
    {
        public static DialectConverter<T>? Converter;
    }

    /// <summary>
    /// The order of the tests matters. Dictionary&lt;string, List&lt;int&gt;&gt; passes down to the
    /// dictionary case, which calls Get for List&lt;int&gt;, which calls Get for int, found in
    /// Fixed.
    /// </summary>
    private static DialectConverter Create(Type type)
    {
        // Comes first because these types would otherwise fall through to later cases: string, for
        // example, is an IEnumerable<char> and CreateRecord would refuse it.
        if (Fixed.TryGetValue(type, out var make)) return make();
        if (type.IsEnum) return Make(typeof(EnumConverter<>), [type]);
        // Must precede CreateRecord, or an asset or component inside a record would be written out
        // field by field.
        if (ReferenceConverter<object>.IsReferenceType(type)) return Make(typeof(ReferenceConverter<>), [type]);
        if (Nullable.GetUnderlyingType(type) is { } underlying) return Make(typeof(NullableConverter<>), [underlying], Get(underlying));

        if (type.IsArray)
        {
            // Refuses int[,] but accepts int[][], which is a one-dimensional array whose elements
            // are arrays.
            if (!type.IsSZArray) throw Unsupported(type, "only one-dimensional arrays are supported");
            var element = type.GetElementType()!;
            return Make(typeof(ArrayConverter<>), [element], Get(element));
        }

        // Matches List<T> itself. A class derived from it isn't generic in this way and ends at
        // the collection check in CreateRecord.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            return Make(typeof(ListConverter<>), [element], Get(element));
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var args = type.GetGenericArguments();
            // The key type must match exactly, so an enum key is refused even if it is stored as
            // an int.
            var codec = args[0] == typeof(string) ? typeof(StringKeys)
                : args[0] == typeof(int) ? typeof(Int32Keys)
                : args[0] == typeof(long) ? typeof(Int64Keys)
                : throw Unsupported(type, "dictionary keys must be string, int or long");
            return Make(typeof(DictionaryConverter<,,>), [args[0], args[1], codec], Get(args[1]));
        }

        return CreateRecord(type);
    }

    /// <summary>
    /// Also called straight from GetRoot, so these checks apply to reference types there. An
    /// abstract one can have a ReferenceConverter inside a record and still be refused as the root,
    /// where an instance must be created.
    /// </summary>
    private static DialectConverter CreateRecord(Type type)
    {
        if (type == typeof(object) || type.IsInterface || type.IsAbstract)
            throw Unsupported(type, "declare a concrete record type rather than an abstract type, an interface or object");
        if (type.IsPointer || type.IsByRef || type.IsByRefLike || type.ContainsGenericParameters || typeof(Delegate).IsAssignableFrom(type))
            throw Unsupported(type, "it is not a class or struct with data fields");
        if (typeof(IEnumerable).IsAssignableFrom(type))
            throw Unsupported(type, "of collections only List<T>, arrays and Dictionary<TKey, TValue> are supported");

        // Non-public constructors count too. A struct usually declares no parameterless
        // constructor, so ctor is null and new values start as default.
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor is null && !type.IsValueType)
        {
            throw new JsonDialectException(
                $"Type {TypeNames.Describe(type)} cannot be read: a record needs a parameterless constructor (it may be non-public)", type);
        }

        // The type is known only at run time, so Creator<T> is closed over it by reflection. The
        // result is a Func<T> for that type, passed on as the RecordConverter's constructor
        // argument.
        var create = CreatorMethod.MakeGenericMethod(type).Invoke(null, [ctor])!;
        return Make(typeof(RecordConverter<>), [type], create);
    }

    private static readonly MethodInfo CreatorMethod = typeof(ConverterCache).GetMethod(nameof(Creator), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// Makes new records through the constructor by reflection, and after enough of them through a compiled one:
    /// compiling costs more than a few hundred reflected calls, and start-up reads most types a few times only.
    /// </summary>
    private static Func<T> Creator<T>(ConstructorInfo? ctor)
    {
        // The count and the compiled delegate are captured by the returned function, so each
        // record converter counts its own uses.
        const int usesBeforeCompiling = 64;
        var uses = 0;
        Func<T>? compiled = null;
        return () =>
        {
            if (Volatile.Read(ref compiled) is { } fast) return fast();
            // Increment gives each caller a different number, so just one sees 64 and queues the
            // compile. Calls go on by reflection until the delegate is published, and stay there
            // if compiling fails.
            if (Interlocked.Increment(ref uses) == usesBeforeCompiling)
                Compiling.Run(() => Volatile.Write(ref compiled, Expression.Lambda<Func<T>>(ctor is null ? Expression.Default(typeof(T)) : Expression.New(ctor)).Compile()));
            // A null ctor means a value type here, since CreateRecord has refused classes without
            // one.
            return ctor is null ? default! : (T)ctor.Invoke(null);
        };
    }

    /// <summary>
    /// Activator selects a public constructor by the run-time types of the arguments, so a
    /// converter's constructor parameters must agree with what Create passes; a mismatch shows up
    /// only when the type is first used.
    /// </summary>
    private static DialectConverter Make(Type definition, Type[] arguments, params object[] ctorArguments) =>
        (DialectConverter)Activator.CreateInstance(definition.MakeGenericType(arguments), ctorArguments)!;

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw themselves, also
    /// inside a conditional expression.
    /// </summary>
    private static JsonDialectException Unsupported(Type type, string why) =>
        new($"Type {TypeNames.Describe(type)} is not supported by the JSON dialect: {why}", type);
}
