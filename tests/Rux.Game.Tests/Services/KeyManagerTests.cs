/*
 * Checks the KeyManager wallet: where its count comes from, how adding and spending change and
 * store it, and how KeyText displays it. Make creates a wallet, lets it start and then records
 * KeysUpdated in _notified, so that list holds changes and not the starting count. A test that
 * needs a stored count writes PPK_COINS before the wallet is created, because a stored count takes
 * precedence over initialCoins. KeyManager.Instance is static, so a second wallet in the same run
 * destroys itself.
 */
using System.Globalization;
using Rux.Engine;

namespace Rux.Game.Tests;

public sealed class KeyManagerTests : ServicesTestBase
{
    private readonly List<int> _notified = [];

    [Fact]
    public void A_new_player_starts_with_the_scene_value_and_nothing_is_stored_until_a_change()
    {
        var wallet = Make(initialCoins: 60);
        Assert.Equal(60, wallet.Key);
        // Showing the scene value must not write it. Only the change to 65 creates the setting.
        Assert.False(Engine.Settings.HasKey(KeyManager.PPK_COINS));
        wallet.AddKey(5);
        Assert.Equal(65, Engine.Settings.GetInt(KeyManager.PPK_COINS));
    }

    [Fact]
    public void A_stored_count_wins_over_the_scene_value_and_survives_a_restart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "rux-keys-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Two hosts on one folder imitate a restart. The first is disposed at the end of this
            // block, before the second opens the same data: 60 + 20 - 40 leaves 40.
            using (var first = new HeadlessHost(new HeadlessOptions { DataFolder = folder }))
            {
                Varnix.Tools.GameRuntime.Engine = first.Engine;
                var wallet = first.Engine.CreateObject("Keys").AddComponent<KeyManager>();
                wallet.initialCoins = 60;
                first.Step();
                wallet.AddKey(20);
                Assert.True(wallet.RemoveKey(40));
                first.Step();
            }

