// The outside-service stand-ins through the script host: the settings file picks the answers,
// the referrer option reaches Google's answer, inbox files become messages, credentials are kept
// owner-only between runs, and no credential is written to the log or the events file.
using System.Text.Json.Nodes;
using Framework;
using Orchard.Desktop.Native;
using Orchard.Engine;
using Sdk;

namespace Orchard.Desktop.Tests;

/// <summary>
/// Builds a test scene with the desktop SDK installed, sends it calls from Lua through
/// Framework.SdkManager.Execute, and checks the answers, the log and the files left in the data
/// directory. Callbacks made by keep(tag) store their arguments in the Lua table got; Got reads
/// that table back and Await steps frames until the wanted answer is in it. Settings are JSON in
/// the data directory, and a test that needs them in force from the start writes them through
/// beforeStart. One test leaves the SDK out and drives SdkEventsFile directly from several tasks.
/// </summary>
public class SdkStandInTests
{
    /// <summary>
    /// keep returns a callback that flattens one call into one string, so a call with 4, 1 and x
    /// under the tag native is stored as native|4|1|x. select('#', ...) counts nil arguments as
    /// well, so they show up as the text nil and later arguments keep their places. The inner
    /// parentheses cut select's result down to one value.
    /// </summary>
    private const string Recorders = """
        got = {}
        function keep(tag)
          return function(...)
            local t = {}
            for i = 1, select('#', ...) do t[i] = tostring((select(i, ...))) end
            got[#got + 1] = tag .. '|' .. table.concat(t, '|')
          end
        end
        SdkHelper = { OnNativeEvent = keep('native') }
        """;

    /// <summary>
    /// The order matters: beforeStart runs ahead of Install so that a settings file it writes is
    /// already on disk, and the recorders go in last because they need the Lua state that WithLua
    /// sets up. With no settingsFile, the settings are read from the data directory.
    /// </summary>
    private static TestScene Scene(string? settingsFile = null, string? referrer = null, Action<string>? beforeStart = null)
    {
        var scene = TestScene.Create();
        beforeStart?.Invoke(scene.DataDir);
        DesktopSdk.Install(scene.World, scene.DataDir, settingsFile, referrer);
        scene.WithShell(typeof(LuaManager), typeof(SdkManager));
        scene.Shell.Config.IsDebug = true;
        scene.WithLua();
        scene.Run(Recorders);
        return scene;
    }

    private static DesktopSdk Sdk(TestScene scene) => scene.World.Services.Get<DesktopSdk>();

    /// <summary>
    /// Returns the calls recorded under one tag, in order of arrival, with the tag cut off. Lua
    /// tables count from 1, hence the loop bounds. The separator is part of the prefix test, so a
    /// tag does not match a longer one that begins with the same letters.
    /// </summary>
    private static List<string> Got(TestScene scene, string tag)
    {
        int n = scene.Eval<int>("return #got");
        var list = new List<string>();
        for (int i = 1; i <= n; i++)
        {
            string s = scene.Eval<string>($"return got[{i}]")!;
            if (s.StartsWith(tag + "|", StringComparison.Ordinal)) list.Add(s[(tag.Length + 1)..]);
        }
        return list;
    }

    // The answer's JSON (the last part of a recorded call).
    private static JsonObject Answer(string recorded) => (JsonObject)JsonNode.Parse(recorded[(recorded.LastIndexOf('|') + 1)..])!;

    /// <summary>
    /// index counts the answers under this tag from 0. A test that reuses a tag must raise it,
    /// since an index already filled returns the older answer without stepping a frame.
    /// </summary>
    private static JsonObject Await(TestScene scene, string tag, int index = 0)
    {
        scene.StepUntil(() => Got(scene, tag).Count > index);
        // Answer parses what follows the last '|', so this works only for callbacks whose final
        // argument is a JSON object with no '|' in its text.
        return Answer(Got(scene, tag)[index]);
    }

    /// <summary>
    /// Changes the parsed tree in place, so settings that the callback does not touch keep their
    /// values. The file must hold valid JSON beforehand.
    /// </summary>
    private static void Edit(string file, Action<JsonObject> change)
    {
        var o = (JsonObject)JsonNode.Parse(File.ReadAllText(file))!;
        change(o);
        File.WriteAllText(file, SdkJson.Write(o));
        // The stamp is length and write time; a same-length edit within the clock's grain is moved on.
        File.SetLastWriteTimeUtc(file, File.GetLastWriteTimeUtc(file).AddSeconds(5));
    }

