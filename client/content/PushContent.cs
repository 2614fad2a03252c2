using Client.Social;

namespace Client.Content;

/// <summary>The push channels of the run: the push service and the cloud messaging listener on one kept object.</summary>
public static class PushContent
{
    public const string ObjectName = "PushChannels";

    /// <summary>Puts the push channels into the first scene; the object stays through every later scene.</summary>
    public static SceneObject AddPushChannels()
    {
        var obj = new SceneObject(ObjectName);
        obj.AddComponent<TBNorrast>();
        obj.AddComponent<TBFirebase>();
        EngineObject.KeepAcrossScenes(obj);
        return obj;
    }
}
