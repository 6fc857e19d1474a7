namespace Dervalo.Server.Catalog;

public enum ConfigType { Boolean, Integer }

/// <summary>One remote configuration parameter: its name, type and the value the game uses when the document leaves it out.</summary>
public sealed record ConfigParameter(string Name, ConfigType Type, long Default);

/// <summary>
/// The parameters a configuration document may set. A document is a JSON object whose members are some of these
/// names; the game keeps its own default for every name the document leaves out.
/// </summary>
public static class RemoteConfigParameters
{
    public const long MaxInteger = 1_000_000;

    public static readonly ConfigParameter[] All =
    [
        new("rconf_dvl1_nointerstitial_global", ConfigType.Boolean, 0),
        new("rconf_dvl1_nobanner_global", ConfigType.Boolean, 0),
        new("rconf_dvl1_no_gpgs", ConfigType.Boolean, 0),
        new("rconf_dvl1_timer_rmbads", ConfigType.Integer, 60),
        new("rconf_dvl1_rmbads_enabler", ConfigType.Boolean, 0),
        new("rconf_dvl1_helppath_enabler", ConfigType.Boolean, 1),
        new("rconf_dvl1_helppath_unlocksavailable", ConfigType.Integer, 2),
        new("rconf_dvl1_helppath_unlocksreward", ConfigType.Integer, 2),
        new("rconf_test_offers", ConfigType.Boolean, 0),
        new("rconf_test_offers_played_games", ConfigType.Integer, 2),
        new("rconf_is_init_huawei_y5lite", ConfigType.Boolean, 0),
        new("rconf_set_joy_default", ConfigType.Boolean, 0),
        new("rconf_show_offer_after_skin_selected", ConfigType.Boolean, 0),
        new("rconf_dont_block_rv_in_skins", ConfigType.Boolean, 0),
        new("ironsource_enabler", ConfigType.Boolean, 0),
    ];

    private static readonly Dictionary<string, ConfigParameter> ByName = All.ToDictionary(p => p.Name, StringComparer.Ordinal);

    public static ConfigParameter? Find(string name) => ByName.GetValueOrDefault(name);
}
