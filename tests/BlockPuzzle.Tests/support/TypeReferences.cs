/*
 * Lists by reflection the types that a type depends on. Of walks the declared members and hands
 * each method body to InCode, which steps through the IL bytes and resolves the metadata tokens it
 * meets. The results come out lazily, unsplit and with repeats, so a caller who wants plain types
 * passes each one through Parts, and can map nested types to their owner with Outermost. Of does
 * not descend into nested types, so closures and state machines must be passed to it themselves.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace BlockPuzzle.Tests.Support;

/// <summary>
/// The types a type refers to: its base and interfaces, the types of its fields, properties, parameters, results and
/// locals, and every type, method and field its code names (read from the code's IL). Constants are copied into the
/// code that uses them, so they are not seen.
/// </summary>
internal static class TypeReferences
{
    /// <summary>
    /// Keyed by the signed 16-bit opcode value, the form InCode rebuilds from the bytes. Two-byte
    /// opcodes start with 0xFE, so their keys are negative.
    /// </summary>
    private static readonly Dictionary<short, OpCode> opCodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>
    /// DeclaredOnly keeps inherited members out; they belong to the base type, which Of reports by
    /// itself.
    /// </summary>
    private const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>The type itself, or the outermost type it is nested in (closures and state machines belong to their type).</summary>
    public static Type Outermost(Type t)
    {
        while (t.DeclaringType is not null) t = t.DeclaringType;
        return t;
    }

    public static IEnumerable<Type> Of(Type t)
    {
        if (t.BaseType is not null) yield return t.BaseType;
        foreach (var i in t.GetInterfaces()) yield return i;
        foreach (var f in t.GetFields(All)) yield return f.FieldType;
        foreach (var p in t.GetProperties(All)) yield return p.PropertyType;
        foreach (var e in t.GetEvents(All)) if (e.EventHandlerType is { } h) yield return h;
        foreach (MethodBase m in t.GetMethods(All).Cast<MethodBase>().Concat(t.GetConstructors(All)))
        {
            if (m is MethodInfo mi) yield return mi.ReturnType;
            foreach (var p in m.GetParameters()) yield return p.ParameterType;
            // Null for methods without IL, such as abstract and interface ones; their signature
            // types have been returned by then.
            var body = m.GetMethodBody();
            if (body is null) continue;
            foreach (var l in body.LocalVariables) yield return l.LocalType;
            foreach (var used in InCode(m, body.GetILAsByteArray() ?? [])) yield return used;
        }
    }

    /// <summary>Every type named by <paramref name="t"/> and its generic arguments, element types and so on.</summary>
    public static IEnumerable<Type> Parts(Type t)
    {
        // Arrays, pointers and by-ref types are reduced to what they hold. List<Foo[]> gives
        // List<> and then Foo, as the type arguments go through here too.
        if (t.HasElementType && t.GetElementType() is { } e)
        {
            foreach (var p in Parts(e)) yield return p;
            yield break;
        }
        if (t.IsGenericParameter) yield break;
        yield return t.IsGenericType ? t.GetGenericTypeDefinition() : t;
        if (t.IsGenericType)
            foreach (var a in t.GetGenericArguments())
                foreach (var p in Parts(a)) yield return p;
    }

    /// <summary>
    /// Decodes instructions one after another. Each case must advance i by exactly its operand's
    /// size, or the following operand bytes would be read as opcodes.
    /// </summary>
    private static IEnumerable<Type> InCode(MethodBase m, byte[] il)
    {
        // Tokens inside generic code can stand for type parameters, which resolve only with the
        // arguments of the declaring type and the method.
        var typeArgs = m.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            short value = il[i++];
            // 0xFE announces a two-byte opcode: 0xFE then 0x01 becomes 0xFE01, stored as a
            // negative short like the table's key.
            if (value == 0xFE && i < il.Length) value = unchecked((short)(0xFE00 | il[i++]));
            // The operand length of an unknown opcode is unknown as well, so the walk ends here.
            if (!opCodes.TryGetValue(value, out var op)) yield break;
            switch (op.OperandType)
            {
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    int token = BitConverter.ToInt32(il, i);
                    i += 4;
                    MemberInfo? member;
                    // A token that cannot be resolved yields nothing, and the walk goes on, since
                    // i is already past it.
                    try { member = m.Module.ResolveMember(token, typeArgs, methodArgs); }
                    catch (ArgumentException) { member = null; }
                    switch (member)
                    {
                        case Type type: yield return type; break;
                        case MethodBase called when called.DeclaringType is { } owner: yield return owner; break;
                        case FieldInfo field when field.DeclaringType is { } owner:
                            yield return owner;
                            yield return field.FieldType;
                            break;
                    }
                    break;
                case OperandType.InlineSwitch:
                    int n = BitConverter.ToInt32(il, i);
                    // A switch holds a count and then that many 4-byte targets: three targets take
                    // 4 + 12 = 16 bytes.
                    i += 4 + 4 * n;
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    i += 8;
                    break;
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    i += 1;
                    break;
                case OperandType.InlineVar:
                    i += 2;
                    break;
                // The remaining operand kinds, such as long branches, 32-bit integers, strings and
                // short floats, take 4 bytes.
                default:
                    i += 4;
                    break;
            }
        }
    }
}
