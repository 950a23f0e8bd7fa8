/*
 * Builds the C# source of static factory methods that turn a script function into a delegate of a
 * given type. FactoryFor looks up the type's name, checks that its signature can be bound, appends
 * one factory to the shared code buffer and records it for registration. Repeated requests for a
 * type get the same factory name, or null again when it was refused. Read Code and Registrations
 * after the last FactoryFor call, since both grow with it.
 */
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Nimbo.Lua.Generator
{
    /// <summary>Generates one factory per delegate type: a script function wrapped as that delegate.</summary>
    internal sealed class DelegateFactories
    {
        private readonly Dictionary<string, string> _names = new Dictionary<string, string>();
        /// <summary>
        /// Only the keys matter: a type listed here is refused, or is being checked right now.
        /// </summary>
        private readonly Dictionary<string, string?> _failed = new Dictionary<string, string?>();
        private readonly StringBuilder _code = new StringBuilder();
        private readonly List<(string Type, string Factory)> _registrations = new List<(string, string)>();

        public const string ClassName = "__ScriptDelegates";

        public IReadOnlyList<(string Type, string Factory)> Registrations => _registrations;
        public string Code => _code.ToString();

        public string? FactoryFor(INamedTypeSymbol type, ValueKinds kinds)
        {
            string key = ValueKinds.Name(type);
            if (_names.TryGetValue(key, out string? known)) return known;
            if (_failed.ContainsKey(key)) return null;
            IMethodSymbol? invoke = type.DelegateInvokeMethod;
            // The lambda below lists its parameters without ref, in or out and returns by value,
            // so it could not match such a signature.
            if (invoke is null || invoke.Parameters.Any(p => p.RefKind != RefKind.None) || invoke.ReturnsByRef || invoke.ReturnsByRefReadonly)
            {
                _failed[key] = null;
                return null;
            }
            // Guard against recursion through delegate-typed parameters.
            _failed[key] = null;
            foreach (IParameterSymbol p in invoke.Parameters)
                if (kinds.Classify(p.Type) is null) return null;
            bool returns = !invoke.ReturnsVoid;
            if (returns && kinds.Classify(invoke.ReturnType) is null) return null;
            // Reached only when the whole signature can be bound; the early returns above leave
            // the entry, so the refusal is remembered.
            _failed.Remove(key);

            // The number is taken after the parameters were classified, because classifying may
            // add other factories and raise the count.
            string name = "D" + _names.Count;
            string qualified = ClassName + "." + name;
            _names[key] = qualified;

            var ps = invoke.Parameters;
            string parameters = string.Join(", ", ps.Select((p, i) => ValueKinds.Name(p.Type) + " a" + i));
            string args = string.Join(", ", ps.Select((p, i) => "a" + i));
            string typeArgs = string.Join(", ", ps.Select(p => ValueKinds.Name(p.Type)));
            string body;
            if (ps.Length == 1 && ps[0].IsParams)
            {
                // A params array reaches the script function as separate arguments.
                body = returns
                    ? "var r = f.Call(a0); return r.Length > 0 && r[0] is " + ValueKinds.Name(invoke.ReturnType) + " v ? v : default(" + ValueKinds.Name(invoke.ReturnType) + ");"
                    : "f.Call(a0);";
            }
            else if (ps.Length <= 3)
            {
                // Up to three arguments go through the generic overloads: parameters A and B with
                // result R give "return f.Call<A, B, R>(a0, a1);".
                if (!returns)
                    body = ps.Length == 0 ? "f.Invoke();" : "f.Invoke<" + typeArgs + ">(" + args + ");";
                else
                {
                    string all = ps.Length == 0 ? ValueKinds.Name(invoke.ReturnType) : typeArgs + ", " + ValueKinds.Name(invoke.ReturnType);
                    body = "return f.Call<" + all + ">(" + args + ");";
                }
            }
            else
            {
                // Four or more arguments are boxed into one array; a missing first result, or one
                // of another type, becomes the default value.
                string boxed = "new object[] { " + string.Join(", ", ps.Select((p, i) => "(object)a" + i)) + " }";
                body = returns
                    ? "var r = f.Call(" + boxed + "); return r.Length > 0 && r[0] is " + ValueKinds.Name(invoke.ReturnType) + " v ? v : default(" + ValueKinds.Name(invoke.ReturnType) + ");"
                    : "f.Call(" + boxed + ");";
            }
            // After a caught exception the lambda must still return something when the delegate
            // has a result.
            string fallback = returns ? " return default(" + ValueKinds.Name(invoke.ReturnType) + ");" : "";
            _code.Append("        internal static ").Append(key).Append(' ').Append(name).Append("(global::Nimbo.Lua.LuaFunction f) => (")
                .Append(parameters).Append(") =>\n        {\n            try { ").Append(body)
                .Append(" }\n            catch (global::System.Exception e) { global::Nimbo.Lua.Binding.ScriptContext.ReportCallbackError(e);")
                .Append(fallback).Append(" }\n        };\n\n");
            _registrations.Add((key, qualified));
            return qualified;
        }
    }
}
