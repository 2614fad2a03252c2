/*
 * Tests how content data names component types, and that developer tools cannot be reached that
 * way. Each test that looks up types opens a HeadlessHost, registers types under it, and only then
 * asks ContentTypes.Find, which answers null for a name it cannot settle. Registration goes
 * through ContentTypes.Register for single types, ClientContentTypes.Register for the client's, or
 * Boot.Install for the whole start-up. The last class uses the same boot to check a picture served
 * through Resources.
 */
using System.Reflection;
using System.Reflection.Emit;
using Client.Content;
using Client.Framework;
using Client.Shell;
using Engine;

namespace Client.Tests.Content.TitleA
{
    /// <summary>
    /// Shares its short name with the class in TitleB. Both are empty because only their names
    /// matter to the test.
    /// </summary>
    public class GameNetwork : Component { }
}

namespace Client.Tests.Content.TitleB
{
    public class GameNetwork : Component { }
}

namespace Client.Tests.Content
{
    public class ContentTypeTests
    {
        /// <summary>
        /// Builds a scene of one object with one component of the named type. The object's name,
        /// "Holder", is what the caller searches for after the build; null fields become an empty
        /// JSON object.
        /// </summary>
        private static SceneData OneComponentScene(string type, System.Text.Json.Nodes.JsonObject? fields = null)
        {
            var scene = new SceneData { name = "Probe" };
            var obj = new ObjectData { name = "Holder" };
            obj.components.Add(new ComponentData { type = type, fields = fields ?? new System.Text.Json.Nodes.JsonObject() });
            scene.objects.Add(obj);
            return scene;
        }

        [Theory]
        [InlineData("Client.Shell.StartGame", typeof(StartGame))]
        [InlineData("StartGame", typeof(StartGame))]
        [InlineData("Engine.SpriteWidget", typeof(SpriteWidget))]
        [InlineData("SpriteWidget", typeof(SpriteWidget))]
        public void DataNamesATypeByFullNameOrByAUniqueShortName(string name, Type expected)
        {
            using var host = new HeadlessHost();
            ClientContentTypes.Register();
            Assert.Equal(expected, ContentTypes.Find(name));
        }

        [Fact]
        public void TwoTypesOfOneShortNameAreFoundOnlyByTheirFullNames()
        {
            using var host = new HeadlessHost();
            ContentTypes.Register(typeof(TitleA.GameNetwork));
            // A second type with the same short name is accepted without an exception; only a
            // taken full name is refused.
            ContentTypes.Register(typeof(TitleB.GameNetwork));

            Assert.Equal(typeof(TitleA.GameNetwork), ContentTypes.Find(typeof(TitleA.GameNetwork).FullName!));
            Assert.Equal(typeof(TitleB.GameNetwork), ContentTypes.Find(typeof(TitleB.GameNetwork).FullName!));
            // An ambiguous short name gives null, not the type registered first, and the log says
            // why.
            Assert.Null(ContentTypes.Find("GameNetwork"));
            Assert.True(host.LoggedContaining("short name of several types"));
        }

        [Fact]
        public void ASecondTypeUnderATakenFullNameStopsStartUp()
        {
            using var host = new HeadlessHost();
            ClientContentTypes.Register();
            // Another assembly brings a type with the full name of one of ours.
            var assembly = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Impostor"), AssemblyBuilderAccess.Run);
            var module = assembly.DefineDynamicModule("Impostor");
            // Emitted at run time so that a different Type from another assembly can carry exactly
            // the full name of the client's StartGame.
            var impostor = module.DefineType("Client.Shell.StartGame", TypeAttributes.Public | TypeAttributes.Class, typeof(Component));
            impostor.DefineDefaultConstructor(MethodAttributes.Public);
            var type = impostor.CreateType();

            var e = Assert.Throws<InvalidOperationException>(() => ContentTypes.Register(type));
            Assert.Contains("Client.Shell.StartGame", e.Message);
            // The refused registration must leave the first one in place.
            Assert.Equal(typeof(StartGame), ContentTypes.Find("Client.Shell.StartGame"));
        }

        [Fact]
        public void RegisteringTheClientTwiceIsNoDuplicate()
        {
            using var host = new HeadlessHost();
            ClientContentTypes.Register();
            // The same Type objects come again under their own names, which is allowed; the
            // conflict above needs a different Type under a taken name.
            ClientContentTypes.Register();
            Assert.Equal(typeof(StartGame), ContentTypes.Find("Client.Shell.StartGame"));
        }

        [Theory]
        [InlineData(typeof(Client.Server.TestPreloader))]
        [InlineData(typeof(TBCheats))]
        [InlineData(typeof(TBCheatsHotspot))]
        [InlineData(typeof(TestSceneScript))]
        [InlineData(typeof(CreateTestShapes))]
        public void DeveloperToolsAreNeverCreatableFromData(Type tool)
        {
            using var host = new HeadlessHost();
            Boot.Install();
            // Asked after the complete boot, so nothing that start-up registers may bring the tool
            // in, under its full or its short name.
            Assert.Null(ContentTypes.Find(tool.FullName!));
            Assert.Null(ContentTypes.Find(tool.Name));

            // A bundle scene that places the tool creates nothing of it.
            SceneBuilder.Build(OneComponentScene(tool.FullName!));
            var holder = SceneObject.Find("Holder");
            // Without this check a scene that was never built would also have no tool component,
            // and the next assertion would prove nothing.
            Assert.True(holder != null, "the holder object was not built");
            Assert.True(holder!.GetComponent(tool) == null, tool.Name + " was created from data");
        }

        [Fact]
        public void EveryTypeTheShippedBundlesNameIsAFullName()
        {
            var names = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var (_, text) in LobbyContent.GeneratedFiles())
            {
                // Reads the generated text by pattern, so it relies on the writer putting one
                // space after the colon.
                foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(text, "\"type\": \"([^\"]+)\""))
                    names.Add(m.Groups[1].Value);
            }
            // Assert.All passes on an empty set, so this guards against a pattern that no longer
            // matches anything.
            Assert.NotEmpty(names);
            // A dot is taken as the sign of a full name: "Engine.SpriteWidget" passes and
            // "SpriteWidget" fails.
            Assert.All(names, n => Assert.Contains('.', n));
        }
    }
}

namespace Client.Tests.Content
{
    public class AppPictureTests
    {
        [Fact]
        public void TheDefaultPlayerPictureComesWithTheApp()
        {
            using var host = new HeadlessHost();
            Boot.Install();
            var picture = Resources.Load<Texture>(Client.Server.TBNetworkPlayer.DefaultThumbResource);
            Assert.True(picture != null, "no default_thumb after the boot");
            Assert.Equal((AppPictures.ThumbSize, AppPictures.ThumbSize), (picture!.Width, picture.Height));
            // A figure on a round badge: the corners are clear, the middle of the head is lighter than the badge.
            Assert.Equal(0f, picture.GetPixel(0, 0).a);
            // Samples the middle column twice: 36% along the height for the head, and row 3, close
            // to the edge, for the badge.
            var head = picture.GetPixel(AppPictures.ThumbSize / 2, (int)(AppPictures.ThumbSize * 0.36f));
            var badge = picture.GetPixel(AppPictures.ThumbSize / 2, 3);
            Assert.Equal(1f, badge.a);
            // Compares the sums of the three colour channels. With a badge of 0.2 in each, 0.6 in
            // all, the head would have to exceed 1.6.
            Assert.True(head.r + head.g + head.b > badge.r + badge.g + badge.b + 1f);
        }
    }
}
