namespace Mavo.Engine;

/// <summary>Keeps an object out of its parent's layout group.</summary>
public sealed class LayoutIgnore : Behaviour
{
}
