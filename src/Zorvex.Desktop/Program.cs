using System.Runtime.ExceptionServices;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Zorvex.Desktop;
using Zorvex.Desktop.Backend;
using Zorvex.Desktop.Rendering;
using Zorvex.Engine;
using Zorvex.Game;
using Zorvex.Game.Art;
using Zorvex.Services;

// Composition root: command line, settings, logging, the game's screens and per-run state, then the host loop.
StartupTimeline.Mark("main");

// The window is made first, on this thread, while workers read the command line and the settings and make the
// art: the window shows nothing until it runs, so a run that ends before then (help, a mistake on the command line
// or in the settings) closes it unseen.
bool windowed = CommandLine.MayOpenWindow(args) && DisplayCheck.Problem(false, OperatingSystem.IsLinux(), Environment.GetEnvironmentVariable) is null;

// What this start compiles is recorded for the next one, which compiles it ahead on a background thread. The
// profile's file is opened on a worker, so that the window is not held up by it.
if (windowed)
    _ = Task.Run(CompileProfile.Start);

// The art is read from the baked atlas, or drawn, and made ready for the GPU while the window comes up.
var art = windowed ? ArtUpload.Prepare(Task.Run(() =>
{
    var pages = GameArt.Shared.Pages;
    StartupTimeline.Mark("art");
    return pages;
})) : null;

var reading = Task.Run(() =>
{
    var screens = ZorvexGame.CreateScreens();
    var commandLine = CommandLine.Parse(args, screens.Names.ToList());
    if (commandLine.ShowHelp || commandLine.ShowVersion)
        return new Reading(screens, commandLine, default);
    IConfiguration read = new ConfigurationBuilder()
        .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true, reloadOnChange: false)
        .AddEnvironmentVariables("ZORVEX_")
        .AddCommandLine(commandLine.Settings.ToArray())
        .Build();
    return new Reading(screens, commandLine, (read, SettingsCheck.Unknown(commandLine.Settings), SettingsCheck.Errors(read)));
});

WindowHost? window = null;
ExceptionDispatchInfo? windowFailure = null;
string? offScreen = null;
if (windowed)
{
    try
    {
        window = new WindowHost();
        offScreen = DisplayCheck.OffScreen(Sdl.VideoDriver(), Environment.GetEnvironmentVariable);
    }
    catch (Exception ex)
    {
        windowFailure = ExceptionDispatchInfo.Capture(ex);
    }
}

ScreenCatalog screens;
CommandLine commandLine;
(IConfiguration Configuration, IReadOnlyList<string> Unknown, IReadOnlyList<string> Errors) settings;
try
{
    (screens, commandLine, settings) = reading.GetAwaiter().GetResult();
}
catch (CommandLineException ex)
{
    window?.Dispose();
    Console.Error.WriteLine($"Zorvex: {ex.Message}");
    Console.Error.WriteLine("Run with --help to see the options.");
    return CommandLine.UsageExitCode;
}
if (commandLine.ShowHelp)
{
    window?.Dispose();
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (commandLine.ShowVersion)
{
    window?.Dispose();
    Console.WriteLine($"Zorvex {GameVersion.Text}");
    return 0;
}

var options = commandLine.Options;
if (options.Replay is { } replayFile)
    return ReplayRun.Run(replayFile, Console.Out, Console.Error);
if ((DisplayCheck.Problem(options.Headless, OperatingSystem.IsLinux(), Environment.GetEnvironmentVariable) ?? offScreen) is { } noDisplay)
{
    window?.Dispose();
    Console.Error.WriteLine($"Zorvex: {noDisplay}");
    return 1;
}

using var logging = new ConsoleLoggerFactory();
var log = logging.CreateLogger("Zorvex");
_ = art?.ContinueWith(_ =>
{
    if (GameArt.Shared.FromBakedAtlas)
        log.LogDebug("Art {Origin}", GameArt.Shared.Origin);
    else
        log.LogWarning("Art {Origin}", GameArt.Shared.Origin);
}, TaskContinuationOptions.OnlyOnRanToCompletion);
var engineLog = logging.CreateLogger("Zorvex.Engine");

var app = new AppState(screens, options.Seed)
{
    Log = line => engineLog.LogWarning("{Line}", line),
};
var limits = new RunLimits(options);

var (configuration, unknownSettings, settingErrors) = settings;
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
        window!.Run(app, options, limits, log, art!, setup);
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

// What the reading worker hands the window's thread: a class, as a task of a tuple would be compiled at run time there.
internal sealed record Reading(ScreenCatalog Screens, CommandLine CommandLine,
    (IConfiguration Configuration, IReadOnlyList<string> Unknown, IReadOnlyList<string> Errors) Settings);
