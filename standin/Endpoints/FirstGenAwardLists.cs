using System.Globalization;

namespace Standin.Endpoints;

/// <summary>
/// The award lists of the first-generation titles. The client keys a list by award name, so each title's names are the
/// ids its award tables queue.
/// </summary>
public static class FirstGenAwardLists
{
    /// <summary>Harrovel's award names with their prizes: every id of its tables and its automatic award.</summary>
    public static readonly IReadOnlyList<(string Name, double Coins)> Harrovel =
    [
        ("WINSINROW-3", 500), ("WINSINROW-4", 1000), ("WINSINROW-5", 2000),
        ("SPINS-500", 500), ("SPINS-1000", 1000), ("SPINS-2000", 1500), ("SPINS-3000", 2000), ("SPINS-4000", 2500),
        ("SPINS-5000", 3000), ("SPINS-6000", 3500), ("SPINS-7000", 4000), ("SPINS-8000", 4500), ("SPINS-9000", 5000),
        ("SPINS-10000", 6000), ("SPINS-15000", 8000), ("SPINS-20000", 10000),
        ("RETRIGGER", 2000),
        ("WIN-5K", 500), ("WIN-10K", 1000), ("WIN-50K", 2500), ("WIN-250K", 5000), ("WIN-500K", 10000),
        ("WIN-750K", 15000), ("WIN-1M", 20000), ("WIN-2M", 40000),
        ("GAMBLES-3", 1000), ("GAMBLES-5", 3000),
        ("STAGS-3", 750),
    ];

    /// <summary>Jostrel's award names with their prizes: every id of its tables (no long spin awards, its own win table).</summary>
    public static readonly IReadOnlyList<(string Name, double Coins)> Jostrel =
    [
        ("WINSINROW-3", 500), ("WINSINROW-4", 1000), ("WINSINROW-5", 2000),
        ("SPINS-500", 500), ("SPINS-1000", 1000), ("SPINS-2000", 1500), ("SPINS-3000", 2000), ("SPINS-4000", 2500),
        ("SPINS-5000", 3000), ("SPINS-6000", 3500), ("SPINS-7000", 4000), ("SPINS-8000", 4500), ("SPINS-9000", 5000),
        ("SPINS-10000", 6000),
        ("RETRIGGER", 2000),
        ("WIN-5K", 500), ("WIN-10K", 1000), ("WIN-50K", 2500), ("WIN-100K", 4000), ("WIN-200K", 5000), ("WIN-500K", 10000),
        ("WIN-750K", 15000), ("WIN-1M", 20000),
        ("GAMBLES-3", 1000), ("GAMBLES-5", 3000),
    ];

    /// <summary>The monkey title's award names with their prizes: every id of its tables.</summary>
    public static readonly IReadOnlyList<(string Name, double Coins)> Monkey =
    [
        ("WINSINROW-3", 500), ("WINSINROW-4", 1000), ("WINSINROW-5", 2000),
        ("SPINS-500", 500), ("SPINS-1000", 1000), ("SPINS-2000", 1500), ("SPINS-3000", 2000), ("SPINS-4000", 2500),
        ("SPINS-5000", 3000), ("SPINS-6000", 3500), ("SPINS-7000", 4000), ("SPINS-8000", 4500), ("SPINS-9000", 5000),
        ("SPINS-10000", 6000), ("SPINS-15000", 8000), ("SPINS-20000", 10000),
        ("RETRIGGER", 2000),
        ("WIN-5K", 500), ("WIN-10K", 1000), ("WIN-50K", 2500), ("WIN-250K", 5000), ("WIN-500K", 10000),
        ("WIN-750K", 15000), ("WIN-1M", 20000), ("WIN-2M", 40000),
        ("GAMBLES-3", 1000), ("GAMBLES-5", 3000),
    ];

    /// <summary>The award names of title <paramref name="id"/>; none for a title without a list of its own.</summary>
    public static IReadOnlyList<(string Name, double Coins)>? NamesOf(int id) => id switch
    {
        1 => Harrovel,
        2 => Jostrel,
        3 => Monkey,
        _ => null,
    };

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
