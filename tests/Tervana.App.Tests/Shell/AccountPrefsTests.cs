/*
 * Checks that preferences are stored under keys tied to an account, reading the raw store beside
 * the AccountPrefs calls. The first test goes through no account, two sign-ins and a removal in
 * that order, each step relying on values the earlier ones left.
 */
using Tervana.App.Tests.Harness;

namespace Tervana.App.Tests.Shell;

public class AccountPrefsTests
{
    [Fact]
    public void Values_are_kept_per_account_and_go_with_the_account()
    {
        using var app = new AppHarness("HomePage");
        var prefs = app.Runtime.Prefs;

        // Nobody known: nothing is read or written.
        AccountPrefs.SetInt("Goal", 5);
        Assert.False(AccountPrefs.HasKey("Goal"));
        Assert.Equal(7, AccountPrefs.GetInt("Goal", 7));

        AccountPrefs.SignIn("13800000001");
        AccountPrefs.SetInt("Goal", 30);
        AccountPrefs.SetString("Name", "小米");
        Assert.Equal("13800000001", prefs.GetString(AccountPrefs.AccountKey));

        GameStatic.User_phone = null;
        AccountPrefs.SignIn("13800000002");
        Assert.False(AccountPrefs.HasKey("Goal"));
        AccountPrefs.SetInt("Goal", 45);
        Assert.Equal(45, AccountPrefs.GetInt("Goal"));

        AccountPrefs.RemoveAccount("13800000001");
        Assert.False(prefs.HasKey(AccountPrefs.KeyFor("Goal", "13800000001")));
        Assert.False(prefs.HasKey(AccountPrefs.KeyFor("Name", "13800000001")));
        // KeyFor names the second account outright, so this reads the raw store: its 45 must
        // outlive the removal of the first account.
        Assert.Equal(45, prefs.GetInt(AccountPrefs.KeyFor("Goal", "13800000002")));
    }

    [Fact]
    public void The_account_is_known_from_the_device_before_the_home_reply()
    {
        using var app = new AppHarness("HomePage", prefs: p => p.SetString(AccountPrefs.AccountKey, "13800000003"));
        // With the static phone null, the number can only come from the key seeded in the store.
        GameStatic.User_phone = null;
        Assert.Equal("13800000003", AccountPrefs.Account);
    }
}
