using System.Reflection;
using System.Reflection.Emit;

namespace Client.Tests.Architecture;

/// <summary>
/// Holds the table of layers of client/README.md: a folder names types only of the folders its row allows (and its
/// own). A type's folder is the folder of its source file (<see cref="SourceFolders"/>), whatever its namespace, so
/// the titles' namespaces and the global one count like any other; a method counts in the folder of the file it is
/// written in (the parts of a partial type may sit in different folders). The scan reads signatures, fields, base
/// types and every method body's type, field and method tokens, so a call hidden in a lambda or an iterator counts
/// too. Imports play no part in the check (each file names the layers it uses with its own usings, see
/// scripts/explicit-usings.sh); a reference is judged by what the compiled code names.
/// </summary>
public class LayerTests
{
    private static readonly string[] Lower = ["framework", "server", "protocol"];

    /// <summary>The "may call" column of the README's table, by folder ("titles/…": every title's folder).</summary>
    private static readonly Dictionary<string, string[]> MayCall = new(StringComparer.Ordinal)
    {
        ["framework"] = [],
        ["server"] = ["framework"],
        ["protocol"] = ["server", "framework"],
        ["shell"] = Lower,
        ["reels"] = [.. Lower, "shell"],
        ["gameplay"] = [.. Lower, "shell", "reels"],
        ["titles"] = [.. Lower, "shell", "reels", "gameplay"],
        ["titles/…"] = [.. Lower, "shell", "reels", "gameplay", "titles"],
        ["progression"] = [.. Lower, "shell", "gameplay"],
        ["shop"] = [.. Lower, "shell", "progression"],
        ["social"] = [.. Lower, "shell", "progression"],
        ["content"] = ["*"],
    };

    private static string Row(string folder) => folder.StartsWith("titles/", StringComparison.Ordinal) ? "titles/…" : folder;

    private static bool Allowed(string from, string to)
    {
        if (from == to) return true;
        var row = MayCall[Row(from)];
        return row.Contains("*") || row.Contains(to);
    }

    /// <summary>
    /// Every reference against the table, one "from-folder -> to-folder: using type -> used type" a line (outermost
    /// types, so a closure counts as its class).
    /// </summary>
    private static SortedSet<string> Crossings()
    {
        var folders = SourceFolders.Client;
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in folders.Assembly.GetTypes())
        {
            var typeFolders = folders.Of(type);
            if (typeFolders.Count == 0) continue;
            foreach (var (method, used) in References(type))
            {
                var usedFolders = folders.Of(used);
                if (usedFolders.Count == 0) usedFolders = folders.Of(SourceFolders.Outermost(used));
                if (usedFolders.Count == 0) continue;
                IReadOnlyCollection<string> from = method != null && folders.Of(method) is string f ? [f] : typeFolders;
                if (from.Any(a => usedFolders.Any(b => Allowed(a, b)))) continue;
                found.Add(from.Min(StringComparer.Ordinal) + " -> " + usedFolders.Min(StringComparer.Ordinal) + ": "
                    + SourceFolders.Outermost(type).FullName + " -> " + SourceFolders.Outermost(used).FullName);
            }
        }
        return found;
    }

    /// <summary>
    /// Crossings from before the rule held for the whole table, listed in KnownCrossings.txt. The list only shrinks:
    /// a crossing not on it fails, and so does an entry that is no longer needed.
    /// </summary>
    [Fact]
    public void EveryLayerNamesOnlyWhatItsRowAllows()
    {
        SourceFolders.CheckShrinkOnly("KnownCrossings.txt", Crossings(),
            "references against the layer table of client/README.md (a lower layer reaches up through an interface on ClientServices)");
    }

    /// <summary>Every folder of the client has a row, and the folder map sees types whatever their namespace.</summary>
    [Fact]
    public void EveryFolderHasARowAndTitlesAreMappedByFolder()
    {
        var folders = SourceFolders.Client;
        var all = folders.Assembly.GetTypes().SelectMany(t => folders.Of(t)).Distinct().ToList();
        Assert.All(all, f => Assert.True(MayCall.ContainsKey(Row(f)), "the folder " + f + " has no row in the layer table (add it here and to client/README.md)"));
        Assert.Equal(["titles/sarnevik"], folders.Of(folders.Assembly.GetType("SNScreens", throwOnError: true)!));
        Assert.Equal(["reels"], folders.Of(typeof(Client.Reels.Reelset)));
        Assert.Contains(all, f => f.StartsWith("titles/", StringComparison.Ordinal) && f != "titles/sarnevik");
        // A title's hand-written classes are mapped by their folder whatever their namespace; its generated shell classes
        // come from no source folder and name only what a title may call (the base classes of gameplay, protocol, shell).
        Assert.Equal(["titles/harrovel"], folders.Of(typeof(Tembrel.Harrovel.Gameplay)));
    }

    [Fact]
    public void TheScanSeesAReferenceInAMethodBody()
    {
        // A fixture of this assembly that names a type only inside a method body: the scan must find it.
        var named = References(typeof(BodyOnlyFixture)).Where(r => r.method != null).Select(r => r.used).ToList();
        Assert.Contains(typeof(Uri), named);
    }

    private static class BodyOnlyFixture
    {
        public static string Make() => new Uri("http://localhost/").Host;
    }

    private const BindingFlags All =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>The types a type names: in its signatures (method null) and in each method's body (that method).</summary>
    private static IEnumerable<(MethodBase? method, Type used)> References(Type type)
    {
        var found = new HashSet<(MethodBase?, Type)>();
        void Add(MethodBase? where, Type? t)
        {
            if (t == null) return;
            if (t.HasElementType) { Add(where, t.GetElementType()); return; }
            if (t.IsGenericType && !t.IsGenericTypeDefinition)
            {
                Add(where, t.GetGenericTypeDefinition());
                foreach (var a in t.GetGenericArguments()) Add(where, a);
                return;
            }
            if (t.IsGenericParameter) return;
            found.Add((where, t));
        }

        Add(null, type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(null, i);
        foreach (var f in type.GetFields(All)) Add(null, f.FieldType);
        foreach (var p in type.GetProperties(All)) Add(null, p.PropertyType);
        foreach (var e in type.GetEvents(All)) Add(null, e.EventHandlerType);
        foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
        {
            if (method is MethodInfo mi) Add(method, mi.ReturnType);
            foreach (var p in method.GetParameters()) Add(method, p.ParameterType);
            foreach (var t in TypesInBody(method)) Add(method, t);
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
