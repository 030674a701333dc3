/*
 * Inspects the compiled rules types by reflection and the rules' source files as text. For each
 * type, Uses lists the types named by its base, interfaces, fields, signatures, locals and method
 * code, and Allowed accepts or rejects each one. ReferencedMembers supplies the method code's part
 * by walking the IL bytes and resolving the tokens in them. The source check covers what the type
 * list cannot: a file in the rules folder that declares another namespace.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using Brimlow.Rules;

namespace Brimlow.Tests.Game.Rules;

/// <summary>The judging rules stay plain: no engine, no services, no window or sound, only the base library, the game's constants and each other.</summary>
public class PlainRulesTests
{
    /// <summary>
    /// GetTypes returns nested types too, and their Namespace is that of the outer type, so code
    /// inside them is checked as well.
    /// </summary>
    static readonly Type[] RulesTypes = typeof(NoteTimeline).Assembly.GetTypes().Where(t => t.Namespace == "Brimlow.Rules").ToArray();

    /// <summary>
    /// Keyed by the signed 16-bit opcode value. Two-byte opcodes have 0xFE in the high byte and so
    /// are negative: 0xFE01 is -511.
    /// </summary>
    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    [Fact]
    public void RulesReferenceNothingButTheBaseLibraryTheConstantsAndThemselves()
    {
        // Guards against an empty type list, with which the loop below would pass without checking
        // anything.
        Assert.Contains(typeof(JudgeTally), RulesTypes);
        // A set, because the same use can turn up many times in one method; sorted, so that the
        // failure message has a steady order.
        var bad = new SortedSet<string>();
        foreach (var type in RulesTypes)
            foreach (var (used, where) in Uses(type))
                if (!Allowed(used)) bad.Add($"{where} uses {used.FullName}");
        Assert.Empty(bad);
    }

    [Fact]
    public void RulesFolderIsAllInTheRulesNamespace()
    {
        var folder = Path.Combine(RepoRoot(), "src", "Brimlow", "Scripts", "Game", "Rules");
        var files = Directory.GetFiles(folder, "*.cs");
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var text = File.ReadAllText(file);
            Assert.Contains("namespace Brimlow.Rules;", text);
            Assert.DoesNotContain("using Brimlow.Engine", text);
            Assert.DoesNotContain("using Velmor", text);
        }
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so the source tree must still be where
    /// it was built. Four steps up lead from Rules through Game, Brimlow.Tests and tests to the
    /// root.
    /// </summary>
    static string RepoRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", ".."));

    static bool Allowed(Type t)
    {
        if (t.IsGenericParameter) return true;
        // Arrays, by-ref types and pointers are judged by what they hold, one layer per call.
        if (t.HasElementType) return Allowed(t.GetElementType()!);
        // Must come before the assembly check: a List of some engine type is itself a base library
        // type and would pass there.
        if (t.IsGenericType && !t.IsGenericTypeDefinition && !t.GetGenericArguments().All(Allowed)) return false;
        var asm = t.Assembly.GetName().Name ?? "";
        if (asm == "System.Private.CoreLib" || asm.StartsWith("System.", StringComparison.Ordinal) || asm == "netstandard") return true;
        if (t.Namespace == "Brimlow.Rules") return true;
        // The game's constants: the grades and the tables by grade.
        var outer = t;
        while (outer.DeclaringType != null) outer = outer.DeclaringType;
        // Nested types such as Const.JUDGE are judged by their outermost type.
        return outer == typeof(Const);
    }

    static IEnumerable<(Type Used, string Where)> Uses(Type type)
    {
        string name = type.FullName ?? type.Name;
        if (type.BaseType != null) yield return (type.BaseType, name);
        foreach (var i in type.GetInterfaces()) yield return (i, name);
        // DeclaredOnly leaves inherited members out; the base type is reported by itself above.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var f in type.GetFields(all)) yield return (f.FieldType, name + "." + f.Name);
        foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            string where = name + "." + m.Name;
            if (m is MethodInfo mi) yield return (mi.ReturnType, where);
            foreach (var p in m.GetParameters()) yield return (p.ParameterType, where);
            var body = m.GetMethodBody();
            // Abstract methods, for one, have no body.
            if (body == null) continue;
            foreach (var v in body.LocalVariables) yield return (v.LocalType, where);
            foreach (var member in ReferencedMembers(m, body.GetILAsByteArray() ?? []))
            {
                switch (member)
                {
                    case Type t: yield return (t, where); break;
                    case FieldInfo f: yield return (f.DeclaringType!, where); yield return (f.FieldType, where); break;
                    // A call counts as a use of the callee's declaring type, return type and
                    // parameter types, even if no local holds them.
                    case MethodBase callee:
                        yield return (callee.DeclaringType!, where);
                        if (callee is MethodInfo cm) yield return (cm.ReturnType, where);
                        foreach (var p in callee.GetParameters()) yield return (p.ParameterType, where);
                        break;
                }
            }
        }
    }

    /// <summary>The types, fields and methods a method's code names.</summary>
    static IEnumerable<MemberInfo> ReferencedMembers(MethodBase method, byte[] il)
    {
        // Tokens inside generic code may refer to type parameters, which ResolveMember can resolve
        // only when given the generic arguments in scope.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            OpCode op;
            if (il[i] == 0xFE)
            {
                // 0xFE marks a two-byte opcode; the second byte completes the key.
                op = OpCodesByValue[unchecked((short)(0xFE00 | il[i + 1]))];
                i += 2;
            }
            else op = OpCodesByValue[il[i++]];
            // Each operand must be skipped by its exact size, or the next round would read operand
            // bytes as an opcode.
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                // A switch holds a 4-byte count and then that many 4-byte targets: three targets
                // take 16 bytes.
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineType or OperandType.InlineTok:
                    yield return method.Module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs)!;
                    i += 4;
                    break;
                // The remaining operand kinds, such as long branches, 32-bit integers, strings and
                // short floats, take four bytes.
                default: i += 4; break;
            }
        }
    }
}
