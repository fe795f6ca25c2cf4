namespace Mavo.Game.Table.Rules;

/// <summary>A message in English and Portuguese.</summary>
public readonly record struct Phrase(string En, string Pt)
{
    public string In(bool portuguese) => portuguese ? Pt : En;
}
