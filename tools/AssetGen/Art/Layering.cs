using Shimmora.AssetGen.Names;

namespace Shimmora.AssetGen.Art;

/// <summary>
/// Draw order of a character's images, back to front ("base" is the body image), and where the body
/// image's corner sits in the character frame. The character templates follow this order.
/// </summary>
internal static class Layering
{
    public const string Base = "base";

    public static readonly string[] Man =
    [
        Base, "tap_top", "acc_4", "acc_8", "tap_lips", "tap_eye_l", "tap_eye_r", "tap_eyebrow_l", "tap_eyebrow_r",
        "acc_2", "tap_hair_f", "acc_1", "acc_5", "acc_6", "acc_3", "tap_hand_l", "tap_hand_r", "tap_bubble1", "tap_bubble2",
    ];

    public static readonly string[] Girl =
    [
        "tap_hair_b", Base, "tap_top", "acc_4", "tap_lips", "tap_eye_l", "tap_eye_r", "tap_eyebrow_l", "tap_eyebrow_r",
        "acc_2", "tap_hair_l", "tap_hair_r", "tap_hair_f", "acc_1", "acc_5", "acc_6", "acc_3", "tap_hand_l", "tap_hand_r",
        "tap_bubble1", "tap_bubble2",
    ];

    public static string[] Order(Gender g) => g == Gender.Man ? Man : Girl;

    /// <summary>Top-left corner of the body image in the character frame.</summary>
    public static (int X, int Y) BaseCorner(Gender g) => g == Gender.Man ? (-344, 616) : (-313, -3);

    /// <summary>Resource path of the body image.</summary>
    public static string BasePath(Gender g) => g == Gender.Man ? "Character/Man/base" : "Character/Girl/base";

    /// <summary>The corner of a category's images: the slot base position.</summary>
    public static (int X, int Y) Corner(Gender g, string category) =>
        category == Base ? BaseCorner(g) : GameTables.SlotPosition(g, category);
}
