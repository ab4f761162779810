using System.Globalization;
using System.Text.Json;
using Rux.Engine;
using Rux.Game;
using Rux.Services;
using Varnix.Tools;

namespace Rux.Analytics;

/// <summary>What an upload of the bots' outboxes did: batches sent, and batches still waiting (the service failed).</summary>
public sealed record UploadResult(int Players, int Sent, int Waiting);

/// <summary>A simulated playtester: how good at these puzzles, how many failures before asking for help, how willing to watch a video for keys.</summary>

public sealed record BotPlayer(int Id, double Skill, int Patience, double VideoWillingness, string Locale);

/// <summary>
/// Bot players working through the levels as the game presents them, each writing the event file a real install
/// writes: through the game's tracking facade into the game's analytics writer, on a clock of its own. A bot tries
/// a level (the solution script's outcome and length when it gets it right, the lose script's when it does not),
/// buys a hint and then a skip when stuck past its patience, watches a video when it lacks the keys, and sometimes
/// stops playing, for a sitting or for good.
/// </summary>
public sealed class PlaytestSimulation
{
    /// <summary>Seconds a rewarded video takes to watch.</summary>
    public const double VideoSeconds = 30;

    private static readonly DateTime Start = new(2026, 1, 5, 9, 0, 0, DateTimeKind.Utc);

    private readonly IReadOnlyList<LevelTrial> _levels;
    private readonly HashSet<int> _advertLevels;
    private readonly int _initialKeys;
    private readonly int _seed;

    public PlaytestSimulation(IReadOnlyList<LevelTrial> levels, IEnumerable<int> advertLevels, int initialKeys, int seed = 1)
    {
        ArgumentNullException.ThrowIfNull(levels);
        _levels = levels;
        _advertLevels = [.. advertLevels];
        _initialKeys = initialKeys;
        _seed = seed;
    }

    /// <summary>The simulation for a content folder: its levels played through the game, its advert levels and starting keys.</summary>
    public static PlaytestSimulation ForContent(string contentRoot, ILevelTrials trials, int seed = 1, int? lastLevel = null)
    {
        ArgumentNullException.ThrowIfNull(trials);
        var remote = LocalServices.RemoteConfigPath(contentRoot);
        var advertLevels = File.Exists(remote) && LocalCloudService.ReadValues(remote).TryGetValue(RemoteConfigKey.SHOW_AD_AT_LEVELS, out var list)
            ? RemoteConfigKey.ParseLevelList(list) ?? [.. FirebaseApp.DefaultShowAdAtLevels]
            : [.. FirebaseApp.DefaultShowAdAtLevels];
        return new PlaytestSimulation(trials.PlayAll(contentRoot, lastLevel), advertLevels, InitialKeys(contentRoot), seed);
    }

    public IReadOnlyList<LevelTrial> Levels => _levels;

    /// <summary>How hard a level is to see through, 0..1: more inputs, inputs a player must think of, waiting on purpose, later in the game.</summary>
    public static double Difficulty(LevelTrial level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var d = 0.12 + 0.07 * Math.Max(0, level.Actions - 1) + 0.18 * Math.Min(2, level.TrickInputs) + (level.WaitSeconds >= 2 ? 0.2 : 0) + 0.008 * level.Level;
        return Math.Clamp(d, 0, 0.9);
    }

