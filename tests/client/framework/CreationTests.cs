/*
 * Exercises how TBComponent.GetInstance and NewInstance come by a component: by copying a
 * registered template, by waiting for a bundle, or by loading an additive scene. The tests open a
 * HeadlessHost first, then register templates or assign a fake to FrameworkSeams.Bundles, make the
 * request, and read the outcome from the scene, the log and the pending and modal flags. The
 * component classes, whose attributes steer the creation, and the fakes come from the fixtures in
 * the same namespace. Bundle and scene requests return null at first, so their tests step the host
 * until the creation key is no longer pending.
 */
using System.Numerics;
using Client.Framework;
using Engine;

namespace Client.Tests.Framework.Components;

public class CreationTests
{
    /// <summary>
    /// Follows the class name in the logged line and has to match it character for character,
    /// spelling included.
    /// </summary>
    private const string NotRegistered = " did not register. Awake might not be overridden correclty.";

    /// <summary>
    /// Attribute arguments must be constants, so the theory passes a string key and finds the
    /// generic call here. Each entry is invoked twice by the test, once to create and once to find.
    /// </summary>
    private static readonly Dictionary<string, Func<TBComponent?>> create = new()
    {
        ["2D"] = () => TBComponent.GetInstance<Dialog2D>(),
        ["3D"] = () => TBComponent.GetInstance<Dialog3D>(),
        ["root"] = () => TBComponent.GetInstance<DialogAtRoot>(),
        ["parent class"] = () => TBComponent.GetInstance<DialogInPanel>(),
    };

    /// <summary>
    /// Needs an open host, as the objects go into its world. Every candidate parent is present at
    /// once, so a wrong choice shows up as another parent's name.
    /// </summary>
    private static void Scene()
    {
        new SceneObject("UI").Tag = "RuntimeUI";
        new SceneObject("UI3D").Tag = "RuntimeUI3D";
        Make.Live<PlainPanel>("Panel");
        Make.Template<Dialog2D>("templates/Test/Dialog2D", "Dialog2D");
        Make.Template<Dialog3D>("templates/Test/Dialog3D", "Dialog3D");
        Make.Template<DialogAtRoot>("templates/Test/DialogAtRoot", "DialogAtRoot");
        Make.Template<DialogInPanel>("templates/Test/DialogInPanel", "DialogInPanel");
    }

