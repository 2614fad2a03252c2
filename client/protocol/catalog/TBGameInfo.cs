using System.Collections;
using System.Collections.ObjectModel;

namespace Client.Protocol;

/// <summary>The session-start handler kind a catalog row names.</summary>
public enum TitleSessionKind
{
    /// <summary>The standard session start of the network base.</summary>
    Default,

    /// <summary>The title class's own session start (extra session fields).</summary>
    Own,
}

/// <summary>The paytable handler kind a catalog row names.</summary>
public enum TitlePaytableKind
{
    /// <summary>One paytable for every reel set.</summary>
    Plain,

    /// <summary>A game paytable and a feature paytable.</summary>
    TwoTable,

    /// <summary>The title class's own paytable fetch (more tables, assigned by reel-set name).</summary>
    Own,
}

/// <summary>The network base class a row's network class derives from (a jackpot edition's through its base title's).</summary>
public enum TitleNetworkBase
{
    /// <summary><c>BaseGameNetwork</c>: one paytable, or the title's own fetch.</summary>
    Base,

    /// <summary><c>FeatureGameNetwork</c>: a game paytable and a feature paytable.</summary>
    Feature,

    /// <summary><c>MultiReelsetGameNetwork</c>: feature spins that serve several reel sets with one request.</summary>
    MultiReelset,
}

/// <summary>The title catalog: every server-evaluated title with its id, key, scene, display title and handlers.</summary>
public static partial class TBGameInfo
{
    /// <summary>Starts the server-evaluated game session of the title <paramref name="gameShortName"/>.</summary>
    public delegate IEnumerator CustomGameSessionSS(TBNetwork netObj, string gameShortName, Action onSuccess, Action<string?> onFailure);

    /// <summary>The request path of an operation, or null for an operation outside the title's list.</summary>
    public delegate string? CustomGameURLSS(string? operation);

    /// <summary>Fetches the title's paytable from <paramref name="paytableURL"/> and keeps it for the reel sets.</summary>
    public delegate IEnumerator CustomPaytableURLSS(TBNetwork netObj, string paytableURL);

    /// <summary>One catalog row.</summary>
    public sealed class GameData
    {
        /// <summary>The title id used by the server and the lobby; not unique.</summary>
        public int GameIndex { get; init; }

        /// <summary>The name of the title's scene.</summary>
        public string GameName { get; init; } = "";

        /// <summary>The display title.</summary>
        public string GameTitle { get; init; } = "";

        /// <summary>The award sprite name the title's help and awards screens show; empty for most titles.</summary>
        public string AwardGraphic { get; init; } = "";

        public CustomGameSessionSS GameSessionSS { get; init; } = null!;
        public CustomGameURLSS GameURLSS { get; init; } = null!;
        public CustomPaytableURLSS GamePaytableSS { get; init; } = null!;

        // What the row is made of, kept for the lobby, the tests and the stand-in's manifests.

        /// <summary>The catalog key, also the title's server key.</summary>
        public string Key { get; init; } = "";

        /// <summary>The network class whose route table the row uses (dotted name).</summary>
        public string NetworkClass { get; init; } = "";

        public TitleSessionKind SessionKind { get; init; }
        public TitlePaytableKind PaytableKind { get; init; }

        /// <summary>The network base the title's network class derives from.</summary>
        public TitleNetworkBase NetworkBase { get; init; }

        /// <summary>The class whose own handlers the row binds (its own class, or the base title's for a SAP edition).</summary>
        public string HandlerClass { get; init; } = "";

        /// <summary>True while the row names an own session start that its title class has not bound, so it runs the default one.</summary>
        public bool UsesBaseSessionHandler => SessionKind == TitleSessionKind.Own && BoundStatics?.GameSessionSS == null;

        /// <summary>True while the row names an own paytable fetch that its title class has not bound, so it runs the two-table one.</summary>
        public bool UsesBasePaytableHandler => PaytableKind == TitlePaytableKind.Own && BoundStatics?.GamePaytableSS == null;

        /// <summary>The session start the row runs now: its title class's bound one, else the default one.</summary>
        public CustomGameSessionSS SessionHandler =>
            SessionKind == TitleSessionKind.Own ? BoundStatics?.GameSessionSS ?? TitleHandlers.DefaultSession : GameSessionSS;

