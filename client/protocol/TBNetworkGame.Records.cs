using System.Globalization;
using Client.Progression;
using Client.Server;
using Client.Reels;

namespace Client.Protocol;

// The data blocks of the game-session replies. Members are named exactly like the JSON keys; an omitted member keeps
// its default (no text, 0, false, no record); undeclared members are ignored. The reading rules are in RecordJson.
public partial class TBNetworkGame
{
    // ---- Server-evaluated spins (games/<key>/spin.php, feature_spin.php and the title feature operations) ----

    /// <summary>The data block of a server-evaluated spin. Titles derive their own replies from it.</summary>
    public class SSSpinResponse
    {
        [Loose] public SSSpinData? res;

        /// <summary>The outcome of one spin.</summary>
        public class SSSpinData
        {
            /// <summary>Stop position of every reel, reel 0 first (comma-separated).</summary>
            [Loose] public string? stop_stops;

            /// <summary>Reel-strip id of every reel (comma-separated).</summary>
            [Loose] public string? stop_reels;

            [Loose] public string? spin_id;

            /// <summary>The bet ladder from now on; empty or absent leaves the ladder as it is.</summary>
            [Loose] public string? valid_line_bets;

            /// <summary>Total win of the spin in coins.</summary>
            [Loose] public float paytable_win;

            [Loose] public SSMatchDataSet? matches;

            /// <summary>Present while free games run or were just triggered.</summary>
            [Loose] public SSFeatureData? feature;

            /// <summary>Present while the Gorvantis bonus feature runs.</summary>
            [Loose] public SSFeatureData? gorvantis_feature;

            /// <summary>Present while the win of a spin may still be gambled.</summary>
            [Loose] public SSGambleData? unfinished_gamble;

            public int[] GetStops() => LooseValue.Ints(stop_stops, "stop_stops");

            public string[] GetReelIDs() => LooseValue.Items(stop_reels);

            public double[] GetValidLineBets() => LooseValue.Doubles(valid_line_bets, "valid_line_bets");

            /// <summary>A spin with neither a feature, a Gorvantis feature nor an open gamble.</summary>
            public bool IsPlainSpin => feature == null && gorvantis_feature == null && unfinished_gamble == null;
        }
    }

    /// <summary>The winning combinations of a spin.</summary>
    public class SSMatchDataSet
    {
        [Loose] public SSMatchDataList? scatters;
        [Loose] public SSMatchDataList? paylines;
    }

    /// <summary>Match key to match, in the order of the reply. An empty map, also one sent as [], reads as a map
    /// without entries: "no wins", never "no matches".</summary>
    [LooseMap(EmptyArrayIsEmptyMap = true)]
    public class SSMatchDataList : TBNetworkCore.OrderedMap<SSMatchData>
    {
        /// <summary>The length of the prefix in front of the payline number of a line-win key.</summary>
        public const int PaylinePrefixLength = 4;

        /// <summary>
        /// The 1-based payline number of a line-win key of a fixed payline set: the key without its first four characters.
        /// False for a key that is too short or whose rest is not a whole number.
        /// </summary>
        public static bool TryGetPaylineNumber(string? key, out int lineNumber)
        {
            lineNumber = 0;
            if (key == null || key.Length <= PaylinePrefixLength) return false;
            return int.TryParse(key.AsSpan(PaylinePrefixLength), NumberStyles.Integer, CultureInfo.InvariantCulture, out lineNumber);
        }
    }

    /// <summary>One winning combination.</summary>
    public class SSMatchData
    {
        /// <summary>The matched symbols as the server names them (not read).</summary>
        [Loose] public string? symbols;

        /// <summary>Cells of the match: "reel:row" pairs, 0-based, separated by ",".</summary>
        [Loose] public string? symbols_location;

        /// <summary>One entry per winning symbol; the symbol name is the part of the key after its first "-".</summary>
        [Loose] public MatchInfoMap? matches;

