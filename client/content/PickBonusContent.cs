using System.Text.Json.Nodes;
using Client.Framework;
using Client.Progression;
using static Client.Content.ContentParts;

namespace Client.Content;

/// <summary>
/// The scratch pick game's content and the lobby's jackpot zone counter, drawn in code: the pick board
/// "templates/PickBonus/PickBonus" with eight covered cards (each with its scratched face and "amount_scratched" label)
/// and "CongratsContainer", its congratulation "templates/PickBonus/PickBonusCongrats", the win sound, and the jackpot
/// zone strip that hangs below the HUD bar (the digit row "Digits" and the countdown "Timer"). Positions are virtual
/// pixels of the 768-pixel-high screen.
/// </summary>
public static class PickBonusContent
{
    public const string PickBonusTemplate = "templates/PickBonus/PickBonus";
    public const string CongratsTemplate = "templates/PickBonus/PickBonusCongrats";
    public const string WinSoundPath = "sounds/pick_bonus_win";

    /// <summary>The board: cards in rows of <see cref="PerRow"/>, their size and the gap between them.</summary>
    public const int Cards = PickBonusMiniGame.MaxPicks, PerRow = 4;
    public const float CardWidth = 104f, CardHeight = 132f, CardGap = 18f;
    public const float BoardY = -10f;

    public static readonly Color Cover = Color.FromBytes(150, 150, 168);
    public static readonly Color CoverShine = Color.FromBytes(206, 206, 220);
    public static readonly Color Scratched = Color.FromBytes(255, 236, 170);
    public static readonly Color Amount = Color.FromBytes(120, 40, 20);

    /// <summary>The jackpot zone strip: its centre relative to the HUD bar, its size, and the digit positions.</summary>
    public const float ZoneX = 218f, ZoneY = -33f, ZoneWidth = 340f, ZoneHeight = 14f;
    public const int ZoneDigits = 8;
    public const float DigitStep = 8.5f;

    public static readonly Color ZoneFace = Color.FromBytes(88, 20, 46);
    public static readonly Color ZoneRim = Color.FromBytes(236, 186, 64);

    public static void Register()
    {
        // The templates are data: their types must be creatable also where only the dialogs were registered.
        foreach (Type t in ContentTypesUsed) ContentTypes.Register(t);
        Resources.Register(WinSoundPath, () => MiniGameContent.Tone("pick_bonus_win", [659.25f, 783.99f, 1046.5f, 1318.5f], 0.12f, 0.35f));
        Resources.RegisterTemplate(PickBonusTemplate, () => SceneBuilder.BuildTemplate(PickBonus()));
        Resources.RegisterTemplate(CongratsTemplate, () => SceneBuilder.BuildTemplate(Congrats()));
    }

    private static readonly Type[] ContentTypesUsed =
    [
        typeof(PickBonusMiniGame), typeof(SelectScratchCube), typeof(DailyBonusCongrats), typeof(QuarnJackpotZone),
        typeof(TBDigitsDisplay), typeof(TBTimeSpanDisplay),
    ];

    /// <summary>The names the app's --dialog option opens here.</summary>
    public static readonly string[] DialogNames = ["PickBonus", "PickBonusCongrats"];

    /// <summary>Opens one of <see cref="DialogNames"/> with prizes of its own (for looking at it); false for another name.</summary>
    public static bool Open(string name)
    {
        switch (name)
        {
            case "PickBonus":
                QuarnMiniGameDisplay.bonusValues = ["250", "500", "1000", "2000", "5000", "750", "1500", "10000"];
                TBComponent.GetInstance<PickBonusMiniGame>(true);
                return true;
            case "PickBonusCongrats":
                DailyBonusCongrats.currentGameWin = 2000;
                DailyBonusCongrats.currentMultiplier = MiniGamesMultiplier.currentMultiplier.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
                MiniGamesContainer? container = TBComponent.GetInstance<MiniGamesContainer>(false);
                SceneObject? ui = container != null ? container.SceneObject : SceneObject.FindWithTag("RuntimeUI");
                TBComponent.InstantiateTemplate(Resources.Load<SceneObject>(CongratsTemplate), ui == null ? null : ui.Transform);
                return true;
        }
        return false;
    }

    // ---- the pick board ----

    /// <summary>Where card <paramref name="i"/> (0-based) of the board stands.</summary>
    public static System.Numerics.Vector2 CardPosition(int i)
    {
        int rows = (Cards + PerRow - 1) / PerRow;
        int row = i / PerRow, column = i % PerRow;
        float x = (column - (PerRow - 1) / 2f) * (CardWidth + CardGap);
        float y = BoardY + ((rows - 1) / 2f - row) * (CardHeight + CardGap);
        return new System.Numerics.Vector2(x, y);
    }

    /// <summary>The pick game: the shade and frame, the title, eight cards and the congratulation's place.</summary>
    public static ObjectData PickBonus()
    {
        var root = Obj("PickBonus", 0, 0, -5).With<PickBonusMiniGame>(new JsonObject
        {
            ["congratsMessage"] = new JsonObject { ["resource"] = CongratsTemplate },
            ["winSound"] = new JsonObject { ["resource"] = WinSoundPath },
        });
        var board = Obj("Board");
        for (int i = 0; i < Cards; i++) board.Add(Card(i));
        return root.Add(
            Obj("Backdrop").Add(
                Sprite("Shade", 0, 0, 4096, 768, MiniGameContent.Shade, depth: 140).With<BoxCollider>(),
                Sprite("Rim", 0, 0, 556, 436, MiniGameContent.Gold, depth: 141),
                Sprite("Frame", 0, 0, 550, 430, MiniGameContent.FrameFace, depth: 142)),
            Label("Title", 0, 186, 28, "SCRATCH & WIN", MiniGameContent.Gold, depth: 143),
            Label("Hint", 0, -190, 14, "PICK A CARD", MiniGameContent.Ink, depth: 143),
            board,
            Obj(PickBonusMiniGame.CongratsContainerName, 0, 0, -2));
    }

