// The dispatcher: what a request returns and logs, where its answer goes and on which frame; the
// queue under several writers; the idle frame step.
using Framework;
using Orchard.Engine;
using Sdk;

namespace Orchard.Shell.Tests.Sdk;

/// <summary>
/// Drives SdkManager from both sides: scripts make requests through Execute, and C# code queues
/// answers through OnEvent. Answers wait in a queue and leave it one per frame step, going to the
/// callback stored for their platform and action or, without one, to SdkHelper.OnNativeEvent. Scene
/// prepares the shell, the Lua recorders and an empty queue, and Got reads what the recorders
/// collected. Because delivery is tied to frames, the tests step the scene explicitly and compare
/// after each step.
/// </summary>
public class SdkDispatcherTests
{
    // got holds "tag|json" per call, the JSON's layout folded to one line.
    private const string Recorders = """
        got = {}
        function keep(tag)
          return function(...)
            local t = {}
            for i = 1, select('#', ...) do t[i] = (tostring((select(i, ...))):gsub('\n%s*', '')) end
            got[#got + 1] = tag .. '|' .. table.concat(t, '|')
          end
        end
        SdkHelper = { OnNativeEvent = keep('native') }
        """;

    /// <summary>
    /// The clients must be in place before WithShell creates the managers, and the Lua state must
    /// exist before the recorders can be loaded.
    /// </summary>
    internal static TestScene Scene(Action<SdkClients>? clients = null)
    {
        var scene = TestScene.Create();
        clients?.Invoke(SdkClients.Of(scene.World));
        scene.WithShell(typeof(LuaManager), typeof(SdkManager));
        scene.Shell.Config.IsDebug = true;
        scene.WithLua();
        scene.Run(Recorders);
        // The providers' start-up answers come first; the cases start after them.
        scene.StepUntil(() => scene.Manager<SdkManager>().PendingAnswers == 0);
        // Start-up answers were recorded while the queue drained, so the list is emptied to let
        // every test count from zero.
        scene.Run("got = {}");
        return scene;
    }

