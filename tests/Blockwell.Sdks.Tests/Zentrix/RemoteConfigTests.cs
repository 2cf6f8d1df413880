/*
 * Exercises the remote config client from its settings through fetch and activation to typed
 * values. A loopback server or a file in a temporary folder supplies the answer, and the
 * constructor points the settings at that server. A fetch only stores an answer; values change
 * when it is activated, so most tests do both and then read through the shared default instance.
 * Tasks are awaited by stepping frames, not by blocking. Settings, address and config instance are
 * static, so a test that changes them affects state outside its own object.
 */
using Blockwell.Engine;
using Blockwell.Sdks.Zentrix;

namespace Blockwell.Sdks.Tests.Zentrix;

public sealed class RemoteConfigTests : IDisposable
{
    readonly SdkRun _run = new();
    readonly LoopbackServer _server = new();
    readonly Calls _calls = new();
    /// <summary>
    /// A folder of its own for each test, since the test framework builds a new object for each
    /// one; it is deleted with its contents in Dispose.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("zentrix").FullName;
    static ZentrixRemoteConfig Config => ZentrixRemoteConfig.DefaultInstance;

    public RemoteConfigTests() => ZentrixSettings.Asset = new ZentrixSettings { RemoteConfigUrl = _server.Url, TimeoutSeconds = 2 };

    public void Dispose()
    {
        _run.Dispose();
        _server.Dispose();
        Directory.Delete(_dir, true);
    }

    /// Runs frames until the task is done, the way the game's frames go on while the client waits.
    T Wait<T>(T task) where T : Task
    {
        // Completed also covers faulted, so a failed task is returned without throwing and the
        // caller can inspect its exception. The two limits turn a hang into a failed test.
        Assert.True(_run.StepUntil(() => task.IsCompleted, maxFrames: 100_000, realSeconds: 20), "the task never finished");
        return task;
    }

