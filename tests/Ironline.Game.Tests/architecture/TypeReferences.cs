/*
 * Turns a compiled type into the set of types it depends on, which the layer tests compare folder
 * by folder. Of gathers types from the declarations by reflection, then passes each method body's
 * bytes to BodyMembers. That iterator steps through the IL instruction by instruction, using the
 * opcode table built once at type initialization, and yields the members whose tokens resolve. Of
 * turns each member back into types, and every type found goes through the local Add, which
 * reduces it to plain definitions.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Ironline.Game.Tests.Architecture;

/// <summary>
/// The types one compiled type refers to: its base type and interfaces, the types of its fields, properties, events,
/// method signatures and attributes, and every type, field and method named in its method bodies (read from the IL).
/// Compile-time constants are folded in by the compiler and leave no trace, so they never count as a reference.
/// </summary>
internal static class TypeReferences
{
    /// <summary>
    /// DeclaredOnly leaves inherited members to the scan of the type that declares them.
    /// </summary>
    private const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public |
                                     BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Keyed by the signed 16-bit opcode value, so two-byte opcodes have negative keys: 0xFE01 is
    /// stored as -511.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = BuildOpCodes();

    private static Dictionary<short, OpCode> BuildOpCodes()
    {
        var map = new Dictionary<short, OpCode>();
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (f.GetValue(null) is OpCode op) map[op.Value] = op;
        return map;
    }

    public static HashSet<Type> Of(Type type)
    {
        var found = new HashSet<Type>();
        // Reduces a type to its definitions: Dictionary<string, Foo[]> adds string, Foo and
        // Dictionary<,>. Null is accepted because an interface, for one, has no base type.
        void Add(Type? t)
        {
            if (t is null) return;
            if (t.HasElementType) { Add(t.GetElementType()); return; }
            if (t.IsGenericType && !t.IsGenericTypeDefinition)
            {
                foreach (var a in t.GetGenericArguments()) Add(a);
                t = t.GetGenericTypeDefinition();
            }
            // A bare type parameter such as T names no concrete type.
            if (t.IsGenericParameter) return;
            found.Add(t);
        }
        void AddAttributes(IEnumerable<CustomAttributeData> attributes)
        {
            foreach (var a in attributes) Add(a.AttributeType);
        }

        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        AddAttributes(type.CustomAttributes);
        foreach (var f in type.GetFields(All)) { Add(f.FieldType); AddAttributes(f.CustomAttributes); }
        foreach (var p in type.GetProperties(All)) Add(p.PropertyType);
        foreach (var e in type.GetEvents(All)) Add(e.EventHandlerType);
        var methods = new List<MethodBase>();
        methods.AddRange(type.GetMethods(All));
        methods.AddRange(type.GetConstructors(All));
        foreach (var m in methods)
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            AddAttributes(m.CustomAttributes);
            var body = m.GetMethodBody();
            // Abstract and interface methods without a body have no IL to read.
            if (body is null) continue;
            foreach (var local in body.LocalVariables) Add(local.LocalType);
            foreach (var member in BodyMembers(m, body.GetILAsByteArray() ?? []))
            {
                switch (member)
                {
                    case Type t: Add(t); break;
                    case FieldInfo f: Add(f.DeclaringType); Add(f.FieldType); break;
                    // A call also counts the types in the callee's signature, even if the calling
                    // code never names them.
                    case MethodBase mb:
                        Add(mb.DeclaringType);
                        if (mb is MethodInfo called)
                        {
                            Add(called.ReturnType);
                            if (called.IsGenericMethod) foreach (var a in called.GetGenericArguments()) Add(a);
                        }
                        foreach (var p in mb.GetParameters()) Add(p.ParameterType);
                        break;
                }
            }
        }
        found.Remove(type);
        return found;
    }

    private static IEnumerable<MemberInfo> BodyMembers(MethodBase method, byte[] il)
    {
        var module = method.Module;
        // Tokens inside generic code may refer to T, so resolving them needs the type's and
        // method's generic arguments.
        Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            short value = il[i++];
            // 0xFE is the prefix of two-byte opcodes; the cast gives the same negative key as the
            // table.
            if (value == 0xFE) value = (short)(0xFE00 | il[i++]);
            var op = OpCodesByValue[value];
            // Each case must skip exactly its operand's size, or the next read would take operand
            // bytes for an opcode.
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8:
                case OperandType.InlineR: i += 8; break;
                // A count, then one 4-byte offset per target: three targets take 4 + 12 = 16
                // bytes.
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                {
                    int token = BitConverter.ToInt32(il, i);
                    i += 4;
                    // Held in a local because C# forbids yield return inside a try with a catch; a
                    // token that cannot be resolved leaves it null and is skipped.
                    MemberInfo? member = null;
                    try { member = module.ResolveMember(token, typeArgs, methodArgs); }
                    catch (ArgumentException) { }
                    if (member is not null) yield return member;
                    break;
                }
                // The remaining operand kinds, such as long branches, 32-bit integers, floats and
                // string tokens, take four bytes.
                default: i += 4; break;
            }
        }
    }
}
