/*
 * Maps a native type to three C# code templates: a stack test, a read and a push. Classify walks
 * from special types through arrays, enums, named runtime types and generics to delegates, structs
 * and classes, calling itself for element and type arguments. It returns null when no template
 * fits, and a null from an inner type passes outward. The templates keep their {i}, {m} and {v}
 * marks until CheckAt, ReadAt or PushOf fills them by plain text replacement.
 */
using Microsoft.CodeAnalysis;

namespace Nimbo.Lua.Generator
{
    /// <summary>How one native type crosses to and from the script stack, as code fragments.</summary>
    internal sealed class ValueKind
    {
        public ValueKind(string check, string read, string push)
        {
            Check = check;
            Read = read;
            Push = push;
        }

        /// <summary>Test for overload choice; {i} is the stack index.</summary>
        public string Check { get; }

        /// <summary>Expression reading the argument; {i} index, {m} member name expression.</summary>
        public string Read { get; }

        /// <summary>Statement pushing {v}.</summary>
        public string Push { get; }

        public string CheckAt(string i) => Check.Replace("{i}", i);
        public string ReadAt(string i, string m) => Read.Replace("{i}", i).Replace("{m}", m);
        /// <summary>
        /// The text of v goes in unparenthesised and may appear more than once: the number push
        /// would turn "a + b" into (double)a + b, and the nullable push evaluates v twice. Pass a
        /// simple expression without side effects, such as a local.
        /// </summary>
        public string PushOf(string v) => Push.Replace("{v}", v);
    }

    /// <summary>Classifies native types; null means a member using the type is left out of the bindings.</summary>
    internal sealed class ValueKinds
    {
        /// <summary>
        /// Must stay const, because it is joined into case labels.
        /// </summary>
        private const string Engine = "Nimbo.Engine.";
        private readonly DelegateFactories _delegates;

        public ValueKinds(DelegateFactories delegates) => _delegates = delegates;