        /// <summary>The paying symbol named by a match key: the text after its first "-", or none.</summary>
        public static string? SymbolOf(string? matchKey)
        {
            if (matchKey == null) return null;
            int dash = matchKey.IndexOf('-', StringComparison.Ordinal);
            return dash < 0 ? null : matchKey[(dash + 1)..];
        }

        /// <summary>The cells of <see cref="symbols_location"/>; pairs that cannot be read are left out with a warning line.</summary>
        public (int reel, int row)[] GetCells()
        {
            string[] items = LooseValue.Items(symbols_location);
            var cells = new List<(int, int)>(items.Length);
            foreach (string item in items)
            {
                int colon = item.IndexOf(':', StringComparison.Ordinal);
                if (colon > 0 && LooseValue.TryInt(item[..colon], out int reel) && LooseValue.TryInt(item[(colon + 1)..], out int row))
                {
                    cells.Add((reel, row));
                }
                else
                {
                    Log.Warning("Reply match cell '" + item + "' is not a reel:row pair; left out");
                }
            }
            return cells.ToArray();
        }

        [LooseMap]
        public class MatchInfoMap : TBNetworkCore.OrderedMap<SSMatchInfo>
        {
        }

        /// <summary>One winning symbol of a match: a text-to-text map read through its properties.</summary>
        [LooseMap]
        public class SSMatchInfo : TBNetworkCore.OrderedMap<string?>
        {
            /// <summary>"1" and "0", one per cell of the match; "1" marks the cells that form the win.</summary>
            public string? match_mask => TryGetValue("match_mask", out string? v) ? v : null;

            /// <summary>The win of this match in coins.</summary>
            public float coins => LooseValue.Float(TryGetValue("coins", out string? v) ? v : null, 0f, "coins");

            /// <summary>Extra spins won by this match; 0 when the entry is absent.</summary>
            public int extra_spins => LooseValue.Int(TryGetValue("extra_spins", out string? v) ? v : null, 0, "extra_spins");

            /// <summary>The line's win multiplier (whole number); 1 when the entry is absent or unreadable.</summary>
            public int multiplier => LooseValue.Int(TryGetValue("multiplier", out string? v) ? v : null, 1, "multiplier");

            /// <summary>True for every cell whose mask item is "1".</summary>
            public bool[] GetMask()
            {
                string[] items = LooseValue.Items(match_mask);
                var mask = new bool[items.Length];
                for (int i = 0; i < items.Length; i++) mask[i] = items[i] == "1";
                return mask;
            }
        }
    }

    /// <summary>
    /// A loosely typed feature block: key to JSON value (text, number, boolean, map or list), read through the text form
    /// of its values. Used for the feature and Gorvantis blocks of spin replies and the unfinished feature of a session.
    /// </summary>
    [LooseMap]
    public class SSFeatureData : TBNetworkCore.OrderedMap<object?>
    {
        /// <summary>The feature's server id; taken only when the value is text.</summary>
        public string? feature_id => TryGetValue("feature_id", out object? v) && v is string s ? s : null;

        public int spins_left => GetInt("spins_left");
        public int spins_done => GetInt("spins_done");

        /// <summary>The win multiplier; 1 when absent.</summary>
        public float multiplier => GetFloat("multiplier", 1f);

        public float feature_win_counter => GetFloat("feature_win_counter");
        public float paytable_and_feature_win => GetFloat("paytable_and_feature_win");
        public string? start_reels => GetText("start_reels");
        public string? start_stops => GetText("start_stops");

        /// <summary>The Gorvantis substitutions as the reply gave them (a map of cell records), or none.</summary>
        public object? subs => TryGetValue("subs", out object? v) ? v : null;

        public bool Has(string key) => ContainsKey(key);

        /// <summary>The text form of a value: text as it is, numbers in the invariant culture, booleans "true"/"false".</summary>
        public string? GetText(string key) => TryGetValue(key, out object? v) ? LooseValue.Text(v) : null;

