/*
 * Turns one exported Roslyn type symbol into C# source text: a static class of unmanaged entry
 * points plus a Register method that ties script names to them. The writer is built for one type,
 * Write is called once, and Diagnostics is complete only after Write returns. Write branches on
 * enum, delegate or ordinary type, and the member writers below it append function bodies to one
 * buffer and matching registration lines to another, which Write joins at the end. Types that
 * cross the border are first classified as a ValueKind, which supplies the source snippets that
 * check, read and push a value. A member whose type has no kind is reported rather than bound.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Nimbo.Lua.Generator
{
    /// <summary>Writes the bound functions and the registration of one exported type.</summary>
    internal sealed class TypeBindingWriter
    {
        /// <summary>
        /// Names that object gives to all types. WriteMembers skips them by name whatever their
        /// signature, except for static methods with parameters that the type itself declares.
        /// </summary>
        private static readonly HashSet<string> s_objectMembers = new HashSet<string>(StringComparer.Ordinal)
            { "ToString", "Equals", "GetHashCode", "GetType", "Finalize", "MemberwiseClone", "ReferenceEquals" };

        /// <summary>A static method of a bound type that only shares its name with an object member (a static GetType(string)).</summary>
        private static bool IsOwnStaticMethod(ISymbol m)
            => m is IMethodSymbol { IsStatic: true } method && method.ContainingType.SpecialType != SpecialType.System_Object && method.Parameters.Length > 0;

        private readonly BindingGenerator.Export _export;
        private readonly INamedTypeSymbol _type;
        private readonly string _class;
        /// <summary>
        /// The type's name as C# source, pasted into typeof, new, casts and static member access.
        /// The script-facing name is _export.Name, so the two must not be swapped.
        /// </summary>
        private readonly string _typeName;
        private readonly ValueKinds _kinds;
        private readonly BoundTypes _bound;
        /// <summary>
        /// True only for real structs, since enums are value types too. It decides whether self is
        /// a value copy that has to be written back after a call or assignment, and it rules out
        /// the quick path for instance members.
        /// </summary>
        private readonly bool _isStruct;
        /// <summary>
        /// Complete generated functions, one after another. A function is opened by Begin and
        /// closed by End, so nothing may start another one between those two calls or the bodies
        /// would nest.
        /// </summary>
        private readonly StringBuilder _functions = new StringBuilder();
        /// <summary>
        /// The body of the generated Register method. Lines added here take the address of
        /// functions in _functions, so a registration must only be added for a function that is
        /// written as well.
        /// </summary>
        private readonly StringBuilder _register = new StringBuilder();
        private readonly List<Diagnostic> _diagnostics = new List<Diagnostic>();
        /// <summary>
        /// Symbols that already have a diagnostic, compared as symbols rather than by name, so two
        /// failing overloads of one method are each reported.
        /// </summary>
        private readonly HashSet<ISymbol> _reported = new HashSet<ISymbol>(SymbolEqualityComparer.Default);
        /// <summary>
        /// Counter shared by the F and Q functions, so numbers are not reused across the two
        /// prefixes: a getter F4 with a quick form is followed by Q5.
        /// </summary>
        private int _next;

        /// <summary>Members left out because they cannot cross to the scripts (each a build error).</summary>
        public IReadOnlyList<Diagnostic> Diagnostics => _diagnostics;

        private void Report(ISymbol member, string reason)
        {
            // Add returns false for a symbol seen before, which keeps it to its first reason.
            if (!_reported.Add(member)) return;
            // Constructors are named through the exported type and their full signature, because
            // their metadata name would not tell a reader which one failed.
            string name = member is IMethodSymbol { MethodKind: MethodKind.Constructor } ? _type.ToDisplayString() + " constructor " + member.ToDisplayString()
                : member.ContainingType.ToDisplayString() + "." + member.Name;
            Location location = BindingGenerator.LocationOf(member);
            // A member without a source location, such as one inherited from a referenced
            // assembly, is reported at the exported type so that the error still points into the
            // user's code.
            if (location == Location.None) location = BindingGenerator.LocationOf(_type);
            _diagnostics.Add(Diagnostic.Create(BindingGenerator.MemberNotBound, location, name, reason));
        }

        public TypeBindingWriter(BindingGenerator.Export export, string className, ValueKinds kinds, BoundTypes bound)
        {
            _export = export;
            _type = export.Type;
            _class = className;
            _typeName = ValueKinds.Name(_type);
            _kinds = kinds;
            _bound = bound;
            // The TypeKind test is what keeps enums out, as IsValueType is true for them as well.
            _isStruct = _type.IsValueType && _type.TypeKind == TypeKind.Struct;
        }

        /// <summary>
        /// One overload with everything needed to choose and call it. For (string a, out int b, int
        /// c = 0, params object[] d) Stack holds 0, 2, 3, Required is 1 and Fixed is 2;
        /// StackKind(1) is then the kind of c, because Stack[1] is 2.
        /// </summary>
        private sealed class Candidate
        {
            public Candidate(IMethodSymbol method, List<ValueKind> parameters, ValueKind? result, int order, int position)
            {
                Method = method;
                Parameters = parameters;
                Result = result;
                Order = order;
                Position = position;
                // Indices into the method's parameters, not stack slots. Skipping out parameters
                // here shifts later arguments down, so script slots must be mapped back through
                // Stack.
                for (int i = 0; i < method.Parameters.Length; i++)
                    if (method.Parameters[i].RefKind != RefKind.Out) Stack.Add(i);
            }

            public IMethodSymbol Method { get; }

            /// <summary>One kind per parameter (the element kind for a params array).</summary>
            public List<ValueKind> Parameters { get; }

            /// <summary>The parameters read from the script stack, in order: all but the out parameters.</summary>
            public List<int> Stack { get; } = new List<int>();

            /// <summary>
            /// Null for a void method and for a constructor; a result type that cannot cross never
            /// gets this far, because MakeCandidate returns null for it.
            /// </summary>
            public ValueKind? Result { get; }
            /// <summary>
            /// Lower values are tried first among overloads that take the same number of arguments;
            /// without the order attribute it is 0.
            /// </summary>
            public int Order { get; }
            /// <summary>
            /// Breaks ties of Order by the sequence in which members were visited. The value -1
            /// marks the parameterless struct constructor added by WriteConstructors, which
            /// WriteCall looks for.
            /// </summary>
            public int Position { get; }
            public bool HasParamsArray => Method.Parameters.Length > 0 && Method.Parameters[Method.Parameters.Length - 1].IsParams;
            /// <summary>
            /// Counts the script arguments that cannot be left out. A params array is not required,
            /// since a C# call may pass no elements for it.
            /// </summary>
            public int Required => Stack.Count(i => !Method.Parameters[i].IsOptional && !Method.Parameters[i].IsParams);
            /// <summary>
            /// The arguments that have a slot of their own. The params array is taken off because
            /// its elements occupy however many slots follow.
            /// </summary>
            public int Fixed => HasParamsArray ? Stack.Count - 1 : Stack.Count;
            public ValueKind StackKind(int j) => Parameters[Stack[j]];
        }

        /// <summary>
        /// Fills both buffers and then joins them, functions first and Register last. The buffers
        /// are not cleared, so a second call would repeat every function and registration.
        /// </summary>
        public string Write()
        {
            // Without a module the bare word null goes into the generated call, not a quoted
            // string.
            string module = _export.Module is null ? "null" : Literal(_export.Module);
            _register.Append("            using (ClassBuilder c = ctx.DefineClass(typeof(").Append(_typeName).Append("), ")
                .Append(Literal(_export.Name)).Append(", ").Append(module).Append("))\n            {\n");

            // Enums and delegates are separated here, so WriteMembers and WriteConstructors only
            // see classes, structs and interfaces.
            if (_type.TypeKind == TypeKind.Enum) WriteEnum();
            else if (_type.TypeKind == TypeKind.Delegate) WriteDelegate();
            else WriteMembers();

            // Closes the using block opened above, which keeps the ClassBuilder alive over all
            // registration lines and disposes it after the last one.
            _register.Append("            }\n");
            var sb = new StringBuilder();
            sb.Append("    internal static unsafe class ").Append(_class).Append("\n    {\n");
            sb.Append(_functions);
            sb.Append("        internal static void Register(ScriptContext ctx)\n        {\n").Append(_register).Append("        }\n    }\n\n");
            return sb.ToString();
        }

        /// <summary>
        /// Each enum member becomes a numeric constant. Only const fields are taken, which leaves
        /// out the instance field that holds an enum's value.
        /// </summary>
        private void WriteEnum()
        {
            // A ulong enum may hold values above long.MaxValue, which a cast to long would turn
            // negative or refuse to compile; the other underlying types all fit into long.
            string under = (_type.EnumUnderlyingType?.SpecialType == SpecialType.System_UInt64) ? "ulong" : "long";
            foreach (IFieldSymbol f in _type.GetMembers().OfType<IFieldSymbol>().Where(f => f.IsConst))
                _register.Append("                c.Constant(").Append(Literal(f.Name)).Append(", (double)(").Append(under).Append(")")
                    .Append(_typeName).Append('.').Append(Escape(f.Name)).Append(");\n");
        }

        /// <summary>
        /// Gives a delegate type a constructor that takes the script value in slot 1, reads it as
        /// that delegate and pushes the result back as an object. Its error name is the export name
        /// with .New, as for other constructors.
        /// </summary>
        private void WriteDelegate()
        {
            ValueKind? kind = _kinds.Classify(_type);
            if (kind is null) { Report(_type, "its parameters or result do not cross to the scripts"); return; }
            string member = Literal(_export.Name + ".New");
            string fn = NewFunction();
            Begin(fn, member);
            _functions.Append("                ").Append(_typeName).Append(" d = ").Append(kind.ReadAt("1", member)).Append(";\n");
            _functions.Append("                ctx.PushObject(L, d);\n                return 1;\n");
            End(member);
            _register.Append("                c.Constructor(&").Append(fn).Append(");\n");
        }

        /// <summary>
        /// Collects methods first and writes them only after the whole chain is walked, since
        /// overloads of one name share a single function. Properties, fields and events have no
        /// overloads and are written as they are met.
        /// </summary>
        private void WriteMembers()
        {
            // The type itself comes first, then its bases up to the nearest one that is bound
            // itself, whose members are left to its own binding. Interfaces have no BaseType, so
            // their unbound parent interfaces are added instead.
            var chain = new List<INamedTypeSymbol> { _type };
            if (_type.TypeKind == TypeKind.Interface)
                chain.AddRange(_type.AllInterfaces.Where(i => !_bound.IsBound(i)));
            else
                for (INamedTypeSymbol? b = _type.BaseType; b != null && !_bound.IsBound(b); b = b.BaseType) chain.Add(b);

            // Names bound at more derived levels. A base member with such a name is skipped, much
            // as C# hides it.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var instanceMethods = new Dictionary<string, List<Candidate>>(StringComparer.Ordinal);
            var staticMethods = new Dictionary<string, List<Candidate>>(StringComparer.Ordinal);
            // Keeps the first-seen order of name and static flag, so the output does not depend on
            // how a dictionary enumerates. A name with both static and instance overloads gets one
            // entry and one function for each.
            var methodOrder = new List<(string, bool)>();
            int position = 0;
            IPropertySymbol? indexer = null;

            foreach (INamedTypeSymbol t in chain)
            {
                // Names bound at this level are held apart from seen until the level ends,
                // otherwise the second overload of a method would be mistaken for a hidden base
                // member.
                var declaredHere = new HashSet<string>(StringComparer.Ordinal);
                foreach (ISymbol m in t.GetMembers())
                {
                    // CanBeReferencedByName drops constructors, accessors and operators, which
                    // come through GetMembers as methods. Indexers fail that test as well and are
                    // let through explicitly.
                    if (m.DeclaredAccessibility != Accessibility.Public || (!m.CanBeReferencedByName && !(m is IPropertySymbol { IsIndexer: true }))) continue;
                    if (IsHidden(m) || (s_objectMembers.Contains(m.Name) && !IsOwnStaticMethod(m))) continue;
                    switch (m)
                    {
                        // Overrides are passed over without claiming the name, so the base
                        // declaration is bound when the walk reaches it, and the virtual call
                        // still runs the override.
                        case IMethodSymbol method when method.MethodKind == MethodKind.Ordinary:
                            // Generic forms are native-only; their names are bound through the non-generic overloads.
                            if (method.IsOverride || method.IsGenericMethod) continue;
                            if (seen.Contains(method.Name) && !declaredHere.Contains(method.Name)) continue;
                            // A null candidate has already been reported and does not claim its
                            // name, so a base method of that name can still be bound.
                            Candidate? c = MakeCandidate(method, position++);
                            if (c is null) continue;
                            var table = method.IsStatic ? staticMethods : instanceMethods;
                            if (!table.TryGetValue(method.Name, out List<Candidate>? list))
                            {
                                table[method.Name] = list = new List<Candidate>();
                                methodOrder.Add((method.Name, method.IsStatic));
                            }
                            list.Add(c);
                            declaredHere.Add(method.Name);
                            break;
                        // One indexer is kept for the type. As the walk starts at the most derived
                        // type, the first one with a single key wins, and it is written after the
                        // methods.
                        case IPropertySymbol p when p.IsIndexer:
                            if (p.IsOverride) continue;
                            if (p.Parameters.Length != 1) Report(p, "an indexer with " + p.Parameters.Length + " keys");
                            else if (indexer is null) indexer = p;
                            break;
                        case IPropertySymbol p:
                            if (p.IsOverride || seen.Contains(p.Name)) continue;
                            if (p.ReturnsByRef || p.ReturnsByRefReadonly) { Report(p, "it returns a reference"); continue; }
                            // The name is claimed only if something was written; a property
                            // without public accessors leaves it free for a base member.
                            if (WriteProperty(p)) declaredHere.Add(p.Name);
                            break;
                        case IFieldSymbol f:
                            if (seen.Contains(f.Name)) continue;
                            if (f.IsFixedSizeBuffer) { Report(f, "a fixed-size buffer"); continue; }
                            if (WriteField(f)) declaredHere.Add(f.Name);
                            break;
                        case IEventSymbol ev:
                            if (ev.IsOverride || seen.Contains(ev.Name)) continue;
                            if (WriteEvent(ev)) declaredHere.Add(ev.Name);
                            break;
                    }
                }
                // Done after the level is complete, so that hiding works between levels but not
                // within one.
                seen.UnionWith(declaredHere);
            }

            foreach ((string name, bool isStatic) in methodOrder)
            {
                List<Candidate> list = (isStatic ? staticMethods : instanceMethods)[name];
                string fn = WriteMethod(name, list, isStatic, constructor: false);
                // The fast form has no way to choose between overloads, so it needs a lone
                // candidate as well as the attribute. If WriteQuickMethod returns null, the method
                // falls through to the plain registration.
                if (list.Count == 1 && HasAttribute(list[0].Method, BindingGenerator.FastAttribute) && WriteQuickMethod(name, list[0].Method, isStatic) is { } quick)
                {
                    _register.Append("                c.").Append(isStatic ? "FastStaticMethod" : "FastMethod").Append('(').Append(Literal(name))
                        .Append(", ").Append(quick.Pointer).Append(", &").Append(fn).Append(", ").Append(Literal(quick.Sig)).Append(");\n");
                    continue;
                }
                _register.Append("                c.").Append(isStatic ? "StaticMethod" : "Method").Append('(').Append(Literal(name))
                    .Append(", &").Append(fn).Append(");\n");
            }
            if (indexer != null) WriteIndexer(indexer);
            WriteConstructors();
        }

        /// <summary>
        /// Gathers the public constructors into a single overloaded function called New. A type
        /// that cannot be created, or has no usable constructor, gets no constructor registration
        /// at all.
        /// </summary>
        private void WriteConstructors()
        {
            if (_type.IsAbstract || _type.IsStatic || _type.TypeKind == TypeKind.Interface) return;
            var list = new List<Candidate>();
            int position = 0;
            foreach (IMethodSymbol ctor in _type.InstanceConstructors)
            {
                if (ctor.DeclaredAccessibility != Accessibility.Public || IsHidden(ctor)) continue;
                if (ctor.IsImplicitlyDeclared && !_isStruct && ctor.Parameters.Length == 0)
                {
                    Candidate? implicitCtor = MakeCandidate(ctor, position++);
                    if (implicitCtor != null) list.Add(implicitCtor);
                    continue;
                }
                Candidate? c = MakeCandidate(ctor, position++);
                if (c != null) list.Add(c);
            }
            // A struct can always be created with new T(), so an entry without arguments is added
            // when the list has none. It needs some constructor symbol only as a carrier:
            // int.MinValue sorts it first, and position -1 makes WriteCall emit the call without
            // looking at that symbol's arguments.
            if (_isStruct && !list.Any(c => c.Method.Parameters.Length == 0))
                list.Add(new Candidate(_type.InstanceConstructors.FirstOrDefault(k => k.Parameters.Length == 0) ?? _type.InstanceConstructors.First(), new List<ValueKind>(), null, int.MinValue, -1));
            if (list.Count == 0) return;
            string fn = WriteMethod("New", list, isStatic: true, constructor: true);
            _register.Append("                c.Constructor(&").Append(fn).Append(");\n");
        }

        /// <summary>
        /// Classifies each parameter and the result, and returns null after reporting the first one
        /// that fails. One bad type therefore drops only this overload, and its siblings stay
        /// bound. Out parameters are classified too, because their values are pushed back to the
        /// script.
        /// </summary>
        private Candidate? MakeCandidate(IMethodSymbol method, int position)
        {
            if (method.ReturnsByRef || method.ReturnsByRefReadonly) { Report(method, "it returns a reference"); return null; }
            var kinds = new List<ValueKind>();
            foreach (IParameterSymbol p in method.Parameters)
            {
                ITypeSymbol t = p.Type;
                // For params int[] the kind stored is that of int, since the script passes loose
                // elements; the array itself is built in WriteCall.
                if (p.IsParams)
                {
                    if (!(t is IArrayTypeSymbol arr)) { Report(method, "its params parameter '" + p.Name + "' is not an array"); return null; }
                    t = arr.ElementType;
                }
                ValueKind? k = _kinds.Classify(t);
                if (k is null) { Report(method, "the type " + p.Type.ToDisplayString() + " of its parameter '" + p.Name + "' does not cross to the scripts"); return null; }
                kinds.Add(k);
            }
            ValueKind? result = null;
            if (method.MethodKind != MethodKind.Constructor && !method.ReturnsVoid)
            {
                result = _kinds.Classify(method.ReturnType);
                if (result is null) { Report(method, "its result type " + method.ReturnType.ToDisplayString() + " does not cross to the scripts"); return null; }
            }
            int order = 0;
            // The attribute counts only with a single int argument; otherwise the order stays 0,
            // so a negative value moves an overload ahead of the unmarked ones.
            AttributeData? o = method.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == BindingGenerator.OrderAttribute);
            if (o != null && o.ConstructorArguments.Length == 1 && o.ConstructorArguments[0].Value is int n) order = n;
            return new Candidate(method, kinds, result, order, position);
        }

        /// <summary>
        /// Writes one function that picks an overload at run time. It emits tests on the argument
        /// count first, then tests for params overloads, then NoOverload. Each matched block ends
        /// in a return, so the order of the emitted tests is the order of preference.
        /// </summary>
        private string WriteMethod(string name, List<Candidate> candidates, bool isStatic, bool constructor)
        {
            string member = Literal(_export.Name + "." + name);
            // The first argument slot. Slot 1 holds the object for instance methods, so their
            // arguments begin at 2.
            int first = isStatic ? 1 : 2;
            string fn = NewFunction();
            Begin(fn, member);
            _functions.Append("                int n = ScriptContext.Top(L);\n");

            var arms = new List<(int Count, Candidate C, int Given)>();
            // Optional parameters give one arm for each usable count. An instance method Move(int
            // x, int y = 0) has Required 1, Fixed 2 and first 2, so it yields arms for n == 2 and
            // n == 3; in the first, y is left to its C# default.
            foreach (Candidate c in candidates)
                for (int given = c.Required; given <= c.Fixed; given++) arms.Add((given + first - 1, c, given));
            foreach (IGrouping<int, (int Count, Candidate C, int Given)> group in arms.GroupBy(a => a.Count).OrderBy(g => g.Key))
            {
                var ordered = group.OrderBy(a => a.C.Order).ThenBy(a => a.C.Position).ToList();
                // With a single arm for this count there is nothing to choose, so no type check is
                // emitted and the reads in the body deal with the values as they come.
                if (ordered.Count == 1)
                {
                    _functions.Append("                if (n == ").Append(group.Key).Append(")\n                {\n");
                    WriteCall(ordered[0].C, ordered[0].Given, first, isStatic, constructor, member, false);
                    _functions.Append("                }\n");
                    continue;
                }
                // Several overloads share this count, so each is guarded by a type check on every
                // given argument. Where the checks of two overlap, the lower Order, then the
                // earlier Position, takes the call.
                foreach ((int count, Candidate c, int given) in ordered)
                {
                    _functions.Append("                if (n == ").Append(count);
                    for (int j = 0; j < given; j++)
                        _functions.Append(" && ").Append(c.StackKind(j).CheckAt((first + j).ToString()));
                    _functions.Append(")\n                {\n");
                    WriteCall(c, given, first, isStatic, constructor, member, false);
                    _functions.Append("                }\n");
                }
            }
            // Params overloads come last so that an exact count wins over an open-ended one. The
            // fixed arguments are type-checked here, the trailing elements are not.
            foreach (Candidate c in candidates.Where(c => c.HasParamsArray).OrderBy(c => c.Order).ThenBy(c => c.Position))
            {
                _functions.Append("                if (n >= ").Append(c.Fixed + first - 1);
                for (int j = 0; j < c.Fixed; j++)
                    _functions.Append(" && ").Append(c.StackKind(j).CheckAt((first + j).ToString()));
                _functions.Append(")\n                {\n");
                WriteCall(c, c.Fixed, first, isStatic, constructor, member, true);
                _functions.Append("                }\n");
            }
            // Reached at run time only when no block above matched by count and type.
            _functions.Append("                return ctx.NoOverload(L, ").Append(member).Append(", ").Append(first).Append(");\n");
            End(member);
            return fn;
        }

        /// <summary>
        /// Writes the body of one arm: read self and the arguments, call, write a struct back, push
        /// the result, then push the ref and out values. For an instance bool TryGet(string key,
        /// out int value), key is read from slot 2 as a0, value becomes local o1, and the function
        /// pushes r and o1 and returns 2.
        /// </summary>
        private void WriteCall(Candidate c, int given, int first, bool isStatic, bool constructor, string member, bool withParams)
        {
            const string Indent = "                    ";
            string target;
            if (constructor) target = "new " + _typeName;
            else if (isStatic) target = _typeName + "." + Escape(c.Method.Name);
            else
            {
                _functions.Append(Indent).Append("var self = ").Append(SelfRead(member)).Append(";\n");
                target = "self." + Escape(c.Method.Name);
            }
            var args = new List<string>();
            var locals = new Dictionary<int, string>();
            for (int j = 0; j < given; j++)
            {
                string local = "a" + j;
                IParameterSymbol p = c.Method.Parameters[c.Stack[j]];
                _functions.Append(Indent).Append("var ").Append(local).Append(" = ").Append(c.StackKind(j).ReadAt((first + j).ToString(), member)).Append(";\n");
                args.Add(Escape(p.Name) + ": " + Passing(p.RefKind) + local);
                locals[p.Ordinal] = local;
            }
            // Out parameters take no script argument; ref and out values come back after the result.
            var back = new List<(string Local, ValueKind Kind)>();
            // Walks the parameters in declared order, so ref and out values return in that order
            // whichever list their locals came from.
            foreach (IParameterSymbol p in c.Method.Parameters)
            {
                if (p.RefKind == RefKind.Out)
                {
                    string local = "o" + p.Ordinal;
                    _functions.Append(Indent).Append(ValueKinds.Name(p.Type)).Append(' ').Append(local).Append(";\n");
                    args.Add(Escape(p.Name) + ": out " + local);
                    locals[p.Ordinal] = local;
                }
                if ((p.RefKind == RefKind.Ref || p.RefKind == RefKind.Out) && locals.TryGetValue(p.Ordinal, out string? value))
                    back.Add((value, c.Parameters[p.Ordinal]));
            }
            // Built as text now and appended after the call, since the locals hold their final
            // values only then.
            string pushBack = string.Concat(back.Select(b => Indent + b.Kind.PushOf(b.Local) + "\n"));
            if (withParams)
            {
                IParameterSymbol p = c.Method.Parameters[c.Method.Parameters.Length - 1];
                string arrayType = ValueKinds.Name(p.Type);
                string elementType = ValueKinds.Name(((IArrayTypeSymbol)p.Type).ElementType);
                ValueKind element = c.Parameters[c.Parameters.Count - 1];
                // The first slot of the loose elements. For a static method with one fixed
                // argument it is 2; with n == 4 the array gets n - 1 = 3 elements, read from slots
                // 2, 3 and 4.
                int start = first + c.Fixed;
                _functions.Append(Indent).Append(arrayType).Append(" rest;\n");
                // A single table in the params position is converted as the whole array, not
                // wrapped as one element, so scripts may pass either a list or loose values.
                _functions.Append(Indent).Append("if (n == ").Append(start).Append(" && ctx.IsTable(L, ").Append(start).Append(")) rest = ctx.ToConverted<")
                    .Append(arrayType).Append(">(L, ").Append(start).Append(", ").Append(member).Append(");\n");
                _functions.Append(Indent).Append("else\n").Append(Indent).Append("{\n");
                // The length has to go into the first bracket pair. For elements of type int[] the
                // result is new int[n - 1][], whereas simply appending the length would give
                // int[][n - 1], which is not valid C#.
                _functions.Append(Indent).Append("    rest = new ").Append(elementType.EndsWith("[]") ? elementType.Insert(elementType.IndexOf('['), "[n - " + (start - 1) + "]") : elementType + "[n - " + (start - 1) + "]").Append(";\n");
                _functions.Append(Indent).Append("    for (int j = 0; j < rest.Length; j++) rest[j] = ").Append(element.ReadAt("(" + start + " + j)", member)).Append(";\n");
                _functions.Append(Indent).Append("}\n");
                args.Add(Escape(p.Name) + ": rest");
            }
            // The struct entry from WriteConstructors has position -1 and must be called with no
            // arguments, whatever its carrier symbol declares.
            string call = c.Method.Parameters.Length == 0 && constructor && c.Position < 0
                ? "new " + _typeName + "()"
                : target + "(" + string.Join(", ", args) + ")";
            if (constructor)
            {
                // A new object is pushed with PushObject and not through a kind, since
                // constructors carry no Result. The returned number counts it plus any ref and out
                // values.
                _functions.Append(Indent).Append("var r = ").Append(call).Append(";\n");
                _functions.Append(Indent).Append("ctx.PushObject(L, r);\n").Append(pushBack).Append(Indent).Append("return ").Append(1 + back.Count).Append(";\n");
                return;
            }
            if (c.Result is null)
            {
                _functions.Append(Indent).Append(call).Append(";\n");
                // Self is a local copy of the struct, so changes made by the method would be lost
                // without handing it back. This comes before anything is pushed.
                if (!isStatic && _isStruct) _functions.Append(Indent).Append("ctx.ReplaceSelf(L, self);\n");
                _functions.Append(pushBack).Append(Indent).Append("return ").Append(back.Count).Append(";\n");
                return;
            }
            _functions.Append(Indent).Append("var r = ").Append(call).Append(";\n");
            if (!isStatic && _isStruct) _functions.Append(Indent).Append("ctx.ReplaceSelf(L, self);\n");
            _functions.Append(Indent).Append(c.Result.PushOf("r")).Append('\n').Append(pushBack).Append(Indent).Append("return ").Append(1 + back.Count).Append(";\n");
        }

        /// <summary>
        /// Returns true only if accessors were written, which lets WriteMembers claim the name.
        /// Having no public accessor is skipped quietly, while a type that cannot cross is
        /// reported.
        /// </summary>
        private bool WriteProperty(IPropertySymbol p)
        {
            bool readable = p.GetMethod != null && p.GetMethod.DeclaredAccessibility == Accessibility.Public;
            // An init-only setter may be used only during object creation, so the generated
            // assignment would not compile; such a property is bound as readable only.
            bool writable = p.SetMethod != null && p.SetMethod.DeclaredAccessibility == Accessibility.Public && !p.SetMethod.IsInitOnly && !IsReadOnly(p);
            if (!readable && !writable) return false;
            ValueKind? kind = _kinds.Classify(p.Type);
            if (kind is null) { Report(p, "its type " + p.Type.ToDisplayString() + " does not cross to the scripts"); return false; }
            // Auto properties merely touch their backing field, so they take the quick path
            // without the attribute; a property with its own accessor code has to ask for it.
            bool quick = HasAttribute(p, BindingGenerator.FastAttribute) || IsAutoProperty(p);
            WriteAccessors(p.Name, p.IsStatic, kind, readable, writable, quick ? p.Type : null);
            return true;
        }

        private bool WriteField(IFieldSymbol f)
        {
            ValueKind? kind = _kinds.Classify(f.Type);
            if (kind is null) { Report(f, "its type " + f.Type.ToDisplayString() + " does not cross to the scripts"); return false; }
            bool writable = !f.IsConst && !f.IsReadOnly && !IsReadOnly(f);
            // A const is reached through the type name just like a static field, hence the
            // combined flag. Fields always offer their type for the quick path, and WriteAccessors
            // decides whether it qualifies.
            WriteAccessors(f.Name, f.IsStatic || f.IsConst, kind, true, writable, f.Type);
            return true;
        }

        private void WriteAccessors(string name, bool isStatic, ValueKind kind, bool readable, bool writable, ITypeSymbol? quickType)
        {
            // The quick function has no step that writes a struct back, so instance members of
            // structs stay on the normal path. The character '\0' means no quick form.
            char quickKind = quickType is null || (!isStatic && _isStruct) ? '\0' : QuickKind(quickType);
            string member = Literal(_export.Name + "." + name);
            string owner = isStatic ? _typeName : "self";
            if (readable) WriteGetter(name, isStatic, kind, quickKind, member, owner);
            if (writable) WriteSetter(name, isStatic, kind, quickKind, quickType, member, owner);
        }

        /// <summary>
        /// Writes the normal getter and, if the type allows, a quick one beside it. The
        /// registration then carries both pointers and a signature such as &gt;d, meaning no
        /// arguments and a number as result.
        /// </summary>
        private void WriteGetter(string name, bool isStatic, ValueKind kind, char quickKind, string member, string owner)
        {
            string getter = NewFunction();
            Begin(getter, member);
            if (!isStatic) _functions.Append("                var self = ").Append(SelfRead(member)).Append(";\n");
            _functions.Append("                var r = ").Append(owner).Append('.').Append(Escape(name)).Append(";\n");
            _functions.Append("                ").Append(kind.PushOf("r")).Append("\n                return 1;\n");
            End(member);
            if (quickKind != '\0')
            {
                string quickGetter = WriteQuick(member, isStatic, new List<(char, string)>(), "var r = " + (isStatic ? _typeName : "self") + "." + Escape(name) + ";", quickKind, out string getterPointer);
                _register.Append("                c.").Append(isStatic ? "FastStaticGetter" : "FastGetter").Append('(').Append(Literal(name)).Append(", ")
                    .Append(getterPointer).Append(", &").Append(getter).Append(", ").Append(Literal(">" + quickKind)).Append(");\n");
            }
            else
                _register.Append("                c.").Append(isStatic ? "StaticGetter" : "Getter").Append('(').Append(Literal(name)).Append(", &").Append(getter).Append(");\n");
        }

        private void WriteSetter(string name, bool isStatic, ValueKind kind, char quickKind, ITypeSymbol? quickType, string member, string owner)
        {
            string setter = NewFunction();
            Begin(setter, member);
            if (!isStatic) _functions.Append("                var self = ").Append(SelfRead(member)).Append(";\n");
            // Without an object in slot 1 the new value of a static member is in slot 1 itself;
            // for an instance member it follows self in slot 2.
            _functions.Append("                ").Append(owner).Append('.').Append(Escape(name)).Append(" = ").Append(kind.ReadAt(isStatic ? "1" : "2", member)).Append(";\n");
            if (!isStatic && _isStruct) _functions.Append("                ctx.ReplaceSelf(L, self);\n");
            _functions.Append("                return 0;\n");
            End(member);
            if (quickKind != '\0')
            {
                // The single quick argument arrives in WriteQuick as a0, already cast to the
                // member's type, which is why the body is just an assignment. The signature is d>v
                // or b>v.
                var ps = new List<(char, string)> { (quickKind, ValueKinds.Name(quickType!)) };
                WriteQuick(member, isStatic, ps, (isStatic ? _typeName : "self") + "." + Escape(name) + " = a0;", 'v', out string setterPointer);
                _register.Append("                c.").Append(isStatic ? "FastStaticSetter" : "FastSetter").Append('(').Append(Literal(name)).Append(", ")
                    .Append(setterPointer).Append(", &").Append(setter).Append(", ").Append(Literal(quickKind + ">v")).Append(");\n");
            }
            else
                _register.Append("                c.").Append(isStatic ? "StaticSetter" : "Setter").Append('(').Append(Literal(name)).Append(", &").Append(setter).Append(");\n");
        }

        /// <summary>'d' for numbers that fit a double, 'b' for booleans, else no quick path.</summary>
        private static char QuickKind(ITypeSymbol t)
        {
            // long and ulong fall to the default because a double holds whole numbers exactly only
            // up to 2^53. Enums end up there too, as their SpecialType is None.
            switch (t.SpecialType)
            {
                case SpecialType.System_Double: case SpecialType.System_Single: case SpecialType.System_Int32: case SpecialType.System_UInt32:
                case SpecialType.System_Int16: case SpecialType.System_UInt16: case SpecialType.System_Byte: case SpecialType.System_SByte:
                    return 'd';
                case SpecialType.System_Boolean:
                    return 'b';
                default:
                    return '\0';
            }
        }

        /// <summary>
        /// Tries to give a method a quick form and returns null if any part of it does not fit. All
        /// tests come before WriteQuick, so a refusal leaves the buffers untouched. An instance
        /// float Mix(int a, bool b) gets the signature db&gt;d; self is not part of it.
        /// </summary>
        private (string Pointer, string Sig)? WriteQuickMethod(string name, IMethodSymbol method, bool isStatic)
        {
            if (!isStatic && _isStruct) return null;
            // The quick signature has a fixed number of plain values, so optional, params and
            // by-reference parameters cannot be expressed in it.
            if (method.Parameters.Any(p => p.IsOptional || p.IsParams || p.RefKind != RefKind.None)) return null;
            var ps = new List<(char, string)>();
            foreach (IParameterSymbol p in method.Parameters)
            {
                char k = QuickKind(p.Type);
                if (k == '\0') return null;
                ps.Add((k, ValueKinds.Name(p.Type)));
            }
            char result = method.ReturnsVoid ? 'v' : QuickKind(method.ReturnType);
            if (result == '\0') return null;
            string member = Literal(_export.Name + "." + name);
            string args = string.Join(", ", method.Parameters.Select((p, i) => Escape(p.Name) + ": a" + i));
            string call = (isStatic ? _typeName : "self") + "." + Escape(name) + "(" + args + ")";
            WriteQuick(member, isStatic, ps, result == 'v' ? call + ";" : "var r = " + call + ";", result, out string pointer);
            return (pointer, new string(ps.Select(p => p.Item1).ToArray()) + ">" + result);
        }

        /// <summary>Writes a quick-path function; body uses a0.. (converted) and sets r unless the result is void.</summary>
        private string WriteQuick(string member, bool isStatic, List<(char Kind, string Type)> ps, string body, char result, out string pointer)
        {
            // Quick functions bypass the script stack: arguments come in as doubles, the result
            // goes out through a pointer, and the int returned only tells success from failure.
            // The C# parameter list and the function pointer type are built side by side and must
            // stay in step, or the emitted cast will not compile.
            string fn = "Q" + _next++;
            var sig = new StringBuilder("nint s");
            var pointerType = new StringBuilder("delegate* unmanaged[Cdecl]<nint");
            if (!isStatic) { sig.Append(", nint p"); pointerType.Append(", nint"); }
            for (int i = 0; i < ps.Count; i++) { sig.Append(", double q").Append(i); pointerType.Append(", double"); }
            sig.Append(", double* result");
            pointerType.Append(", double*, int>");
            _functions.Append("        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]\n");
            _functions.Append("        private static int ").Append(fn).Append('(').Append(sig).Append(")\n        {\n");
            // EnterFast stands before the try and LeaveFast in the finally, so the two stay paired
            // even when the body throws.
            _functions.Append("            ScriptContext ctx = ScriptContext.Of(s);\n            ctx.EnterFast();\n            try\n            {\n");
            if (!isStatic) _functions.Append("                var self = ctx.FastSelf<").Append(_typeName).Append(">(p, ").Append(member).Append(");\n");
            // Turns the raw doubles into the declared types, for example var a0 = (int)q0; for an
            // int and var a1 = q1 != 0; for a bool.
            for (int i = 0; i < ps.Count; i++)
                _functions.Append("                var a").Append(i).Append(" = ").Append(ps[i].Kind == 'b' ? "q" + i + " != 0" : "(" + ps[i].Type + ")q" + i).Append(";\n");
            _functions.Append("                ").Append(body).Append('\n');
            // A bool result is stored as 1 or 0. For a void member nothing is written, so the
            // target of result keeps its earlier content.
            if (result == 'd') _functions.Append("                *result = (double)r;\n");
            else if (result == 'b') _functions.Append("                *result = r ? 1 : 0;\n");
            _functions.Append("                return 0;\n            }\n");
            _functions.Append("            catch (global::System.Exception e) { return ctx.FastFail(e, ").Append(member).Append("); }\n");
            _functions.Append("            finally { ctx.LeaveFast(); }\n        }\n\n");
            // The address is first cast to its exact unmanaged type, since C# needs a target type
            // for a method address, and then to void* so that registrations of differing
            // signatures take the same argument type.
            pointer = "(void*)(" + pointerType + ")&" + fn;
            return fn;
        }

        private static bool HasAttribute(ISymbol s, string name) => s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == name);

        /// <summary>
        /// Recognised by a field of the same type whose AssociatedSymbol is the property, which is
        /// how Roslyn links a compiler-made backing field to it.
        /// </summary>
        private static bool IsAutoProperty(IPropertySymbol p)
            => p.ContainingType.GetMembers().OfType<IFieldSymbol>().Any(f => SymbolEqualityComparer.Default.Equals(f.AssociatedSymbol, p));

        /// <summary>
        /// Binds the indexer with self in slot 1, the key in slot 2 and, for writing, the value in
        /// slot 3. Getter and setter are bound independently, each only if public.
        /// </summary>
        private void WriteIndexer(IPropertySymbol p)
        {
            ValueKind? key = _kinds.Classify(p.Parameters[0].Type);
            ValueKind? value = _kinds.Classify(p.Type);
            if (key is null || value is null) { Report(p, "its key or value type does not cross to the scripts"); return; }
            if (p.IsStatic) return;
            string member = Literal(_export.Name + "[]");
            if (p.GetMethod != null && p.GetMethod.DeclaredAccessibility == Accessibility.Public)
            {
                string getter = NewFunction();
                Begin(getter, member);
                _functions.Append("                var self = ").Append(SelfRead(member)).Append(";\n");
                _functions.Append("                var r = self[").Append(key.ReadAt("2", member)).Append("];\n");
                _functions.Append("                ").Append(value.PushOf("r")).Append("\n                return 1;\n");
                End(member);
                _register.Append("                c.IndexGetter(&").Append(getter).Append(");\n");
                // The same function is registered again as an ordinary method, so scripts can also
                // call get_Item by name; self and key sit in the same slots either way.
                _register.Append("                c.Method(\"get_Item\", &").Append(getter).Append(");\n");
            }
            if (p.SetMethod != null && p.SetMethod.DeclaredAccessibility == Accessibility.Public && !IsReadOnly(p))
            {
                string setter = NewFunction();
                Begin(setter, member);
                _functions.Append("                var self = ").Append(SelfRead(member)).Append(";\n");
                _functions.Append("                self[").Append(key.ReadAt("2", member)).Append("] = ").Append(value.ReadAt("3", member)).Append(";\n");
                // As with methods, the assignment changed only the local copy of a struct, which
                // must be handed back.
                if (_isStruct) _functions.Append("                ctx.ReplaceSelf(L, self);\n");
                _functions.Append("                return 0;\n");
                End(member);
                _register.Append("                c.IndexSetter(&").Append(setter).Append(");\n");
                _register.Append("                c.Method(\"set_Item\", &").Append(setter).Append(");\n");
            }
        }

        /// <summary>
        /// Writes an add and a remove function for an event and registers them as a pair. Both get
        /// the same target and event name, the object itself or the Type for a static event, so a
        /// removal can be matched to its earlier addition.
        /// </summary>
        private bool WriteEvent(IEventSymbol ev)
        {
            if (!(ev.Type is INamedTypeSymbol dt) || dt.TypeKind != TypeKind.Delegate || _isStruct) { Report(ev, "an event of a struct or of a non-delegate type"); return false; }
            ValueKind? kind = _kinds.Classify(dt);
            if (kind is null) { Report(ev, "its delegate type " + dt.ToDisplayString() + " does not cross to the scripts"); return false; }
            // Cuts the last argument out of the kind's read snippet: a text ending in ", X)" gives
            // X. This depends on the factory being the final argument, containing no comma
            // followed by a space and not ending in a closing bracket; changing the snippet's
            // shape in ValueKinds breaks it.
            string factory = kind.Read.Substring(kind.Read.LastIndexOf(", ", StringComparison.Ordinal) + 2).TrimEnd(')');
            string delegateType = ValueKinds.Name(dt);
            string member = Literal(_export.Name + "." + ev.Name);
            string target = ev.IsStatic ? "typeof(" + _typeName + ")" : "self";
            string owner = ev.IsStatic ? _typeName : "self";
            string add = NewFunction();
            Begin(add, member);
            if (!ev.IsStatic) _functions.Append("                var self = ").Append(SelfRead(member)).Append(";\n");
            // C# allows += on an event only where the event is named, so the generated code passes
            // a lambda that does the attaching. The handler is read from slot 2 for static events
            // as well.
            _functions.Append("                ctx.AddEventHandler<").Append(delegateType).Append(">(L, 2, ").Append(target).Append(", ").Append(Literal(ev.Name))
                .Append(", ").Append(member).Append(", ").Append(factory).Append(", h => ").Append(owner).Append('.').Append(Escape(ev.Name)).Append(" += h);\n");
            _functions.Append("                return 0;\n");
            End(member);
            string remove = NewFunction();
            Begin(remove, member);
            if (!ev.IsStatic) _functions.Append("                var self = ").Append(SelfRead(member)).Append(";\n");
            _functions.Append("                ctx.RemoveEventHandler<").Append(delegateType).Append(">(L, 2, ").Append(target).Append(", ").Append(Literal(ev.Name))
                .Append(", ").Append(member).Append(", h => ").Append(owner).Append('.').Append(Escape(ev.Name)).Append(" -= h);\n");
            _functions.Append("                return 0;\n");
            End(member);
            _register.Append("                c.").Append(ev.IsStatic ? "StaticEvent" : "Event").Append('(').Append(Literal(ev.Name)).Append(", &")
                .Append(add).Append(", &").Append(remove).Append(");\n");
            return true;
        }

        /// <summary>
        /// Gives the modifier for a call argument. Out is absent because WriteCall adds out
        /// arguments itself.
        /// </summary>
        private static string Passing(RefKind kind)
            => kind == RefKind.Ref ? "ref " : kind == RefKind.In || kind == RefKind.RefReadOnlyParameter ? "in " : "";

        /// <summary>
        /// For a struct the generated self is a value, and callers that may change it must emit
        /// ReplaceSelf afterwards; for a class it is the reference itself.
        /// </summary>
        private string SelfRead(string member)
            => _isStruct ? "ctx.SelfValue<" + _typeName + ">(L, " + member + ")" : "ctx.Self<" + _typeName + ">(L, " + member + ")";

        private string NewFunction() => "F" + _next++;

        /// <summary>
        /// Opens a function and its try block and leaves both open for the caller to fill. The
        /// generated locals L, s and ctx are the names all body writers rely on.
        /// </summary>
        private void Begin(string fn, string member)
        {
            _functions.Append("        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]\n");
            _functions.Append("        private static int ").Append(fn).Append("(nint L, nint s)\n        {\n");
            _functions.Append("            ScriptContext ctx = ScriptContext.Of(s);\n            try\n            {\n");
        }

        /// <summary>
        /// Closes what Begin opened. The catch-all is needed because a managed exception must not
        /// escape from an UnmanagedCallersOnly method, which would bring down the process; the
        /// failure goes to the script through ctx.Fail instead.
        /// </summary>
        private void End(string member)
        {
            _functions.Append("            }\n            catch (global::System.Exception e) { return ctx.Fail(L, e, ").Append(member).Append("); }\n        }\n\n");
        }

        /// <summary>
        /// A name in the export's hidden list removes all members of that name, while the attribute
        /// removes a single one. Obsolete counts only when its second argument is true, because
        /// using such a member is a compile error and the generated code would not build; mere
        /// warnings stay bound.
        /// </summary>
        private bool IsHidden(ISymbol m)
            => _export.Hidden.Contains(m.Name) ||
               m.GetAttributes().Any(a =>
                   a.AttributeClass?.ToDisplayString() == BindingGenerator.HiddenAttribute ||
                   (a.AttributeClass?.ToDisplayString() == "System.ObsoleteAttribute" && a.ConstructorArguments.Length == 2 && a.ConstructorArguments[1].Value is true));

        /// <summary>
        /// Withholds only the setter; the member remains readable.
        /// </summary>
        private static bool IsReadOnly(ISymbol m)
            => m.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == BindingGenerator.ReadOnlyAttribute);

        /// <summary>
        /// Backslashes are doubled before quotes are escaped. In the other order the backslash put
        /// before a quote would itself be doubled and the quote would end the literal early.
        /// </summary>
        internal static string Literal(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

        private static string Escape(string name) => SyntaxFacts(name) ? "@" + name : name;

        /// <summary>
        /// The Roslyn class is written with its full name because this method has the same name and
        /// would be found first. GetKeywordKind covers reserved words, so contextual ones such as
        /// value are left without the @.
        /// </summary>
        private static bool SyntaxFacts(string name)
            => Microsoft.CodeAnalysis.CSharp.SyntaxFacts.GetKeywordKind(name) != Microsoft.CodeAnalysis.CSharp.SyntaxKind.None;
    }
}
