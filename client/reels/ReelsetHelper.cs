namespace Client.Reels;

/// <summary>Layout values kept beside a reel set for the content editor; nothing at run time reads them.</summary>
public class ReelsetHelper : Component
{
    public int symbolWidth;
    public int symbolHeight;
    public int reelCount;
    public int maxSymbolsPerReel;
    public float reelGap;
}
