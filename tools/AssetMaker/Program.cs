/*
 * Paints avatars in parallel, then serialises bots and renders sounds one by one, each group into
 * its own subfolder of the single argument. Folders are created when missing and files of the same
 * name are overwritten, while others stay. A wrong argument count returns 2 before anything is
 * written.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Mavo.AssetMaker;

// Regenerates the pictures, bot records and sounds under the given assets folder.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: AssetMaker <assets folder>");
    return 2;
}
var root = args[0];

const int avatarSize = 128;
var avatars = Directory.CreateDirectory(Path.Combine(root, "Avatars")).FullName;
// The upper bound is exclusive, hence the + 1: files run from 1.png to Count.png.
Parallel.For(1, AvatarPainter.Count + 1, index =>
    PngWriter.Write(Path.Combine(avatars, $"{index}.png"), avatarSize, avatarSize, AvatarPainter.Paint(index, avatarSize)));

var bots = Directory.CreateDirectory(Path.Combine(root, "Bots")).FullName;
var json = new JsonSerializerOptions
{
    WriteIndented = true,
    Encoder = JavaScriptEncoder.Create(UnicodeRanges.BasicLatin, UnicodeRanges.Latin1Supplement),
};
var roster = BotRoster.Bots();
for (var i = 0; i < roster.Count; i++)
    File.WriteAllText(Path.Combine(bots, $"{i + 1}.json"), JsonSerializer.Serialize(roster[i], json) + "\n");

var sounds = Directory.CreateDirectory(Path.Combine(root, "Sounds")).FullName;
foreach (var (name, make) in SoundSynth.All)
    WavWriter.Write(Path.Combine(sounds, $"{name}.wav"), make(), SoundSynth.SampleRate);

Console.WriteLine($"{AvatarPainter.Count} avatars, {roster.Count} bots, {SoundSynth.All.Count} sounds written to {root}");
return 0;
