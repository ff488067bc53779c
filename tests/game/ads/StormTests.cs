/*
 * Drives the ad code through a fake network whose answers arrive on sixteen threads, then checks
 * what reached the game. The test body is the main thread: it polls for a loaded video, shows ads
 * through AdMob and ticks the engine once per pass. StormNetwork takes the loads and shows, and
 * its Answer method puts each reply on the queue of one thread, which then raises the ad's events.
 * The loop ends when the wanted shows are made and Busy is false; only then are the shared
 * counters, the callbacks and the log compared.
 */
using System.Collections.Concurrent;
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Ads;

/// <summary>
/// Thousands of loads, shows and closes whose events arrive from 16 threads at once, while the main
/// thread runs frames and asks for ads: every handler and every rewarded callback must run on the
/// main thread, each watched video's callback exactly once and in order, an unwatched close never.
/// </summary>
public sealed class StormTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int Threads = 16;
    private const int RewardedShows = 3000;

    [Fact]
    public void Events_from_sixteen_threads_reach_the_adapter_on_the_main_thread_with_nothing_lost_or_doubled()
    {
        // Disposal runs in reverse order of declaration, so the host goes first and the network's
        // threads are joined after it.
        using var network = new StormNetwork(Threads, seed: 11);
        using var host = AdsStage.Host(network);
        AdsStage.Build(host);
        host.Step();
        var main = host.Engine.MainThreadId;
        // A plain list without a lock holds up only if the callbacks stay on the main thread. The
        // thread id stored with each entry lets the assertions below check that.
        var callbacks = new List<(int Show, bool Watched, int Thread)>();
        var watched = new HashSet<int>();
        var shows = 0;
        var interstitialShows = 0;

        var frames = 0;
        // Counts waiting passes since a video was last ready: 63 of them yield, and the 64th
        // sleeps for a millisecond.
        var idle = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // After the last show there are still closes and reloads under way, so the loop keeps
        // ticking until Busy is false as well.
        while (shows < RewardedShows || network.Busy)
        {
            frames++;
            // A lost load answer would leave the loop waiting for a video that never comes; the
            // time limit turns that into a failure.
            Assert.True(clock.Elapsed < TimeSpan.FromMinutes(2), $"the storm did not settle: {shows} videos shown");
            if (shows < RewardedShows && network.Rewarded.IsLoaded())
            {
                idle = 0;
                // The callback runs after shows has moved on, so it captures this copy, which is
                // new on each pass.
                var show = shows;
                // Every third video is closed before its reward.
                var earn = show % 3 != 0;
                // Must be set before the show, because StormRewarded.Show reads it once and keeps
                // it for its answer. Shows 0, 3, 6 and so on earn nothing, which leaves 2000
                // rewards out of 3000 videos.
                network.NextEarns = earn;
                // A refused show is not counted, so a later pass tries the same number again.
                if (AdMob.ShowRewarded(w => callbacks.Add((show, w, Environment.CurrentManagedThreadId))))
                {
                    if (earn)
                        watched.Add(show);
                    shows++;
                }

                // An interstitial attempt beside every video: a show when one is loaded, else one more load.
                if (AdMob.ShowInterstitial())
                    interstitialShows++;
            }
            else if (++idle % 64 == 0)
            {
                // Waiting on the network: on a loaded machine its threads need the core this loop spins on.
                Thread.Sleep(1);
            }
            else
            {
                Thread.Yield();
            }

            // Ticked on waiting passes too: work handed to the main thread needs frames to run,
            // and Busy stays true until it has.
            host.Engine.Tick(1f / 60f);
        }

        host.StepFrames(2);

        // The left side is sorted and free of duplicates, the right side is in order of arrival,
        // so a lost, doubled or swapped callback breaks the equality.
        Assert.Equal(watched.Order(), callbacks.Select(c => c.Show));
        Assert.All(callbacks, c => Assert.True(c.Watched));
        Assert.All(callbacks, c => Assert.Equal(main, c.Thread));
        // Needs all 16 threads to have run at least one answer. Loads and shows of 3000 videos
        // make some 6000 answers, or about 375 for each thread.
        Assert.True(network.EventThreads.Count == Threads, "the events came from one thread only");
        Assert.DoesNotContain(main, network.EventThreads.Keys);
        Assert.False(AdMob.IsRewardedWatched);

        var lines = host.Lines();
        // The log is a second count beside the callbacks: a close is written for unwatched videos
        // too, so 3000 closes stand against 2000 rewards.
        Assert.Equal(RewardedShows, lines.Count(l => l == "Rewarded Closed"));
        Assert.Equal(watched.Count, lines.Count(l => l == "Rewarded Watched"));
        Assert.Equal(interstitialShows, lines.Count(l => l == "EVENT INTERSTITIAL CLOSED"));
        // FailedLoads rises when the load is asked for, before its answer is raised, so the two
        // agree only once the network has drained.
        Assert.Equal(network.FailedLoads, lines.Count(l => l.StartsWith("INTERSTITIAL AD FAILED TO LOAD", StringComparison.Ordinal)));
        Assert.DoesNotContain(host.Lines(LogLevel.Error), l => l.Contains("off the main thread", StringComparison.Ordinal));
        var operations = network.Loads + network.Shows + network.Closes;
        output.WriteLine($"{network.Loads} loads, {network.Shows} shows, {network.Closes} closes over {frames} frames; {callbacks.Count} rewards");
        // The videos alone give 3000 loads, 3000 shows and 3000 closes; the remaining 1000 have to
        // come from interstitials.
        Assert.True(operations >= 10_000, $"only {operations} loads, shows and closes");
    }

    /// <summary>
    /// A network whose every answer is raised on one of its own threads, picked at random, so that
    /// answers to different ads overtake one another. A show's reward and close come in that order
    /// from one thread, as a real network's callbacks do.
    /// </summary>
    private sealed class StormNetwork : IAdNetwork, IDisposable
    {
        /// <summary>
        /// One queue for each thread: answers in the same queue keep their order, answers in
        /// different queues do not.
        /// </summary>
        private readonly BlockingCollection<Action>[] _queues;
        private readonly Thread[] _threads;
        private readonly Random _random;
        /// <summary>
        /// Random does not support concurrent calls, so the draws in Answer and Fails take this
        /// lock.
        /// </summary>
        private readonly Lock _gate = new();
        private int _pending;

        public StormNetwork(int threads, int seed)
        {
            _random = new Random(seed);
            Rewarded = new StormRewarded(this);
            _queues = Enumerable.Range(0, threads).Select(_ => new BlockingCollection<Action>()).ToArray();
            _threads = _queues.Select(q => new Thread(() =>
            {
                // Blocks while the queue is empty and ends once CompleteAdding was called and the
                // remaining work is done, which lets Join in Dispose return.
                foreach (var work in q.GetConsumingEnumerable())
                {
                    EventThreads[Environment.CurrentManagedThreadId] = 0;
                    work();
                    // Lowered only after the work has run, so anything it handed to the main
                    // thread is already pending there. Busy reads this count first and the main
                    // thread's second, and so cannot miss an answer between the two.
                    Interlocked.Decrement(ref _pending);
                }
            }) { IsBackground = true }).ToArray();
            foreach (var t in _threads)
                t.Start();
        }

        /// <summary>
        /// Used as a set that several threads may write to; the byte value carries nothing.
        /// </summary>
        public ConcurrentDictionary<int, byte> EventThreads { get; } = new();
        public StormRewarded Rewarded { get; }
        public volatile bool NextEarns;
        /// <summary>
        /// These counters are fields, not properties, because Interlocked.Increment needs a
        /// reference to the variable.
        /// </summary>
        public int Loads;
        public int Shows;
        public int Closes;
        public int FailedLoads;

        /// <summary>Answers still on their way, or handed over and not yet run on the main thread.</summary>
        public bool Busy => Volatile.Read(ref _pending) > 0 || Engine.Current!.MainThread.Pending > 0;

        public IRewardedVideoAd RewardedVideo => Rewarded;
        public bool IsShowingFullScreen => false;

        public void SetiOSAppPauseOnBackground(bool pause)
        {
        }

        public void Initialize(string appId)
        {
        }

        public void InitializeMediation()
        {
        }

        public IInterstitialAd CreateInterstitial(string adUnitId) => new StormInterstitial(this, adUnitId);

        public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => throw new NotSupportedException();

        public void Answer(Action work)
        {
            int thread;
            lock (_gate)
                thread = _random.Next(_queues.Length);
            // Counted before it is queued: a thread could otherwise finish the work first, and
            // Busy could read zero with an answer still on its way.
            Interlocked.Increment(ref _pending);
            _queues[thread].Add(work);
        }

        public bool Fails()
        {
            // Next(5) gives 0 to 4, so about one interstitial load in five fails. Rewarded loads
            // do not ask and always succeed.
            lock (_gate)
                return _random.Next(5) == 0;
        }

        public void Dispose()
        {
            // Every queue is closed before the first join, since a thread whose queue is still
            // open would wait for work forever. No Answer may follow, as adding to a closed queue
            // throws.
            foreach (var q in _queues)
                q.CompleteAdding();
            foreach (var t in _threads)
                t.Join();
        }

        internal sealed class StormRewarded(StormNetwork network) : FakeAd, IRewardedVideoAd
        {
            public event EventHandler<AdRewardEventArgs>? RewardEarned;

            public void LoadAd(AdRequest request, string adUnitId)
            {
                Interlocked.Increment(ref network.Loads);
                network.Answer(RaiseLoaded);
            }

            public bool IsLoaded() => IsLoadedNow;

            public void Show()
            {
                Interlocked.Increment(ref network.Shows);
                // Cleared before the answer is queued, so that this write cannot land after a
                // quick close and reload and wipe out the new loaded state.
                IsLoadedNow = false;
                var earns = network.NextEarns;
                // Reward and close share one queue item; as two items they could land on different
                // threads and the close could overtake the reward.
                network.Answer(() =>
                {
                    if (earns)
                        RewardEarned?.Invoke(this, new AdRewardEventArgs("pista", 1));
                    Interlocked.Increment(ref network.Closes);
                    RaiseClosed();
                });
            }
        }

        internal sealed class StormInterstitial(StormNetwork network, string unit) : FakeAd, IInterstitialAd
        {
            public string AdUnitId { get; } = unit;

            public void LoadAd(AdRequest request)
            {
                Interlocked.Increment(ref network.Loads);
                var fails = network.Fails();
                if (fails)
                    Interlocked.Increment(ref network.FailedLoads);
                network.Answer(fails ? () => RaiseFailed("No fill.") : RaiseLoaded);
            }

            public bool IsLoaded() => IsLoadedNow;

            public void Show()
            {
                Interlocked.Increment(ref network.Shows);
                IsLoadedNow = false;
                network.Answer(() =>
                {
                    Interlocked.Increment(ref network.Closes);
                    RaiseClosed();
                });
            }

            public void Destroy()
            {
            }
        }
    }
}
