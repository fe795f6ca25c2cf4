namespace Mavo.Engine;

/// <summary>
/// Marks a note that shows for a moment over the screen (a toast): it takes clicks, but never keeps
/// Escape from the back button of the panel it happens to lie over.
/// </summary>
public sealed class PassingNote : Behaviour;
