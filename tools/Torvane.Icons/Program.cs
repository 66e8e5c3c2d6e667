/*
 * Draws the game's icon pictures from the glyphs of a TrueType font. Arguments are checked first,
 * then the font is loaded, IconPainter paints each IconSet entry in memory, and Png.Write stores
 * the results last. The exit code is 2 for bad arguments, 1 for an unreadable or unsuitable font
 * and 0 on success.
 */
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Icons;
using Torvane.UI;

// torvane-icons FONT.ttf [OUT_DIR] [SIZE]: writes OUT_DIR/<icon>.png for every icon of the game.
if (args.Length is < 1 or > 3)
{
    Console.Error.WriteLine("usage: torvane-icons FONT.ttf [OUT_DIR (src/Torvane/Assets/Art)] [SIZE (256)]");
    return 2;
}
string outDir = args.Length > 1 ? args[1] : Path.Combine("src", "Torvane", "Assets", "Art");
int size = 256;
// TryParse overwrites size, with 0 on failure, but that ends the run; the default of 256 survives
// only without a third argument.
if (args.Length > 2 && (!int.TryParse(args[2], out size) || size < 16 || size > 2048))
{
    Console.Error.WriteLine("SIZE must be a whole number of pixels from 16 to 2048");
    return 2;
}
byte[] bytes;
try { bytes = File.ReadAllBytes(args[0]); }
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("cannot read " + args[0] + ": " + e.Message);
    return 1;
}
Font? font = Font.FromBytes(bytes, Path.GetFileNameWithoutExtension(args[0]));
if (font == null)
{
    Console.Error.WriteLine(args[0] + " is not a TrueType font");
    return 1;
}

// Every glyph is checked before any file is written: a wrong font leaves the packaged pictures as they were.
var pictures = new List<(string File, byte[] Pixels)>();
foreach (IconSet.Entry icon in IconSet.All)
{
    // Going through ColourName gives the coin packs the disc colour of icon_coin.
    byte[]? px = IconPainter.Paint(font, icon.CodePoint, UiKit.IconColour(icon.ColourName), size);
    if (px == null)
    {
        Console.Error.WriteLine(args[0] + " has no glyph \"" + icon.Glyph + "\" (U+" + icon.CodePoint.ToString("X4") + ") for " + icon.Name);
        return 1;
    }
    pictures.Add((Path.Combine(outDir, icon.Name + ".png"), px));
}
foreach ((string file, byte[] px) in pictures)
{
    Png.Write(file, size, size, px);
    Console.WriteLine(file);
}
return 0;
