/*
 * Checks what the static tracking functions send and log, from the game's call down to the
 * recorded analytics line. The base class installs a fresh tracking object and recorder for each
 * test, so a test calls a function and compares the whole list of events. Beyond the names and
 * parameters, the tests cover the log lines around an event, values that do not parse as numbers,
 * the user id that goes to two services, and missing records or back ends.
 */
namespace Rux.Game.Tests;

public sealed class TrackingTests : ServicesTestBase
{
    /// <summary>
    /// Each row holds a delegate, not a result: the call must run inside the test, after the
    /// constructor has reset the statics and installed the recorder. Level numbers become part of
    /// some event names, so level 7 gives level_start_7.
    /// </summary>
    public static TheoryData<Action, string> Reports => new()
    {
        { () => WendorTrackingFunctions.LevelStart(7), "level_start_7(level=7)" },
        { () => WendorTrackingFunctions.LevelEnd(7), "level_end_7()" },
        { () => WendorTrackingFunctions.LevelRestart(12), "level_restart_12(level=12)" },
        { () => WendorTrackingFunctions.Hint_Bought(3, 20), "hint_bought_3(level=3,price=20)" },
        { () => WendorTrackingFunctions.Skip_Bought(3, 40), "skip_bought_3(level=3,price=40)" },
        { () => WendorTrackingFunctions.Key_Bought(10000, 20), "key_bought_10000(level=10000,price=20)" },
        { () => WendorTrackingFunctions.RewardShow("Get_Key", 0), "rv_show(placement=Get_Key,count=0)" },
        { () => WendorTrackingFunctions.InterstitialShow("Default", 3), "fs_show(placement=Default,count=3)" },
        { () => WendorTrackingFunctions.BannerShow(2), "bn_show(count=2)" },
        { () => WendorTrackingFunctions.SLevelStart(2, 5, 1), "slevel_start(level=5.1,story=2)" },
        { () => WendorTrackingFunctions.SLevelEnd(2, 5, 1, 30, true), "slevel_end(level=5.1,win=TRUE,gold=30,story=2)" },
        { () => WendorTrackingFunctions.SLevelEnd(2, 5, 1, 30, false), "slevel_end(level=5.1,win=FALSE,gold=30,story=2)" },
        { () => WendorTrackingFunctions.IAP_Bought("p1", "Pack", "0.99", "EUR", "tx-9"), "iap_bought(package_id=p1,package_name=Pack,price=0.99,currency=EUR)" },
        { () => WendorTrackingFunctions.Error("load", "late"), "Error_load(name=load,state=late)" },
        { () => WendorTrackingFunctions.setGold(30), "property gold=30" },
        { () => WendorTrackingFunctions.setGameLevel(4), "property game_level=4" },
        { () => WendorTrackingFunctions.setTrackingStatus("denied"), "property app_tracking_status=denied" },
        { () => WendorTrackingFunctions.SetUserId("u-1"), "user u-1" },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void Reports_reach_the_service_by_their_names_with_parameters_in_order(Action report, string expected)
    {
        report();
        // Comparing with a list of one also fails the test when a report sends an extra event.
        Assert.Equal([expected], Analytics.Sent);
    }

    [Fact]
    public void A_report_is_logged_before_and_after_sending()
    {
        WendorTrackingFunctions.Hint_Bought(3, 20);
        // The full list fixes the order: one opening line, one line for each parameter, then one
        // closing line after sending.
        Assert.Equal(
        [
            "<color=blue>TRACKING EVENT: </color>hint_bought_3",
            "<color=red>hint_bought_3</color> level: 3",
            "<color=red>hint_bought_3</color> price: 20",
            "<color=green> TRACKING SUCESShint_bought_3</color>",
        ], Lines);
    }

    [Theory]
    [InlineData("2.5", "purchase(value=#2.5)", 0)]
    [InlineData("abc", "purchase(value=abc)", 1)]
    [InlineData("", "purchase(value=)", 1)]
    public void A_value_parameter_is_sent_as_a_number_when_it_is_one(string value, string sent, int errors)
    {
        // Values are read in the player's number format; pin one for the test.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try
        {
            WendorTrackingFunctions.doTrackingImplement("purchase", ("value", value));
        }
        finally
        {
            // Restored even when the call throws, so the pinned culture does not carry over into
            // other tests on this thread.
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }

        // The last entry is compared because a value that does not parse first sends a parse_error
        // event. The purchase still follows, with the value as plain text.
        Assert.Equal(sent, Analytics.Sent[^1]);
        Assert.Equal(errors, Errors.Count);
        if (errors > 0)
        {
            // The message repeats the value, so "abc" gives "Cant parse double value: abc abc".
            // The empty string takes the same path and counts as an error too.
            Assert.Equal("Cant parse double value: " + value + " " + value, Errors[0]);
            Assert.Equal([$"parse_error(value={value})", sent], Analytics.Sent);
        }
    }

    [Fact]
    public void A_user_id_goes_to_analytics_and_the_advert_sdk()
    {
        var sdk = new RecordingMediationSdk();
        // The base class leaves no mediation service in place, so the recorder must be set before
        // the call for the user id to reach it.
        GameServices.Mediation = sdk;
        WendorTrackingFunctions.SetUserId("u-7");
        Assert.Equal(["user u-7"], Analytics.Sent);
        Assert.Equal(["user u-7"], sdk.Calls);
        Assert.Equal(["TrackingUserId to firebase", "TrackingUserId to Appsflyer", "TrackingUserId to Ironsource"], Lines);
    }

    [Theory]
    [InlineData(0.0125, "#0.0125")]
    [InlineData(null, "#0")]
    public void An_impression_is_sent_with_typed_parameters(double? revenue, string value)
    {
        WendorTrackingFunctions.Ad_Impression_Success(new ImpressionData("house", "interstitial", "house_interstitial", revenue, "{}"));
        // The # shows that the revenue went out as a number, not as text. A null revenue is still
        // sent, as a numeric 0, and does not drop the event.
        Assert.Equal([$"ad_impression(ad_platform=ironSource,ad_source=house,ad_unit_name=interstitial,ad_format=house_interstitial,currency=USD,value={value})"], Analytics.Sent);
    }

    [Fact]
    public void An_impression_without_a_record_is_only_logged()
    {
        WendorTrackingFunctions.Ad_Impression_Success(null);
        // Nothing follows the equals sign because the record is null, and this single log line is
        // all the call leaves behind.
        Assert.Equal(["unity-script:  ImpressionSuccessEvent impressionData = "], Lines);
        Assert.Empty(Analytics.Sent);
    }

    [Fact]
    public void Without_a_back_end_every_report_is_dropped()
    {
        // Undoes what the base constructor installed. The empty log below shows that a report is
        // dropped before even its opening line is written.
        WendorTrackingFunctions.tracking = null;
        WendorTrackingFunctions.LevelStart(1);
        WendorTrackingFunctions.SetUserId("x");
        Assert.Empty(Analytics.Sent);
        Assert.Empty(Lines);
    }
}
