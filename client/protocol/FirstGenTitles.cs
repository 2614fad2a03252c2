namespace Client.Protocol;

/// <summary>
/// The client-evaluated (first-generation) titles. They have no catalog row, so their ids lie outside the catalog's
/// range and this table is where their scene name and id are looked up: the session start's bundle, the lobby tile,
/// the download overlay and the award list of the active scene. The catalog itself knows nothing of them.
/// </summary>
public static class FirstGenTitles
{
    /// <summary>One title: its server id and the name of its scene (also the name of its bundle).</summary>
    public sealed record Title(int Id, string Scene);

    /// <summary>Harrovel, Jostrel and the monkey title, ids 1 to 3 (the catalog uses 19 to 90).</summary>
    public static readonly IReadOnlyList<Title> All =
    [
        new Title(1, "Harrovel"),
        new Title(2, "Jostrel"),
        new Title(3, "VB2"),
    ];

    /// <summary>The scene of the first-generation title <paramref name="gameID"/>; none for any other id.</summary>
    public static string? GetGameName(int gameID)
    {
        // Indexed, not enumerated: a lobby tile asks every few seconds, and an interface's enumerator is an object.
        for (int i = 0; i < All.Count; i++)
        {
            if (All[i].Id == gameID) return All[i].Scene;
        }
        return null;
    }

    /// <summary>The id of the first-generation title whose scene is <paramref name="sceneName"/>; 0 for any other scene.</summary>
    public static int GetGameID(string? sceneName)
    {
        if (sceneName == null) return 0;
        for (int i = 0; i < All.Count; i++)
        {
            if (string.Equals(All[i].Scene, sceneName, StringComparison.Ordinal)) return All[i].Id;
        }
        return 0;
    }

    /// <summary>The scene of a title id: the catalog's row first, then this table; none when neither has it.</summary>
    public static string? SceneOf(int gameID) => TBGameInfo.GameInfo.GetGameName(gameID) ?? GetGameName(gameID);

    /// <summary>The title id of a scene: the catalog's row first, then this table; 0 when neither has it.</summary>
    public static int IdOf(string? sceneName)
    {
        int id = TBGameInfo.GameInfo.GetGameID(sceneName);
        return id != 0 ? id : GetGameID(sceneName);
    }
}
