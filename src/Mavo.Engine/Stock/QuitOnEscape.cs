namespace Mavo.Engine;

/// <summary>Quits the app when Escape (the back key) goes down.</summary>
public sealed class QuitOnEscape : Behaviour
{
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Application.Quit();
    }
}
