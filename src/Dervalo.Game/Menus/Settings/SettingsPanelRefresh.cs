using Dervalo.Engine;
using Dervalo.Game.Flow;

namespace Dervalo.Game.Menus.Settings;

/// <summary>Keeps the settings page's labels true each time the page appears.</summary>
public sealed class SettingsPanelRefresh : Component
{
    public GUIController? gui;

    protected override void OnEnable() => gui?.Refresh_Settings_Labels();
}