        public int GetInt(string key, int fallback = 0) =>
            LooseValue.Int(TryGetValue(key, out object? v) ? v : null, fallback, key);

        public float GetFloat(string key, float fallback = 0f) =>
            LooseValue.Float(TryGetValue(key, out object? v) ? v : null, fallback, key);

        public double GetDouble(string key, double fallback = 0d) =>
            LooseValue.Double(TryGetValue(key, out object? v) ? v : null, fallback, key);

        /// <summary>A value that is itself a map (for example the per-reel-set "start_reels"), or none.</summary>
        public TBNetworkCore.OrderedMap<object?>? GetMap(string key) =>
            TryGetValue(key, out object? v) ? v as TBNetworkCore.OrderedMap<object?> : null;
    }

    /// <summary>The unfinished Gorvantis feature of a session: the same loosely typed form as a feature block.</summary>
    [LooseMap]
    public class SSGorvantisData : SSFeatureData
    {
    }

    /// <summary>An open gamble of a server-evaluated session or spin.</summary>
    public class SSGambleData
    {
        /// <summary>The spin whose win is being gambled.</summary>
        [Loose] public string? spin_id;

        /// <summary>The amount at stake now.</summary>
        [Loose] public float gamble_balance;

        /// <summary>1 when the gamble screen was already open.</summary>
        [Loose] public int gamble_started;

        /// <summary>Cards drawn so far, keyed "0", "1", ... newest first.</summary>
        [Loose] public TextMap? gamble_history;

        [Loose] public string? gamble_card;
        [Loose] public bool finished;
    }

    /// <summary>A text-to-text map of a reply.</summary>
    [LooseMap]
    public class TextMap : TBNetworkCore.OrderedMap<string?>
    {
    }

    /// <summary>The data block of a server-evaluated gamble step (games/&lt;key&gt;/spin_gamble.php).</summary>
    public class GambleResponseSS
    {
        [Loose] public GambleData? res;

        public class GambleData
        {
            /// <summary>The amount now held.</summary>
            [Loose] public string? win;

            [Loose] public string? winner;
            [Loose] public string? gamble_balance;

            /// <summary>The drawn colour or suit.</summary>
            [Loose] public string? server_choice;

            /// <summary>The drawn card.</summary>
            [Loose] public string? gamble_card;

            [Loose] public TextMap? gamble_history;
            [Loose] public bool finished;
        }
    }

    // ---- Awards ----

    /// <summary>Awards of a server-evaluated title (games/&lt;key&gt;/get_awards.php).</summary>
    public class AwardsResponseSS
    {
        [Loose] public TBAward.AwardsDataSS? res;
    }

    /// <summary>Awards of a first-generation title (a/my_game_awards.php).</summary>
    public class AwardsResponse
    {
        [Loose] public TBAward.AwardsData? awards;
    }

    /// <summary>The claimed award (a/claim_game_award.php).</summary>
    public class AwardClaimResponse
    {
        [Loose] public TBAward.AwardInfo? claim;
    }

    // ---- Paytables ----

    /// <summary>The data block of a paytable request.</summary>
    public class PaytableResponse
    {
        [Loose] public PaytableContent? paytable;
    }

