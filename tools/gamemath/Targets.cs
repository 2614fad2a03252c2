using System.Text;
using Client.Content;

namespace GameMath;

/// <summary>Where each design of the generated titles aims inside the bands (low, medium and high volatility); a written title's aim is in its manifest.</summary>
public static class Targets
{
    private static readonly Dictionary<string, DesignTarget> profiles = new(StringComparer.Ordinal)
    {
        ["low-96"] = new(0.962, 0.34, 0.40, 150, 250),
        ["low-95"] = new(0.948, 0.34, 0.40, 180, 300),
        ["low-93"] = new(0.930, 0.32, 0.38, 200, 320),
        ["medium-96"] = new(0.958, 0.28, 0.33, 120, 200),
        ["medium-94"] = new(0.941, 0.28, 0.33, 140, 220),
        ["medium-93"] = new(0.932, 0.27, 0.32, 150, 250),
        ["high-96"] = new(0.960, 0.21, 0.26, 100, 160),
        ["high-94"] = new(0.938, 0.23, 0.27, 110, 180),
        ["high-95"] = new(0.950, 0.22, 0.26, 200, 320, 0.30),
    };

    public static DesignTarget ForProfile(string name) => profiles[name];

    /// <summary>The aim of a written title: its manifest's design target (a return given here wins), else the general aim.</summary>
    public static DesignTarget ForTitle(TitleManifest title, double rtp)
    {
        ArgumentNullException.ThrowIfNull(title);
        ManifestDesignTarget? t = title.DesignTarget;
        if (t == null) return new DesignTarget(rtp, 0.26, 0.38, 110, 300);
        return new DesignTarget(rtp > 0 ? rtp : t.Rtp, t.HitLow, t.HitHigh, t.EveryLow, t.EveryHigh);
    }
}

/// <summary>Writes the designed blocks of the generated titles' models back into their source file.</summary>
public static class ProfileSource
{
    public static void Write(IReadOnlyList<ManifestDefaults.MathProfile> profiles)
    {
        var sb = new StringBuilder();
        sb.Append("namespace Client.Content;\n\n");
        sb.Append("// The blocks of the designed math models of the generated titles, written by \"tools/gamemath --design-profiles\".\n");
        sb.Append("internal static class ManifestProfiles\n{\n    internal static readonly ManifestDefaults.MathProfile[] All =\n    [\n");
        foreach (var p in profiles)
        {
            sb.Append("        new(\"").Append(p.Name).Append("\", ").Append(p.PayClass).Append(", ").Append(p.FeatureFactor).Append(",\n");
            sb.Append("            [\n");
            foreach (string b in p.NormalBlocks) sb.Append("                \"").Append(b).Append("\",\n");
            sb.Append("            ],\n            [\n");
            foreach (string b in p.FeatureBlocks) sb.Append("                \"").Append(b).Append("\",\n");
            sb.Append("            ]),\n");
        }
        sb.Append("    ];\n}\n");
        File.WriteAllText(Path.Combine(Tree.Root(), "model", "titles", "ManifestProfiles.cs"), sb.ToString());
    }
}
