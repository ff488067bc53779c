using System.Reflection;
using Palabras.Desktop.Audio;
using Palabras.Game;
using Palabras.Platform;

namespace Palabras.Desktop;

public static class Program
{
    public const string DemoSceneName = "Demo";
    public const string LaunchSceneName = "Launch";

    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"palabras: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        // fontconfig takes a few tens of milliseconds: both look-ups run while the engine and the window start.
        var regularFont = Task.Run(() => FontLocator.Load(options.Font, bold: false));
        var boldFont = Task.Run(() => FontLocator.Load(options.BoldFont ?? options.Font, bold: true));

        var dataDir = DataDirectory.Resolve(options.DataDir);
        using var console = Log.Attach(line => Console.WriteLine(line.ToString()));
        using var file = OpenLogFile(dataDir);
        using var fileSubscription = file is null ? null : Log.Attach(file.Write);

        using var engine = new Engine(new EngineOptions
        {
            Prefs = PreferencesStore.Open(DataDirectory.PreferencesFile(dataDir)),
            Locale = options.Locale,
            Version = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.1.0",
        });
        using var audio = new MonoGameAudioOutput();
        engine.Audio = audio;
        RegisterScenes(engine);

        var scene = options.Scene ?? (engine.HasScene(LaunchSceneName) ? LaunchSceneName : DemoSceneName);
        if (!engine.HasScene(scene))
        {
            Console.Error.WriteLine($"palabras: there is no scene named \"{scene}\"");
            return 2;
        }

        using var game = new PalabrasGame(engine, options);
        var (regular, regularError) = regularFont.Result;
        var (bold, boldError) = boldFont.Result;
        if (regular is null || bold is null)
        {
            Console.Error.WriteLine($"palabras: {regularError ?? boldError}");
            return 1;
        }

        game.UseFonts(regular, bold);
        Log.Info($"Palabras {engine.App.Version}: data in {dataDir}, locale {engine.App.Locale}, scene {scene}");
        engine.LoadSceneNow(scene);
        game.Run();
        engine.Prefs.Save();
        return game.ScreenshotError is null ? 0 : 1;
    }

    /// <summary>Every scene the window can open; the game's own scenes are registered here too.</summary>
    public static void RegisterScenes(Engine engine) => DemoScene.Register(engine, DemoSceneName);

    private static FileLogSink? OpenLogFile(string dataDir)
    {
        try
        {
            return new FileLogSink(DataDirectory.LogFile(dataDir));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"palabras: cannot write the log file in {dataDir}: {e.Message}");
            return null;
        }
    }
}
