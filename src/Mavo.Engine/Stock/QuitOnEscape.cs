namespace Mavo.Engine;

/// <summary>
/// Quits the app when Escape (the back key) goes down and no back button took it, while nothing lies
/// over its object: a dialog open on top keeps the app running.
/// </summary>
public sealed class QuitOnEscape : Behaviour
{
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape) && EventSystem.IsUncovered(gameObject, countAncestors: true)) Application.Quit();
    }
}
