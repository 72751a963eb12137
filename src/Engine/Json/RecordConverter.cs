using System.Linq.Expressions;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Flaglings.Engine.Json;

internal delegate TField FieldGetter<TRecord, TField>(ref TRecord record);

internal delegate void FieldSetter<TRecord, TField>(ref TRecord record, TField value);

/// <summary>One data field of a record: its name, accessors compiled once, and the converter of its type.</summary>
internal abstract class FieldSlot<TRecord>
{
    protected FieldSlot(FieldInfo field, bool allowsNull)
    {
        Field = field;
        AllowsNull = allowsNull;
        EncodedName = JsonEncodedText.Encode(field.Name);
        Utf8Name = Encoding.UTF8.GetBytes(field.Name);
    }

    public FieldInfo Field { get; }

    /// <summary>The field is declared nullable, so null is one of its values rather than a gap to fill.</summary>
    public bool AllowsNull { get; }

    public JsonEncodedText EncodedName { get; }

    public byte[] Utf8Name { get; }

    public abstract void Write(Utf8JsonWriter writer, ref TRecord record);

    /// <summary>Reads the field's value at the reader; false when the value was of the wrong kind and the field kept its own.</summary>
    public abstract bool Read(ref Utf8JsonReader reader, ref TRecord record);

    /// <summary>For a field the text did not set: gives it an empty value if it is null and may not be, or completes the value it holds.</summary>
    public abstract void Complete(ref TRecord record, int depth);
}

internal sealed class FieldSlot<TRecord, TField> : FieldSlot<TRecord>
{
    // Compiled accessors cost far more to make than to call: a slot starts with reflection and compiles its own
    // once it has been used enough to pay for it, so start-up, which touches many types a few times, compiles none.
    private const int UsesBeforeCompiling = 64;

    private volatile FieldGetter<TRecord, TField> _get;
    private volatile FieldSetter<TRecord, TField> _set;
    private readonly FieldInfo _field;
    private int _uses;
    private readonly DialectConverter<TField> _converter;
    private readonly bool _hasMembers;

    public FieldSlot(FieldInfo field, bool allowsNull, DialectConverter<TField> converter) : base(field, allowsNull)
    {
        _converter = converter;
        _hasMembers = converter is IRecordConverter;
        _field = field;
        _get = ReflectedGet;
        _set = ReflectedSet;
    }

    private TField ReflectedGet(ref TRecord record)
    {
        Used();
        return typeof(TRecord).IsValueType ? (TField)_field.GetValueDirect(__makeref(record))! : (TField)_field.GetValue(record)!;
    }

    private void ReflectedSet(ref TRecord record, TField value)
    {
        Used();
        if (typeof(TRecord).IsValueType) _field.SetValueDirect(__makeref(record), value!);
        else _field.SetValue(record, value);
    }

    private void Used()
    {
        if (Interlocked.Increment(ref _uses) != UsesBeforeCompiling) return;
        // Compiled on a pool thread, so that the thread reading (the main thread at start-up) never waits for it;
        // reflection serves until the compiled accessors take over.
        Compiling.Run(() =>
        {
            var record = Expression.Parameter(typeof(TRecord).MakeByRefType(), "record");
            var value = Expression.Parameter(typeof(TField), "value");
            var access = Expression.Field(record, _field);
            var get = Expression.Lambda<FieldGetter<TRecord, TField>>(access, record).Compile();
            var set = Expression.Lambda<FieldSetter<TRecord, TField>>(Expression.Assign(access, value), record, value).Compile();
            _get = get;
            _set = set;
        });
    }

    public override void Write(Utf8JsonWriter writer, ref TRecord record)
    {
        var value = _get(ref record);
        writer.WritePropertyName(EncodedName);
        if (AllowsNull && value is null) writer.WriteNullValue();
        else _converter.Write(writer, value);
    }

    public override bool Read(ref Utf8JsonReader reader, ref TRecord record)
    {
        if (AllowsNull && reader.TokenType == JsonTokenType.Null)
        {
            _set(ref record, default!);
            return true;
        }

        if (!ReadScope.IsStrict)
        {
            var value = _get(ref record);
            if (!_converter.TryRead(ref reader, ref value)) return false;
            _set(ref record, value);
            return true;
        }

        return ReadStrictly(ref reader, ref record);
    }

    private bool ReadStrictly(ref Utf8JsonReader reader, ref TRecord record)
    {
        // A null is an absent value even in content; only values of the wrong kind are errors.
        if (reader.TokenType == JsonTokenType.Null)
        {
            reader.Skip();
            return false;
        }

        var shown = ReadScope.Describe(ref reader);
        var value = _get(ref record);
        bool read;
        try
        {
            read = _converter.TryRead(ref reader, ref value);
        }
        catch (DialectFieldException e)
        {
            e.Prepend(Field.Name);
            throw;
        }

        if (!read) throw new DialectFieldException(Field.Name, shown, $"not a value of type {TypeNames.Describe(typeof(TField))}");
        _set(ref record, value);
        return true;
    }

    public override void Complete(ref TRecord record, int depth)
    {
        var value = _get(ref record);
        if (value is null)
        {
            if (!AllowsNull) _set(ref record, _converter.CreateEmpty(depth));
            return;
        }

        if (!_hasMembers) return;
        if (typeof(TField).IsValueType)
        {
            _converter.Complete(ref value, depth);
            _set(ref record, value);
        }
        else
        {
            _converter.Complete(ref value, depth);
        }
    }
}

