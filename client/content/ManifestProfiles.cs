/*
 * Holds a fixed table of reel designs as plain data, with no logic of its own: each entry pairs a
 * name and two small integers with two lists of five strings, one string for each of the five
 * reels that ManifestDefaults sets up. A string is a space-separated row of blocks, and each block
 * is one of the symbol names from ManifestDefaults with a digit from 1 to 3 joined to it. The
 * symbol names are tied to that table only by their spelling, so renaming a symbol there means
 * rewriting the blocks here too.
 */
namespace Client.Content;

// The blocks of the designed math models of the generated titles, written by "tools/gamemath --design-profiles".
internal static class ManifestProfiles
{
    /// <summary>
    /// Built once, when the type is first initialised; readonly fixes the reference to the array
    /// but not its elements, so callers share one copy and must not write to it. Entries stand in
    /// groups by the first part of their name, and the integer pair is the same within a group: 0,
    /// 1 for low, 1, 2 for medium and 2, 3 for high. Strings differ in length, even within an
    /// entry: the first of "low-96" has 14 blocks and the second 10. Neighbouring blocks may name
    /// the same symbol, as in "Queen3 Queen3", a repeat that DrawStrip rules out for neighbouring
    /// cells. Not each string holds a Wild or a Scatter.
    /// </summary>
    internal static readonly ManifestDefaults.MathProfile[] All =
    [
        new("low-96", 0, 1,
            [
                "Nine3 Queen3 Queen3 Jack3 Ten3 Ace3 Nine3 Jack3 Nine3 Wild1 Scatter1 Nine3 Queen3 Nine1",
                "Nine3 Ace3 Nine3 Jack3 Queen3 Nine3 Wild3 Ten3 Wild1 Scatter1",
                "King3 Nine3 King3 Nine2 King3 Nine3 Jack3 Queen3 Queen3 King3 Wild1 Nine3",
                "Nine3 Nine3 King3 Ten3 Jack3 Queen3 Queen3 Ace3 Wild1 Scatter1 Scatter1 Nine1 Ace3 Scatter1",
                "Jack3 Nine3 Ten3 Wild3 Nine3 Ace3 Queen3 Ace3 Ten3 Wild3 Scatter1 Wild2 Wild3 King3 Ten2 Queen3 Queen3 Ace1 Queen3 Ace3",
            ],
            [
                "Scatter1 Nine3 Nine3 Nine3 Jack3 Ace3 King1 Wild1 Wild1 Scatter1 Nine3 Queen3 King3 Ace3 Scatter1",
                "Scatter1 Nine3 Ace3 Ten3 Queen3 Nine3 Ten3 Nine3 Nine3 Ten3 Wild3 Scatter1 Scatter1 Scatter1 Jack3 King3 Ace3 King3 Jack1",
                "Ten3 Ace3 Scatter1 Nine3 Jack3 Nine1 King3 Jack3 Queen3 Wild3 Scatter1 Ace3 Wild3 King3 Ace3 Nine3 Jack3",
                "Nine2 Ten3 Jack3 Nine3 Nine3 Jack3 Wild2 Nine3 Queen3",
                "Nine1 Nine3 Nine3 Ace3 Ten3 Jack3 Ten3 Nine3 Queen3 King3 Ten3 King3 Nine3 Nine3",
            ]),
        new("low-95", 0, 1,
            [
                "Queen3 Ten3 Nine3 Ace3 Nine3 Nine3 King3 Scatter1 Nine3 Queen3 Nine3 Wild1 Scatter1 Nine3",
                "Nine3 Jack3 Ten3 Nine3 Queen2 Nine3 Queen3 Nine3 Nine3 Ten3 Queen3 Wild1 Scatter1 Scatter1",
                "Ace3 King3 Queen3 Ace3 Nine3 Ace3 Jack1 Nine3 Nine3 Ten3 Ace3 Wild1",
                "Queen3 Queen3 Nine3 Nine3 Nine3 King1 Ace3 Scatter1 Wild3 Ten3 Wild1 Scatter1 Nine3",
                "Ten3 Ten3 Jack3 Jack3 Nine3 Jack3 Ten3 Nine2 Nine3 Queen3 Wild1",
            ],
            [
                "Queen2 Ten3 Ten3 Queen3 Ace3 Ace3 Nine3 Jack3 Ace3 Scatter1 Wild3 Wild3 Ten3 Wild3",
                "Jack3 Nine3 King3 Nine3 Queen3 Ten3 King3 Wild3 Ten3 King3 Jack3 Queen3 Ten3 Jack3",
                "Nine3 Scatter1 Nine3 Ace3 Ace3 Queen3 Nine3 Scatter1 Ten3 Nine3 King3 Nine3 Ten3 King3 Jack3",
                "Ace3 Queen3 Ten3 Ten3 Jack3 Nine3 King3 Scatter1 Nine3 Wild1 Scatter1 Ace3 Nine3 Ten3 King3",
                "Queen2 King3 King3 Queen3 Ten3 Ten3 Wild3 Queen3 Scatter1 Nine3 Jack3 Nine3 Nine3 Nine3 Ten3",
            ]),
        new("low-93", 0, 1,
            [
                "Jack3 King3 Nine3 Jack3 Nine3 Nine3 Ten3 Ten3 King3 Wild1 Scatter1 Nine2 Jack3",
                "King3 Nine3 Nine3 Ten3 Nine3 Queen3 Ten3 Jack3 Ten3 Wild1 Scatter1 Ten1",
                "Ace3 Jack2 Ace3 Jack3 Nine3 Nine3 Jack3 Nine3 Jack2 Ace3 Wild3 Scatter1 Wild3 Nine3 Nine3 Nine1 Nine3",
                "Nine3 King3 Queen1 King3 Jack3 Jack3 Queen3 Ten3 Wild1 Scatter1 Queen1 Nine3 Jack3 Queen1 Nine3 King3 Queen3 Nine3 Jack1",
                "Queen3 Scatter1 Wild3 Nine1 Jack3 Ten3 Nine3 Wild1 Scatter1 Jack3 Ten3 Queen3 King3 Ace1 Queen3 King3 King3 Nine3 Jack3 Queen3 Nine3 King3 Jack3 Nine2 Wild3",
            ],
            [
                "Jack3 Queen3 Nine3 Ten3 Wild3 Ten3 Queen3 Jack3 Nine3 Jack1 Nine3 Queen3 Ten3 Nine3 Jack3 Jack3 Scatter1",
                "Nine3 Nine3 Queen3 King3 Ace3 Wild3 Scatter1 Nine3 Wild3 King2 Scatter1 Jack3 King3 Jack3 Queen3 Ace3",
                "Wild3 Queen3 Jack3 King3 Wild3 Nine3 Wild3 Queen3 Nine3 Wild3 Jack3 Scatter1",
                "King3 Ace3 Jack3 Wild3 Jack3 King3 King3 Jack3",
                "Ten3 Wild3 Scatter1 Scatter1 Ace3 Nine3 Scatter1 Wild3 Jack3 Nine3 Nine3",
            ]),
        new("medium-96", 1, 2,
            [
                "King3 Ten3 Nine3 Nine3 Ten3 Ten3 Ace3 Wild1 Scatter1 Queen3 Ten3 Ten3 Nine3 King3 Nine3",
                "Jack3 Queen3 Jack3 Ten3 Nine3 Ten3 Queen3 Nine1 Wild1 Scatter1 Wild3 Ten3 Nine2 King3 Nine3 Nine3",
                "Nine3 Nine2 Ten3 Queen2 Nine3 Queen3 Jack3 Ace3 Jack2 Wild1 Scatter1 King3 Ten3 Ten1",
                "Nine3 Jack3 King3 Ace3 Wild1 Nine3 Scatter1 Jack3 Wild1 Scatter1 Queen3 Ten2 Nine3 Queen3 Queen1 Nine1",
                "Jack3 Ten3 Wild3 Wild1 Scatter1 Queen3 Jack3 Ace3 King3 King3 Queen3 Nine1 King1",
            ],
            [
                "Jack3 Scatter1 Wild1 Nine3 Ace3 Ten2 Ten3 Ten3 Ace3 Ten3 King3 Jack3 Ten3 Ten3 Scatter1 Nine3",
                "Ace3 Nine3 Scatter1 Ace3 Jack3 King1 Queen3 King3 Jack3 King3",
                "Ten3 Nine3 Ten3 Ace2 Ace3 Scatter1 Queen3 Queen3 King3",
                "Scatter1 Queen2 Ace3 Wild3 King3 Wild3 Jack1 Ten2 Ten3 Queen3 Jack3",
                "Nine3 Scatter1 Scatter1 King3 Queen3 Wild3 King3 Queen3 Ace3 Queen3 King2 Scatter1 Wild3",
            ]),
        new("medium-94", 1, 2,
            [
                "Ten3 Nine3 Nine3 Jack3 Ten3 Nine3 Ace3 Jack3 Nine3 Ace3 Ten3 Wild1 Scatter1",
                "Nine3 Nine3 Ten3 Nine3 Ace3 Nine3 King3 Ten2 Ten3 Nine3 King3 Jack3 Wild1 Scatter1 King3",
                "Queen3 King3 Ace3 Nine3 Nine3 Queen3 Nine3 Nine3 Ten3 Wild1 Scatter1",
                "Nine3 King3 King3 Ten3 Ace3 King3 Jack3 Nine3 Nine3 Jack3 Wild1 Scatter1",
                "King3 Ace3 King3 Nine3 Jack3 Nine3 Ten3 Ten3 Ten3 Queen3 Scatter1 Jack3 Queen3",
            ],
            [
                "Queen3 Ten3 Ten2 Nine3 Nine3 Ace3 Jack3 Ace3 Nine3 Wild1 Scatter1",
                "Ace3 Nine3 Ace3 Ace3 Queen3 Queen1 Nine3 Nine3 Ace1 Scatter1 Queen3 Nine3",
                "Nine3 Scatter1 Jack3 King3 Scatter1 Jack3 Queen3 Ten3 Nine3 Ace3 Nine3 Scatter1 Scatter1 Queen3 Ten3",
                "Nine3 Ten3 Queen3 Ten3 Nine3 Nine3 Nine3 Queen3 Scatter1 Scatter1 Jack1",
                "Jack3 King3 King3 Scatter1 Nine3 Ten3 Nine3 Ace3 Scatter1 Ace3 Ten3 Nine3 Scatter1 Ace3 Nine1 Nine3",
            ]),
        new("medium-93", 1, 2,
            [
                "Ten3 Jack3 King3 King3 Jack3 Ten2 Queen3 Ten3 Queen3 Nine3 Wild1 Scatter1 Nine3 Ace3",
                "Queen2 Nine3 Nine3 King3 Queen3 King3 Nine3 Ten3 Wild1 Scatter1 Wild3 Wild1 Jack2 Jack3 Jack3 Nine3",
                "Nine3 Ten3 Nine3 Ten3 Ace1 Ace3 Jack3 Nine3 Jack3 Nine3 Nine3 Wild1 Scatter1",
                "Nine3 King3 Ten3 King3 Queen3 Scatter1 King3 Wild1 Jack1 Wild3 Queen3 Jack3 Queen3 Jack3 King3 Nine3 Scatter1 Ten3 Nine3 Queen2 Jack3 Ten3 Ace1 Ten2 King3",
                "Ten3 Wild3 Jack3 Queen3 Wild3 Scatter1 Ace3 Ten3 Jack3 King3 Jack3 Queen2 Jack3 Ten3 Ace3 King3",
            ],
            [
                "Nine3 King1 King1 Queen3 King3 Jack3 Nine2 Jack2 Wild1 Ten3 Scatter1 Wild3 Ten3 King3 Ace2",
                "Nine3 Queen3 Scatter1 King3 Wild3 Ten3 Scatter1 Queen3 King3 Ace3 Scatter1 Ten3 Jack3 Queen1 Ace3 Jack3 Nine3",
                "Ace3 King2 King3 Nine3 Jack3 Queen3 Queen3 Nine1 King3 Jack3",
                "Scatter1 Ten3 Wild3 Ten3 Wild3 Jack3 Ace3 Queen2 Ace3 Nine3 Scatter1 King1 Scatter1 Queen3 Jack3",
                "Ten3 Scatter1 Ten3 Nine3 Jack3 Wild2 Nine3 Ten3 Nine3 Scatter1 Jack3 Ten3 Scatter1 Queen3 Scatter1 Ace1 Nine3 Ten3 Scatter1 Scatter1 Ace3 Scatter1 King3 King3 Ace3",
            ]),
        new("high-96", 2, 3,
            [
                "Queen3 Queen3 Nine3 Queen3 Nine3 Queen3 King3 King3 Ten3 Ace3 Wild1 Scatter1 Ten3 Ace1",
                "Ten3 Nine3 Jack3 Ten3 King3 Ten3 King3 Nine3 Jack3 Nine3 Ten3 Wild3 Scatter1 Ace1",
                "Nine3 Ace1 Queen3 Queen3 Nine3 Nine3 Nine3 Wild1 Scatter1 Queen3 Ten3 Ten3 Ten3",
                "King3 Nine3 Jack3 Ace3 King3 Nine3 Jack3 Ace3 Jack3 Wild3 Scatter1",
                "King3 Nine3 King3 Queen3 Ten3 Queen3 Queen3 Wild1 Scatter1 Jack3 Nine1 Queen3",
            ],
            [
                "Queen3 Nine3 Ten3 Jack1 Nine3 King1 Nine3 King3 Wild1 Scatter1 Ten3 Scatter1 Ace1 Ace3 Ten3 King1 Jack1 Ace3",
                "King3 Ace3 Nine3 Nine3 Ten3 Nine3 King3 Ten3 Nine3 Jack1 Nine3 Ten3 Wild1 Scatter1 Scatter1 Queen3 Jack3 Queen3 Queen3 Queen3 Nine3 Ten3 Queen1",
                "Ace3 Jack3 Jack3 Jack3 Ten3 Queen3 Wild1 Scatter1 Nine2 Queen3 Queen1 Nine3 Nine3",
                "Wild3 Ace3 Nine1 Ten3 Jack3 Ace3 Scatter1 Queen3 Nine1 Queen3 Ten3",
                "Ace3 Ten3 Queen3 Nine3 Nine2 Jack3 Nine3 Wild1 Scatter1 Ten3 Queen3 Ten3 Queen3 Jack3 Queen3 Wild3 Ace3 Jack1 Scatter1",
            ]),
        new("high-94", 2, 3,
            [
                "Ace3 Nine3 Ten3 Nine3 King3 Jack3 Ten3 Ten3 Ace3 Nine3 Nine3 Queen3 Wild1 Scatter1",
                "Nine3 Jack3 Jack3 Nine3 Nine3 Ace3 Ace3 Ten3 King3 Ten3 Jack2 Wild1 Scatter1 King1",
                "Ten3 Queen3 King3 Jack3 Queen3 Jack3 Nine3 Jack3 Nine3 Ten3 Nine3 Wild1 Scatter1",
                "Queen1 Queen3 Ace3 Ace3 Queen3 Nine3 Nine3 Nine3 Jack3 Wild1 Scatter1 King3",
                "Ace3 Ten3 Nine3 Wild1 King3 Nine3 King3 Queen3 King3 Nine3 Wild1 Scatter1 Ace3 Jack3",
            ],
            [
                "Queen3 King3 Queen3 Ten3 Nine3 Jack3 Nine3 Scatter1 Nine3 Ten3 Ten3 Ten3 Wild3 Scatter1 Nine3 Scatter1 Jack3",
                "Nine3 Queen3 Ace3 Nine3 Nine3 Queen3 Jack3 Jack3 Nine3 Queen3 Ten3 Wild1 Scatter1 Ace3",
                "Nine3 King3 Ten3 Ten3 Ten3 Nine3 Nine1 Nine3 Ten3 Queen3 King3 Scatter1 Ace3 Scatter1 Nine3 Ace2",
                "Nine3 Nine3 Nine3 Jack3 Nine3 Ten3 Ace3 Ace3 Nine3 Nine3 Scatter1 Scatter1 Nine3 Nine3 Ace3 Scatter1",
                "Ten3 Queen3 Ace3 Queen3 King3 Jack3 Jack3 Nine3 Nine3 Nine3 Nine3 Wild1 Scatter1 Jack3 King3 Ace2 Jack3",
            ]),
    ];
}
