using System.Globalization;
using Client.Content;
using Client.Framework;
using Client.Protocol;
using Client.Reels;
using Engine.Raylib;

namespace App;

/// <summary>
/// --title-scene FILE: the title scene of the manifest FILE (a title that need not be a catalog row, with the classes
/// of the first built catalog title) in the window, no server: every further reel set shown (those the title shows
/// only for its features in the main set's place) and spinning. With --screenshot the shot is taken while the reels travel at full speed, and the run ends.
/// </summary>
internal static class TitleSceneRun
{
    /// <summary>Frames after the scene loaded at which the reels start, and after that at which the shot is taken.</summary>
    public const int SpinAfterFrames = 30, ShotAfterFrames = 20;

    private const int Travel = 60, TravelStep = 10;

    public static int Run(DevOptions options)
    {
        string path = options.TitleScene!;
        var errors = new List<string>();
        TitleManifest? manifest = null;
        try
        {
            manifest = ManifestLoader.Parse(path, File.ReadAllText(path), errors);
        }
        catch (IOException e)
        {
            errors.Add(path + ": cannot be read: " + e.Message);
        }
        if (manifest != null) errors.AddRange(ManifestValidator.Validate(manifest));
        if (manifest == null || errors.Count > 0)
        {
            foreach (string error in errors) Console.Error.WriteLine(error);
            return 2;
        }

        var host = new WindowHost(new WindowOptions { Frames = options.Frames, Stats = options.Stats, Title = "Lumerra Slots " + manifest.Title });
        TitleSceneSetup? setup = null;
        int loadedAt = -1, spunAt = -1;
        host.FrameEnded = n =>
        {
            if (setup == null) return;
            if (loadedAt < 0) loadedAt = n;
            if (spunAt < 0 && n >= loadedAt + SpinAfterFrames)
            {
                foreach (Reelset set in setup.FilledSets)
                {
                    if (set.SceneObject.ActiveSelf) Spin(set);
                }
                spunAt = n;
                Log.Info("Title scene: " + setup.FilledSets.Count.ToString(CultureInfo.InvariantCulture) + " reel sets spin");
            }
            if (spunAt >= 0 && n == spunAt + ShotAfterFrames)
            {
                if (options.Screenshot != null) host.RequestScreenshot(options.Screenshot);
                else return;
            }
            if (spunAt >= 0 && n == spunAt + ShotAfterFrames + 1 && options.Screenshot != null) host.RequestClose();
        };
        return host.Run(() =>
        {
            Boot.Install();
            ClientServices.Current.Register(new TitleManifestSource().Add(manifest));
            Resources.RegisterTemplate(PaytablePages.TemplatePath(manifest.Key), () => PaytablePages.Build(manifest, manifest.Title));
            SceneData scene = TitleScenes.Build(RowOf(manifest), manifest);
            // No server: the scene plays without its network component.
            scene.objects.RemoveAll(o => o.name == "Network");
            World.Current.Scenes.RegisterBuiltIn(scene);
            World.Current.Scenes.Load(scene.name);
            setup = SceneObject.FindObjectOfType<TitleSceneSetup>();
            if (setup == null)
            {
                Log.Error("Title scene: the scene has no setup; nothing spins");
                host.RequestClose();
                return;
            }
            // Every further reel set is shown; the ones the title shows only for its features (not active at start)
            // take the main set's place, as they do in the title.
            bool feature = false;
            for (int i = 1; i < setup.FilledSets.Count; i++)
            {
                feature |= !setup.FilledSets[i].SceneObject.ActiveSelf;
                setup.FilledSets[i].SceneObject.SetActive(true);
            }
            if (feature) setup.FilledSets[0].SceneObject.SetActive(false);
            Log.Info("Scene: " + scene.name);
        });
    }

    // The manifest's title as a row of its own, with the classes of the first built catalog title.
    private static TBGameInfo.GameData RowOf(TitleManifest manifest)
    {
        TBGameInfo.GameData borrowed = TBGameInfo.GameInfo.Rows.First(r => TitleScenes.IsBuilt(r.Key) && r.SapBaseKey == null);
        return new TBGameInfo.GameData
        {
            GameIndex = manifest.Id,
            GameName = manifest.Scene,
            GameTitle = manifest.Title,
            Key = manifest.Key,
            NetworkClass = borrowed.NetworkClass,
            HandlerClass = borrowed.NetworkClass,
            Operations = borrowed.Operations,
            ExtraOperations = [],
        };
    }

    private static void Spin(Reelset set)
    {
        for (int r = 0; r < set.reels.Count; r++)
        {
            ReelsetTypes.ReelData reel = set.reels[r];
            if (reel.Height == 0) continue;
            int travel = Travel + TravelStep * r;
            reel.startup = ReelMath.Mod(Chance.Range(0, reel.Height) + travel, reel.Height);
            set.Spin(r, travel, true, false);
        }
    }
}
