using System.Text.Json.Nodes;
using Client.Content;

namespace Client.Titles.VB2;

/// <summary>The monkey title's own scene part: its screen set opens the jungle feature dialog.</summary>
public sealed class VB2SceneParts : ITitleSceneParts
{
    public void Add(TitleSceneParts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        JsonObject? screens = parts.FieldsOf("Screens");
        if (screens != null) screens["featureDialog"] = new JsonObject { ["resource"] = FirstGenContent.MonkeyDialogPath };
    }
}
