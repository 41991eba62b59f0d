/*
 * Maps which game folder uses which by joining two readings: a regex over the sources gives each
 * type name its folder, and reflection over the compiled assembly gives the types each type uses.
 * FolderUses drives both, calling FoldersOfTypes once and then Used for each type, which in turn
 * walks method bodies through InBody. Both ends of a use are reduced by Outermost before the
 * folder lookup, and a type from another assembly or without a matched declaration drops out.
 * FolderDependencyTests holds the result against its table of allowed uses.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Text.RegularExpressions;

namespace Haunt.Game.Tests.Architecture;

/// <summary>
/// Which game folder uses which, read from the compiled game: every type its signatures and method bodies name,
/// each type placed in the folder of the source file that declares it.
/// </summary>
internal static class TypeReferences
{
    /// <summary>The folder (under src/Haunt.Game) of every type the game's sources declare at top level; "" for the root.</summary>
    public static Dictionary<string, string> FoldersOfTypes(string gameSource)
    {
        // With Multiline, ^ matches at each line start and no leading space is allowed, so
        // indented declarations, nested types among them, are passed over. Group 1 is the bare
        // name without type parameters.
        var declaration = new Regex(@"^(?:public |internal |static |sealed |abstract |partial |readonly |file )*(?:class|struct|enum|interface|record(?: struct| class)?)\s+(\w+)", RegexOptions.Multiline);
        var folders = new Dictionary<string, string>();
        foreach (var file in Directory.GetFiles(gameSource, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(gameSource, file);
            if (relative.StartsWith("obj") || relative.StartsWith("bin")) continue;
            // Only the first path segment counts: ghost/ai/X.cs gives "ghost", and a file directly
            // in the root gives "".
            var folder = Path.GetDirectoryName(relative)!.Split(Path.DirectorySeparatorChar)[0];
            foreach (Match m in declaration.Matches(File.ReadAllText(file))) folders.TryAdd(m.Groups[1].Value, folder);
        }
        return folders;
    }

    /// <summary>The outermost declared type of <paramref name="t"/> (nested, generated and generic types fold into it).</summary>
    public static Type Outermost(Type t)
    {
        while (t.IsArray || t.IsByRef || t.IsPointer) t = t.GetElementType()!;
        if (t.IsGenericType && !t.IsGenericTypeDefinition) t = t.GetGenericTypeDefinition();
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    /// <summary>Every type that <paramref name="type"/> names in its declaration, members and method bodies.</summary>
    public static IEnumerable<Type> Used(Type type)
    {
        // DeclaredOnly leaves inherited members to the type that declares them, so a use is
        // charged to that type's folder and not to its subclasses'.
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var used = new List<Type>();
        void Add(Type t)
        {
            if (t == null) return;
            used.Add(t);
            // Recursion unpacks constructed types: Dictionary<string, Foo[]> adds itself, string,
            // Foo[] and then Foo.
            if (t.IsGenericType) foreach (var a in t.GetGenericArguments()) if (!a.IsGenericParameter) Add(a);
            if (t.HasElementType) Add(t.GetElementType());
        }
        // An interface has no base type, which is one reason Add accepts null.
        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var f in type.GetFields(all)) Add(f.FieldType);
        foreach (var p in type.GetProperties(all)) Add(p.PropertyType);
        foreach (var e in type.GetEvents(all)) Add(e.EventHandlerType);
        foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            foreach (var t in InBody(m)) Add(t);
        }
        return used;
    }

    /// <summary>
    /// Keyed by the opcode's 16-bit value, the same form InBody builds from the bytes it reads.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue =
        typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>The types a method body names through its instructions' tokens (calls, fields, types).</summary>
    private static IEnumerable<Type> InBody(MethodBase method)
    {
        byte[] il;
        try { il = method.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException) { yield break; }
        // Abstract methods have no body, so there is nothing to read.
        if (il == null) yield break;
        var module = method.Module;
        // Tokens inside generic code can refer to its type parameters, and resolving them needs
        // the arguments of the enclosing type and method.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            // The byte 0xFE opens a two-byte opcode: 0xFE 0x01 (ceq) becomes 0xFE01, while call is
            // the single byte 0x28.
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            // An unknown opcode has an unknown operand length, so the next instruction cannot be
            // found and the walk ends.
            if (!OpCodesByValue.TryGetValue(value, out var op)) yield break;
            switch (op.OperandType)
            {
                case OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok:
                    var member = Resolve(module, BitConverter.ToInt32(il, i), typeArgs, methodArgs);
                    if (member is Type t) yield return t;
                    else if (member?.DeclaringType != null) yield return member.DeclaringType;
                    // The field's own type counts as well, since the token otherwise yields only
                    // the type that declares the field.
                    if (member is FieldInfo f) yield return f.FieldType;
                    // FindFirst<T>() and its kind name their type only as a generic argument
                    if (member is MethodInfo { IsGenericMethod: true } g) foreach (var a in g.GetGenericArguments()) yield return a;
                    if (member is MethodBase { DeclaringType.IsGenericType: true } mb) foreach (var a in mb.DeclaringType.GetGenericArguments()) yield return a;
                    i += 4;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a four-byte count and then that many four-byte targets: three
                    // targets take 4 + 12 = 16 bytes.
                    i += 4 + 4 * BitConverter.ToInt32(il, i);
                    break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                // The operands left over, such as InlineI4, InlineString, InlineBrTarget and
                // ShortInlineR, take four bytes. A wrong size in any case would make the walk read
                // operands as opcodes.
                default: i += 4; break;
            }
        }
    }

    private static MemberInfo Resolve(Module module, int token, Type[] typeArgs, Type[] methodArgs)
    {
        // A token that cannot be resolved becomes null, so the caller skips that one and still
        // steps past its four bytes.
        try { return module.ResolveMember(token, typeArgs, methodArgs); }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMemberException) { return null; }
    }

    /// <summary>The folder-to-folder uses of the game: each (from, to) pair with one example of the types behind it.</summary>
    public static SortedDictionary<(string from, string to), string> FolderUses(Assembly game, string gameSource)
    {
        var folders = FoldersOfTypes(gameSource);
        string FolderOf(Type t)
        {
            var outer = Outermost(t);
            // Reflection names a generic type with its arity, as in Pool`1; cutting at the
            // backtick gives the bare name the regex stored.
            return outer.Assembly == game && folders.TryGetValue(outer.Name.Split('`')[0], out var f) ? f : null;
        }
        var uses = new SortedDictionary<(string, string), string>();
        // GetTypes lists nested types too, so lambda and iterator bodies compiled into them are
        // read and charged to the outer type's folder.
        foreach (var type in game.GetTypes())
        {
            var from = FolderOf(type);
            if (from == null) continue;
            foreach (var used in Used(type))
            {
                var to = FolderOf(used);
                if (to == null || to == from) continue;
                var example = $"{Outermost(type).Name} uses {Outermost(used).Name}";
                // A new example is appended to those already known, so a value can read "A uses B;
                // C uses D", and a failing dependency test prints that whole text.
                uses[(from, to)] = uses.TryGetValue((from, to), out var known) ? (known.Contains(example) ? known : known + "; " + example) : example;
            }
        }
        return uses;
    }
}
