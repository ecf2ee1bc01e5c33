/*
 * Starts the desktop client: it parses the options, sets up the world, its package, microphone,
 * content tree and host activity, then picks a window or headless host and runs frames until the
 * runner returns. Inputs are checked before the host is made, so a bad one ends the program
 * without opening a window. The exit code is 1 for a missing package folder, 2 for the other
 * start-up errors handled here and 0 after a run.
 */
using System.Runtime.InteropServices;
using Engine;
using Engine.Assets;
using Player;

PlayerOptions options;
try
{
    options = PlayerOptions.Parse(args);
}
catch (FormatException e)
{
    Console.Error.WriteLine($"error: {e.Message}");
    Console.Error.WriteLine(PlayerOptions.Usage);
    return 2;
}

var world = new World();
World.SetMain(world);
using var entered = World.Enter(world);
try
{
    world.Package = new BuiltInPackage(options.Package);
    world.Loading.InBackground = true;
}
catch (DirectoryNotFoundException e)
{
    Console.Error.WriteLine($"error: {e.Message}");
    return 1;
}
if (options.Data is not null) world.Application.PersistentDataPath = Path.GetFullPath(options.Data);
string? microphone = options.Microphone;
// The fallback counts only when --microphone is absent and the device list is empty; a live device
// leaves the path null.
if (microphone is null && options.FallbackMicrophone is not null)
{
    if (Engine.Audio.Microphone.Devices is [var live, ..])
        Console.WriteLine($"Microphone: live capture from {live}");
    else
    {
        microphone = options.FallbackMicrophone;
        Console.WriteLine($"Microphone: no capture device opens, the WAV file {microphone} stands in");
    }
}
if (microphone is not null)
{
    // The result is dropped: reading the file now turns a missing or malformed WAV into a start-up
    // error that names its option.
    try
    {
        Engine.Audio.WavFile.Read(microphone);
    }
    catch (Exception e) when (e is InvalidDataException or IOException)
    {
        Console.Error.WriteLine($"error: {(microphone == options.Microphone ? "--microphone" : "--fallback-microphone")}: {e.Message}");
        return 2;
    }
}
Engine.Audio.Microphone.WavDevicePath = microphone;
if (options.Content is not null)
{
    if (!Directory.Exists(Path.Join(options.Content, "resources")))
    {
        Console.Error.WriteLine($"error: --content {options.Content} has no resources folder");
        return 2;
    }
    HotUp.UseContentTree(options.Content);
}
try
{
    // Parameters reads the settings file, so a missing file, broken JSON or a value that is not an
    // object ends here.
    HostActivity.Set(world, new DesktopHostActivity(world, DesktopHostActivity.Parameters(options.SdkSettings, options.SdkOverrides)));
}
catch (Exception e) when (e is IOException or FormatException or System.Text.Json.JsonException)
{
    Console.Error.WriteLine($"error: {e.Message}");
    return 2;
}
ComponentRegistry.RegisterAssembly(typeof(GameLogic).Assembly);
MilestoneConsole.Attach(Console.Out);
// Mid grey, so that a frame without the game's own full-screen drawing is told apart from a dark screen.
world.Graphics.ClearColor = new Color(0.5f, 0.5f, 0.5f);
world.Log.MessageReceived += (text, _, level) =>
{
    if (level is LogLevel.Error or LogLevel.Assert or LogLevel.Exception) Console.Error.WriteLine($"[{level}] {text}");
};

Engine.UI.GlyphAtlas.Rasterizer = new Engine.Raylib.RaylibGlyphRasterizer();
IProgramHost host;
try
{
    host = options.Headless
        ? new HeadlessHost(options.Width, options.Height)
        : new Engine.Raylib.WindowHost(options.Width, options.Height, "Client");
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine($"error: {e.Message}");
    Console.Error.WriteLine("Run without a window with --headless.");
    return 2;
}

// Both wrappers start watching the log when constructed, so they must exist before the boot object
// is created or they would miss its first lines. Timing goes outermost, so the scripted input
// counts as frame work.
if (options.Steps.Count > 0)
    host = new ScriptedHost(host, world, options.Steps);
if (options.TimedFrames is not null)
    host = new FrameTimeHost(host, world, options.TimedFrames);
using (host)
{
    var runner = new FrameRunner(world, host);
    // Interrupt and terminate quit the way the game's own quit does: its quit callbacks run before the program ends.
    void Quit(PosixSignalContext context)
    {
        // Without this the signal's default action would end the process before the quit callbacks
        // could run.
        context.Cancel = true;
        runner.AskToQuit();
    }
    using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit);
    using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit);
    BootScene.Create();
    runner.Run(options.Frames, options.Screenshot);
}
return 0;
