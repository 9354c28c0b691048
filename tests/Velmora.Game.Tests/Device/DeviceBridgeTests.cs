/*
 * Tests the two ways between the game and its Android host: requests going out through AndroidM,
 * and callbacks coming back to the main thread through ThreadManager. For the first, a
 * RecordingActivity is installed as the host and notes the calls, or a Main component receives the
 * answer when no host is installed. For the second, OtherThread runs code on a thread without a
 * runtime, and the tests step the host frame by frame to see when the queued actions run. Each
 * test class makes its own SoundWorld and disposes it.
 */
using Velmora.Engine.Core;
using Velmora.Engine.Platform;

namespace DeviceBridge
{
    /// <summary>The start-up component as the host sees it: anything named Main with goMain(string).</summary>
    public sealed class Main : Component
    {
        /// <summary>
        /// The thread id is kept with the message because the answer has to arrive on the main
        /// thread, not merely arrive.
        /// </summary>
        public readonly List<(string Message, int Thread)> calls = new();

        public void goMain(string msg) => calls.Add((msg, Environment.CurrentManagedThreadId));
    }

    /// <summary>A host that only notes what the game asked of it.</summary>
    sealed class RecordingActivity : IHostActivity
    {
        public readonly List<string> calls = new();

        public void requestPermission() => calls.Add("requestPermission");

        public void vibrator(int value) => calls.Add($"vibrator {value}");
    }

    public sealed class DeviceBridgeTests : IDisposable
    {
        readonly SoundWorld world = new();

        public void Dispose() => world.Dispose();

        [Fact]
        public void Without_an_installed_host_the_permission_request_hands_over_to_goMain_at_once()
        {
            // The node has to exist before the request, since the answer is delivered inside that
            // call and no frame is stepped.
            var main = new Node("Main").AddComponent<Main>();
            AndroidM.Instance.requestPermission();
            Assert.Equal([("permission", world.Runtime.MainThreadId)], main.calls);
        }

        [Fact]
        public void The_bridge_asks_the_installed_host_with_the_fixed_strength()
        {
            var host = new RecordingActivity();
            HostActivity.Install(world.Runtime, host);
            AndroidM.Instance.requestPermission();
            // The caller gives no strength; the bridge adds the 15 that the host receives.
            AndroidM.Instance.vibrator();
            Assert.Equal(["requestPermission", "vibrator 15"], host.calls);
        }

        // The two places the game vibrates, as the shooting and the ball collision do it.
        static void FireOneBall()
        {
            if (Config.Instance!.isShock) AndroidM.Instance.vibrator();
        }

        static void BallHits(Node other)
        {
            // Both conditions must hold, so a hit on the Plane node stays still even with
            // vibration on.
            if (other.Name == "Obstacles" && Config.Instance!.isShock) AndroidM.Instance.vibrator();
        }

        [Theory]
        [InlineData(true, 2)]
        [InlineData(false, 0)]
        public void Shots_and_hits_reach_the_host_only_while_vibration_is_on(bool vibration, int expected)
        {
            var host = new RecordingActivity();
            HostActivity.Install(world.Runtime, host);
            world.Config.isShock = vibration;
            FireOneBall();
            BallHits(new Node("Obstacles"));
            BallHits(new Node("Plane"));
            // The shot and the hit on Obstacles count and the hit on Plane does not, which gives
            // two calls with vibration on and none with it off.
            Assert.Equal(Enumerable.Repeat("vibrator 15", expected), host.calls);
        }

        [Fact]
        public void The_bridge_takes_its_host_once()
        {
            var first = new RecordingActivity();
            HostActivity.Install(world.Runtime, first);
            var bridge = AndroidM.Instance;
            HostActivity.Install(world.Runtime, new RecordingActivity());
            // Neither the second Install nor a further init may move the bridge to the new host:
            // the vibration still lands in the first recorder.
            bridge.init();
            bridge.vibrator();
            Assert.Equal(["vibrator 15"], first.calls);
        }
    }

    public sealed class ThreadManagerTests : IDisposable
    {
        readonly SoundWorld world = new();
        readonly ThreadManager manager;

        /// <summary>
        /// The field initializer of world runs before this body, so a runtime is already in place
        /// when the node is created on the test's own thread.
        /// </summary>
        public ThreadManagerTests() => manager = new Node("ThreadManager").AddComponent<ThreadManager>();

