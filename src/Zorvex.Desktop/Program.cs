using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Zorvex.Desktop;
using Zorvex.Engine;
using Zorvex.Game;

// Composition root: command line, settings, logging, the game's screens and per-run state, then the host loop.
var screens = ZorvexGame.CreateScreens();
CommandLine commandLine;
try
{
    commandLine = CommandLine.Parse(args, screens.Names.ToList());
}
catch (CommandLineException ex)
{
    Console.Error.WriteLine($"Zorvex: {ex.Message}");
    Console.Error.WriteLine("Run with --help to see the options.");
    return CommandLine.UsageExitCode;
}
if (commandLine.ShowHelp)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}

var options = commandLine.Options;
IConfiguration configuration = new ConfigurationBuilder()
    .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true, reloadOnChange: false)
    .AddEnvironmentVariables("ZORVEX_")
    .AddCommandLine(commandLine.Settings.ToArray())
    .Build();

using var logging = new ConsoleLoggerFactory();
var log = logging.CreateLogger("Zorvex");
var engineLog = logging.CreateLogger("Zorvex.Engine");

var app = new AppState(screens, options.Seed)
{
    Log = line => engineLog.LogWarning("{Line}", line),
};
ZorvexGame.Install(app, options, services: null);
app.LoadScreen(options.Screen);

var limits = new RunLimits(options);
int code;
if (options.Headless)
{
    code = HeadlessHost.Run(app, limits);
}
else
{
    try
    {
        using var window = new WindowHost(app, options, log);
        window.Run();
        code = window.ExitCode;
    }
    catch (Exception ex) when (ex is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException or InvalidOperationException
                                   or DllNotFoundException or PlatformNotSupportedException)
    {
        log.LogError("Could not open the game window ({Reason}); --headless runs without one.", ex.Message);
        return 1;
    }
}

if (code == RunLimits.UndecidedExitCode && app.ExitCode is null)
    log.LogWarning("The run was still undecided after {Seconds} s of game time.", options.MaxSeconds);
return code;
