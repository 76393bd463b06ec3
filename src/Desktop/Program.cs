/*
 * Parses the arguments, then ends on bad ones or a help request, else returns GameHost.Run's
 * result.
 */
using CityRush.Desktop;
using CityRush.Desktop.Host;

DesktopOptions options;
try { options = DesktopOptions.Parse(args); }
catch (FormatException e)
{
    GameHost.Say(e.Message);
    return ExitCodes.BadOptions;
}
if (options.ShowHelp) { Console.WriteLine(DesktopOptions.Usage); return ExitCodes.Ok; }

return GameHost.Run(options);
