// Writes one exported class as script authors see it: language-server annotations (classes,
// fields, functions with parameter and result types, overloads) and a Markdown reference section.
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;

namespace Orchard.Lua.Generator
{
    internal static class Definitions
    {
        private static readonly HashSet<string> LuaKeywords = new HashSet<string>
        {
            "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in",
            "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
        };

        /// <summary>A parameter name that is also valid Lua.</summary>
        private static string Param(string name) => LuaKeywords.Contains(name) ? name + "_" : name;

        /// <summary>A table key: plain when it is a Lua name, bracketed otherwise.</summary>
        private static string Key(string name) => LuaKeywords.Contains(name) ? "[\"" + name + "\"]" : name;

        public static string Annotations(ClassModel m)
        {
            var sb = new StringBuilder();
            if (m.IsEnum)
            {
                sb.Append("---@enum ").Append(m.FullName).Append('\n');
                sb.Append(m.FullName).Append(" = {\n");
                foreach (var v in m.EnumValues)
                    sb.Append("    ").Append(Key(v.Name)).Append(" = ").Append(v.Value.ToString("R", CultureInfo.InvariantCulture)).Append(",\n");
                sb.Append("}\n");
                return sb.ToString();
            }
            sb.Append("---@class ").Append(m.FullName);
            if (m.BaseName.Length > 0) sb.Append(" : ").Append(m.BaseName);
            sb.Append('\n');
            foreach (var p in m.Properties)
            {
                sb.Append("---@field ").Append(p.Name).Append(' ').Append(p.Type.Annotation);
                string note = Access(p);
                if (note.Length > 0) sb.Append(" # ").Append(note);
                sb.Append('\n');
            }
            sb.Append(m.FullName).Append(" = {}\n");
            foreach (var g in m.Groups)
            {
                sb.Append('\n');
                bool colon = g.Kind == GroupKind.Method;
                if (g.Resolver != null)
                {
                    // a hand-written choice: the overloads are not known here
                    sb.Append("---@param ... any\n---@return any\n");
                    AppendFunction(sb, m.FullName, g.Name, colon, "...");
                    continue;
                }
                var main = g.Overloads[g.Overloads.Count - 1];
                var names = main.ParamNames.Select(Param).ToList();
                for (int i = 0; i < main.Params.Count; i++)
                    sb.Append("---@param ").Append(names[i]).Append(' ').Append(main.Params[i].Annotation).Append('\n');
                if (main.Result != null) sb.Append("---@return ").Append(main.Result.Annotation).Append('\n');
                foreach (var o in g.Overloads.Take(g.Overloads.Count - 1))
                    sb.Append("---@overload ").Append(FunType(m, o, colon)).Append('\n');
                AppendFunction(sb, m.FullName, g.Name, colon, string.Join(", ", names));
            }
            return sb.ToString();
        }

        private static void AppendFunction(StringBuilder sb, string owner, string name, bool colon, string parameters)
        {
            if (LuaKeywords.Contains(name))
            {
                // a member named like a keyword cannot be a function statement
                sb.Append(owner).Append("[\"").Append(name).Append("\"] = function(").Append(colon ? (parameters.Length == 0 ? "self" : "self, " + parameters) : parameters).Append(") end\n");
                return;
            }
            sb.Append("function ").Append(owner).Append(colon ? ":" : ".").Append(name).Append('(').Append(parameters).Append(") end\n");
        }

        private static string FunType(ClassModel m, OverloadModel o, bool colon)
        {
            var ps = new List<string>();
            if (colon) ps.Add("self: " + m.FullName);
            for (int i = 0; i < o.Params.Count; i++) ps.Add(Param(o.ParamNames[i]) + ": " + o.Params[i].Annotation);
            return "fun(" + string.Join(", ", ps) + ")" + (o.Result != null ? ": " + o.Result.Annotation : "");
        }

        private static string Access(PropertyModel p)
        {
            var parts = new List<string>();
            if (p.IsStatic && !p.CanWrite) parts.Add("static, read-only");
            else if (p.IsStatic) parts.Add("static");
            else if (!p.CanWrite) parts.Add("read-only");
            else if (!p.CanRead) parts.Add("write-only");
            return string.Join(", ", parts);
        }

        /// <summary>The class's section of its module's reference page.</summary>
        public static string Reference(ClassModel m)
        {
            var sb = new StringBuilder();
            sb.Append("## ").Append(m.FullName).Append("\n\n");
            if (m.IsEnum)
            {
                sb.Append("Enumeration.\n\n| Name | Value |\n|---|---|\n");
                foreach (var v in m.EnumValues)
                    sb.Append("| `").Append(v.Name).Append("` | ").Append(v.Value.ToString("R", CultureInfo.InvariantCulture)).Append(" |\n");
                return sb.Append('\n').ToString();
            }
            sb.Append(m.HasInstances ? "Class" : "Static class");
            if (m.BaseName.Length > 0) sb.Append(", derived from `").Append(m.BaseName).Append('`');
            sb.Append(".\n\n");
            if (m.Groups.Count > 0)
            {
                sb.Append("| Function | Call |\n|---|---|\n");
                foreach (var g in m.Groups)
                {
                    bool colon = g.Kind == GroupKind.Method;
                    string call = g.Resolver != null
                        ? "`" + m.FullName + (colon ? ":" : ".") + g.Name + "(...)`"
                        : string.Join("<br>", g.Overloads.Select(o => "`" + Call(m, g, o, colon) + "`"));
                    sb.Append("| `").Append(g.Name).Append("` | ").Append(call).Append(" |\n");
                }
                sb.Append('\n');
            }
            if (m.Properties.Count > 0)
            {
                sb.Append("| Property | Type | Access |\n|---|---|---|\n");
                foreach (var p in m.Properties)
                {
                    string access = (p.IsStatic ? "static, " : "") + (p.CanRead && p.CanWrite ? "read and write" : p.CanRead ? "read-only" : "write-only");
                    sb.Append("| `").Append(p.Name).Append("` | `").Append(p.Type.Annotation).Append("` | ").Append(access).Append(" |\n");
                }
                sb.Append('\n');
            }
            return sb.ToString();
        }

        private static string Call(ClassModel m, GroupModel g, OverloadModel o, bool colon)
        {
            var ps = o.Params.Select((p, i) => Param(o.ParamNames[i]) + ": " + p.Annotation);
            return m.FullName + (colon ? ":" : ".") + g.Name + "(" + string.Join(", ", ps) + ")" + (o.Result != null ? ": " + o.Result.Annotation : "");
        }
    }
}
