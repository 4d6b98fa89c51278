namespace Dentmaker;

/// <summary>icon-writer [--ico FILE] [--icns FILE]: writes the game's icon in those formats.</summary>
public static class IconWriter
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args.Length % 2 != 0)
        {
            Console.Error.WriteLine("usage: icon-writer [--ico FILE] [--icns FILE]");
            return 2;
        }
        for (var i = 0; i < args.Length; i += 2)
        {
            Func<byte[]>? write = args[i] switch
            {
                "--ico" => IconFiles.Ico,
                "--icns" => IconFiles.Icns,
                _ => null,
            };
            if (write == null)
            {
                Console.Error.WriteLine($"icon-writer: unknown option {args[i]}");
                return 2;
            }
            var path = Path.GetFullPath(args[i + 1]);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Replaced in one step, so an interrupted build never leaves half an icon to embed.
            var part = path + ".part";
            File.WriteAllBytes(part, write());
            File.Move(part, path, overwrite: true);
        }
        return 0;
    }
}
