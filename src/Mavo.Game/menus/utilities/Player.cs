using Mavo.Engine;

namespace Mavo.Game.Menus;

/// <summary>Marks a player object on a screen; it holds nothing and does nothing.</summary>
public sealed class Player : Behaviour
{
}
