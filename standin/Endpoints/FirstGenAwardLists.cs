using System.Globalization;
using Client.Content;

namespace Standin.Endpoints;

/// <summary>
/// The award lists of the first-generation titles, read from the award list of each title's manifest (the title
/// with that id marked first-generation). The client keys a list by award name, so each title's names are the ids
/// its award checks queue.
/// </summary>
public static class FirstGenAwardLists
{
    /// <summary>The award names of title <paramref name="id"/> with their prizes; none for a title without a list of its own.</summary>
    public static IReadOnlyList<(string Name, double Coins)>? NamesOf(int id)
    {
        foreach (TitleManifest title in GamesTitles.BuiltIn.Manifests.Titles)
        {
            if (!title.FirstGeneration || title.Id != id || title.FirstGenAwards == null) continue;
            return title.FirstGenAwards.Select(a => (a.Name, a.Coins)).ToList();
        }
        return null;
    }

    /// <summary>The list of title <paramref name="id"/>: award ids "fg&lt;id&gt;-&lt;n&gt;".</summary>
    public static List<StandinAward> For(int id)
    {
        string prefix = "fg" + id.ToString(CultureInfo.InvariantCulture);
        IReadOnlyList<(string Name, double Coins)>? names = NamesOf(id);
        if (names == null) return AwardsEndpoints.DefaultList(prefix);
        var list = new List<StandinAward>();
        for (int i = 0; i < names.Count; i++)
        {
            list.Add(new StandinAward(prefix + "-" + (i + 1).ToString(CultureInfo.InvariantCulture), names[i].Name, names[i].Coins));
        }
        return list;
    }
}