    /// <summary>A paytable: symbol name to its pays as integers separated by ",", the first for a count of 1.</summary>
    [LooseMap]
    public class PaytableContent : TBNetworkCore.OrderedMap<string?>
    {
        /// <summary>
        /// Fills the pay list of every symbol of <paramref name="payTable"/> that this paytable names: one value per
        /// position; when the server's list is shorter the last value read is repeated. Keys that are no symbol of the
        /// table are skipped; symbols the paytable does not name keep their pays. Unreadable items count as the value
        /// before them (0 at the start) and write a warning line.
        /// </summary>
        public void CopyInto(IReadOnlyDictionary<string, int[]> payTable)
        {
            ArgumentNullException.ThrowIfNull(payTable);
            foreach (KeyValuePair<string, string?> entry in this)
            {
                if (!payTable.TryGetValue(entry.Key, out int[]? pays) || pays == null) continue;
                string[] items = LooseValue.Items(entry.Value);
                int last = 0;
                for (int i = 0; i < pays.Length; i++)
                {
                    if (i < items.Length)
                    {
                        if (LooseValue.TryInt(items[i], out int value)) last = value;
                        else Log.Warning("Paytable entry of " + entry.Key + " has an item that is not a whole number");
                    }
                    pays[i] = last;
                }
            }
        }
    }

    // ---- First-generation spins (g/add_game_spin.php) ----

    /// <summary>The base of every first-generation spin reply; titles derive their own.</summary>
    public class BaseSpinResponse
    {
    }

    public class SpinResponse : BaseSpinResponse
    {
        [Loose] public SpinData? spin;
    }

    public class SpinData
    {
        /// <summary>The id given to the reported spin.</summary>
        [Loose] public string? spin_id;

        /// <summary>The outcome of the next spin, drawn in advance.</summary>
        [Loose] public NextSpinData? next_spin;

        /// <summary>Not read.</summary>
        [Loose] public TextMap? next_gambles;
    }

    public class NextSpinData
    {
        /// <summary>Stop of every reel (comma-separated).</summary>
        [Loose] public string? stops;

        /// <summary>Reel-strip id of every reel (comma-separated).</summary>
        [Loose] public string? reels;

        public int[] GetStops() => LooseValue.Ints(stops, "stops");
        public string[] GetReelIDs() => LooseValue.Items(reels);
    }

    // ---- First-generation session start (a/add_game_session.php) ----

    public class SessionResponse
    {
        [Loose] public SessionData? res;

        public class SessionData
        {
            [Loose] public string? game_session_id;

            /// <summary>The player's highest win in this title (decimal text).</summary>
            [Loose] public string? max_win;

            [Loose] public LastSpinData? last_spin_data;
            [Loose] public NextSpinData? next_spin;
            [Loose] public TextMap? gamble_history;

            /// <summary>An unfinished feature: "Reels", "Spins_Left" and title keys.</summary>
            [Loose] public SSFeatureData? unfinished_feature;

            /// <summary>An unfinished gamble, one entry per won step keyed "0", "1", ...</summary>
            [Loose] public GambleDataMap? unfinished_gamble;

            /// <summary>Spins played in this title (whole-number text).</summary>
            [Loose] public string? game_spins;

            [Loose] public string? game_bets;
            [Loose] public string? game_wins;

            /// <summary>The strips shown at start (comma-separated ids).</summary>
            [Loose] public string? reels;

            /// <summary>The bet ladder (comma-separated).</summary>
            [Loose] public string? betlines;

            /// <summary>The title's asset bundle descriptor, absent when none.</summary>
            [Loose] public BundleData? bundle;

            /// <summary>The highest win; 0 when absent or unreadable.</summary>
            public double MaxWin => LooseValue.Double(max_win, 0d, "max_win");

            /// <summary>The title's spin count; 0 when absent or unreadable.</summary>
            public int GameSpins => LooseValue.Int(game_spins, 0, "game_spins");
        }
    }

    [LooseMap]
    public class GambleDataMap : TBNetworkCore.OrderedMap<GambleData>
    {
    }

    /// <summary>The last spin of an earlier session; all text.</summary>
    public class LastSpinData
    {
        [Loose] public string? Time;
        [Loose] public string? Bet;
        [Loose] public string? Paylines;
        [Loose] public string? Win;
        [Loose] public string? Win_Counter;
        [Loose] public string? Spins_Left;
        [Loose] public string? Spin_Type;
        [Loose] public string? Spin_ID;
    }

