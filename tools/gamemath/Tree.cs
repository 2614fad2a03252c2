/*
 * Walks up from a starting folder to the nearest one holding Lumerra.sln and builds the other
 * paths on it.
 */
namespace GameMath;

/// <summary>Places in the source tree, found above the running program (or the current folder).</summary>
public static class Tree
{
    public static string Root()
    {
        // The current folder is tried only when neither the program's folder nor any parent has
        // the solution file.
        foreach (string start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (DirectoryInfo? dir = new(start); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Lumerra.sln"))) return dir.FullName;
            }
        }
        throw new InvalidOperationException("the source tree (Lumerra.sln) was not found");
    }

    public static string Titles() => Path.Combine(Root(), "client", "content", "titles");

    public static string StandinReadme() => Path.Combine(Root(), "standin", "README.md");
}
