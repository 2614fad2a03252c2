using System.Globalization;
using System.Text;

namespace Client.Content;

/// <summary>The table of every title's declared figures, as the stand-in's README shows it.</summary>
public static class ManifestMathReport
{
    public const string Begin = "<!-- game-math-table: written by tools/gamemath -->";
    public const string End = "<!-- end of game-math-table -->";

    /// <summary>
    /// The table (Markdown), one row per title in key order; a title without declared figures shows dashes. The last
    /// column is the return served while the title's free games are not built (its served figures), else "as designed".
    /// </summary>
    public static string Table(IEnumerable<TitleManifest> titles)
    {
        ArgumentNullException.ThrowIfNull(titles);
        CultureInfo inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("| Title | Return | Base game | Free games | Hit frequency | Free games every | Volatility | Volatility class | Served now |\n");
        sb.Append("|---|---:|---:|---:|---:|---:|---:|---|---:|\n");
        var notes = new List<string>();
        foreach (TitleManifest t in titles.OrderBy(t => t.Key, StringComparer.Ordinal))
        {
            ManifestMathFigures? f = t.Figures;
            if (f == null)
            {
                sb.Append("| ").Append(t.Key).Append(" | - | - | - | - | - | - | - | - |\n");
                continue;
            }
            sb.Append(string.Format(inv, "| {0}{1} | {2:0.00} % | {3:0.00} % | {4:0.00} % | {5:0.00} % | {6} | {7:0.00} | {8} | {9} |\n",
                t.Key, (f.Fixed == null ? "" : " (fixed)") + (f.Simulated == null ? "" : " (simulated)"), f.Rtp, f.RtpBase, f.RtpFree, f.HitFrequency,
                f.TriggerEvery > 0 ? string.Format(inv, "{0:0.0} spins", f.TriggerEvery) : "-", f.Volatility, VolatilityClass(f.Volatility),
                f.Served == null ? "as designed" : string.Format(inv, "{0:0.00} % (hit {1:0.00} %)", f.Served.Rtp, f.Served.HitFrequency)));
            if (f.Fixed != null) notes.Add(t.Key + ": " + f.Fixed);
        }
        foreach (string note in notes) sb.Append('\n').Append("Fixed: ").Append(note).Append('\n');
        return sb.ToString();
    }

    /// <summary>"low" below 3 total bets of standard deviation per spin, "high" from 5, else "medium".</summary>
    public static string VolatilityClass(double sd) => sd < 3 ? "low" : sd < 5 ? "medium" : "high";

    /// <summary>The README text with the table between its markers replaced; null when the markers are missing.</summary>
    public static string? Replace(string readme, string table)
    {
        ArgumentNullException.ThrowIfNull(readme);
        int begin = readme.IndexOf(Begin, StringComparison.Ordinal);
        int end = readme.IndexOf(End, StringComparison.Ordinal);
        if (begin < 0 || end < begin) return null;
        return readme[..(begin + Begin.Length)] + "\n" + table + readme[end..];
    }

    /// <summary>The table the README holds now (between its markers); null when the markers are missing.</summary>
    public static string? Current(string readme)
    {
        ArgumentNullException.ThrowIfNull(readme);
        int begin = readme.IndexOf(Begin, StringComparison.Ordinal);
        int end = readme.IndexOf(End, StringComparison.Ordinal);
        if (begin < 0 || end < begin) return null;
        return readme[(begin + Begin.Length + 1)..end];
    }
}
