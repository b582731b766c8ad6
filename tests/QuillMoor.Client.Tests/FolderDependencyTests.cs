/*
 * Finds forbidden dependencies by reflection: it collects the types that each type of the update
 * namespace uses and reports those in the core namespace. TypesUsedBy gathers them from base type,
 * interfaces, fields, properties and method signatures, and asks MembersNamedBy for what the
 * method bodies refer to. MembersNamedBy walks the IL bytes one instruction at a time, using a
 * table of opcodes to learn how long each operand is. A second test runs the same search on a
 * small class with a known use, so that an empty result in the first test means something.
 */
using System.Reflection;
using System.Reflection.Emit;
using QuillMoor.Client.Core;

namespace QuillMoor.Client.Tests;

/// <summary>
/// Which folders of the client may use which: the update pipeline (update/) reaches the start-up (core/)
/// only through <see cref="QuillMoor.Client.Update.IUpdateContext"/>, so that core/ can use update/ without a cycle. The
/// check reads the compiled types: their signatures and every type, method and field their code names.
/// </summary>
public sealed class FolderDependencyTests
{
    const string UPDATE = "QuillMoor.Client.Update";
    const string CORE = "QuillMoor.Client.Core";

    [Fact]
    public void The_update_pipeline_uses_no_type_of_the_start_up()
    {
        var uses = new SortedSet<string>(StringComparer.Ordinal);
        // GetTypes lists nested types as well, and a nested type reports the namespace of the type
        // around it, so they are checked too.
        foreach (Type type in typeof(GameContext).Assembly.GetTypes().Where(t => t.Namespace == UPDATE))
        {
            foreach (Type used in TypesUsedBy(type).Where(u => u.Namespace == CORE))
            {
                uses.Add(type.FullName + " uses " + used.FullName);
            }
        }

        // The offending pairs become the failure message, one per line, sorted and without
        // duplicates thanks to the set.
        Assert.True(uses.Count == 0, string.Join("\n", uses));
    }

    [Fact]
    public void The_check_sees_a_use_inside_a_method_body()
    {
        Assert.Contains(typeof(GameContext), TypesUsedBy(typeof(UsesTheContextInItsBody)));
    }

    /// <summary>
    /// Its signature mentions just object, so GameContext can be found here through the IL of Get
    /// and in no other way.
    /// </summary>
    sealed class UsesTheContextInItsBody
    {
        public static object Get() => GameContext.GetInstance();
    }

    /// <summary>
    /// DeclaredOnly leaves inherited members out; they belong to the base type, which is added as a
    /// type of its own.
    /// </summary>
    const BindingFlags ALL = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Opcodes are looked up by their numeric value. Two-byte ones have 0xFE as the high byte,
    /// which makes the short negative: ceq is 0xFE01, or -511.
    /// </summary>
    static readonly Dictionary<short, OpCode> opCodes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    static IEnumerable<Type> TypesUsedBy(Type type)
    {
        var found = new HashSet<Type>();
        // Adds a type and what it is built from: List<GameContext[]> brings in the list, the array
        // and GameContext. A type already found is not opened again, which also ends the recursion
        // when types refer to each other.
        void Add(Type? t)
        {
            if (t == null || !found.Add(t))
            {
                return;
            }
            if (t.HasElementType)
            {
                Add(t.GetElementType());
            }
            if (t.IsGenericType)
            {
                foreach (Type a in t.GetGenericArguments())
                {
                    Add(a);
                }
            }
        }
        Add(type.BaseType);
        foreach (Type i in type.GetInterfaces())
        {
            Add(i);
        }
        foreach (FieldInfo f in type.GetFields(ALL))
        {
            Add(f.FieldType);
        }
        foreach (PropertyInfo p in type.GetProperties(ALL))
        {
            Add(p.PropertyType);
        }
        foreach (MethodBase m in type.GetMethods(ALL).Cast<MethodBase>().Concat(type.GetConstructors(ALL)))
        {
            if (m is MethodInfo mi)
            {
                Add(mi.ReturnType);
            }
            foreach (ParameterInfo p in m.GetParameters())
            {
                Add(p.ParameterType);
            }
            foreach (MemberInfo member in MembersNamedBy(m))
            {
                // For a method or field the declaring type counts as used, along with the field's
                // type or the method's return type. A call to GameContext.GetInstance() therefore
                // yields GameContext.
                Add(member as Type ?? member.DeclaringType);
                Add((member as FieldInfo)?.FieldType);
                Add((member as MethodInfo)?.ReturnType);
            }
        }
        return found;
    }

    /// <summary>The types, methods and fields that a method's code names (its IL tokens).</summary>
    static IEnumerable<MemberInfo> MembersNamedBy(MethodBase method)
    {
        byte[]? il = method.GetMethodBody()?.GetILAsByteArray();
        // Abstract methods, for instance, have no body and name nothing.
        if (il == null)
        {
            yield break;
        }
        // Tokens inside generic code may refer to type parameters, and ResolveMember needs these
        // arguments to resolve them.
        Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int at = 0;
        while (at < il.Length)
        {
            // A first byte of 0xFE announces a two-byte opcode. The value is built the same way as
            // the table's keys, and the position then moves on to the operand.
            short value = il[at] == 0xFE ? (short)(0xFE00 | il[at + 1]) : il[at];
            at += il[at] == 0xFE ? 2 : 1;
            OpCode op = opCodes[value];
            switch (op.OperandType)
            {
                case OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok:
                    MemberInfo? member = null;
                    // A token that cannot be resolved is passed over, but its four bytes are still
                    // skipped below. Each case has to advance by the exact operand size, or the
                    // following bytes would be read as the wrong instructions.
                    try
                    {
                        member = method.Module.ResolveMember(BitConverter.ToInt32(il, at), typeArgs, methodArgs);
                    }
                    catch (ArgumentException)
                    {
                    }
                    if (member != null)
                    {
                        yield return member;
                    }
                    at += 4;
                    break;
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    at += 1;
                    break;
                case OperandType.InlineVar:
                    at += 2;
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    at += 8;
                    break;
                case OperandType.InlineSwitch:
                    // A switch stores a count and then one four-byte target per case: three cases
                    // take 4 + 4 * 3 = 16 bytes.
                    at += 4 + 4 * BitConverter.ToInt32(il, at);
                    break;
                // The remaining operands, such as long branches, strings, 32-bit integers and
                // short floats, are four bytes long.
                default:
                    at += 4;
                    break;
            }
        }
    }
}
