using System.Collections;
using Dervalo.Engine;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;

namespace Dervalo.Game.Services;

/// <summary>
/// Guards a panel whose contents need the internet (the shop's content groups). When the panel first
/// shows, it asks the platform whether the internet is reachable; offline, it hides the content
/// behind the offline notice and asks again every 3 seconds, at most 18 times over the object's
/// life, bringing the content back as soon as the internet is there. It sends nothing itself: the
/// answer is the platform's reachability (the system's network state, corrected by how the game's
/// own last request went). Once online it no longer watches; a new panel object checks afresh.
/// </summary>
/// <remarks>
/// A panel takes one with <see cref="Attach"/>: <c>InternetChecker.Attach(panel, gold, others, uniforms, content)</c>.
/// </remarks>
public sealed class InternetChecker : Component
{
    public const float SecondsBetweenChecks = 3f;
    /// <summary>Re-checks stop once <see cref="i"/> passes this: 18 in all.</summary>
    public const int LastCheck = 17;

    /// <summary>Set once the internet is reachable: it ends the re-checks.</summary>
    public bool stopPinging;
    /// <summary>Re-checks made by this object; never reset.</summary>
    public int i;
    public GameObject? offline_shop_text;
    public GameObject? offline_shop_gold, offline_shop_others, offline_shop_uniforms, offline_shop_content;

    /// <summary>
    /// Gives <paramref name="panel"/> a checker over its four content groups, with
    /// <paramref name="offlineNotice"/> as its notice (or, when none is given, a standard one made
    /// in the panel, hidden). The check runs when the panel first shows.
    /// </summary>
    public static InternetChecker Attach(GameObject panel, GameObject gold, GameObject others, GameObject uniforms, GameObject content, GameObject? offlineNotice = null)
    {
        var checker = panel.AddComponent<InternetChecker>();
        checker.offline_shop_gold = gold;
        checker.offline_shop_others = others;
        checker.offline_shop_uniforms = uniforms;
        checker.offline_shop_content = content;
        checker.offline_shop_text = offlineNotice ?? OfflineNotice(panel.Transform);
        return checker;
    }

    /// <summary>The standard offline notice: two lines in the middle of the panel, hidden until needed.</summary>
    public static GameObject OfflineNotice(Transform panel)
    {
        var notice = Ui.Label(panel, "offline_shop_text", "NO INTERNET CONNECTION\n<COLOR=#FFFFFFCC>This needs the internet. It comes back by itself once you are online.</COLOR>",
            40, Ui.Sun, 0.5f, 0.5f, 0, 0, 1100, 200, bold: true);
        notice.RaycastTarget = false;
        notice.GameObject.SetActive(false);
        return notice.GameObject;
    }

    protected override void Start() => StartPing();

    public void StartPing()
    {
        if (Online) InternetAvailable();
        else InternetIsNotAvailable();
    }

    public void InternetAvailable()
    {
        stopPinging = true;
        offline_shop_text!.SetActive(false);
        offline_shop_gold!.SetActive(true);
        offline_shop_others!.SetActive(true);
        offline_shop_content!.SetActive(true);
        offline_shop_uniforms!.SetActive(true);
    }

    public void InternetIsNotAvailable()
    {
        stopPinging = false;
        offline_shop_text!.SetActive(true);
        offline_shop_gold!.SetActive(false);
        offline_shop_others!.SetActive(false);
        offline_shop_content!.SetActive(false);
        offline_shop_uniforms!.SetActive(false);
        StartRoutine(PingChecker());
    }

    public void PingIfNoInternet()
    {
        if (Online) InternetAvailable();
        else stopPinging = false;
    }

    public IEnumerator PingChecker()
    {
        if (stopPinging) yield break;
        while (!stopPinging && i <= LastCheck)
        {
            yield return Wait.Seconds(SecondsBetweenChecks);
            i++;
            PingIfNoInternet();
        }
    }

    private bool Online => World.Services.App.IsInternetReachable;
}
