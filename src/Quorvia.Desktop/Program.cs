/*
 * Makes the heap first, then parses and runs; help exits with 0, an ArgumentException, even from
 * Run, with 64.
 */
using Quorvia.Desktop;

var heap = new NativeHeap();
try
{
    var options = DesktopOptions.Parse(args);
    return new DesktopHost(options, heap).Run();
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
