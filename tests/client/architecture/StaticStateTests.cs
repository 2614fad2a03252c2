using System.Collections;
using System.Reflection;

namespace Client.Tests.Architecture;

/// <summary>
/// New client state goes into the state the world owns, never into a static: the static fields that can change in
/// a run are listed in KnownStatics.txt, and the list only shrinks. A static counts when it is assignable (not
/// readonly, not const; a static auto-property counts by its name) or when it is readonly but holds a collection
/// that can be filled and emptied (a read-only view, an array or a frozen collection is a fixed table). The compiler's own caches are left out.
/// </summary>
[Collection(nameof(StaticStateTests))]
public class StaticStateTests
{
    private const BindingFlags Statics = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static string? Name(FieldInfo field)
    {
        string name = field.Name;
        if (name.StartsWith('<'))
        {
            int end = name.IndexOf(">k__BackingField", StringComparison.Ordinal);
            return end > 0 ? name[1..end] + " (property)" : null;
        }
        return name;
    }

    private static bool Changes(FieldInfo field)
    {
        if (field.IsLiteral) return false;
        if (!field.IsInitOnly) return true;
        var type = field.FieldType;
        // A readonly field of a collection that can be filled and emptied; a read-only view, a frozen or immutable
        // collection and an array (the client's fixed tables) are not state.
        return !type.IsArray && !type.IsInterface && typeof(IEnumerable).IsAssignableFrom(type)
            && !type.Name.StartsWith("ReadOnly", StringComparison.Ordinal)
            && type.Namespace is "System.Collections.Generic" or "System.Collections.Concurrent" or "System.Collections";
    }

    /// <summary>The client's changeable statics, one "folder: type.field" a line.</summary>
    internal static SortedSet<string> ChangeableStatics()
    {
        var folders = SourceFolders.Client;
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in folders.Assembly.GetTypes())
        {
            if (SourceFolders.IsCompilerMade(type) || type.IsEnum) continue;
            var typeFolders = folders.Of(type);
            if (typeFolders.Count == 0) continue;
            foreach (var field in type.GetFields(Statics))
            {
                if (!Changes(field) || Name(field) is not string name) continue;
                found.Add(typeFolders.Min(StringComparer.Ordinal) + ": " + type.FullName + "." + name);
            }
        }
        return found;
    }

    [Fact]
    public void NoNewStaticState()
    {
        SourceFolders.CheckShrinkOnly("KnownStatics.txt", ChangeableStatics(),
            "static state not on the list (keep it in the state the world owns, not in a static)", "statics no longer there");
    }

    private static class Fixture
    {
        public const int Fixed = 1;
        public static readonly int[] Table = [1, 2];
        public static readonly Dictionary<string, int> Cache = [];
        public static readonly IReadOnlyList<int> View = [1];
        public static IReadOnlyList<int> Fixed2 { get; } = [2];
        public static int counter = 1;
        public static string Setting { get; set; } = "";
        public static Func<int> Made => () => counter;
    }

    [Fact]
    public void TheCheckTellsStateFromConstants()
    {
        var changing = typeof(Fixture).GetFields(Statics).Where(Changes).Select(Name).Where(n => n != null).Order(StringComparer.Ordinal);
        Assert.Equal(["Cache", "Setting (property)", "counter"], changing);
    }
}
