/*
 * Turns the JSON of content fields into value recipes, then makes real field values from those
 * recipes once per built instance. ValueCompiler picks a recipe by the field's type, calling
 * itself for elements, members and constructor arguments, and reports mismatches to the loader's
 * error sink with null as the result. The recipes are ValueDef subclasses whose Make is called
 * later by the component that owns the field. A reference recipe holds indexes, not objects, so it
 * needs a BuildScope whose Objects and Components are already created and whose Base is set for
 * the component being filled. Other recipes also work with a null scope.
 */
using System.Collections;
using System.Numerics;
using Newtonsoft.Json.Linq;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;

namespace TumbleDash.Engine.Content;

/// <summary>What one instance being built holds: its objects and components, found by index.</summary>
internal sealed class BuildScope
{
    /// <summary>
    /// Indexed like Nodes: the object at i was made from the node at i.
    /// </summary>
    public GameObject[] Objects = [];
    /// <summary>
    /// One flat array for the whole tree. The k-th component of node i sits at Nodes[i].CompStart +
    /// k, so with CompStart 4 its second component is at 5.
    /// </summary>
    public Component[] Components = [];
    /// <summary>
    /// Needed beside Objects because a reference gets its target node's CompStart from here.
    /// </summary>
    public NodeDef[] Nodes = [];
    /// <summary>Node index that the refs of the component being filled count from.</summary>
    public int Base;
}

/// <summary>A parsed value that makes the field's value for one instance (mutable values are fresh per instance).</summary>
internal abstract class ValueDef
{
    /// <summary>
    /// May be called many times on one recipe, so an implementation must not change its own state.
    /// The scope may be null when UsesRefs is false; ComponentDef.FillValues relies on that to fill
    /// a probe before any tree exists.
    /// </summary>
    public abstract object? Make(BuildScope? scope);

    /// <summary>Whether making the value needs the built objects (it holds a reference into the tree).</summary>
    public virtual bool UsesRefs => false;

    /// <summary>
    /// Containers pass their parts through this, so one reference nested at any depth marks the
    /// whole value as needing a scope. A new container recipe that left this out would be made with
    /// a null scope and fail inside RefDef.
    /// </summary>
    protected static bool AnyRefs(ValueDef[] defs)
    {
        foreach (var d in defs) if (d.UsesRefs) return true;
        return false;
    }
}

/// <summary>
/// A value fixed at parse time. Every Make returns the same object, so a material, template or
/// asset held here is shared by the instances built from it; a value that instances may change
/// separately needs a recipe that creates it anew.
/// </summary>
internal sealed class ConstDef(object? value) : ValueDef
{
    public object? Value { get; } = value;
    public override object? Make(BuildScope? scope) => Value;
}

/// <summary>
/// Makes a new list on each call, so instances don't share one. The type must be a concrete list
/// that can be created without arguments, which is why Compile passes List&lt;T&gt; even when the
/// field is declared as an interface.
/// </summary>
internal sealed class ListDef(Type listType, ValueDef[] items) : ValueDef
{
    public override bool UsesRefs => AnyRefs(items);

    public override object? Make(BuildScope? scope)
    {
        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var i in items) list.Add(i.Make(scope));
        return list;
    }
}

/// <summary>
/// An empty JSON array gives an array of length zero, not null.
/// </summary>
internal sealed class ArrayDef(Type elementType, ValueDef[] items) : ValueDef
{
    public override bool UsesRefs => AnyRefs(items);

    public override object? Make(BuildScope? scope)
    {
        // Created with the exact element type, since an object[] could not be assigned to a field
        // such as float[].
        var a = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++) a.SetValue(items[i].Make(scope), i);
        return a;
    }
}

/// <summary>
/// keys and values run in parallel: the value at i belongs to the key at i.
/// </summary>
internal sealed class DictDef(Type dictType, string[] keys, ValueDef[] values) : ValueDef
{
    public override bool UsesRefs => AnyRefs(values);

    public override object? Make(BuildScope? scope)
    {
        var d = (IDictionary)Activator.CreateInstance(dictType)!;
        // Setting through the indexer means a repeated key would overwrite the earlier value
        // instead of throwing.
        for (int i = 0; i < keys.Length; i++) d[keys[i]] = values[i].Make(scope);
        return d;
    }
}

