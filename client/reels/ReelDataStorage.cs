using Client.Framework;
using Client.Protocol;

namespace Client.Reels;

/// <summary>
/// Authored strip configurations: at creation every strip of every configuration is saved in the preferences under
/// "reel" + strip id + "_" + configuration name, so that a reel set reads it as the strip id
/// <c>reelID + "_" + configName</c>.
/// </summary>
public class ReelDataStorage : Component
{
    /// <summary>The line logged when the configurations are saved.</summary>
    public const string SaveMessage = "Save reelset config";

    /// <summary>One authored strip.</summary>
    public sealed class ReelData
    {
        public string reelID = "";

        /// <summary>The strip text: symbol names joined by ",", a tall symbol's name once per cell.</summary>
        public string reelData = "";
    }

    /// <summary>A named set of strips.</summary>
    public sealed class ReelConfig
    {
        public string configName = "";
        public List<ReelData> reels = new();
    }

    public List<ReelConfig> configs = new();

    /// <summary>The preference key of a strip of a configuration.</summary>
    public static string KeyOf(string reelID, string configName) => TBNetworkGame.ReelKeyPrefix + reelID + "_" + configName;

    protected override void OnCreate()
    {
        Log.Info(SaveMessage, this);
        for (int c = 0; c < configs.Count; c++)
        {
            ReelConfig config = configs[c];
            if (config == null) continue;
            for (int r = 0; r < config.reels.Count; r++)
            {
                ReelData reel = config.reels[r];
                if (reel == null) continue;
                TBPreferences.SetString(KeyOf(reel.reelID ?? "", config.configName ?? ""), reel.reelData ?? "");
            }
        }
    }
}
