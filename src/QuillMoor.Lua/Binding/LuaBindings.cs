namespace QuillMoor.Lua.Binding;

/// <summary>
/// The process-wide list of generated bindings. Assemblies register theirs from a module initializer,
/// which runs before any of their types is used, so a type's bindings are known by the time one of its
/// objects can reach a script.
/// </summary>
/// <remarks>
/// A state builds a type's metatable the first time an object of that type crosses into it; bindings
/// registered for the type after that do not reach that state.
/// </remarks>
public static class LuaBindings
{
    static readonly object gate = new();
    static readonly Dictionary<Type, List<LuaTypeBinding>> byType = new();
    static readonly Dictionary<Type, ResolvedBinding> resolved = new();

    public static void Register(LuaTypeBinding binding)
    {
        ArgumentNullException.ThrowIfNull(binding);
        lock (gate)
        {
            if (!byType.TryGetValue(binding.Type, out List<LuaTypeBinding>? list))
            {
                byType[binding.Type] = list = new List<LuaTypeBinding>();
            }
            list.Add(binding);
            resolved.Clear();
        }
    }

    /// <summary>Types that have bindings of their own.</summary>
    public static IReadOnlyList<Type> RegisteredTypes
    {
        get
        {
            lock (gate)
            {
                return byType.Keys.ToArray();
            }
        }
    }

    public static bool IsExported(Type type)
    {
        lock (gate)
        {
            for (Type? t = type; t != null; t = t.BaseType)
            {
                if (byType.ContainsKey(t))
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>
    /// The members a type shows: those of its base classes first, each class's members replacing
    /// same-named ones of its bases. A type without any bindings on its chain shows nothing.
    /// </summary>
    internal static ResolvedBinding Resolve(Type type)
    {
        lock (gate)
        {
            if (resolved.TryGetValue(type, out ResolvedBinding? r))
            {
                return r;
            }
            var chain = new List<Type>();
            for (Type? t = type; t != null; t = t.BaseType)
            {
                chain.Add(t);
            }
            chain.Reverse();
            var members = new Dictionary<string, Dictionary<LuaMemberKind, LuaMember>>(StringComparer.Ordinal);
            bool weak = false;
            foreach (Type t in chain)
            {
                if (!byType.TryGetValue(t, out List<LuaTypeBinding>? list))
                {
                    continue;
                }
                weak |= list.Any(b => b.WeakHandles);
                // A class's own declarations replace whatever its bases declared under that name.
                var declaredHere = new HashSet<string>(StringComparer.Ordinal);
                foreach (LuaTypeBinding b in list)
                {
                    foreach (LuaMember m in b.Members)
                    {
                        if (declaredHere.Add(m.Name))
                        {
                            members[m.Name] = new Dictionary<LuaMemberKind, LuaMember>();
                        }
                        members[m.Name][m.Kind] = m;
                    }
                }
            }
            var all = members.Values.SelectMany(d => d.Values).OrderBy(m => m.Name, StringComparer.Ordinal).ToArray();
            r = new ResolvedBinding(
                type.Name,
                all.Where(m => m.Kind == LuaMemberKind.Method).ToArray(),
                all.Where(m => m.Kind == LuaMemberKind.Getter).ToArray(),
                all.Where(m => m.Kind == LuaMemberKind.Setter).ToArray(),
                weak);
            resolved[type] = r;
            return r;
        }
    }
}
