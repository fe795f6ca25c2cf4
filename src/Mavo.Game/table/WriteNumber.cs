using Mavo.Engine;

namespace Mavo.Game.Table;

/// <summary>A board button's label: the name of its button, which is its number.</summary>
public class WriteNumber : Behaviour
{
    protected override void Awake()
    {
        if (GetComponent<Text>() is { } label && gameObject.parent is { } button) label.text = button.name;
    }
}