/// <summary>A nested plain object (class or struct): a new one with the given members set.</summary>
internal sealed class ObjectDef(Type type, MemberSlot[] slots, ValueDef[] values) : ValueDef
{
    public override bool UsesRefs => AnyRefs(values);

    public override object? Make(BuildScope? scope)
    {
        // Kept as object on purpose: for a struct this is the box, and reflection sets the members
        // inside that box. Unboxing to a local first would make the setters work on a copy.
        // Members that content leaves out keep what the constructor or initializers gave them.
        object o = Activator.CreateInstance(type)!;
        Fill(o, slots, values, scope);
        return o;
    }

    /// <summary>
    /// Sets members in the order of the slots, which is the order content wrote them, so a property
    /// setter that reads another member sees only those written before it. A struct target must be
    /// passed boxed.
    /// </summary>
    public static void Fill(object target, MemberSlot[] slots, ValueDef[] values, BuildScope? scope)
    {
        for (int i = 0; i < slots.Length; i++) slots[i].Set(target, values[i].Make(scope));
    }
}

/// <summary>A struct made by its constructor from a JSON array of its arguments.</summary>
internal sealed class ConstructDef(System.Reflection.ConstructorInfo ctor, ValueDef[] args) : ValueDef
{
    public override bool UsesRefs => AnyRefs(args);

    /// <summary>
    /// Each argument is made before the call, in parameter order; the result comes back boxed,
    /// ready for MemberSlot.Set.
    /// </summary>
    public override object? Make(BuildScope? scope)
    {
        var a = new object?[args.Length];
        for (int i = 0; i < a.Length; i++) a[i] = args[i].Make(scope);
        return ctor.Invoke(a);
    }
}

/// <summary>A value made by the type's implicit conversion from a simpler value (a number for a range, say).</summary>
internal sealed class ConvertDef(System.Reflection.MethodInfo conversion, ValueDef inner) : ValueDef
{
    public override bool UsesRefs => inner.UsesRefs;
    /// <summary>
    /// The first argument is null because a conversion operator is static and has no target.
    /// </summary>
    public override object? Make(BuildScope? scope) => conversion.Invoke(null, [inner.Make(scope)]);
}

/// <summary>An object, its transform, or one of its components, in the same instance.</summary>
internal sealed class RefDef(int node, int component) : ValueDef
{
    /// <summary>
    /// Negative so they can't collide with a component's index on its node, which starts at 0.
    /// </summary>
    public const int ObjectRef = -1, TransformRef = -2;

    /// <summary>
    /// Keeps references out of ComponentDef.FillValues, which has no scope to give them.
    /// </summary>
    public override bool UsesRefs => true;

    public override object? Make(BuildScope? scope)
    {
        // The stored node index counts from the first node of the file that wrote the reference;
        // Base shifts it to where that file's nodes landed. With Base 5 and node 2 the target is
        // object 7; if that node's CompStart is 9, component 1 is Components[10].
        int i = scope!.Base + node;
        var go = scope.Objects[i];
        return component switch
        {
            ObjectRef => go,
            TransformRef => go.Transform,
            _ => scope.Components[scope.Nodes[i].CompStart + component],
        };
    }
}

/// <summary>Finds objects of the tree being parsed by path, for references between its objects.</summary>
internal interface IRefScope
{
    /// <summary>The node at <paramref name="path"/>, or -1; <paramref name="problem"/> says which segment failed.</summary>
    int Resolve(string path, out string problem);
    /// <summary>
    /// Takes an index that Resolve returned, so a result of -1 must be handled before calling this.
    /// </summary>
    NodeDef Node(int index);
}

/// <summary>Turns JSON into <see cref="ValueDef"/>s for a target type, reporting every mismatch.</summary>
internal sealed class ValueCompiler(ContentLoader loader)
{
    /// <summary>
    /// The one sink of the loader, shared with the tree compiler, so comparing its count before and
    /// after a call also catches errors reported by nested calls.
    /// </summary>
    private ErrorSink Errors => loader.Errors;

