/*
 * Drives RemoteConfigManager through its cycle of registering, fetching, activating and reading,
 * against scripted back-ends and against RemoteDocumentService over files and a loopback HTTP
 * server. A typical test resets the session, sets Platform, registers keys with typed defaults,
 * calls Init with a counting callback and pumps frames until it has run. Pumping matters because
 * the Firebase platform applies its values on the frame thread, after Init has returned. The
 * registry, the platform and its service are static, so they are reset around the tests and
 * between cycles inside one test. Failures are judged by the values left in the registry and by
 * the lines in log.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using ParcelDrop.Engine;
using ParcelDrop.Services;

namespace ParcelDrop.Tests;

/// A remote-configuration service that answers from a table, for driving the registry's cycle.
sealed class ScriptedRemoteService : IRemoteConfigService
{
    /// <summary>
    /// The answer to the dependency check. With Unavailable the cycle ends without calling OnLoad,
    /// so a test has to wait for a log line instead.
    /// </summary>
    public DependencyStatus status = DependencyStatus.Available;
    /// <summary>
    /// Affects three places: the fetch task faults, ActivateAsync gives false, and Raw ignores the
    /// remote table. Entries in remote can therefore stay filled in to prove that they don't leak
    /// through.
    /// </summary>
    public bool fetchFails;
    /// <summary>
    /// Values are held as text and parsed in the getters, so a text that doesn't parse throws at
    /// the moment its key is read and not during the fetch.
    /// </summary>
    public readonly Dictionary<string, string> remote = new();
    readonly Dictionary<string, string> _defaults = new();
    /// <summary>
    /// Names of the four cycle steps in the order they were called. The getters add nothing, so the
    /// list can be compared whole.
    /// </summary>
    public readonly List<string> calls = new();

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() { calls.Add("check"); return Task.FromResult(status); }

    public Task SetDefaultsAsync(IReadOnlyList<KeyValuePair<string, object>> defaults)
    {
        calls.Add("defaults");
        // The invariant culture writes 0.5f as "0.5" even where the decimal sign is a comma, which
        // is the form GetDouble parses back. Bools get their lower-case JSON spelling.
        foreach (var (k, v) in defaults) _defaults[k] = v is bool b ? (b ? "true" : "false") : Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)!;
        return Task.CompletedTask;
    }

    /// <summary>
    /// The failure is returned as a faulted task, not thrown by the call, so it reaches the caller
    /// where the task is awaited or inspected.
    /// </summary>
    public Task FetchAsync(TimeSpan cacheExpiration) { calls.Add("fetch"); return fetchFails ? Task.FromException(new HttpRequestException("offline")) : Task.CompletedTask; }
    public Task<bool> ActivateAsync() { calls.Add("activate"); return Task.FromResult(!fetchFails); }
    /// <summary>
    /// The fetched text wins and the default stands in for a missing key. SetDefaultsAsync has to
    /// run before the getters: a key in neither table throws KeyNotFoundException.
    /// </summary>
    string Raw(string key) => !fetchFails && remote.TryGetValue(key, out var v) ? v : _defaults[key];
    /// <summary>
    /// Parses the full 64-bit range, so "4294967296" passes here and the check against the 32-bit
    /// range is left to the code that reads the value.
    /// </summary>
    public long GetLong(string key) => long.Parse(Raw(key), System.Globalization.CultureInfo.InvariantCulture);
    public double GetDouble(string key) => double.Parse(Raw(key), System.Globalization.CultureInfo.InvariantCulture);
    public bool GetBool(string key) => bool.Parse(Raw(key));
    public string GetString(string key) => Raw(key);
}

/// <summary>
/// Analytics source set by hand: a key missing from values gives the caller's own default, and
/// ready can be switched in the middle of a test to let a waiting platform go on.
/// </summary>
sealed class ScriptedAnalyticsConfigs : IAnalyticsRemoteConfigs
{
    public bool ready = true;
    public readonly Dictionary<string, string> values = new();
    public bool IsRemoteConfigsReady() => ready;
    public string GetRemoteConfigsValueAsString(string key, string defaultValue) => values.TryGetValue(key, out var v) ? v : defaultValue;
}

/// The registry: typed defaults, the fetch-activate-read cycle and both back-ends.
public sealed class RemoteConfigTests : GameTest
{
    /// <summary>
    /// Counts OnLoad calls. Tests compare it with exactly 1, so both a missing and a repeated
    /// callback show up.
    /// </summary>
    int _loads;

    public RemoteConfigTests()
    {
        // The registry is static and refuses a key it already holds, so keys left by an earlier
        // test would make RegisterSample throw.
        FirebaseHelper.ResetForNewSession();
    }

    public override void Dispose()
    {
        // Clears this class's static traces before the base class tears down its own, so that the
        // next test class doesn't start with these keys or this service.
        FirebaseHelper.ResetForNewSession();
        FirebaseConfigPlatform.service = null;
        base.Dispose();
    }


    void RegisterSample()
    {
        // One key for each of the five supported types. The defaults differ from the remote values
        // the tests supply, so a reading tells which of the two it came from.
        RemoteConfigManager.RegisterValue("flag", false);
        RemoteConfigManager.RegisterValue("count", 7);
        RemoteConfigManager.RegisterValue("big", 5L);
        RemoteConfigManager.RegisterValue("ratio", 0.5f);
        RemoteConfigManager.RegisterValue("name", "plain");
    }

    /// <summary>
    /// The type tag is fixed by the constructor from the object's runtime type. UpdateObject
    /// replaces the object without checking it against the tag, so an Int64 entry can hold the
    /// string "other" and still report Int64.
    /// </summary>
    [Theory]
    [InlineData(5L, ConfigValueType.Int64)]
    [InlineData(5, ConfigValueType.Int32)]
    [InlineData(1.5f, ConfigValueType.Float)]
    [InlineData(true, ConfigValueType.Bool)]
    [InlineData("x", ConfigValueType.String)]
    public void A_value_keeps_the_type_it_was_registered_with(object value, ConfigValueType type)
    {
        var v = new ConfigValue(value);
        Assert.Equal(type, v.GetRawType());
        v.UpdateObject("other");
        Assert.Equal(type, v.GetRawType());
        Assert.Equal("other", v.GetRawObject());
    }

    [Fact]
    public void Unsupported_types_duplicates_and_unknown_keys_are_refused()
    {
        // The literal 2.5 is a double, and of the floating-point types the registry takes float.
        // Assert.Throws wants the exact exception type, so null has to give a plain
        // ArgumentException and not ArgumentNullException.
        var e = Assert.Throws<ArgumentException>(() => new ConfigValue(2.5));
        Assert.Equal("Unknown type in Config value: 2.5 type: Double", e.Message);
        Assert.Throws<ArgumentException>(() => new ConfigValue(null));
        RemoteConfigManager.RegisterValue("k", 1);
        Assert.Throws<ArgumentException>(() => RemoteConfigManager.RegisterValue("k", 2));
        // Keys are case-sensitive: "K" is unknown although "k" was registered just before.
        Assert.Throws<KeyNotFoundException>(() => RemoteConfigManager.GetValue("K"));
        // The refused second registration leaves the first value in place: 1, not 2.
        Assert.Equal(1, RemoteConfigManager.GetValue("k"));
    }

    [Fact]
    public void Without_network_every_key_keeps_its_default_and_OnLoad_runs_once()
    {
        var svc = new ScriptedRemoteService { fetchFails = true };
        // A value that must not arrive: the scripted service hides it while fetchFails is set, so
        // count has to stay 7.
        svc.remote["count"] = "99";
        RemoteConfigManager.Platform = new FirebaseConfigPlatform(RemoteConfigManager.Instance, svc);
        RegisterSample();
        RemoteConfigManager.Init(() => _loads++);
        Pump(() => _loads > 0);
        // Pump stops at the first callback; these extra frames give a mistaken second one the
        // chance to be counted.
        Frames(5);
        Assert.Equal(1, _loads);
        // The defaults go to the service before the fetch, so its getters have something to answer
        // with afterwards. A failed fetch doesn't end the cycle: activation is still tried.
        Assert.Equal(new[] { "check", "defaults", "fetch", "activate" }, svc.calls);
        Assert.Equal(7, RemoteConfigManager.GetValue("count"));
        Assert.Equal("plain", RemoteConfigManager.GetValue("name"));
    }

    [Fact]
    public void Unavailable_dependencies_leave_the_defaults_and_never_call_back()
    {
        var svc = new ScriptedRemoteService { status = DependencyStatus.Unavailable };
        svc.remote["count"] = "99";
        RemoteConfigManager.Platform = new FirebaseConfigPlatform(RemoteConfigManager.Instance, svc);
        RegisterSample();
        RemoteConfigManager.Init(() => _loads++);
        // There is no callback to wait for here, so the log line marks the end of the check. The
        // second argument limits the wait should that line not come.
        Pump(() => log.Any(l => l.Contains("Could not resolve all Firebase dependencies: Unavailable")), 3000);
        Frames(5);
        Assert.Equal(0, _loads);
        Assert.Contains(log, l => l.Contains("[Firebase Helper] DependencyStatus.Unavailable"));
        Assert.Equal(7, RemoteConfigManager.GetValue("count"));
    }

    [Fact]
    public void Remote_values_arrive_in_their_registered_types()
    {
        var svc = new ScriptedRemoteService();
        svc.remote["flag"] = "true";
        svc.remote["count"] = "42";
        // Below the 32-bit maximum of 2147483647, so the value is accepted although the key was
        // registered as a long.
        svc.remote["big"] = "2000000000";
        svc.remote["ratio"] = "0.25";
        svc.remote["name"] = "3";
        RemoteConfigManager.Platform = new FirebaseConfigPlatform(RemoteConfigManager.Instance, svc);
        RegisterSample();
        Assert.Equal(7, RemoteConfigManager.GetValue("count"));
        RemoteConfigManager.Init(() => _loads++);
        // Until the values are applied on the frame thread, readers see the defaults.
        Assert.Equal(7, RemoteConfigManager.GetValue("count"));
        Pump(() => _loads > 0);
        Assert.Equal(true, RemoteConfigManager.GetValue("flag"));
        Assert.Equal(42, RemoteConfigManager.GetValue("count"));
        // A key registered as 64-bit holds a 32-bit value once applied; its tag stays.
        Assert.IsType<int>(RemoteConfigManager.GetValue("big"));
        Assert.Equal(ConfigValueType.Int64, RemoteConfigManager.Instance.Entry("big").GetRawType());
        // 0.25 has an exact binary form, so narrowing the service's double to float loses nothing
        // and an exact comparison is right.
        Assert.Equal(0.25f, RemoteConfigManager.GetValue("ratio"));
        // The registered type decides how a value is read: "3" looks like a number but stays text
        // under a string key.
        Assert.Equal("3", RemoteConfigManager.GetValue("name"));
    }

    /// <summary>
    /// 4294967296 is 2 to the power 32: it parses as a long, but a plain cast to int would turn it
    /// into 0, so the range has to be checked first. -3000000000 is below the 32-bit minimum of
    /// -2147483648 and is refused although big is registered as a long. The other three texts fail
    /// to parse.
    /// </summary>
    [Theory]
    [InlineData("count", "lots")]
    [InlineData("count", "4294967296")]
    [InlineData("big", "-3000000000")]
    [InlineData("ratio", "fast")]
    [InlineData("flag", "maybe")]
    public void A_value_that_does_not_fit_its_key_keeps_that_key_and_the_rest_apply(string key, string bad)
    {
        var svc = new ScriptedRemoteService();
        svc.remote["flag"] = "true";
        svc.remote["count"] = "42";
        svc.remote["big"] = "9";
        svc.remote["ratio"] = "0.25";
        svc.remote["name"] = "new";
        // Overwrites one good entry, so the remaining keys show that a single bad value doesn't
        // stop the read.
        svc.remote[key] = bad;
        RemoteConfigManager.Platform = new FirebaseConfigPlatform(RemoteConfigManager.Instance, svc);
        RegisterSample();
        // Taken after registration and before Init, so this is the default that must still be
        // there at the end.
        var before = RemoteConfigManager.GetValue(key);
        RemoteConfigManager.Init(() => _loads++);
        Pump(() => _loads > 0);
        Assert.Equal(1, _loads);
        Assert.Equal(before, RemoteConfigManager.GetValue(key));
        Assert.Equal("new", RemoteConfigManager.GetValue("name"));
        Assert.Single(log, l => l.Contains("remote value of " + key + " "));
    }

    /// <summary>
    /// A null expectation marks a text that can't be read as a bool, in which case the registered
    /// default stays. Upper and lower case don't matter, as "ON" and "Off" show.
    /// </summary>
    [Theory]
    [InlineData("yes", true)]
    [InlineData("ON", true)]
    [InlineData("1", true)]
    [InlineData("T", true)]
    [InlineData("maybe", null)]
    [InlineData("", false)]
    [InlineData("Off", false)]
    public void Analytics_back_end_reads_bool_texts(string text, bool? expected)
    {
        // Run with both defaults, so a match can't come from the default by luck: "yes" must give
        // true from false as well, while "maybe" must leave false as false and true as true.
        foreach (bool initial in new[] { false, true })
        {
            // Needed on every pass, because "flag" is registered again and a duplicate key is
            // refused.
            FirebaseHelper.ResetForNewSession();
            var configs = new ScriptedAnalyticsConfigs();
            configs.values["flag"] = text;
            RemoteConfigManager.Platform = new GameAnalyticsConfigPlatform(RemoteConfigManager.Instance, configs);
            RemoteConfigManager.RegisterValue("flag", initial);
            int loads = 0;
            RemoteConfigManager.Init(() => loads++);
            // No frames are pumped before this check: when the analytics source is ready at once,
            // OnLoad has already run by the time Init returns.
            Assert.Equal(1, loads);
            Assert.Equal(expected ?? initial, RemoteConfigManager.GetValue("flag"));
        }
    }

    [Fact]
    public void Analytics_back_end_converts_texts_and_waits_for_readiness()
    {
        var configs = new ScriptedAnalyticsConfigs { ready = false };
        configs.values["count"] = "12";
        // Above 2147483647, so this back-end refuses it too and big keeps its default of 5.
        configs.values["big"] = "99999999999";
        configs.values["ratio"] = "2.5";
        configs.values["name"] = "3";
        RemoteConfigManager.Platform = new GameAnalyticsConfigPlatform(RemoteConfigManager.Instance, configs);
        RegisterSample();
        RemoteConfigManager.Init(() => _loads++);
        // The condition is never true, so this pumps until its limit runs out and gives a platform
        // that ignored readiness time to call back.
        Pump(() => false, 300);
        Assert.Equal(0, _loads);
        configs.ready = true;
        Pump(() => _loads > 0, 3000);
        Assert.Equal(1, _loads);
        Assert.Equal(12, RemoteConfigManager.GetValue("count"));
        Assert.Equal(5L, RemoteConfigManager.GetValue("big"));
        Assert.Single(log, l => l.Contains("remote value of big "));
        Assert.Equal(2.5f, RemoteConfigManager.GetValue("ratio"));
        Assert.Equal("3", RemoteConfigManager.GetValue("name"));
    }

    /// <summary>
    /// hasResult says that remote configuration has finished and EnabledAF is the gate. Both are
    /// static, so each pass sets them afresh before it creates the waiter, and clears the log so
    /// the count below belongs to that pass.
    /// </summary>
    [Fact]
    public void Waiting_object_turns_its_target_on_only_through_the_gate()
    {
        foreach (bool gate in new[] { false, true })
        {
            WaitForRemoteConfigLoad.hasResult = false;
            WaitForRemoteConfigLoad.EnabledAF = gate;
            log.Clear();
            var target = new GameObject("Target");
            target.SetActive(false);
            var waiter = new GameObject("Waiter").AddComponent<WaitForRemoteConfigLoad>();
            waiter.toEnable = target;
            // With hasResult still false the waiter has to stay silent, however many frames go by.
            Frames(10);
            Assert.DoesNotContain(log, l => l.Contains("[WFRCL]"));
            WaitForRemoteConfigLoad.hasResult = true;
            Frames(3);
            // A single line over three frames shows that the waiter reacts once and doesn't repeat
            // itself while hasResult stays true. It reports the gate even when the gate keeps the
            // target off.
            Assert.Single(log, l => l.Contains("[WFRCL] Has Result: " + (gate ? "True" : "False")));
            Assert.Equal(gate, target.activeSelf);
        }
        // The gate is static and the last pass left it open, so it is closed again for the tests
        // that follow.
        WaitForRemoteConfigLoad.EnabledAF = false;
    }

    // The desktop service over real files and a real HTTP server.

    string Doc(string name, string text)
    {
        var path = Path.Combine(scratch, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// Registers the sample keys, runs the whole cycle against the service and waits for OnLoad.
    void RunCycle(RemoteDocumentService svc)
    {
        // The reset empties the registry, so one test can call this several times. The log is not
        // cleared, so a test that counts lines of a later cycle clears it first.
        FirebaseHelper.ResetForNewSession();
        _loads = 0;
        RemoteConfigManager.Platform = new FirebaseConfigPlatform(RemoteConfigManager.Instance, svc);
        RegisterSample();
        RemoteConfigManager.Init(() => _loads++);
        Pump(() => _loads > 0);
        // Holds for good and failed fetches alike: the cycle ends in one OnLoad call, and the
        // values show which kind it was.
        Assert.Equal(1, _loads);
    }

    /// <summary>
    /// Leaves out "big", which therefore keeps its default, and carries a nested object that
    /// belongs to no registered key and must not make the document unusable.
    /// </summary>
    const string GoodDoc = """{ "flag": true, "count": 12, "ratio": 0.75, "name": "from file", "nested": { "a": [1, 2] } }""";

    [Theory]
    [InlineData("plain")]
    [InlineData("file")]
    public void A_local_document_is_read_by_path_or_file_address(string form)
    {
        var path = Doc("remote.json", GoodDoc);
        // The second form turns the path into a file: address. The cache folder doesn't exist yet,
        // so the service has to create it before it can store its copy.
        RunCycle(new RemoteDocumentService(form == "file" ? new Uri(path).AbsoluteUri : path, Path.Combine(scratch, "cache")));
        Assert.Equal(true, RemoteConfigManager.GetValue("flag"));
        Assert.Equal(12, RemoteConfigManager.GetValue("count"));
        Assert.Equal(0.75f, RemoteConfigManager.GetValue("ratio"));
        Assert.Equal("from file", RemoteConfigManager.GetValue("name"));
        Assert.True(File.Exists(Path.Combine(scratch, "cache", RemoteDocumentService.CacheFileName)));
    }

    [Fact]
    public void Without_a_source_the_fetch_fails_at_once_and_OnLoad_still_runs()
    {
        // With a null source there is nothing to read and nothing cached, so the cycle finishes on
        // the defaults and logs the reason once.
        RunCycle(new RemoteDocumentService(null, Path.Combine(scratch, "cache")));
        Assert.Equal(7, RemoteConfigManager.GetValue("count"));
        Assert.Single(log, l => l.Contains("no remote configuration source"));
    }

    /// <summary>
    /// The text is what goes into the file, except for missing-file and huge, whose paths the test
    /// picks by kind. "array" and "number" are valid JSON whose root is not an object. The two deep
    /// cases have balanced brackets, so their nesting, 5000 objects or 100 arrays under one member,
    /// is what makes them unusable.
    /// </summary>
    public static TheoryData<string, string> BadDocuments => new()
    {
        { "garbage", "this is not json at all {{{" },
        { "binary", "\u0001\u0002\u00ff\u0000\u0010" },
        { "empty", "" },
        { "array", "[1, 2, 3]" },
        { "number", "42" },
        { "trailing", GoodDoc + " and more" },
        { "deep", string.Concat(Enumerable.Repeat("{\"a\":", 5000)) + "1" + new string('}', 5000) },
        { "deep-member", "{ \"flag\": " + new string('[', 100) + new string(']', 100) + " }" },
        { "missing-file", "" },
        { "huge", "" },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void A_bad_document_gives_the_last_good_copy_or_the_defaults_and_one_log_line(string kind, string text)
    {
        var cache = Path.Combine(scratch, "cache");
        var path = kind switch
        {
            "missing-file" => Path.Combine(scratch, "nowhere.json"),
            "huge" => BigFile(),
            _ => Doc("bad.json", text),
        };
        // Notes whether the player's save file exists, so the last assertion can show that bad
        // documents neither create nor remove it. With another kind of store both sides are false.
        var saveFile = Prefs.Store is PreferenceStore ps ? ps.FilePath : null;
        bool saveExisted = saveFile != null && File.Exists(saveFile);

        // First with nothing cached: the defaults.
        log.Clear();
        RunCycle(new RemoteDocumentService(path, cache));
        Assert.Equal(7, RemoteConfigManager.GetValue("count"));
        Assert.Equal("plain", RemoteConfigManager.GetValue("name"));
        Assert.Single(log, l => l.Contains("unusable"));

        // Then after a good fetch: the last good copy stands in, and stays as it was.
        RunCycle(new RemoteDocumentService(Doc("good.json", GoodDoc), cache));
        // Compared byte for byte after the bad fetch: a document may replace the stored copy only
        // once it has proved usable.
        var cached = File.ReadAllBytes(Path.Combine(cache, RemoteDocumentService.CacheFileName));
        // The first cycle logged "unusable" as well; without clearing, the count below would be
        // two.
        log.Clear();
        RunCycle(new RemoteDocumentService(path, cache));
        Assert.Equal(12, RemoteConfigManager.GetValue("count"));
        Assert.Equal("from file", RemoteConfigManager.GetValue("name"));
        Assert.Single(log, l => l.Contains("unusable") && l.Contains("last good copy"));
        Assert.Equal(cached, File.ReadAllBytes(Path.Combine(cache, RemoteDocumentService.CacheFileName)));
        Assert.Equal(saveExisted, saveFile != null && File.Exists(saveFile));
    }

    /// 50 MB of a valid-looking document, written once into the scratch folder.
    string BigFile()
    {
        // Fifty blocks of 1 << 20 (1048576) ASCII characters make 52428800 bytes, plus the few
        // around them. The JSON is well formed and has no byte order mark, so size alone has to
        // get it refused. The writer is disposed on return, which flushes the text before the path
        // is used.
        var path = Path.Combine(scratch, "big.json");
        using var f = new StreamWriter(path, false, new UTF8Encoding(false));
        f.Write("{ \"name\": \"");
        var block = new string('x', 1 << 20);
        for (int i = 0; i < 50; i++) f.Write(block);
        f.Write("\" }");
        return path;
    }

    [Fact]
    public void Values_of_the_wrong_type_or_size_in_a_document_fall_back_per_key()
    {
        // The document itself is good, so the fallback works key by key. 1e40 and the 30-digit
        // number exceed 64 bits and 1e400 exceeds a double, while the number 5 under the string
        // key is taken as the text "5".
        var path = Doc("mixed.json", """{ "flag": "perhaps", "count": 1e40, "big": 123456789012345678901234567890, "ratio": 1e400, "name": 5 }""");
        RunCycle(new RemoteDocumentService(path, Path.Combine(scratch, "cache")));
        Assert.Equal(false, RemoteConfigManager.GetValue("flag"));
        Assert.Equal(7, RemoteConfigManager.GetValue("count"));
        Assert.Equal(5L, RemoteConfigManager.GetValue("big"));
        Assert.Equal(0.5f, RemoteConfigManager.GetValue("ratio"));
        Assert.Equal("5", RemoteConfigManager.GetValue("name"));
        foreach (var key in new[] { "flag", "count", "big", "ratio" })
            Assert.Single(log, l => l.Contains("remote value of " + key + " "));
    }

    [Fact]
    public void The_data_folder_names_the_source_and_a_broken_settings_file_names_none()
    {
        var dir = Path.Combine(scratch, "settings");
        Directory.CreateDirectory(dir);
        // A folder without a settings file also names no source, but silently: the single
        // "unreadable" line counted at the end belongs to the broken file.
        Assert.Null(RemoteDocumentService.SourceFromDataFolder(dir));
        File.WriteAllText(Path.Combine(dir, RemoteDocumentService.SettingsFileName), """{ "source": "https://config.example/pd.json" }""");
        Assert.Equal("https://config.example/pd.json", RemoteDocumentService.SourceFromDataFolder(dir));
        File.WriteAllText(Path.Combine(dir, RemoteDocumentService.SettingsFileName), "{ source: ");
        Assert.Null(RemoteDocumentService.SourceFromDataFolder(dir));
        Assert.Single(log, l => l.Contains("unreadable"));
    }

    /// A local HTTP server: answers with body after delayMs (or never, with -1).
    static (HttpListener listener, string url) Serve(string body, int delayMs, int status = 200)
    {
        int port = LoopbackServer.FreePort();
        var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        // Accepts requests in the background until the listener closes. Each one is answered in a
        // task of its own, so a delayed answer doesn't keep the next request waiting.
        _ = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext ctx;
                // Disposing the listener makes the pending call throw, and that is how the loop
                // ends.
                try { ctx = await listener.GetContextAsync(); } catch { return; }
                _ = Task.Run(async () =>
                {
                    // By the time a delayed answer is written the client may have given up or the
                    // listener may be closed. The exception is dropped, since nothing waits for
                    // this task.
                    try
                    {
                        // "Never" is 60 seconds, far beyond the 0.5 seconds the waiting test
                        // allows the service.
                        await Task.Delay(delayMs < 0 ? 60_000 : delayMs);
                        ctx.Response.StatusCode = status;
                        var bytes = Encoding.UTF8.GetBytes(body);
                        await ctx.Response.OutputStream.WriteAsync(bytes);
                        ctx.Response.Close();
                    }
                    catch { }
                });
            }
        });
        return (listener, $"http://127.0.0.1:{port}/config.json");
    }

    [Fact]
    public void A_document_is_downloaded_and_kept_for_when_the_server_fails()
    {
        // Web sources are asked only with this consent stored; without it the download would be
        // skipped and count would stay 7.
        Prefs.SetInt(Consent.Key, 1);
        var cache = Path.Combine(scratch, "cache");
        var (good, url) = Serve(GoodDoc, 0);
        using (good) RunCycle(new RemoteDocumentService(url, cache, TimeSpan.FromSeconds(5)));
        Assert.Equal(12, RemoteConfigManager.GetValue("count"));

        var (broken, brokenUrl) = Serve("oops", 0, 500);
        // RunCycle registers count as 7 again, so the 12 read afterwards can come only from the
        // copy cached by the first download.
        using (broken)
        {
            log.Clear();
            RunCycle(new RemoteDocumentService(brokenUrl, cache, TimeSpan.FromSeconds(5)));
        }
        Assert.Equal(12, RemoteConfigManager.GetValue("count"));
        Assert.Single(log, l => l.Contains("answered 500") && l.Contains("last good copy"));
    }

    [Fact]
    public void A_server_that_never_answers_does_not_hold_up_the_frames_and_times_out()
    {
        Prefs.SetInt(Consent.Key, 1);
        var (slow, url) = Serve(GoodDoc, -1);
        using (slow)
        {
            // Spelled out instead of calling RunCycle, which would pump to the end and leave no
            // moment to look at the state while the download is pending.
            FirebaseHelper.ResetForNewSession();
            RemoteConfigManager.Platform = new FirebaseConfigPlatform(RemoteConfigManager.Instance, new RemoteDocumentService(url, Path.Combine(scratch, "cache"), TimeSpan.FromMilliseconds(500)));
            RegisterSample();
            RemoteConfigManager.Init(() => _loads++);
            // Init only starts the work: frames run on while the download is pending.
            Frames(3);
            Assert.Equal(0, _loads);
            // Once the service gives up after 500 ms, OnLoad still runs, and with nothing cached
            // the defaults stay.
            Pump(() => _loads > 0, 5000);
        }
        Assert.Equal(1, _loads);
        Assert.Equal(7, RemoteConfigManager.GetValue("count"));
        Assert.Single(log, l => l.Contains("no answer within 0.5 s"));
    }

    [Fact]
    public void Before_the_privacy_consent_a_web_source_is_not_asked_and_the_defaults_stay()
    {
        var (server, url) = Serve(GoodDoc, 0);
        // The server would answer at once with count 12, so the 7 below shows that its document
        // wasn't used.
        using (server) RunCycle(new RemoteDocumentService(url, Path.Combine(scratch, "cache"), TimeSpan.FromSeconds(5)));
        Assert.Equal(7, RemoteConfigManager.GetValue("count"));
        Assert.Contains(log, l => l.Contains("consent"));
    }
}
