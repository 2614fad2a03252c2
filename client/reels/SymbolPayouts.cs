namespace Client.Reels;

/// <summary>One symbol's pays in a pay table: entry k − 1 is the pay for k matching symbols.</summary>
public sealed class SymbolPayouts
{
    public List<float> pays = new();
}