    /// <summary>
    /// Plays every bot; each writes DIR/player-NNNN/analytics.jsonl. With <paramref name="upload"/>, each bot has
    /// said yes to sharing play data and its lines also wait in its outbox (DIR/player-NNNN/outbox) for that service,
    /// as a game's do; <see cref="Upload"/> sends them. Returns the bots.
    /// </summary>
    public IReadOnlyList<BotPlayer> Run(int players, string folder, Uri? upload = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(players);
        Directory.CreateDirectory(folder);

        // The facade writes through the game's service slots and logs to the running engine: a quiet one here.
        var engine = new RuxEngine(new EngineOptions { Log = new EngineLog() });
        GameRuntime.Engine = engine;
        WendorTrackingFunctions.tracking = new WendoTrackingImpl();
        var timers = new ServiceTimers(engine);
        var bots = new List<BotPlayer>(players);
        for (var id = 1; id <= players; id++)
        {
            var random = new Random(unchecked((_seed * 1_000_003) + id));
            var bot = new BotPlayer(
                id,
                Skill: 0.25 + 0.7 * random.NextDouble(),
                Patience: random.Next(2, 9),
                VideoWillingness: random.NextDouble(),
                Locale: random.NextDouble() < 0.8 ? "en" : "vi");
            bots.Add(bot);
            var home = Path.Combine(folder, "player-" + id.ToString("0000", CultureInfo.InvariantCulture));
            PlayDataOutbox? outbox = null;
            if (upload is not null)
            {
                var settings = new SettingsStore(engine.Log);
                settings.SetInt(IPlayDataSharing.SETTING_KEY, 1);
                outbox = new PlayDataOutbox(home, upload, settings, engine.Log, new OutboxOptions { SendInBackground = false });
            }

            new BotRun(this, bot, random, timers, home, Start.AddMinutes(random.Next(0, 7 * 24 * 60)), outbox).Play();
            outbox?.Dispose();
        }

        GameServices.Analytics = null;
        return bots;
    }

    /// <summary>
    /// Sends what the bots of <see cref="Run"/> left in their outboxes to the service, many bots at once over one
    /// connection pool, through the game's own outbox; returns the batches sent and the time each send took.
    /// </summary>
    public static async Task<UploadResult> Upload(string folder, Uri service, int parallel = 64)
    {
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = parallel, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        var homes = Directory.GetDirectories(folder, "player-*").Order(StringComparer.Ordinal).ToArray();
        var log = new EngineLog();
        var settings = new SettingsStore(log);
        settings.SetInt(IPlayDataSharing.SETTING_KEY, 1);
        var left = 0;
        var sent = 0;
        await Parallel.ForEachAsync(homes, new ParallelOptions { MaxDegreeOfParallelism = parallel }, async (home, _) =>
        {
            using var outbox = new PlayDataOutbox(home, service, settings, log, new OutboxOptions { Handler = handler, SendInBackground = false, FirstRetry = TimeSpan.FromMilliseconds(200) });
            var done = await outbox.DrainAsync(TimeSpan.FromSeconds(60)).ConfigureAwait(false);
            Interlocked.Add(ref sent, outbox.Sent);
            if (!done)
            {
                Interlocked.Add(ref left, outbox.Waiting);
            }
        }).ConfigureAwait(false);
        return new UploadResult(homes.Length, sent, left);
    }

