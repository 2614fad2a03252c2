/*
 * Checks the static registry on TBComponent, which files live components under string keys taken
 * from their class names. Tests that need instances open a HeadlessHost first, make components
 * with Make.Live, and then ask the registry by key or by type. The lookups are static calls, so
 * what a test sees depends on what was made, deactivated, destroyed or cleared before each
 * question. Two tests work on types alone, for key names and class attributes, and need no host.
 */
using Client.Framework;
using Engine;

namespace Client.Tests.Framework.Components;

public class RegistryTests
{
    /// <summary>
    /// The open and the closed form of GenericGameplay give one key, so all closings of a generic
    /// class meet under the same entry. TitleA.Gameplay and TitleB.Gameplay also collapse to one
    /// key, which is why typed lookups must check the type as well.
    /// </summary>
    [Theory]
    [InlineData(typeof(TitleGameplay), "TitleGameplay")]
    [InlineData(typeof(GenericGameplay<int>), "GenericGameplay")]
    [InlineData(typeof(GenericGameplay<>), "GenericGameplay")]
    [InlineData(typeof(TitleA.Gameplay), "Gameplay")]
    [InlineData(typeof(TitleB.Gameplay), "Gameplay")]
    public void KeyIsTheClassNameWithoutNamespaceOrArity(Type type, string key)
    {
        Assert.Equal(key, TBComponent.KeyOf(type));
    }

    [Fact]
    public void RegisterBaseListsTheInstanceUnderEveryBaseKeyUntilItGoes()
    {
        using var host = new HeadlessHost();
        var leaf = Make.Live<RegLeaf>();
        var gameplay = Make.Live<TitleGameplay>();
        var ownLeaf = Make.Live<OwnKeyLeaf>();

        // One RegLeaf instance is entered three times, under its own key and under each base class
        // key. The walk up the bases stops before TBComponent, otherwise that key would hold every
        // component of this kind.
        foreach (var key in new[] { "RegLeaf", "RegMiddle", "RegBase" })
            Assert.Same(leaf, TBComponent.GetInstance(key));
        Assert.False(TBComponent.InstanceExists("TBComponent"));
        Assert.Same(gameplay, TBComponent.GetInstance("GenericGameplay"));
        // The false argument turns instantiation off, so the result can only be an instance that
        // is already registered.
        Assert.Same(gameplay, TBComponent.GetInstance<TitleGameplay>(false));
        // Without the attribute only the own key is used.
        Assert.True(TBComponent.InstanceExists<OwnKeyLeaf>());
        Assert.False(TBComponent.InstanceExists<OwnKeyBase>());

        // Destruction must take out all entries of an instance at once, the base keys included.
        // The log check at the end proves that no later lookup had to sweep up a dead entry.
        EngineObject.DestroyImmediate(leaf.SceneObject);
        EngineObject.DestroyImmediate(ownLeaf.SceneObject);
        foreach (var key in new[] { "RegLeaf", "RegMiddle", "RegBase", "OwnKeyLeaf" })
            Assert.False(TBComponent.InstanceExists(key));
        Assert.DoesNotContain(host.LogLines, l => l.Text.StartsWith("Remove dead instance", StringComparison.Ordinal));
    }

    [Fact]
    public void ClassesOfOneNameInDifferentNamespacesShareAKey()
    {
        using var host = new HeadlessHost();
        var a = Make.Live<TitleA.Gameplay>();
        var b = Make.Live<TitleB.Gameplay>();

        // A typed lookup takes the first entry of the key and then tests its type. With a
        // registered before b, asking for TitleB.Gameplay meets a, fails the test and gives null,
        // although b is in the list. The typed list filters all entries and does find b.
        Assert.Same(a, TBComponent.GetInstance<TitleA.Gameplay>(false));
        // The first entry of the shared key is not a TitleB.Gameplay.
        Assert.Null(TBComponent.GetInstance<TitleB.Gameplay>(false));
        Assert.Equal(2, TBComponent.GetInstances("Gameplay")!.Count);
        Assert.Equal(new[] { b }, TBComponent.GetInstances<TitleB.Gameplay>()!);
    }