/// <summary>The converters of records, the only types that can be filled in place.</summary>
internal interface IRecordConverter
{
    /// <summary>Reads the object at the reader into <paramref name="target"/>, an instance of the record class.</summary>
    void Populate(ref Utf8JsonReader reader, object target);
}

/// <summary>
/// A class or struct read and written field by field. Its fields are worked out on first use rather than at
/// construction, so records that refer to themselves (directly or through lists) resolve without looping.
/// </summary>
internal sealed class RecordConverter<T> : DialectConverter<T>, IRecordConverter
{
    private static readonly bool IsClass = !typeof(T).IsValueType;

    // A record's null non-nullable fields write as records of defaults, each built fresh; this bounds the nesting of
    // such made-up records on one thread, for records that refer to themselves.
    [ThreadStatic] private static int t_emptyWriteDepth;

    private readonly Func<T> _create;
    private readonly object _gate = new();
    private volatile FieldSlot<T>[]? _slots;

    public RecordConverter(Func<T> create) => _create = create;

    private FieldSlot<T>[] Slots => _slots ?? BuildSlots();

    public override T StartValue() => IsClass ? default! : _create();

    public override T CreateEmpty(int depth)
    {
        if (IsClass && depth > MaxEmptyDepth) return default!;
        var value = _create();
        Complete(ref value, depth);
        return value;
    }

    public override void Complete(ref T value, int depth)
    {
        if (depth > MaxEmptyDepth) return;
        foreach (var slot in Slots) slot.Complete(ref value, depth + 1);
    }

    public override void Write(Utf8JsonWriter writer, T value)
    {
        if (IsClass && value is null)
        {
            WriteEmpty(writer);
            return;
        }

        writer.WriteStartObject();
        foreach (var slot in Slots) slot.Write(writer, ref value);
        writer.WriteEndObject();
    }

    private void WriteEmpty(Utf8JsonWriter writer)
    {
        if (t_emptyWriteDepth >= MaxEmptyDepth)
        {
            writer.WriteStartObject();
            writer.WriteEndObject();
            return;
        }

        t_emptyWriteDepth++;
        try
        {
            Write(writer, _create());
        }
        finally
        {
            t_emptyWriteDepth--;
        }
    }

    public void Populate(ref Utf8JsonReader reader, object target)
    {
        var value = (T)target;
        TryRead(ref reader, ref value);
    }

    public override bool TryRead(ref Utf8JsonReader reader, ref T value)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            reader.Skip();
            return false;
        }

        var slots = Slots;
        if (IsClass && value is null) value = _create();

        Span<bool> set = slots.Length <= 128 ? stackalloc bool[slots.Length] : new bool[slots.Length];
        var expected = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var index = IndexOf(ref reader, slots, expected);
            if (index < 0 && ReadScope.IsStrict) ThrowIfUnknownKey(ref reader);
            reader.Read();
            if (index < 0)
            {
                reader.Skip();
                continue;
            }

            set[index] = slots[index].Read(ref reader, ref value);
            expected = index + 1;
        }

        for (var i = 0; i < slots.Length; i++)
        {
            if (!set[i]) slots[i].Complete(ref value, 0);
        }

        return true;
    }

    /// <summary>Keys starting with '$' carry metadata (such as a data asset's "$type") and are never fields.</summary>
    private static void ThrowIfUnknownKey(ref Utf8JsonReader reader)
    {
        var key = reader.GetString()!;
        if (key.StartsWith('$')) return;
        reader.Read();
        throw new DialectFieldException(key, ReadScope.Describe(ref reader), $"{TypeNames.Describe(typeof(T))} has no such field");
    }

    /// <summary>Keys usually come in field order, so the search starts at the field after the last one read.</summary>
    private static int IndexOf(ref Utf8JsonReader reader, FieldSlot<T>[] slots, int expected)
    {
        for (var n = 0; n < slots.Length; n++)
        {
            var i = expected + n;
            if (i >= slots.Length) i -= slots.Length;
            if (reader.ValueTextEquals(slots[i].Utf8Name)) return i;
        }

        return -1;
    }

    private FieldSlot<T>[] BuildSlots()
    {
        lock (_gate)
        {
            if (_slots is { } built) return built;
            var nullability = new NullabilityInfoContext();
            var slots = new List<FieldSlot<T>>();
            foreach (var field in DataFields(typeof(T)))
            {
                DialectConverter converter;
                try
                {
                    converter = ConverterCache.Get(field.FieldType);
                }
                catch (JsonDialectException e) when (e.TargetType != typeof(T))
                {
                    throw new JsonDialectException($"{e.Message} (field '{field.Name}' of {TypeNames.Describe(typeof(T))})", e.TargetType, inner: e);
                }

                var allowsNull = !field.FieldType.IsValueType && nullability.Create(field).ReadState == NullabilityState.Nullable;
                slots.Add(converter.MakeSlot<T>(field, allowsNull));
            }

            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var slot in slots)
            {
                if (names.Add(slot.Field.Name)) continue;
                throw new JsonDialectException(
                    $"Type {TypeNames.Describe(typeof(T))} has two data fields named '{slot.Field.Name}' (a derived class repeats a base class's field)", typeof(T));
            }

            _slots = slots.ToArray();
            return _slots;
        }
    }

    internal static IEnumerable<FieldInfo> DataFields(Type type) => Flaglings.Engine.DataFields.Of(type);
}
