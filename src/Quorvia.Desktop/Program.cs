using Quorvia.Desktop;

NativeHeap.ReturnLargeBlocks();
try
{
    var options = DesktopOptions.Parse(args);
    return new DesktopHost(options).Run();
}
catch (HelpRequested)
{
    Console.WriteLine(DesktopOptions.Usage);
    return 0;
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"LanternKeys: {e.Message}");
    Console.Error.WriteLine(DesktopOptions.Usage);
    return 64;
}
