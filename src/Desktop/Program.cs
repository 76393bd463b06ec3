using CityRush.Desktop;
using CityRush.Engine.Services;

DesktopOptions options;
try { options = DesktopOptions.Parse(args); }
catch (FormatException e)
{
    Console.Error.WriteLine("cityrush: " + e.Message);
    return 2;
}
if (options.ShowHelp) { Console.WriteLine(DesktopOptions.Usage); return 0; }

try
{
    return options.Headless ? HeadlessRun.Run(options) : GameWindow.Run(options);
}
catch (WindowUnavailableException e)
{
    Console.Error.WriteLine("cityrush: " + e.Message);
    return 3;
}
