using SkiaSharp;

// Checks screenshots: each file must exist, decode as an image and show more than one colour
// (a blank, single-colour frame means nothing was drawn).
if (args.Length == 0)
{
    Console.Error.WriteLine("usage: ShotCheck FILE.png [FILE.png ...]");
    return 2;
}
int failures = 0;
foreach (var path in args)
{
    if (!File.Exists(path))
    {
        Console.Error.WriteLine($"{path}: missing");
        failures++;
        continue;
    }
    using var bitmap = SKBitmap.Decode(path);
    if (bitmap is null)
    {
        Console.Error.WriteLine($"{path}: not a readable image");
        failures++;
        continue;
    }
    var colours = new HashSet<uint>();
    for (int y = 0; y < bitmap.Height; y += 3)
    for (int x = 0; x < bitmap.Width; x += 3)
        colours.Add((uint)bitmap.GetPixel(x, y));
    bool ok = colours.Count >= 2;
    Console.WriteLine($"{path}: {bitmap.Width}x{bitmap.Height}, {colours.Count} colours sampled{(ok ? "" : " - looks blank")}");
    if (!ok) failures++;
}
return failures == 0 ? 0 : 1;
