using System.Reflection;
using Palabras.Desktop.Audio;
using Palabras.Game;
using Palabras.Platform;

namespace Palabras.Desktop;

internal static class Program
{
    public static int Main(string[] args)
    {
        StartupTrace.Mark("main");
        StartupTrace.Attach();
        // Before anything reads a culture: a malformed locale would abort the runtime.
        LocaleGuard.Apply();
        SdlLibrary.Register();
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

        if (options.WriteIcon is { } iconFile)
            return WriteIcon(iconFile, options.IconSize);

        // Never in a folder of the system: checked before anything is written.
        var dataDir = DataDirectory.Resolve(options.DataDir);
        if (DataDirectory.Refusal(dataDir) is { } refused)
        {
            Console.Error.WriteLine($"palabras: {refused}");
            return 1;
        }

        if (options.ExportReports is { } reportsFile)
            return ReportExport.Run(dataDir, reportsFile);

        // SDL and the graphics device take most of the start on the main thread; everything that needs
        // no window is done meanwhile on worker threads (reading and checking the fonts among it).
        // Fonts: the command line, then the settings file, then the game's own, then the system's.
        var settingsErrors = new List<string>();
        var desktop = DesktopSettings.Load(DesktopSettings.AssetsDir, settingsErrors);
        var font = options.Font ?? NullIfEmpty(desktop.Font);
        var boldFontFile = options.BoldFont ?? NullIfEmpty(desktop.BoldFont) ?? font;
        var regularFont = Task.Run(() => StartupTrace.Marked(FontLocator.Load(font, bold: false), "regular font read"));
        var boldFont = Task.Run(() => StartupTrace.Marked(FontLocator.Load(boldFontFile, bold: true), "bold font read"));
        var mainThread = Environment.CurrentManagedThreadId;

        // One game per data folder: a second one says so, in the window and here, and touches nothing.
        using var folderLock = DataFolderLock.TryAcquire(dataDir, out var busy);
        if (folderLock is null)
        {
            Console.Error.WriteLine($"palabras: {busy}");
            return ShowBusy(options, dataDir, mainThread, regularFont, boldFont);
        }

        var opening = Task.Run(() => Session.Open(options, dataDir, mainThread));

        Session? session = null;
        try
        {
            using var game = new PalabrasGame(options);
            StartupTrace.Mark("window created");
            if (DisplayCheck.Problem() is { } noDisplay)
            {
                Console.Error.WriteLine($"palabras: {noDisplay}");
                return 1;
            }

            session = opening.GetAwaiter().GetResult();
            // Settings problems go to the log file as well as the terminal, now that the log is open.
            foreach (var problem in settingsErrors)
                Log.Error(problem);
            if (LocaleGuard.Problem is { } locale)
                Log.Warning(locale);
            using var signals = ShutdownSignals.Listen(session.Engine.App);
            return Run(game, session, options, regularFont.GetAwaiter().GetResult(), boldFont.GetAwaiter().GetResult());
        }
        finally
        {
            // The window goes first, then the engine and the log, as they were opened.
            (session ?? (opening.IsCompletedSuccessfully ? opening.Result : null))?.Dispose();
        }
    }

    // An engine with nothing on disk, for the one notice; the exit code is 1 whatever the player does.
    private static int ShowBusy(Options options, string dataDir, int mainThread, Task<FontLoad> regularFont, Task<FontLoad> boldFont)
    {
        using var game = new PalabrasGame(options);
        if (DisplayCheck.Problem() is not null)
            return 1;
        var (regular, bold) = (regularFont.GetAwaiter().GetResult().Bytes, boldFont.GetAwaiter().GetResult().Bytes);
        if (regular is null || bold is null)
            return 1;
        using var engine = new Engine(new EngineOptions { Prefs = PreferencesStore.InMemory(), Locale = options.Locale, MainThreadId = mainThread });
        BusyScene.Register(engine, dataDir);
        game.Start(engine, Task.Run(() =>
        {
            var fonts = new GameFonts(regular, bold);
            Fonts.Metrics = fonts.Metrics;
            engine.LoadSceneNow(BusyScene.Name);
            return fonts;
        }));
        game.Run();
        return 1;
    }