    /// <summary>
    /// One entry per line is a sound split because the recorders strip line breaks from each
    /// argument. An empty list in Lua gives an empty list here.
    /// </summary>
    internal static List<string> Got(TestScene scene)
    {
        string all = scene.Eval<string>("return table.concat(got, '\\n')") ?? "";
        return all.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    /// <summary>
    /// When two requests share a platform and action, the later callback replaces the earlier one.
    /// So in the row with callbacks a and b the first answer goes to b, and the second, finding no
    /// callback left, goes to the native handler.
    /// </summary>
    public static TheoryData<string, string, int, string, string> Cases => new()
    {
        // script, what it returned, frames stepped, what was received (per frame, ';' between frames), a log line
        { "return Framework.SdkManager.Execute(9, 1, '{}', keep('cb'))", "False", 2, ";", "Sdk execute: implements not found, platform=9" },
        { "return Framework.SdkManager.Execute(0, 6, '{}', keep('cb'))", "False", 2, ";", "Invalid action: Message" },
        { "return Framework.SdkManager.Execute(0, 1, nil, keep('cb'))", "True", 2, "cb|{\"code\": 1};", "Sdk result: platform=System, action=Init json={\n  \"code\": 1\n}" },
        { "return Framework.SdkManager.Execute(0, 1, '', keep('a')) and Framework.SdkManager.Execute(0, 1, nil, keep('b'))", "True", 3,
          "b|{\"code\": 1};native|0|1|{\"code\": 1};", "Sdk execute: platform=System, action=Init json=" },
        { "return Framework.SdkManager.Execute(0, 1, nil, nil) and Framework.SdkManager.Execute(0, 7, nil, nil) and Framework.SdkManager.Execute(0, 8, nil, nil)", "True", 4,
          "native|0|1|{\"code\": 1};native|0|7|{\"code\": 1};native|0|8|{\"code\": 1};", "Sdk result: platform=System, action=Logout json={\n  \"code\": 1\n}" },
        { "return Framework.SdkManager.isSupported(7, 1)", "False", 1, "", "Sdk isSupported: platform=7, action=Init, support=False" },
        { "return Framework.SdkManager.isSupported(0, 2)", "True", 1, "", "Sdk isSupported: platform=System, action=Login, support=True" },
        // Apple without sign-in support still shares through the inherited answer, named System.
        { "return Framework.SdkManager.Execute(3, 7, '{}', keep('apple'))", "True", 2, "native|0|7|{\"code\": 1};", "Sdk result: platform=System, action=Share json={\n  \"code\": 1\n}" },
        { "return Framework.SdkManager.Execute(0, 5, '{\"name\":\"x\"}', keep('cb'))", "True", 2, ";", "Sdk execute: platform=System, action=TrackEvent json={\"name\":\"x\"}" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_request_returns_logs_and_is_answered_frame_by_frame(string script, string returned, int frames, string perFrame, string logLine)
    {
        using var scene = Scene();
        Assert.Equal(returned, scene.Eval<bool>(script).ToString());
        // Nothing is answered during the call itself.
        Assert.Empty(Got(scene));
        // Holds one entry per frame, made only of what arrived in that frame; had remembers how
        // many records were there before it.
        var seen = new List<string>();
        int had = 0;
        for (int i = 0; i < frames; i++)
        {
            scene.Step();
            var now = Got(scene);
            seen.Add(string.Join(",", now.Skip(had)));
            had = now.Count;
        }
        var expected = perFrame.Split(';');
        // A trailing semicolon stands for a last frame in which nothing may arrive: one answer
        // followed by a semicolon splits into that answer and an empty text, matching two stepped
        // frames. Both sides are cut to the shorter length.
        Assert.Equal(expected.Take(frames), seen.Take(expected.Length));
        Assert.Contains(logLine, scene.Log.Messages);
        // The Apple share's answer came under the System key and an event has none: their callbacks wait.
        bool waits = script.Contains("(3, 7", StringComparison.Ordinal) || script.Contains("(0, 5", StringComparison.Ordinal);
        // Answered and refused requests must leave no callback behind.
        Assert.Equal(waits ? 1 : 0, scene.Manager<SdkManager>().PendingCallbacks);
    }

    [Fact]
    public void A_refused_request_never_calls_its_callback_and_keeps_no_handle()
    {
        using var scene = Scene();
        var sdk = scene.Manager<SdkManager>();
        Assert.False(scene.Eval<bool>("return Framework.SdkManager.Execute(0, 0, nil, keep('cb'))"));
        Assert.Equal(0, sdk.PendingCallbacks);
        // An answer raised under the refused request's own key reaches the native handler, which
        // shows that its callback was not stored.
        sdk.OnEvent(Platform.System, Act.Unknown, "{}");
        scene.Step();
        Assert.Equal(new[] { "native|0|0|{}" }, Got(scene));
    }

    [Theory]
    [InlineData("'{'", true, "(1 characters, not JSON)")]
    [InlineData("'[1]'", true, "[1]")]
    [InlineData("'  '", false, "  ")]
    [InlineData("nil", false, "")]
    public void Only_a_non_empty_request_that_is_not_an_object_raises_a_script_error(string json, bool raises, string logged)
    {
        // Text that is not JSON is logged by its length only, while a JSON array is valid and
        // logged as it stands, though still refused. Blank or nil text counts as a request without
        // data and is answered normally.
        using var scene = Scene();
        string code = "Framework.SdkManager.Execute(0, 1, " + json + ", keep('cb'))";
        if (raises)
        {
            Assert.Contains("not", scene.ErrorOf(code));
            // The callback stays until the next request for the same key replaces it.
            Assert.Equal(1, scene.Manager<SdkManager>().PendingCallbacks);
            Assert.Contains("Sdk execute: platform=System, action=Init json=" + logged, scene.Log.Messages);
        }
        else
        {
            scene.Run(code);
            scene.Step();
            Assert.Equal(new[] { "cb|{\"code\": 1}" }, Got(scene));
        }
    }

    [Theory]
    [InlineData("Framework.SdkManager.Execute(0, 1, nil, function() error('boom in callback') end)")]
    [InlineData("SdkHelper.OnNativeEvent = function() SdkHelper.OnNativeEvent = keep('native') error('boom in callback') end Framework.SdkManager.Execute(0, 1, nil, nil)")]
    public void A_failing_receiver_is_logged_with_its_traceback_and_the_frame_goes_on(string script)
    {
        // This client counts its Update calls, which makes the providers' per-frame work visible
        // to the test.
        var apple = new ScriptedApple();
        using var scene = Scene(c => c.SignIn = apple);
        var sdk = scene.Manager<SdkManager>();
        // In the second case the handler puts a working recorder in its own place before it raises
        // the error, so the next answer can be recorded.
        scene.Run(script);
        // Queued behind the failing answer, to show that the failure neither drops nor delays the
        // one after it.
        sdk.OnEvent(Platform.System, Act.Share, "{}");
        int updates = apple.Updates;
        scene.Step();
        var error = Assert.Single(scene.Log.Errors, e => e.Contains("boom in callback", StringComparison.Ordinal));
        Assert.Contains("stack traceback", error);
        // The providers' per-frame work still ran in that frame.
        Assert.Equal(updates + 1, apple.Updates);
        // The failed answer is gone; the next frame delivers the next one.
        scene.Step();
        Assert.Equal(new[] { "native|0|7|{}" }, Got(scene));
        scene.Step();
        Assert.Equal(0, sdk.PendingAnswers);
        Assert.Single(Got(scene));
    }

    [Fact]
    public void Four_workers_answers_arrive_once_each_in_order_one_per_frame()
    {
        using var scene = Scene();
        var sdk = scene.Manager<SdkManager>();
        // Each answer carries worker:index, and an index that is not one above that worker's last
        // is counted as bad. Order is therefore checked per worker, since the mix between workers
        // is not fixed. The captures are turned into numbers so that last is keyed by number, as
        // the final loop reads it.
        scene.Run("n = 0 last = {} bad = 0 SdkHelper.OnNativeEvent = function(p, a, j) " +
                  "n = n + 1 local w, i = j:match('(%d+):(%d+)') w = tonumber(w) i = tonumber(i) " +
                  "if i ~= (last[w] or -1) + 1 then bad = bad + 1 end last[w] = i end");
        const int Workers = 4, Each = 2500;
        for (int w = 0; w < Workers; w++)
        {
            // A copy for each pass, because the lambda would otherwise share the loop variable and
            // could see a later value of it.
            int worker = w;
            scene.Scheduler.Run(() => Task.Run(() =>
            {
                for (int i = 0; i < Each; i++) sdk.OnEvent(Platform.Google, Act.GetReferrer, worker + ":" + i);
            }));
        }
        // The writers finish before any frame is stepped, so all 10000 answers are queued and none
        // has been delivered yet.
        scene.Frames.RunBackground();
        Assert.Equal(Workers * Each, sdk.PendingAnswers);
        int mainThread = Environment.CurrentManagedThreadId;
        for (int frame = 1; frame <= Workers * Each; frame++)
        {
            // The count must equal the frame number after every step, which rules out two
            // deliveries in one frame as well as an empty frame.
            scene.Step();
            Assert.Equal(frame, scene.Eval<int>("return n"));
        }
        Assert.Equal(mainThread, scene.World.ThreadId);
        // One step beyond the last answer must deliver nothing again.
        scene.Step();
        Assert.Equal(Workers * Each, scene.Eval<int>("return n"));
        Assert.Equal(0, scene.Eval<int>("return bad"));
        // Indexes start at 0, so a worker's last one is 2499.
        for (int w = 0; w < Workers; w++) Assert.Equal(Each - 1, scene.Eval<int>($"return last[{w}]"));
    }

    [Fact]
    public void The_idle_frame_step_allocates_nothing()
    {
        using var scene = Scene();
        // The frame system is looked up by its type name as text, so renaming that type breaks
        // this line at run time and not at compile time.
        var step = Assert.Single(scene.World.SystemsAt(FrameSlot.Deliveries), s => s.GetType().Name == "SdkWorld");
        // One step runs before measuring, so that first-use allocations are not counted.
        step.Step(scene.World);
        // The counter covers the current thread only, so work on other threads cannot disturb the
        // difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) step.Step(scene.World);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_second_dispatcher_keeps_an_empty_map_and_drains_only_its_own_queue()
    {
        using var scene = Scene();
        var first = scene.Manager<SdkManager>();
        var second = scene.AppObject.AddComponent<SdkManager>();
        Assert.Null(second.Provider(Platform.System));
        Assert.NotNull(first.Provider(Platform.Google));
        // The second dispatcher has no providers, yet an answer put in its own queue still reaches
        // the shared script handler.
        second.OnEvent(Platform.Facebook, Act.Login, "{\"from\":\"second\"}");
        scene.Step();
        Assert.Equal(new[] { "native|1|2|{\"from\":\"second\"}" }, Got(scene));
        // The static Execute still finds a provider and gets its answer with the second dispatcher
        // present, so the empty map has not displaced the first one.
        Assert.True(scene.Eval<bool>("return Framework.SdkManager.Execute(0, 1, nil, keep('cb'))"));
        scene.Step();
        // The earlier native record is still in the list, so only the last entry is compared.
        Assert.Equal("cb|{\"code\": 1}", Got(scene)[^1]);
    }
}
