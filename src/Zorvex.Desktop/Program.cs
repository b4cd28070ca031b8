using System.Runtime.ExceptionServices;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Zorvex.Desktop;
using Zorvex.Desktop.Backend;
using Zorvex.Engine;
using Zorvex.Game;
using Zorvex.Game.Art;
using Zorvex.Services;

// Composition root: command line, settings, logging, the game's screens and per-run state, then the host loop.
StartupTimeline.Mark("main");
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
if (DisplayCheck.Problem(options.Headless, OperatingSystem.IsLinux(), Environment.GetEnvironmentVariable) is { } noDisplay)
{
    Console.Error.WriteLine($"Zorvex: {noDisplay}");
    return 1;
}

// The settings are read on a worker while the window and its device are made (the window shows nothing until it
// runs); a mistake in them ends the run before it does.
var settings = Task.Run(() =>
{
    IConfiguration read = new ConfigurationBuilder()
        .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true, reloadOnChange: false)
        .AddEnvironmentVariables("ZORVEX_")
        .AddCommandLine(commandLine.Settings.ToArray())
        .Build();
    return (Configuration: read, Unknown: SettingsCheck.Unknown(commandLine.Settings), Errors: SettingsCheck.Errors(read));
});

// The art is generated on a worker while the window and the lobby come up.
var art = options.Headless ? null : Task.Run(() =>
{
    var pages = GameArt.Shared.Pages;
    StartupTimeline.Mark("art");
    return pages;
});

using var logging = new ConsoleLoggerFactory();
var log = logging.CreateLogger("Zorvex");
var engineLog = logging.CreateLogger("Zorvex.Engine");

var app = new AppState(screens, options.Seed)
{
    Log = line => engineLog.LogWarning("{Line}", line),
};
var limits = new RunLimits(options);

WindowHost? window = null;
ExceptionDispatchInfo? windowFailure = null;
if (!options.Headless)
{
    try
    {
        window = new WindowHost(app, options, limits, log);
    }
    catch (Exception ex)
    {
        windowFailure = ExceptionDispatchInfo.Capture(ex);
    }
}

var (configuration, unknownSettings, settingErrors) = settings.GetAwaiter().GetResult();
foreach (var key in unknownSettings)
    Console.Error.WriteLine($"Zorvex: no part of the game reads the setting --{key}; it is ignored.");
if (settingErrors.Count > 0)
{
    window?.Dispose();
    foreach (var error in settingErrors)
        Console.Error.WriteLine($"Zorvex: {error}");
    return CommandLine.UsageExitCode;
}
StartupTimeline.Mark("configured");

// The game's code is compiled on workers while the device and the lobby come up; started once the window is
// made, so that its compiling does not slow the window's own.
if (window is not null)
    _ = Prejit.Start().ContinueWith(_ => StartupTimeline.Mark("prejit"), TaskScheduler.Default);

// The back-end is not required: without one the game plays offline and its online actions fail as they would
// with no network. It starts in the background while the window and the lobby come up; HTTP requests wait for it.
BackendEndpoint? backend = null;
try
{
    backend = BackendLauncher.Address(configuration);
}
catch (BackendException ex)
{
    log.LogWarning("No back-end ({Reason}); playing offline.", ex.Message);
}
using var backendKeeper = new BackendKeeper(configuration, logging.CreateLogger("Zorvex.Backend"));
var backendStarted = backend is null ? Task.CompletedTask : backendKeeper.StartInBackground();
_ = backendStarted.ContinueWith(_ => StartupTimeline.Mark("backend"), TaskScheduler.Default);

// The profile, the services and the first screen are made on a worker while the window and its device come up;
// the window waits for them before its first frame.
DeviceServices? device = null;
var setup = Task.Run(() =>
{
    device = DesktopServices.Create(app, options, configuration, backend, backendKeeper, backendStarted, logging.CreateLogger("Zorvex.Services"));
    ZorvexGame.Install(app, options, device.Platform);
    app.LoadScreen(options.Screen);
    StartupTimeline.Mark("setup");
});

int code;
try
{
    if (options.Headless)
    {
        // Headless frames run faster than real time, so the back-end is up before the first one.
        setup.GetAwaiter().GetResult();
        backendStarted.Wait();
        code = HeadlessHost.Run(app, limits, alwaysPaced: options.Demo == DemoKind.Online);
    }
    else
    {
        windowFailure?.Throw();
        window!.Run(art!, setup);
        code = window.ExitCode;
    }
}
catch (Exception) when (device is null && setup.Exception?.InnerException is IOException or UnauthorizedAccessException)
{
    log.LogError("Could not open the local profile folder: {Reason}", setup.Exception.InnerException.Message);
    code = 1;
}
catch (Exception ex) when (!options.Headless && window?.Opened != true)
{
    log.LogError("Could not open the game window ({Reason}); --headless runs without one.", $"{ex.GetType().Name}: {ex.Message}");
    code = 1;
}
catch (Exception ex)
{
    // Logged here so that the profile and the back-end below are still closed properly.
    log.LogCritical(ex, "The game stopped on an error.");
    code = 1;
}
finally
{
    window?.Dispose();
}
// A run that ended before its set-up did (a window that could not open) still closes what the set-up made.
((IAsyncResult)setup).AsyncWaitHandle.WaitOne();
using var deviceLifetime = device;
if (setup.IsCompletedSuccessfully)
    PendingSaves.Finish(app, log);

if (code == RunLimits.UndecidedExitCode && app.ExitCode is null)
    log.LogWarning("The run was still undecided after {Seconds} s of game time.", options.MaxSeconds);
return code;