    /// <summary>
    /// Dialog2D has only a template and lands under "UI"; TB3D(true) sends Dialog3D to "UI3D";
    /// TB2D(false) leaves DialogAtRoot without a parent; TBParent(typeof(PlainPanel)) puts
    /// DialogInPanel under the live "Panel".
    /// </summary>
    [Theory]
    [InlineData("2D", "UI")]
    [InlineData("3D", "UI3D")]
    [InlineData("root", null)]
    [InlineData("parent class", "Panel")]
    public void TemplateCopyGoesUnderTheParentTheAttributesChoose(string kind, string? parentName)
    {
        using var host = new HeadlessHost();
        Scene();

        var made = create[kind]();

        // The overloaded operator also fails for a component already marked as destroyed, which a
        // plain reference check would let through.
        Assert.True(made != null);
        var t = made!.Transform;
        if (parentName == null) Assert.True(t.Parent == null);
        else Assert.Equal(parentName, t.Parent!.SceneObject.Name);
        // These are the local values Make.Template sets, so attaching the copy to a parent must
        // not recompute or reset them.
        Assert.Equal(new Vector3(5, 6, 0), t.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 1), t.LocalScale);
        Assert.True(made.SceneObject.ActiveInHierarchy);
        // A second request finds the instance instead of making another.
        Assert.Same(made, create[kind]());
        // The variable is typed as TBComponent, so the list is looked up by the key of the runtime
        // type.
        Assert.Single(TBComponent.GetInstances(TBComponent.KeyOf(made.GetType()))!);
    }

    /// <summary>
    /// DialogInPanel asks for a PlainPanel parent, but none is live here, so the copy goes where a
    /// plain 2D dialog would go.
    /// </summary>
    [Fact]
    public void ParentClassWithoutInstanceFallsBackToTheClassDimension()
    {
        using var host = new HeadlessHost();
        new SceneObject("UI").Tag = "RuntimeUI";
        Make.Template<DialogInPanel>("templates/Test/DialogInPanel", "DialogInPanel");

        var made = TBComponent.GetInstance<DialogInPanel>();

        Assert.Equal("UI", made!.Transform.Parent!.SceneObject.Name);
    }

    [Fact]
    public void TemplateInstanceIsCopiedOnceAndGoneTemplatesAreRefused()
    {
        using var host = new HeadlessHost();
        var template = Make.TemplateObject<PlainPanel>("PanelTemplate").GetComponent<PlainPanel>()!;

        var made = TBComponent.GetInstance(template);
        Assert.True(made != null);
        Assert.NotSame(template, made);
        Assert.Same(made, TBComponent.GetInstance(template));
        // The template carries a PlainPanel too, yet only the copy is listed: templates do not
        // register as instances.
        Assert.Single(TBComponent.GetInstances<PlainPanel>()!);

        // The template counts as null from this call on, so no frame is needed before the next
        // request.
        template.SceneObject.SafeDestroy();
        Assert.Null(TBComponent.GetInstance(template));
        // The cast selects the overload that takes a template. Together with the destroyed
        // template this makes the two errors counted below.
        Assert.Null(TBComponent.GetInstance<PlainPanel>((PlainPanel?)null));
        Assert.Equal(2, host.LogLines.Count(l => l.Level == LogLevel.Error && l.Text == "Can't instantiate a null template"));
    }

    /// <summary>
    /// LazyDialog skips the base OnCreate, so the copy is made but never enters the registry. The
    /// request then returns null, and the copy stays findable by name.
    /// </summary>
    [Fact]
    public void CopyThatDoesNotRegisterIsReportedAndLeftInTheScene()
    {
        using var host = new HeadlessHost();
        Make.Template<LazyDialog>("templates/Test/LazyDialog", "LazyDialog");

        Assert.Null(TBComponent.GetInstance<LazyDialog>());

        Assert.True(host.Logged("LazyDialog" + NotRegistered));
        Assert.True(SceneObject.Find("LazyDialog") != null);
    }

    [Theory]
    [InlineData(typeof(Unattributed))]
    [InlineData(typeof(HalfBundled))]
    public void ClassWithoutTemplateOrCompleteBundleGivesNone(Type type)
    {
        using var host = new HeadlessHost();
        // The type argument must be known at compile time, so the Type from the theory is mapped
        // by hand; the cast gives both branches a common type.
        var made = type == typeof(Unattributed)
            ? (TBComponent?)TBComponent.NewInstance<Unattributed>()
            : TBComponent.NewInstance<HalfBundled>();

        Assert.Null(made);
        var errors = host.LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();
        // The order counts: the failed template lookup is reported first, then the overall failure
        // with the class name.
        Assert.Equal(new[] { "Resource template not found", "No template found for " + type.Name }, errors);
    }

    /// <summary>
    /// Two requests made while the bundle is loading must share one pending creation: one reference
    /// taken, and one instance once the bundle becomes available.
    /// </summary>
    [Fact]
    public void BundleCreationArrivesLaterOnceAndHoldsTheModalStateMeanwhile()
    {
        using var host = new HeadlessHost();
        var bundles = new FakeBundles();
        FrameworkSeams.Bundles = bundles;
        bundles.state["client.bundled_resources"] = BundleAvailability.Loading;

        Assert.Null(TBComponent.GetInstance<BundledDialog>());
        Assert.Null(TBComponent.GetInstance<BundledDialog>());
        Assert.True(host.Logged("Resource template not found"));
        Assert.True(TBComponent.ModalExists);
        // The pending key is the bundle name directly followed by the object name, with no
        // separator.
        Assert.True(TBComponent.IsCreationPending("client.bundled_resourcesBundledDialog"));
        Assert.Equal(new[] { "client.bundled_resources" }, bundles.taken);

        // Time alone must not finish the creation; the state is still Loading after these two
        // seconds.
        host.AdvanceSeconds(2);
        Assert.False(TBComponent.InstanceExists<BundledDialog>());

        var bundle = new FakeBundle();
        bundle.objects["BundledDialog"] = Make.TemplateObject<BundledDialog>("BundledDialog");
        // The content is in place before the state turns Available. In the other order a waiting
        // creation could see an available bundle with nothing in it and end without an instance.
        bundles.loaded["client.bundled_resources"] = bundle;
        bundles.state["client.bundled_resources"] = BundleAvailability.Available;
        Assert.True(host.RunUntil(() => TBComponent.InstanceExists<BundledDialog>(), 100));

        Assert.Single(TBComponent.GetInstances<BundledDialog>()!);
        Assert.False(TBComponent.IsCreationPending("client.bundled_resourcesBundledDialog"));
        Assert.True(TBComponent.ModalExists);
        // The reference stays held after an object is created, whereas loading a scene from a
        // bundle gives it back.
        Assert.Empty(bundles.released);
        Assert.True(TBComponent.GetInstance<BundledDialog>() != null);
    }

    /// <summary>
    /// With a fake that has no state entry, Availability answers Unknown; on the other road no
    /// bundle source is assigned. Neither can change later, so nothing may stay pending and the
    /// modal state must not be held.
    /// </summary>
    [Theory]
    [InlineData("no descriptor")]
    [InlineData("no bundle manager")]
    public void CreationThatCanNeverFinishGivesUpAtOnce(string road)
    {
        using var host = new HeadlessHost();
        if (road == "no descriptor") FrameworkSeams.Bundles = new FakeBundles();

        Assert.Null(TBComponent.GetInstance<BundledDialog>());

        Assert.False(TBComponent.IsCreationPending("client.bundled_resourcesBundledDialog"));
        Assert.False(TBComponent.ModalExists);
        Assert.Equal(2, host.LogLines.Count(l => l.Level == LogLevel.Error));
        Assert.Contains(host.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("client.bundled_resources", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both roads report Available. For "download failed" GetLoadedBundle returns null, as there is
    /// no entry; for "object missing" the bundle exists but FindObject returns null.
    /// </summary>
    [Theory]
    [InlineData("download failed")]
    [InlineData("object missing")]
    public void FinishedBundleWithoutTheObjectEndsSilentlyAndLeavesTheModalState(string road)
    {
        using var host = new HeadlessHost();
        var bundles = new FakeBundles();
        FrameworkSeams.Bundles = bundles;
        bundles.state["client.bundled_resources"] = BundleAvailability.Available;
        if (road == "object missing") bundles.loaded["client.bundled_resources"] = new FakeBundle();

        Assert.Null(TBComponent.GetInstance<BundledDialog>());
        host.Frames(3);

        Assert.False(TBComponent.IsCreationPending("client.bundled_resourcesBundledDialog"));
        Assert.False(TBComponent.InstanceExists<BundledDialog>());
        // The one error comes from the template lookup that precedes the bundle; the bundle's own
        // failure adds none.
        Assert.Equal(new[] { "Resource template not found" }, host.LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
        // Held until the next recomputation.
        Assert.True(TBComponent.ModalExists);
        TBComponent.UpdateModal();
        Assert.False(TBComponent.ModalExists);
    }

    /// <summary>
    /// ExtraScene is registered as built in, so it loads without a bundle reference being taken.
    /// The scene name alone is the pending key.
    /// </summary>
    [Fact]
    public void AdditiveSceneAttributeLoadsTheSceneFromTheBuildOrItsBundle()
    {
        using var host = new HeadlessHost();
        var bundles = new FakeBundles();
        FrameworkSeams.Bundles = bundles;
        host.World.Scenes.RegisterBuiltIn("ExtraScene", () => new SceneObject("Extra"));

        Assert.Null(TBComponent.NewInstance<AdditiveScene>());
        Assert.True(TBComponent.ModalExists);
        Assert.True(host.RunUntil(() => !TBComponent.IsCreationPending("ExtraScene"), 20));
        Assert.Contains("ExtraScene", host.World.Scenes.LoadedScenes);
        Assert.True(SceneObject.Find("Extra") != null);
        Assert.Empty(bundles.taken);
    }

    [Fact]
    public void AdditiveSceneFromABundleReleasesItsReferenceWhenLoaded()
    {
        using var host = new HeadlessHost();
        var bundles = new FakeBundles();
        FrameworkSeams.Bundles = bundles;
        var bundle = new FakeBundle();
        bundle.scenes["ExtraScene"] = new SceneData { name = "ExtraScene", objects = { new ObjectData { name = "FromBundle" } } };
        bundles.loaded["ExtraScene"] = bundle;
        // The scene is not registered as built in here, so the request has to wait for the bundle
        // of the same name.
        bundles.state["ExtraScene"] = BundleAvailability.Loading;

        Assert.Null(TBComponent.NewInstance<AdditiveScene>());
        host.AdvanceSeconds(1.5);
        Assert.True(TBComponent.IsCreationPending("ExtraScene"));
        bundles.state["ExtraScene"] = BundleAvailability.Available;

        Assert.True(host.RunUntil(() => !TBComponent.IsCreationPending("ExtraScene"), 200));
        Assert.True(SceneObject.Find("FromBundle") != null);
        Assert.Equal(new[] { "ExtraScene" }, bundles.taken);
        // One reference taken and one given back: the loaded scene's objects stay although the
        // bundle has been released.
        Assert.Equal(new[] { "ExtraScene" }, bundles.released);
    }
}
