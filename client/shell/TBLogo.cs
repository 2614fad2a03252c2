using System.Collections;
using Client.Framework;

namespace Client.Shell;

/// <summary>
/// The first scene's logo: loads the first loadable scene of <see cref="firstSceneNames"/> in the background, holding
/// it back until <see cref="LoadNextScene"/> lets it open. The intro (<see cref="PlayMovie"/>) plays nothing and lets
/// it open as soon as it has loaded; a tap (<see cref="TBLogoClick"/>) does the same.
/// </summary>
public class TBLogo : TBComponent
{
    /// <summary>Scene names in order of preference.</summary>
    public string[] firstSceneNames = [];

    /// <summary>The background load; null until it starts.</summary>
    [NotSetting] public SceneLoadOperation? async;

    /// <summary>The search for a loadable name has ended (with or without a load).</summary>
    private bool searched;

    protected override void OnStart()
    {
        async = null;
        searched = false;
        if (!usingTransition) TransitionCompleted();
    }

    public override void TransitionCompleted()
    {
        StartRoutine(LoadSceneBackground());
        StartRoutine(PlayMovie());
    }

    private IEnumerator LoadSceneBackground()
    {
        var scenes = World.Current.Scenes;
        var names = firstSceneNames ?? [];
        for (int i = 0; i < names.Length; i++)
        {
            string name = names[i];
            if (string.IsNullOrEmpty(name) || !scenes.CanLoad(name)) continue;
            var op = scenes.LoadAsync(name, SceneLoadMode.Single);
            if (op == null) continue;
            op.AllowActivation = false;
            async = op;
            searched = true;
            yield return op;
            yield break;
        }
        searched = true;
        Log.Warning("None of the first scenes can be loaded: " + string.Join(", ", names), this);
    }

    /// <summary>The intro: nothing to play; opens the next scene once its load has started.</summary>
    public IEnumerator PlayMovie()
    {
        while (async == null)
        {
            if (searched) yield break;
            yield return null;
        }
        LoadNextScene();
    }

    /// <summary>Lets the background-loaded scene open; nothing before the load exists.</summary>
    public void LoadNextScene()
    {
        if (async != null) async.AllowActivation = true;
    }
}

/// <summary>On a child of the logo: a tap on it opens the next scene (see <see cref="TBLogo.LoadNextScene"/>).</summary>
public class TBLogoClick : Component
{
    private void OnClick()
    {
        var parent = Transform.Parent;
        if (parent == null) return;
        var logo = parent.SceneObject.GetComponent<TBLogo>();
        if (logo != null) logo.LoadNextScene();
    }
}
