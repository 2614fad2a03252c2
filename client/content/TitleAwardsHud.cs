using System.Text.Json.Nodes;
using Client.Progression;
using static Client.Content.ContentParts;

namespace Client.Content;

/// <summary>
/// The awards corner of a server-evaluated title's HUD, left of the reels: an AWARDS button that opens the title's
/// awards list (<see cref="ShowAwardsDialog"/>) and, under it, the won and total awards (<see cref="PlayerAwards"/>).
/// </summary>
public static class TitleAwardsHud
{
    /// <summary>Paths of the button and the count under the title's UI root.</summary>
    public const string ButtonPath = "UI/Awards", CountPath = "UI/PlayerAwards";

    /// <summary>The button's centre and size and the count's centre (virtual pixels).</summary>
    public const float X = -458f, ButtonY = 200f, ButtonWidth = 84f, ButtonHeight = 40f, CountY = 160f;

    public static readonly Color Face = new(0.78f, 0.55f, 0.16f, 1f);

    /// <summary>The button, its caption and the count, for the title's UI root.</summary>
    public static ObjectData[] Objects() =>
    [
        Obj("Awards", X, ButtonY, 0, ButtonWidth, ButtonHeight)
            .With<SpriteWidget>(new JsonObject { ["color"] = Rgba(Face), ["depth"] = 10 })
            .With<BoxCollider>()
            .With<ButtonWidget>(new JsonObject
            {
                ["normalColor"] = Rgba(Face),
                ["hoverColor"] = Rgba(new Color(0.88f, 0.65f, 0.24f, 1f)),
                ["pressedColor"] = Rgba(new Color(0.6f, 0.4f, 0.1f, 1f)),
            })
            .With<ShowAwardsDialog>(),
        Label("AwardsLabel", X, ButtonY, 14, "AWARDS", new Color(1f, 0.95f, 0.8f, 1f), z: -1, depth: 11),
        Obj("PlayerAwards", X, CountY).With<PlayerAwards>().Add(
            Label("Value", 0, 0, 20, "", TitleHud.CaptionColour, depth: 11)),
    ];
}