        public void Dispose() => world.Dispose();

        static void OnAnotherThread(Action work) => OtherThread.Run(() => { work(); return 0; });

        [Fact]
        public void On_the_main_thread_an_action_runs_before_the_call_returns()
        {
            bool ran = false;
            manager.runOnMainThread(() => ran = true);
            Assert.True(ran);
            // An empty queue shows that the action was run directly and not also queued for a
            // second run in the next frame.
            Assert.True(world.Runtime.MainThread.IsEmpty);
        }

        [Fact]
        public void An_action_from_another_thread_runs_on_the_main_thread_in_the_next_frame()
        {
            int ranOn = -1;
            OnAnotherThread(() => manager.runOnMainThread(() => ranOn = Environment.CurrentManagedThreadId));
            // The other thread has already ended here, so a value still at -1 shows that the
            // action ran neither there nor while it was being queued.
            Assert.Equal(-1, ranOn);
            world.Host.Step();
            Assert.Equal(world.Runtime.MainThreadId, ranOn);
        }

        [Fact]
        public void Three_queued_actions_run_one_a_frame_in_their_order()
        {
            var ran = new List<int>();
            OnAnotherThread(() =>
            {
                for (int i = 1; i <= 3; i++)
                {
                    // A for loop has one variable shared by its lambdas. Without this copy each
                    // action would read i after the loop and add 4.
                    int n = i;
                    manager.runOnMainThread(() => ran.Add(n));
                }
            });
            var seen = new List<int[]>();
            for (int frame = 0; frame < 4; frame++)
            {
                world.Host.Step();
                // Copies the list, because ran goes on growing and the same list stored four times
                // would show its final state four times. The fourth frame shows that nothing runs
                // again.
                seen.Add(ran.ToArray());
            }
            Assert.Equal([[1], [1, 2], [1, 2, 3], [1, 2, 3]], seen);
        }
    }

    static class OtherThread
    {
        /// <summary>Runs <paramref name="work"/> on a new thread (one without a runtime) and waits for its result.</summary>
        public static T Run<T>(Func<T> work)
        {
            T result = default!;
            // Join returns after the assignment to result is done, so reading it afterwards is
            // well ordered. The work should not throw: an exception on a plain thread does not
            // reach the caller but ends the process.
            var thread = new Thread(() => result = work());
            thread.Start();
            thread.Join();
            return result;
        }
    }

    public sealed class ThreadManagerFromOtherThreadsTests : IDisposable
    {
        readonly SoundWorld world = new();

        public void Dispose() => world.Dispose();

        [Fact]
        public void A_thread_without_a_runtime_finds_no_manager_but_one_taken_beforehand_queues_on_the_runtime()
        {
            var manager = new Node("ThreadManager").AddComponent<ThreadManager>();
            // Instance is looked up through the runtime of the calling thread, so code on another
            // thread needs a manager fetched beforehand, as the next lines use it.
            Assert.Null(OtherThread.Run(() => ThreadManager.Instance));

            bool ran = false;
            OtherThread.Run(() => { manager.runOnMainThread(() => ran = true); return 0; });
            Assert.Equal(1, world.Runtime.MainThread.Count);
            world.Host.Step();
            Assert.True(ran);
        }

        [Fact]
        public void Queued_callbacks_keep_one_a_frame_beside_the_runtime_s_own_posts()
        {
            var manager = new Node("ThreadManager").AddComponent<ThreadManager>();
            var ran = new List<string>();
            OtherThread.Run(() =>
            {
                manager.runOnMainThread(() => ran.Add("ad 1"));
                manager.runOnMainThread(() => ran.Add("ad 2"));
                world.Runtime.MainThread.Post(() => ran.Add("host a"));
                world.Runtime.MainThread.Post(() => ran.Add("host b"));
                return 0;
            });
            // The two ad actions were queued first, yet this frame runs both host posts and then a
            // single ad action. The limit of one a frame holds for the manager's own callbacks,
            // and ad 2 waits for the next step.
            world.Host.Step();
            Assert.Equal(["host a", "host b", "ad 1"], ran);
            world.Host.Step();
            Assert.Equal(["host a", "host b", "ad 1", "ad 2"], ran);
        }
    }
}
