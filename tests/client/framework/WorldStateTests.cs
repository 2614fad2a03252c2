using System.Numerics;
using Client.Content;
using Client.Reels;
using Client.Server;
using Engine;

namespace Client.Tests.Framework;

/// <summary>
/// The state the world owns: what a run changes through the static names of the screens, the reel sets, the titles
/// and the bundle table is back at its start value in the next world, and two titles' state of the same name is
/// their own.
/// </summary>
public class WorldStateTests
{
    /// <summary>A static name: how a run changes it, and whether it holds its start value.</summary>
    public static TheoryData<string, Action, Func<bool>> Statics => new()
    {
        { "privacy page", () => DialogTemplates.privacyURL = "https://elsewhere.example/", () => DialogTemplates.privacyURL == DialogTemplates.DefaultPrivacyURL },
        { "free-games bell", () => SoundHandler.soundOn = false, () => SoundHandler.soundOn },
        { "base scale", () => ReelsetRendering.baseScale = new Vector2(2f, 3f), () => ReelsetRendering.baseScale == Vector2.One },
        { "base offset", () => ReelsetRendering.baseOffset = new Vector2(4f, 5f), () => ReelsetRendering.baseOffset == Vector2.Zero },
        { "win sounds", () => ReelsetPaylines.alreadyAnimated.Add(SilentMixer.SilentClip("played", 1f)), () => ReelsetPaylines.alreadyAnimated.Count == 0 },
        { "Harrovel feature", () => Tembrel.Harrovel.GameNetwork.featureID = "f1", () => Tembrel.Harrovel.GameNetwork.featureID == null },
        { "monkey feature spin", () => Client.Titles.VB2.VB2Network.featureSpinID = "s1", () => Client.Titles.VB2.VB2Network.featureSpinID == null },
        { "title bundles", () => TBNetworkPlayer.gameBundles["Harrovel"] = new BundleData(), () => TBNetworkPlayer.gameBundles.Count == 0 },
    };

    [Theory]
    [MemberData(nameof(Statics))]
    public void ANewWorldStartsFromTheStartValue(string name, Action change, Func<bool> atStart)
    {
        using (new HeadlessHost())
        {
            Assert.True(atStart(), name + " at the start");
            change();
            Assert.False(atStart(), name + " changed");
        }
        using var next = new HeadlessHost();
        Assert.True(atStart(), name + " in the next world");
    }

    [Fact]
    public void TwoTitlesKeepTheirOwnFeatureIds()
    {
        using var host = new HeadlessHost();
        Tembrel.Harrovel.GameNetwork.featureID = "harrovel";
        Client.Titles.VB2.VB2Network.featureID = "monkey";
        Assert.Equal(("harrovel", "monkey"), (Tembrel.Harrovel.GameNetwork.featureID, Client.Titles.VB2.VB2Network.featureID));
    }
}