    [Fact]
    public void LookupsFollowRegistrationOrderAndActivity()
    {
        using var host = new HeadlessHost();
        var first = Make.Live<PlainPanel>("first");
        var second = Make.Live<PlainPanel>("second");
        // Deactivating does not unregister: first keeps its place at the head of the list. The
        // second flag of GetInstance decides whether an inactive instance may be returned; without
        // it the lookup passes over first and gives second.
        first.SceneObject.SetActive(false);

        Assert.Same(first, TBComponent.GetInstance<PlainPanel>(true, true));
        Assert.Same(second, TBComponent.GetInstance<PlainPanel>(true, false));
        Assert.Equal(new[] { first, second }, TBComponent.GetInstances<PlainPanel>()!);

        second.SceneObject.SetActive(false);
        // None active: none, and nothing is created even with instantiate on.
        Assert.Null(TBComponent.GetInstance<PlainPanel>(true, false));
        Assert.Equal(2, TBComponent.GetInstances<PlainPanel>()!.Count);

        // Both panels are inactive here, so EnableInstance has to reach an inactive entry, and it
        // takes the one registered first.
        TBComponent.EnableInstance<PlainPanel>();
        Assert.True(first.SceneObject.ActiveSelf);
        TBComponent.DisableInstance<PlainPanel>();
        Assert.False(first.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AbsentKeysGiveNoneNotEmptyLists()
    {
        using var host = new HeadlessHost();
        // The two list lookups differ when nothing matches: GetInstances gives null, so its
        // callers must check for that, while GetInstancesWithAttribute gives an empty list.
        Assert.Null(TBComponent.GetInstances<PlainPanel>());
        Assert.Null(TBComponent.GetInstance<PlainPanel>(false));
        Assert.False(TBComponent.ReleaseInstance<PlainPanel>());
        Assert.Empty(TBComponent.GetInstancesWithAttribute<TBModalComponentAttribute>());
    }

    [Fact]
    public void ReleaseInstanceReleasesTheFirstAndLeavesNoEntry()
    {
        using var host = new HeadlessHost();
        var counter = Make.Live<ReleaseCounter>();

        // The release hook runs inside the call and the registry no longer reports the instance
        // straight after it. The object itself is only checked as gone once a frame has passed.
        Assert.True(TBComponent.ReleaseInstance<ReleaseCounter>());
        Assert.Equal(1, counter.released);
        Assert.False(TBComponent.InstanceExists<ReleaseCounter>());
        Assert.True(host.Logged("Remove dead instance: ReleaseCounter"));
        host.Frame();
        Assert.False(counter.Exists);
    }

    [Fact]
    public void ClearAllForgetsEveryInstanceAlsoSurvivors()
    {
        using var host = new HeadlessHost();
        var survivor = Make.Live<PlainPanel>();
        // The survivor outlives the scene load, so its missing entry afterwards can only be the
        // work of ClearAll and not of its destruction.
        EngineObject.KeepAcrossScenes(survivor);
        Make.Live<RegLeaf>();
        host.World.Scenes.RegisterBuiltIn("Next", () => { });

        TBComponent.ClearAll();
        host.World.Scenes.Load("Next");
        host.Frame();

        Assert.True(survivor.Exists);
        Assert.False(TBComponent.InstanceExists<PlainPanel>());
        Assert.False(TBComponent.InstanceExists("RegBase"));
        // An instance the registry has forgotten must still be destroyed normally, with its
        // destroy hook run exactly once.
        EngineObject.DestroyImmediate(survivor.SceneObject);
        Assert.Equal(1, survivor.destroyed);
    }

    /// <summary>
    /// Attributes are gathered from the class and its bases, but a class's own attribute of one
    /// kind replaces the inherited one of that kind. DialogAtRoot therefore shows only is2D false,
    /// and not the base's true beside it.
    /// </summary>
    [Fact]
    public void AttributesAreInheritedAndHiddenByTheClassOwnKind()
    {
        Assert.True(TBComponent.IsModal(TBComponent.GetClassAttributes(typeof(OtherModalDialog))));
        Assert.False(TBComponent.IsModal(TBComponent.GetClassAttributes(typeof(NotModalAnyMore))));
        Assert.True(TBComponent.ShouldRegisterBase(TBComponent.GetClassAttributes(typeof(RegLeaf))));
        // The base class's 2D attribute reaches every class.
        Assert.Contains(TBComponent.GetClassAttributes(typeof(PlainPanel)), a => a is TB2DAttribute { is2D: true });
        Assert.Contains(TBComponent.GetClassAttributes(typeof(DialogAtRoot)), a => a is TB2DAttribute { is2D: false });
        Assert.DoesNotContain(TBComponent.GetClassAttributes(typeof(DialogAtRoot)), a => a is TB2DAttribute { is2D: true });
    }

    [Fact]
    public void InstancesWithAttributeAreListedOncePerKey()
    {
        using var host = new HeadlessHost();
        var modal = Make.Live<ModalDialog>();
        var other = Make.Live<OtherModalDialog>();
        // The plain panel is the counterexample: it is registered, but has no modal attribute and
        // must stay out of the result.
        Make.Live<PlainPanel>();

        var found = TBComponent.GetInstancesWithAttribute<TBModalComponentAttribute>();
        Assert.Equal(new TBComponent[] { modal, other }, found);
    }

    [Fact]
    public void StaticRoutineHostIsPersistentAndRemadeWhenDestroyed()
    {
        using var host = new HeadlessHost();
        var first = TBStaticRoutineInstance.Instance;
        Assert.Equal("StaticRoutineInstance", first.SceneObject.Name);
        // Repeated reads share one host while it lives, also across a scene load. Once it has been
        // destroyed, the next read must build a new one instead of handing back the dead
        // reference.
        Assert.Same(first, TBStaticRoutineInstance.Instance);

        host.World.Scenes.RegisterBuiltIn("Other", () => { });
        host.World.Scenes.Load("Other");
        host.Frame();
        Assert.True(first.Exists);

        EngineObject.DestroyImmediate(first.SceneObject);
        var second = TBStaticRoutineInstance.Instance;
        Assert.NotSame(first, second);
        Assert.True(second.Exists);
    }
}
