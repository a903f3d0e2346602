/*
 * Parses the command line and hands over to one way of running, whose result becomes the exit
 * code. Help and sound export end early with 0, and refused starts with 2, all before any
 * background loading begins.
 */
using Hexloom.Desktop;
using Hexloom.Engine;

var (options, error) = CommandLine.Parse(args);
if (options == null)
{
    Console.Error.WriteLine($"Hexloom: {error}");
    Console.Error.WriteLine(CommandLine.Usage());
    return 2;
}
if (options.Help)
{
    Console.WriteLine(CommandLine.Usage());
    return 0;
}
if (options.ExportSounds != null)
{
    var bank = Hexloom.SoundBank.Render();
    bank.Export(options.ExportSounds);
    Console.WriteLine($"{bank.All.Count()} clips synthesised in {bank.RenderTime.TotalMilliseconds:0} ms, written to {Path.GetFullPath(options.ExportSounds)}");
    return 0;
}
if (!options.Headless && StartChecks.NoDisplay())
{
    Console.Error.WriteLine(StartChecks.NoDisplayMessage);
    return 2;
}
// Only the game itself is checked for content; a named demo scene starts without this test.
if (options.Scene == null && StartChecks.ContentProblems(options) is { } problems)
{
    Console.Error.WriteLine(problems);
    return 2;
}
// The sounds load (or, without content/Audio, render) on other cores while the window and the scene are made.
Hexloom.SoundBank.Warm();
// So do the interface's pictures.
Hexloom.UiArtWarmup.Start();
// The order sets the precedence: a replay wins over autoplay, and both win over the plain runners.
if (options.ReplayPath != null) return ReplayRunner.Run(options);
if (options.Autoplay != null) return AutoplayRunner.Run(options);
return options.Headless ? HeadlessRunner.Run(options) : WindowRunner.Run(options);
