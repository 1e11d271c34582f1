/*
 * Builds a graph of which namespace depends on which by reflection, and finds the cycles in it.
 * The constructor walks the assembly's types, asks Uses what each one mentions, maps both ends to
 * their outermost type through Owner and records the pair in Edges when both lie under the root.
 * Uses relies on Expand to take constructed types apart and on BodyUses to pull member tokens out
 * of IL. Cycles then works on Edges alone, so it can be run again with other exemptions.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace SirenCity.Tests.Architecture;

/// <summary>
/// Which namespace of an assembly uses which, read from the compiled code: signatures, base types, fields and
/// every type, method and field a method body names. Each folder has its own namespace, so this is the folder graph.
/// </summary>
internal sealed class FolderGraph
{
    /// <summary>
    /// Keyed by the signed 16-bit opcode value, so BodyUses must build its lookup key in the same
    /// form.
    /// </summary>
    private static readonly Dictionary<short, OpCode> s_opCodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>For each edge between two namespaces, the type pairs that make it.</summary>
    public Dictionary<(string From, string To), SortedSet<string>> Edges { get; } = new();

    public FolderGraph(Assembly assembly, string rootNamespace)
    {
        foreach (var type in assembly.GetTypes())
        {
            var from = Owner(type);
            if (!InScope(from.Namespace, rootNamespace)) continue;
            foreach (var used in Uses(type))
            {
                var to = Owner(used);
                // A namespace's use of itself makes no edge, so Cycles meets no self-loops. The
                // assembly test drops types from elsewhere that share the root namespace.
                if (to.Assembly != assembly || !InScope(to.Namespace, rootNamespace) || to.Namespace == from.Namespace) continue;
                var key = (from.Namespace!, to.Namespace!);
                if (!Edges.TryGetValue(key, out var why)) Edges[key] = why = new SortedSet<string>(StringComparer.Ordinal);
                why.Add(from.Name + " → " + to.Name);
            }
        }
    }

    /// <summary>
    /// The added dot keeps siblings out: for root "A.B", "A.B.C" is in scope and "A.Bc" is not. A
    /// null namespace is out of scope.
    /// </summary>
    private static bool InScope(string? ns, string root) => ns == root || (ns?.StartsWith(root + ".", StringComparison.Ordinal) ?? false);

    /// <summary>Nested and compiler-made types belong to the type they are written in.</summary>
    private static Type Owner(Type t)
    {
        while (t.HasElementType) t = t.GetElementType()!;
        // Dropping the type arguments loses nothing, because Expand has already yielded them as
        // separate uses.
        if (t.IsGenericType && !t.IsGenericTypeDefinition) t = t.GetGenericTypeDefinition();
        while (t.DeclaringType is { } outer) t = outer;
        return t;
    }

    /// <summary>The strongly connected groups of two or more namespaces, leaving out the edges <paramref name="allowed"/> excuses.</summary>
    public List<List<string>> Cycles(Func<string, string, string, bool> allowed)
    {
        var next = new Dictionary<string, List<string>>();
        foreach (var ((from, to), why) in Edges)
        {
            // An edge goes only when every type pair behind it is excused; one pair that isn't
            // keeps the whole edge.
            if (why.All(w => allowed(from, to, w))) continue;
            if (!next.TryGetValue(from, out var list)) next[from] = list = new();
            list.Add(to);
        }
        // Tarjan's strongly connected components.
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var groups = new List<List<string>>();
        void Visit(string v)
        {
            index[v] = low[v] = index.Count;
            stack.Push(v); onStack.Add(v);
            foreach (var w in next.GetValueOrDefault(v) ?? [])
            {
                // For A → B → A, A gets index 0 and B index 1. B finds A on the stack, so low[B]
                // becomes 0 and B returns unpopped; A then pops both as one group.
                if (!index.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
            }
            if (low[v] != index[v]) return;
            var group = new List<string>();
            string x;
            do { x = stack.Pop(); onStack.Remove(x); group.Add(x); } while (x != v);
            if (group.Count > 1) groups.Add(group);
        }
        foreach (var v in next.Keys.ToList()) if (!index.ContainsKey(v)) Visit(v);
        return groups;
    }

    private static IEnumerable<Type> Uses(Type type)
    {
        // DeclaredOnly charges an inherited member to the base type that declares it.
        // GetInterfaces has no such filter, so inherited interfaces count here too.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        if (type.BaseType is { } b) foreach (var t in Expand(b)) yield return t;
        foreach (var i in type.GetInterfaces()) foreach (var t in Expand(i)) yield return t;
        foreach (var f in type.GetFields(all)) foreach (var t in Expand(f.FieldType)) yield return t;
        foreach (var p in type.GetProperties(all)) foreach (var t in Expand(p.PropertyType)) yield return t;
        foreach (var e in type.GetEvents(all)) if (e.EventHandlerType is { } h) foreach (var t in Expand(h)) yield return t;
        foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (m is MethodInfo mi) foreach (var t in Expand(mi.ReturnType)) yield return t;
            foreach (var p in m.GetParameters()) foreach (var t in Expand(p.ParameterType)) yield return t;
            foreach (var t in BodyUses(m)) foreach (var x in Expand(t)) yield return x;
        }
    }

    /// <summary>
    /// Yields the type and, recursively, its arguments: Dictionary&lt;string, Foo[]&gt; gives the
    /// dictionary, string and Foo. A bare T, or T[], gives nothing.
    /// </summary>
    private static IEnumerable<Type> Expand(Type t)
    {
        while (t.HasElementType) t = t.GetElementType()!;
        if (t.IsGenericParameter) yield break;
        yield return t;
        if (t.IsGenericType) foreach (var a in t.GetGenericArguments()) foreach (var x in Expand(a)) yield return x;
    }

    /// <summary>
    /// Walks the IL one instruction at a time. Each operand size must be exact, or the following
    /// bytes would be read as opcodes that aren't there. Methods without a body give an empty list.
    /// </summary>
    private static List<Type> BodyUses(MethodBase m)
    {
        var found = new List<Type>();
        byte[]? il;
        try { il = m.GetMethodBody()?.GetILAsByteArray(); } catch (BadImageFormatException) { return found; }
        if (il is null) return found;
        // Tokens inside generic code may refer to type variables, which ResolveMember can only
        // bind when given these arguments.
        var typeArgs = m.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            short code = il[i++];
            // 0xFE opens a two-byte opcode: FE 01 becomes 0xFE01, which is -511 as a short and
            // matches the table's key.
            if (code == 0xFE) code = unchecked((short)(0xFE00 | il[i++]));
            var op = s_opCodes[code];
            // A switch holds a four-byte count and then four bytes per target, so three targets
            // take 4 + 12 = 16 bytes.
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
                // A token that can't be resolved is skipped; size is already known, so the walk
                // carries on at the next instruction.
                try
                {
                    switch (m.Module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs))
                    {
                        case Type t: found.Add(t); break;
                        case FieldInfo f: found.Add(f.DeclaringType!); found.Add(f.FieldType); break;
                        case MethodBase callee:
                            found.Add(callee.DeclaringType!);
                            if (callee.IsGenericMethod) found.AddRange(callee.GetGenericArguments());
                            break;
                    }
                }
                catch (ArgumentException) { }
            }
            i += size;
        }
        return found;
    }
}