    [Fact]
    public void The_settings_file_picks_the_next_answer_and_a_broken_file_keeps_the_old_settings()
    {
        using var scene = Scene();
        string settings = Path.Combine(scene.DataDir, DesktopSdk.SettingsFileName);
        Assert.True(File.Exists(settings));
        scene.Run("Framework.SdkManager.Execute(1, 2, '{\"relogin\":true,\"scopes\":[\"public_profile\"]}', keep('login'))");
        var first = Await(scene, "login", 0);
        Assert.Equal(1, (int)first["code"]!);
        Assert.Equal("10000000000000001", (string)first["userid"]!);

        // No restart follows: the next login has to notice the changed file by itself. relogin
        // stays true throughout, because a login with false can be answered from the kept token
        // and would then say nothing about the outcome setting.
        Edit(settings, o => o["facebook"]!["login"]!["outcome"] = "cancel");
        scene.Run("Framework.SdkManager.Execute(1, 2, '{\"relogin\":true}', keep('login'))");
        Assert.Equal(2, (int)Await(scene, "login", 1)["code"]!);

        // JSON that breaks off halfway. Code 2 below is the cancel from the previous edit; a fall
        // back to the defaults would have given code 1, as the first login did.
        File.WriteAllText(settings, "{ \"facebook\": { \"login\": ");
        scene.Run("Framework.SdkManager.Execute(1, 2, '{\"relogin\":true}', keep('login'))");
        Assert.Equal(2, (int)Await(scene, "login", 2)["code"]!);
        Assert.Contains(scene.Log.Errors, e => e.Contains(settings, StringComparison.Ordinal) && e.Contains("line 1", StringComparison.Ordinal)
                                               && e.Contains("the earlier settings stay", StringComparison.Ordinal));

        // Starts from the defaults because the file on disk no longer parses, which rules out
        // Edit. Code 4 then shows that a broken file does not stop later changes from being picked
        // up.
        var mended = SdkMockSettings.Defaults();
        mended["facebook"]!["login"]!["outcome"] = "error";
        mended["facebook"]!["login"]!["errorCode"] = 190;
        File.WriteAllText(settings, SdkJson.Write(mended));
        scene.Run("Framework.SdkManager.Execute(1, 2, '{\"relogin\":true}', keep('login'))");
        var error = Await(scene, "login", 3);
        Assert.Equal(4, (int)error["code"]!);
        Assert.Contains("190", (string)error["err"]!);
    }

    [Theory]
    [InlineData(null, DesktopSdk.OrganicReferrer)]
    [InlineData("utm_source=newsletter&utm_campaign=spring", "utm_source=newsletter&utm_campaign=spring")]
    public void The_install_referrer_option_reaches_the_answer(string? option, string referrer)
    {
        // The null case leaves the option out altogether, so it checks both that parsing yields
        // null and that null leads to the organic referrer.
        var args = option is null ? new[] { "--headless" } : new[] { "--headless", "--install-referrer", option };
        var options = DesktopOptions.Parse(args, RunKind.Game);
        Assert.Equal(option, options.InstallReferrer);
        using var scene = Scene(referrer: options.InstallReferrer);
        scene.Run("Framework.SdkManager.Execute(2, 10, nil, keep('ref'))");
        var answer = Await(scene, "ref");
        // Compares the names as a sequence, so a changed order of the keys fails as well as a
        // missing one.
        Assert.Equal(new[] { "code", "errCode", "errMsg", "referrer", "clickTime", "installTime", "installVer" }, answer.Select(p => p.Key));
        Assert.Equal(0, (int)answer["errCode"]!);
        Assert.Equal(referrer, (string)answer["referrer"]!);
        // installTime repeats the text stored in the preferences under the first-run key, so the
        // two must stay in the same format.
        Assert.Equal(scene.World.Preferences.GetString(DesktopSdk.FirstRunKey), (string)answer["installTime"]!);
    }

