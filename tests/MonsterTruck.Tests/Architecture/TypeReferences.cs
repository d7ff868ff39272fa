/*
 * Lists the types that each type of an assembly refers to, by reflection over its declarations and
 * by decoding the IL of its methods. Of gathers the finds for one type in a set through its local
 * Add, which reduces constructed types to plain ones, and yields them as pairs once that type is
 * done. BodyReferences supplies the finds from method bodies, using the Operands table to step
 * from one instruction to the next. A wrong operand size there would throw off the reading of the
 * rest of that body.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace MonsterTruck.Tests.Architecture;

/// <summary>
/// Every type an assembly's types name: in their signatures (base type, interfaces, fields,
/// properties, events, method parameters and results, generic arguments) and in their method
/// bodies (each type, field and method token of the IL). Compiler-made types (lambdas,
/// iterators, async state machines) are nested in the type that wrote them, so their
/// references count as that type's.
/// </summary>
internal static class TypeReferences
{
    /// <summary>
    /// Keyed by the opcode's own 16-bit value, so a two-byte opcode is found under 0xFE in the high
    /// byte and its second byte in the low one.
    /// </summary>
    private static readonly Dictionary<short, OperandType> Operands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    /// <summary>
    /// DeclaredOnly keeps inherited members out, so a member's types count for the type that
    /// declares it and not again for its subclasses.
    /// </summary>
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    public static IEnumerable<(Type from, Type to)> Of(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            var seen = new HashSet<Type>();
            // Reduces a type to definitions before storing it: for List<Foo[]> it adds Foo, by way
            // of the array's element type, and then List<>. Bare type parameters such as T are
            // dropped.
            void Add(Type? t)
            {
                if (t == null) return;
                if (t.HasElementType) { Add(t.GetElementType()); return; }
                if (t.IsGenericType && !t.IsGenericTypeDefinition)
                {
                    foreach (var a in t.GetGenericArguments()) Add(a);
                    t = t.GetGenericTypeDefinition();
                }
                if (t.IsGenericParameter) return;
                seen.Add(t);
            }
            Add(type.BaseType);
            foreach (var i in type.GetInterfaces()) Add(i);
            foreach (var f in type.GetFields(All)) Add(f.FieldType);
            foreach (var p in type.GetProperties(All)) Add(p.PropertyType);
            foreach (var e in type.GetEvents(All)) Add(e.EventHandlerType);
            // GetMethods leaves constructors out, so they are joined on; property and event
            // accessors are already among the methods.
            var methods = type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All));
            foreach (var m in methods)
            {
                if (m is MethodInfo mi) Add(mi.ReturnType);
                foreach (var p in m.GetParameters()) Add(p.ParameterType);
                foreach (var t in BodyReferences(m)) Add(t);
            }
            foreach (var t in seen) yield return (type, t);
        }
    }

    private static IEnumerable<Type> BodyReferences(MethodBase method)
    {
        // Abstract and extern methods have no IL body and so contribute nothing here.
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il == null) yield break;
        var module = method.Module;
        // Tokens inside generic code can refer to type parameters, and these arguments give
        // ResolveMember the context to resolve them.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int pos = 0;
        while (pos < il.Length)
        {
            short code = il[pos++];
            // 0xFE announces a two-byte opcode: FE 01 becomes 0xFE01, the key form that Operands
            // uses.
            if (code == 0xFE) code = (short)(0xFE00 | il[pos++]);
            var operand = Operands.TryGetValue(code, out var k) ? k : OperandType.InlineNone;
            switch (operand)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar: pos += 1; break;
                case OperandType.InlineVar: pos += 2; break;
                case OperandType.InlineI8:
                case OperandType.InlineR: pos += 8; break;
                case OperandType.InlineSwitch:
                    // A switch holds a count and then that many four-byte targets, so 3 targets
                    // skip 4 + 12 = 16 bytes.
                    int n = BitConverter.ToInt32(il, pos);
                    pos += 4 + 4 * n;
                    break;
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    int token = BitConverter.ToInt32(il, pos);
                    pos += 4;
                    MemberInfo? member = null;
                    // A token that cannot be resolved raises ArgumentException and is skipped; pos
                    // has already moved on, so decoding continues.
                    try { member = module.ResolveMember(token, typeArgs, methodArgs); }
                    catch (ArgumentException) { }
                    if (member is Type t) yield return t;
                    else if (member != null)
                    {
                        if (member.DeclaringType != null) yield return member.DeclaringType;
                        if (member is FieldInfo fi) yield return fi.FieldType;
                        if (member is MethodInfo mi)
                        {
                            yield return mi.ReturnType;
                            if (mi.IsGenericMethod) foreach (var a in mi.GetGenericArguments()) yield return a;
                        }
                    }
                    break;
                // The remaining operand kinds (long branches, strings, signatures, 32-bit integers
                // and floats) all take four bytes.
                default: pos += 4; break;
            }
        }
    }
}
