using System.Globalization;
using Rux.Engine;
using Varnix.Tools;

namespace Rux.Game;

/// <summary>
/// The player's keys: loaded from and written to the settings store after every change, announced to labels,
/// and topped up when a rewarded video for keys has paid out. The first wallet registers and survives scene loads;
/// later copies remove their own object.
/// </summary>
public sealed class KeyManager : Component
{
    public const string PPK_COINS = "VAND_COINS";

    /// <summary>The placement whose reward pays keys.</summary>
    public const string RewardPlacement = "Get_Key";

    public const int HintPrice = 20;
    public const int SkipPrice = 40;
    public const int RewardAmount = 20;

    private static KeyManager? _instance;

    /// <summary>The count a new player starts with.</summary>
    [Data]
    public int initialCoins;

    private int key;

    /// <summary>After every change by <see cref="AddKey"/> or <see cref="RemoveKey"/>, with the new count.</summary>
    public static event Action<int>? KeysUpdated;

    public static KeyManager? Instance => SingletonRegistry.IsLive(_instance) ? _instance : null;

    public int Key => key;

    /// <summary>Adds keys; the count saturates at the largest int and never goes below 0, so it cannot wrap around.</summary>
    public void AddKey(int amount)
    {
        key = Saturate((long)key + amount);
        Store();
    }

    /// <summary>Takes keys away when there are enough; false (and nothing changes) otherwise.</summary>
    public bool RemoveKey(int amount)
    {
        var left = (long)key - amount;
        if (left < 0)
        {
            return false;
        }

        key = Saturate(left);
        Store();
        return true;
    }

    /// <summary>Reloads the count from the store, without an announcement. A negative stored count reads as 0.</summary>
    public void Reset() => key = Math.Max(0, Engine.Settings.GetInt(PPK_COINS, initialCoins));

    private static int Saturate(long count) => (int)Math.Clamp(count, 0, int.MaxValue);

    /// <summary>Forgets the registration and subscribers; test hosts call it between runs.</summary>
    internal static void ResetStatics()
    {
        _instance = null;
        KeysUpdated = null;
    }

    protected override void Awake()
    {
        if (Instance is { } registered && !ReferenceEquals(registered, this))
        {
            Engine.DestroyImmediate(GameObject);
            return;
        }

        _instance = this;
        Engine.Scenes.KeepAcrossLoads(GameObject);

        // Loaded now as well as at start, so no reward or label in between sees 0 and a change never overwrites the stored count.
        Reset();
    }

    protected override void OnEnable() => AdManager.OnRewardRewardAd += OnReward;

    protected override void OnDisable() => AdManager.OnRewardRewardAd -= OnReward;

    protected override void Start() => Reset();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    private void OnReward(string placement)
    {
        if (placement == RewardPlacement)
        {
            AddKey(RewardAmount);
        }
    }

    private void Store()
    {
        Engine.Settings.SetInt(PPK_COINS, key);
        KeysUpdated?.Invoke(key);
    }
}

/// <summary>
/// A label that shows the wallet's count and follows every change, counting up or down to the new count over a
/// moment with a small tick, so the player sees keys arrive and go. It counts in real time (an advert pauses the game).
/// </summary>
public sealed class KeyText : Component
{
    /// <summary>Seconds a change takes to count through, however large.</summary>
    public const float CountSeconds = 0.6f;

    [Data]
    public UIText? text;

    /// <summary>Played a few times while counting.</summary>
    [Data]
    public Sound? tick;

    private int _shown;
    private int _target;
    private float _from;
    private float _elapsed;
    private int _lastTickStep;

    /// <summary>The number on the label now.</summary>
    public int Shown => _shown;

    protected override void Start()
    {
        if (KeyManager.Instance is { } wallet)
        {
            _shown = _target = wallet.Key;
            Show(_shown);
        }

        KeyManager.KeysUpdated += CountTo;
    }

    protected override void OnDestroy() => KeyManager.KeysUpdated -= CountTo;

    // A hidden label (another screen is up) jumps to the count when it is shown again.
    protected override void OnDisable()
    {
        _shown = _target;
        Show(_shown);
    }

    protected override void Update()
    {
        if (_shown == _target)
        {
            return;
        }

        _elapsed += Engine.Time.UnscaledDeltaTime;
        var t = Math.Clamp(_elapsed / CountSeconds, 0f, 1f);
        var eased = 1f - ((1f - t) * (1f - t));
        _shown = t >= 1f ? _target : (int)MathF.Round(_from + ((_target - _from) * eased));
        Show(_shown);

        // Four ticks over the count, whatever its size, the last as it lands.
        var step = t >= 1f ? 4 : (int)(t * 4f);
        if (step > _lastTickStep)
        {
            _lastTickStep = step;
            if (tick is not null && SoundManager.Instance is { } sounds)
            {
                sounds.PlaySound(tick, isSpecialSound: false, loop: false, autoScaleVolume: true, maxVolumeScale: 0.6f);
            }
        }
    }

    private void CountTo(int count)
    {
        if (!IsActiveAndEnabled)
        {
            _shown = _target = count;
            Show(count);
            return;
        }

        _from = _shown;
        _target = count;
        _elapsed = 0f;
        _lastTickStep = 0;
    }

    private void Show(int count)
    {
        if (text.IsAlive())
        {
            text.Text = count.ToString(CultureInfo.InvariantCulture);
        }
    }
}
