using Tellwick.PlushWorks.Doll;

namespace Tellwick.PlushWorks.UI;

/// <summary>
/// The one name each body part has wherever a player reads it (order card, stuffing gauge, dressing lists).
/// Left and right are the bear's own.
/// </summary>
public static class PartNames
{
    public static string Of(BodyPartType part) => part switch
    {
        BodyPartType.Head => "Head",
        BodyPartType.Belly => "Tummy",
        BodyPartType.LeftHand => "Left arm",
        BodyPartType.RightHand => "Right arm",
        BodyPartType.LeftLeg => "Left leg",
        BodyPartType.RightLeg => "Right leg",
        BodyPartType.Legs => "Trousers",
        _ => "",
    };
}
