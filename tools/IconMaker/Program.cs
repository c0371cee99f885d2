namespace Trestlan.IconMaker;

/// <summary>Writes the game's icon files, painted by the game's own art code, into the folder given (the App's icon folder).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Trestlan.IconMaker FOLDER");
            return 2;
        }

        Directory.CreateDirectory(args[0]);
        foreach (var (name, bytes) in IconFiles.All())
        {
            var path = Path.Combine(args[0], name);
            File.WriteAllBytes(path, bytes);
            Console.WriteLine($"{path}: {bytes.Length} bytes");
        }

        return 0;
    }
}