    // A member's declared bounds: a number outside them is an error naming the bounds.
    private bool InRange(ValueDef def, System.ComponentModel.DataAnnotations.RangeAttribute range, Where w, JToken at)
    {
        // Only a plain number constant is compared. A null given to a nullable number, a vector, a
        // list or a converted value passes here.
        if (def is not ConstDef { Value: { } value } || !IsNumber(value.GetType())) return true;
        double v = Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture);
        double min = Convert.ToDouble(range.Minimum, System.Globalization.CultureInfo.InvariantCulture);
        double max = Convert.ToDouble(range.Maximum, System.Globalization.CultureInfo.InvariantCulture);
        // Both bounds are inclusive: for 0..1, the values 0 and 1 pass and 1.01 is reported.
        if (v >= min && v <= max) return true;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Errors.Add(w, at, $"expected a number in {min.ToString(inv)}..{max.ToString(inv)}, got {v.ToString(inv)}");
        return false;
    }

    /// <summary>Parses the members of <paramref name="obj"/> into slots of <paramref name="type"/>.</summary>
    public bool CompileMembers(JObject obj, Type type, Where w, IRefScope? refs, string typeLabel,
        out MemberSlot[] slots, out ValueDef[] values, ISet<string>? skip = null)
    {
        // A table cached per type and shared across the process, so it must only be read. Its
        // names are case-sensitive.
        var members = ContentTypes.Members(type);
        var s = new List<MemberSlot>();
        var v = new List<ValueDef>();
        // Success is judged by the error count, so the loop can go on after a bad member and
        // report the others in the same run.
        int before = Errors.Count;
        foreach (var prop in obj.Properties())
        {
            // Names in skip are passed over without being set or reported as unknown, leaving them
            // to the caller.
            if (skip != null && skip.Contains(prop.Name)) continue;
            var fw = w.At(prop.Name);
            if (!members.TryGetValue(prop.Name, out var slot))
            {
                Errors.Add(fw, prop, UnknownMember(prop.Name, typeLabel, members));
                continue;
            }
            // The slot is added only after both the value and its range are accepted, which keeps
            // slots and values the same length and in step.
            var def = Compile(prop.Value, slot.Type, fw, refs);
            if (def == null) continue;
            if (slot.Range != null && !InRange(def, slot.Range, fw, prop.Value)) continue;
            s.Add(slot);
            v.Add(def);
        }
        // Filled even when the result is false, then holding just the members that compiled;
        // callers must check the result before using them.
        slots = s.ToArray();
        values = v.ToArray();
        return Errors.Count == before;
    }

    private static string UnknownMember(string name, string typeLabel, IReadOnlyDictionary<string, MemberSlot> members)
    {
        // A name that differs only in case, such as "speed" for "Speed", gets a direct suggestion
        // instead of the full list of members.
        foreach (var k in members.Keys)
            if (string.Equals(k, name, StringComparison.OrdinalIgnoreCase))
                return $"unknown field of {typeLabel}; did you mean \"{k}\"?";
        var names = new List<string>(members.Keys);
        names.Sort(StringComparer.Ordinal);
        return names.Count == 0
            ? $"unknown field: {typeLabel} has no settable fields"
            : $"unknown field of {typeLabel}; expected one of: {string.Join(", ", names)}";
    }

    /// <summary>The value of <paramref name="tok"/> as a <paramref name="t"/>, or null after reporting why not.</summary>
    public ValueDef? Compile(JToken tok, Type t, Where w, IRefScope? refs)
    {
        // The order of the tests below matters. Null comes first, then types with their own JSON
        // form, then references, templates and materials, then collections. The refusal of
        // interfaces and abstract types comes after those, since a component field may be abstract
        // and a list field may be an interface. Plain objects come last because nearly any class
        // would match there.
        var nullable = Nullable.GetUnderlyingType(t);
        if (tok.Type == JTokenType.Null)
        {
            // A JSON null gives a recipe that makes null, which differs from returning null: the
            // latter means failure.
            if (!t.IsValueType || nullable != null) return new ConstDef(null);
            Errors.Add(w, tok, $"a {t.Name} cannot be null");
            return null;
        }
        // From here the underlying type is enough, because reflection accepts a boxed int for an
        // int? member.
        if (nullable != null) t = nullable;

        if (t == typeof(bool))
        {
            if (tok.Type == JTokenType.Boolean) return new ConstDef((bool)tok);
            Errors.Expected(w, tok, "true or false");
            return null;
        }
        if (t == typeof(string))
        {
            if (tok.Type == JTokenType.String) return new ConstDef((string?)tok);
            Errors.Expected(w, tok, "a string");
            return null;
        }
        if (IsNumber(t)) return Number(tok, t, w);
        if (t.IsEnum) return EnumValue(tok, t, w);
        if (t == typeof(LayerMask)) return LayerMaskValue(tok, w);
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4))
        {
            int n = t == typeof(Vector2) ? 2 : t == typeof(Vector3) ? 3 : 4;
            if (!Floats(tok, n, n, w, out var f)) return null;
            return new ConstDef(n == 2 ? new Vector2(f[0], f[1]) : n == 3 ? new Vector3(f[0], f[1], f[2]) : new Vector4(f[0], f[1], f[2], f[3]));
        }
        if (t == typeof(Quaternion))
        {
            if (!Floats(tok, 3, 3, w, out var f, "Euler angles in degrees [x, y, z]")) return null;
            return new ConstDef(QuaternionX.Euler(f[0], f[1], f[2]));
        }
        if (t == typeof(Color))
        {
            var c = ColorValue(tok, w);
            return c == null ? null : new ConstDef(c.Value);
        }
        // An interface counts as a reference only when the JSON has a "ref" key. Without it,
        // IList<T> and its like go on to the collection branch and other interfaces are refused
        // further down.
        if (t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t)
            || (t.IsInterface && tok is JObject io && io.ContainsKey("ref")))
            return Reference(tok, t, w, refs);
        if (typeof(Prefab).IsAssignableFrom(t)) return TemplateRef(tok, t, w);
        if (t == typeof(Material))
        {
            var m = loader.MaterialValue(tok, w);
            return m == null ? null : new ConstDef(m);
        }
        if (t.IsArray)
        {
            var et = t.GetElementType()!;
            var items = Items(tok, et, w, refs);
            return items == null ? null : new ArrayDef(et, items);
        }
        if (t.IsGenericType)
        {
            var g = t.GetGenericTypeDefinition();
            // Fields declared as one of these interfaces get a List<T>, which implements them all.
            if (g == typeof(List<>) || g == typeof(IList<>) || g == typeof(IReadOnlyList<>) || g == typeof(IEnumerable<>) || g == typeof(ICollection<>))
            {
                var et = t.GetGenericArguments()[0];
                var items = Items(tok, et, w, refs);
                return items == null ? null : new ListDef(typeof(List<>).MakeGenericType(et), items);
            }
            if ((g == typeof(Dictionary<,>) || g == typeof(IDictionary<,>) || g == typeof(IReadOnlyDictionary<,>))
                && t.GetGenericArguments()[0] == typeof(string))
                return Dictionary(tok, t.GetGenericArguments()[1], w, refs);
        }
        if (t == typeof(object) || t.IsInterface || t.IsAbstract || t.IsPointer || typeof(Delegate).IsAssignableFrom(t)
            || t == typeof(Mesh))
        {
            Errors.Add(w, tok, $"a field of type {t.Name} cannot be set from content");
            return null;
        }
        // A plain class or struct: a configuration asset by path, or an inline object.
        if (tok is JObject obj)
        {
            // Tested before the members, so an object with an "asset" key is read as a reference
            // to a shared asset even if the type has a member of that name.
            if (obj.ContainsKey("asset")) return AssetRef(obj, t, w);
            // A struct is exempt because Activator can make its default value without a declared
            // constructor.
            if (!t.IsValueType && t.GetConstructor(Type.EmptyTypes) == null)
            {
                Errors.Add(w, tok, $"type {t.Name} has no parameterless constructor and cannot be made from content");
                return null;
            }
            if (!CompileMembers(obj, t, w, refs, t.Name, out var slots, out var values)) return null;
            return new ObjectDef(t, slots, values);
        }
        // An array for a struct is matched by length: [1, 2] looks for a public constructor with
        // two parameters. When none or several fit, the implicit conversions get their turn.
        if (t.IsValueType && tok is JArray args && Constructor(t, args.Count) is { } ctor) return Construct(ctor, args, w, refs);
        if (Implicit(t, tok) is { } conv)
        {
            // The JSON is compiled again as the conversion's parameter type, so its usual checks
            // apply. For a type that converts from float, 3 becomes a float constant and the
            // conversion runs at each Make.
            var inner = Compile(tok, conv.GetParameters()[0].ParameterType, w, refs);
            return inner == null ? null : new ConvertDef(conv, inner);
        }
        Errors.Expected(w, tok, $"an object of type {t.Name} or {{\"asset\": \"path\"}}");
        return null;
    }

    /// <summary>A layer mask written as layer names: "A, B", ["A", "B"], "Nothing" / [] or "Everything"; never a number.</summary>
    private ValueDef? LayerMaskValue(JToken tok, Where w)
    {
        var names = new List<(string Name, JToken At)>();
        if (tok.Type == JTokenType.String)
        {
            string text = ((string)tok!).Trim();
            // Recognised only as the whole string; inside a comma list or an array it is looked up
            // like any other layer name.
            if (text == LayerMask.EverythingName) return new ConstDef(new LayerMask(Layers.Everything));
            // For the "Nothing" name no entry is added, and an empty array adds none either, so
            // both end as mask 0.
            if (text != LayerMask.NothingName)
                foreach (var part in text.Split(',')) names.Add((part.Trim(), tok));
        }
        else if (tok is JArray arr)
        {
            foreach (var item in arr)
            {
                if (item.Type != JTokenType.String) { Errors.Expected(w, item, "a layer name"); return null; }
                names.Add((((string)item!).Trim(), item));
            }
        }
        else
        {
            Errors.Expected(w, tok, "layer names, e.g. \"Ground\", \"Ground, Obstacle\", [\"Ground\"] or \"Nothing\" (not a computed number)");
            return null;
        }
        int mask = 0;
        bool ok = true;
        foreach (var (name, at) in names)
        {
            // An empty name, as left by a trailing comma in "Ground,", is treated as unknown
            // without a lookup. The loop goes on after a failure so that each unknown name is
            // reported.
            int layer = name.Length == 0 ? -1 : Layers.NameToLayer(name);
            if (layer < 0)
            {
                Errors.Add(w, at, $"unknown layer \"{name}\"; layers are named in layers.json or built in (Default, TransparentFX, Ignore Raycast, Water, UI)");
                ok = false;
                continue;
            }
            // One bit per layer: layers 0 and 3 give 1 | 8 = 9. Naming a layer twice changes
            // nothing.
            mask |= 1 << layer;
        }
        return ok ? new ConstDef(new LayerMask(mask)) : null;
    }

    /// <summary>A struct's only public constructor with <paramref name="count"/> parameters.</summary>
    private static System.Reflection.ConstructorInfo? Constructor(Type t, int count)
    {
        System.Reflection.ConstructorInfo? found = null;
        foreach (var c in t.GetConstructors())
        {
            if (c.GetParameters().Length != count) continue;
            // Two constructors of the same length are ambiguous, so neither is chosen rather than
            // letting reflection order decide.
            if (found != null) return null;
            found = c;
        }
        return found;
    }

    private ValueDef? Construct(System.Reflection.ConstructorInfo ctor, JArray args, Where w, IRefScope? refs)
    {
        var ps = ctor.GetParameters();
        var defs = new ValueDef[ps.Length];
        bool ok = true;
        for (int i = 0; i < ps.Length; i++)
        {
            // The indexing relies on Constructor having matched the parameter count to the array's
            // length. A failed argument doesn't stop the loop, so errors in later arguments are
            // reported too.
            var d = Compile(args[i], ps[i].ParameterType, w.Index(i), refs);
            if (d == null) ok = false;
            else defs[i] = d;
        }
        return ok ? new ConstructDef(ctor, defs) : null;
    }

    /// <summary>An implicit conversion into <paramref name="t"/> from a type that this JSON kind can stand for.</summary>
    private static System.Reflection.MethodInfo? Implicit(Type t, JToken tok)
    {
        foreach (var m in t.GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
        {
            // The return type is checked because a type may also declare conversions out of itself
            // under the same method name.
            if (m.Name != "op_Implicit" || m.ReturnType != t) continue;
            var p = m.GetParameters()[0].ParameterType;
            bool fits = tok.Type switch
            {
                JTokenType.Integer or JTokenType.Float => IsNumber(p),
                JTokenType.Boolean => p == typeof(bool),
                JTokenType.String => p == typeof(string) || p == typeof(Color) || p.IsEnum,
                JTokenType.Array => p == typeof(Color) || p == typeof(Vector2) || p == typeof(Vector3) || p == typeof(Vector4) || p == typeof(Quaternion),
                _ => false,
            };
            // The first match wins. For a type with conversions from both int and float, a JSON
            // number takes whichever reflection lists first.
            if (fits) return m;
        }
        return null;
    }

    private ValueDef[]? Items(JToken tok, Type et, Where w, IRefScope? refs)
    {
        if (tok is not JArray arr)
        {
            Errors.Expected(w, tok, $"an array of {Describe(et)}");
            return null;
        }
        // A failed element leaves its place null, so the array is handed on only when ok is still
        // true.
        var items = new ValueDef[arr.Count];
        bool ok = true;
        for (int i = 0; i < arr.Count; i++)
        {
            var d = Compile(arr[i], et, w.Index(i), refs);
            if (d == null) ok = false;
            else items[i] = d;
        }
        return ok ? items : null;
    }

    private ValueDef? Dictionary(JToken tok, Type vt, Where w, IRefScope? refs)
    {
        if (tok is not JObject obj)
        {
            Errors.Expected(w, tok, $"an object mapping names to {Describe(vt)}");
            return null;
        }
        var keys = new List<string>();
        var values = new List<ValueDef>();
        bool ok = true;
        foreach (var p in obj.Properties())
        {
            var d = Compile(p.Value, vt, w.At(p.Name), refs);
            // Skips key and value together, keeping the two lists in step.
            if (d == null) { ok = false; continue; }
            keys.Add(p.Name);
            values.Add(d);
        }
        return ok ? new DictDef(typeof(Dictionary<,>).MakeGenericType(typeof(string), vt), keys.ToArray(), values.ToArray()) : null;
    }

    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short)
        || t == typeof(byte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte)
        || t == typeof(decimal);

    /// <summary>
    /// Meaningful only for types that IsNumber accepts; any other type would also count as an
    /// integer here.
    /// </summary>
    private static bool IsInteger(Type t) => t != typeof(float) && t != typeof(double) && t != typeof(decimal);

    private ValueDef? Number(JToken tok, Type t, Where w)
    {
        if (tok.Type is not (JTokenType.Integer or JTokenType.Float))
        {
            Errors.Expected(w, tok, IsInteger(t) ? "a whole number" : "a number");
            return null;
        }
        if (IsInteger(t))
        {
            // Goes by how the number was written: 3.0 is a Float token and is refused for an int
            // field, though its value is whole.
            if (tok.Type != JTokenType.Integer)
            {
                Errors.Expected(w, tok, "a whole number");
                return null;
            }
            // ChangeType checks the range: 300 for a byte throws OverflowException. Newtonsoft
            // holds integers beyond the range of long as BigInteger, which ChangeType can't
            // convert, hence the InvalidCastException in the filter.
            try { return new ConstDef(Convert.ChangeType(((JValue)tok).Value, t, System.Globalization.CultureInfo.InvariantCulture)); }
            catch (Exception ex) when (ex is OverflowException or InvalidCastException)
            {
                Errors.Add(w, tok, $"number {tok} is out of range for {t.Name}");
                return null;
            }
        }
        if (!FiniteNumber(tok, t == typeof(float), w, out double d)) return null;
        return new ConstDef(Convert.ChangeType(d, t, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The number <paramref name="tok"/> holds, when it is finite (and, for a 32-bit field, within the float range):
    /// JSON readers turn 1e400 into infinity and accept NaN, and either would travel into physics and rendering.
    /// </summary>
    public bool FiniteNumber(JToken tok, bool single, Where w, out double d)
    {
        // The token must already be known to be a number; both callers check its kind first.
        d = tok.Value<double>();
        if (!double.IsFinite(d))
        {
            Errors.Add(w, tok, $"expected a finite number, got {(double.IsNaN(d) ? "NaN" : "a number too large to hold (" + d.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")")}");
            return false;
        }
        // A number can be finite as a double and still overflow a float: 1e39 passes the first
        // test but becomes infinity when cast.
        if (single && !float.IsFinite((float)d))
        {
            Errors.Add(w, tok, $"number {d.ToString("R", System.Globalization.CultureInfo.InvariantCulture)} is out of range for a 32-bit number (at most 3.4e38 either way)");
            return false;
        }
        return true;
    }

    /// <summary>A finite 32-bit number, or an error naming where.</summary>
    public bool FiniteFloat(JToken tok, Where w, out float f)
    {
        f = 0f;
        if (tok.Type is not (JTokenType.Integer or JTokenType.Float))
        {
            Errors.Expected(w, tok, "a number");
            return false;
        }
        if (!FiniteNumber(tok, true, w, out double d)) return false;
        f = (float)d;
        return true;
    }

    private ValueDef? EnumValue(JToken tok, Type t, Where w)
    {
        string names = string.Join(", ", Enum.GetNames(t));
        if (tok.Type != JTokenType.String)
        {
            Errors.Expected(w, tok, $"the name of a {t.Name} value ({names})");
            return null;
        }
        string s = (string)tok!;
        bool flags = t.IsDefined(typeof(FlagsAttribute), false);
        // Only a [Flags] enum may combine names. "A, B" is split into two names there, while for a
        // plain enum it stays one name and is reported as unknown.
        var parts = flags ? s.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries) : [s];
        foreach (var part in parts)
        {
            // Each part must be a declared name, with matching case. Enum.Parse alone would also
            // take numeric text such as "3", letting content set values that have no name.
            if (!Enum.IsDefined(t, part) || part.Length == 0 || char.IsDigit(part[0]) || part[0] == '-')
            {
                Errors.Add(w, tok, $"unknown {t.Name} value \"{part}\"; expected one of: {names}");
                return null;
            }
        }
        // Parses the whole string, not the parts: for a [Flags] enum it combines the
        // comma-separated names into one value.
        return new ConstDef(Enum.Parse(t, s));
    }

    /// <summary>An array of <paramref name="min"/>..<paramref name="max"/> numbers.</summary>
    public bool Floats(JToken tok, int min, int max, Where w, out float[] values, string? expected = null)
    {
        // Assigned up front so that a wrong shape leaves an empty array. If an element fails
        // later, the array has its full length but only the earlier numbers, so values are valid
        // only when the result is true.
        values = [];
        expected ??= min == max ? $"an array of {min} numbers" : $"an array of {min} to {max} numbers";
        if (tok is not JArray arr || arr.Count < min || arr.Count > max)
        {
            if (tok is JArray a2) Errors.Add(w, tok, $"expected {expected}, got an array of {a2.Count}");
            else Errors.Expected(w, tok, expected);
            return false;
        }
        values = new float[arr.Count];
        for (int i = 0; i < arr.Count; i++)
            if (!FiniteFloat(arr[i], w.Index(i), out values[i])) return false;
        return true;
    }

    /// <summary>[r, g, b] or [r, g, b, a] in 0..1, or "#RRGGBB" / "#RRGGBBAA".</summary>
    public Color? ColorValue(JToken tok, Where w)
    {
        const string expected = "a colour: [r, g, b] or [r, g, b, a] in 0..1, or \"#RRGGBB\" / \"#RRGGBBAA\"";
        if (tok.Type == JTokenType.String)
        {
            if (Color.TryParseHex((string?)tok, out var c)) return c;
            Errors.Expected(w, tok, expected);
            return null;
        }
        if (tok is not JArray) { Errors.Expected(w, tok, expected); return null; }
        // Passes the colour wording as expected, so an array of two or five numbers is reported as
        // a bad colour, not as a bad count of numbers.
        if (!Floats(tok, 3, 4, w, out var f, expected)) return null;
        foreach (var x in f)
            if (x < 0f || x > 1f)
            {
                Errors.Add(w, tok, $"colour components must lie in 0..1, got {x}");
                return null;
            }
        // Three components mean an opaque colour: alpha becomes 1.
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    private ValueDef? Reference(JToken tok, Type t, Where w, IRefScope? refs)
    {
        const string form = "{\"ref\": \"path/to/object\"} (optionally with \"component\": \"Type\")";
        if (tok is not JObject obj || !obj.ContainsKey("ref"))
        {
            Errors.Expected(w, tok, $"a reference to a {t.Name}: {form}");
            return null;
        }
        foreach (var p in obj.Properties())
            if (p.Name != "ref" && p.Name != "component")
            {
                Errors.Add(w, p, $"unknown key \"{p.Name}\" in a reference; expected \"ref\" and optionally \"component\"");
                return null;
            }
        // A null refs means there is no tree to search.
        if (refs == null)
        {
            Errors.Add(w, tok, "object references are only allowed in templates and scenes");
            return null;
        }
        if (obj["ref"] is not JValue { Type: JTokenType.String } pathTok)
        {
            Errors.Expected(w, obj["ref"], "an object path string");
            return null;
        }
        string path = (string)pathTok!;
        // The tree compiler compiles component fields after it has parsed the nodes, so a path may
        // lead to an object written later in the file.
        int node = refs.Resolve(path, out string problem);
        if (node < 0)
        {
            Errors.Add(w, pathTok, $"bad reference path \"{path}\": {problem}");
            return null;
        }
        var nodeDef = refs.Node(node);
        Type want = t;
        if (obj["component"] is { } compTok)
        {
            if (compTok.Type != JTokenType.String) { Errors.Expected(w, compTok, "a component type name"); return null; }
            var ct = loader.Types.Resolve((string)compTok!, typeof(Component), out var err);
            if (ct == null) { Errors.Add(w, compTok, err!); return null; }
            // Transform and GameObject fields are let through here to reach the next test, whose
            // message tells the writer to drop "component" instead of saying the type doesn't fit.
            if (!t.IsAssignableFrom(ct) && !(t == typeof(Transform) || t == typeof(GameObject)))
            {
                Errors.Add(w, compTok, $"component {ct.Name} does not fit a field of type {t.Name}");
                return null;
            }
            if (t == typeof(Transform) || t == typeof(GameObject))
            {
                Errors.Add(w, compTok, $"a field of type {t.Name} takes the object itself; drop \"component\"");
                return null;
            }
            want = ct;
        }
        if (t == typeof(GameObject)) return new RefDef(node, RefDef.ObjectRef);
        if (t == typeof(Transform)) return new RefDef(node, RefDef.TransformRef);
        // Takes the first component that fits, in the node's order: for components A, B, C where B
        // and C both fit, the index is 1. The position is stored, not the type, so when an
        // instance replaces that component in place the reference reaches the replacement.
        var comps = nodeDef.Components;
        for (int i = 0; i < comps.Length; i++)
            if (want.IsAssignableFrom(comps[i].Type)) return new RefDef(node, i);
        Errors.Add(w, pathTok, $"object \"{nodeDef.Path}\" has no {want.Name} component");
        return null;
    }

    private ValueDef? TemplateRef(JToken tok, Type t, Where w)
    {
        // The object must hold "template" and nothing else; an extra key makes the whole value a
        // mismatch.
        if (tok is not JObject obj || obj.Count != 1 || obj["template"] is not JValue { Type: JTokenType.String } pt)
        {
            Errors.Expected(w, tok, "a template reference {\"template\": \"path\"}");
            return null;
        }
        string path = (string)pt!;
        var tpl = loader.FindTemplate(path);
        if (tpl == null)
        {
            Errors.Add(w, pt, $"missing template \"{path}\" (no file templates/{path}.json)");
            return null;
        }
        // The field may be declared as a type derived from Prefab, so the template found is
        // checked against the declared type.
        if (!t.IsInstanceOfType(tpl))
        {
            Errors.Add(w, pt, $"a template does not fit a field of type {t.Name}");
            return null;
        }
        return new ConstDef(tpl);
    }

    private ValueDef? AssetRef(JObject obj, Type t, Where w)
    {
        if (obj.Count != 1 || obj["asset"] is not JValue { Type: JTokenType.String } pt)
        {
            Errors.Expected(w, obj, "an asset reference {\"asset\": \"path\"}");
            return null;
        }
        string path = (string)pt!;
        // False means no such asset exists. True with a null asset means it exists but could not
        // be made, and that case ends quietly below so one fault isn't reported twice.
        if (!loader.TryGetAssetObject(path, out var asset))
        {
            Errors.Add(w, pt, $"missing asset \"{path}\" (no file config/{path}.json)");
            return null;
        }
        if (asset == null) return null; // the asset's own errors are reported with its file
        if (!t.IsInstanceOfType(asset))
        {
            Errors.Add(w, pt, $"asset \"{path}\" is a {asset.GetType().Name}, not a {t.Name}");
            return null;
        }
        // The asset object itself is stored, so fields that name the same path within a build
        // share it rather than getting copies.
        return new ConstDef(asset);
    }

    /// <summary>
    /// Wording for error messages only; a type without a plain phrase here appears under its own
    /// name.
    /// </summary>
    private static string Describe(Type t)
    {
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)) return "whole numbers";
        if (t == typeof(float) || t == typeof(double)) return "numbers";
        if (t == typeof(string)) return "strings";
        return t.Name;
    }
}
