using Client.Reels;

namespace Integration.Tests;

/// <summary>Puts a reel set into motion or to rest without a spin cycle, for tests that only need it to spin.</summary>
internal static class ReelsetTravel
{
    /// <summary>True gives reel 0 a run far longer than any test; false brings every reel to rest at once.</summary>
    public static void SetTravelling(this Reelset reelset, bool travelling)
    {
        foreach (var reel in reelset.reels)
        {
            reel.spin = 0f;
            reel.offset = 0f;
        }
        if (travelling)
        {
            reelset.reels[0].spinState = ReelsetTypes.eSpinState.SpinState_Spin;
            reelset.reels[0].spin = 1_000_000f;
        }
    }
}