    private static int InitialKeys(string contentRoot)
    {
        var boot = Path.Combine(contentRoot, "scenes", "Boot.json");
        if (!File.Exists(boot))
        {
            return 0;
        }

        using var doc = JsonDocument.Parse(File.ReadAllText(boot), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return Find(doc.RootElement) ?? 0;

        static int? Find(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.Object => e.TryGetProperty("initialCoins", out var v) && v.TryGetInt32(out var n) ? n : e.EnumerateObject().Select(p => Find(p.Value)).FirstOrDefault(x => x is not null),
            JsonValueKind.Array => e.EnumerateArray().Select(Find).FirstOrDefault(x => x is not null),
            _ => null,
        };
    }

    private enum Ending
    {
        Finished,
        SittingOver,
        Quit,
    }

    /// <summary>One bot's whole play, sitting by sitting.</summary>
    private sealed class BotRun(PlaytestSimulation sim, BotPlayer bot, Random random, ServiceTimers timers, string home, DateTime clock, PlayDataOutbox? outbox)
    {
        private int _keys = sim._initialKeys;
        private int _interstitials;
        private int _videos;
        private DateTime _clock = clock;
        private DateTime _sittingEnds;

        public void Play()
        {
            var index = 0;
            while (index < sim._levels.Count)
            {
                // A sitting: a new start of the game, so a new session id; the install id stays in the bot's folder.
                var log = new AnalyticsLog(home, null, () => _clock, new AnalyticsLogOptions { Locale = () => bot.Locale, Written = outbox is null ? null : outbox.Add });
                GameServices.Analytics = new LocalCloudService(timers, log);
                _sittingEnds = _clock.AddMinutes(4 + random.NextDouble() * 20);
                Ending ending;
                do
                {
                    ending = PlayLevel(sim._levels[index]);
                    if (ending == Ending.Finished)
                    {
                        index++;
                        if (random.NextDouble() < 0.01 + 0.025 * (1 - bot.Patience / 8.0))
                        {
                            ending = Ending.Quit;
                        }
                    }
                }
                while (ending == Ending.Finished && index < sim._levels.Count);

                // Between sittings a player may lose interest.
                if (ending == Ending.Quit || random.NextDouble() > 0.8 + 0.15 * bot.Patience / 8.0)
                {
                    return;
                }

                _clock = _clock.AddHours(2 + random.NextDouble() * 20);
            }
        }

        private Ending PlayLevel(LevelTrial level)
        {
            var n = level.Level;
            WendorTrackingFunctions.LevelStart(n);
            var difficulty = Difficulty(level);
            var fails = 0;
            var hinted = false;
            while (true)
            {
                if (_clock > _sittingEnds)
                {
                    return Ending.SittingOver;
                }

                // Easy levels are easy for everyone; hard ones sort players by skill.
                var chance = Math.Clamp(1 - difficulty * (1.6 - bot.Skill) + (hinted ? 0.25 : 0), 0.03, 0.97);
                Wait(ThinkSeconds(difficulty));
                if (level.WinScriptWins && random.NextDouble() < chance)
                {
                    Wait(level.WinSeconds);
                    Won(n);
                    return Ending.Finished;
                }

                // A wrong try: the lose script's end, or as long as the solution takes, then the level rebuilds.
                Wait(level.LoseSeconds ?? Math.Max(2, level.WinSeconds));
                fails++;
                if (fails < bot.Patience * (hinted ? 2 : 1))
                {
                    continue;
                }

                // The impatient skip what they can; the others first ask for a hint.
                var skipFirst = bot.Patience <= 3 && _keys >= UIPlaying.SkipPrice;
                if (!hinted && !skipFirst && _keys >= UIPlaying.HintPrice)
                {
                    _keys -= UIPlaying.HintPrice;
                    WendorTrackingFunctions.Hint_Bought(n, UIPlaying.HintPrice);
                    hinted = true;
                    Wait(8);
                }
                else if (_keys >= UIPlaying.SkipPrice)
                {
                    // The game takes a skip as a win, then reports the purchase.
                    _keys -= UIPlaying.SkipPrice;
                    WendorTrackingFunctions.LevelEnd(n);
                    WendorTrackingFunctions.Skip_Bought(n, UIPlaying.SkipPrice);
                    AfterWin(n);
                    return Ending.Finished;
                }
                else if (random.NextDouble() < bot.VideoWillingness)
                {
                    WendorTrackingFunctions.Key_Bought(n, UIPlaying.VideoKeyPrice);
                    Wait(VideoSeconds);
                    WendorTrackingFunctions.RewardShow("Get_Key", _videos++);
                    _keys += UIPlaying.VideoKeyPrice;
                    fails = bot.Patience * (hinted ? 2 : 1) - 1;
                }
                else
                {
                    return Ending.Quit;
                }
            }
        }

        private void Won(int n)
        {
            WendorTrackingFunctions.LevelEnd(n);
            AfterWin(n);

            // Now and then a player replays a level from the win box, and wins it again.
            if (random.NextDouble() < 0.03)
            {
                WendorTrackingFunctions.LevelRestart(n);
                Wait(3 + sim._levels.First(l => l.Level == n).WinSeconds);
                WendorTrackingFunctions.LevelEnd(n);
            }
        }

        private void AfterWin(int n)
        {
            Wait(2);
            if (sim._advertLevels.Contains(n))
            {
                WendorTrackingFunctions.InterstitialShow("Default", _interstitials++);
                Wait(5);
            }
        }

        // Time spent looking before an attempt: longer on harder levels, shorter for the skilled; never the same twice.
        private double ThinkSeconds(double difficulty) =>
            (3 + 30 * difficulty * (1.3 - bot.Skill)) * Math.Exp(0.5 * Normal());

        private double Normal() =>
            Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());

        private void Wait(double seconds) => _clock = _clock.AddSeconds(seconds);
    }
}
