using Client.Content;
using Client.Framework;

namespace Client.Protocol;

/// <summary>
/// The statics a title module hands to its catalog row: its route switch. The protocol names no title type; each
/// title binds its statics under its network class name (the row's <see cref="TBGameInfo.GameData.NetworkClass"/>)
/// on the services object, and the row's route delegate calls them from there.
/// </summary>
public sealed class TitleBindings
{
    /// <summary>What one title class binds: its route switch.</summary>
    public sealed record Statics(TBGameInfo.CustomGameURLSS GameURLSS);

    private readonly Dictionary<string, Statics> byClass = new(StringComparer.Ordinal);

    /// <summary>Hands a title class's statics to its row; a second binding of the same class replaces the first.</summary>
    public void Bind(string networkClass, Statics statics)
    {
        ArgumentException.ThrowIfNullOrEmpty(networkClass);
        ArgumentNullException.ThrowIfNull(statics);
        byClass[networkClass] = statics;
    }

    /// <summary>The statics bound for <paramref name="networkClass"/>, or null.</summary>
    public Statics? Find(string? networkClass) =>
        networkClass != null && byClass.TryGetValue(networkClass, out Statics? s) ? s : null;

    /// <summary>The bindings of the current services object (made empty when none were installed).</summary>
    public static TitleBindings Current
    {
        get
        {
            ClientServices services = ClientServices.Current;
            TitleBindings? bindings = services.Get<TitleBindings>();
            if (bindings == null)
            {
                bindings = new TitleBindings();
                services.Register(bindings);
            }
            return bindings;
        }
    }
}

public static partial class TBGameInfo
{
    /// <summary>
    /// The route switch of a title: the seven standard operations and the title's extra ones (inserted after
    /// "feature_spin") mapped to "games/&lt;key&gt;/&lt;file&gt;". The map from operation to case is made on the
    /// first call and kept for the run; a null or unknown operation gives null.
    /// </summary>
    public sealed class RouteSwitch
    {
        private readonly string key;
        private (string operation, string file)[]? extras;
        private Dictionary<string, int>? cases;
        private string[]? paths;

        public RouteSwitch(string key, params (string operation, string file)[] extras)
        {
            ArgumentException.ThrowIfNullOrEmpty(key);
            this.key = key;
            this.extras = extras ?? [];
        }

        /// <summary>The switch of the catalog row <paramref name="key"/>: its extra operations are the row's, read on the first call.</summary>
        public static RouteSwitch OfRow(string key)
        {
            var routes = new RouteSwitch(key);
            routes.extras = null;
            return routes;
        }

        /// <summary>True once the case map has been made.</summary>
        public bool Built => cases != null;

        public string? Resolve(string? operation)
        {
            if (operation == null) return null;
            if (cases == null) Build();
            return cases!.TryGetValue(operation, out int index) ? paths![index] : null;
        }

        private void Build()
        {
            var standard = ManifestRoutes.StandardOperations;
            extras ??= RowExtras(key);
            var ops = new List<(string operation, string file)>(standard.Count + extras.Length);
            for (int i = 0; i < standard.Count; i++)
            {
                ops.Add((standard[i].Key, standard[i].Value));
                if (i == 1) ops.AddRange(extras);
            }
            var map = new Dictionary<string, int>(ops.Count, StringComparer.Ordinal);
            var list = new string[ops.Count];
            for (int i = 0; i < ops.Count; i++)
            {
                map[ops[i].operation] = i;
                list[i] = ManifestRoutes.PathOf(key, ops[i].file);
            }
            paths = list;
            cases = map;
        }

        private static (string operation, string file)[] RowExtras(string key)
        {
            GameData? row = GameInfo.ByKey(key);
            if (row == null) return [];
            var list = new (string operation, string file)[row.ExtraOperations.Count];
            for (int i = 0; i < list.Length; i++) list[i] = (row.ExtraOperations[i].Key, row.ExtraOperations[i].Value);
            return list;
        }
    }
}
