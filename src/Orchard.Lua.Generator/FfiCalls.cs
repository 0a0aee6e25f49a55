// The direct entry points of static methods that take and return only numbers and booleans:
// the script wrapper calls them through a declared native function pointer, without the stack.
using System.Linq;
using System.Text;

namespace Orchard.Lua.Generator
{
    internal static class FfiCalls
    {
        /// <summary>
        /// The call's signature as one char per parameter ('n' number, 'b' boolean), '>' and the
        /// result's char; null when the group keeps the stack path. Void methods keep it too: a
        /// command may reach back into scripts, which a direct call must never do.
        /// </summary>
        public static string? Signature(GroupModel g)
        {
            if (g.Kind != GroupKind.StaticMethod || g.Resolver != null || g.Overloads.Count != 1) return null;
            var o = g.Overloads[0];
            if (o.Result == null || Char(o.Result) is not { } r) return null;
            var sb = new StringBuilder();
            foreach (var p in o.Params)
            {
                if (Char(p) is not { } c) return null;
                sb.Append(c);
            }
            return sb.Append('>').Append(r).ToString();
        }

        private static char? Char(ValueModel v) => v.Kind switch
        {
            ValueKind.Number or ValueKind.Enum => 'n',
            ValueKind.Bool => 'b',
            _ => null,
        };

        private static string Native(char c) => c == 'b' ? "int" : "double";

        /// <summary>The C# function pointer type of the entry point: the failure cell, then the arguments.</summary>
        public static string PointerType(GroupModel g)
        {
            string sig = Signature(g)!;
            var types = new[] { "nint" }.Concat(sig.Where(c => c != '>').Select(Native));
            return "(delegate* unmanaged[Cdecl]<" + string.Join(", ", types) + ">)";
        }

        public static void Render(StringBuilder sb, GroupModel g, string fn)
        {
            var o = g.Overloads[0];
            string sig = Signature(g)!;
            char result = sig[sig.Length - 1];
            var ps = o.Params.Select((p, i) => Native(sig[i]) + " a" + i);
            var args = o.Params.Select((p, i) => Arg(p, "a" + i));
            sb.AppendLine("        [global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]");
            sb.AppendLine($"        private static {Native(result)} {fn}({string.Join(", ", new[] { "nint cell" }.Concat(ps))})");
            sb.AppendLine("        {");
            sb.AppendLine("            try");
            sb.AppendLine("            {");
            sb.AppendLine($"                var r = {o.Call}({string.Join(", ", args)});");
            sb.AppendLine("                return " + Result(o.Result!, "r") + ";");
            sb.AppendLine("            }");
            sb.AppendLine("            catch (global::System.Exception ex)");
            sb.AppendLine("            {");
            sb.AppendLine("                global::Orchard.Lua.LuaFfiCalls.Fail(cell, ex);");
            sb.AppendLine("                return default;");
            sb.AppendLine("            }");
            sb.AppendLine("        }");
            sb.AppendLine();
        }

        private static string Arg(ValueModel v, string a) => v.Kind switch
        {
            ValueKind.Number => $"({v.Type}){a}",
            ValueKind.Enum => $"({v.Type})(long){a}",
            ValueKind.Bool => $"{a} != 0",
            _ => throw new System.ArgumentOutOfRangeException(nameof(v), v.Kind, "not a direct-call kind"),
        };

        private static string Result(ValueModel v, string r) => v.Kind switch
        {
            ValueKind.Number => $"(double)({r})",
            ValueKind.Enum => $"(double)(long)({r})",
            ValueKind.Bool => $"({r} ? 1 : 0)",
            _ => throw new System.ArgumentOutOfRangeException(nameof(v), v.Kind, "not a direct-call kind"),
        };
    }
}
