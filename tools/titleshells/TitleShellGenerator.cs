using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace Lumerra.Generators;

/// <summary>
/// Writes the shell classes of every catalog title from its row (the <c>Row(...)</c> calls of
/// <c>TBGameInfo.BuildRows</c>): the network class the row names, and in its namespace the game flow, the reel-event
/// handler, the screen set, the gamble and spin buttons and the level loader, named with the row's class prefix
/// (a network class "&lt;P&gt;Network" or "&lt;P&gt;NetworkSAP" gives P, "GameNetwork" none). A jackpot edition (key
/// "&lt;base&gt;_sap", scene "&lt;Base&gt;SAP") gets only its network class, derived from the base title's. A class
/// written by hand under the same full name is left to that one. It also writes <c>Client.Titles.TitleRoutes.Bind</c>,
/// which binds every row's route switch under its network class name.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class TitleShellGenerator : IIncrementalGenerator
{
    /// <summary>What the generator reads of one catalog row.</summary>
    private sealed class RowInfo
    {
        public RowInfo(string key, string scene, string title, string network, string networkBase)
        {
            Key = key;
            Scene = scene;
            Title = title;
            Network = network;
            NetworkBase = networkBase;
        }

        public string Key { get; }
        public string Scene { get; }
        public string Title { get; }
        public string Network { get; }

        /// <summary>The full name of the network base class of a title that is no jackpot edition.</summary>
        public string NetworkBase { get; }

        public override bool Equals(object? obj) =>
            obj is RowInfo o && o.Key == Key && o.Scene == Scene && o.Title == Title && o.Network == Network && o.NetworkBase == NetworkBase;

        public override int GetHashCode() => (Key + "|" + Scene + "|" + Title + "|" + Network + "|" + NetworkBase).GetHashCode();
    }

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        IncrementalValuesProvider<RowInfo?> rows = context.SyntaxProvider.CreateSyntaxProvider(
            static (node, _) => node is InvocationExpressionSyntax { Expression: IdentifierNameSyntax { Identifier.ValueText: "Row" } },
            static (ctx, _) => Read((InvocationExpressionSyntax)ctx.Node));
        var collected = rows.Where(static r => r != null).Collect().Combine(context.CompilationProvider);
        context.RegisterSourceOutput(collected, static (spc, pair) => Emit(spc, pair.Left!, pair.Right));
    }

    private static RowInfo? Read(InvocationExpressionSyntax call)
    {
        MethodDeclarationSyntax? method = call.FirstAncestorOrSelf<MethodDeclarationSyntax>();
        if (method == null || method.Identifier.ValueText != "BuildRows") return null;
        if (method.FirstAncestorOrSelf<ClassDeclarationSyntax>()?.Identifier.ValueText != "TBGameInfo") return null;
        SeparatedSyntaxList<ArgumentSyntax> args = call.ArgumentList.Arguments;
        if (args.Count < 7) return null;
        string? Text(int i) => args[i].Expression is LiteralExpressionSyntax l && l.IsKind(SyntaxKind.StringLiteralExpression) ? l.Token.ValueText : null;
        string? key = Text(1), scene = Text(2), title = Text(3), network = Text(4);
        if (key == null || scene == null || title == null || network == null) return null;
        // The network base: the row's "network:" argument, else the one its paytable kind implies.
        string? named = null;
        foreach (ArgumentSyntax arg in args)
        {
            if (arg.NameColon?.Name.Identifier.ValueText == "network" && arg.Expression is MemberAccessExpressionSyntax n) named = n.Name.Identifier.ValueText;
        }
        bool plain = args[6].Expression is MemberAccessExpressionSyntax m && m.Name.Identifier.ValueText == "Plain";
        string networkBase = (named ?? (plain ? "Base" : "Feature")) switch
        {
            "Base" => "global::Client.Protocol.BaseGameNetwork",
            "MultiReelset" => "global::Client.Protocol.MultiReelsetGameNetwork",
            _ => "global::Client.Protocol.FeatureGameNetwork",
        };
        return new RowInfo(key, scene, title, network, networkBase);
    }

    /// <summary>The class prefix of a network class's simple name.</summary>
    internal static string PrefixOf(string simpleName)
    {
        if (simpleName == "GameNetwork") return "";
        if (simpleName.EndsWith("NetworkSAP", System.StringComparison.Ordinal)) return simpleName.Substring(0, simpleName.Length - "NetworkSAP".Length);
        if (simpleName.EndsWith("Network", System.StringComparison.Ordinal)) return simpleName.Substring(0, simpleName.Length - "Network".Length);
        return "";
    }

    private static (string Namespace, string Simple) Split(string full)
    {
        int dot = full.LastIndexOf('.');
        return dot < 0 ? ("", full) : (full.Substring(0, dot), full.Substring(dot + 1));
    }

    private static string Global(string full) => "global::" + full;

    private static void Emit(SourceProductionContext spc, ImmutableArray<RowInfo?> found, Compilation compilation)
    {
        var rows = new List<RowInfo>();
        var byKey = new Dictionary<string, RowInfo>();
        foreach (RowInfo? row in found)
        {
            if (row == null || byKey.ContainsKey(row.Key)) continue;
            byKey[row.Key] = row;
            rows.Add(row);
        }
        if (rows.Count == 0) return;

        var written = new HashSet<string>();
        bool HandWritten(string full) => compilation.GetTypeByMetadataName(full) != null;
        var binds = new StringBuilder();

        foreach (RowInfo row in rows)
        {
            RowInfo? owner = null;
            if (row.Key.EndsWith("_sap", System.StringComparison.Ordinal) && row.Scene.EndsWith("SAP", System.StringComparison.Ordinal)) byKey.TryGetValue(row.Key.Substring(0, row.Key.Length - 4), out owner);
            (string ns, string simple) = Split(row.Network);
            var sb = new StringBuilder();
            sb.Append("// <auto-generated/>\n#nullable enable\n");
            if (ns.Length > 0) sb.Append("namespace ").Append(ns).Append("\n{\n");
            int before = sb.Length;

            if (written.Add(row.Network) && !HandWritten(row.Network))
            {
                string baseNetwork = owner != null ? Global(owner.Network) : row.NetworkBase;
                string @new = owner != null ? "new " : "";
                sb.Append("/// <summary>").Append(row.Title).Append("'s network component: its route switch, bound to its catalog row.</summary>\n")
                  .Append("public class ").Append(simple).Append(" : ").Append(baseNetwork).Append("\n{\n")
                  .Append("    /// <summary>The title key: the catalog key and the folder of the title's server paths.</summary>\n")
                  .Append("    public ").Append(@new).Append("const string Key = \"").Append(row.Key).Append("\";\n\n")
                  .Append("    private static readonly global::Client.Protocol.TBGameInfo.RouteSwitch routes = global::Client.Protocol.TBGameInfo.RouteSwitch.OfRow(Key);\n\n")
                  .Append("    /// <summary>The server path of an operation of this title, or null for one outside its table.</summary>\n")
                  .Append("    public ").Append(@new).Append("static string? GameURLSS(string? type) => routes.Resolve(type);\n\n")
                  .Append("    /// <summary>True once the switch has made its case map (it is made once for the run).</summary>\n")
                  .Append("    internal ").Append(@new).Append("static bool RoutesBuilt => routes.Built;\n}\n\n");
            }

            if (owner == null)
            {
                string p = PrefixOf(simple);
                string Full(string name) => (ns.Length > 0 ? ns + "." : "") + p + name;
                string network = Global(row.Network), gameplay = Global(Full("Gameplay")), screens = Global(Full("Screens"));
                void Shell(string name, string summary, string baseType)
                {
                    if (!written.Add(Full(name)) || HandWritten(Full(name))) return;
                    sb.Append("/// <summary>").Append(summary).Append("</summary>\n")
                      .Append("public class ").Append(p).Append(name).Append(" : ").Append(baseType).Append("\n{\n}\n\n");
                }
                Shell("Gameplay", row.Title + "'s game flow.", "global::Quarn.BaseGameplay<" + screens + ", " + network + ">");
                Shell("EventHandler", "The reel-event handler of " + row.Title + "'s reel set.",
                    "global::Quarn.BaseEventHandler<" + gameplay + ", " + screens + ", " + network + ">");
                Shell("Screens", row.Title + "'s dialog templates.", "global::Client.Gameplay.TBBaseScreens");
                Shell("PlayGamble", row.Title + "'s gamble button.", "global::Client.Gameplay.TBPlayGamble<" + screens + ">");
                Shell("SpinReelset", row.Title + "'s spin button.", "global::Client.Gameplay.DefaultSpinReelset<" + gameplay + ">");
                Shell("Preloader", "The level loader of the scene \"" + row.Scene + "Loader\".", "global::Client.Shell.TBLevelLoader");
            }

            if (sb.Length > before)
            {
                if (ns.Length > 0) sb.Append("}\n");
                spc.AddSource("Title." + row.Key + ".g.cs", SourceText.From(sb.ToString(), Encoding.UTF8));
            }

            // The route switch: a generated network class has one; a hand-written one binds its own when it has it,
            // and with it its own session start and paytable fetch when it declares them.
            INamedTypeSymbol? own = compilation.GetTypeByMetadataName(row.Network);
            bool hasSwitch = own == null || Declares(own, "GameURLSS", 1);
            bool hasSession = own != null && Declares(own, "StartGameSessionSS", 4);
            bool hasPaytable = own != null && Declares(own, "GetPaytableSS", 2);
            if (hasSwitch || hasSession || hasPaytable)
            {
                binds.Append("        bindings.Bind(\"").Append(row.Network).Append("\", new global::Client.Protocol.TitleBindings.Statics(")
                     .Append(hasSwitch ? Global(row.Network) + ".GameURLSS" : "null");
                if (hasSession) binds.Append(", GameSessionSS: ").Append(Global(row.Network)).Append(".StartGameSessionSS");
                if (hasPaytable) binds.Append(", GamePaytableSS: ").Append(Global(row.Network)).Append(".GetPaytableSS");
                binds.Append("));\n");
            }
        }

        var seams = new StringBuilder();
        seams.Append("// <auto-generated/>\n#nullable enable\nnamespace Client.Titles\n{\n")
             .Append("/// <summary>The route switches of the catalog's titles, each bound under its row's network class name.</summary>\n")
             .Append("internal static class TitleRoutes\n{\n")
             .Append("    public static void Bind(global::Client.Protocol.TitleBindings bindings)\n    {\n")
             .Append(binds)
             .Append("    }\n}\n}\n");
        spc.AddSource("TitleRoutes.g.cs", SourceText.From(seams.ToString(), Encoding.UTF8));
    }

    // True when the class itself (not a base) declares a static method of that name and parameter count.
    private static bool Declares(INamedTypeSymbol type, string name, int parameters) =>
        type.GetMembers(name).OfType<IMethodSymbol>().Any(m => m.IsStatic && m.Parameters.Length == parameters);
}
