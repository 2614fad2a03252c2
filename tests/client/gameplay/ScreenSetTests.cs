/*
 * Checks two things about a title's screen set: a component derived from TBBaseScreens is found
 * when the base is asked for, and the base declares its public template fields in a fixed order.
 */
using Client.Framework;
using Client.Gameplay;
using Engine;

namespace Client.Tests.Gameplay;

public class FirstTitleScreens : TBBaseScreens { }

public class SecondTitleScreens : TBBaseScreens { }

public sealed class ScreenSetTests
{
    [Fact]
    public void ATitlesScreenSetIsFoundAsTheBaseAndTheFirstRegisteredWins()
    {
        using var host = new HeadlessHost();
        var first = new SceneObject("Screens").AddComponent<FirstTitleScreens>();
        // Added second on purpose: both base lookups below must still return the first, while
        // asking for this exact type reaches it.
        var second = new SceneObject("More Screens").AddComponent<SecondTitleScreens>();

        Assert.Same(first, TBComponent.GetInstance<TBBaseScreens>(true, true));
        Assert.Same(first, TBComponent.GetInstance("TBBaseScreens"));
        Assert.Same(second, TBComponent.GetInstance<SecondTitleScreens>(false));
        // The lists must start empty, not null, since Assert.Empty also fails on null.
        Assert.Empty(first.winEffects);
        Assert.Empty(first.helpPopups);
        Assert.True(first.featureDialog == null && first.paytable == null);
    }

    [Fact]
    public void TheThirteenTemplateFieldsStandInTheirOrder()
    {
        string[] expected =
        {
            "featureDialog", "featureWins", "gorvantisScreen", "gorvantisIntro", "newHighscore", "gambleScreen",
            "awardScreen", "awardListScreen", "helpScreen", "paytable", "quitScreen", "helpPopups", "winEffects",
        };
        // GetFields promises no order, so sorting by metadata token restores declaration order;
        // DeclaredOnly leaves out inherited fields.
        var fields = typeof(TBBaseScreens).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.DeclaredOnly)
            .OrderBy(f => f.MetadataToken).Select(f => f.Name).ToArray();
        Assert.Equal(expected, fields);
    }
}
