using Mavo.Engine.Raylib.Drawing;
using Mavo.Engine.Raylib.Text;
using Raylib_cs;

namespace Mavo.Desktop;

/// <summary>The first screen: the title, the 36-number board as the table lays it out, and a name field.</summary>
public sealed class StartScreen
{
    public void Draw(Painter p)
    {
        TextPainter.Draw(p, "Mavo", new Rectangle(0, 34, 1280, 90), new TextFit(false, 76), Theme.Gold, bold: true, HorizontalPlacement.Centre);
        TextPainter.Draw(p, "Bem-vindo à mesa! Escolha até quatro números por rodada — boa sorte, jogador.",
            new Rectangle(0, 122, 1280, 40), new TextFit(false, 24), Theme.Ivory, horizontal: HorizontalPlacement.Centre);

        var board = new Rectangle(90, 180, 500, 500);
        Looks.Panel(p, board);
        const float cell = 76;
        for (var n = 0; n < 36; n++)
        {
            var r = new Rectangle(board.X + 22 + n % 6 * cell, board.Y + 22 + n / 6 * cell, cell - 8, cell - 8);
            Looks.NumberBall(p, r, n == 7 ? ControlState.Hovered : ControlState.Normal, (n + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), n is 3 or 16 or 22);
        }

        var side = new Rectangle(650, 180, 540, 500);
        Looks.Panel(p, side);
        TextPainter.Draw(p, "Seu nome", new Rectangle(side.X + 36, side.Y + 34, 300, 30), new TextFit(false, 22), Theme.GoldLight, bold: true);
        var field = new Rectangle(side.X + 36, side.Y + 70, side.Width - 72, 56);
        Looks.Field(p, field, focused: true, interactable: true);
        TextPainter.Draw(p, "João Conceição", Looks.Inset(field, 16, 0), new TextFit(false, 24), Theme.Ink, vertical: VerticalPlacement.Middle);
        Looks.Button(p, new Rectangle(side.X + 36, side.Y + 160, side.Width - 72, 64), ControlState.Normal, "Jogar");
        Looks.Button(p, new Rectangle(side.X + 36, side.Y + 244, (side.Width - 88) / 2, 56), ControlState.Hovered, "Clubes");
        Looks.Button(p, new Rectangle(side.X + 52 + (side.Width - 88) / 2, side.Y + 244, (side.Width - 88) / 2, 56), ControlState.Disabled, "Ligas");
        TextPainter.Draw(p, [new StyledRun("Prêmio: ", null), new StyledRun("32× a aposta", 0xE8C15AFF), new StyledRun(" em mesas públicas; ação, emoção e coração.", null)],
            new Rectangle(side.X + 36, side.Y + 330, side.Width - 72, 120), new TextFit(true, 22), Theme.Ivory);
    }
}
