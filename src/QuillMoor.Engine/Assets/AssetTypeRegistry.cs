namespace QuillMoor.Engine.Assets;

/// <summary>
/// The kinds of objects and the component types that bundles may hold, each under a stable name. Code
/// registers them (the engine its own at construction, the client its records and components at start-up);
/// files only ever name them, so no type is ever loaded by a name read from a file.
/// </summary>
/// <remarks>
/// Thread-safe: registration copies the tables and publishes the copy, so readers (bundle parsing runs on
/// worker threads) never lock and never see a half-made table. Registration is meant for start-up.
/// </remarks>
public sealed class AssetTypeRegistry
{
    sealed class Tables
    {
        public Dictionary<string, AssetKind> kindsByName = new(StringComparer.Ordinal);
        public Dictionary<Type, AssetKind> kindsByType = new();
        public Dictionary<string, IComponentCodec> componentsByName = new(StringComparer.Ordinal);
        public Dictionary<Type, IComponentCodec> componentsByType = new();

        public Tables Copy() => new()
        {
            kindsByName = new(kindsByName, StringComparer.Ordinal),
            kindsByType = new(kindsByType),
            componentsByName = new(componentsByName, StringComparer.Ordinal),
            componentsByType = new(componentsByType),
        };
    }

    readonly object gate = new();
    volatile Tables tables = new();

    /// <summary>The registry bundles use unless their load options name another.</summary>
    public static AssetTypeRegistry Shared { get; } = new();

    /// <param name="withBuiltins">Register the engine's own kinds and components (the default).</param>
    public AssetTypeRegistry(bool withBuiltins = true)
    {
        if (withBuiltins)
        {
            Register(new TextureKind());
            Register(new SpriteKind());
            Register(new TextKind());
            Register(new TemplateKind());
            Register(new MaterialKind());
            Register(new ShaderKind());
            Register(new AudioKind());
            Register(new FontKind());
            BuiltinComponentCodecs.RegisterAll(this);
        }
    }

    /// <summary>Adds a kind. Registering the same kind name for the same type again does nothing; any other clash throws.</summary>
    public void Register(AssetKind kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        lock (gate)
        {
            Tables t = tables;
            if (t.kindsByName.TryGetValue(kind.Name, out AssetKind? existing))
            {
                if (existing.ObjectType == kind.ObjectType)
                {
                    return;
                }
                throw new ArgumentException($"kind name \"{kind.Name}\" already belongs to {existing.ObjectType.Name}");
            }
            if (t.kindsByType.TryGetValue(kind.ObjectType, out existing))
            {
                throw new ArgumentException($"type {kind.ObjectType.Name} is already registered as kind \"{existing.Name}\"");
            }
            Tables copy = t.Copy();
            copy.kindsByName.Add(kind.Name, kind);
            copy.kindsByType.Add(kind.ObjectType, kind);
            tables = copy;
        }
    }

    /// <summary>Adds a component codec. The same name for the same type again does nothing; any other clash throws.</summary>
    public void Register(IComponentCodec codec)
    {
        ArgumentNullException.ThrowIfNull(codec);
        if (!typeof(Component).IsAssignableFrom(codec.ComponentType))
        {
            throw new ArgumentException($"{codec.ComponentType.Name} is not a component");
        }
        lock (gate)
        {
            Tables t = tables;
            if (t.componentsByName.TryGetValue(codec.Name, out IComponentCodec? existing))
            {
                if (existing.ComponentType == codec.ComponentType)
                {
                    return;
                }
                throw new ArgumentException($"component name \"{codec.Name}\" already belongs to {existing.ComponentType.Name}");
            }
            if (t.componentsByType.TryGetValue(codec.ComponentType, out existing))
            {
                throw new ArgumentException($"component {codec.ComponentType.Name} is already registered as \"{existing.Name}\"");
            }
            Tables copy = t.Copy();
            copy.componentsByName.Add(codec.Name, codec);
            copy.componentsByType.Add(codec.ComponentType, codec);
            tables = copy;
        }
    }

    /// <summary>Registers <typeparamref name="T"/> with the default codec over its public settable properties and public fields.</summary>
    public void RegisterComponent<T>(string name, params string[] excludedMembers) where T : Component, new() =>
        Register(new PropertyComponentCodec<T>(name, this, excludedMembers));

    public AssetKind? FindKind(string name) => tables.kindsByName.GetValueOrDefault(name);

    /// <summary>The kind of objects of exactly this type, or of its nearest registered base type.</summary>
    public AssetKind? FindKind(Type type)
    {
        Dictionary<Type, AssetKind> byType = tables.kindsByType;
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            if (byType.TryGetValue(t, out AssetKind? kind))
            {
                return kind;
            }
        }
        return null;
    }

    public AssetKind? KindOf(object value) => FindKind(value.GetType());

    /// <summary>The kind name of a bundle object ("texture", "sprite", …), or null for something no bundle holds.</summary>
    public string? KindNameOf(object value) => KindOf(value)?.Name;

    /// <summary>The object's name as its kind reports it; empty for unknown objects.</summary>
    public string NameOf(object value) => KindOf(value)?.GetName(value) ?? "";

    /// <summary>True when a member of this type can refer to bundle objects (some kind's objects fit it).</summary>
    public bool IsAssetType(Type type)
    {
        if (type == typeof(object) || type.IsValueType)
        {
            return false;
        }
        foreach (Type t in tables.kindsByType.Keys)
        {
            if (type.IsAssignableFrom(t))
            {
                return true;
            }
        }
        return false;
    }

    public IComponentCodec? FindComponent(string name) => tables.componentsByName.GetValueOrDefault(name);

    public IComponentCodec? FindComponent(Type type) => tables.componentsByType.GetValueOrDefault(type);

    public IReadOnlyCollection<string> KindNames => tables.kindsByName.Keys;

    public IReadOnlyCollection<string> ComponentNames => tables.componentsByName.Keys;
}
