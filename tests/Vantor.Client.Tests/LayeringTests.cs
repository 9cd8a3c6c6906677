/*
 * Inspects the compiled client assembly by reflection and fails when code outside the platform
 * namespace touches the raylib binding. The first test walks the types, judges base types,
 * interfaces, fields, signatures and locals through IsRaylib and UsesRaylib, and passes each
 * method to RaylibInBody, which decodes its IL. The second test runs that same decoder on a
 * platform method that must yield a hit.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Vantor.Client.Tests;

public sealed class LayeringTests
{
    private const string PlatformNamespace = "Vantor.Client.Platform";

    /// <summary>
    /// Keyed by the signed 16-bit opcode value, so two-byte opcodes have negative keys: ceq,
    /// 0xFE01, is stored under -511. RaylibInBody casts to short to arrive at the same key.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>
    /// Looks through wrappers by recursion: a list of raylib textures lives in the core library,
    /// yet counts because of its type argument, and an array, pointer or by-ref is judged by its
    /// element.
    /// </summary>
    private static bool IsRaylib(Type? t)
    {
        if (t == null) return false;
        if (t.HasElementType) return IsRaylib(t.GetElementType());
        if (t.IsGenericType && !t.IsGenericTypeDefinition && t.GetGenericArguments().Any(IsRaylib)) return true;
        return t.Assembly.GetName().Name == "Raylib-cs";
    }

    private static bool UsesRaylib(MemberInfo? m) => m switch
    {
        Type t => IsRaylib(t),
        MethodBase b => IsRaylib(b.DeclaringType) || (b is MethodInfo mi && IsRaylib(mi.ReturnType)) || b.GetParameters().Any(p => IsRaylib(p.ParameterType)),
        FieldInfo f => IsRaylib(f.DeclaringType) || IsRaylib(f.FieldType),
        _ => false,
    };

    /// <summary>The raylib members a method's body refers to, read from its IL.</summary>
    private static IEnumerable<string> RaylibInBody(MethodBase m)
    {
        byte[]? il = m.GetMethodBody()?.GetILAsByteArray();
        if (il == null) yield break;
        Type[]? typeArgs = m.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        Type[]? methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            // 0xFE opens a two-byte opcode; any other byte is a whole opcode. After the next step
            // i stands on the operand.
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            OpCode op = OpCodesByValue[value];
            // The walk stays in step only if each operand is skipped exactly; one wrong size and
            // operand bytes would be read as opcodes. A switch holds a 4-byte count and 4 bytes
            // per target, so three targets take 16.
            int size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
            if (op.OperandType is OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok)
            {
                // Tokens inside generic code may name type parameters, which resolve only with the
                // type and method arguments given.
                MemberInfo? target = m.Module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs);
                if (UsesRaylib(target)) yield return target!.DeclaringType?.Name + "." + target.Name;
            }
            i += size;
        }
    }

    [Fact]
    public void Only_the_platform_layer_uses_raylib()
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (Type t in typeof(GameMain).Assembly.GetTypes())
        {
            // A type without a namespace counts as "" and is therefore checked too.
            if ((t.Namespace ?? "").StartsWith(PlatformNamespace, StringComparison.Ordinal)) continue;
            if (IsRaylib(t.BaseType) || t.GetInterfaces().Any(IsRaylib)) found.Add(t.FullName + ": base type");
            foreach (FieldInfo f in t.GetFields(all))
                if (IsRaylib(f.FieldType)) found.Add(t.FullName + "." + f.Name);
            // Constructors are not among GetMethods, so they are added here; the Static flag
            // brings in type initializers as well.
            foreach (MethodBase m in t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all)))
            {
                if (UsesRaylib(m)) found.Add(t.FullName + "." + m.Name + ": signature");
                foreach (LocalVariableInfo l in m.GetMethodBody()?.LocalVariables ?? [])
                    if (IsRaylib(l.LocalType)) found.Add(t.FullName + "." + m.Name + ": local " + l.LocalType.Name);
                foreach (string r in RaylibInBody(m)) found.Add(t.FullName + "." + m.Name + " → " + r);
            }
        }
        Assert.Empty(found);
    }

    [Fact]
    public void The_check_sees_raylib_where_the_platform_uses_it()
    {
        // Guards the guard: a reader that saw nothing anywhere would pass the test above for nothing.
        MethodBase read = typeof(Platform.PlatformInput).GetMethod(nameof(Platform.PlatformInput.Read))!;
        Assert.Contains(RaylibInBody(read), r => r.StartsWith("Raylib.", StringComparison.Ordinal));
    }
}