        /// <summary>
        /// Gives names with a global:: prefix, or keywords such as int, so that generated code
        /// resolves them whatever its own namespace and usings are.
        /// </summary>
        public static string Name(ITypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

        public ValueKind? Classify(ITypeSymbol t, int depth = 0)
        {
            // Bounds the recursion and rejects deep nesting: in int[][][][] the int is reached at
            // depth 4 and passes, while one more array level puts it at depth 5 and the whole type
            // gives null.
            if (depth > 4) return null;
            // Has to run before the value type branch, since a ref struct such as Span<int> is a
            // value type too but can be neither boxed nor used as an ordinary type argument.
            if (t.TypeKind == TypeKind.Pointer || t.TypeKind == TypeKind.FunctionPointer || t.TypeKind == TypeKind.TypeParameter ||
                t.TypeKind == TypeKind.Dynamic || t.TypeKind == TypeKind.Error || t.IsRefLikeType)
                return null;
            string n = Name(t);
            switch (t.SpecialType)
            {
                case SpecialType.System_Boolean:
                    return new ValueKind("ctx.IsBoolean(L, {i})", "ctx.ToBoolean(L, {i}, {m})", "ctx.PushBoolean(L, {v});");
                case SpecialType.System_Double:
                case SpecialType.System_Single:
                case SpecialType.System_Int32:
                case SpecialType.System_UInt32:
                case SpecialType.System_Int16:
                case SpecialType.System_UInt16:
                case SpecialType.System_Byte:
                case SpecialType.System_SByte:
                case SpecialType.System_Char:
                case SpecialType.System_Decimal:
                    // These types share one check, so it cannot tell an int overload from a double
                    // one; only the cast in the read differs. For int at index 2 the read becomes
                    // (int)ctx.ToNumber(L, 2, ...).
                    return new ValueKind("ctx.IsNumber(L, {i})", "(" + n + ")ctx.ToNumber(L, {i}, {m})", "ctx.PushNumber(L, (double){v});");
                case SpecialType.System_Int64:
                    // 64-bit integers get their own calls because a double holds whole numbers
                    // exactly only up to 2^53.
                    return new ValueKind("ctx.IsInt64(L, {i})", "ctx.ToInt64(L, {i}, {m})", "ctx.PushInt64(L, {v});");
                case SpecialType.System_UInt64:
                    return new ValueKind("ctx.IsInt64(L, {i})", "ctx.ToUInt64(L, {i}, {m})", "ctx.PushUInt64(L, {v});");
                case SpecialType.System_String:
                    return new ValueKind("ctx.IsString(L, {i})", "ctx.ToString(L, {i}, {m})", "ctx.PushString(L, {v});");
                case SpecialType.System_Object:
                    return new ValueKind("ctx.IsAny(L, {i})", "ctx.ToAny(L, {i})", "ctx.PushAny(L, {v});");
                case SpecialType.System_Void:
                    return null;
            }
            if (t is IArrayTypeSymbol array)
            {
                if (array.Rank != 1) return null;
                // Byte arrays are taken before the general array case, so they use the bytes calls
                // and not the table conversion.
                if (array.ElementType.SpecialType == SpecialType.System_Byte)
                    return new ValueKind("ctx.IsBytes(L, {i})", "ctx.ToBytes(L, {i}, {m})", "ctx.PushBytes(L, {v});");
                if (Classify(array.ElementType, depth + 1) is null) return null;
                return Container(n);
            }
            if (t.TypeKind == TypeKind.Enum)
            {
                var e = (INamedTypeSymbol)t;
                // A cast through long would turn ulong members above long.MaxValue negative, so
                // only that underlying type goes through ulong.
                string under = e.EnumUnderlyingType?.SpecialType == SpecialType.System_UInt64 ? "ulong" : "long";
                return new ValueKind("ctx.IsNumber(L, {i})", "(" + n + ")(" + under + ")ctx.ToNumber(L, {i}, {m})", "ctx.PushNumber(L, (double)(" + under + "){v});");
            }
            if (t is INamedTypeSymbol named)
            {
                // The default display format adds ? to an annotated reference type, so without
                // this step LuaTable? would miss its case below and be handled as an ordinary
                // class.
                string full = named.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString();
                switch (full)
                {
                    case Engine + "Vector2": return new ValueKind("ctx.IsVector(L, {i})", "ctx.ToVector2(L, {i}, {m})", "ctx.PushVector2(L, {v});");
                    case Engine + "Vector3": return new ValueKind("ctx.IsVector(L, {i})", "ctx.ToVector3(L, {i}, {m})", "ctx.PushVector3(L, {v});");
                    case Engine + "Vector4": return new ValueKind("ctx.IsVector(L, {i})", "ctx.ToVector4(L, {i}, {m})", "ctx.PushVector4(L, {v});");
                    case Engine + "Quaternion": return new ValueKind("ctx.IsQuaternion(L, {i})", "ctx.ToQuaternion(L, {i}, {m})", "ctx.PushQuaternion(L, {v});");
                    case Engine + "Color": return new ValueKind("ctx.IsColor(L, {i})", "ctx.ToColor(L, {i}, {m})", "ctx.PushColor(L, {v});");
                    case "Nimbo.Lua.LuaFunction": return new ValueKind("ctx.IsFunction(L, {i})", "ctx.ToFunction(L, {i}, {m})", "ctx.PushAny(L, {v});");
                    case "Nimbo.Lua.LuaTable": return new ValueKind("ctx.IsTable(L, {i})", "ctx.ToTable(L, {i}, {m})", "ctx.PushAny(L, {v});");
                    // The outer parentheses keep the || together when the check is combined with
                    // other conditions.
                    case "System.Type": return new ValueKind("(ctx.IsObject<global::System.Type>(L, {i}) || ctx.IsTable(L, {i}))", "ctx.ToObject<global::System.Type>(L, {i}, {m})", "ctx.PushObject(L, {v});");
                }
                if (named.IsGenericType)
                {
                    string def = named.ConstructedFrom.ToDisplayString();
                    // Must come before the value type branch, as Nullable<T> is itself a struct.
                    if (def == "System.Nullable<T>")
                    {
                        ValueKind? inner = Classify(named.TypeArguments[0], depth + 1);
                        if (inner is null) return null;
                        // Builds on the inner templates with their marks still open, so one later
                        // fill reaches both layers. For int? with v = r, the push becomes if
                        // (r.HasValue) { ctx.PushNumber(L, (double)r.Value); } else
                        // ctx.PushNil(L);
                        return new ValueKind("(ctx.IsNil(L, {i}) || " + inner.Check + ")",
                            "(ctx.IsNil(L, {i}) ? (" + n + ")null : (" + n + ")(" + inner.Read + "))",
                            "if ({v}.HasValue) { " + inner.Push.Replace("{v}", "{v}.Value") + " } else ctx.PushNil(L);");
                    }
                    if (def == "System.Collections.Generic.List<T>" || def == "System.Collections.Generic.IList<T>" ||
                        def == "System.Collections.Generic.IReadOnlyList<T>" || def == "System.Collections.Generic.ICollection<T>" ||
                        def == "System.Collections.Generic.IEnumerable<T>" ||
                        def == "System.Collections.Generic.Dictionary<TKey, TValue>" || def == "System.Collections.Generic.IDictionary<TKey, TValue>" ||
                        def == "System.Collections.Generic.IReadOnlyDictionary<TKey, TValue>")
                    {
                        // The inner results serve only as a veto, since the container template
                        // carries just the full type name. List<int[,]> gives null here because
                        // its element has rank 2. Generic types not listed above, such as
                        // HashSet<int>, go on to the branches below.
                        foreach (ITypeSymbol a in named.TypeArguments)
                            if (Classify(a, depth + 1) is null) return null;
                        return Container(n);
                    }
                }
                if (named.TypeKind == TypeKind.Delegate)
                {
                    // The current depth is not passed along here. The returned text is pasted in
                    // as the last argument of ToDelegate, so it must be a valid expression.
                    string? factory = _delegates.FactoryFor(named, this);
                    if (factory is null) return null;
                    return new ValueKind("ctx.IsDelegate<" + n + ">(L, {i})", "ctx.ToDelegate<" + n + ">(L, {i}, {m}, " + factory + ")", "ctx.PushObject(L, {v});");
                }
                // Reached only by structs that no earlier branch claimed. The push boxes the
                // value, so the script side receives a copy.
                if (named.IsValueType)
                    return new ValueKind("ctx.IsObject<" + n + ">(L, {i})", "ctx.ToStruct<" + n + ">(L, {i}, {m})", "ctx.PushObject(L, (object){v});");
                if (named.TypeKind == TypeKind.Class || named.TypeKind == TypeKind.Interface)
                    return new ValueKind("ctx.IsObject<" + n + ">(L, {i})", "ctx.ToObject<" + n + ">(L, {i}, {m})", "ctx.PushObject(L, {v});");
            }
            return null;
        }

        private static ValueKind Container(string n)
            => new ValueKind("ctx.IsTableOf<" + n + ">(L, {i})", "ctx.ToConverted<" + n + ">(L, {i}, {m})", "ctx.PushAny(L, {v});");
    }
}
