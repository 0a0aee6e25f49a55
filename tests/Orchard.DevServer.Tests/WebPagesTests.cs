// The web view's pages under /web/: from the content's web folder unless --web names another,
// plain names only, GET and HEAD, with the content type the browser needs.
using System.Net;

namespace Orchard.DevServer.Tests;

/// <summary>
/// xUnit awaits InitializeAsync before a test and DisposeAsync after it, so every test has its own
/// folder and its own running host. Tests that need other options start a second host beside it.
/// </summary>
public sealed class WebPagesTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orchard-webpages-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Set in InitializeAsync, before any test body runs; null! just quiets the compiler until
    /// then.
    /// </summary>
    private DevServerHost _host = null!;
    private HttpClient _http = null!;

    private string Content => Path.Combine(_dir, "content");
    private string Pages => Path.Combine(Content, "web");

    public async Task InitializeAsync()
    {
        // Creates the content folder too, as the parent of the pages.
        Directory.CreateDirectory(Pages);
        File.WriteAllText(Path.Combine(Pages, "help.html"), "<html><body>help</body></html>");
        File.WriteAllText(Path.Combine(Pages, "index.html"), "<html>index</html>");
        File.WriteAllText(Path.Combine(Pages, "site.css"), "body { margin: 0 }");
        File.WriteAllText(Path.Combine(Pages, "page.js"), "var x = 1;");
        File.WriteAllBytes(Path.Combine(Pages, "logo.png"), [0x89, (byte)'P', (byte)'N', (byte)'G']);
        File.WriteAllText(Path.Combine(Pages, "notes.bin"), "raw");
        // Lies one level above the pages, as the target of the request with the encoded slash. It
        // exists, so a server that followed the path would answer 200 rather than the expected
        // 400.
        File.WriteAllText(Path.Combine(Content, "secret.txt"), "not a page");
        _host = await Start(new DevServerOptions { ContentDir = Content });
        // The host picks its port while starting, so the address can be read only after Start has
        // returned.
        _http = new HttpClient { BaseAddress = new Uri(_host.BaseUrl) };
    }

    /// <summary>
    /// The host stops before the folder is deleted, so it no longer serves files from there. A
    /// leftover folder is tolerated and does not fail the test.
    /// </summary>
    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _host.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, which is what allows several hosts to run at
    /// once. The options object passed in is changed, so a caller should not count on its own port
    /// settings.
    /// </summary>
    private static Task<DevServerHost> Start(DevServerOptions options)
    {
        options.Port = 0;
        options.TcpPort = -1;
        return DevServerHost.StartAsync(options);
    }

    // method, path, status, content type (null: no check), body (null: none expected)
    public static TheoryData<string, string, int, string?, string?> Answers => new()
    {
        { "GET", "/web/help.html", 200, "text/html; charset=utf-8", "<html><body>help</body></html>" },
        { "GET", "/web/", 200, "text/html; charset=utf-8", "<html>index</html>" },
        { "GET", "/web/site.css", 200, "text/css; charset=utf-8", "body { margin: 0 }" },
        { "GET", "/web/page.js", 200, "text/javascript; charset=utf-8", "var x = 1;" },
        { "GET", "/web/logo.png", 200, "image/png", "\x89PNG" },
        { "GET", "/web/notes.bin", 200, "application/octet-stream", "raw" },
        { "HEAD", "/web/help.html", 200, "text/html; charset=utf-8", null },
        { "GET", "/web/missing.html", 404, null, null },
        { "GET", "/web/..%2Fsecret.txt", 400, null, null },
        { "GET", "/web/a..b.html", 400, null, null },
        { "GET", "/web/sub/help.html", 404, null, null },
        { "POST", "/web/help.html", 405, null, null },
        { "DELETE", "/web/help.html", 405, null, null },
    };

    /// <summary>
    /// Runs once for every row of Answers. A name containing two dots is refused with 400 even
    /// where it is harmless, as in a..b.html, while a subfolder is simply not found. Expected
    /// bodies are turned into bytes character by character, because UTF-8 would make two bytes of
    /// the 0x89 that starts the image.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public async Task Pages_are_served_by_plain_name_with_their_type(string method, string path, int status, string? type, string? body)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        using var response = await _http.SendAsync(request);
        Assert.Equal(status, (int)response.StatusCode);
        if (type is not null) Assert.Equal(type, response.Content.Headers.ContentType?.ToString());
        byte[] got = await response.Content.ReadAsByteArrayAsync();
        // Rows with an error status check nothing beyond the status and, where given, the type;
        // the caching header and body are promised for 200 alone.
        if (status != 200) return;
        Assert.Equal("no-cache", response.Headers.CacheControl?.ToString());
        if (body is null)
        {
            Assert.Empty(got);
            // HEAD has to announce the length GET would send while the body stays empty. The
            // length is taken from help.html, so a HEAD row for another page needs this line
            // changed.
            Assert.Equal(new FileInfo(Path.Combine(Pages, "help.html")).Length, response.Content.Headers.ContentLength);
        }
        else Assert.Equal(body.Select(c => (byte)c).ToArray(), got);
    }

    [Fact]
    public async Task The_web_option_names_the_folder_instead_of_the_contents()
    {
        var other = Path.Combine(_dir, "other");
        Directory.CreateDirectory(other);
        File.WriteAllText(Path.Combine(other, "help.html"), "other help");
        var options = new DevServerOptions { ContentDir = Content };
        // Goes through the command-line parser, so the test covers the switch as well as the
        // property. The folder is expected to come out as a full path.
        options.Apply(["--web", other]);
        Assert.Equal(Path.GetFullPath(other), options.WebDir);
        await using var host = await Start(options);
        using var http = new HttpClient { BaseAddress = new Uri(host.BaseUrl) };
        Assert.Equal("other help", await http.GetStringAsync("/web/help.html"));
        // site.css exists in the content's web folder but not in this one: the option replaces the
        // folder, with no fallback to the other.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/web/site.css")).StatusCode);
    }

    [Fact]
    public async Task A_relative_folder_is_taken_from_the_working_folder()
    {
        // Expressed relative to the current directory, the base the host must use to find the
        // pages again. No content folder is given, so they can come from nowhere else.
        string relative = Path.GetRelativePath(Environment.CurrentDirectory, Pages);
        await using var host = await Start(new DevServerOptions { WebDir = relative });
        using var http = new HttpClient { BaseAddress = new Uri(host.BaseUrl) };
        Assert.Equal("body { margin: 0 }", await http.GetStringAsync("/web/site.css"));
    }

    [Fact]
    public async Task Without_content_or_folder_there_are_no_pages()
    {
        // With neither folder set the host must still start, and answers 404 instead of failing.
        await using var host = await Start(new DevServerOptions());
        using var http = new HttpClient { BaseAddress = new Uri(host.BaseUrl) };
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/web/help.html")).StatusCode);
    }

    [Fact]
    public async Task The_samples_help_page_offers_the_close_and_a_machine_message()
    {
        // Uses the real page from the repository, so editing its links can break this test; the
        // web view reacts to the exact addresses.
        string sample = Path.Combine(RepositoryRoot(), "content", "sample", "web");
        await using var host = await Start(new DevServerOptions { WebDir = sample });
        using var http = new HttpClient { BaseAddress = new Uri(host.BaseUrl) };
        using var response = await http.GetAsync("/web/help.html");
        Assert.Equal("text/html; charset=utf-8", response.Content.Headers.ContentType?.ToString());
        string page = await response.Content.ReadAsStringAsync();
        Assert.Contains("href=\"slotuniwebview://CloseWebView\"", page);
        // The value is Base64 of the JSON number 1, as every message value is.
        Assert.Contains("href=\"slotuniwebview://OpenMachine?id=MQ==\"", page);
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until it meets Orchard.sln, so the build's
    /// output depth does not matter. At the top of the drive Parent is null, the loop ends and the
    /// exception names the cause.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Orchard.sln"))) return d.FullName;
        throw new InvalidOperationException("the repository root was not found");
    }
}