        /// <summary>The paytable fetch the row runs now: its title class's bound one, else the base one of its kind.</summary>
        public CustomPaytableURLSS PaytableHandler =>
            PaytableKind == TitlePaytableKind.Own ? BoundStatics?.GamePaytableSS ?? TitleHandlers.TwoTablePaytable : GamePaytableSS;

        // The statics bound under the class whose handlers the row takes (the base title's for a jackpot edition).
        private TitleBindings.Statics? BoundStatics => TitleBindings.Current.Find(HandlerClass);

        /// <summary>The key of the base title of a SAP edition; null for every other row.</summary>
        public string? SapBaseKey { get; init; }

        /// <summary>Operation name to request path, standard operations first.</summary>
        public IReadOnlyDictionary<string, string> Operations { get; init; } = null!;

        /// <summary>The operations the title adds to the standard ones, with their files.</summary>
        public IReadOnlyList<KeyValuePair<string, string>> ExtraOperations { get; init; } = null!;

        public override string ToString() => Key;
    }

    /// <summary>The static catalog: 75 rows in a fixed order, built at first use and never changed.</summary>
    public static class GameInfo
    {
        private static readonly GameData[] rows = BuildRows();

        /// <summary>Catalog key (ordinal, case-sensitive) to row; iteration follows the table order.</summary>
        public static readonly IReadOnlyDictionary<string, GameData> Data = BuildMap(rows);

        /// <summary>The rows in table order.</summary>
        public static IReadOnlyList<GameData> Rows => rows;

        /// <summary>The key of the first row whose scene name is <paramref name="levelname"/>, or null.</summary>
        public static string? GetGameShortName(string? levelname)
        {
            GameData? row = ByScene(levelname);
            return row == null ? null : row.Key;
        }

        /// <summary>The key of the first row with the title id <paramref name="gameid"/>, or null.</summary>
        public static string? GetGameShortName(int gameid)
        {
            GameData? row = ById(gameid);
            return row == null ? null : row.Key;
        }

        public static string? GetGameName(int gameid)
        {
            GameData? row = ById(gameid);
            return row == null ? null : row.GameName;
        }

        public static string? GetGameTitle(int gameid)
        {
            GameData? row = ById(gameid);
            return row == null ? null : row.GameTitle;
        }

        public static string? GetGameAwardGraphic(int gameid)
        {
            GameData? row = ById(gameid);
            return row == null ? null : row.AwardGraphic;
        }

        /// <summary>The title id of the scene's row; 0 when no row has that scene.</summary>
        public static int GetGameID(string? levelname)
        {
            GameData? row = ByScene(levelname);
            return row == null ? 0 : row.GameIndex;
        }

        /// <summary>The request path of <paramref name="operation"/> for the title <paramref name="key"/>; null when either is unknown.</summary>
        public static string? GetGameURL(string? key, string? operation)
        {
            GameData? row = ByKey(key);
            return row == null ? null : row.GameURLSS(operation);
        }

        public static CustomPaytableURLSS? GetGamePaytableHandler(string? key)
        {
            GameData? row = ByKey(key);
            return row == null ? null : row.GamePaytableSS;
        }

        /// <summary>The row of <paramref name="key"/>, or null (also for a null key).</summary>
        public static GameData? ByKey(string? key) =>
            key != null && Data.TryGetValue(key, out GameData? row) ? row : null;

        private static GameData? ById(int gameid)
        {
            foreach (GameData row in rows)
            {
                if (row.GameIndex == gameid) return row;
            }
            return null;
        }

        private static GameData? ByScene(string? levelname)
        {
            if (levelname == null) return null;
            foreach (GameData row in rows)
            {
                if (string.Equals(row.GameName, levelname, StringComparison.Ordinal)) return row;
            }
            return null;
        }

        private static IReadOnlyDictionary<string, GameData> BuildMap(GameData[] table)
        {
            var map = new OrderedDictionary<string, GameData>(table.Length, StringComparer.Ordinal);
            foreach (GameData row in table) map.Add(row.Key, row);
            return new ReadOnlyDictionary<string, GameData>(map);
        }
    }
}
