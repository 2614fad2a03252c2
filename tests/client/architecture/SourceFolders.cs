using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Runtime.CompilerServices;

using Client.Framework;

namespace Client.Tests.Architecture;

/// <summary>
/// The client's folders as its build saw them: for every type and method of Client.dll, the folder of the source
/// file it was compiled from, read from the assembly's debug symbols. A folder is the first folder under client/
/// ("framework", "reels", ...); a title's folder is "titles/&lt;title&gt;", and the files directly in titles/ are
/// "titles". Namespaces play no part, so the titles' own namespaces and the global one are seen like any other.
/// </summary>
internal sealed class SourceFolders
{
    /// <summary>Custom debug information naming the documents of a type that has no method with a body.</summary>
    private static readonly Guid TypeDefinitionDocuments = new("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");

    private readonly Dictionary<int, string> methodFolders = new();
    private readonly Dictionary<Type, HashSet<string>> typeFolders = new();

    public static SourceFolders Client { get; } = new(typeof(TBComponent).Assembly);

    public Assembly Assembly { get; }

    private SourceFolders(Assembly assembly)
    {
        Assembly = assembly;
        string pdb = Path.ChangeExtension(assembly.Location, ".pdb");
        if (!File.Exists(pdb)) throw new FileNotFoundException("The client's debug symbols are needed to map its types to folders", pdb);
        using var stream = File.OpenRead(pdb);
        using var provider = MetadataReaderProvider.FromPortablePdbStream(stream);
        var reader = provider.GetMetadataReader();

        var documentFolders = new Dictionary<DocumentHandle, string?>();
        string? root = null;
        foreach (var handle in reader.Documents)
        {
            string path = reader.GetString(reader.GetDocument(handle).Name).Replace('\\', '/');
            int at = path.LastIndexOf("/client/framework/", StringComparison.Ordinal);
            if (at >= 0) { root = path[..(at + "/client/".Length)]; break; }
        }
        if (root == null) throw new InvalidOperationException("The client's debug symbols name no file of the client's root folder");
        foreach (var handle in reader.Documents)
        {
            string path = reader.GetString(reader.GetDocument(handle).Name).Replace('\\', '/');
            documentFolders[handle] = FolderOf(path, root);
        }

        var module = assembly.ManifestModule;
        foreach (var handle in reader.MethodDebugInformation)
        {
            var info = reader.GetMethodDebugInformation(handle);
            var document = info.Document;
            if (document.IsNil)
            {
                foreach (var point in info.GetSequencePoints()) { document = point.Document; break; }
            }
            if (document.IsNil || documentFolders[document] is not string folder) continue;
            int token = MetadataTokens.GetToken(handle.ToDefinitionHandle());
            methodFolders[token] = folder;
            MethodBase? method = null;
            try { method = module.ResolveMethod(token); }
            catch (ArgumentException) { }
            if (method?.DeclaringType is Type declaring) AddTypeFolder(declaring, folder);
        }
        foreach (var handle in reader.CustomDebugInformation)
        {
            var info = reader.GetCustomDebugInformation(handle);
            if (reader.GetGuid(info.Kind) != TypeDefinitionDocuments || info.Parent.Kind != HandleKind.TypeDefinition) continue;
            var type = module.ResolveType(MetadataTokens.GetToken(info.Parent));
            var blob = reader.GetBlobReader(info.Value);
            while (blob.RemainingBytes > 0)
            {
                var document = MetadataTokens.DocumentHandle(blob.ReadCompressedInteger());
                if (documentFolders.GetValueOrDefault(document) is string folder) AddTypeFolder(type, folder);
            }
        }
        // Compiler-made nested types (closures, iterators) have their methods' folders; a nested type with none takes
        // its outer type's.
        foreach (var type in assembly.GetTypes())
        {
            if (typeFolders.ContainsKey(type)) continue;
            for (var outer = type.DeclaringType; outer != null; outer = outer.DeclaringType)
            {
                if (typeFolders.TryGetValue(outer, out var folders)) { typeFolders[type] = folders; break; }
            }
        }
    }

    private void AddTypeFolder(Type type, string folder)
    {
        if (!typeFolders.TryGetValue(type, out var set)) typeFolders[type] = set = new HashSet<string>(StringComparer.Ordinal);
        set.Add(folder);
    }

    private static string? FolderOf(string path, string root)
    {
        if (!path.StartsWith(root, StringComparison.Ordinal)) return null;
        string[] parts = path[root.Length..].Split('/');
        if (parts.Length < 2 || parts[0] == "obj" || parts[0] == "bin") return null;   // the root's own files, the build's
        if (parts[0] == "titles") return parts.Length > 2 ? "titles/" + parts[1] : "titles";
        return parts[0];
    }

    /// <summary>The folders a type's source files sit in (a partial type may span several); empty outside the client's sources.</summary>
    public IReadOnlyCollection<string> Of(Type type) =>
        typeFolders.TryGetValue(type.IsGenericType ? type.GetGenericTypeDefinition() : type, out var set) ? set : [];

    /// <summary>The folder of a method's source file, or null (no body, or made by the compiler without one).</summary>
    public string? Of(MethodBase method) => methodFolders.GetValueOrDefault(method.MetadataToken);

    /// <summary>The outermost declaring type, the unit the lists name.</summary>
    public static Type Outermost(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    /// <summary>True for types the compiler made (closures, iterators, caches, fixed-size buffers).</summary>
    public static bool IsCompilerMade(Type t)
    {
        for (var x = t; x != null; x = x.DeclaringType)
            if (x.IsDefined(typeof(CompilerGeneratedAttribute), false) || x.Name.StartsWith('<')) return true;
        return false;
    }

    /// <summary>
    /// The folder of this test's sources (a list is written back there when LUMERRA_REGENERATE_LISTS is set), found
    /// from the compiler's record of this file.
    /// </summary>
    public static string TestSourceFolder([CallerFilePath] string file = "") => Path.GetDirectoryName(file)!;

    /// <summary>
    /// Compares a shrink-only list with what is there now. With LUMERRA_REGENERATE_LISTS=1 it first writes the current
    /// set into the list's source file (its leading comment lines kept), so regenerating every list after a merge is
    /// one test run.
    /// </summary>
    public static void CheckShrinkOnly(string listName, SortedSet<string> found, string addedAdvice, string gonePrefix = "no longer there")
    {
        string outputFile = Path.Combine(AppContext.BaseDirectory, "architecture", listName);
        string[] lines = File.ReadAllLines(outputFile);
        if (Environment.GetEnvironmentVariable("LUMERRA_REGENERATE_LISTS") == "1")
        {
            var header = lines.TakeWhile(l => l.StartsWith('#'));
            File.WriteAllLines(Path.Combine(TestSourceFolder(), listName), header.Concat(found));
            lines = header.Concat(found).ToArray();
        }
        var known = new SortedSet<string>(lines.Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')), StringComparer.Ordinal);
        var added = found.Where(f => !known.Contains(f)).ToList();
        var gone = known.Where(k => !found.Contains(k)).ToList();
        Assert.True(added.Count == 0, addedAdvice + ":\n" + string.Join("\n", added)
            + "\n(after a merge, LUMERRA_REGENERATE_LISTS=1 rewrites " + listName + " from what is there now)");
        Assert.True(gone.Count == 0, gonePrefix + "; strike them from " + listName + ":\n" + string.Join("\n", gone));
    }
}
