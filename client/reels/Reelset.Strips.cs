using System.Globalization;
using Client.Framework;
using Client.Protocol;

namespace Client.Reels;

// Strips named by the server: each strip id's text (symbol names joined by ",", a tall symbol's name once per cell)
// is kept in the preferences under "reel" + id. The reel set rebuilds its reels from those texts when the strip ids
// of a spin or a feature change, lays strips over the landing cells for a title's substitutions, and puts its
// reels on the stops of a reply.
public partial class Reelset
{
    /// <summary>The error after the number of unknown names of a strip, before the strip id.</summary>
    public const string IncorrectSymbols = " incorrect symbols on reel ";

    /// <summary>The error before an unknown name of a strip.</summary>
    public const string IncorrectSymbolName = "Incorrect symbol name ";

    /// <summary>
    /// Rebuilds the reels from the saved strips named by <see cref="reelIDs"/>, one id per reel: each reel with a
    /// saved strip starts at strip index 0 and is as high as its strip has known names. Nothing at all happens when
    /// the ids are empty, equal the ids applied last (unless a cascade has changed the strips since), or the reel set
    /// plays offline. A reel without a saved strip, and a reel whose strip names no known symbol, keeps its cells.
    /// Afterwards the overlays are rebuilt for the new cells, keeping those that may not be deleted.
    /// </summary>
    public void ApplyReelIDs()
    {
        if (string.IsNullOrEmpty(reelIDs) || offline) return;
        if (string.Equals(reelIDs, currentReelIDs, StringComparison.Ordinal) && !stripsChangedLocally) return;
        currentReelIDs = reelIDs;
        stripsChangedLocally = false;
        string[] ids = reelIDs.Split(',');
        int n = Math.Min(ids.Length, reels.Count);
        for (int i = 0; i < n; i++)
        {
            string? strip = TBNetworkGame.GetCachedReel(ids[i]);
            if (strip != null) ApplyStrip(i, ids[i], strip);
        }
        PopulateWithOverlays(false);
    }

    private int KnownSymbolID(string name) => symbols == null ? -1 : symbols.GetSymbolID(name);

    private int SizeOf(int symbolID)
    {
        SymbolData? data = SymbolOf(symbolID);
        return data == null ? 1 : Math.Max(1, data.Size);
    }

    private void ApplyStrip(int reelID, string stripID, string strip)
    {
        string[] names = strip.Split(',');
        int known = 0;
        for (int j = 0; j < names.Length; j++)
        {
            if (KnownSymbolID(names[j]) >= 0) known++;
        }
        int unknown = names.Length - known;
        if (unknown > 0) Log.Error(unknown.ToString(CultureInfo.InvariantCulture) + IncorrectSymbols + stripID, SceneObject);
        if (known == 0)
        {
            // A reel without cells cannot be shown or landed on; the reel keeps its cells.
            Log.Error("Strip " + stripID + " names no known symbol; reel " + reelID.ToString(CultureInfo.InvariantCulture) + " keeps its cells", SceneObject);
            return;
        }

        reels[reelID].startup = 0;
        SetReelHeight(reelID, known, false);
        int s = 0, at = 0;
        while (at < names.Length)
        {
            int id = KnownSymbolID(names[at]);
            if (id < 0)
            {
#if DEBUG
                Log.Error(IncorrectSymbolName + names[at], SceneObject);
#endif
                at++;
                continue;
            }
            SetDirectReelItem(reelID, s, id, false, true);
            int size = SizeOf(id);
            s += size;
            at += size;
        }
    }

    /// <summary>
    /// Writes the saved strips named by <paramref name="newReelIDs"/> over the existing reels from strip index 0, each
    /// up to its reel's height; heights, start positions and <see cref="currentReelIDs"/> stay. Titles lay the strips
    /// of a feature over the landing cells this way. An unknown name ends everything: the target title is cleared and
    /// the player goes back to the lobby. Nothing for a reel set that plays offline; a reel without a saved strip, and
    /// a reel whose strip names no known symbol, keeps its cells.
    /// </summary>
    public void MergeWithReelIDs(string? newReelIDs)
    {
        if (offline || string.IsNullOrEmpty(newReelIDs)) return;
        string[] ids = newReelIDs.Split(',');
        int n = Math.Min(ids.Length, reels.Count);
        for (int i = 0; i < n; i++)
        {
            string? strip = TBNetworkGame.GetCachedReel(ids[i]);
            if (strip == null) continue;
            string[] names = strip.Split(',');
            if (!NamesAnyKnown(names))
            {
                Log.Error("Strip " + ids[i] + " names no known symbol; reel " + i.ToString(CultureInfo.InvariantCulture) + " keeps its cells", SceneObject);
                continue;
            }
            int limit = Math.Min(names.Length, reels[i].Height);
            int s = 0;
            while (s < limit)
            {
                int id = KnownSymbolID(names[s]);
                if (id < 0)
                {
                    Log.Error(IncorrectSymbolName + names[s], SceneObject);
                    TBSharedData.TargetGameID = 0;
                    TBSharedData.TargetGameShortName = null;
                    TBCore.LoadLobby();
                    return;
                }
                SetDirectReelItem(i, s, id, false, true);
                s += SizeOf(id);
            }
        }
    }

    private bool NamesAnyKnown(string[] names)
    {
        for (int j = 0; j < names.Length; j++)
        {
            if (KnownSymbolID(names[j]) >= 0) return true;
        }
        return false;
    }

    /// <summary>Applies the saved strips, puts every reel on a random start position and lights every cell.</summary>
    public void ApplyReelsAndRandomize()
    {
        ApplyReelIDs();
        for (int r = 0; r < reels.Count; r++) SetReelStartSymbol(r, Chance.Range(0, reels[r].Height), true);
        FullHighlight();
    }

    /// <summary>
    /// Puts every reel's start on its stop in <see cref="currentSpinStops"/> (decimal strip indices joined by ",");
    /// stops beyond the reel count are ignored. A stop that is not a decimal integer is logged and its reel stays
    /// where it is; the other reels take theirs.
    /// </summary>
    public void ApplyCurrentStops()
    {
        if (string.IsNullOrEmpty(currentSpinStops)) return;
        string[] stops = currentSpinStops.Split(',');
        int n = Math.Min(stops.Length, reels.Count);
        for (int i = 0; i < n; i++)
        {
            if (!int.TryParse(stops[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int stop))
            {
                Log.Error("Stop \"" + stops[i] + "\" of reel " + i.ToString(CultureInfo.InvariantCulture) + " is not a whole number; the reel stays where it is", SceneObject);
                continue;
            }
            SetReelStartSymbol(i, stop, false);
        }
    }
}
