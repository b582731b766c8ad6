/*
 * Decides whether a C# member can be reached from Lua and how its values cross, and records the
 * answer in a MemberModel. FromOwnMember handles members that carry the attribute and FromExternal
 * those named by an assembly attribute; both go through FromMember, which checks the member and
 * then fills the model by kind of symbol. Shape and ShapeOf classify each type, and Check then
 * refuses shapes that cannot travel in the direction the member needs. Problems are added to the
 * model's Diagnostics, not thrown, so a model with diagnostics can be only partly filled. The
 * class keeps no changing state.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace QuillMoor.Lua.Generator;

/// <summary>Turns exported symbols into models that hold only text, so that no symbol outlives a generator step.</summary>
internal static class ExportAnalysis
{
    /// <summary>
    /// ShapeOf compares these two names with namespace plus type name, so they carry no "global::"
    /// prefix and must follow the types if those move or are renamed.
    /// </summary>
    const string LUA_TABLE = "QuillMoor.Lua.LuaTable";
    const string LUA_FUNCTION = "QuillMoor.Lua.LuaFunction";

    /// <summary>
    /// Names go into generated code, so they start with "global::" to resolve under any namespace
    /// or usings. Special types print as keywords such as int, and identifiers that are C# keywords
    /// get their @. Nullable reference marks are left out: string? prints as string.
    /// </summary>
    static readonly SymbolDisplayFormat fullName = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.UseSpecialTypes | SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers);

    /// <summary>A member marked with [LuaExport] in this compilation.</summary>
    public static MemberModel? FromOwnMember(ISymbol symbol, AttributeData attribute)
    {
        // The Lua name is an optional constructor argument; null makes FromMember fall back to the
        // C# name.
        string? luaName = attribute.ConstructorArguments.Length == 1 ? attribute.ConstructorArguments[0].Value as string : null;
        bool readOnly = attribute.NamedArguments.Any(a => a.Key == "ReadOnly" && a.Value.Value is true);
        if (symbol is IMethodSymbol { IsExtensionMethod: true } extension)
        {
            // An extension method is an instance member of the type it extends; the wrapper calls it with self first.
            if (extension.Parameters[0].Type is not INamedTypeSymbol extended)
            {
                // An array or a type parameter is not a named type, so there is no class to attach
                // the method to.
                return null;
            }
            MemberModel? m = FromMember(symbol, extended, luaName, external: false);
            if (m != null)
            {
                // FromMember copied the C# static flag, but scripts call the method on an object.
                // Clear it before DescribeDeclaringType runs, because that renames the global
                // table for static members only.
                m.IsStatic = false;
                // TypeName is the extended type here, so the static class that really holds the
                // method has to be kept separately.
                m.ExtensionClass = extension.ContainingType.ToDisplayString(fullName);
                DescribeDeclaringType(m, extension.ContainingType);
            }
            return m;
        }
        MemberModel? model = FromMember(symbol, symbol.ContainingType, luaName, external: false);
        if (model != null && readOnly)
        {
            // ReadOnly can only take write access away; a property without a reachable setter
            // already has CanWrite false.
            model.CanWrite = false;
        }
        if (model != null)
        {
            DescribeDeclaringType(model, symbol.ContainingType);
        }
        return model;
    }

    /// <summary>
    /// For an extension method the declaring type is the static class it is written in, so the type
    /// documentation comes from there and not from the extended type.
    /// </summary>
    static void DescribeDeclaringType(MemberModel model, INamedTypeSymbol declaring)
    {
        (string summary, string example, _, _) = DocComments.Of(declaring);
        model.TypeDoc = summary;
        model.TypeExample = example;
        AttributeData? own = declaring.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == "QuillMoor.Lua.LuaExportAttribute");
        // A name given to [LuaExport] on the class itself replaces the default global table name,
        // which is the short type name. With [LuaExport("game")] on class GameApi, its static
        // members get GlobalName "game"; instance members keep "GameApi".
        if (model.IsStatic && own?.ConstructorArguments.Length == 1 && own.ConstructorArguments[0].Value is string global && global.Length > 0)
        {
            model.GlobalName = global;
        }
    }

    /// <summary>The members named by one [assembly: LuaExportMembers(typeof(T), names...)].</summary>
    public static List<MemberModel> FromExternal(AttributeData attribute, Location location)
    {
        var result = new List<MemberModel>();
        // The attribute must have bound to a type and an array of names. Anything else, such as an
        // argument that does not compile, gives an empty list.
        if (attribute.ConstructorArguments.Length != 2 || attribute.ConstructorArguments[0].Value is not INamedTypeSymbol type)
        {
            return result;
        }
        foreach (TypedConstant c in attribute.ConstructorArguments[1].Values)
        {
            if (c.Value is not string name)
            {
                continue;
            }
            var found = new List<ISymbol>();
            // Climbs from the type to its bases and stops at the first level with a match. If T
            // declares Move(int) and its base declares Move(string), only T's overload is
            // exported, because GetMembers returns just what a type declares itself.
            for (INamedTypeSymbol? t = type; t != null && found.Count == 0; t = t.BaseType)
            {
                // MethodKind.Ordinary keeps out accessors, constructors and operators, which are
                // also method symbols.
                found.AddRange(t.GetMembers(name).Where(m => !m.IsStatic && m.DeclaredAccessibility == Accessibility.Public
                    && (m is IPropertySymbol { IsIndexer: false } || m is IFieldSymbol || m is IMethodSymbol { MethodKind: MethodKind.Ordinary })));
            }
            if (found.Count == 0)
            {
                // A model that exists only to carry the error back in the same list as the good
                // ones. The loop goes on, so one misspelt name does not hide the others.
                var missing = new MemberModel { TypeName = type.ToDisplayString(fullName), TypeShortName = type.Name, Name = name, LuaName = name };
                missing.Diagnostics.Add(Diagnostic.Create(Diagnostics.MissingMember, location, type.ToDisplayString(), name));
                result.Add(missing);
                continue;
            }
            foreach (ISymbol member in found)
            {
                // Passes the type named in the attribute, not the base where the member was found,
                // so an inherited member is exported as a member of that type. Each overload gets
                // its own model.
                MemberModel? m = FromMember(member, type, null, external: true, location);
                if (m != null)
                {
                    result.Add(m);
                }
            }
        }
        return result;
    }

    /// <summary>
    /// A member that fails a check still gives a model, with the diagnostic in it. Null comes only
    /// from a symbol that passes the checks but is no method, property or field, such as an event.
    /// </summary>
    static MemberModel? FromMember(ISymbol symbol, INamedTypeSymbol type, string? luaName, bool external, Location? location = null)
    {
        // An external member may have no source here, so its errors point at the assembly
        // attribute; an own member's errors point at its declaration.
        Location where = location ?? symbol.Locations.FirstOrDefault() ?? Location.None;
        var model = new MemberModel
        {
            TypeName = type.ToDisplayString(fullName),
            TypeShortName = type.Name,
            Name = symbol.Name,
            LuaName = string.IsNullOrEmpty(luaName) ? symbol.Name : luaName!,
            Where = where,
            IsStatic = symbol.IsStatic,
            GlobalName = type.Name,
            SelfLifetime = HasLifetime(type),
        };
        // Lists short names of the bases, nearest first and without object: for A : B : C it gives
        // B, then C.
        for (INamedTypeSymbol? b = type.BaseType; b != null && b.SpecialType != SpecialType.System_Object; b = b.BaseType)
        {
            model.TypeBases.Add(b.Name);
        }
        (model.Doc, _, model.ReturnsDoc, Dictionary<string, string> paramDocs) = DocComments.Of(symbol);
        string display = type.Name + "." + symbol.Name;
        // The chain below reports only the first rule that fails, so the wider ones about the type
        // come before those about the member.
        string? problem = null;
        if (type.TypeKind != TypeKind.Class)
        {
            problem = "only members of classes can be exported";
        }
        else if (type.IsGenericType)
        {
            problem = "members of generic types cannot be exported";
        }
        else if (symbol.IsStatic && external)
        {
            problem = "static members of types the assembly does not own cannot be exported";
        }
        else if (!IsReachable(symbol, external) || !IsTypeReachable(type))
        {
            problem = "it must be public or internal, on a type that the assembly can reach";
        }
        else if (symbol is not IPropertySymbol { IsIndexer: true } && !IsLuaName(model.LuaName))
        {
            // The name is written into the generated code as a string literal, and scripts call it as
            // obj:Name(): it must be a Lua identifier.
            problem = $"its Lua name \"{model.LuaName}\" is not a Lua identifier (letters, digits and '_', not starting with a digit)";
        }
        // Stops before the symbol is examined: Kind, Type and Params are not filled in for a
        // refused member.
        if (problem != null)
        {
            model.Diagnostics.Add(Diagnostic.Create(Diagnostics.UnsupportedMember, where, display, problem));
            return model;
        }
        switch (symbol)
        {
            case IMethodSymbol method:
                model.Kind = MemberKind.Method;
                // Generic methods are refused because their parameter types are not known until a
                // call, while a shape needs a concrete type.
                if (method.MethodKind != MethodKind.Ordinary || method.IsGenericMethod)
                {
                    model.Diagnostics.Add(Diagnostic.Create(Diagnostics.UnsupportedMember, where, display, "only ordinary, non-generic methods can be exported"));
                    return model;
                }
                model.ReturnsVoid = method.ReturnsVoid;
                // Type is not set for a void method, so look at ReturnsVoid first.
                if (!method.ReturnsVoid)
                {
                    model.Type = Shape(method.ReturnType, method.ReturnNullableAnnotation);
                    Check(model, model.Type, "the result", display, method.ReturnType, where, isParameter: false, canWrite: false);
                }
                // The first parameter of an extension method is the object itself, which is not
                // one of the arguments the script writes.
                foreach (IParameterSymbol p in method.IsExtensionMethod ? method.Parameters.Skip(1) : method.Parameters)
                {
                    // Any RefKind but None is refused, so an "in" parameter is too. The loop
                    // continues to report every bad parameter at once, but a refused one is
                    // missing from Params.
                    if (p.RefKind != RefKind.None || p.IsParams)
                    {
                        model.Diagnostics.Add(Diagnostic.Create(Diagnostics.UnsupportedMember, where, display, $"parameter '{p.Name}' is ref, out or params"));
                        continue;
                    }
                    var pm = new ParamModel { Name = p.Name, Type = Shape(p.Type, p.NullableAnnotation), Doc = paramDocs.TryGetValue(p.Name, out string? pd) ? pd : "" };
                    Check(model, pm.Type, $"parameter '{p.Name}'", display, p.Type, where, isParameter: true, canWrite: false);
                    // A struct of three floats takes up three Lua arguments, so leaving it out is
                    // not the same as leaving out one argument.
                    if (p.HasExplicitDefaultValue && pm.Type.Kind == ValueKind.Numbers)
                    {
                        model.Diagnostics.Add(Diagnostic.Create(Diagnostics.UnsupportedMember, where, display, $"parameter '{p.Name}' crosses as several numbers and cannot have a default"));
                    }
                    else if (p.HasExplicitDefaultValue)
                    {
                        pm.HasDefault = true;
                        // The default is kept as C# source text, ready to be written into
                        // generated code.
                        pm.DefaultLiteral = DefaultLiteral(p, pm.Type);
                    }
                    model.Params.Add(pm);
                }
                return model;
            case IPropertySymbol property:
                model.Kind = MemberKind.Property;
                // An indexer's symbol name is "this[]", which is no Lua identifier. The name check
                // above lets indexers pass so that they get this clearer message.
                if (property.IsIndexer)
                {
                    model.Diagnostics.Add(Diagnostic.Create(Diagnostics.UnsupportedMember, where, display, "indexers cannot be exported"));
                    return model;
                }
                model.Type = Shape(property.Type, property.NullableAnnotation);
                // Each accessor is judged by its own accessibility: "public int X { get; private
                // set; }" can be read but not written.
                model.CanRead = property.GetMethod != null && IsReachable(property.GetMethod, external);
                // An init accessor can be called only while the object is being created, so an
                // assignment in generated code would not compile.
                model.CanWrite = property.SetMethod != null && !property.SetMethod.IsInitOnly && IsReachable(property.SetMethod, external);
                Check(model, model.Type, "the property", display, property.Type, where, isParameter: false, canWrite: model.CanWrite);
                return model;
            case IFieldSymbol field:
                model.Kind = MemberKind.Field;
                model.Type = Shape(field.Type, field.NullableAnnotation);
                model.CanRead = true;
                // Neither readonly nor const fields can be assigned from generated code.
                model.CanWrite = !field.IsReadOnly && !field.IsConst;
                Check(model, model.Type, "the field", display, field.Type, where, isParameter: false, canWrite: model.CanWrite);
                return model;
            default:
                return null;
        }
    }

    /// <param name="canWrite">A writable property or field: its value is also read from Lua.</param>
    static void Check(MemberModel model, ValueShape shape, string what, string display, ITypeSymbol type, Location where, bool isParameter, bool canWrite)
    {
        // Methods may use this shape, because a Lua call can take and return several values.
        if (shape.Kind == ValueKind.Numbers && model.Kind != MemberKind.Method)
        {
            // Reading a field gives one value: a vector property would lose its other numbers.
            model.Diagnostics.Add(Diagnostic.Create(Diagnostics.UnsupportedMember, where, display,
                $"{what} crosses as {shape.Fields.Count} numbers, which a field read cannot give; export Get and Set methods instead"));
            return;
        }
        // Callbacks only come in, as parameters: a delegate cannot go out to Lua, and a stored one would
        // keep its function alive beyond the call that gave it. Collections come in only as lists of strings.
        bool readFromLua = isParameter || canWrite;
        // A List<int> result passes, since it only goes out; as a parameter or writable property
        // it is refused, while List<string> is accepted both ways. A string[] parameter is
        // refused, because ShapeOf sets TakesStringList for generic collections only. An Action
        // passes as a parameter and nowhere else.
        bool outOnly = shape.Kind == ValueKind.Callback && !isParameter
            || shape.Kind == ValueKind.Collection && readFromLua && !shape.TakesStringList;
        if (shape.Kind == ValueKind.Unsupported || outOnly)
        {
            model.Diagnostics.Add(Diagnostic.Create(Diagnostics.UnsupportedType, where, what, display, type.ToDisplayString()));
        }
    }

    /// <summary>
    /// Compares ASCII ranges by hand because char.IsLetter would also accept letters such as 'é',
    /// which standard Lua does not allow in a name.
    /// </summary>
    static bool IsLuaName(string name)
    {
        if (name.Length == 0 || (name[0] >= '0' && name[0] <= '9'))
        {
            return false;
        }
        foreach (char c in name)
        {
            if (!((c >= 'a' && c <= 'z') || (c >= 'A' && c <= 'Z') || (c >= '0' && c <= '9') || c == '_'))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Generated code is part of the exporting assembly, so it can use internal and protected
    /// internal members there, but only public ones of another assembly. Private, protected and
    /// private protected members are out of reach.
    /// </summary>
    static bool IsReachable(ISymbol symbol, bool external) => symbol.DeclaredAccessibility switch
    {
        Accessibility.Public => true,
        Accessibility.Internal or Accessibility.ProtectedOrInternal => !external,
        _ => false,
    };

    /// <summary>
    /// A nested type is only as reachable as the types around it: a public class inside a private
    /// one fails.
    /// </summary>
    static bool IsTypeReachable(INamedTypeSymbol type)
    {
        for (INamedTypeSymbol? t = type; t != null; t = t.ContainingType)
        {
            if (t.DeclaredAccessibility is not (Accessibility.Public or Accessibility.Internal or Accessibility.ProtectedOrInternal))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Shapes a type and then adds the name of its type on the Lua side. ShapeOf calls back here
    /// for array elements and type arguments, so nested types are judged by the same rules.
    /// </summary>
    static ValueShape Shape(ITypeSymbol type, NullableAnnotation annotation)
    {
        ValueShape shape = ShapeOf(type, annotation);
        // Two cases read what ShapeOf has set: Object keeps the class name already in LuaType, and
        // an empty ElementType tells Action from Action<T>. For Numbers the name is that of each
        // single number.
        shape.LuaType = shape.Kind switch
        {
            ValueKind.Number => "number",
            ValueKind.Integer or ValueKind.Enum => "integer",
            ValueKind.Boolean => "boolean",
            ValueKind.String or ValueKind.Bytes => "string",
            ValueKind.Table or ValueKind.Collection => "table",
            ValueKind.Function => "function",
            ValueKind.Callback => shape.ElementType.Length == 0 ? "fun()" : "fun(value: any)",
            ValueKind.Object => shape.LuaType,
            ValueKind.Numbers => "number",
            _ => "any",
        };
        return shape;
    }

    /// <summary>The public float fields of a struct made of two to four of them and nothing else, or null.</summary>
    static List<string>? FloatFields(INamedTypeSymbol type)
    {
        var fields = new List<string>();
        foreach (IFieldSymbol f in type.GetMembers().OfType<IFieldSymbol>())
        {
            // Shared values are not part of an instance, so a vector struct with a static Zero
            // field still qualifies.
            if (f.IsStatic || f.IsConst)
            {
                continue;
            }
            // One other instance field rules out the whole struct: its value would be lost if only
            // the floats crossed, and a readonly field could not be set from numbers.
            if (f.Type.SpecialType != SpecialType.System_Single || f.DeclaredAccessibility != Accessibility.Public || f.IsReadOnly)
            {
                return null;
            }
            fields.Add(f.Name);
        }
        // A struct with public floats X, Y and Z gives ["X", "Y", "Z"]; one float or five give
        // null.
        return fields.Count >= 2 && fields.Count <= 4 ? fields : null;
    }

    /// <summary>A class whose objects end by being destroyed: it (or a base) has a public bool IsDestroyed property.</summary>
    static bool HasLifetime(INamedTypeSymbol type)
    {
        // The bases are searched one by one because GetMembers does not return inherited members.
        // An interface has no BaseType, so only a property it declares itself counts.
        for (INamedTypeSymbol? t = type; t != null; t = t.BaseType)
        {
            if (t.GetMembers("IsDestroyed").OfType<IPropertySymbol>().Any(p => !p.IsStatic && p.DeclaredAccessibility == Accessibility.Public && p.Type.SpecialType == SpecialType.System_Boolean))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Goes from the special to the general and returns at the first match, so the order of the
    /// tests matters. A type that no test accepts ends as Unsupported, which Check turns into an
    /// error.
    /// </summary>
    static ValueShape ShapeOf(ITypeSymbol type, NullableAnnotation annotation)
    {
        // Only a type known to be not annotated counts as never null. Code compiled without
        // nullable annotations gives None, which is treated as nullable.
        var shape = new ValueShape
        {
            TypeName = type.ToDisplayString(fullName),
            Nullable = annotation != NullableAnnotation.NotAnnotated,
        };
        switch (type.SpecialType)
        {
            case SpecialType.System_Double:
                // A double needs no Cast, being what a Lua float normally is; float and decimal
                // below name the type to convert to.
                shape.Kind = ValueKind.Number;
                return shape;
            case SpecialType.System_Single:
                shape.Kind = ValueKind.Number;
                shape.Cast = "float";
                return shape;
            case SpecialType.System_Decimal:
                shape.Kind = ValueKind.Number;
                shape.Cast = "decimal";
                return shape;
            case SpecialType.System_Int32:
                return Integer(shape, "int", "int.MinValue", "int.MaxValue");
            case SpecialType.System_Int64:
                return Integer(shape, "long", "long.MinValue", "long.MaxValue");
            case SpecialType.System_Int16:
                return Integer(shape, "short", "short.MinValue", "short.MaxValue");
            case SpecialType.System_SByte:
                return Integer(shape, "sbyte", "sbyte.MinValue", "sbyte.MaxValue");
            case SpecialType.System_Byte:
                return Integer(shape, "byte", "0", "byte.MaxValue");
            case SpecialType.System_UInt16:
                return Integer(shape, "ushort", "0", "ushort.MaxValue");
            case SpecialType.System_UInt32:
                return Integer(shape, "uint", "0", "uint.MaxValue");
            case SpecialType.System_UInt64:
                // A standard Lua integer is a signed 64-bit number, so the upper bound is
                // long.MaxValue, not ulong.MaxValue.
                return Integer(shape, "ulong", "0", "long.MaxValue");
            case SpecialType.System_Boolean:
                shape.Kind = ValueKind.Boolean;
                return shape;
            case SpecialType.System_String:
                shape.Kind = ValueKind.String;
                return shape;
            case SpecialType.System_Object:
                shape.Kind = ValueKind.Any;
                // Overrides the annotation: a value of type object is always allowed to be null.
                shape.Nullable = true;
                return shape;
        }
        // Has to come before the general array test, which would take byte[] as a collection of
        // integers.
        if (type is IArrayTypeSymbol { Rank: 1, ElementType.SpecialType: SpecialType.System_Byte })
        {
            shape.Kind = ValueKind.Bytes;
            return shape;
        }
        // Only the element's Kind is read, so its annotation does not matter. int[][] passes
        // because int[] is itself a Collection; int[,] has rank 2 and ends as Unsupported.
        if (type is IArrayTypeSymbol { Rank: 1 } array && Shape(array.ElementType, NullableAnnotation.None).Kind is not (ValueKind.Unsupported or ValueKind.Callback or ValueKind.Numbers))
        {
            shape.Kind = ValueKind.Collection;
            return shape;
        }
        // Matched by name and namespace, with no or one type argument. Action<int, int> and
        // Func<T> match no test and end as Unsupported.
        if (type is INamedTypeSymbol { TypeKind: TypeKind.Delegate } d && d.ContainingNamespace?.ToDisplayString() == "System" && d.Name == "Action")
        {
            if (d.TypeArguments.Length == 0)
            {
                shape.Kind = ValueKind.Callback;
                return shape;
            }
            if (d.TypeArguments.Length == 1)
            {
                ITypeSymbol arg = d.TypeArguments[0];
                if (Shape(arg, NullableAnnotation.None).Kind is not (ValueKind.Unsupported or ValueKind.Callback or ValueKind.Numbers))
                {
                    shape.Kind = ValueKind.Callback;
                    // Unlike TypeName, this keeps nullable marks, so Action<string?> gives
                    // "string?".
                    shape.ElementType = arg.ToDisplayString(fullName.AddMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier));
                    return shape;
                }
            }
        }
        // Accepts generic types of these two namespaces when each type argument can cross:
        // Dictionary<string, List<int>> is a Collection because string and List<int> both have
        // allowed kinds.
        if (type is INamedTypeSymbol { IsGenericType: true } generic
            && generic.ContainingNamespace?.ToDisplayString() is "System.Collections.Generic" or "System.Collections.Concurrent"
            && generic.TypeArguments.All(a => Shape(a, NullableAnnotation.None).Kind is not (ValueKind.Unsupported or ValueKind.Callback or ValueKind.Numbers)))
        {
            shape.Kind = ValueKind.Collection;
            // What List<string> can be passed as: the list itself and the interfaces it implements.
            shape.TakesStringList = generic.TypeArguments.Length == 1 && generic.TypeArguments[0].SpecialType == SpecialType.System_String
                && generic.Name is "List" or "IEnumerable" or "IList" or "ICollection" or "IReadOnlyList" or "IReadOnlyCollection";
            return shape;
        }
        if (type.TypeKind == TypeKind.Enum)
        {
            shape.Kind = ValueKind.Enum;
            return shape;
        }
        // Generic structs are left out, which also excludes int? and other Nullable<T> values;
        // they end as Unsupported.
        if (type.TypeKind == TypeKind.Struct && type is INamedTypeSymbol { IsGenericType: false } numbers && FloatFields(numbers) is List<string> fields)
        {
            shape.Kind = ValueKind.Numbers;
            shape.Fields = fields;
            return shape;
        }
        // These two names must be tested before the general class test below, which would take
        // such a class for an ordinary object.
        string plain = type.ContainingNamespace?.ToDisplayString() + "." + type.Name;
        if (plain == LUA_TABLE)
        {
            shape.Kind = ValueKind.Table;
            return shape;
        }
        if (plain == LUA_FUNCTION)
        {
            shape.Kind = ValueKind.Function;
            return shape;
        }
        // The SpecialType test keeps out built-in base classes such as System.Array and
        // System.Delegate.
        if ((type.TypeKind == TypeKind.Class || type.TypeKind == TypeKind.Interface) && type.SpecialType == SpecialType.None
            && type is not IArrayTypeSymbol && type.TypeKind != TypeKind.Delegate)
        {
            shape.Kind = ValueKind.Object;
            // The name is written without a nullable mark; Nullable alone says whether null is
            // allowed.
            shape.TypeName = type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(fullName);
            shape.Lifetime = type is INamedTypeSymbol named && HasLifetime(named);
            shape.LuaType = type.Name;
            return shape;
        }
        // Reached by, among others, DateTime, int?, arrays of more than one dimension and
        // delegates other than Action.
        shape.Kind = ValueKind.Unsupported;
        return shape;
    }

    /// <summary>
    /// The bounds are C# expressions kept as text, not numbers, so they can be written into
    /// generated code as they are. For byte the range is "0" to "byte.MaxValue".
    /// </summary>
    static ValueShape Integer(ValueShape shape, string cast, string min, string max)
    {
        shape.Kind = ValueKind.Integer;
        shape.Cast = cast;
        shape.Min = min;
        shape.Max = max;
        return shape;
    }

    /// <summary>
    /// Writes a parameter's default as a C# expression of the parameter's own type. FormatPrimitive
    /// quotes and escapes strings but adds no numeric suffix, so those are added here.
    /// </summary>
    static string DefaultLiteral(IParameterSymbol p, ValueShape shape)
    {
        object? value = p.ExplicitDefaultValue;
        if (value == null)
        {
            // These kinds are value types, for which the literal null would not compile.
            return shape.Kind is ValueKind.Integer or ValueKind.Number or ValueKind.Boolean or ValueKind.Enum ? "default" : "null";
        }
        if (shape.Kind == ValueKind.Enum)
        {
            // The compiler gives an enum default as its underlying number, so it is cast back: 2
            // becomes "(global::Game.Mode)(2)". The second brackets matter for negative values, as
            // "(Mode)-1" would be read as a subtraction.
            return $"({shape.TypeName})({Microsoft.CodeAnalysis.CSharp.SymbolDisplay.FormatPrimitive(value, quoteStrings: true, useHexadecimalNumbers: false)})";
        }
        string literal = Microsoft.CodeAnalysis.CSharp.SymbolDisplay.FormatPrimitive(value, quoteStrings: true, useHexadecimalNumbers: false);
        // Without a suffix the literal could get another type: 1.5f is formatted as "1.5", which
        // is a double, and becomes "1.5f". A double 1 is formatted as "1" and becomes "1.0", while
        // "1E+20" already reads as a double and stays. Strings, bools and ints need nothing.
        return value switch
        {
            float => literal + "f",
            decimal => literal + "m",
            double d when !literal.Contains(".") && !literal.Contains("E") && !double.IsInfinity(d) && !double.IsNaN(d) => literal + ".0",
            long => literal + "L",
            uint => literal + "u",
            ulong => literal + "ul",
            _ => literal,
        };
    }
}
