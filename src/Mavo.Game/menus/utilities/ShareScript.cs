using Mavo.Engine;

namespace Mavo.Game.Menus;

/// <summary>Marks the share button's object; the share itself is done by the main menu.</summary>
public sealed class ShareScript : Behaviour
{
}
