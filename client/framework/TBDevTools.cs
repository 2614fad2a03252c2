namespace Client.Framework;

// Development aids that ship in the app: the cheat flags other parts read, a frame-rate setter for test scenes and a
// scene of the primitive meshes (the test-server chooser, TestPreloader, is the server layer's). None is reached in
// normal play except the flags, which nothing in the app sets.

/// <summary>The cheat flags, read in every build; the component draws a marker while cheating is on.</summary>
[TBDeveloperTool]
public class TBCheats : TBComponent
{
    /// <summary>While set, every title counts as enabled and unlocked in the lobby.</summary>
    public static bool cheating { get => ClientState.Current.Framework.cheating; set => ClientState.Current.Framework.cheating = value; }

    /// <summary>While set, the next free-games update of a client-evaluated title gives 7 free games when there are none.</summary>
    public static bool cheatTrigger1 { get => ClientState.Current.Framework.cheatTrigger1; set => ClientState.Current.Framework.cheatTrigger1 = value; }

    public static bool cheatTrigger2 { get => ClientState.Current.Framework.cheatTrigger2; set => ClientState.Current.Framework.cheatTrigger2 = value; }

    /// <summary>Show the on-screen marker while cheating.</summary>
    public bool hasCheats;

    public const string MarkerText = "Cheating";

    public static void CheatProcessed()
    {
        cheatTrigger1 = false;
        cheatTrigger2 = false;
    }

    protected override void OnGui()
    {
        if (hasCheats && cheating) Gui.Label(new Rect(0, 0, 200, 20), MarkerText);
    }
}

/// <summary>Marks the spot that developers tap to reach the cheats; no behaviour.</summary>
[TBDeveloperTool]
public class TBCheatsHotspot : Component
{
}

/// <summary>Test scenes run at 60 frames a second.</summary>
[TBDeveloperTool]
public class TestSceneScript : Component
{
    protected override void OnStart() => Device.TargetFrameRate = 60;
}

/// <summary>Places the procedural primitive shapes in the scene, each with a collider and a "Diffuse" material.</summary>
[TBDeveloperTool]
public class CreateTestShapes : Component
{
    protected override void OnStart()
    {
        Place(Primitive.CreateSphereSceneObject(0.5f, 100, 100), new System.Numerics.Vector3(0, 1, 0));
        Place(Primitive.CreateCylinderSceneObject(0.5f, 0.5f, 1f, 20, 20), new System.Numerics.Vector3(2.5f, 1, 0));
        // The cone is a cylinder too; its own name tells the two apart in the scene.
        Place(Primitive.CreateCylinderSceneObject(0.5f, 0f, 1f, 20, 20), new System.Numerics.Vector3(0, 3, 0)).Name = "Cone";
        Place(Primitive.CreateBoxSceneObject(1f, 2f, 1f), new System.Numerics.Vector3(-2.5f, 1.5f, 0));
        Place(Primitive.CreatePlaneSceneObject(10f, 10f, 2, 2), System.Numerics.Vector3.Zero);
    }

    private static SceneObject Place(SceneObject obj, System.Numerics.Vector3 position)
    {
        obj.Transform.LocalPosition = position;
        return obj;
    }
}
