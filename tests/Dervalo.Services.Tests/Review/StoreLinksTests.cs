using Dervalo.Engine;

namespace Dervalo.Services.Tests.Review;

public sealed class StoreLinksTests
{
    /// <summary>
    /// The rows that use this pattern expect the id inside the query, so further parameters are
    /// joined with &amp;. The {id} path pattern has no query yet, so there the first one follows a
    /// ?.
    /// </summary>
    private const string Web = StoreLinks.DefaultWebPage;

    /// <summary>
    /// The id is lifted out wherever it stands and the other parameters follow it:
    /// ?hl=en&amp;id=com.tavrin.Dervalo becomes ?id=com.tavrin.Dervalo&amp;hl=en. Upper case in the
    /// scheme and host, and a slash after details, make no difference.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=com.tavrin.Dervalo", Web, "https://play.google.com/store/apps/details?id=com.tavrin.Dervalo")]
    // Another game of the maker, with the referrer its link carries, escapes as they stand.
    [InlineData("market://details?id=com.tavrin.Other&referrer=utm_source%3Ddervalo%26utm_medium%3Dmenu", Web,
        "https://play.google.com/store/apps/details?id=com.tavrin.Other&referrer=utm_source%3Ddervalo%26utm_medium%3Dmenu")]
    [InlineData("market://details?hl=en&id=com.tavrin.Dervalo", Web, "https://play.google.com/store/apps/details?id=com.tavrin.Dervalo&hl=en")]
    [InlineData("MARKET://DETAILS?id=com.tavrin.Dervalo", Web, "https://play.google.com/store/apps/details?id=com.tavrin.Dervalo")]
    [InlineData("market://details/?id=a_b.c9", Web, "https://play.google.com/store/apps/details?id=a_b.c9")]
    // A pattern with the id in its path, and the other parameters starting its query.
    [InlineData("market://details?id=com.tavrin.Dervalo&hl=de", "https://store.example/apps/{id}", "https://store.example/apps/com.tavrin.Dervalo?hl=de")]
    public void A_store_page_address_opens_as_the_store_s_web_page_of_the_same_application(string market, string pattern, string web)
    {
        Assert.Equal(web, StoreLinks.ToWebPage(market, pattern, out var problem));
        Assert.Null(problem);
        // The result equals this literal by now, so checking the literal also shows that the
        // result is an absolute https address.
        Assert.True(Uri.TryCreate(web, UriKind.Absolute, out var uri) && uri.Scheme == "https");
    }

    /// <summary>
    /// An id needs at least two dotted parts, none of them empty or starting with a digit: dervalo,
    /// com.tavrin..Dervalo and com.9tavrin.Dervalo each break one of these.
    /// </summary>
    [Theory]
    [InlineData("market://search?q=dervalo", "not the store page of an application")]
    [InlineData("market://details/more?id=com.tavrin.Dervalo", "not the store page of an application")]
    [InlineData("market://details", "names no application")]
    [InlineData("market://details?id=", "names no application")]
    [InlineData("market://details?referrer=x", "names no application")]
    [InlineData("market://details?id=dervalo", "is not an application id")]
    [InlineData("market://details?id=com.tavrin..Dervalo", "is not an application id")]
    [InlineData("market://details?id=com.9tavrin.Dervalo", "is not an application id")]
    [InlineData("market://details?id=com.x&id=com.y", "given twice")]
    [InlineData("market://details?id=com.x&referrer=a\"b", "not one an address carries")]
    [InlineData("market://details?id=com.x&referrer=%zz", "not one an address carries")]
    [InlineData("market://details?id=com.x#top", "has no #")]
    [InlineData("https://example.com/?id=com.x", "not a store address")]
    public void Anything_else_is_not_opened_and_says_why(string market, string why)
    {
        Assert.Null(StoreLinks.ToWebPage(market, Web, out var problem));
        Assert.Contains(why, problem);
    }

    /// <summary>
    /// The {id} mark must occur exactly once, in the path or the query of an absolute address;
    /// after a # it does not count.
    /// </summary>
    [Theory]
    [InlineData(Web, true)]
    [InlineData("https://store.example/apps/{id}", true)]
    [InlineData("http://store.example/?app={id}", true)]
    [InlineData("https://store.example/apps", false)]
    [InlineData("https://store.example/{id}/{id}", false)]
    [InlineData("market://details?id={id}", false)]
    [InlineData("https://store.example/#{id}", false)]
    [InlineData("store.example/{id}", false)]
    public void A_web_page_pattern_is_an_http_or_https_address_with_one_id(string pattern, bool ok) =>
        Assert.Equal(ok, StoreLinks.IsWebPagePattern(pattern, out _));

    [Theory]
    [InlineData("market://details?id=com.x;rm -rf ~")]
    [InlineData("market://search?q=x")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    public void The_link_opener_opens_no_address_that_is_neither_a_web_page_nor_a_store_page(string url)
    {
        var log = new MemoryLog();
        var app = new DesktopAppServices(Path.GetTempPath(), log);
        Assert.False(app.OpenUrl(url));
        // Single fails on no match as well as on two, so a refusal must log exactly one such line.
        Assert.Single(log.Lines, l => l.StartsWith("ERROR link not opened", StringComparison.Ordinal));
    }
}
