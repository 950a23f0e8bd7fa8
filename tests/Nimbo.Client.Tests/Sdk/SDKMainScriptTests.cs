/*
 * Runs a Lua script against the SDKMain hub to prove that scripts can use it directly. The script
 * sets a delegate from a Lua function, triggers it, then pays with a table, and its return values
 * and the recorded activity call are checked afterwards. The rig comes first, because the script
 * reads SDKMain.Instance.
 */
using Nimbo.Client.Sdk;
using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Client.Tests.Sdk;

[Collection("World")]
public sealed class SDKMainScriptTests
{
    [Fact]
    public void Scripts_set_delegates_from_functions_and_pay_with_a_table()
    {
        using var rig = new SdkRig();
        using var lua = new LuaState();

        object?[] results = lua.DoString("""
            local sdk = SDKMain.Instance
            local got = {}
            sdk.onLoginFailedDelegate = function(code, msg) got.code = code; got.msg = msg end
            sdk:onLoginFailed("x")
            sdk:callAndroidPayFromXiaomi({ amount = "6", orderId = "A1", productName = "Gems", gameUid = 7, productId = "p",
                nickName = "n", notifyUrl = "u", channel_uid = "c", level = 30, balance = 1.5 })
            return got.code, got.msg, SDKMain.objectName
            """);

        // Lua numbers come back as doubles, so the code -1 that onLoginFailed puts before its text
        // is compared as -1.0.
        Assert.Equal(new object?[] { -1.0, "x", "SDKMain" }, results);
        PhoneCall pay = Assert.Single(rig.ActivityCalls);
        // Script numbers are sent as JSON strings without a needless decimal part: 7 gives "7", 30
        // gives "30" and 1.5 gives "1.5".
        Assert.Equal(
            "{\"amount\":\"6\",\"app_order_id\":\"A1\",\"product_name\":\"Gems\",\"user_id\":\"7\",\"notify_url\":\"u\",\"product_id\":\"p\"," +
            "\"nickName\":\"n\",\"channel_uid\":\"c\",\"pay_info\":\"\",\"level\":\"30\",\"balance\":\"1.5\"}",
            Assert.Single(pay.Arguments));
    }
}
