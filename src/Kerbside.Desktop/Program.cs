/*
 * Passes the console streams and WindowStart.Run to CommandLine.Run, whose result becomes the exit
 * code.
 */
using Kerbside.Desktop.Window;
using Kerbside.Headless;

namespace Kerbside.Desktop;

public static class Program
{
    public static int Main(string[] args) => CommandLine.Run(args, Console.Out, Console.Error, WindowStart.Run, Console.In);
}
