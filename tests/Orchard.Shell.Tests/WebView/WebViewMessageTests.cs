// How a navigation to a registered scheme is taken apart: the scheme in any case, the path decoded
// and trimmed of slashes, the query pairs decoded in order with "+" kept, a repeated key in its
// first place with its last value; and the origins of addresses.
using Orchard.Engine;

namespace Orchard.Shell.Tests.WebView;

/// <summary>
/// Checks the pure text functions behind web messages, with no scene, script or view involved.
/// WebViewMessage.Parse turns an address into a path and ordered arguments, or null when the scheme
/// is another one. WebOrigin.Of reduces an address to its origin, and WebPageTrust.IsTrusted
/// compares such origins to decide whether a page may talk to the game. Each theory feeds a table
/// of addresses to one of these functions.
/// </summary>
public class WebViewMessageTests
{
    /// <summary>
    /// Slashes are trimmed after decoding: "Open%20Shop%2F" becomes "Open Shop/" and then "Open
    /// Shop". A path with nothing left, as in ":///", is null and not an empty string. The fragment
    /// is cut before the query is looked for, so "#top?a=1" yields no arguments.
    /// </summary>
    public static TheoryData<string, string?, string> Parsed => new()
    {
        // address, path (null: absent), arguments as key=value joined by "&"
        { "slotuniwebview://OpenShop", "OpenShop", "" },
        { "SLOTUNIWEBVIEW://OpenShop", "OpenShop", "" },
        { "slotuniwebview:OpenShop", "OpenShop", "" },
        { "slotuniwebview:///Open/Shop//?a=1", "Open/Shop", "a=1" },
        { "slotuniwebview://", null, "" },
        { "slotuniwebview://?a=1", null, "a=1" },
        { "slotuniwebview:///", null, "" },
        { "slotuniwebview://Open%20Shop%2F#frag", "Open Shop", "" },
        { "slotuniwebview://Shop?b=2&a=1", "Shop", "b=2&a=1" },
        { "slotuniwebview://Shop?v=ab+cd%2B%3D%3D", "Shop", "v=ab+cd+==" },
        { "slotuniwebview://Shop?v=YQ==", "Shop", "v=YQ==" },
        { "slotuniwebview://Shop?a=1&b=2&a=3", "Shop", "a=3&b=2" },
        { "slotuniwebview://Shop?flag&&x=", "Shop", "flag=&x=" },
        { "slotuniwebview://Shop?k%26=v%26#a=b", "Shop", "k&=v&" },
        { "slotuniwebview://Shop#top?a=1", "Shop", "" },
    };

    [Theory]
    [MemberData(nameof(Parsed))]
    public void A_navigation_splits_into_path_and_ordered_arguments(string url, string? path, string args)
    {
        var m = WebViewMessage.Parse(url, "slotuniwebview");
        Assert.NotNull(m);
        Assert.Equal(path, m.Path);
        // Joining keeps the order under test. A key without "=" and one with nothing after it both
        // show an empty value, and the empty pair between "&&" disappears.
        Assert.Equal(args, string.Join("&", m.Args.Select(a => a.Key + "=" + a.Value)));
    }

    /// <summary>
    /// The scheme must match as a whole: one letter more, a shorter prefix, or the name used as a
    /// host all give null.
    /// </summary>
    [Theory]
    [InlineData("https://slotuniwebview/OpenShop")]
    [InlineData("slotuniwebviewx://OpenShop")]
    [InlineData("slotuni://OpenShop")]
    [InlineData("OpenShop")]
    [InlineData("")]
    public void Other_addresses_are_no_message(string url) => Assert.Null(WebViewMessage.Parse(url, "slotuniwebview"));

    [Theory]
    [InlineData("https://Events.Example/a/b?c", "https://events.example")]
    [InlineData("https://events.example:443/", "https://events.example")]
    [InlineData("http://127.0.0.1:8080/web/x.html", "http://127.0.0.1:8080")]
    [InlineData("http://localhost:8080/web/x.html", "http://localhost:8080")]
    [InlineData("file:///tmp/page.html", "file://")]
    [InlineData("about:blank", null)]
    [InlineData("data:text/html,hi", null)]
    [InlineData("/relative", null)]
    [InlineData(null, null)]
    public void Origins(string? url, string? origin) => Assert.Equal(origin, WebOrigin.Of(url));

    public static TheoryData<string?, string?, string[], bool> Trust => new()
    {
        // page, loaded, listed, trusted
        { "https://a.example/x", "https://a.example/y", [], true },
        { "https://b.example/x", "https://a.example/y", [], false },
        { "https://b.example/x", "https://a.example/y", ["https://b.example"], true },
        { "https://b.example/x", "https://a.example/y", [" https://B.example/ "], true },
        { "https://b.example:444/x", "https://a.example/y", ["https://b.example"], false },
        { "about:blank", null, [], true },
        { "about:blank", "https://a.example/", [], false },
        { null, null, [], true },
        { "https://a.example/", null, [], false },
    };

    [Theory]
    [MemberData(nameof(Trust))]
    public void A_page_is_trusted_by_the_loaded_origin_or_a_listed_one(string? page, string? loaded, string[] listed, bool trusted)
        => Assert.Equal(trusted, Framework.WebPageTrust.IsTrusted(page, loaded, listed));
}
