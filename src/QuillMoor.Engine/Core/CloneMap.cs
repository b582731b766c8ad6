namespace QuillMoor.Engine;

/// <summary>Translates the objects, transforms and components of a template into those of its clone.</summary>
public sealed class CloneMap
{
    readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object original, object copy) => map[original] = copy;

    /// <summary>The copy of <paramref name="original"/>, or <paramref name="original"/> itself when it lies outside the clone.</summary>
    public T Resolve<T>(T original) where T : class =>
        original != null && map.TryGetValue(original, out object? copy) ? (T)copy : original!;

    public bool Contains(object original) => map.ContainsKey(original);
}
