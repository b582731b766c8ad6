using System.Reflection;

namespace QuillMoor.Engine.Assets;

/// <summary>
/// The default component codec: every public instance property with a public getter and setter, and every
/// public non-read-only field, declared on <typeparamref name="T"/> or a base class below
/// <see cref="Component"/>, whose type the bundle format can hold (numbers, flags, texts, enums, vectors,
/// quaternions, colours, rectangles, bundle objects, scene objects of the template, arrays or lists of
/// these, and plain structs of these such as a colour block). Members of other types are left out. Only members that differ from a new component's value are
/// written, sorted by name, so a file does not change when a default or the declaration order does.
/// </summary>
/// <remarks>
/// A member named in a file that the type no longer has is skipped with a warning, so older clients still
/// read content built after a member was added.
/// </remarks>
public sealed class PropertyComponentCodec<T> : ComponentCodec<T> where T : Component, new()
{
    sealed class Member(string name, Type type, Func<object, object?> get, Action<object, object?> set)
    {
        public string Name { get; } = name;
        public Type Type { get; } = type;
        public Func<object, object?> Get { get; } = get;
        public Action<object, object?> Set { get; } = set;
    }

    readonly Member[] members;
    readonly Dictionary<string, Member> byName = new(StringComparer.Ordinal);
    T? defaults;

    public PropertyComponentCodec(string name, AssetTypeRegistry types, params string[] excludedMembers) : base(name)
    {
        ArgumentNullException.ThrowIfNull(types);
        var excluded = new HashSet<string>(excludedMembers ?? [], StringComparer.Ordinal);
        var found = new List<Member>();
        for (Type? k = typeof(T); k != null && k != typeof(Component); k = k.BaseType)
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            foreach (PropertyInfo p in k.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length == 0 && p.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true
                    && !excluded.Contains(p.Name) && !byName.ContainsKey(p.Name) && AssetValues.IsSupported(p.PropertyType, types))
                {
                    Add(new Member(p.Name, p.PropertyType, p.GetValue, p.SetValue));
                }
            }
            foreach (FieldInfo f in k.GetFields(flags))
            {
                if (!f.IsInitOnly && !f.IsLiteral && !excluded.Contains(f.Name) && !byName.ContainsKey(f.Name)
                    && AssetValues.IsSupported(f.FieldType, types))
                {
                    Add(new Member(f.Name, f.FieldType, f.GetValue, f.SetValue));
                }
            }
        }
        found.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        members = found.ToArray();

        void Add(Member m)
        {
            found.Add(m);
            byName.Add(m.Name, m);
        }
    }

    /// <summary>The names of the members this codec reads and writes, sorted.</summary>
    public IEnumerable<string> MemberNames => members.Select(static m => m.Name);

    protected override void Write(T component, AssetWriteContext context, AssetDataWriter output)
    {
        // The reference component sits on a template object: some getters (a rectangle's layout) need
        // their owner, and would throw on a component attached to nothing.
        defaults ??= SceneObject.CreateTemplate(typeof(T).Name).AddComponent<T>();
        var changed = new List<(Member, object?)>();
        foreach (Member m in members)
        {
            object? value = m.Get(component);
            if (!AssetValues.ValuesEqual(value, m.Get(defaults)))
            {
                changed.Add((m, value));
            }
        }
        output.WriteCount(changed.Count);
        foreach ((Member m, object? value) in changed)
        {
            output.WriteString(m.Name);
            try
            {
                context.WriteValue(output, value, m.Type);
            }
            catch (ArgumentException e)
            {
                throw new ArgumentException($"{typeof(T).Name}.{m.Name}: {e.Message}", e);
            }
        }
    }

    public override object? Decode(AssetDataReader input, AssetDecodeContext context)
    {
        int count = input.ReadCount(2);
        var values = new List<(Member, object?)>(count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string name = input.ReadString();
            if (!seen.Add(name))
            {
                throw input.Fail($"member {name} appears twice");
            }
            if (!byName.TryGetValue(name, out Member? m))
            {
                Log.Warn($"asset bundle \"{context.BundleName}\": {typeof(T).Name} has no member {name}; its value is skipped");
                context.SkipValue(input);
                continue;
            }
            values.Add((m, context.ReadValue(input, m.Type)));
        }
        return values;
    }

    protected override void Apply(T component, object? decoded, AssetCreateContext context)
    {
        foreach ((Member m, object? value) in (List<(Member, object?)>)decoded!)
        {
            // A struct is built over the member's current value, so a member added to the struct since the
            // file was made keeps the component's default rather than falling to zero.
            m.Set(component, value is AssetValues.PendingStruct s ? s.Build(context, m.Get(component)) : context.Materialize(value));
        }
    }
}
