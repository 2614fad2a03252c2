/*
 * Supplies the framework tests with small component classes that carry different TBComponent
 * attributes, recording fakes for the bundle and transition seams, and factories for live objects
 * and templates. A test typically registers a template through Make or assigns a fake to
 * FrameworkSeams, then requests a component by type. Class names are part of the expectations,
 * since registry keys and asserted log lines contain them. The fakes expose their collections so
 * that a test can fill them beforehand or read them afterwards.
 */
using Client.Framework;
using Engine;

namespace Client.Tests.Framework.Components
{
    // ---- component classes used by the framework tests ----

    public class PlainPanel : TBComponent
    {
        /// <summary>
        /// Counts destruction hooks, so a test can show that two SafeDestroy calls lead to one
        /// destruction.
        /// </summary>
        public int destroyed;

        protected override void OnDestroy()
        {
            // The base call must stay, because the base hook takes the component out of the
            // registry.
            destroyed++;
            base.OnDestroy();
        }
    }

    public class Unattributed : TBComponent { }

    /// <summary>
    /// Subclasses are also listed under their base keys up to this class: a RegLeaf appears under
    /// RegLeaf, RegMiddle and RegBase.
    /// </summary>
    [TBRegisterBase(true)]
    public class RegBase : TBComponent { }

    public class RegMiddle : RegBase { }

    public class RegLeaf : RegMiddle { }

    /// <summary>
    /// Same shape as the RegBase family but without TBRegisterBase.
    /// </summary>
    public class OwnKeyBase : TBComponent { }

    public class OwnKeyLeaf : OwnKeyBase { }

    [TBRegisterBase(true)]
    public class GenericGameplay<TScreens> : TBComponent { }

    public class TitleGameplay : GenericGameplay<int> { }

    [TBTemplate("templates/Test/Dialog2D")]
    public class Dialog2D : TBComponent { }

    [TBTemplate("templates/Test/Dialog3D"), TB3D(true)]
    public class Dialog3D : TBComponent { }

    [TBTemplate("templates/Test/DialogAtRoot"), TB2D(false)]
    public class DialogAtRoot : TBComponent { }

    [TBTemplate("templates/Test/DialogInPanel"), TBParent(typeof(PlainPanel))]
    public class DialogInPanel : TBComponent { }

    [TBTemplate("templates/Test/LazyDialog")]
    public class LazyDialog : TBComponent
    {
        // Forgets the base call, so it never registers.
        protected override void OnCreate() { }
    }

    /// <summary>
    /// No template is registered at this path, so a request logs the miss and goes on to the
    /// bundle.
    /// </summary>
    [TBTemplate("templates/Test/Missing"), TBBundle("client.bundled_resources", "BundledDialog"), TBModalComponent(true)]
    public class BundledDialog : TBComponent { }

    [TBBundle("client.bundled_resources", "")]
    public class HalfBundled : TBComponent { }

    [TBScene("ExtraScene", true), TBModalComponent(true)]
    public class AdditiveScene : TBComponent { }

    [TBModalComponent(true)]
    public class ModalDialog : TBComponent { }

    public class OtherModalDialog : ModalDialog { }

    /// <summary>
    /// Sets the attribute to false beneath a base class that sets it to true.
    /// </summary>
    [TBModalComponent(false)]
    public class NotModalAnyMore : ModalDialog { }

    public class FakeFade : TBComponent { }

    public class ReleaseCounter : TBComponent
    {
        public int released;

        /// <summary>
        /// Counts the call and still performs the real release, so the component goes away as
        /// usual.
        /// </summary>
        public override void Release()
        {
            released++;
            base.Release();
        }
    }

    // ---- fakes of the seams ----

    public sealed class FakeBundle : ILoadedBundle
    {
        public readonly Dictionary<string, SceneObject> objects = new();
        public readonly Dictionary<string, SceneData> scenes = new();

        /// <summary>
        /// An unknown name gives null instead of throwing, which lets a test present a bundle that
        /// lacks the object.
        /// </summary>
        public SceneObject? FindObject(string objectName) => objects.TryGetValue(objectName, out var o) ? o : null;
        public SceneData? FindScene(string sceneName) => scenes.TryGetValue(sceneName, out var s) ? s : null;
    }

    /// <summary>
    /// State and content are set separately, so a bundle can be Available with nothing loaded. The
    /// taken and released lists keep duplicates, so a reference taken twice shows up as two
    /// entries.
    /// </summary>
    public sealed class FakeBundles : IBundleSource
    {
        public readonly Dictionary<string, BundleAvailability> state = new();
        public readonly Dictionary<string, FakeBundle?> loaded = new();
        public readonly List<string> taken = new();
        public readonly List<string> released = new();

        public void TakeReference(string bundleName) => taken.Add(bundleName);

        /// <summary>
        /// A bundle without an entry is Unknown, which stands for one that has no descriptor.
        /// </summary>
        public BundleAvailability Availability(string bundleName)
            => state.TryGetValue(bundleName, out var s) ? s : BundleAvailability.Unknown;

        public ILoadedBundle? GetLoadedBundle(string bundleName) => loaded.TryGetValue(bundleName, out var b) ? b : null;

        public void ReleaseReference(string bundleName) => released.Add(bundleName);
    }

    public sealed class FakeTransitions : ITransitionFactory
    {
        public readonly List<(Type type, TBComponent target, Action done)> made = new();

        /// <summary>
        /// Never runs the completion action. A test that needs the transition to end must invoke
        /// the stored action itself.
        /// </summary>
        public TBComponent? CreateTransition(Type transitionType, TBComponent target, Action onTransitionCompleted)
        {
            made.Add((transitionType, target, onTransitionCompleted));
            return null;
        }
    }

    public static class Make
    {
        /// <summary>A live object carrying a component of type T.</summary>
        public static T Live<T>(string? name = null) where T : Component, new()
            => new SceneObject(name ?? typeof(T).Name).AddComponent<T>();

        /// <summary>Registers a template root with a T at the path.</summary>
        public static void Template<T>(string path, string name) where T : Component, new()
            => Resources.RegisterTemplate(path, () =>
            {
                // Runs when the template is asked for, not when it is registered. The position and
                // scale differ from the defaults, so a copy that loses them is noticed.
                var t = SceneObject.NewTemplate(name);
                t.AddComponent<T>();
                t.Transform.LocalPosition = new System.Numerics.Vector3(5, 6, 0);
                t.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 1);
                return t;
            });

        /// <summary>A template root (as a bundle would hold it) with a T.</summary>
        public static SceneObject TemplateObject<T>(string name) where T : Component, new()
        {
            // Built at once and tied to no resource path; the caller places the root in a bundle
            // or takes the component from it.
            var t = SceneObject.NewTemplate(name);
            t.AddComponent<T>();
            return t;
        }
    }
}

namespace Client.Tests.Framework.Components.TitleA
{
    /// <summary>
    /// Shares its short name with the class in TitleB, so a key made from the short name alone
    /// cannot tell them apart.
    /// </summary>
    public class Gameplay : Client.Framework.TBComponent { }
}

namespace Client.Tests.Framework.Components.TitleB
{
    public class Gameplay : Client.Framework.TBComponent { }
}
