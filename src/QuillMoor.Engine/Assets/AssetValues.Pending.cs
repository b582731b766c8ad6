using System.Collections;
using System.Reflection;

namespace QuillMoor.Engine.Assets;

/// <summary>Decoded values that wait for the bundle's objects, and their building on the main thread.</summary>
internal static partial class AssetValues
{
    public static bool IsPending(object? decoded) => decoded is AssetObjectRef or SceneRefValue or PendingCollection or FontOf or PendingStruct;

    /// <summary>Turns pending references of a decoded value into objects; main thread.</summary>
    public static object? Materialize(object? decoded, AssetCreateContext context) => decoded switch
    {
        AssetObjectRef reference => context.Resolve(reference),
        SceneRefValue scene => context.ResolveScene(scene),
        PendingCollection collection => collection.Build(context),
        PendingStruct value => value.Build(context, null),
        FontOf font => FontFrom(context.Resolve(font.File) as FontAsset, context),
        _ => decoded,
    };

    static UI.Font? FontFrom(FontAsset? file, AssetCreateContext context)
    {
        if (file == null)
        {
            return null;
        }
        try
        {
            return file.Font;
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException(AssetBundle.DescribeError(context.BundleName, e.Message), e);
        }
    }

    /// <summary>A member of type <see cref="UI.Font"/>: the font made from the referenced font file.</summary>
    internal sealed class FontOf(AssetObjectRef file)
    {
        public AssetObjectRef File { get; } = file;
    }


    /// <summary>
    /// A struct read from a file, built on the main thread once its references can be resolved. Members
    /// the file does not name (added to the struct after the file was made) keep the value of the struct
    /// it is built on.
    /// </summary>
    internal sealed class PendingStruct(Type declared, List<(MemberInfo Member, object? Value)> values)
    {
        /// <param name="over">The value to start from (a new component's member), or null for the struct's own default.</param>
        public object Build(AssetCreateContext context, object? over)
        {
            object boxed = over?.GetType() == declared ? over : Activator.CreateInstance(declared)!;
            foreach ((MemberInfo member, object? value) in values)
            {
                object? built = value is PendingStruct inner
                    ? inner.Build(context, StoredStruct.Get(member, boxed))
                    : Materialize(value, context);
                StoredStruct.Set(member, boxed, built);
            }
            return boxed;
        }
    }

    /// <summary>An array or list whose items are not all built yet.</summary>
    internal sealed class PendingCollection(Type declared, Type element, object?[] items)
    {
        public object Build(AssetCreateContext? context)
        {
            IList target;
            if (declared.IsArray)
            {
                target = Array.CreateInstance(element, items.Length);
                for (int i = 0; i < items.Length; i++)
                {
                    target[i] = Item(i, context);
                }
                return target;
            }
            // The list type comes from the member's declaration in code, never from the file.
            target = (IList)Activator.CreateInstance(declared)!;
            for (int i = 0; i < items.Length; i++)
            {
                target.Add(Item(i, context));
            }
            return target;
        }

        object? Item(int i, AssetCreateContext? context) => context == null ? items[i] : Materialize(items[i], context);
    }
}