            // An Instance left over from the first host would make the new wallet a duplicate, and
            // duplicates remove themselves.
            KeyManager.ResetStatics();
            using var second = new HeadlessHost(new HeadlessOptions { DataFolder = folder });
            Varnix.Tools.GameRuntime.Engine = second.Engine;
            var again = second.Engine.CreateObject("Keys").AddComponent<KeyManager>();
            again.initialCoins = 60;
            // Read before the first step as well as after it: the stored 40 must be there as soon
            // as the component is added, and starting must not replace it with 60.
            Assert.Equal(40, again.Key);
            second.Step();
            Assert.Equal(40, again.Key);
        }
        finally
        {
            // Points the static engine back at the base class host. The second host is already
            // disposed here, as it belongs to the try block, so the folder can go.
            Varnix.Tools.GameRuntime.Engine = Engine;
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(40, 40, true, 0)]
    [InlineData(40, 20, true, 20)]
    [InlineData(15, 20, false, 15)]
    [InlineData(0, 20, false, 0)]
    [InlineData(0, 0, true, 0)]
    public void Spending_never_goes_below_zero(int held, int price, bool paid, int left)
    {
        // A price equal to the count is allowed and leaves 0. A refused price changes nothing and
        // notifies nobody, while a price of 0 on an empty wallet succeeds and still notifies.
        Engine.Settings.SetInt(KeyManager.PPK_COINS, held);
        var wallet = Make();
        Assert.Equal(paid, wallet.RemoveKey(price));
        Assert.Equal(left, wallet.Key);
        Assert.Equal(left, Engine.Settings.GetInt(KeyManager.PPK_COINS));
        Assert.Equal(paid ? [left] : [], _notified);
    }

    // The count saturates instead of wrapping, and a stored negative count (never written by the game) reads as 0.
    [Theory]
    [InlineData(int.MaxValue, 20, int.MaxValue)]
    [InlineData(int.MaxValue - 5, 20, int.MaxValue)]
    [InlineData(-30, 20, 20)]
    [InlineData(10, int.MinValue, 0)]
    public void Adding_keys_saturates_and_never_stores_a_negative_count(int stored, int amount, int expected)
    {
        // With int.MaxValue - 5 stored, adding 20 would overflow and so stops at int.MaxValue. A
        // stored -30 counts as 0, so adding 20 gives 20 and not -10. Adding int.MinValue to 10
        // stops at 0.
        Engine.Settings.SetInt(KeyManager.PPK_COINS, stored);
        var wallet = Make();
        wallet.AddKey(amount);
        Assert.Equal(expected, wallet.Key);
        Assert.Equal(expected, Engine.Settings.GetInt(KeyManager.PPK_COINS));
    }

    [Fact]
    public void Hint_then_skip_prices_empty_a_wallet_of_sixty_and_refuse_more()
    {
        Engine.Settings.SetInt(KeyManager.PPK_COINS, 60);
        var wallet = Make();
        Assert.True(wallet.RemoveKey(KeyManager.HintPrice));
        Assert.True(wallet.RemoveKey(KeyManager.SkipPrice));
        Assert.False(wallet.RemoveKey(KeyManager.HintPrice));
        // The hint costs 20 and the skip 40: 60, 40, 0. The refused third purchase adds no entry.
        Assert.Equal([40, 0], _notified);
    }

    [Fact]
    public void A_reward_before_the_wallet_started_adds_to_the_stored_count()
    {
        // Created this frame, started next: the stored count must already be there.
        Engine.Settings.SetInt(KeyManager.PPK_COINS, 35);
        var wallet = Engine.CreateObject("Keys").AddComponent<KeyManager>();
        wallet.AddKey(KeyManager.RewardAmount);
        Host.Step();
        Assert.Equal(55, wallet.Key);
        Assert.Equal(55, Engine.Settings.GetInt(KeyManager.PPK_COINS));
    }

    [Fact]
    public void A_second_wallet_removes_itself()
    {
        var wallet = Make();
        var copy = Engine.CreateObject("Keys again").AddComponent<KeyManager>();
        // Checked without a step, so the duplicate must go while it is being added.
        Assert.True(copy.GameObject.IsDestroyed);
        Assert.Same(wallet, KeyManager.Instance);
    }

    [Fact]
    public void The_label_shows_the_count_and_counts_visibly_to_each_new_count_even_while_game_time_is_frozen()
    {
        Engine.Settings.SetInt(KeyManager.PPK_COINS, 7);
        var label = Engine.CreateObject("Count").AddComponent<UIText>();
        Engine.CreateObject("Count label").AddComponent<KeyText>().text = label;
        var wallet = Make();
        Host.Step();
        Assert.Equal("7", label.Text);

        Engine.Time.TimeScale = 0f; // an advert pays while the game is paused
        wallet.AddKey(20);
        Host.Step(2);
        var midway = int.Parse(label.Text, CultureInfo.InvariantCulture);
        // Strictly between 7 and 27: the label has begun to move but has not arrived. With the
        // time scale at 0, this works only if the label counts in unscaled time.
        Assert.InRange(midway, 8, 26);
        Host.StepSeconds(KeyText.CountSeconds);
        Assert.Equal("27", label.Text);

        wallet.RemoveKey(20);
        Host.Step(2);
        Assert.InRange(int.Parse(label.Text, CultureInfo.InvariantCulture), 8, 26);
        Host.StepSeconds(KeyText.CountSeconds);
        Assert.Equal("7", label.Text);
    }

    private KeyManager Make(int initialCoins = 0)
    {
        var wallet = Engine.CreateObject("Keys").AddComponent<KeyManager>();
        wallet.initialCoins = initialCoins;
        Host.Step();
        // Subscribed after the step, so nothing raised during start-up enters the list.
        KeyManager.KeysUpdated += _notified.Add;
        return wallet;
    }
}
