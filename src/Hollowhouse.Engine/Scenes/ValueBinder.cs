/*
 * Turns JSON values of content files into plans from which scene objects, components and data
 * assets get their field values. Work runs in two phases: ValueBinder checks a node against a
 * field type, reporting to SceneErrors and returning no plan when it does not fit, and later the
 * plan's Make yields the value for the copy being built. BindFields starts from an object node and
 * calls Bind for each property; Bind picks a branch by type and comes back through Sequence and
 * Record for nested values. References are also put on the ParseScope's list while binding, and
 * are looked up in a BuildScope only in Make. The constant tables and the field stack are kept per
 * thread, while the enum tables are shared under locks.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Hollowhouse.Engine.Core;

namespace Hollowhouse.Engine.Scenes;

/// <summary>
/// A checked value of a content file, ready to be made: constants are shared, lists and
/// records are made anew for every object built, references are looked up in the ids of
/// the copy being built. Making a value cannot fail: everything was checked when binding.
/// </summary>
internal abstract class ValuePlan
{
    /// <summary>
    /// A null result is a real value, the one the file asked for. Failure is shown earlier, by Bind
    /// returning no plan.
    /// </summary>
    public abstract object? Make(BuildScope scope);
}

internal sealed class ConstantPlan(object? value) : ValuePlan
{
    /// <summary>
    /// Lets Bind tell a null written in the file, which gives this plan, from a value that does not
    /// fit, which gives a null plan.
    /// </summary>
    public static readonly ConstantPlan Null = new(null);
    /// <summary>
    /// Hands out the same object on every call, so a boxed value or an asset is shared by all
    /// copies built from the plan.
    /// </summary>
    public override object? Make(BuildScope scope) => value;
}

/// <summary>
/// Equal constants share one plan (and one box): a level repeats the same sizes, colours,
/// kinds and flags on hundreds of objects. Equal means the same bits, so -0 stays -0.
/// </summary>
internal static class SharedConstants<T> where T : unmanaged
{
    // Past this, values are mostly one-offs (counts, positions): they get plans of their own.
    const int Capacity = 1024;
    /// <summary>
    /// Each thread fills its own table, so no lock is needed, and two threads may hold separate
    /// plans for one value. It is created at first use because an initializer on a thread-static
    /// field runs on one thread only.
    /// </summary>
    [ThreadStatic] static Dictionary<T, ConstantPlan>? plans;

    public static ConstantPlan Of(T value)
    {
        var table = plans ??= new Dictionary<T, ConstantPlan>(SameBits.Instance);
        if (table.TryGetValue(value, out var plan)) return plan;
        plan = new ConstantPlan(value);
        // A full table still serves the values it holds; a new value gets a working plan that is
        // simply not remembered. This bounds the memory a long run of distinct numbers can take.
        if (table.Count < Capacity) table[value] = plan;
        return plan;
    }

    /// <summary>
    /// Compares and hashes the raw bytes, so 0 and -0, which differ in the sign bit, get separate
    /// plans although == calls them equal. Equals and GetHashCode must go on reading the same
    /// bytes, or equal values would miss each other in the table.
    /// </summary>
    sealed class SameBits : IEqualityComparer<T>
    {
        public static readonly SameBits Instance = new();
        public bool Equals(T a, T b) => Bits(in a).SequenceEqual(Bits(in b));
        public int GetHashCode(T value)
        {
            var hash = new HashCode();
            hash.AddBytes(Bits(in value));
            return hash.ToHashCode();
        }
        /// <summary>
        /// A view of the value's own memory, without a copy or a box; the unmanaged constraint on T
        /// is what allows it.
        /// </summary>
        static ReadOnlySpan<byte> Bits(in T value) => MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in value));
    }
}

internal sealed class ArrayPlan(Type elementType, ValuePlan[] items) : ValuePlan
{
    public override object? Make(BuildScope scope)
    {
        // The element type is known only at run time, so the array is made by reflection to get
        // the exact type the field needs; an object[] could not be assigned to it.
        var array = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++) array.SetValue(items[i].Make(scope), i);
        return array;
    }
}

internal sealed class ListPlan(Func<object> create, ValuePlan[] items) : ValuePlan
{
    /// <summary>
    /// Each copy gets its own list, so adding to one object's list leaves the others alone. Items
    /// that come from constant plans are still the same objects in each list.
    /// </summary>
    public override object? Make(BuildScope scope)
    {
        var list = (IList)create();
        foreach (var item in items) list.Add(item.Make(scope));
        return list;
    }
}

internal sealed class RecordPlan(Func<object> create, FieldAssignment[] fields) : ValuePlan
{
    /// <summary>
    /// Starts from a newly constructed record and sets only the fields the file names; the others
    /// keep what the constructor gave them.
    /// </summary>
    public override object? Make(BuildScope scope)
    {
        var record = create();
        foreach (var assignment in fields) assignment.Field.Set(record, assignment.Value.Make(scope));
        return record;
    }
}

/// <summary>One authored field and its value, with where its key and value are in the file of its owner.</summary>
internal readonly record struct FieldAssignment(AuthoredField Field, ValuePlan Value, int KeyOffset, int Offset)
{
    /// <summary>
    /// Takes both offsets from the property's node, so that a later message can point at the key or
    /// at the value.
    /// </summary>
    public FieldAssignment(AuthoredField field, ValuePlan value, JsonNode node) : this(field, value, node.KeyOffset, node.Offset) { }
}

/// <summary>
/// Which part of the object found is put in the field: the object itself, its transform, or one of
/// its components.
/// </summary>
internal enum ReferenceKind { SceneObject, Transform, Component }

/// <summary>"#id", "#id/Child/Path", "#id:TypeName": checked against the plan, found by id when built.</summary>
internal sealed class ReferencePlan(string id, string[] path, ReferenceKind kind, Type? componentType, SourcePlace place) : ValuePlan
{
    public string Id => id;
    public string[] ChildPath => path;
    public ReferenceKind Kind => kind;
    public Type? ComponentType => componentType;
    public SourcePlace Place => place;

    /// <summary>
    /// For "#door/Hinge/Handle" the id is "door" and the path is Hinge, Handle, looked up below the
    /// object as "Hinge/Handle". The named object and its children must already be built and added
    /// to the scope: neither lookup handles a missing one.
    /// </summary>
    public SceneObject FindObject(BuildScope scope)
    {
        var found = scope[id];
        return path.Length == 0 ? found : found.Transform.Find(string.Join('/', path))!.SceneObject;
    }

    /// <summary>
    /// The component type is the one written after the colon, or the field's own type when the file
    /// names none.
    /// </summary>
    public override object? Make(BuildScope scope)
    {
        var sceneObject = FindObject(scope);
        return kind switch
        {
            ReferenceKind.SceneObject => sceneObject,
            ReferenceKind.Transform => sceneObject.Transform,
            _ => sceneObject.GetComponent(componentType!),
        };
    }
}

/// <summary>The ids of one copy being built: a scene, or one placed prefab (most have none).</summary>
internal sealed class BuildScope(int capacity = 0)
{
    /// <summary>
    /// Stays null until the first Add, so a copy without ids allocates no dictionary.
    /// </summary>
    Dictionary<string, SceneObject>? ids;

    /// <summary>
    /// Adding an id a second time replaces the earlier object. Ids are compared ordinally, so case
    /// matters.
    /// </summary>
    public void Add(string id, SceneObject sceneObject) => (ids ??= new Dictionary<string, SceneObject>(capacity, StringComparer.Ordinal))[id] = sceneObject;

    /// <summary>An id the plan checked, so it is there.</summary>
    public SceneObject this[string id] => ids![id];
}

/// <summary>What binding needs: where errors go, the ids references may name, data assets.</summary>
internal sealed class BindContext(SceneErrors errors, ParseScope? scope, DataAssetStore data)
{
    public SceneErrors Errors => errors;
    /// <summary>Null where scene references are not allowed (data assets).</summary>
    public ParseScope? Scope => scope;
    public DataAssetStore Data => data;
    /// <summary>
    /// Keeps the same error list and data store and changes only which ids references may name;
    /// passing null makes Reference refuse scene references.
    /// </summary>
    public BindContext WithScope(ParseScope? other) => new(errors, other, data);
}

/// <summary>Checks a JSON value against a field type and makes its plan; reports what does not fit.</summary>
internal static class ValueBinder
{
    /// <summary>
    /// A null plan means the value did not fit, while a JSON null that is allowed gives
    /// ConstantPlan.Null, so callers must test the plan and not its value. The order of the tests
    /// matters: exact types come first, then asset and component classes, and plain records last,
    /// because the record test is the broadest.
    /// </summary>
    public static ValuePlan? Bind(JsonNode node, Type type, BindContext context, string? fieldName = null)
    {
        var errors = context.Errors;
        // Layer names are recognised by the field's name: an int field called hitMask takes
        // ["Ground", "Walls"]. A plain number in such a field goes on to the ordinary int branch
        // below. Sequence passes no field name, so array elements do not get this form.
        if (type == typeof(int) && node.Kind == JsonKind.Array && fieldName != null && fieldName.Contains("mask", StringComparison.OrdinalIgnoreCase))
            return LayerMask(node, errors) is { } mask ? new ConstantPlan(mask) : null;
        var underlying = Nullable.GetUnderlyingType(type);
        // An int? field takes null here; any other value is then checked as a plain int.
        if (underlying != null)
        {
            if (node.Kind == JsonKind.Null) return ConstantPlan.Null;
            type = underlying;
        }
        // Null for a value type that is not nullable falls through, and the branch for that type
        // reports what it expected.
        if (node.Kind == JsonKind.Null && !type.IsValueType) return ConstantPlan.Null;

        if (type == typeof(bool))
        {
            if (node.Kind == JsonKind.Bool) return SharedConstants<bool>.Of(node.Bool);
            errors.Expected(node, "true or false");
            return null;
        }
        if (type == typeof(string))
        {
            if (node.Kind == JsonKind.String) return new ConstantPlan(node.String);
            errors.Expected(node, "a string");
            return null;
        }
        // The common float and int cases are tested without boxing and share plans. A value that
        // fails these tests is not reported here: it falls through to Number, which works out the
        // message. So 3 in an int field is done at once, while 3.5 goes on and is reported as not
        // a whole number.
        if (type == typeof(float) && node.Kind == JsonKind.Number && float.IsFinite((float)node.Number) && Math.Abs(node.Number) <= float.MaxValue)
            return SharedConstants<float>.Of((float)node.Number);
        if (type == typeof(int) && node.Kind == JsonKind.Number && node.Number is >= int.MinValue and <= int.MaxValue && Math.Floor(node.Number) == node.Number)
            return SharedConstants<int>.Of((int)node.Number);
        // Reached by the less common number types, and by float and int values that failed the
        // quick tests above.
        if (IsNumber(type)) return Number(node, type, errors) is { } number ? new ConstantPlan(number) : null;
        if (type.IsEnum) return Enum(node, type, errors) is { } value ? EnumConstant(value) : null;
        if (type == typeof(Vector2)) return Floats(node, 2, "[x, y]", errors) is { } v2 ? SharedConstants<Vector2>.Of(new Vector2(v2[0], v2[1])) : null;
        if (type == typeof(Vector3)) return Vector3Value(node, errors) is { } v3 ? SharedConstants<Vector3>.Of(v3) : null;
        if (type == typeof(Vector4)) return Floats(node, 4, "[x, y, z, w]", errors) is { } v4 ? SharedConstants<Vector4>.Of(new Vector4(v4[0], v4[1], v4[2], v4[3])) : null;
        if (type == typeof(Quaternion)) return QuaternionValue(node, errors) is { } q ? SharedConstants<Quaternion>.Of(q) : null;
        if (type == typeof(Color)) return ColorValue(node, errors) is { } color ? SharedConstants<Color>.Of(color) : null;
        if (type == typeof(AuthoredEvent)) return EventBinder.Bind(node, context);
        if (type == typeof(SceneObject)) return Reference(node, ReferenceKind.SceneObject, null, context);
        if (type == typeof(Transform)) return Reference(node, ReferenceKind.Transform, null, context);
        if (typeof(Component).IsAssignableFrom(type)) return Reference(node, ReferenceKind.Component, type, context);
        if (typeof(DataAsset).IsAssignableFrom(type)) return DataReference(node, type, context);
        // Must come before the array and record branches, or an asset class with a usable
        // constructor would be read as an object of fields. An ISharedAsset type without a
        // resolver also goes this way, to get the message that no asset kind is registered.
        if (typeof(ISharedAsset).IsAssignableFrom(type) || FindResolver(type) != null) return AssetReference(node, type, context);
        if (type.IsArray && type.GetArrayRank() == 1) return Sequence(node, type, type.GetElementType()!, context);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return Sequence(node, type, type.GetGenericArguments()[0], context);
        if (IsRecord(type)) return Record(node, type, context);
        errors.Add(node, $"a field of type {TypeName(type)} cannot be set from a file");
        return null;
    }

    /// <summary>
    /// Makes readable names for messages: reflection calls List of int "List`1", and this gives
    /// "List&lt;Int32&gt;". Type arguments go through the same method, so nested generics read well
    /// too.
    /// </summary>
    public static string TypeName(Type type) =>
        type.IsGenericType ? $"{type.Name[..type.Name.IndexOf('`')]}<{string.Join(", ", type.GetGenericArguments().Select(TypeName))}>" : type.Name;

    static bool IsNumber(Type type) =>
        type == typeof(float) || type == typeof(double) || type == typeof(int) || type == typeof(long) ||
        type == typeof(short) || type == typeof(byte) || type == typeof(uint) || type == typeof(ushort) || type == typeof(sbyte) || type == typeof(ulong);

    /// <summary>
    /// Types whose namespace starts with "System" are kept out, so that library types are not
    /// filled field by field. A constructor is required because RecordPlan starts from a new
    /// instance.
    /// </summary>
    static bool IsRecord(Type type) =>
        !type.IsAbstract && !type.IsInterface && !typeof(Delegate).IsAssignableFrom(type) && !type.IsPrimitive && !type.IsPointer &&
        !(type.Namespace ?? "").StartsWith("System", StringComparison.Ordinal) && FieldTable.Constructor(type) != null;

    /// <summary>
    /// Returns the number boxed as exactly the field's type, or null once the error is reported.
    /// </summary>
    static object? Number(JsonNode node, Type type, SceneErrors errors)
    {
        if (node.Kind != JsonKind.Number)
        {
            errors.Expected(node, IsInteger(type) ? "a whole number" : "a number");
            return null;
        }
        double value = node.Number;
        if (type == typeof(float) || type == typeof(double))
        {
            // The range is tested on the double, before the cast, since casting a number too large
            // for float gives infinity and not an exception.
            if (!double.IsFinite(value) || (type == typeof(float) && Math.Abs(value) > float.MaxValue))
            {
                errors.Add(node, $"the number is out of range for {type.Name}");
                return null;
            }
            return type == typeof(float) ? (object)(float)value : value;
        }
        if (Math.Floor(value) != value)
        {
            errors.Expected(node, "a whole number");
            return null;
        }
        // Both the cast to decimal and the conversion to the target type throw OverflowException
        // when the number does not fit. For 300 in a byte field the cast succeeds and the
        // conversion throws, which becomes the out of range message.
        try { return Convert.ChangeType(checked((decimal)value), type, CultureInfo.InvariantCulture); }
        catch (Exception exception) when (exception is OverflowException)
        {
            errors.Add(node, $"the number is out of range for {type.Name}");
            return null;
        }
    }

    /// <summary>A layer mask field written as layer names: ["Ground", "Walls"].</summary>
    static int? LayerMask(JsonNode node, SceneErrors errors)
    {
        // Names at layers 3 and 5 give 8 | 32 = 40. An empty array gives 0, and a repeated name
        // changes nothing. The loop goes on after a bad item so that each one is reported in a
        // single run.
        int mask = 0;
        bool ok = true;
        foreach (var item in node.Items)
        {
            // An item that is not a string gets -1, the same as an unknown name, so both take the
            // error path below.
            int layer = item.Kind == JsonKind.String ? Layers.NameToLayer(item.String) : -1;
            if (layer >= 0) { mask |= 1 << layer; continue; }
            var known = Enumerable.Range(0, 32).Select(Layers.LayerToName).Where(n => n.Length > 0);
            errors.Add(item, $"expected a layer name, found {item.Describe()}" + (item.Kind == JsonKind.String ? NameHints.Hint(item.String, known) : ""));
            ok = false;
        }
        return ok ? mask : null;
    }

    static bool IsInteger(Type type) => IsNumber(type) && type != typeof(float) && type != typeof(double);

    static readonly Dictionary<Type, Dictionary<string, object>> enumValues = new();
    /// <summary>
    /// Keyed by the boxed enum value. Enum equality includes the type, so members of two enums with
    /// the same number do not share a plan.
    /// </summary>
    static readonly Dictionary<object, ConstantPlan> enumPlans = new();

    /// <summary>One plan per enum value (the boxes are kept per value already).</summary>
    static ConstantPlan EnumConstant(object value)
    {
        lock (enumPlans)
        {
            if (!enumPlans.TryGetValue(value, out var plan)) enumPlans[value] = plan = new ConstantPlan(value);
            return plan;
        }
    }

    static object? Enum(JsonNode node, Type type, SceneErrors errors)
    {
        Dictionary<string, object>? byName;
        // The lock covers finding or filling the table. The inner dictionary is not changed once
        // stored, which is why it is read below without the lock.
        lock (enumValues)
            if (!enumValues.TryGetValue(type, out byName))
                enumValues[type] = byName = System.Enum.GetNames(type).ToDictionary(n => n, n => System.Enum.Parse(type, n), StringComparer.Ordinal);
        var names = byName.Keys;
        if (node.Kind == JsonKind.String)
        {
            // Names match by exact case; a near miss is reported with a hint.
            if (byName.TryGetValue(node.String, out var parsed)) return parsed;
            errors.Add(node, $"expected one of {string.Join(", ", names)} for {type.Name}, found {node.Describe()}" + NameHints.Hint(node.String, names));
            return null;
        }
        // The size limit also keeps the cast to long exact.
        if (node.Kind == JsonKind.Number && Math.Floor(node.Number) == node.Number && Math.Abs(node.Number) <= int.MaxValue)
        {
            var value = System.Enum.ToObject(type, (long)node.Number);
            // An ordinary enum takes only numbers it defines. A flags enum takes combinations as
            // well: with members 1 and 2, the number 3 is accepted though no member has that
            // value.
            if (System.Enum.IsDefined(type, value) || type.IsDefined(typeof(FlagsAttribute), false)) return value;
            errors.Add(node, $"{(long)node.Number} is not a value of {type.Name} ({string.Join(", ", names)})");
            return null;
        }
        errors.Expected(node, $"a name of {type.Name} ({string.Join(", ", names)})");
        return null;
    }

    static float[]? Floats(JsonNode node, int count, string shape, SceneErrors errors)
    {
        // When the fast way declines, the items are read again one by one, so that the error can
        // point at the item at fault.
        if (TryFloats(node, count, out var packed)) return packed;
        if (node.Kind != JsonKind.Array || node.Items.Count != count)
        {
            errors.Expected(node, $"an array of {count} numbers {shape}");
            return null;
        }
        var values = new float[count];
        // Stops at the first bad item, unlike Vector3Value, which reports each one.
        for (int i = 0; i < count; i++)
            if (!Float(node.Items[i], errors, out values[i])) return null;
        return values;
    }

    /// <summary>The fast way for packed rows of finite numbers; anything else takes the checking way.</summary>
    static bool TryFloats(JsonNode node, int count, out float[] values)
    {
        // Nothing usable is handed out unless the method returns true.
        values = null!;
        if (!node.TryGetNumbers(count, out var numbers)) return false;
        var floats = new float[count];
        for (int i = 0; i < count; i++)
        {
            floats[i] = (float)numbers[i];
            // A number such as 1e300 is finite as a double but infinite as a float. Declining
            // here, without an error, sends it to the slower way, which reports it.
            if (!float.IsFinite(floats[i])) return false;
        }
        values = floats;
        return true;
    }

    /// <summary>
    /// The value may be used only when this returns true.
    /// </summary>
    static bool Float(JsonNode node, SceneErrors errors, out float value)
    {
        value = (float)node.Number;
        if (node.Kind == JsonKind.Number && float.IsFinite(value)) return true;
        Number(node, typeof(float), errors); // says what is wrong
        return false;
    }

    public static Vector3? Vector3Value(JsonNode node, SceneErrors errors)
    {
        if (node.TryGetNumbers(3, out var numbers))
        {
            var packed = new Vector3((float)numbers[0], (float)numbers[1], (float)numbers[2]);
            // A packed row with a number too large for float is not returned here; it falls
            // through to the item checks, which name the bad coordinate.
            if (float.IsFinite(packed.X) && float.IsFinite(packed.Y) && float.IsFinite(packed.Z)) return packed;
        }
        if (node.Kind != JsonKind.Array || node.Items.Count != 3)
        {
            errors.Expected(node, "an array of 3 numbers [x, y, z]");
            return null;
        }
        var items = node.Items;
        // The single & is deliberate: all three calls run, so two bad coordinates give two errors.
        // With && the first would hide the rest.
        bool ok = Float(items[0], errors, out float x) & Float(items[1], errors, out float y) & Float(items[2], errors, out float z);
        return ok ? new Vector3(x, y, z) : null;
    }

    /// <summary>[x, y, z] Euler degrees like object rotations, or [x, y, z, w] as it stands.</summary>
    static Quaternion? QuaternionValue(JsonNode node, SceneErrors errors)
    {
        // Four numbers are scaled to unit length, so [0, 0, 0, 2] becomes [0, 0, 0, 1]. The count
        // is checked already, so the shape text passed to Floats is never shown.
        if (node.Kind == JsonKind.Array && node.Items.Count == 4)
            return Floats(node, 4, "", errors) is { } q ? Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3])) : null;
        if (node.Kind == JsonKind.Array && node.Items.Count == 3)
            return Vector3Value(node, errors) is { } euler ? Transform.EulerToQuaternion(euler) : null;
        errors.Expected(node, "Euler degrees [x, y, z] or a quaternion [x, y, z, w]");
        return null;
    }

    /// <summary>[r, g, b] or [r, g, b, a] in 0..1, or "#rrggbb" / "#rrggbbaa".</summary>
    static Color? ColorValue(JsonNode node, SceneErrors errors)
    {
        if (node.Kind == JsonKind.String)
        {
            string text = node.String;
            // The length is tested first, so text[0] exists. The hex style takes digits only,
            // without signs or spaces. A string that fails falls through to the message at the
            // end.
            if (text.Length is 7 or 9 && text[0] == '#' && uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint bits))
            {
                // Six digits are shifted up to make room for a full alpha, so both forms unpack
                // alike: "#ff8000" becomes 0xff8000ff, which is red 1, green 128 / 255, blue 0,
                // alpha 1.
                if (text.Length == 7) bits = (bits << 8) | 0xFF;
                return new Color(((bits >> 24) & 0xFF) / 255f, ((bits >> 16) & 0xFF) / 255f, ((bits >> 8) & 0xFF) / 255f, (bits & 0xFF) / 255f);
            }
        }
        else if (node.Kind == JsonKind.Array && node.Items.Count is 3 or 4)
        {
            // Numbers are taken as written, and three of them get an alpha of 1.
            var channels = Floats(node, node.Items.Count, "", errors);
            if (channels == null) return null;
            return new Color(channels[0], channels[1], channels[2], channels.Length == 4 ? channels[3] : 1f);
        }
        errors.Expected(node, "a colour [r, g, b], [r, g, b, a] or \"#rrggbb\"");
        return null;
    }

    /// <summary>Parses "#id", "#id/Child/Path", "#id:Type", "#id/Child:Type" and records it for checking once all ids are known.</summary>
    internal static ReferencePlan? Reference(JsonNode node, ReferenceKind kind, Type? fieldComponentType, BindContext context)
    {
        var errors = context.Errors;
        // The length test refuses a lone "#".
        if (node.Kind != JsonKind.String || !node.String.StartsWith('#') || node.String.Length < 2)
        {
            errors.Expected(node, kind == ReferenceKind.Component
                ? $"a reference to a {fieldComponentType!.Name} like \"#id\" or \"#id/Child:{fieldComponentType.Name}\""
                : $"a reference to a scene object like \"#id\" or \"#id/Child\"");
            return null;
        }
        if (context.Scope == null)
        {
            errors.Add(node, "data assets cannot refer to scene objects");
            return null;
        }
        // A reference back to an object already read takes its id string rather than a copy.
        var written = node.String.AsSpan(1);
        // The lookup by span finds the key already stored without allocating a string. It is tried
        // only for a bare id, since a child path or type would not match a key. An id not read yet
        // is no error here: it gets a string of its own.
        string text = written.IndexOfAny(':', '/') < 0 && context.Scope.Ids.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(written, out string? known, out _)
            ? known
            : node.String[1..];
        Type? componentType = fieldComponentType;
        // The type is cut off before the path is split: "#door/Hinge:Light" gives the type name
        // "Light" and leaves "door/Hinge", which becomes the id "door" and the path Hinge.
        int colon = text.IndexOf(':');
        if (colon >= 0)
        {
            string typeName = text[(colon + 1)..];
            text = text[..colon];
            if (kind != ReferenceKind.Component)
            {
                errors.Add(node, $"a {(kind == ReferenceKind.Transform ? "transform" : "scene object")} reference takes no component type (found \":{typeName}\")");
                return null;
            }
            componentType = TypeCatalog.FindComponent(typeName, out string problem);
            if (componentType == null) { errors.Add(node, problem); return null; }
            // The named type must be the field's type or derived from it, so that the component
            // found later can be assigned to the field.
            if (!fieldComponentType!.IsAssignableFrom(componentType))
            {
                errors.Add(node, $"expected a {fieldComponentType.Name}, found a reference to a {componentType.Name}");
                return null;
            }
        }
        string id = text;
        string[] childPath = [];
        if (text.Contains('/'))
        {
            var parts = text.Split('/');
            (id, childPath) = (parts[0], parts[1..]);
        }
        // Refuses forms such as "#/Hinge", "#door/" and "#door//Handle", where splitting leaves an
        // empty part.
        if (id.Length == 0 || Array.IndexOf(childPath, "") >= 0)
        {
            errors.Add(node, $"the reference \"{node.String}\" has an empty id or child name");
            return null;
        }
        var reference = new ReferencePlan(id, childPath, kind, componentType, node.Place);
        // Without this entry the reference would miss the later check that its target exists,
        // which Make relies on.
        context.Scope.References.Add(reference);
        return reference;
    }

    static ValuePlan? DataReference(JsonNode node, Type type, BindContext context)
    {
        if (node.Kind != JsonKind.String || !node.String.StartsWith("data:", StringComparison.Ordinal))
        {
            context.Errors.Expected(node, $"a data asset like \"data:NAME\" ({type.Name})");
            return null;
        }
        // Skips the five characters of "data:", so "data:sword" asks the store for "sword". The
        // asset becomes a constant, so objects built from this plan hold the same instance.
        var asset = context.Data.Get(node.String[5..], node, context.Errors);
        if (asset == null) return null;
        if (!type.IsInstanceOfType(asset))
        {
            context.Errors.Add(node, $"expected a {type.Name} data asset, found a {asset.GetType().Name}");
            return null;
        }
        return new ConstantPlan(asset);
    }

    static ISceneAssetResolver? FindResolver(Type type)
    {
        // The field's type may be a base of the resolver's asset type, but not the other way
        // round. The first match is enough for Bind, which only asks whether there is one;
        // AssetReference chooses by kind.
        foreach (var resolver in TypeCatalog.Resolvers)
            if (type.IsAssignableFrom(resolver.AssetType)) return resolver;
        return null;
    }

    static ValuePlan? AssetReference(JsonNode node, Type type, BindContext context)
    {
        var errors = context.Errors;
        // A field of a base type can fit several kinds, so all fitting resolvers are collected and
        // the prefix in the file picks one.
        var fitting = TypeCatalog.Resolvers.Where(r => type.IsAssignableFrom(r.AssetType)).ToList();
        if (fitting.Count == 0)
        {
            errors.Add(node, $"no asset kind is registered for fields of type {type.Name}");
            return null;
        }
        string example = $"\"{fitting[0].Kind}:NAME\"";
        int colon = node.Kind == JsonKind.String ? node.String.IndexOf(':') : -1;
        // Refuses a value that is not a string, one without a colon, and one with nothing before
        // the colon. Only the first colon splits, so the name may contain more.
        if (colon <= 0)
        {
            errors.Expected(node, $"an asset like {example}");
            return null;
        }
        string kind = node.String[..colon], name = node.String[(colon + 1)..];
        var resolver = fitting.FirstOrDefault(r => r.Kind == kind);
        if (resolver == null)
        {
            errors.Add(node, $"expected an asset like {example} for a {type.Name} field, found the kind \"{kind}\"");
            return null;
        }
        // A content resolver can report its own errors. The count shows whether it did, so the
        // general message is added only when nothing more exact was said.
        int before = errors.Count;
        var asset = resolver is IContentAssetResolver fromFile ? fromFile.Resolve(name, context.Data.Directory, node, errors) : resolver.Resolve(name);
        if (asset == null)
        {
            if (errors.Count == before) errors.Add(node, $"missing asset: there is no {kind} named '{name}'");
            return null;
        }
        return new ConstantPlan(asset);
    }

    static ValuePlan? Sequence(JsonNode node, Type type, Type elementType, BindContext context)
    {
        if (node.Kind != JsonKind.Array)
        {
            context.Errors.Expected(node, $"an array of {TypeName(elementType)}");
            return null;
        }
        var items = new ValuePlan[node.Items.Count];
        bool ok = true;
        // Goes on after a bad item so that the others are checked too. The array then has gaps,
        // which is why no plan is made from it unless each item bound.
        for (int i = 0; i < items.Length; i++)
        {
            var item = Bind(node.Items[i], elementType, context);
            if (item == null) ok = false;
            else items[i] = item;
        }
        if (!ok) return null;
        return type.IsArray ? new ArrayPlan(elementType, items) : new ListPlan(FieldTable.Constructor(type)!, items);
    }

    static ValuePlan? Record(JsonNode node, Type type, BindContext context)
    {
        if (node.Kind != JsonKind.Object)
        {
            context.Errors.Expected(node, $"an object of {type.Name} fields");
            return null;
        }
        var fields = BindFields(node, type, context, reserved: null);
        return fields == null ? null : new RecordPlan(FieldTable.Constructor(type)!, fields);
    }

    /// <summary>Binds every property of an object node to the fields of a type (skipping reserved keys).</summary>
    public static FieldAssignment[]? BindFields(JsonNode node, Type type, BindContext context, IReadOnlySet<string>? reserved)
    {
        var table = FieldTable.Of(type);
        // Records bind inside components: each call takes the top of one shared list.
        var assignments = bindingFields ??= new List<FieldAssignment>();
        // Marks where this call's fields begin. If a component has bound 2 fields and the third is
        // a record with 3, the inner call starts at 2, copies entries 2 to 4, and cuts the list
        // back to 2 before the component adds its third.
        int start = assignments.Count;
        bool ok = true;
        foreach (var property in node.Properties)
        {
            if (reserved != null && reserved.Contains(property.Key!)) continue;
            if (!table.TryGetValue(property.Key!, out var field))
            {
                // An unknown key spoils the result, but the loop goes on, so further mistakes in
                // the object are found in the same run.
                context.Errors.Add(property, $"unknown field '{property.Key}' on {type.Name}" + NameHints.Hint(property.Key!, table.Keys), atKey: true);
                ok = false;
                continue;
            }
            var value = Bind(property, field.FieldType, context, field.Name);
            if (value == null) ok = false;
            else assignments.Add(new FieldAssignment(field, value, property));
        }
        // The copy must be made before the list is cut back, since the span looks straight into
        // the list's storage.
        var bound = ok ? CollectionsMarshal.AsSpan(assignments)[start..].ToArray() : null;
        // Runs after failure too; entries left behind would otherwise be taken as fields of the
        // enclosing object.
        assignments.RemoveRange(start, assignments.Count - start);
        return bound;
    }

    /// <summary>
    /// Used as a stack, one per thread: nested calls must leave it at the length they found it.
    /// </summary>
    [ThreadStatic] static List<FieldAssignment>? bindingFields;
}