    /// <summary>One won gamble step of a first-generation session.</summary>
    public class GambleData
    {
        [Loose] public float Bet;
        [Loose] public float Win;
    }

    /// <summary>The data block of a first-generation gamble step (g/add_game_spin_gamble.php).</summary>
    public class GambleResponse
    {
        [Loose] public GambleData? gamble;

        public class GambleData
        {
            [Loose] public float bet;
            [Loose] public float win;
            [Loose] public string? player_choice;
            [Loose] public string? server_choice;
        }
    }

    // ---- Reel strips (a/get_reels.php) ----

    public class ReelsResponse
    {
        /// <summary>Key (not read) to strip; the id comes from <see cref="ReelData.Reel_ID"/>.</summary>
        [Loose] public ReelDataMap? reels;
    }

    [LooseMap]
    public class ReelDataMap : TBNetworkCore.OrderedMap<ReelData>
    {
    }

    public class ReelData
    {
        [Loose] public string? Reel_ID;

        /// <summary>The strip's symbol names in strip order (comma-separated).</summary>
        [Loose] public string? Reel;
    }

    // ---- Daily spin (a/player_daily_spin_info.php, a/player_daily_spin.php, a/player_daily_spin_finish.php) ----

    public class DailySpinResponse
    {
        [Loose] public DailySpinResponseData? res;
    }

    /// <summary>The pass texts of a daily spin.</summary>
    public static class DailySpinPass
    {
        public const string None = "none";
        public const string Sapphire = "sapphire";
        public const string Emerald = "emerald";
        public const string Diamond = "diamond";
        public const string Highroller = "highroller";
        public const string Respin = "respin";
        public const string LockChain = "lockChain";

        public static readonly IReadOnlyList<string> All = [None, Sapphire, Emerald, Diamond, Highroller, Respin, LockChain];
    }

    public class DailySpinResponseData
    {
        /// <summary>Strips of the machine (comma-separated ids).</summary>
        [Loose] public string? reels;

        /// <summary>Stops of the machine's reels (comma-separated).</summary>
        [Loose] public string? stops;

        /// <summary>Coins won (whole-number text).</summary>
        [Loose] public string? coins;

        [Loose] public float multiplier;

        /// <summary>Reels in play.</summary>
        [Loose] public int max_reels;

        [Loose] public string? match_reels;

        /// <summary>The pass in use (see <see cref="DailySpinPass"/>).</summary>
        [Loose] public string? pass;

        [Loose] public string? spin_type;
        [Loose] public bool finished;

        /// <summary>Consecutive days played.</summary>
        [Loose] public int consecutive;

        [Loose] public int daily_extra_spins;

        /// <summary>Extra spins of each calendar day (comma-separated).</summary>
        [Loose] public string? daily_extra_spins_values;

        [Loose] public IntMap? coin_values;
        [Loose] public IntMap? jackpots;

        /// <summary>The coins won; 0 when absent or unreadable.</summary>
        public long CoinsWon => LooseValue.TryLong(coins, out long v) ? v : 0;

        public int[] GetStops() => LooseValue.Ints(stops, "stops");
        public int[] GetExtraSpinsValues() => LooseValue.Ints(daily_extra_spins_values, "daily_extra_spins_values");
    }

    [LooseMap]
    public class IntMap : TBNetworkCore.OrderedMap<int>
    {
    }

    // ---- In memory only ----

    /// <summary>A queued first-generation spin waiting for its report to be sent.</summary>
    public sealed class SpinDataTransport
    {
        /// <summary>The reel set that spun.</summary>
        public Reelset reelset = null!;

        /// <summary>Told the failure reason when the report fails.</summary>
        public Action<string?>? onFailure;

        /// <summary>The win that the client evaluated for this spin.</summary>
        public float winValue;

        /// <summary>Told when the report's reply was applied.</summary>
        public Action<Reelset>? onSuccess;
    }
}
