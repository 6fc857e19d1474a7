using Dervalo.Engine;
using Dervalo.Game.State;

namespace Dervalo.Game.Ads;

/// <summary>
/// The one device on which the ad network is kept from starting: a given system version on a given
/// phone model, unless the remote switch lets it start there after all. Each ad component carries
/// its own two fragments and asks this test with them.
/// </summary>
public static class AdDevice
{
    /// <summary>The fragment looked for in the system description.</summary>
    public const string ApiLevel27 = "API-27";
    /// <summary>The fragment looked for in the device model.</summary>
    public const string HuaweiY5Lite = "DRA-LX5";

    /// <summary>
    /// Excluded when the system description contains <paramref name="apiLevel"/>, the device model
    /// contains <paramref name="deviceModel"/> (both exact, case-sensitive substrings) and
    /// "RCONF_IS_INIT_HUAWEI_Y5LITE" is absent.
    /// </summary>
    public static bool IsExcluded(World world, string apiLevel, string deviceModel)
    {
        var app = world.Services.App;
        return (app.SystemDescription ?? "").Contains(apiLevel ?? "", StringComparison.Ordinal)
            && (app.DeviceModel ?? "").Contains(deviceModel ?? "", StringComparison.Ordinal)
            && !world.Prefs.HasKey(PrefKeys.RconfIsInitHuaweiY5Lite);
    }
}
