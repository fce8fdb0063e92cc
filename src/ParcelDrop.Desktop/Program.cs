using ParcelDrop.Engine;

namespace ParcelDrop.Desktop;

public static class Program
{
    public const string ShowcaseScene = "scenes/Showcase.json";

    public static int Main(string[] args)
    {
        // Only the real process catches signals; tests call Run in their own.
        using var signals = ShutdownSignals.Install();
        s_signals = signals;
        CrashReporter.Start();
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) CrashReporter.Tell(ex, Environment.GetEnvironmentVariable, args);
        };
        return Run(args);
    }

    static ShutdownSignals? s_signals;

    /// The local ad network: its settings file in the data folder, then the command line.
    static void ConfigureAds(CommandLine cl, string configDir, int seed)
    {
        var ads = ParcelDrop.Ads.LocalAdSettings.Load(Path.Combine(configDir, "ads.json"));
        if (cl.AdsFill is float fill) ads.fillRate = fill;
        if (cl.AdsFail is { } fail) ads.fail = fail;
        // Nobody is there to press Close in a headless or bot-played run.
        if (cl.AdsAuto || cl.Headless || cl.Autoplay > 0) ads.autoClose = true;
        // Asked for one at once to try the screens: the network's own cap would turn it down.
        if (cl.AdNow == "interstitial") ads.cap = ParcelDrop.Ads.LocalAdCap.None();
        ParcelDrop.Ads.AdNetworks.Mediation = new ParcelDrop.Ads.LocalAdNetwork(ads, seed);
        // Pinned, so the remote values applied later leave the player's choice alone.
        if (cl.AudioAds)
        {
            ParcelDrop.Services.FirebaseHelper.EnabledOdeeo.Value = true;
            ParcelDrop.Services.FirebaseHelper.EnabledOdeeo.IsPinned = true;
        }
    }

    static int DumpSounds(string dir)
    {
        GameSetup.Register(new Runtime());
        try
        {
            var files = ParcelDrop.Audio.SoundDump.Write(dir);
            Console.WriteLine($"wrote {files.Count} sound files to {Path.GetFullPath(dir)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"ParcelDrop: --dump-sounds cannot write the sounds into {dir}: {e.Message}");
            return ExitCodes.BadOption;
        }
    }

    // The mix as it plays, into a WAV file: in game time when headless, device time in a window.
    static WavWriter? StartRecording(string file)
    {
        var mixer = AudioListener.Mixer;
        if (mixer == null) return null;
        WavWriter w;
        try { w = new WavWriter(file, 2, mixer.rate); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"ParcelDrop: --record-audio cannot write {file}: {e.Message}");
            return null;
        }
        mixer.tap = w.Write;
        mixer.ResetPeak();
        mixer.limiter.ResetLowest();
        return w;
    }

    static void StopRecording(WavWriter? w)
    {
        if (w == null) return;
        var mixer = AudioListener.Mixer;
        if (mixer != null) mixer.tap = null;
        double held = mixer != null ? Math.Max(0, -20 * Math.Log10(Math.Max(1e-6, mixer.limiter.lowestGain))) : 0;
        Console.WriteLine($"recorded {w.frames / (double)AudioSynth.Rate:0.0} s of sound, peak {20 * Math.Log10(Math.Max(1e-6, w.peak)):0.00} dBFS, the limiter held the loudest moment {held:0.0} dB down");
        w.Dispose();
    }

    /// Reads the replay and sets the game scene up to play it; an exit code when it cannot be played.
    /// stallFrames: headless frames after which the replay is given up; its recorded length at normal
    /// speed and two minutes more, which the skip through the wait only shortens.
    static int? StartReplay(CommandLine cl, out int stallFrames)
    {
        stallFrames = 0;
        var replay = ParcelDrop.Replays.ReplayFile.Load(cl.Replay!, out var error);
        var refusal = replay == null ? error : ParcelDrop.Replays.Playback.Begin(replay);
        if (refusal != null)
        {
            Console.Error.WriteLine($"ParcelDrop: the replay {cl.Replay} is not played: {refusal}.");
            return ExitCodes.ReplayRefused;
        }
        ParcelDrop.Replays.Playback.quitWhenDone = cl.Headless;
        stallFrames = (int)Math.Min(int.MaxValue, (replay!.endStep * 0.02 + 120) * 60);
        ParcelDrop.Replays.Playback.leaveQuits = true;
        return null;
    }

    /// Starts the once-per-process fetch of the remote switches; nothing waits for it.
    static void StartRemoteConfiguration(CommandLine cl, DesktopFolders folders)
    {
        var source = cl.RemoteConfig ?? ParcelDrop.Services.RemoteDocumentService.SourceFromDataFolder(folders.Config);
        ParcelDrop.Services.FirebaseConfigPlatform.service = new ParcelDrop.Services.RemoteDocumentService(source, folders.Cache);
        ParcelDrop.Services.FirebaseHelper.Init();
    }

    /// Parses the command line, opens the save store and log, and runs the chosen host.
    public static int Run(string[] args, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        return CrashReporter.Guard(() => RunGame(args, env), env, args);
    }

    static int RunGame(string[] args, Func<string, string?> env)
    {
        var signals = s_signals;
        var cl = CommandLine.Parse(args, out var error);
        if (cl == null)
        {
            Console.Error.WriteLine($"ParcelDrop: {error}");
            return ExitCodes.BadOption;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.HelpText(CommandLine.HelpWidth()));
            return ExitCodes.Done;
        }
        if (cl.Version)
        {
            Console.WriteLine(AppVersion.Line);
            return ExitCodes.Done;
        }
        // Every setting starts at its default, then takes what the command line says.
        Settings.Discover(typeof(GameSetup).Assembly, typeof(Runtime).Assembly);
        Settings.ResetAll();
        foreach (var assignment in cl.Sets)
            if (!Settings.TryApply(assignment, out var problem))
            {
                Console.Error.WriteLine($"ParcelDrop: --set {problem}");
                return ExitCodes.BadOption;
            }
        if (cl.ListSettings)
        {
            Console.WriteLine(Settings.Describe());
            return 0;
        }
        if (cl.DumpSounds != null) return DumpSounds(cl.DumpSounds);
        if (!cl.Headless && !WindowHost.HasDisplay(env))
        {
            Console.Error.WriteLine("ParcelDrop: no display found (neither DISPLAY nor WAYLAND_DISPLAY is set); run with --headless, or under xvfb-run.");
            return ExitCodes.NoDisplay;
        }

        var folders = DesktopFolders.Resolve(cl.DataDir, env);
        var dataDir = folders.Data;
        // Two copies on one folder would overwrite each other's progress: the second one leaves
        // before it reads or writes anything, its log included (opening the log rotates it).
        using var folderLock = DataFolderLock.TryAcquire(dataDir);
        if (folderLock.HeldElsewhere)
        {
            Console.Error.WriteLine($"ParcelDrop: another copy of the game is using the save folder {dataDir}; close it first, or start this one with --data-dir DIR.");
            return ExitCodes.FolderLocked;
        }
        if (folderLock.Damage != null)
        {
            Console.Error.WriteLine($"ParcelDrop: the lock file {folderLock.FilePath} cannot be used ({folderLock.Damage}), so another copy of the game may be using the save folder; close it, or remove that file if none runs.");
            return ExitCodes.FolderLocked;
        }
        Log.OpenFile(AppPaths.StateDir(env));
        int seed = cl.Seed ?? Environment.TickCount;
        Rng.Seed(seed);
        if (!folderLock.Acquired) Log.Warning($"the save folder {dataDir} cannot be locked ({folderLock.Problem}); saving will likely fail too");
        // Under the lock, so two copies never move the same files.
        folders.MoveOldFiles();
        PreferenceStore store;
        try { store = new PreferenceStore(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"ParcelDrop: cannot open the save folder {dataDir}: {e.Message}");
            Log.CloseFile();
            return ExitCodes.SaveFolder;
        }
        // A replay plays on a scratch copy: nothing it or the rest of the command line does
        // (--level, --vehicle, a refused file's scene) reaches the player's save.
        var live = cl.Replay != null ? ParcelDrop.Replays.SandboxStore.CopyOf(store) : store;
        Prefs.Store = live;
        ParcelDrop.Replays.ReplayStore.Reset();
        ParcelDrop.Replays.Recorder.sessionRuns = 0;
        ParcelDrop.Replays.ReplaySession.gameScenes = 0;
        ParcelDrop.Interface.ReviewDialog.ResetForNewStart();
        Log.Info($"ParcelDrop starting: seed {seed}, saves in {store.FilePath}, log in {Log.FilePath ?? "(none)"}");
        Settings.LogValues();

        ParcelDrop.Interface.I18n.SetLanguageProvider(new DesktopLanguageProvider(env));
        // The privacy policy names the folders this copy really uses.
        ParcelDrop.Interface.PrivacyPolicyScreen.dataFolder = dataDir;
        ParcelDrop.Interface.PrivacyPolicyScreen.stateFolder = Log.FilePath != null ? Path.GetDirectoryName(Log.FilePath)! : AppPaths.StateDir(env);
        ParcelDrop.Services.FeedbackOutbox.folder = Path.Combine(ParcelDrop.Interface.PrivacyPolicyScreen.stateFolder, "feedback");
        // Each session starts with the remote switches unapplied, as a fresh process does.
        ParcelDrop.Services.FirebaseHelper.ResetForNewSession();
        ConfigureAds(cl, folders.Config, seed);
        // Headless runs have no desktop to show notifications on; they get the in-game toast.
        using var notifications = cl.Headless ? null : DBusNotifications.Start();
        ParcelDrop.Services.DesktopPushManager.notifier = notifications;
        JitWarmup.Start(typeof(GameSetup).Assembly, typeof(Runtime).Assembly);
        var runtime = new Runtime();
        runtime.onQuit.Add(() => live.Flush());
        // Analytics reports go next to the log; the quit reports are made before onQuit closes it.
        if (Log.FilePath != null) ParcelDrop.Services.Analytics.service = new ParcelDrop.Services.AnalyticsLog(Path.GetDirectoryName(Log.FilePath)!);
        runtime.onQuit.Add(ParcelDrop.Services.Analytics.CloseService);
        // The calendar follows the game's own clock headless, so a session repeats; --now moves it.
        var start = cl.Now is DateTime now ? now.ToUniversalTime() : DateTime.UtcNow;
        if (cl.Headless) WallClock.Current = new RuntimeWallClock(runtime, start, TimeZoneInfo.Local.GetUtcOffset(start));
        else if (cl.Now != null) WallClock.Current = new ShiftedWallClock(start);
        GameSetup.Register(runtime);
        ComponentTypes.Register(typeof(Program).Assembly);
        try
        {
            if (cl.Level is int level) Prefs.SetInt(ParcelDrop.Save.SaveManager.LEVEL_INDEX, level);
            if (cl.Vehicle != null) Prefs.SetString(ParcelDrop.Save.SaveManager.CUSTOMIZATION_ITEM_CURRENT, cl.Vehicle);
            if (cl.Pedestrians) ParcelDrop.World.PedestrianSpawner.pedestriansEnabled = true;
            if (cl.PlaneButton) ParcelDrop.Interface.GameHUD.enableSendPlaneButton.Value = true;
            if (cl.SignInFail) ParcelDrop.Services.LocalSocialSdk.signInFails.Value = true;
            if (cl.AdTestButtons) ParcelDrop.Interface.GameHUD.enableAdTestButtons.Value = true;
            ParcelDrop.Interface.DevPane.devMode = ParcelDrop.Interface.DevPane.isOpen = cl.Dev;
            // Nobody is there to answer a rating prompt in a headless or bot-played run.
            if (cl.Headless || cl.Autoplay > 0) ParcelDrop.Interface.ReviewDialog.promptsEnabled.Value = false;
            if (cl.Press.Count > 0)
            {
                var press = new GameObject("Press").AddComponent<PressOnStart>();
                foreach (var p in cl.Press) press.paths.Enqueue(p);
            }
            if (cl.AdNow != null) new GameObject("AdNow").AddComponent<AdRequestOnStart>().kind = cl.AdNow;
            if (cl.Autoplay > 0) new GameObject("Autoplay").AddComponent<AutoplayBot>().runs = cl.Autoplay;
            int replayStallFrames = 0;
            if (cl.Replay != null && StartReplay(cl, out replayStallFrames) is int refused) return refused;
            // Headless loads run in place from the very first one, so a session repeats.
            runtime.DeterministicLoads = cl.Headless;
            StartRemoteConfiguration(cl, folders);
            if (cl.EventsFile != null)
            {
                var bytes = RegularFile.TryRead(cl.EventsFile, ParcelDrop.TimedEvents.EventManager.MaxDocumentBytes, out var unreadable);
                if (bytes == null)
                {
                    Console.Error.WriteLine($"ParcelDrop: --events {cl.EventsFile} is not read: {unreadable}");
                    return ExitCodes.BadOption;
                }
                var text = System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
                if (ParcelDrop.TimedEvents.EventManager.ParseDocument(text) is string bad)
                {
                    Console.Error.WriteLine($"ParcelDrop: --events {cl.EventsFile} {bad}");
                    return ExitCodes.BadOption;
                }
                // The remote windows arrive later; the file's stay in force.
                ParcelDrop.Services.FirebaseHelper.OnInitComplete.Add(() => ParcelDrop.TimedEvents.EventManager.ParseDocument(text));
            }
            // A scene that cannot be loaded leaves nothing to play: say why on one line and stop.
            runtime.Scenes.loadFailed.Add(load =>
            {
                var why = (load.Error?.Message ?? "unknown error").ReplaceLineEndings(" ");
                Console.Error.WriteLine($"ParcelDrop: the scene {load.Path} failed to load: {why}");
                runtime.Quit(ExitCodes.SceneFailed);
            });
            if (cl.Showcase) runtime.Scenes.LoadSceneAsync(ShowcaseScene);
            else runtime.Scenes.LoadSceneAsync(0);
            var recording = cl.RecordAudio != null ? StartRecording(cl.RecordAudio) : null;
            if (cl.RecordAudio != null && recording == null) return ExitCodes.BadOption;
            int code;
            try { code = cl.Headless ? HeadlessHost.Run(runtime, cl, signals, replayStallFrames) : WindowHost.Run(runtime, cl, signals, folders.Config); }
            finally { StopRecording(recording); }
            // Shutting down saves for the last time; if even that failed the player must hear of it.
            runtime.Shutdown();
            if (live.IsDirty)
            {
                Console.Error.WriteLine($"ParcelDrop: progress could not be saved to {live.FilePath}: {live.LastError}");
                return code == 0 ? ExitCodes.NotSaved : code;
            }
            return code;
        }
        finally
        {
            runtime.Shutdown();
            ParcelDrop.Replays.Playback.End();
            ParcelDrop.Replays.Playback.quitWhenDone = false;
            ParcelDrop.Replays.Playback.leaveQuits = false;
            ParcelDrop.Services.Analytics.CloseService();
            Log.CloseFile();
            WallClock.Current = new SystemWallClock();
        }
    }
}