    private static int Run(PalabrasGame game, Session session, Options options, FontLoad regularFont, FontLoad boldFont)
    {
        var engine = session.Engine;
        var scene = options.Scene ?? SceneRegistry.First(engine);
        if (!engine.HasScene(scene))
        {
            Console.Error.WriteLine($"palabras: there is no scene named \"{scene}\"");
            return 2;
        }

        foreach (var warning in new[] { regularFont.Warning, boldFont.Warning }.OfType<string>().Distinct())
            Log.Warning(warning);
        if (regularFont.Bytes is not { } regular || boldFont.Bytes is not { } bold)
        {
            Console.Error.WriteLine($"palabras: {regularFont.Error ?? boldFont.Error}");
            return 1;
        }

        Log.Info($"Palabras {engine.App.Version}: data in {session.DataDir}, locale {engine.App.Locale}, scene {scene}");
        engine.App.Clipboard = new SdlClipboard();
        // The window as it was left, unless the command line says otherwise.
        if (options.WindowGiven)
            engine.Window.Resized(options.WindowWidth, options.WindowHeight);
        game.Follow(engine.Window);
        // The metrics are in place before the scene is built, so its first layouts already use the real fonts.
        game.Start(engine, Task.Run(() =>
        {
            var fonts = new GameFonts(regular, bold);
            Fonts.Metrics = fonts.Metrics;
            StartupTrace.Mark("font systems made");
            engine.LoadSceneNow(scene);
            StartupTrace.Mark("scene built");
            // The worker would otherwise wait idle for the graphics device: it does part of the first frame's work.
            UiRenderer.PrepareLabels(engine);
            StartupTrace.Mark("labels laid out");
            SceneRegistry.PrepareBuilt(engine);
            StartupTrace.Mark("flight paths built");
            ShapeRasterizer.Warm();
            fonts.Metrics.WarmRasterizer();
            StartupTrace.Mark("first frame prepared");
            return fonts;
        }));
        // The launch lasts long enough to make every sound the game scene wants; made once the first
        // frames are on screen, the synthesis neither delays them nor adds its buffers to their memory.
        game.FirstFramesShown += () => _ = SoundLibrary.WarmInBackground();
        game.Run();
        engine.Prefs.Save();
        return game.ScreenshotError is null ? 0 : 1;
    }

    /// <summary>The log, the engine and its sound output, opened together and closed together.</summary>
    private sealed class Session : IDisposable
    {
        private readonly IDisposable _console;
        private readonly FileLogSink? _file;
        private readonly IDisposable? _fileSubscription;
        private readonly MonoGameAudioOutput _audio;

        private Session(Options options, string dataDir, int mainThread)
        {
            DataDir = dataDir;
            _console = Log.Attach(line => Console.WriteLine(line.ToString()));
            _file = OpenLogFile(dataDir);
            _fileSubscription = _file is null ? null : Log.Attach(_file.Write);
            Engine = new Engine(new EngineOptions
            {
                Prefs = PreferencesStore.Open(DataDirectory.PreferencesFile(dataDir)),
                Locale = options.Locale,
                ContentRoot = DesktopSettings.AssetsDir,
                DataDir = dataDir,
                MainThreadId = mainThread,
            });
            // The first scene is built for the window's shape; the window re-shapes it when it is resized.
            Engine.Layout.SetWindow(options.WindowWidth, options.WindowHeight);
            if (options.LeaderboardServer is { } server)
                Engine.Services.LeaderboardServer = server;
            _audio = new MonoGameAudioOutput();
            _audio.OpenDeviceInBackground();
            MemoryReport.Audio = _audio;
            Engine.Audio = _audio;
            Engine.Content.Expect([DesktopSettings.Section]);
            SceneRegistry.Register(Engine);
        }

        public string DataDir { get; }

        public Engine Engine { get; }

        public static Session Open(Options options, string dataDir, int mainThread)
        {
            var session = new Session(options, dataDir, mainThread);
            StartupTrace.Mark("engine ready");
            return session;
        }

        public void Dispose()
        {
            _audio.Dispose();
            Engine.Dispose();
            _fileSubscription?.Dispose();
            _file?.Dispose();
            _console.Dispose();
        }
    }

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

    private static int WriteIcon(string file, int size)
    {
        try
        {
            PngFile.Write(file, size, size, WindowIcon.Pixels(size));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"palabras: cannot write the icon {file}: {e.Message}");
            return 1;
        }
    }

    private static string? NullIfEmpty(string value) => value.Length == 0 ? null : value;
}
