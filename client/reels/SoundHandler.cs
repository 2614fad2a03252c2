using Client.Framework;
using Client.Shell;

using static Client.Reels.ReelsetTypes;

namespace Client.Reels;

/// <summary>
/// The sound and scatter rules of a reel set: the land sound of every reel, the rising scatter sounds while a
/// free-games trigger is still possible, and the free-games tables of a client-evaluated title. Scatters count the
/// visible symbols that are both scatters and award free games.
/// </summary>
public partial class SoundHandler : ReelsetEventHandler
{
    /// <summary>The bell of free-game awards rings only while set.</summary>
    public static bool soundOn { get => ClientState.Current.Reels.soundOn; set => ClientState.Current.Reels.soundOn = value; }

    /// <summary>The smallest paying scatter count; the first entry of the tables belongs to it.</summary>
    public int minScatters = 3;

    /// <summary>Extra games per scatter count during free games, from <see cref="minScatters"/> on.</summary>
    public int[] extraGamesBonus = [5, 5, 5, 5];

    /// <summary>Free games per scatter count on a normal spin, from <see cref="minScatters"/> on.</summary>
    public int[] freeGamesBonus = [10, 10, 10, 10];

    /// <summary>The sound for 1, 2, … scatters seen so far (the last one for more).</summary>
    public SoundClip?[] scatterSounds = new SoundClip?[5];

    /// <summary>Played when any reel lands.</summary>
    public SoundClip? landSound;

    /// <summary>Played when free games are awarded.</summary>
    public SoundClip? bellSound;

    /// <summary>Played when reels get an extended run.</summary>
    public SoundClip? respinSound;

    public override void OnReelLand(Reelset reelset, int reelID)
    {
        PlayOnce(landSound);
        PlayScatterSound(reelset, reelID);
    }

    /// <summary>The scatter count a trigger needs: the first count whose table entry is not 0 (the free-games
    /// table on a normal spin, the extra-games table in free games); past the table when none is.</summary>
    public int ScattersNeeded()
    {
        int[] table = TBSharedData.lastSpinType == "free" ? extraGamesBonus : freeGamesBonus;
        for (int i = 0; i < table.Length; i++)
        {
            if (table[i] != 0) return minScatters + i;
        }
        return minScatters + table.Length;
    }

    /// <summary>The scatters among the visible target symbols of every reel.</summary>
    public int ScatterCount(Reelset reelset)
    {
        int found = 0;
        for (int r = 0; r < reelset.reels.Count; r++) found += TargetScatters(reelset, r);
        return found;
    }

    /// <summary>Plays the scatter sound of the count seen so far while a trigger is still possible.</summary>
    public void PlayScatterSound(Reelset reelset, int reelID)
    {
        int found = 0;
        for (int r = 0; r < reelset.reels.Count; r++)
        {
            if (reelset.GetSpinState(r) == eSpinState.SpinState_Spin) continue;
            found += VisibleScatters(reelset, r);
        }
        if (found == 0 || !EnoughScattersOnReel(reelset, reelID)) return;
        int needed = ScattersNeeded();
        if (!EnoughReelsSpinning(reelset, reelID, found, needed)) return;
        int index = ScatterSoundIndex(scatterSounds.Length, found);
        if (index < 0) return;
        PlayOnce(scatterSounds[index]);
        OnPlayScatterSound(reelset, reelID);
    }

    /// <summary>The scatter sound for a count: min(length, found) − 1; −1 (nothing) for an empty table.</summary>
    public static int ScatterSoundIndex(int length, int found) => Math.Min(length, found) - 1;

    /// <summary>True when the landed reel shows a counting scatter.</summary>
    public virtual bool EnoughScattersOnReel(Reelset reelset, int reelID) => VisibleScatters(reelset, reelID) > 0;

    /// <summary>True when the scatters still missing are fewer than the reels not yet bouncing back (the landing reel included).</summary>
    public virtual bool EnoughReelsSpinning(Reelset reelset, int reelID, int found, int needed)
    {
        int open = 0;
        for (int r = 0; r < reelset.reels.Count; r++)
        {
            if (reelset.GetSpinState(r) != eSpinState.SpinState_BounceBack) open++;
        }
        return needed - found < open;
    }

    /// <summary>A scatter sound was played. Empty here.</summary>
    public virtual void OnPlayScatterSound(Reelset reelset, int reelID) { }

    /// <summary>Counting scatters among the visible target symbols of one reel.</summary>
    protected static int TargetScatters(Reelset reelset, int reelID)
    {
        int found = 0;
        int rows = reelset.GetVisibleSymbols(reelID);
        for (int t = 0; t < rows; t++)
        {
            if (Counts(reelset, reelset.GetTargetSymbolID(reelID, t))) found++;
        }
        return found;
    }

    /// <summary>Counting scatters among the symbols now visible on one reel.</summary>
    protected static int VisibleScatters(Reelset reelset, int reelID)
    {
        int found = 0;
        int rows = reelset.GetVisibleSymbols(reelID);
        for (int row = 0; row < rows; row++)
        {
            if (Counts(reelset, reelset.GetSymbolID(reelID, row))) found++;
        }
        return found;
    }

    private static bool Counts(Reelset reelset, int symbolID)
    {
        if (reelset.symbols == null) return false;
        SymbolData? data = reelset.symbols.GetSymbolData(symbolID);
        return data != null && data.scatter && data.awardFree;
    }

    /// <summary>Plays a clip once at volume 1 on the one-shot channel; nothing without a clip or music source.</summary>
    protected static void PlayOnce(SoundClip? clip)
    {
        if (clip == null) return;
        TBMusicSource? music = TBMusicSource.instance;
        if (music != null) music.PlayOneShot(clip, 1f);
    }
}
