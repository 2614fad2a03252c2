namespace Client.Reels;

/// <summary>The small number rules of the reel engine: strip indices wrap, travel truncates towards zero, and a
/// snapped travel rounds halves to the even integer.</summary>
public static class ReelMath
{
    /// <summary>Travel closer than this to a whole symbol is snapped.</summary>
    public const float SnapTolerance = 0.001f;

    /// <summary>a mod n in 0 … n − 1 for any sign of a; 0 when n is not positive.</summary>
    public static int Mod(int a, int n)
    {
        if (n <= 0) return 0;
        int r = a % n;
        return r < 0 ? r + n : r;
    }

    /// <summary>The whole part of x, truncated towards zero.</summary>
    public static int Trunc(float x) => (int)MathF.Truncate(x);

    /// <summary>x rounded to the nearest integer, halves to the even one.</summary>
    public static float RoundHalfEven(float x) => MathF.Round(x, MidpointRounding.ToEven);

    /// <summary>x rounded to the nearest integer (halves to the even one), as an int.</summary>
    public static int RoundToInt(float x) => (int)MathF.Round(x, MidpointRounding.ToEven);
}
