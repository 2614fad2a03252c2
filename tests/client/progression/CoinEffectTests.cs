/*
 * Runs the same checks over two effects handled as CoinBurst, TBCoinCascade and TBCoinFountain.
 * Asking for an effect makes one if none is running and otherwise returns the running one, which
 * Trigger and Count wrap by name. An effect lives as long as its particles do and is released on
 * the fixed step after they are gone.
 */
using Client.Content;
using Client.Framework;
using Client.Progression;
using Engine;

namespace Client.Tests.Progression;

/// <summary>The coin cascade and fountain: one at a time, playing their template's coins and going once those are gone.</summary>
public sealed class CoinEffectTests
{
    private static CoinBurst Trigger(string effect) => effect == "cascade"
        ? TBComponent.GetInstance<TBCoinCascade>()!
        : TBComponent.GetInstance<TBCoinFountain>()!;

    /// <summary>
    /// A null list counts as no effect.
    /// </summary>
    private static int Count(string effect) => (effect == "cascade"
        ? TBComponent.GetInstances<TBCoinCascade>()?.Count
        : TBComponent.GetInstances<TBCoinFountain>()?.Count) ?? 0;

    [Theory]
    [InlineData("cascade", "templates/CoinCascade/CoinCascade")]
    [InlineData("fountain", "templates/CoinFountain/CoinFountainSmall")]
    public void ASecondTriggerReturnsTheRunningEffectAndAFinishedOneGoesWithinOneFixedStep(string effect, string template)
    {
        using var host = new HeadlessHost();
        TitleDialogs.Register();
        Assert.True(Resources.Contains(template), template + " is not registered");
        CoinBurst first = Trigger(effect);
        host.Frame();
        ParticleEmitter coins = first.particles!;
        Assert.Same(first.GetComponent<ParticleEmitter>(), coins);
        Assert.True(coins.IsAlive && coins.ParticleCount > 0, "the coins did not start");
        Assert.Equal(AwardContent.CoinSprite, coins.spriteName);

        host.Frames(3);
        Assert.Same(first, Trigger(effect));
        Assert.Equal(1, Count(effect));
        Assert.True(first != null, "the effect went while its coins flew");

        // The last coin goes: the effect is released on the next fixed step.
        coins.Stop();
        // Stop alone would leave the coins already in flight, and the effect would wait for them.
        coins.Clear();
        host.Frame();
        Assert.True(first == null, "the finished effect stayed");
        Assert.Equal(0, Count(effect));

        // Left alone, the next one plays out and goes by itself.
        CoinBurst next = Trigger(effect);
        // The finished effect isn't handed out again; a fresh one is made.
        Assert.NotSame(first, next);
        Assert.True(host.RunUntil(() => next == null, 600), "the effect never went");
    }

    [Fact]
    public void AnEffectWithoutParticlesSaysSoAndGoesAtItsFirstFixedStep()
    {
        using var host = new HeadlessHost();
        // The template has no ParticleEmitter, so no coins could signal the end; the effect must
        // go by itself on its first fixed step.
        var bare = SceneObject.NewTemplate("Bare").AddComponent<TBCoinCascade>();
        TBCoinCascade cascade = TBComponent.NewInstance(bare)!;
        host.Frame();
        Assert.True(host.LoggedContaining("has no particle system to play"));
        Assert.True(cascade == null, "the empty effect stayed");
    }
}