    [Fact]
    public void The_sdk_mock_option_names_the_settings_file()
    {
        // Only the parsing is checked with this relative path; the rest of the test hands Scene a
        // file of its own.
        var options = DesktopOptions.Parse(new[] { "--sdk-mock", "team/apple-on.json" }, RunKind.Game);
        Assert.Equal("team/apple-on.json", options.SdkMock);
        string file = Path.Combine(Path.GetTempPath(), "orchard-sdk-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var o = SdkMockSettings.Defaults();
            o["apple"]!["supported"] = true;
            File.WriteAllText(file, SdkJson.Write(o));
            using var scene = Scene(settingsFile: file);
            // Naming a settings file also means that no default one is created in the data
            // directory, unlike in the first test.
            Assert.False(File.Exists(Path.Combine(scene.DataDir, DesktopSdk.SettingsFileName)));
            Assert.True(scene.Eval<bool>("return Framework.SdkManager.isSupported(3, 2)"));
            scene.Run("Framework.SdkManager.Execute(3, 2, '{}', keep('apple'))");
            var answer = Await(scene, "apple");
            Assert.Equal(new[] { "code", "userid", "token", "type" }, answer.Select(p => p.Key));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void An_inbox_file_becomes_one_message_and_moves_to_done()
    {
        using var scene = Scene();
        scene.StepUntil(() => Got(scene, "native").Any(g => g.StartsWith("4|1|", StringComparison.Ordinal)));
        string inbox = Sdk(scene).InboxDir;
        Directory.CreateDirectory(inbox);
        File.WriteAllText(Path.Combine(inbox, "welcome.json"),
            "{\"from\":\"100000000001\",\"messageId\":\"m-1\",\"notification\":{\"title\":\"Bonus\"},\"data\":{\"coins\":500}}");
        // The recorded call starts with its numbers, and the closing '|' in the prefix keeps 4|6|
        // from matching a longer number such as 4|60|.
        scene.StepUntil(() => Got(scene, "native").Any(g => g.StartsWith("4|6|", StringComparison.Ordinal)));
        var message = Answer(Got(scene, "native").Single(g => g.StartsWith("4|6|", StringComparison.Ordinal)));
        // The values under data arrive as strings: 500 in the file becomes "500" in the message.
        // The other fields pass through unchanged and in order.
        Assert.Equal("{\"from\":\"100000000001\",\"messageId\":\"m-1\",\"notification\":{\"title\":\"Bonus\"},\"data\":{\"coins\":\"500\"}}", SdkJson.WriteCompact(message));
        Assert.False(File.Exists(Path.Combine(inbox, "welcome.json")));
        Assert.True(File.Exists(Path.Combine(inbox, "done", "welcome.json")));
        // Sixty more frames give a second delivery time to appear, so the check below fails if the
        // same file is taken twice.
        scene.Step(60);
        Assert.Single(Got(scene, "native"), g => g.StartsWith("4|6|", StringComparison.Ordinal));
    }

    [Fact]
    public void Credentials_are_owner_only_and_a_cached_login_survives_a_restart()
    {
        string token;
        string dataDir;
        using (var scene = Scene())
        {
            // relogin is false, but nothing is kept yet in this new data directory, so a real
            // login takes place and its token is stored.
            scene.Run("Framework.SdkManager.Execute(1, 2, '{\"relogin\":false}', keep('login'))");
            token = (string)Await(scene, "login")["token"]!;
            Assert.StartsWith("EAAD", token);
            dataDir = scene.DataDir;
            string file = Path.Combine(dataDir, "sdk", SdkCredentialFile.FileName);
            // File.GetUnixFileMode throws on Windows, so the mode is checked only elsewhere.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            // A fresh reader of the same file, as the next run makes, finds the token.
            Assert.Contains(token, new SdkCredentialFile(file).Get("facebook.token"));
            // The token belongs in the credential file alone; the events file must not repeat it.
            Assert.DoesNotContain(token, File.ReadAllText(Sdk(scene).Events.FilePath));

            // A second login on the same data directory answers from the kept token at once.
            int loginsBefore = File.ReadAllLines(Sdk(scene).Events.FilePath).Count(l => l.Contains("\"call\":\"login\"", StringComparison.Ordinal));
            scene.Run("Framework.SdkManager.Execute(1, 2, '{\"relogin\":false}', keep('login'))");
            Assert.Equal(token, (string)Await(scene, "login", 1)["token"]!);
            // The same token could also come from a second login, so the count of login events has
            // to stay where it was to show that the kept one was used.
            Assert.Equal(loginsBefore, File.ReadAllLines(Sdk(scene).Events.FilePath).Count(l => l.Contains("\"call\":\"login\"", StringComparison.Ordinal)));

            // Logging out has to remove the token from the file itself, which is why a new reader
            // checks it rather than the running SDK.
            scene.Run("Framework.SdkManager.Execute(1, 8, nil, keep('logout'))");
            Await(scene, "logout");
            Assert.Null(new SdkCredentialFile(file).Get("facebook.token"));
        }
    }

    [Fact]
    public void No_credential_reaches_the_log_or_the_events_file_and_the_scripts_get_them_whole()
    {
        // Apple has to be switched on before the SDK starts, so that its login below gives a token
        // to look for.
        using var scene = Scene(beforeStart: dir =>
        {
            var o = SdkMockSettings.Defaults();
            o["apple"]!["supported"] = true;
            File.WriteAllText(Path.Combine(dir, DesktopSdk.SettingsFileName), SdkJson.Write(o));
        });
        scene.StepUntil(() => Got(scene, "native").Any(g => g.StartsWith("4|1|", StringComparison.Ordinal)));
        // The nonce, the app token and the five numbers are distinctive, so that a plain text
        // search finds any leak. The last two calls pass no callback; their effect is checked in
        // the events file.
        scene.Run("""
            local S = Framework.SdkManager
            S.Execute(1, 2, '{"relogin":true,"nonce":"nonce-value-31","scopes":["email"]}', keep('fb'))
            S.Execute(3, 2, '{"relogin":true}', keep('apple'))
            S.Execute(4, 2, nil, keep('fcm'))
            S.Execute(5, 2, '{"token":"adjust-app-token-77","env":0,"secret":918273,"secret1":564738,"secret2":112233,"secret3":445566,"secret4":778899}', keep('adjust'))
            S.Execute(1, 5, '{"name":"spin","valToSum":3,"extras":{"bet":"10"}}', nil)
            S.Execute(5, 5, '{"name":"buy1","valToSum":1.99,"extras":{"RawEvent":"Purchased","Currency":"USD","ContentID":"c-9"}}', nil)
            """);
        var fb = Await(scene, "fb");
        var apple = Await(scene, "apple");
        var fcm = Await(scene, "fcm");
        Await(scene, "adjust");
        // Adjust's delayed start is recorded 5.5 s of frame time later.
        scene.Step(400);
        // Both texts are taken only after the frames above, so what the delayed start writes is
        // searched too.
        string log = string.Join("\n", scene.Log.Messages);
        string events = File.ReadAllText(Sdk(scene).Events.FilePath);
        var credentials = new SdkCredentialFile(Path.Combine(scene.DataDir, "sdk", SdkCredentialFile.FileName));
        string fbToken = (string)fb["token"]!, appleToken = (string)apple["token"]!, fcmToken = (string)fcm["token"]!;
        // The Facebook entry only has to contain the token, while the other two entries are the
        // token itself. Finding them here also shows that the strings searched for below are the
        // ones really in use.
        Assert.Contains(fbToken, credentials.Get("facebook.token"));
        Assert.Equal(appleToken, credentials.Get(AppleImpl.AppleIdentityTokenKey));
        Assert.Equal(fcmToken, credentials.Get("firebase.token"));
        foreach (var secret in new[] { fbToken, appleToken, fcmToken, "nonce-value-31", "adjust-app-token-77", "918273", "564738", "112233", "445566", "778899" })
        {
            Assert.DoesNotContain(secret, log);
            Assert.DoesNotContain(secret, events);
        }
        // These checks keep the search above from passing on an empty log or events file: the
        // calls were recorded, only without their secrets. For the purchase, valToSum comes out as
        // revenue and ContentID as transactionId.
        Assert.Contains("Sdk execute: platform=Adjust, action=Login json=", log);
        Assert.Contains("\"call\":\"start\"", events);
        Assert.Contains("\"revenue\":1.99,\"currency\":\"USD\",\"transactionId\":\"c-9\"", events);
        Assert.Contains("\"name\":\"spin\",\"valueToSum\":3", events);
        // Every line is one whole JSON object.
        foreach (var line in File.ReadAllLines(Sdk(scene).Events.FilePath)) Assert.IsType<JsonObject>(JsonNode.Parse(line));
    }

    [Fact]
    public void A_failing_services_core_is_logged_and_start_up_goes_on()
    {
        using var scene = Scene(beforeStart: dir =>
        {
            var o = SdkMockSettings.Defaults();
            o["system"]!["servicesCoreFails"] = true;
            File.WriteAllText(Path.Combine(dir, DesktopSdk.SettingsFileName), SdkJson.Write(o));
        });
        // The failure is already logged when Scene returns, so no frame is stepped first. The call
        // below then shows that the SDK still answers.
        Assert.Contains(scene.Log.Errors, e => e.StartsWith("Online services initialization failed: ", StringComparison.Ordinal));
        scene.Run("Framework.SdkManager.Execute(0, 1, nil, keep('sys'))");
        Assert.Equal(1, (int)Await(scene, "sys")["code"]!);
    }

    [Fact]
    public void The_events_file_takes_whole_lines_from_several_threads()
    {
        using var scene = TestScene.Create();
        var events = new SdkEventsFile(Path.Combine(scene.DataDir, "sdk", "events.jsonl"), scene.World.Logger);
        const int Workers = 4, Each = 500;
        for (int w = 0; w < Workers; w++)
        {
            // The closure needs its own copy: a for loop has one variable shared by all its
            // closures, and a task that starts late would read a later value and write a duplicate
            // pair.
            int worker = w;
            scene.Scheduler.Run(() => Task.Run(() =>
            {
                for (int i = 0; i < Each; i++)
                    events.Write("test", "call", new JsonObject { ["worker"] = worker, ["i"] = i, ["token"] = "tok-" + i, ["pad"] = new string('x', 200) });
            }));
        }
        // Has to come before the file is read, because the count below relies on the queued
        // writers having finished.
        scene.Frames.RunBackground();
        var lines = File.ReadAllLines(events.FilePath);
        // Four workers with 500 lines apiece make 2000. The exact count shows that no line was
        // lost, the parsing below that none was torn, and the set of pairs that none was written
        // twice; the long pad makes mixed writes easier to catch.
        Assert.Equal(Workers * Each, lines.Length);
        var seen = new HashSet<(int, int)>();
        foreach (var line in lines)
        {
            var o = (JsonObject)JsonNode.Parse(line)!;
            // The writer puts time, service and call ahead of the caller's fields, which keep
            // their order. The token keeps its key but its value is masked, so tok-7 is stored as
            // ***.
            Assert.Equal(new[] { "time", "service", "call", "worker", "i", "token", "pad" }, o.Select(p => p.Key));
            Assert.Equal("***", (string)o["token"]!);
            Assert.True(seen.Add(((int)o["worker"]!, (int)o["i"]!)));
        }
    }

    [Theory]
    [InlineData(false, "{\"code\":5,\"err\":\"\"}")]
    [InlineData(true, "{\"url\":\"orchardreels://bonus\",\"targetUrl\":\"https://example.com/b\",\"refer\":\"mail\",\"urlDefer\":\"\",\"targetUrlDefer\":\"\",\"referDefer\":\"\",\"code\":1}")]
    public void App_links_come_from_the_settings_about_a_second_after_start(bool withLink, string answer)
    {
        using var scene = Scene(beforeStart: dir =>
        {
            var o = SdkMockSettings.Defaults();
            if (withLink) o["facebook"]!["appLink"] = new JsonObject { ["url"] = "orchardreels://bonus", ["targetUrl"] = "https://example.com/b", ["ref"] = "mail" };
            File.WriteAllText(Path.Combine(dir, DesktopSdk.SettingsFileName), SdkJson.Write(o));
        });
        // Before the link has arrived the answer is code 5 either way.
        scene.Run("Framework.SdkManager.Execute(1, 10, nil, keep('link'))");
        Assert.Equal("{\"code\":5,\"err\":\"\"}", SdkJson.WriteCompact(Await(scene, "link", 0)));
        // At 60 frames a second, 90 frames are 1.5 seconds, enough for a link that arrives after
        // about one.
        scene.Step(90);
        scene.Run("Framework.SdkManager.Execute(1, 10, nil, keep('link'))");
        // ref in the settings comes back as refer, and the three Defer fields are empty. Without a
        // link the answer stays at code 5, so a script cannot tell "not yet" from "none".
        Assert.Equal(answer, SdkJson.WriteCompact(Await(scene, "link", 1)));
    }

    [Fact]
    public void The_pretend_login_screen_pauses_the_game_while_it_is_up()
    {
        using var scene = Scene();
        scene.Step(2);
        scene.Run("Framework.SdkManager.Execute(1, 2, '{\"relogin\":true}', keep('login'))");
        // Checked without stepping a frame, so the pause has to be set within the Execute call
        // itself. The answer must then arrive although TimeScale is 0, and by that time the scale
        // has to be back at 1.
        Assert.Equal(0f, scene.World.Time.TimeScale);
        Await(scene, "login");
        Assert.Equal(1f, scene.World.Time.TimeScale);
    }
}
