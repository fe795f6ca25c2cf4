using Mavo.Engine;

namespace Mavo.Game.Table;

/// <summary>A player or bot item of the lists, worn in the very colour its picks take on the board.</summary>
public static class OwnerChip
{
    public static void Wear(GameObject item, Color colour)
    {
        if (item.GetComponent<Image>() is { } background) background.color = colour;
        if (item.childCount > 1 && item.GetChild(1).GetComponent<Text>() is { } name) name.color = Palette.TextOn(colour);
    }
}
