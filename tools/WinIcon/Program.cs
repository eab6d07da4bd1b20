using Tervana.Tools.WinIcon;

// Puts an .ico file's pictures into a Windows program as its icon, on any build host, or shows what a program is:
//   dotnet run --project tools/WinIcon -- Tervana.exe tervana.ico
//   dotnet run --project tools/WinIcon -- --show Tervana.exe      (prints "windowed, icon 16 24 32 48 64 128 256")
if (args.Length != 2)
{
    Console.Error.WriteLine("Usage: WinIcon PROGRAM.exe ICON.ico | WinIcon --show PROGRAM.exe");
    return 2;
}
try
{
    if (args[0] == "--show")
    {
        var shown = PeImage.Read(File.ReadAllBytes(args[1]));
        string kind = shown.Subsystem switch { PeImage.WindowedSubsystem => "windowed", PeImage.ConsoleSubsystem => "console", var n => "subsystem " + n };
        var sizes = shown.IconPictures().Select(p => p.Width.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Console.WriteLine($"{kind}, icon {string.Join(' ', sizes)}".TrimEnd());
        return 0;
    }
    var image = PeImage.Read(File.ReadAllBytes(args[0]));
    image.SetIcon(IconFile.Read(File.ReadAllBytes(args[1])));
    File.WriteAllBytes(args[0], image.Write());
    Console.WriteLine($"{args[0]}: icon set ({image.Subsystem} program)");
    return 0;
}
catch (InvalidDataException e)
{
    Console.Error.WriteLine($"WinIcon: {e.Message}");
    return 1;
}
