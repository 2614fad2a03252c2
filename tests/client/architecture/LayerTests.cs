using System.Reflection;
using System.Reflection.Emit;

using Client.Framework;

namespace Client.Tests.Architecture;

/// <summary>
/// Holds the direction of the client's folders: the lower layers (framework, server, protocol) never name a type of
/// an upper one (shell, reels, gameplay, titles, progression, shop, social, content). They reach those only through
/// the interfaces on the services object. The scan reads signatures, fields, base types and every method body's
/// type, field and method tokens, so a call hidden in a lambda or an iterator counts too.
/// </summary>
public class LayerTests
{
    private static readonly string[] LowerLayers = ["Client.Framework", "Client.Server", "Client.Protocol"];

    private static readonly string[] UpperLayers =
    [
        "Client.Shell", "Client.Reels", "Client.Gameplay", "Client.Titles", "Client.Progression", "Client.Shop",
        "Client.Social", "Client.Content", "Client.App",
    ];

    /// <summary>Layer of a namespace: the lower layer's index, or -1 for an upper one, or null outside the client.</summary>
    private static bool InLayers(string? ns, string[] layers)
    {
        if (ns == null) return false;
        foreach (var layer in layers)
        {
            if (ns == layer || ns.StartsWith(layer + ".", StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>
    /// Crossings that predate the services object, one "lower type -> upper type" a line (outermost types). The list
    /// only shrinks: a crossing not on it fails, and so does an entry that is no longer needed.
    /// </summary>
    private static readonly string KnownCrossingsFile = Path.Combine(AppContext.BaseDirectory, "architecture", "KnownCrossings.txt");

    private static Type Outermost(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    private static SortedSet<string> Crossings()
    {
        var assembly = typeof(TBComponent).Assembly;
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in assembly.GetTypes())
        {
            if (!InLayers(type.Namespace, LowerLayers)) continue;
            foreach (var used in TypesNamedBy(type))
            {
                if (InLayers(used.Namespace, UpperLayers)) found.Add($"{Outermost(type).FullName} -> {Outermost(used).FullName}");
            }
        }
        return found;
    }

    [Fact]
    public void LowerLayersNameNoTypeOfAnUpperOne()
    {
        var known = new SortedSet<string>(
            File.ReadAllLines(KnownCrossingsFile).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')),
            StringComparer.Ordinal);
        var found = Crossings();
        var added = found.Where(f => !known.Contains(f)).ToList();
        var gone = known.Where(k => !found.Contains(k)).ToList();
        Assert.True(added.Count == 0,
            "lower layers name upper types (reach them through an interface on ClientServices instead):\n" + string.Join("\n", added));
        Assert.True(gone.Count == 0, "crossings no longer there; strike them from KnownCrossings.txt:\n" + string.Join("\n", gone));
    }

    [Fact]
    public void TheScanSeesAReferenceInAMethodBody()
    {
        // A fixture of this assembly that names a type only inside a method body: the scan must find it.
        var named = TypesNamedBy(typeof(BodyOnlyFixture)).ToList();
        Assert.Contains(typeof(Uri), named);
    }

    private static class BodyOnlyFixture
    {
        public static string Make() => new Uri("http://localhost/").Host;
    }

    private const BindingFlags All =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static IEnumerable<Type> TypesNamedBy(Type type)
    {
        var found = new HashSet<Type>();
        void Add(Type? t)
        {
            if (t == null) return;
            if (t.HasElementType) { Add(t.GetElementType()); return; }
            if (t.IsGenericType && !t.IsGenericTypeDefinition)
            {
                Add(t.GetGenericTypeDefinition());
                foreach (var a in t.GetGenericArguments()) Add(a);
                return;
            }
            if (t.IsGenericParameter) return;
            found.Add(t);
        }

        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var f in type.GetFields(All)) Add(f.FieldType);
        foreach (var p in type.GetProperties(All)) Add(p.PropertyType);
        foreach (var e in type.GetEvents(All)) Add(e.EventHandlerType);
        foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
        {
            if (method is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in method.GetParameters()) Add(p.ParameterType);
            foreach (var t in TypesInBody(method)) Add(t);
        }
        return found;
    }

    private static readonly Dictionary<short, OpCode> OpCodeTable = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    private static IEnumerable<Type> TypesInBody(MethodBase method)
    {
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il == null) yield break;
        var module = method.Module;
        Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int pos = 0;
        while (pos < il.Length)
        {
            short value = il[pos++];
            if (value == 0xFE) value = (short)(0xFE00 | il[pos++]);
            var op = OpCodeTable[value];
            int size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, pos),
                _ => 4,
            };
            if (op.OperandType is OperandType.InlineType or OperandType.InlineMethod or OperandType.InlineField
                or OperandType.InlineTok)
            {
                int token = BitConverter.ToInt32(il, pos);
                MemberInfo? member = null;
                try { member = module.ResolveMember(token, typeArgs, methodArgs); }
                catch (ArgumentException) { }
                if (member is Type t) yield return t;
                else if (member != null)
                {
                    if (member.DeclaringType != null) yield return member.DeclaringType;
                    if (member is FieldInfo fi) yield return fi.FieldType;
                    if (member is MethodInfo m)
                    {
                        yield return m.ReturnType;
                        if (m.IsGenericMethod) foreach (var a in m.GetGenericArguments()) yield return a;
                    }
                }
            }
            pos += size;
        }
    }
}
