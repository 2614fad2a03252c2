using Client.Framework;

namespace Client.Server;

// A development aid that ships in the app; nothing reaches it in normal play.

/// <summary>
/// The test scene's server chooser: a toggle per host; the start button stores the chosen server (clearing the
/// preferences when it differs from the last one), hands it to the network layer and opens the next scene.
/// </summary>
[TBDeveloperTool]
public class TestPreloader : Component
{
    public const string LastServerKey = "lasttestserver";

    /// <summary>Toggles, each with a label below it.</summary>
    public List<SceneObject> toggles = new();

    /// <summary>Server host names.</summary>
    public List<string> servers = new();

    public bool loadpreloader;

    protected override void OnStart()
    {
        if (toggles == null || servers == null || servers.Count == 0) return;
        for (int i = 0; i < toggles.Count; i++)
        {
            if (toggles[i] == null) continue;
            var label = toggles[i].GetComponentInChildren<LabelWidget>(true);
            if (label != null) label.text = (servers[i % servers.Count] ?? "").Trim();
        }
    }

    /// <summary>The server of the first toggle that is on ("https://" + host + "/project_slots/"), or null.</summary>
    public string? ChosenServer()
    {
        if (toggles == null || servers == null || servers.Count == 0) return null;
        for (int i = 0; i < toggles.Count; i++)
        {
            if (toggles[i] == null) continue;
            var toggle = toggles[i].GetComponentInChildren<ToggleWidget>(true);
            if (toggle == null || !toggle.IsChecked) continue;
            return "https://" + (servers[i % servers.Count] ?? "").Trim() + "/project_slots/";
        }
        return null;
    }

    public void OnButtonClick()
    {
        // With no toggle on nothing is chosen: the preferences and the network layer are left alone.
        var server = ChosenServer();
        if (server != null)
        {
            if (!string.Equals(TBPreferences.GetString(LastServerKey, ""), server, StringComparison.Ordinal))
            {
                TBPreferences.DeleteAll();
                TBPreferences.SetString(LastServerKey, server);
                TBPreferences.Save();
            }
            TBNetworkCore.ForceTestServer(server);
        }
        World.Current.Scenes.Load(loadpreloader ? "Preloader" : "LobbySelector");
    }
}