    private static ObjectData Card(int i)
    {
        var at = CardPosition(i);
        var card = Obj("Card" + Invariant(i + 1), at.X, at.Y, -0.5f)
            .With<BoxCollider>(new JsonObject { ["size"] = new JsonArray(CardWidth, CardHeight, 1f) })
            .With<ButtonWidget>(new JsonObject
            {
                ["normalColor"] = Rgba(Cover),
                ["hoverColor"] = Rgba(CoverShine),
                ["pressedColor"] = Rgba(Color.Lerp(Cover, Color.Black, 0.25f)),
                ["disabledColor"] = Rgba(Color.Lerp(Cover, Color.Black, 0.35f)),
            })
            .With<SelectScratchCube>();
        // The scratched face; its first label shows the value.
        var face = Obj(SelectScratchCube.AmountName, 0, 0, -0.2f, active: false).Add(
            Label("Value", 0, 4, 26, "", Amount, depth: 148),
            Sprite("Face", 0, 0, CardWidth - 6, CardHeight - 6, Scratched, depth: 147),
            Label("Coins", 0, -36, 11, "COINS", Amount, depth: 148));
        return card.Add(
            Sprite("Cover", 0, 0, CardWidth, CardHeight, Cover, depth: 144),
            Sprite("Band", 0, 0, CardWidth - 16, 26, CoverShine, depth: 145),
            Label("Mark", 0, 0, 22, "?", MiniGameContent.FrameFace, depth: 146),
            face);
    }

    /// <summary>The pick game's congratulation: the win, the multiplier's badge and the total.</summary>
    public static ObjectData Congrats()
    {
        var root = Obj("PickBonusCongrats", 0, 0, -3).With<DailyBonusCongrats>();
        return root.Add(
            Obj("Backdrop").Add(
                Sprite("Shade", 0, 0, 4096, 768, MiniGameContent.Shade, depth: 160).With<BoxCollider>(),
                Sprite("Rim", 0, 0, 446, 306, MiniGameContent.Gold, depth: 161),
                Sprite("Frame", 0, 0, 440, 300, MiniGameContent.FrameFace, depth: 162)),
            Label("Title", 0, 104, 28, "SCRATCH BONUS!", MiniGameContent.Gold, depth: 163),
            Label("Caption", 0, 60, 15, "YOU FOUND", MiniGameContent.Ink, depth: 163),
            Label("wheelBonusAmount", -60, 24, 30, "", MiniGameContent.Ink, depth: 163),
            Obj("multiplier", 90, 24, 0, 72, 44).With<SpriteWidget>(new JsonObject
            {
                ["atlas"] = new JsonObject { ["resource"] = MiniGameContent.AtlasPath },
                ["spriteName"] = DailyBonusCongrats.FramePrefix + "1",
                ["depth"] = 164,
            }),
            Label("Caption2", 0, -30, 15, "TOTAL", MiniGameContent.Ink, depth: 163),
            Label("totalAmount", 0, -70, 40, "", MiniGameContent.Gold, depth: 163));
    }

    // ---- the jackpot zone ----

    /// <summary>
    /// The jackpot zone strip between the HUD bar and the first row of tiles: caption, the digit row "Digits" (labels "1" = units … with a comma
    /// every three places) and the countdown "Timer" ("h", "m", "s"); a press opens the information popup.
    /// </summary>
    public static ObjectData JackpotZone()
    {
        var zone = Obj("JackpotZone", ZoneX, ZoneY, -0.5f)
            .With<BoxCollider>(new JsonObject { ["size"] = new JsonArray(ZoneWidth, ZoneHeight, 1f) })
            .With<QuarnJackpotZone>();
        var digits = Obj("Digits", 10, 0).With<TBDigitsDisplay>(new JsonObject { ["leadingZeros"] = false });
        float x = 0;
        for (int p = 1; p <= ZoneDigits; p++)
        {
            digits.Add(Label(Invariant(p), x, 0, 12, "", LobbyHud.Digits, depth: 4));
            x -= DigitStep;
            if (p % 3 == 0 && p < ZoneDigits) x -= DigitStep * 0.45f;
        }
        const float size = 11f, step = 19f;
        var timer = Obj("Timer", 120, 0).With<TBTimeSpanDisplay>().Add(
            Label("h", -step, 0, size, "00", LobbyHud.Caption, depth: 4),
            Label("c1", -step / 2, 0, size, ":", LobbyHud.Caption, depth: 4),
            Label("m", 0, 0, size, "00", LobbyHud.Caption, depth: 4),
            Label("c2", step / 2, 0, size, ":", LobbyHud.Caption, depth: 4),
            Label("s", step, 0, size, "00", LobbyHud.Caption, depth: 4));
        return zone.Add(
            Sprite("Rim", 0, 0, ZoneWidth + 2, ZoneHeight + 2, ZoneRim, depth: 2),
            Sprite("Face", 0, 0, ZoneWidth, ZoneHeight, ZoneFace, depth: 3),
            Label("Caption", -120, 0, 10, "JACKPOT ZONE", ZoneRim, depth: 4),
            digits,
            timer);
    }
}