    /// The result of a task that has to finish while frames run.
    TResult Result<TResult>(Task<TResult> task)
    {
        // Blocking on the task directly would stop this thread from stepping frames, so it is run
        // to completion first and the result is then read without waiting.
        Wait(task);
        Assert.True(task.IsCompletedSuccessfully);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Publishes a body as the current remote values. An expiry of zero forces a real request even
    /// just after another fetch, and activation must return true, meaning that a new answer was
    /// taken over.
    /// </summary>
    void FetchAndActivate(string body)
    {
        _server.Body = body;
        Assert.True(Wait(Config.FetchAsync(TimeSpan.Zero)).IsCompletedSuccessfully);
        Assert.True(Result(Config.ActivateAsync()));
    }

    /// <summary>
    /// Mixes JSON types on purpose: a real boolean, booleans as the strings "false" and "1", a
    /// number, a text and a null, which must read as if the key were absent.
    /// </summary>
    const string Flags = """{ "ads_all": true, "ads_inter": "false", "ads_cap": "1", "count": 3, "name": "spring", "nothing": null }""";

    [Fact]
    public void The_dependency_check_reports_available_on_a_pool_thread()
    {
        var task = ZentrixApp.CheckDependenciesAsync();
        var continued = task.ContinueWith(t => _calls.Add("status:" + t.GetAwaiter().GetResult()));
        // Waits for the continuation and not just the check, because the call is recorded only
        // when the continuation has run.
        Wait(continued);
        Assert.Equal(new[] { "status:Available" }, _calls.Names);
        _calls.AssertAllOffThread(_run.MainThread);
    }

    /// <summary>
    /// The first three rows break one setting each, a scheme that is not accepted (ftp, mailto) or
    /// a timeout of zero; the last has good settings but is switched off.
    /// </summary>
    public static TheoryData<string, double, bool, DependencyStatus> BadSettings => new()
    {
        { "ftp://127.0.0.1/config.json", 2, true, DependencyStatus.InvalidSettings },
        { "mailto:ops@blockwell.example", 2, true, DependencyStatus.InvalidSettings },
        { "http://127.0.0.1/config.json", 0, true, DependencyStatus.InvalidSettings },
        { "http://127.0.0.1/config.json", 2, false, DependencyStatus.Disabled },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void The_dependency_check_names_what_stops_the_client(string url, double timeout, bool enabled, DependencyStatus status)
    {
        ZentrixSettings.Asset = new ZentrixSettings { RemoteConfigUrl = url, TimeoutSeconds = timeout, Enabled = enabled };
        Assert.Equal(status, Result(ZentrixApp.CheckDependenciesAsync()));
        // The status alone is not enough: the reason must also reach the log as a warning with the
        // client's prefix.
        Assert.Contains(Log.Recent(), l => l.Level == LogLevel.Warning && l.Text.StartsWith("Zentrix:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_good_answer_becomes_the_remote_values_only_once_activated()
    {
        _server.Body = Flags;
        var fetch = Config.FetchAsync(TimeSpan.Zero);
        var continued = fetch.ContinueWith(t => _calls.Add(t.IsCompletedSuccessfully ? "fetched" : "failed"));
        Wait(continued);
        Assert.Equal(new[] { "fetched" }, _calls.Names);
        _calls.AssertAllOffThread(_run.MainThread);
        Assert.Equal(FetchStatus.Success, Config.LastFetchStatus);
        // The fetch has succeeded, but until activation the key still reads as if no answer had
        // come.
        Assert.Equal(ValueSource.StaticDefault, Config.GetValue("ads_all").Source);

        Assert.True(Result(Config.ActivateAsync()));
        Assert.False(Result(Config.ActivateAsync()));      // nothing new the second time
        var all = Config.GetValue("ads_all");
        Assert.Equal((ValueSource.Remote, true), (all.Source, all.AsBoolean));
        Assert.False(Config.GetValue("ads_inter").AsBoolean);
        Assert.True(Config.GetValue("ads_cap").AsBoolean);
        Assert.Equal(3, Config.GetValue("count").AsLong);
        Assert.Equal("spring", Config.GetValue("name").Text);
        Assert.Equal(ValueSource.StaticDefault, Config.GetValue("nothing").Source);
        // One request served both activations and all the reads above.
        Assert.Equal(1, _server.Hits);
    }

    [Fact]
    public void A_missing_key_reads_the_in_app_default_or_else_the_static_default()
    {
        // The default for ads_all contradicts the remote value, so reading true proves that remote
        // wins; ads_rewarded is missing from the answer and falls back to its default.
        Config.SetDefaults(new Dictionary<string, object?> { ["ads_rewarded"] = true, ["ads_all"] = false });
        FetchAndActivate("""{ "ads_all": true }""");
        Assert.Equal((ValueSource.Remote, true), (Config.GetValue("ads_all").Source, Config.GetValue("ads_all").AsBoolean));
        var rewarded = Config.GetValue("ads_rewarded");
        Assert.Equal((ValueSource.InAppDefault, true), (rewarded.Source, rewarded.AsBoolean));
        var missing = Config.GetValue("ads_banner");
        Assert.Equal((ValueSource.StaticDefault, false, ""), (missing.Source, missing.AsBoolean, missing.Text));
    }

    [Fact]
    public void A_later_activated_answer_replaces_the_whole_set_so_a_key_it_lacks_is_no_longer_remote()
    {
        // The second answer drops b, which would still read as remote if activation merged the
        // sets.
        FetchAndActivate("""{ "a": true, "b": true }""");
        FetchAndActivate("""{ "a": false }""");
        Assert.False(Config.GetValue("a").AsBoolean);
        Assert.Equal(ValueSource.StaticDefault, Config.GetValue("b").Source);
    }

    /// <summary>
    /// Labels select a case in the switch of the test below; they are not sent as bodies. Each is
    /// paired with the failure that the fetch must report.
    /// </summary>
    public static TheoryData<string, FetchFailure> BadAnswers => new()
    {
        { "bad json", FetchFailure.Malformed },
        { "array", FetchFailure.Malformed },
        { "500", FetchFailure.HttpStatus },
        { "404", FetchFailure.HttpStatus },
        { "slow", FetchFailure.TimedOut },
        { "oversized", FetchFailure.TooLarge },
        { "oversized chunked", FetchFailure.TooLarge },
        { "refused", FetchFailure.Unreachable },
        { "pipe nothing writes to", FetchFailure.TimedOut },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_bad_answer_fails_the_fetch_and_changes_nothing(string answer, FetchFailure failure)
    {
        // Activates true first. The bad answers that carry ads_all say false, so a value that
        // slipped through would show.
        FetchAndActivate("""{ "ads_all": true }""");
        // Tighter limits are set only after the good fetch, so that they bear on the bad answer
        // alone.
        ZentrixSettings.Asset = new ZentrixSettings { RemoteConfigUrl = _server.Url, TimeoutSeconds = 0.5, MaxResponseBytes = 1024 };
        switch (answer)
        {
            // The object is cut off before its closing brace, so it cannot be parsed.
            case "bad json": _server.Body = """{ "ads_all": false, """; break;
            // This is valid JSON, but its root is not an object and so has no keys to offer.
            case "array": _server.Body = "[false]"; break;
            case "500": _server.Status = 500; _server.Body = """{ "ads_all": false }"""; break;
            case "404": _server.Status = 404; break;
            // The 2 s delay is well over the 0.5 s timeout.
            case "slow": _server.Delay = TimeSpan.FromSeconds(2); _server.Body = """{ "ads_all": false }"""; break;
            // The body is 2031 bytes against a limit of 1024, and the header announces that
            // length.
            case "oversized": _server.Body = Padded(2000); break;
            // Without a length in the header, the client can find the excess only by counting what
            // it reads.
            case "oversized chunked": _server.Chunked = true; _server.Body = Padded(20000); break;
            case "refused":
                // The server is disposed as soon as its address is taken, which leaves a port that
                // nobody listens on.
                using (var gone = new LoopbackServer()) ZentrixSettings.Asset.RemoteConfigUrl = gone.Url;
                break;
            case "pipe nothing writes to":
                if (OperatingSystem.IsWindows()) return;
                // Opening a named pipe for reading blocks until someone opens it for writing, so
                // this checks that the timeout also covers a file that cannot be opened. Windows
                // has no mkfifo, so the case ends early there.
                var pipe = Path.Combine(_dir, "flags.pipe");
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", pipe)) mkfifo.WaitForExit();
                ZentrixSettings.Address = pipe;
                break;
        }
        var fetch = Wait(Config.FetchAsync(TimeSpan.Zero));
        Assert.True(fetch.IsFaulted);
        // The task wraps its error in an AggregateException, so the client's own exception is the
        // inner one.
        var error = Assert.IsType<ZentrixFetchException>(fetch.Exception!.InnerException);
        Assert.Equal(failure, error.Failure);
        Assert.Equal(FetchStatus.Failure, Config.LastFetchStatus);
        // A failed fetch leaves nothing new to activate, and the value from the first answer stays
        // in force.
        Assert.False(Result(Config.ActivateAsync()));
        Assert.Equal((ValueSource.Remote, true), (Config.GetValue("ads_all").Source, Config.GetValue("ads_all").AsBoolean));
        Assert.Contains(Log.Recent(), l => l.Level == LogLevel.Warning && l.Text.Contains(failure.ToString()));
        if (ZentrixSettings.Address is { } left) File.WriteAllText(left, "");   // lets the open that was given up go
    }

    /// <summary>
    /// The fixed text adds 31 characters to the padding, all ASCII, so a size of 2000 gives 2031
    /// bytes.
    /// </summary>
    static string Padded(int size) => "{ \"ads_all\": false, \"pad\": \"" + new string('x', size) + "\" }";

    [Theory]
    [InlineData("none")]
    [InlineData("offline")]
    public void With_no_address_or_no_internet_the_fetch_fails_without_asking_anyone(string why)
    {
        // No settings means no address at all; offline keeps a working address, so zero hits shows
        // that the client checks the connection before asking.
        if (why == "none") ZentrixSettings.Asset = null;
        else _run.Platform.InternetReachable = false;
        var fetch = Wait(Config.FetchAsync(TimeSpan.Zero));
        var error = Assert.IsType<ZentrixFetchException>(fetch.Exception!.InnerException);
        Assert.Equal(why == "none" ? FetchFailure.NoAddress : FetchFailure.Unreachable, error.Failure);
        Assert.Equal(0, _server.Hits);
    }

    [Fact]
    public void A_file_address_works_too()
    {
        var path = Path.Combine(_dir, "flags.json");
        File.WriteAllText(path, """{ "ads_all": false }""");
        // Turns the path into a file URL, the form that the settings take; plain paths are tested
        // through Address.
        ZentrixSettings.Asset = new ZentrixSettings { RemoteConfigUrl = new Uri(path).AbsoluteUri };
        _run.Platform.InternetReachable = false;              // a file needs no network
        Assert.True(Wait(Config.FetchAsync(TimeSpan.Zero)).IsCompletedSuccessfully);
        Assert.True(Result(Config.ActivateAsync()));
        Assert.Equal((ValueSource.Remote, false), (Config.GetValue("ads_all").Source, Config.GetValue("ads_all").AsBoolean));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_answer_that_starts_with_a_byte_order_mark_is_read_like_one_without(bool overHttp)
    {
        // The mark becomes three bytes in UTF-8. Neither the server nor WriteAllText adds one of
        // its own, so the client meets exactly one.
        const string body = "\uFEFF{ \"ads_all\": false, \"name\": \"spring\" }";
        if (overHttp) FetchAndActivate(body);
        else
        {
            var path = Path.Combine(_dir, "flags.json");
            File.WriteAllText(path, body);
            ZentrixSettings.Address = path;
            Assert.True(Wait(Config.FetchAsync(TimeSpan.Zero)).IsCompletedSuccessfully);
            Assert.True(Result(Config.ActivateAsync()));
        }
        Assert.Equal((ValueSource.Remote, false), (Config.GetValue("ads_all").Source, Config.GetValue("ads_all").AsBoolean));
        Assert.Equal("spring", Config.GetValue("name").Text);
    }

    [Fact]
    public void A_plain_file_path_works_as_the_command_line_gives_it()
    {
        var path = Path.Combine(_dir, "flags.json");
        File.WriteAllText(path, """{ "ads_all": true }""");
        // Made relative to the current directory, so the client has to resolve it from there.
        ZentrixSettings.Address = Path.GetRelativePath(Directory.GetCurrentDirectory(), path);
        Assert.True(Wait(Config.FetchAsync(TimeSpan.Zero)).IsCompletedSuccessfully);
        Assert.True(Result(Config.ActivateAsync()));
        Assert.True(Config.GetValue("ads_all").AsBoolean);
    }

    [Fact]
    public void The_settings_asset_comes_from_the_resources_unless_one_is_set()
    {
        // Builds the content/resources layout; CreateDirectory returns the inner folder, and its
        // parent is the content root.
        var content = Directory.CreateDirectory(Path.Combine(_dir, "content", "resources")).Parent!.FullName;
        File.WriteAllText(Path.Combine(content, "resources", "ZentrixSettings.json"),
            $$"""{ "RemoteConfigUrl": "{{_server.Url}}", "TimeoutSeconds": 3, "MaxResponseBytes": 4096 }""");
        // The content root is static, so it is put back in the finally block even when an
        // assertion fails.
        var before = ContentRoot.Path;
        try
        {
            ContentRoot.Path = content;
            // Replaces the asset that the constructor set; the timeout of 3 instead of 2 shows
            // that the values came from the file.
            ZentrixSettings.ReloadAsset();
            Assert.Equal((_server.Url, 3.0, 4096), (ZentrixSettings.Asset!.RemoteConfigUrl, ZentrixSettings.Asset.TimeoutSeconds, ZentrixSettings.Asset.MaxResponseBytes));
            Assert.Equal(_server.Url, ZentrixSettings.ResolvedAddress);
        }
        finally { ContentRoot.Path = before; }
    }

    [Fact]
    public void The_command_line_address_wins_over_the_settings_asset()
    {
        using var other = new LoopbackServer { Body = """{ "from": "command line" }""" };
        ZentrixSettings.Address = other.Url;
        Assert.True(Wait(Config.FetchAsync(TimeSpan.Zero)).IsCompletedSuccessfully);
        Wait(Config.ActivateAsync());
        Assert.Equal("command line", Config.GetValue("from").Text);
        // Both servers could have answered, so the hit counts prove that only the address given
        // directly was asked.
        Assert.Equal((1, 0), (other.Hits, _server.Hits));
    }

    [Fact]
    public void A_fetch_within_the_cache_expiry_asks_no_one_and_an_expiry_of_zero_always_asks()
    {
        _server.Body = """{ "a": true }""";
        // The first fetch asks (1 hit), the second finds an answer younger than an hour and
        // succeeds without asking (still 1), and the third, with zero, asks again (2).
        Wait(Config.FetchAsync(TimeSpan.Zero));
        Assert.True(Wait(Config.FetchAsync(TimeSpan.FromHours(1))).IsCompletedSuccessfully);
        Assert.Equal(1, _server.Hits);
        Wait(Config.FetchAsync(TimeSpan.Zero));
        Assert.Equal(2, _server.Hits);
    }

    [Fact]
    public void A_value_that_is_not_a_boolean_reads_as_false_with_a_warning_naming_the_key()
    {
        FetchAndActivate("""{ "ads_all": "maybe" }""");
        Assert.False(Config.GetValue("ads_all").AsBoolean);
        Assert.Contains(Log.Recent(), l => l.Level == LogLevel.Warning && l.Text.Contains("'ads_all'") && l.Text.Contains("maybe"));
    }
}
